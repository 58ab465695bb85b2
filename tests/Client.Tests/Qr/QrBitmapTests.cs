/*
 * Checks the BMP file that QRCode.Create returns, from its header bytes to the colour of each
 * pixel. Images are read back through BmpImage and compared with the modules that the QRCode
 * instance reports through QrProbe.
 */
namespace Client.Tests.Qr;

/// The BMP file: its header, where each module lands, the quiet zone and the row padding.
[Collection("Qr")]
public class QrBitmapTests
{
    [Fact]
    public void HeaderOfTheSmallestImage()
    {
        // Version 1 has 21 modules a side (0x15). A 21-pixel row pads to 4 bytes, so the pixels
        // take 84 bytes (0x54) and the file 62 + 84 = 146 (0x92).
        byte[] bmp = new QRCode(1, QR_Mode.NUMERIC, QR_Quality.M, -1).Create("01234567", 0, 1);
        Assert.Equal(Convert.FromHexString(
            "424D" + "92000000" + "0000" + "0000" + "3E000000" + "28000000" + "15000000" + "15000000" +
            "0100" + "0100" + "00000000" + "54000000" + "C40E0000" + "C40E0000" + "02000000" + "02000000" +
            "FFFFFF00" + "00000000"), bmp[..62]);
    }

    [Theory]
    [InlineData(2, 2, 3)]
    [InlineData(5, -1, 1)]
    [InlineData(1, 0, 7)]
    public void EveryPixelShowsItsModuleTopRowFirst(int version, int sep, int mag)
    {
        var qr = new QRCode(version, QR_Mode.BYTES, QR_Quality.Q, -1);
        byte[] bmp = qr.Create("pixels", sep, mag);
        var image = new BmpImage(bmp);

        int dim = 17 + 4 * version;
        // A sep of -1 stands for the default quiet zone of 4 modules. Version 2 with sep 2 and mag
        // 3 gives 25 * 3 + 2 * 6 = 87 pixels.
        int margin = (sep == -1 ? 4 : sep) * mag;
        int width = dim * mag + 2 * margin;
        Assert.Equal((width, width), (image.Width, image.Height));
        Assert.Equal(62 + image.Stride * width, bmp.Length);

        for (int y = 0; y < width; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = (y - margin) / mag, j = (x - margin) / mag;
                // Division truncates towards zero, so with margin 6 and mag 3 pixel 5 also yields
                // index 0; comparing x and y with the margin keeps the quiet zone out.
                bool inside = x >= margin && y >= margin && i < dim && j < dim;
                bool expected = inside && (bool)QrProbe.Call(qr, "IsBlack", i, j)!;
                Assert.True(expected == image.IsDark(x, y), $"pixel ({x}, {y})");
            }
        }
        // The top-left finder pattern is at the top left of the image.
        Assert.True(image.IsDark(margin, margin));

        // Bits after the last pixel of a row are zero.
        for (int row = 0; row < width; row++)
            for (int x = width; x < image.Stride * 8; x++)
                Assert.Equal(0, bmp[62 + row * image.Stride + x / 8] & (0x80 >> (x % 8)));
    }

    [Fact]
    public void LargestImage()
    {
        byte[] bmp = new QRCode(40, QR_Mode.BYTES, QR_Quality.H, 3).Create("large", 16, 16);
        var image = new BmpImage(bmp);
        // 177 modules plus 2 * 16 of quiet zone, times 16, make 3344 pixels; 420 bytes a row times
        // 3344 rows, plus 62, is the file size.
        Assert.Equal(1_404_542, bmp.Length);
        Assert.Equal((3344, 3344, 420), (image.Width, image.Height, image.Stride));
    }
}

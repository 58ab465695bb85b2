/*
 * Exercises the engine's image loading with the Skia decoder plugged in, on pictures encoded in
 * memory. The decoder sits in a static property, so the constructor installs it before a test,
 * Dispose clears it afterwards, and the collection keeps such tests from overlapping. Good files
 * are checked for size, row order and alpha; bad ones must return false and leave the texture at
 * its old size.
 */
using Engine;
using Engine.Desktop.Assets;
using SkiaSharp;

namespace Desktop.Tests;

[Collection(EngineServicesCollection.Name)]
public sealed class ImageDecodingTests : IDisposable
{
    public ImageDecodingTests() => SkiaImageDecoder.Install();

    public void Dispose() => ImageConversion.Decoder = null;

    /// <summary>
    /// PNG is lossless and must match exactly; JPEG shifts colours slightly, so it gets 12 steps
    /// per channel.
    /// </summary>
    [Theory]
    [InlineData(SKEncodedImageFormat.Png, 0)]
    [InlineData(SKEncodedImageFormat.Jpeg, 12)]
    public void PngAndJpegDecodeIntoBottomUpRows(SKEncodedImageFormat format, int tolerance)
    {
        var red = new SKColor(230, 20, 20, 255);
        var blue = new SKColor(20, 40, 220, 255);
        var bytes = Images.TwoBands(16, 8, red, blue, format);
        var tex = new Texture2D(2, 2);

        Assert.True(tex.LoadImage(bytes));

        // The texture began as 2 by 2, so loading has to resize it to the picture.
        Assert.Equal((16, 8), (tex.width, tex.height));
        // Row 0 is the bottom of the picture.
        Near(blue, tex.GetPixel32(3, 0), tolerance);
        Near(red, tex.GetPixel32(3, 7), tolerance);
    }

    [Fact]
    public void TransparencyOfAPngIsKeptUnpremultiplied()
    {
        var bytes = Images.TwoBands(4, 4, new SKColor(200, 100, 50, 128), new SKColor(0, 0, 0, 0), SKEncodedImageFormat.Png);
        var tex = ImageConversion.DecodeTexture(bytes, "glass")!;
        Assert.Equal("glass", tex.name);
        var c = tex.GetPixel32(0, 3);
        Assert.Equal(128, c.a);
        // Red premultiplied by alpha 128 would read about 100; a value near 200 shows the colour
        // was not left multiplied.
        Assert.InRange(c.r, 198, 202);
        Assert.Equal(0, tex.GetPixel32(0, 0).a);
    }

    [Theory]
    [InlineData("truncated png")]
    [InlineData("truncated jpeg")]
    [InlineData("text")]
    [InlineData("gif")]
    public void BytesThatAreNotAWholePngOrJpegAreRefused(string what)
    {
        var png = Images.TwoBands(64, 64, SKColors.Red, SKColors.Blue, SKEncodedImageFormat.Png);
        var jpeg = Images.TwoBands(64, 64, SKColors.Red, SKColors.Blue, SKEncodedImageFormat.Jpeg);
        var bytes = what switch
        {
            "truncated png" => png[..(png.Length / 2)],
            "truncated jpeg" => jpeg[..(jpeg.Length / 2)],
            "gif" => "GIF89a\x01\x00\x01\x00"u8.ToArray(),
            _ => "hello"u8.ToArray(),
        };
        // An odd size that none of the inputs has, so a texture touched by a refused load would
        // show it.
        var tex = new Texture2D(3, 3);
        Assert.False(tex.LoadImage(bytes));
        Assert.Equal((3, 3), (tex.width, tex.height));
    }

    /// <summary>
    /// For the first case, 65536 * 65537 * 4 is 2^34 + 2^18, which leaves 2^18 = 262144 in 32 bits:
    /// 65536 pixels of 4 bytes.
    /// </summary>
    [Theory]
    [InlineData(65536, 65537)] // width * height * 4 wraps to one row's bytes
    [InlineData(65536, 65536)] // wraps to zero
    [InlineData(40000, 40000)] // wraps negative
    public void AHeaderWhosePixelCountOverflowsIsRefused(int width, int height)
    {
        var png = Images.TwoBands(64, 64, SKColors.Red, SKColors.Blue, SKEncodedImageFormat.Png);
        // The IHDR chunk follows the 8-byte signature: length, "IHDR", width, height, ..., CRC.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        // The checksum covers the 4 type bytes and 13 data bytes from offset 12, and is stored at
        // 29. It must match the new size, or the file could be refused for a bad checksum instead
        // of its dimensions.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));

        var tex = new Texture2D(3, 3);
        Assert.False(tex.LoadImage(png));
        Assert.Equal((3, 3), (tex.width, tex.height));
    }

    /// <summary>
    /// The CRC-32 that PNG chunks use, one bit at a time with the reflected polynomial: start from
    /// all ones, complement at the end.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// The tolerance applies to the colour channels only; alpha must be exactly 255.
    /// </summary>
    static void Near(SKColor expected, Color32 actual, int tolerance)
    {
        Assert.InRange(actual.r, expected.Red - tolerance, expected.Red + tolerance);
        Assert.InRange(actual.g, expected.Green - tolerance, expected.Green + tolerance);
        Assert.InRange(actual.b, expected.Blue - tolerance, expected.Blue + tolerance);
        Assert.Equal(255, actual.a);
    }
}

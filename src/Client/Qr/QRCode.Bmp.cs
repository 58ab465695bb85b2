// The finished symbol as a 1-bit BMP file.
public partial class QRCode
{
    /// <summary>
    /// Needs dim and the finished matrix in symbol. sep is the quiet zone in modules, where -1
    /// takes QR_DIM_SEP, and mag is the pixels per module side; values out of range throw. With dim
    /// 21, sep -1 and mag 4 the margin is 16 pixels, the width 116, the stride 16 bytes and the
    /// file 62 + 16 * 116 = 1918 bytes.
    /// </summary>
    private byte[] SymbolToBMP(int sep, int mag)
    {
        if (sep != -1 && (sep < 0 || sep > QR_SEP_MAX))
            throw new ArgumentException("sep");
        if (mag < 1 || mag > QR_MAG_MAX)
            throw new ArgumentException("mag");

        int margin = (sep == -1 ? QR_DIM_SEP : sep) * mag;
        int width = dim * mag + 2 * margin;
        // BMP rows are padded to a multiple of four bytes: 116 pixels need 15 bytes and take 16.
        int stride = ((width + 7) / 8 + 3) & ~3;
        int imagesize = stride * width;
        var bmp = new byte[QRCNV_BMP_OFFBITS + imagesize];
        int pos = BmpWriteHeader(bmp, bmp.Length, width, width, imagesize);

        // Rows run bottom-up: the bottom quiet zone stays zero, then module rows dim - 1 up to 0.
        pos += margin * stride;
        var line = new byte[stride];
        uint ones = (1u << mag) - 1;
        for (int i = dim - 1; i >= 0; i--)
        {
            // Pixels are shifted into an accumulator, mag at a time, and leave it a byte at a time.
            Array.Clear(line);
            // The left margin is only skipped over, as line is already zero (white): a margin of
            // 12 starts at byte 1 with 4 white bits pending.
            int p = margin >> 3, pending = margin & 7;
            uint bits = 0;
            int row = i * dim;
            for (int j = 0; j < dim; j++)
            {
                // Negating the BLACK flag gives all ones or zero, so the mask with ones yields mag
                // equal pixels.
                uint dark = (uint)-((symbol[row + j] >> 1) & 1);
                bits = (bits << mag) | (ones & dark);
                pending += mag;
                while (pending >= 8)
                {
                    // pending stays at or below 7 + 16 = 23, so unwritten pixels fit the 32 bits;
                    // the cast drops those already written.
                    pending -= 8;
                    line[p++] = (byte)(bits >> pending);
                }
            }
            // The leftover pixels move to the top of the last byte, and the zeros below them begin
            // the right margin.
            if (pending > 0)
                line[p] = (byte)(bits << (8 - pending));
            for (int k = 0; k < mag; k++, pos += stride)
                line.CopyTo(bmp, pos);
        }
        return bmp;
    }

    /// <summary>
    /// Fills the first 62 bytes in file order: 14 of file header, 40 of info header and 8 of
    /// palette. Each helper returns the position after its field, so the order of these calls is
    /// the layout.
    /// </summary>
    private static int BmpWriteHeader(byte[] bof, int size, int width, int height, int imagesize)
    {
        bof[0] = (byte)'B';
        bof[1] = (byte)'M';
        int p = BmpWriteInt(bof, 2, (uint)size);
        p = BmpWriteShort(bof, p, 0);
        p = BmpWriteShort(bof, p, 0);
        p = BmpWriteInt(bof, p, QRCNV_BMP_OFFBITS);
        p = BmpWriteInt(bof, p, QRCNV_BMP_BISIZE);
        p = BmpWriteInt(bof, p, (uint)width);
        p = BmpWriteInt(bof, p, (uint)height);
        p = BmpWriteShort(bof, p, 1);
        p = BmpWriteShort(bof, p, 1);
        p = BmpWriteInt(bof, p, 0);
        p = BmpWriteInt(bof, p, (uint)imagesize);
        p = BmpWriteInt(bof, p, QRCNV_BMP_PPM);
        p = BmpWriteInt(bof, p, QRCNV_BMP_PPM);
        p = BmpWriteInt(bof, p, 2);
        p = BmpWriteInt(bof, p, 2);
        // Palette: entry 0 white, entry 1 black (blue, green, red, reserved).
        p = BmpWriteInt(bof, p, 0x00FFFFFF);
        p = BmpWriteInt(bof, p, 0);
        return p;
    }

    /// <summary>
    /// Least significant byte first, as BMP requires whatever the machine's own byte order.
    /// </summary>
    private static int BmpWriteInt(byte[] bof, int pos, uint value)
    {
        bof[pos] = (byte)value;
        bof[pos + 1] = (byte)(value >> 8);
        bof[pos + 2] = (byte)(value >> 16);
        bof[pos + 3] = (byte)(value >> 24);
        return pos + 4;
    }

    private static int BmpWriteShort(byte[] bof, int pos, ushort value)
    {
        bof[pos] = (byte)value;
        bof[pos + 1] = (byte)(value >> 8);
        return pos + 2;
    }
}

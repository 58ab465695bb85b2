using System.Buffers.Binary;

namespace Client.Tests.Qr;

/// A 1-bit BMP file read back pixel by pixel, independently of the encoder.
internal sealed class BmpImage
{
    public int Width { get; }
    public int Height { get; }
    public int Stride { get; }
    private readonly bool[] dark;

    public BmpImage(byte[] file)
    {
        Assert.Equal((byte)'B', file[0]);
        Assert.Equal((byte)'M', file[1]);
        Assert.Equal(file.Length, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(2)));
        int offset = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(10));
        Width = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(18));
        Height = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(22));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(28)));
        Stride = ((Width + 31) / 32) * 4;
        Assert.Equal(offset + Stride * Height, file.Length);

        // Palette entries decide what a bit means; entry 0 is expected white, entry 1 black.
        bool zeroIsDark = file[54] + file[55] + file[56] < 3 * 128;
        bool oneIsDark = file[58] + file[59] + file[60] < 3 * 128;
        dark = new bool[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            int row = offset + (Height - 1 - y) * Stride;
            for (int x = 0; x < Width; x++)
            {
                bool bit = (file[row + x / 8] & (0x80 >> (x % 8))) != 0;
                dark[y * Width + x] = bit ? oneIsDark : zeroIsDark;
            }
        }
    }

    /// Whether the pixel at column x, row y (row 0 at the top) is dark.
    public bool IsDark(int x, int y) => dark[y * Width + x];

    /// The module matrix of a symbol drawn with the given quiet zone (modules) and module size.
    public bool[,] Modules(int quiet, int mag)
    {
        int dim = Width / mag - 2 * quiet;
        var modules = new bool[dim, dim];
        for (int i = 0; i < dim; i++)
            for (int j = 0; j < dim; j++)
                modules[i, j] = IsDark((quiet + j) * mag, (quiet + i) * mag);
        return modules;
    }

    /// Grey levels, 0 for dark and 255 for light, row 0 at the top.
    public byte[] Luminance()
    {
        var grey = new byte[dark.Length];
        for (int k = 0; k < dark.Length; k++)
            grey[k] = dark[k] ? (byte)0 : (byte)255;
        return grey;
    }
}

/*
 * Compares the encoder's intermediate and final results with fixed values, so that a failure
 * points at a stage and not merely at an unreadable symbol. Codewords, the chosen mask and
 * function-module flags are read from the encoder through QrProbe after Create has run. Format
 * words, version words and the alignment pattern are read from the modules of the finished BMP,
 * drawn without margin at one pixel per module so that indices match the symbol's own coordinates.
 * The version table is also recomputed from its check-bit polynomial.
 */
using System.Text;

namespace Client.Tests.Qr;

/// Known symbols worked out by hand: codewords, mask scores, format and version words, file sizes.
[Collection("Qr")]
public class QrVectorTests
{
    private static byte[] Hex(string text) => Convert.FromHexString(text.Replace(" ", ""));

    [Fact]
    public void NumericDigitsAtOneM()
    {
        var qr = new QRCode(1, QR_Mode.NUMERIC, QR_Quality.M, -1);
        byte[] bmp = qr.Create("01234567", 0, 1);

        // Mode 0001, count 0000001000, then 012, 345 and 67 in 10, 10 and 7 bits make 41 bits. The
        // four-bit terminator and zero fill bring them to 48, the six bytes up to 80; EC and 11
        // then alternate up to the 16 codewords of 1-M.
        Assert.Equal(Hex("10 20 0C 56 61 80 EC 11 EC 11 EC 11 EC 11 EC 11"), QrProbe.DataCodewords(qr));
        Assert.Equal(Hex("A5 24 D4 C1 ED 36 C7 87 2C 55"), QrProbe.Field<byte[]>(qr, "ecword")[..10]);
        // Mask 0 has the lowest of the eight scores that MaskScores expects for this input, 713.
        Assert.Equal(0, QrProbe.Field<int>(qr, "masktype"));
        // A 62-byte header, made of 14 + 40 and two palette entries of 4, plus 21 rows. A row of
        // 21 one-bit pixels needs 3 bytes and is padded to 4, so 62 + 84 = 146.
        Assert.Equal(146, bmp.Length);
        var image = new BmpImage(bmp);
        Assert.Equal((21, 21, 4), (image.Width, image.Height, image.Stride));
    }

    [Fact]
    public void HelloWorldAtQChoosesVersionOne()
    {
        var qr = new QRCode(-1, QR_Mode.ALNUM, QR_Quality.Q, -1);
        byte[] bmp = qr.Create("HELLO WORLD", -1, 1);

        Assert.Equal(1, QrProbe.Field<int>(qr, "version"));
        // Eleven characters take 4 + 9 + 5 * 11 + 6 = 74 bits, which end as ten bytes after
        // terminator and fill; three pad bytes complete the 13 codewords of 1-Q.
        Assert.Equal(Hex("20 5B 0B 78 D1 72 DC 4D 43 40 EC 11 EC"), QrProbe.DataCodewords(qr));
        Assert.Equal(Hex("A8 48 16 52 D9 36 9C 00 2E 0F B4 7A 10"), QrProbe.Field<byte[]>(qr, "ecword")[..13]);
        Assert.Equal(6, QrProbe.Field<int>(qr, "masktype"));
        // The margin makes 29 rows, still 4 bytes each: 62 + 116 = 178.
        Assert.Equal(178, bmp.Length);
        var image = new BmpImage(bmp);
        Assert.Equal((29, 29, 4), (image.Width, image.Height, image.Stride));
    }

    /// <summary>
    /// The position in each array is the mask number. The lowest scores, 713 at 0 and 680 at 6,
    /// agree with the masks the two tests above find chosen.
    /// </summary>
    [Theory]
    [InlineData(1, QR_Mode.NUMERIC, QR_Quality.M, "01234567", new[] { 713, 980, 800, 738, 854, 963, 793, 733 })]
    [InlineData(-1, QR_Mode.ALNUM, QR_Quality.Q, "HELLO WORLD", new[] { 859, 747, 838, 809, 883, 772, 680, 949 })]
    public void MaskScores(int version, QR_Mode mode, QR_Quality level, string text, int[] expected)
    {
        var qr = new QRCode(version, mode, level, -1);
        Assert.Equal(expected, QrProbe.MaskScores(qr, Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>
    /// M has level bits 00, so with mask 0 the five data bits are zero and the word is just the
    /// standard's XOR pattern, 0x5412. L has bits 01: 0x77C4 XOR 0x5412 is 0x23D6, whose top five
    /// bits are 01000.
    /// </summary>
    [Theory]
    [InlineData(QR_Quality.M, 2, 0x5E7C)]
    [InlineData(QR_Quality.L, 0, 0x77C4)]
    [InlineData(QR_Quality.M, 0, 0x5412)]
    public void FormatWordIsWrittenTwice(QR_Quality level, int mask, int expected)
    {
        var modules = new BmpImage(new QRCode(1, QR_Mode.NUMERIC, level, mask).Create("01234567", 0, 1)).Modules(0, 1);
        int n = modules.GetLength(0);

        // Standard positions: bits 0-7 down column 8 and right to left along row 8 at the far end,
        // bits 8-14 up the bottom of column 8 and right to left along row 8 near the corner.
        int first = 0, second = 0;
        // Index 6 is missing from both lists because the timing patterns run there, and n - 8 is
        // missing from the rows because the dark module holds that place.
        int[] rows = [0, 1, 2, 3, 4, 5, 7, 8, n - 7, n - 6, n - 5, n - 4, n - 3, n - 2, n - 1];
        int[] cols = [n - 1, n - 2, n - 3, n - 4, n - 5, n - 6, n - 7, n - 8, 7, 5, 4, 3, 2, 1, 0];
        for (int i = 0; i < 15; i++)
        {
            if (modules[rows[i], 8]) first |= 1 << i;
            if (modules[8, cols[i]]) second |= 1 << i;
        }
        Assert.Equal(expected, first);
        Assert.Equal(expected, second);
        Assert.True(modules[n - 8, 8], "the dark module");
    }

    [Theory]
    [InlineData(7, 0x07C94)]
    [InlineData(21, 0x15683)]
    [InlineData(40, 0x28C69)]
    public void VersionWordIsWrittenTwice(int version, int expected)
    {
        var modules = new BmpImage(new QRCode(version, QR_Mode.BYTES, QR_Quality.L, 0).Create("version", 0, 1)).Modules(0, 1);
        int n = modules.GetLength(0);
        Assert.Equal(17 + 4 * version, n);
        int below = 0, right = 0;
        for (int i = 0; i < 18; i++)
        {
            // The 18 bits fill a block three modules by six, three bits to a step. At version 7, n
            // is 45, so bit 0 is at row 34, column 0 and bit 17 at row 36, column 5; the second
            // copy swaps row and column.
            if (modules[n - 11 + i % 3, i / 3]) below |= 1 << i;
            if (modules[i / 3, n - 11 + i % 3]) right |= 1 << i;
        }
        Assert.Equal(expected, below);
        Assert.Equal(expected, right);
    }

    [Fact]
    public void VersionWordsAreTheirVersionAndItsCheckBits()
    {
        var words = (int[])typeof(QRCode).GetField("qr_verinfo",
            System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.GetValue(null)!;
        for (int v = 0; v <= 40; v++)
        {
            if (v < 7)
            {
                Assert.Equal(-1, words[v]);
                continue;
            }
            // Long division modulo 2 by the polynomial 0x1F25, from bit 17 down, leaves a 12-bit
            // remainder. For version 7, 0x7000 XOR 0x7C94 leaves 0x0C94, and joining it to 0x7000
            // gives the word 0x07C94.
            int rem = v << 12;
            for (int b = 17; b >= 12; b--)
                if ((rem & (1 << b)) != 0)
                    rem ^= 0x1F25 << (b - 12);
            Assert.Equal((v << 12) | rem, words[v]);
        }
    }

    /// <summary>
    /// Version information starts at version 7, so 6 is the last without it. The positions asked
    /// are those VersionWordIsWrittenTwice reads; they must stay free for data.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void SmallVersionsCarryNoVersionInformation(int version)
    {
        var qr = new QRCode(version, QR_Mode.BYTES, QR_Quality.L, 0);
        qr.Create("x", 0, 1);
        int n = 17 + 4 * version;
        for (int i = 0; i < 18; i++)
        {
            Assert.False((bool)QrProbe.Call(qr, "IsFunc", n - 11 + i % 3, i / 3)!);
            Assert.False((bool)QrProbe.Call(qr, "IsFunc", i / 3, n - 11 + i % 3)!);
        }
    }

    [Fact]
    public void AlignmentPatternOfVersionTwoIsCentredAt18()
    {
        var one = new QRCode(1, QR_Mode.BYTES, QR_Quality.L, 0);
        one.Create("x", 0, 1);
        // Rows and columns 9 to 12 lie between the finder and format areas of a 21-module symbol,
        // so a stray alignment pattern would show up here.
        for (int i = 9; i < 13; i++)
            for (int j = 9; j < 13; j++)
                Assert.False((bool)QrProbe.Call(one, "IsFunc", i, j)!);

        var two = new QRCode(2, QR_Mode.BYTES, QR_Quality.L, 0);
        var modules = new BmpImage(two.Create("x", 0, 1)).Modules(0, 1);
        for (int i = -2; i <= 2; i++)
        {
            for (int j = -2; j <= 2; j++)
            {
                // The larger of the two distances numbers the square rings around the centre: 0 is
                // the dark centre, 1 the light ring, 2 the dark border.
                bool ring = Math.Max(Math.Abs(i), Math.Abs(j)) == 1;
                Assert.True((bool)QrProbe.Call(two, "IsFunc", 18 + i, 18 + j)!);
                Assert.Equal(!ring, modules[18 + i, 18 + j]);
            }
        }
    }
}

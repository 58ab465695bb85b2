/*
 * Builds QR symbols from seeded random data or fixed texts, renders them to BMP bytes and checks
 * that two decoders return the same bytes. The theory data methods choose version, level, mask and
 * mode; Capacity then works out how many characters fill that version and Data produces them.
 * FullSymbol joins these steps for the tests with a fixed version and mask. The boundary tests
 * pass -1 for both, so that the encoder has to choose, and compare its choice with the expected
 * version.
 */
using System.Text;

namespace Client.Tests.Qr;

/// Symbols read back by two real decoders: ZXing.Net in process and zbarimg on the BMP files.
[Collection("Qr")]
public class QrRoundTripTests
{
    private const string AlnumChars = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ $%*+-./:";

    /// Count-indicator widths of the standard, by version group and mode.
    private static int CountBits(int version, QR_Mode mode) => (version, mode) switch
    {
        ( <= 9, QR_Mode.NUMERIC) => 10,
        ( <= 9, QR_Mode.ALNUM) => 9,
        ( <= 9, _) => 8,
        ( <= 26, QR_Mode.NUMERIC) => 12,
        ( <= 26, QR_Mode.ALNUM) => 11,
        ( <= 26, _) => 16,
        (_, QR_Mode.NUMERIC) => 14,
        (_, QR_Mode.ALNUM) => 13,
        _ => 16,
    };

    /// The most characters of the mode that the version holds at the level.
    private static int Capacity(int version, QR_Quality level, QR_Mode mode)
    {
        // The bits left for characters after the 4-bit mode indicator and the count field. Version
        // 1 at M has 16 data codewords, so numeric mode leaves 128 - 4 - 10 = 114 bits.
        int free = QrProbe.DataWords(version, level) * 8 - 4 - CountBits(version, mode);
        // Three digits take 10 bits, two left over take 7 and one takes 4; a pair of alphanumerics
        // takes 11 bits and a single one 6. The 114 bits above give 11 * 3 = 33 digits, and the
        // remaining 4 bits hold one more, so 34.
        return mode switch
        {
            QR_Mode.NUMERIC => free / 10 * 3 + (free % 10 >= 7 ? 2 : free % 10 >= 4 ? 1 : 0),
            QR_Mode.ALNUM => free / 11 * 2 + (free % 11 >= 6 ? 1 : 0),
            _ => free / 8,
        };
    }

    private static byte[] Data(QR_Mode mode, int length, int seed)
    {
        // A fixed seed makes a failing case repeat with the same data, and lets two tests rebuild
        // the same input from the same arguments.
        var random = new Random(seed);
        var data = new byte[length];
        for (int k = 0; k < length; k++)
        {
            data[k] = mode switch
            {
                QR_Mode.NUMERIC => (byte)('0' + random.Next(10)),
                QR_Mode.ALNUM => (byte)AlnumChars[random.Next(AlnumChars.Length)],
                _ => (byte)random.Next(256),
            };
        }
        return data;
    }

    // Each version at its full capacity, cycling through the levels, masks and modes.
    public static TheoryData<int, QR_Quality, int, QR_Mode> EveryVersion()
    {
        var cases = new TheoryData<int, QR_Quality, int, QR_Mode>();
        for (int v = 1; v <= 40; v++)
            cases.Add(v, (QR_Quality)(v % 4), v % 8, (QR_Mode)(v % 3));
        return cases;
    }

    // Each version at every level, so that every error-correction block layout is read back.
    public static TheoryData<int, QR_Quality, int, QR_Mode> EveryVersionAndLevel()
    {
        // Adding the level to the version shifts mask and mode too, so the four symbols of one
        // version differ in all three settings.
        var cases = new TheoryData<int, QR_Quality, int, QR_Mode>();
        for (int v = 1; v <= 40; v++)
            for (int level = 0; level < 4; level++)
                cases.Add(v, (QR_Quality)level, (v + level) % 8, (QR_Mode)((v + level) % 3));
        return cases;
    }

    // Every mask at every level at a few versions, modes cycling; a case the set above already
    // holds is not added twice.
    public static TheoryData<int, QR_Quality, int, QR_Mode> EveryMaskAndLevel()
    {
        var cases = new TheoryData<int, QR_Quality, int, QR_Mode>();
        // Runs on across versions and levels, and advances for skipped cases too, so a mask does
        // not stay tied to one mode.
        int k = 0;
        foreach (int v in new[] { 2, 10, 27 })
            for (int level = 0; level < 4; level++)
                for (int mask = 0; mask < 8; mask++)
                {
                    var mode = (QR_Mode)(k++ % 3);
                    // A case is a repeat only when mask and mode both match the formula of
                    // EveryVersionAndLevel. At version 2, level 0, mask 2, k is 2 and the mode is
                    // 2, which that set already holds, so it is left out.
                    if (mask != (v + level) % 8 || mode != (QR_Mode)((v + level) % 3))
                        cases.Add(v, (QR_Quality)level, mask, mode);
                }
        return cases;
    }

    private static (byte[] Data, byte[] Bmp) FullSymbol(int version, QR_Quality level, int mask, QR_Mode mode, int mag)
    {
        // Mask and level together add at most 31, less than the step of 100 between versions, so
        // each combination of the three gets its own seed.
        var data = Data(mode, Capacity(version, level, mode), version * 100 + mask * 4 + (int)level);
        byte[] bmp = new QRCode(version, mode, level, mask).Create(data, -1, mag);
        // The separator argument -1 gives a light margin of four modules on each side, hence the
        // 8. Version 1 at magnification 2 is (21 + 8) * 2 = 58 pixels wide.
        Assert.Equal((17 + 4 * version + 8) * mag, new BmpImage(bmp).Width);
        return (data, bmp);
    }

    [Theory]
    [MemberData(nameof(EveryVersionAndLevel))]
    [MemberData(nameof(EveryMaskAndLevel))]
    public void ZXingReadsFullSymbols(int version, QR_Quality level, int mask, QR_Mode mode)
    {
        var (data, bmp) = FullSymbol(version, level, mask, mode, 2);
        var decoded = ZXingDecoder.Decode(bmp);
        Assert.Equal(data, decoded.Data);
        Assert.Equal(level.ToString(), decoded.Level);
        Assert.Equal(mask, decoded.Mask);
        // Error correction would hide a few wrong modules and still return the right data, so the
        // count of corrected errors must be zero as well.
        Assert.Equal(0, decoded.ErrorsCorrected);
    }

    public static TheoryData<int, QR_Quality, int, QR_Mode> EveryMaskAndLevelAtVersion10()
    {
        var cases = new TheoryData<int, QR_Quality, int, QR_Mode>();
        // Filters the larger set instead of repeating its loops, so the mode cycle stays the same
        // as in the ZXing cases.
        foreach (var row in EveryMaskAndLevel())
            if ((int)row[0] == 10)
                cases.Add(10, (QR_Quality)row[1], (int)row[2], (QR_Mode)row[3]);
        return cases;
    }

    [ZbarTheory]
    [MemberData(nameof(EveryVersion))]
    [MemberData(nameof(EveryMaskAndLevelAtVersion10))]
    public void ZbarReadsFullSymbols(int version, QR_Quality level, int mask, QR_Mode mode)
    {
        var (data, bmp) = FullSymbol(version, level, mask, mode, 3);
        Assert.Equal(data, Zbar.Decode(bmp));
    }

    // Automatic version and mask: the capacity of a version picks it, one character more the
    // next one, across the count-indicator steps after versions 9 and 26.
    public static TheoryData<QR_Mode, QR_Quality, int, int> VersionBoundaries()
    {
        var cases = new TheoryData<QR_Mode, QR_Quality, int, int>();
        int k = 0;
        foreach (var mode in new[] { QR_Mode.NUMERIC, QR_Mode.ALNUM, QR_Mode.BYTES })
        {
            foreach (int v in new[] { 1, 9, 26, 39 })
            {
                // The counter moves on by four per mode, once for each version in the list, so a
                // given version meets the same level in all three modes.
                var level = (QR_Quality)(k++ % 4);
                cases.Add(mode, level, v, 0);
                cases.Add(mode, level, v, 1);
            }
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(VersionBoundaries))]
    public void AutomaticVersionAtItsBoundaries(QR_Mode mode, QR_Quality level, int version, int extra)
    {
        // With extra at 1 the data is one character too long for the version, which forces the
        // step to the next. Version 39 is the highest usable start, as 40 is the largest symbol.
        var data = Data(mode, Capacity(version, level, mode) + extra, version * 7 + extra);
        var qr = new QRCode(-1, mode, level, -1);
        byte[] bmp = qr.Create(data, 0, 2);

        // Holds because extra is only 0 or 1 and one more character still fits the next version,
        // even where its count field is wider.
        int expected = version + extra;
        Assert.Equal(expected, QrProbe.Field<int>(qr, "version"));
        Assert.Equal((17 + 4 * expected) * 2, new BmpImage(bmp).Width);
        var decoded = ZXingDecoder.Decode(bmp);
        Assert.Equal(data, decoded.Data);
        // The chosen mask is not fixed here; the decoder only has to read the same one from the
        // format bits as the encoder recorded.
        Assert.Equal(QrProbe.Field<int>(qr, "masktype"), decoded.Mask);
        Assert.Equal(0, decoded.ErrorsCorrected);
    }

    [ZbarTheory]
    [MemberData(nameof(VersionBoundaries))]
    public void ZbarReadsAutomaticVersionAtItsBoundaries(QR_Mode mode, QR_Quality level, int version, int extra)
    {
        var data = Data(mode, Capacity(version, level, mode) + extra, version * 7 + extra);
        // Same length and seed as in the ZXing test, so both decoders face the same data, here
        // with a margin and three pixels per module.
        Assert.Equal(data, Zbar.Decode(new QRCode(-1, mode, level, -1).Create(data, -1, 3)));
    }

    /// <summary>
    /// Covers characters of two, three and four UTF-8 bytes, so character count and byte count
    /// differ: the first text has 14 characters but 17 bytes.
    /// </summary>
    public static TheoryData<string> Texts() => new()
    {
        "Grüße aus Köln",
        "你好，世界",
        "สวัสดีครับ",
        "emoji 🐟 and € sign",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void ZXingReadsNonAsciiTextInByteMode(string text)
    {
        byte[] bmp = new QRCode(-1, QR_Mode.BYTES, QR_Quality.M, -1).Create(text, -1, 2);
        // Comparing raw bytes shows that the string overload of Create encodes as UTF-8, without
        // relying on the decoder's guess at a character set.
        Assert.Equal(Encoding.UTF8.GetBytes(text), ZXingDecoder.Decode(bmp).Data);
    }

    [ZbarTheory]
    [MemberData(nameof(Texts))]
    public void ZbarReadsNonAsciiTextInByteMode(string text)
    {
        byte[] bmp = new QRCode(-1, QR_Mode.BYTES, QR_Quality.M, -1).Create(text, -1, 3);
        Assert.Equal(text, Encoding.UTF8.GetString(Zbar.Decode(bmp)));
    }

    /// <summary>
    /// The smallest scale, with and without the margin: at one pixel per module a single wrong
    /// pixel is a wrong module.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    public void ZXingReadsOneModulePerPixel(int sep)
    {
        var data = Data(QR_Mode.BYTES, 1000, 1);
        byte[] bmp = new QRCode(-1, QR_Mode.BYTES, QR_Quality.L, -1).Create(data, sep, 1);
        Assert.Equal(data, ZXingDecoder.Decode(bmp, pure: true).Data);
    }
}

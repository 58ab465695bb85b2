using System.Text;

namespace Client.Tests.Qr;

/// How much data a version holds, which version the automatic choice takes, and how the data
/// codewords are closed with the terminator and pad codewords.
[Collection("Qr")]
public class QrCapacityTests
{
    private static int ChosenVersion(QR_Mode mode, QR_Quality level, byte[] data)
    {
        var qr = new QRCode(-1, mode, level, -1);
        qr.Create(data, 0, 1);
        return QrProbe.Field<int>(qr, "version");
    }

    [Theory]
    [InlineData(17, 1)]
    [InlineData(18, 2)]
    [InlineData(230, 9)]
    [InlineData(231, 10)]
    [InlineData(2953, 40)]
    public void ByteModeAtLChoosesTheSmallestVersion(int length, int version) =>
        Assert.Equal(version, ChosenVersion(QR_Mode.BYTES, QR_Quality.L, new byte[length]));

    // The standard's character capacities: the last that fits a fixed version, and one more that
    // does not.
    [Theory]
    [InlineData(1, QR_Quality.L, QR_Mode.NUMERIC, 41)]
    [InlineData(1, QR_Quality.L, QR_Mode.ALNUM, 25)]
    [InlineData(1, QR_Quality.H, QR_Mode.NUMERIC, 17)]
    [InlineData(1, QR_Quality.H, QR_Mode.ALNUM, 10)]
    [InlineData(1, QR_Quality.H, QR_Mode.BYTES, 7)]
    [InlineData(10, QR_Quality.L, QR_Mode.NUMERIC, 652)]
    [InlineData(10, QR_Quality.M, QR_Mode.ALNUM, 311)]
    [InlineData(10, QR_Quality.Q, QR_Mode.BYTES, 151)]
    [InlineData(10, QR_Quality.H, QR_Mode.BYTES, 119)]
    [InlineData(40, QR_Quality.L, QR_Mode.NUMERIC, 7089)]
    [InlineData(40, QR_Quality.L, QR_Mode.ALNUM, 4296)]
    [InlineData(40, QR_Quality.M, QR_Mode.BYTES, 2331)]
    [InlineData(40, QR_Quality.Q, QR_Mode.BYTES, 1663)]
    [InlineData(40, QR_Quality.H, QR_Mode.NUMERIC, 3057)]
    [InlineData(40, QR_Quality.H, QR_Mode.ALNUM, 1852)]
    [InlineData(40, QR_Quality.H, QR_Mode.BYTES, 1273)]
    public void FixedVersionHoldsTheStandardCapacity(int version, QR_Quality level, QR_Mode mode, int capacity)
    {
        byte fill = mode == QR_Mode.BYTES ? (byte)'a' : (byte)'7';
        new QRCode(version, mode, level, 0).Create(Filled(capacity, fill), 0, 1);
        var e = Assert.ThrowsAny<Exception>(() => new QRCode(version, mode, level, 0).Create(Filled(capacity + 1, fill), 0, 1));
        Assert.Contains($"bits on version={version}, ecl={level})", e.Message);
    }

    private static byte[] Filled(int length, byte value)
    {
        var data = new byte[length];
        Array.Fill(data, value);
        return data;
    }

    [Theory]
    [InlineData(1, QR_Quality.H, 20, "172 total encoded bits (max 72 bits on version=1, ecl=H)")]
    [InlineData(-1, QR_Quality.L, 2954, "23652 total encoded bits (max 23648 bits on version=40, ecl=L)")]
    public void TooMuchDataIsRefusedWithTheBitCounts(int version, QR_Quality level, int length, string message)
    {
        var qr = new QRCode(version, QR_Mode.BYTES, level, -1);
        var e = Assert.ThrowsAny<Exception>(() => qr.Create(new byte[length], 0, 1));
        Assert.Equal(message, e.Message);

        // Nothing was taken: the same instance makes a symbol of shorter data.
        Assert.Equal("BEGIN", QrProbe.State(qr));
        var bmp = qr.Create(new byte[7], -1, 2);
        Assert.Equal(new byte[7], ZXingDecoder.Decode(bmp).Data);
    }

    // 1-L holds 152 data bits. 25 alphanumeric characters take 151 of them, so do 41 digits;
    // 40 digits take 148 and leave room for the whole 4-bit terminator but for no pad codeword.
    [Theory]
    [InlineData(QR_Mode.ALNUM, "ABCDEFGHIJKLMNOPQRSTUVWXY", 151)]
    [InlineData(QR_Mode.NUMERIC, "01234567890123456789012345678901234567890", 151)]
    [InlineData(QR_Mode.NUMERIC, "0123456789012345678901234567890123456789", 148)]
    public void TerminatorFillsWhatIsLeftWithoutPadding(QR_Mode mode, string text, int dataBits)
    {
        var qr = new QRCode(1, mode, QR_Quality.L, 0);
        QrProbe.Call(qr, "AddData", Encoding.ASCII.GetBytes(text));
        Assert.Equal(152 - dataBits, (int)QrProbe.Call(qr, "RemainedDataBits")!);
        byte[] before = QrProbe.DataCodewords(qr);

        QrProbe.Call(qr, "FinalizeDataWord");
        Assert.Equal(0, (int)QrProbe.Call(qr, "RemainedDataBits")!);
        // Only zero bits were added, and the last codeword is data, not a pad codeword.
        Assert.Equal(before, QrProbe.DataCodewords(qr));
        Assert.NotEqual(0xEC, before[^1]);
        Assert.NotEqual(0x11, before[^1]);
    }

    [Fact]
    public void PadCodewordsAlternateAfterTheTerminator()
    {
        // 1 digit at 1-H: 4 + 10 + 4 bits, the 4-bit terminator, 2 bits to the byte boundary,
        // then six pad codewords.
        var qr = new QRCode(1, QR_Mode.NUMERIC, QR_Quality.H, 0);
        qr.Create("5", 0, 1);
        Assert.Equal(Convert.FromHexString("100540" + "EC11EC11EC11"), QrProbe.DataCodewords(qr));
    }

    [Fact]
    public void NonAsciiTextIsCountedInUtf8Bytes()
    {
        var qr = new QRCode(1, QR_Mode.BYTES, QR_Quality.L, 0);
        qr.Create("äöü", 0, 1);
        // Mode 0100, count 00000110, then C3 A4 C3 B6 C3 BC.
        Assert.Equal(Convert.FromHexString("406C3A4C3B6C3BC0EC11"), QrProbe.DataCodewords(qr)[..10]);
    }
}

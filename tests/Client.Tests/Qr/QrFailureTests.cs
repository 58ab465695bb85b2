/*
 * Checks how QRCode refuses bad arguments and data, and which state each failure leaves behind. An
 * instance starts in BEGIN, moves to SET when an automatic version has taken its data and to FINAL
 * once the symbol is built; Create works from BEGIN alone. Each test provokes a failure, reads the
 * state through QrProbe and, in several cases, calls Create again to show whether the instance is
 * still usable.
 */
using System.Text;

namespace Client.Tests.Qr;

/// Argument checks, refused data and what each failure leaves of the instance.
[Collection("Qr")]
public class QrFailureTests
{
    /// <summary>
    /// Versions 1 to 40 and masks 0 to 7 are valid, and -1 asks for an automatic choice of either.
    /// The last case has both wrong and shows that the version is checked first.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "version")]
    [InlineData(41, 0, "version")]
    [InlineData(-2, 0, "version")]
    [InlineData(1, 8, "masktype")]
    [InlineData(-1, -2, "masktype")]
    [InlineData(0, 9, "version")]
    public void ConstructorRejectsVersionThenMask(int version, int masktype, string parameter)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new QRCode(version, QR_Mode.BYTES, QR_Quality.L, masktype));
        Assert.Equal(parameter, e.ParamName);
    }

    // A bad byte late in the data, after groups that were already written.
    [Theory]
    [InlineData(QR_Mode.ALNUM, "HELLO world")]
    [InlineData(QR_Mode.ALNUM, "PRICE 5€")]
    [InlineData(QR_Mode.NUMERIC, "123456789x")]
    [InlineData(QR_Mode.NUMERIC, "12 34")]
    [InlineData(QR_Mode.NUMERIC, "-1")]
    [InlineData(QR_Mode.NUMERIC, "3.14")]
    public void BytesOutsideTheModeAreRefused(QR_Mode mode, string text)
    {
        var automatic = new QRCode(-1, mode, QR_Quality.M, -1);
        // The message says that the data do not match the mode; the one expected from the second
        // call says that the state is wrong.
        Assert.Equal("数据与模式不匹配", Assert.ThrowsAny<Exception>(() => automatic.Create(text, 0, 1)).Message);
        // The data were taken before the encoding failed: the instance is spent.
        Assert.Equal("SET", QrProbe.State(automatic));
        Assert.Equal("状态错误", Assert.Throws<InvalidOperationException>(() => automatic.Create("1", 0, 1)).Message);

        // With a fixed version the same failure puts the instance back to BEGIN, so it can be used
        // again.
        var fix = new QRCode(2, mode, QR_Quality.M, -1);
        Assert.Equal("数据与模式不匹配", Assert.ThrowsAny<Exception>(() => fix.Create(text, 0, 1)).Message);
        Assert.Equal("BEGIN", QrProbe.State(fix));
    }

    [Fact]
    public void RetryAfterARefusedByteStartsFromEmptyData()
    {
        var qr = new QRCode(1, QR_Mode.NUMERIC, QR_Quality.M, -1);
        // Three full groups of digits are written before the x is met; none of their bits may
        // remain in the retry.
        Assert.ThrowsAny<Exception>(() => qr.Create("9999999999x", 0, 1));
        byte[] retry = qr.Create("01234567", 0, 1);

        // Mode 0001, count 8 in 10 bits, then 012, 345 and 67 in 10, 10 and 7 bits make 41 bits.
        // The terminator and zero bits fill 6 codewords, and ten pad codewords complete the 16 of
        // 1-M. The string is split in the middle of a byte.
        Assert.Equal(Convert.FromHexString("10200C56618" + "0EC11EC11EC11EC11EC11"), QrProbe.DataCodewords(qr));
        Assert.Equal(new QRCode(1, QR_Mode.NUMERIC, QR_Quality.M, -1).Create("01234567", 0, 1), retry);
    }

    [Fact]
    public void NullOrEmptyDataIsRefusedAndLeavesTheInstanceUsable()
    {
        var qr = new QRCode(-1, QR_Mode.BYTES, QR_Quality.L, -1);
        Assert.Equal("data", Assert.Throws<ArgumentException>(() => qr.Create(Array.Empty<byte>(), 0, 1)).Message);
        // Assert.Throws wants the exact type, so a null array must give a plain ArgumentException,
        // while a null string gives ArgumentNullException.
        Assert.Equal("data", Assert.Throws<ArgumentException>(() => qr.Create((byte[])null!, 0, 1)).Message);
        Assert.Equal("data", Assert.Throws<ArgumentException>(() => qr.Create("", 0, 1)).Message);
        Assert.Throws<ArgumentNullException>(() => qr.Create((string)null!, 0, 1));
        Assert.Equal("BEGIN", QrProbe.State(qr));
        Assert.Equal("ok"u8.ToArray(), ZXingDecoder.Decode(qr.Create("ok", -1, 2)).Data);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(-1, 0)]
    [InlineData(2, 4)]
    [InlineData(2, -1)]
    public void ModeOrLevelOutsideItsEnumerationFailsBeforeTakingTheData(int mode, int level)
    {
        // C# casts any int to an enum unchecked and the constructor accepts the result, so the
        // failure first appears in Create.
        var qr = new QRCode(-1, (QR_Mode)mode, (QR_Quality)level, -1);
        Assert.ThrowsAny<Exception>(() => qr.Create("123", 0, 1));
        Assert.Equal("BEGIN", QrProbe.State(qr));
    }

    [Fact]
    public void SecondCreateFailsAfterASuccess()
    {
        var qr = new QRCode(-1, QR_Mode.BYTES, QR_Quality.L, -1);
        qr.Create("first", 0, 1);
        Assert.Equal("状态错误", Assert.Throws<InvalidOperationException>(() => qr.Create("second", 0, 1)).Message);
        Assert.Equal("FINAL", QrProbe.State(qr));
    }

    /// <summary>
    /// The accepted ranges are -1 to 16 for sep and 1 to 16 for mag. With both wrong, sep is
    /// reported.
    /// </summary>
    [Theory]
    [InlineData(17, 1, "sep")]
    [InlineData(-2, 1, "sep")]
    [InlineData(17, 0, "sep")]
    [InlineData(0, 0, "mag")]
    [InlineData(-1, 17, "mag")]
    public void BadImageSizeFailsAfterTheSymbolIsBuilt(int sep, int mag, string message)
    {
        var qr = new QRCode(-1, QR_Mode.ALNUM, QR_Quality.Q, -1);
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => qr.Create("HELLO WORLD", sep, mag)).Message);
        Assert.Equal("FINAL", QrProbe.State(qr));
        // The automatic mask choice has already replaced the -1 passed in, which shows that the
        // symbol was finished before the image size was checked.
        Assert.Equal(6, QrProbe.Field<int>(qr, "masktype"));
        Assert.Equal("状态错误", Assert.Throws<InvalidOperationException>(() => qr.Create("HELLO WORLD", 0, 1)).Message);
    }

    [Fact]
    public void TextIsEncodedAsUtf8WithoutByteOrderMark()
    {
        var qr = new QRCode(-1, QR_Mode.BYTES, QR_Quality.L, -1);
        // In UTF-8 this character is C3 BF; Latin-1 would give the single byte FF, and a byte
        // order mark would put EF BB BF in front.
        Assert.Equal(Encoding.UTF8.GetBytes("ÿ"), ZXingDecoder.Decode(qr.Create("ÿ", -1, 2)).Data);
    }
}

/*
 * Checks the digest, bit, text and number-parsing helpers of Utils and QvTool against fixed
 * answers. The calls take plain values and share no state between tests; the one outside resource
 * is a temporary file that its test creates and deletes. The parse helpers take a default,
 * returned when the text is unusable.
 */
namespace Client.Tests.UI;

public class ChecksAndDigestTests
{
    [Fact]
    public void Digests_are_upper_case_hex()
    {
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Utils.CreateMD5("abc"));
        // The short digest is the middle of the full one: digits 9 to 24, without the first and
        // last eight.
        Assert.Equal("3CD24FB0D6963F7D", Utils.CreateMD516("abc"));
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "abc");
            // Another writer holding the file open does not stop the hash.
            using var writer = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Utils.GetMD5(path));
        }
        finally
        {
            File.Delete(path);
        }
        // The writer is closed when the try block ends, before the delete, so this call meets a
        // missing file.
        Assert.Throws<FileNotFoundException>(() => Utils.GetMD5(path));
    }

    /// <summary>
    /// Index 34 reads bit 2 of 5 (binary 101), giving 1; index -1 wraps to bit 31.
    /// </summary>
    [Theory]
    [InlineData(5u, 34, 1u)]
    [InlineData(5u, 1, 0u)]
    [InlineData(0x80000000u, -1, 1u)]
    public void Bits_are_read_with_the_index_modulo_32(uint input, int index, uint expected) =>
        Assert.Equal(expected, Utils.GetbitValue(input, index));

    /// <summary>
    /// Unicode counts é and the Arabic digits as letters and digits, so these rows fail a check
    /// built on char.IsLetterOrDigit.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("abcXYZ019", true)]
    [InlineData("ab c", false)]
    [InlineData("é", false)]
    [InlineData("١٢", false)]
    public void Only_ascii_letters_and_digits_pass(string input, bool expected) =>
        Assert.Equal(expected, Utils.CheckAlphabetAndNumber(input));

    [Fact]
    public void A_null_text_is_an_argument_error() =>
        Assert.Throws<ArgumentNullException>(() => Utils.CheckAlphabetAndNumber(null!));

    /// <summary>
    /// 2147483648 is one more than int.MaxValue, so overflow gives the default just as bad text
    /// does.
    /// </summary>
    [Theory]
    [InlineData("12x", 7, 7)]
    [InlineData(" 42 ", 7, 42)]
    [InlineData("-3", 7, -3)]
    [InlineData("2147483648", 7, 7)]
    [InlineData(null, 7, 7)]
    public void Integers_parse_or_give_the_default(string? text, int def, int expected) =>
        Assert.Equal(expected, QvTool.TryParseInt(text!, def));

    [Fact]
    public void Other_parses_keep_the_type_range()
    {
        Assert.Equal(9u, QvTool.TryParseUInt("-1", 9u));
        Assert.Equal(long.MaxValue, QvTool.TryParseLong("9223372036854775807", 0));
        // This is 2 to the power 64, one past ulong.MaxValue.
        Assert.Equal(1ul, QvTool.TryParseULong("18446744073709551616", 1ul));
        Assert.Equal(1.5f, QvTool.TryParseFloat("1.5", 0f));
        Assert.Equal(2.0, QvTool.TryParseDouble("nope", 2.0));
    }
}

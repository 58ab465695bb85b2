/*
 * Pins the base-93 text codec of DnsClient, which reads a byte array as one big-endian number and
 * writes its digits lowest first, each as a character of TextChars. Fixed values, random round
 * trips and a plain digit-by-digit division through BigDiv check the encoder from three sides.
 * Leading zero bytes add nothing to the number, so a round trip loses them. The random generators
 * have fixed seeds, so a failure repeats.
 */
using DNS;

namespace Client.Tests.Net;

public sealed class Base93Tests
{
    /// <summary>
    /// Expected texts are built from digit values, so they hold whatever the order of the alphabet.
    /// </summary>
    static char D(int i) => DnsClient.TextChars[i];

    [Fact]
    public void AlphabetIs93DistinctPrintableCharacters()
    {
        Assert.Equal(93, DnsClient.TextChars.Length);
        Assert.Equal(93, DnsClient.TextChars.Distinct().Count());
        Assert.All(DnsClient.TextChars, c => Assert.InRange(c, '!', '~'));
    }

    [Fact]
    public void KnownValues()
    {
        Assert.Equal("", DnsClient.ToBase93String([]));
        // Three zero bytes are the number 0, written as a single digit, whereas no bytes at all
        // give no digits.
        Assert.Equal(D(0).ToString(), DnsClient.ToBase93String([0, 0, 0]));
        // 93 is 0 + 1 * 93, and the low digit comes first.
        Assert.Equal($"{D(0)}{D(1)}", DnsClient.ToBase93String([93]));
        Assert.Equal($"{D(92)}", DnsClient.ToBase93String([0, 92]));
        Assert.Equal(new byte[] { 93 }, DnsClient.FromBase93String($"{D(0)}{D(1)}"));
        Assert.Equal(new byte[] { 0 }, DnsClient.FromBase93String($"{D(0)}"));
        Assert.Empty(DnsClient.FromBase93String(""));
        // 256 = 2 * 93 + 70
        Assert.Equal($"{D(70)}{D(2)}", DnsClient.ToBase93String([1, 0]));
    }

    [Fact]
    public void RoundTripDropsOnlyLeadingZeroBytesAndKeepsTheCallersArray()
    {
        var rng = new Random(93);
        for (var i = 0; i < 300; i++)
        {
            var bytes = new byte[rng.Next(0, 200)];
            rng.NextBytes(bytes);
            // Random bytes seldom begin with zeros, so one array in three is made to.
            if (bytes.Length > 2 && i % 3 == 0)
                bytes[0] = bytes[1] = 0;
            var copy = (byte[])bytes.Clone();
            var text = DnsClient.ToBase93String(bytes);
            Assert.Equal(copy, bytes);
            var significant = copy.SkipWhile(b => b == 0).ToArray();
            // Zero itself is one digit, which reads back as the one byte 0.
            byte[] expected = significant.Length == 0 && copy.Length > 0 ? [0] : significant;
            Assert.Equal(expected, DnsClient.FromBase93String(text));
        }
    }

    // The digits one BigDiv at a time, as the codec is defined.
    static string Reference(byte[] bytes)
    {
        // BigDiv leaves the quotient in the array it is given, so the division runs on a clone.
        var work = (byte[])bytes.Clone();
        // Each division shrinks length to the bytes the quotient still needs; it reaches 0 once
        // the quotient is zero, which ends the loop.
        var length = work.Length;
        var text = new System.Text.StringBuilder();
        while (length > 0)
            text.Append(D(DnsClient.BigDiv(work, 93, ref length)));
        return text.ToString();
    }

    [Fact]
    public void EncodingMatchesDigitByDigitDivision()
    {
        var rng = new Random(5);
        for (var size = 0; size < 70; size++)
        {
            var bytes = new byte[size];
            rng.NextBytes(bytes);
            // Clears the first half of some inputs to cover leading zeros; size 1 clears nothing,
            // as 1 / 2 is 0.
            if (size % 5 == 1)
                bytes.AsSpan(0, size / 2).Clear();
            Assert.Equal(Reference(bytes), DnsClient.ToBase93String(bytes));
        }
        // Every byte is at its maximum and the number needs 40 bits, more than one 32-bit word
        // holds.
        Assert.Equal(Reference([0xFF, 0xFF, 0xFF, 0xFF, 0xFF]), DnsClient.ToBase93String([0xFF, 0xFF, 0xFF, 0xFF, 0xFF]));
    }

    [Fact]
    public void CharacterOutsideTheAlphabetFails()
    {
        // The backslash is not in the alphabet, and a valid digit before it does not save the
        // text.
        Assert.Equal("无效的数据", Assert.Throws<FormatException>(() => DnsClient.FromBase93String(D(3) + "\\")).Message);
        Assert.Throws<FormatException>(() => DnsClient.FromBase93String("é"));
        Assert.Throws<FormatException>(() => DnsClient.FromBase93String(" "));
    }

    [Fact]
    public void LengthsAreCapped()
    {
        // Bytes of 0xFF make the largest number of that size and so the longest text, which shows
        // that whatever the encoder accepts fits the decoder's limit.
        var largest = new byte[DnsClient.MaxBase93Bytes];
        Array.Fill(largest, (byte)0xFF);
        var text = DnsClient.ToBase93String(largest);
        Assert.True(text.Length <= DnsClient.MaxBase93Text);
        Assert.Equal(largest, DnsClient.FromBase93String(text));
        Assert.Throws<ArgumentException>(() => DnsClient.ToBase93String(new byte[DnsClient.MaxBase93Bytes + 1]));
        Assert.Throws<ArgumentException>(() => DnsClient.FromBase93String(new string(D(1), DnsClient.MaxBase93Text + 1)));
    }

    [Fact]
    public void BigDivWritesTheQuotientWithoutLeadingZeros()
    {
        byte[] n = [0, 1, 0, 5];  // 65541 = 93 * 704 + 69
        var length = 4;
        Assert.Equal(69, DnsClient.BigDiv(n, 93, ref length));
        Assert.Equal(2, length);
        // The quotient has moved to the front of the array: 704 is 2 * 256 + 192, so n starts with
        // 2 and 192.
        Assert.Equal(704, n[0] << 8 | n[1]);
    }
}

/*
 * Checks RC4 against published key streams, a known ciphertext and a key taken from the middle of
 * a larger table. Transform works in place and carries its state from one call to the next, so a
 * test builds a new RC4 wherever a stream must start over.
 */
namespace Client.Tests.Net;

public sealed class Rc4Tests
{
    // Key streams at offsets 0, 16 and 4096 (RFC 6229), as openssl also gives them.
    [Theory]
    [InlineData("0102030405", "b2396305f03dc027ccc3524a0a1118a8", "6982944f18fc82d589c403a47a0d0919", "ff25b58995996707e51fbdf08b34d875")]
    [InlineData("0102030405060708090a0b0c0d0e0f10", "9ac7cc9a609d1ef7b2932899cde41b97", "5248c4959014126a6e8a84f11d1a9e1c", "a36a4c301ae8ac13610ccbc12256cacc")]
    public void KeyStreamMatchesPublishedVectors(string key, string at0, string at16, string at4096)
    {
        var k = Convert.FromHexString(key);
        var rc4 = new RC4(k, 0, k.Length);
        // RC4 XORs its key stream into the data, so transforming zeros leaves the bare key stream;
        // 4112 bytes reach offset 4096 plus 16.
        var stream = new byte[4112];
        // Uneven pieces: the generator's state must carry across calls.
        rc4.Transform(stream, 0, 7);
        rc4.Transform(stream, 7, 1000);
        rc4.Transform(stream, 1007, stream.Length - 1007);
        Assert.Equal(at0, Convert.ToHexStringLower(stream, 0, 16));
        Assert.Equal(at16, Convert.ToHexStringLower(stream, 16, 16));
        Assert.Equal(at4096, Convert.ToHexStringLower(stream, 4096, 16));
    }

    [Fact]
    public void TextKeyUsesItsUtf8Bytes()
    {
        var data = "Plaintext"u8.ToArray();
        new RC4("Key").Transform(data, 0, data.Length);
        Assert.Equal("BBF316E8D940AF0AD3", Convert.ToHexString(data));
    }

    [Fact]
    public void KeyWindowIsTakenFromTheOffset()
    {
        // 7 is odd, so the 192 bytes all differ, and a window read from the wrong offset would
        // give another key.
        var table = Enumerable.Range(0, 192).Select(i => (byte)(i * 7)).ToArray();
        var a = new byte[32];
        var b = new byte[32];
        new RC4(table, 17, 64).Transform(a, 0, 32);
        new RC4(table[17..81], 0, 64).Transform(b, 0, 32);
        Assert.Equal(b, a);
    }
}

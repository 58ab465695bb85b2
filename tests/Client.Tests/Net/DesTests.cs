/*
 * Checks the Encoder block cipher against published DES vectors and the framework's DES, then how
 * a password turns into a key, and last the MD5 text helpers. WithKey loads eight key bytes as two
 * little-endian halves, and EncryptBlock encrypts a copy and undoes the byte reversal, so results
 * compare directly with standard DES. The password tests compare the cipher text of one fixed
 * block instead of the key itself.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Client.Tests.Net;

public sealed class DesTests
{
    static Encoder WithKey(byte[] key)
    {
        var enc = new Encoder();
        enc.SetKey(BinaryPrimitives.ReadUInt32LittleEndian(key), BinaryPrimitives.ReadUInt32LittleEndian(key.AsSpan(4)));
        return enc;
    }

    // Encrypt leaves each 4-byte half of the cipher block in reversed byte order.
    static byte[] Unswap(byte[] b) => [b[3], b[2], b[1], b[0], b[7], b[6], b[5], b[4]];

    static byte[] EncryptBlock(Encoder enc, byte[] plain)
    {
        // Encrypt works in place, so the clone keeps the caller's plain text for later comparison.
        var data = (byte[])plain.Clone();
        enc.Encrypt(data, data.Length);
        return Unswap(data);
    }

    // Published DES vectors, the weak all-zero and all-one keys among them.
    [Theory]
    [InlineData("133457799BBCDFF1", "0123456789ABCDEF", "85E813540F0AB405")]
    [InlineData("0123456789ABCDEF", "4E6F772069732074", "3FA40E8A984D4815")]
    [InlineData("0000000000000000", "0000000000000000", "8CA64DE9C1B123A7")]
    [InlineData("FFFFFFFFFFFFFFFF", "FFFFFFFFFFFFFFFF", "7359B2163E4EDC58")]
    [InlineData("0101010101010101", "95F8A5E5DD31D900", "8000000000000000")]
    public void StandardVectorsHoldAfterTheHalfReversal(string key, string plain, string cipher)
    {
        var enc = WithKey(Convert.FromHexString(key));
        Assert.Equal(cipher, Convert.ToHexString(EncryptBlock(enc, Convert.FromHexString(plain))));
        var back = Convert.FromHexString(cipher);
        // Unswap is its own inverse, so it also turns standard cipher text into the reversed form
        // that Decrypt expects.
        var stored = Unswap(back);
        enc.Decrypt(stored);
        Assert.Equal(plain, Convert.ToHexString(stored));
    }

    [Fact]
    public void AgreesWithTheFrameworkForOrdinaryKeys()
    {
        var rng = new Random(7);
        using var des = DES.Create();
        for (var i = 0; i < 50; i++)
        {
            var key = new byte[8];
            var plain = new byte[8];
            rng.NextBytes(key);
            rng.NextBytes(plain);
            // The framework throws when given such a key, so the comparison would stop here for a
            // reason unrelated to Encoder.
            if (DES.IsWeakKey(key) || DES.IsSemiWeakKey(key))
                continue;
            des.Key = key;
            var expected = des.EncryptEcb(plain, PaddingMode.None);
            Assert.Equal(expected, EncryptBlock(WithKey(key), plain));
        }
    }

    [Fact]
    public void FrameworkRefusesTheEmptyPasswordsKeyWhichOursAccepts()
    {
        using var des = DES.Create();
        Assert.ThrowsAny<CryptographicException>(() => des.Key = new byte[8]);
        var enc = new Encoder();
        enc.SetPasswd("");
        Assert.Equal("8CA64DE9C1B123A7", Convert.ToHexString(EncryptBlock(enc, new byte[8])));
    }

    /// <summary>
    /// Serves as a fingerprint of the key. DES ignores the lowest bit of each key byte, so two keys
    /// that differ only there look the same.
    /// </summary>
    static byte[] Cipher(Encoder enc) => EncryptBlock(enc, Encoding.ASCII.GetBytes("12345678"));

    /// <summary>
    /// keyHex lists the bytes in the order WithKey reads them. For "abcde" the first half is "e"
    /// padded with zeros (65000000) and the second is "abcd" (61626364). In the last row the code
    /// 0x0101 starts at byte 2 and spills into byte 3, giving 61 62 01 01.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh", "6162636400000000")]           // 8 characters: only the first 4 count
    [InlineData("abcdefghIGNORED", "6566676861626364")]    // 15: characters 4-7 then 0-3
    [InlineData("abcde", "6500000061626364")]              // 5: characters 4.. then 0..3
    [InlineData("abc", "6162630000000000")]
    [InlineData("ab\u0101", "6162010100000000")]           // a code above 255 reaches the next byte up
    public void PasswordBecomesTheKey(string password, string keyHex)
    {
        var enc = new Encoder();
        enc.SetPasswd(password);
        Assert.Equal(Cipher(WithKey(Convert.FromHexString(keyHex))), Cipher(enc));
    }

    [Fact]
    public void OnlyTheFirstCharactersCount()
    {
        var a = new Encoder();
        var b = new Encoder();
        a.SetPasswd("abcdefghXYZ");
        b.SetPasswd("abcdefghQQQ");
        Assert.Equal(Cipher(a), Cipher(b));
        // Both passwords have exactly eight characters, the case where the last four are dropped,
        // so "abcd" decides both keys.
        b.SetPasswd("abcd\0\0\0\0");
        a.SetPasswd("abcdefgh");
        Assert.Equal(Cipher(a), Cipher(b));
    }

    [Fact]
    public void BlocksAreCountedFromTheEndAndTheHeadIsKept()
    {
        var enc = new Encoder();
        enc.SetPasswd("secret");
        // Thirteen bytes are a head of 5 and one whole block of 8 at the end; only bytes 5 to 12
        // may change.
        var data = Enumerable.Range(1, 13).Select(i => (byte)i).ToArray();
        var original = (byte[])data.Clone();
        enc.Encrypt(data, 13);
        Assert.Equal(original[..5], data[..5]);
        Assert.Equal(EncryptBlock(enc, original[5..]), Unswap(data[5..]));
        enc.Decrypt(data);
        Assert.Equal(original, data);

        // Seven bytes hold no whole block, so the round trip must hand them back as they were.
        var shorter = new byte[] { 1, 2, 3, 4, 5, 6, 7 };
        enc.Encrypt(shorter, 7);
        enc.Decrypt(shorter);
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7 }, shorter);
        // The length passed is one more than the array holds.
        Assert.Throws<ArgumentOutOfRangeException>(() => enc.Encrypt(shorter, 8));
    }
}

public sealed class Md5TextTests
{
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("中文", "A7BAC2239FCDCB3A067903D8077C4A07")]
    public void DigestIsUpperHexOfTheUtf8Bytes(string text, string md5)
    {
        Assert.Equal(md5, MD5Mod.CreateMD5(text));
        // The short digest is the middle of the long one, hex digits 8 to 23.
        Assert.Equal(md5[8..24], MD5Mod.CreateMD516(text));
    }

    [Fact]
    public void ManyThreadsHashAtOnce()
    {
        var expected = MD5Mod.CreateMD5("x");
        // Hash state shared between threads would give wrong digests or throw, which many parallel
        // calls are likely to bring out.
        Parallel.For(0, 2000, _ => Assert.Equal(expected, MD5Mod.CreateMD5("x")));
    }
}

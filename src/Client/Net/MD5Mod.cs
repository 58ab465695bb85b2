using System.Security.Cryptography;
using System.Text;

/// <summary>The MD5 texts the system uses (machine code, error report, client logic).</summary>
public static class MD5Mod
{
    /// <summary>MD5 of the text's UTF-8 bytes as 32 upper-case hexadecimal digits.</summary>
    public static string CreateMD5(string input) => Convert.ToHexString(Digest(input));

    /// <summary>Bytes 4 to 11 of the same digest as 16 upper-case hexadecimal digits.</summary>
    public static string CreateMD516(string text) => Convert.ToHexString(Digest(text), 4, 8);

    // One-shot hashing: no shared hasher, so any thread may call.
    static byte[] Digest(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return MD5.HashData(Encoding.UTF8.GetBytes(text));
    }
}

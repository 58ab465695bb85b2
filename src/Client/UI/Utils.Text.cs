using System.Security.Cryptography;
using System.Text;

/// <summary>Text functions of the first toolbox: MD5, small checks and the 万/亿 unit forms; the operations it shares with <see cref="QvTool"/> are in Toolbox.Text.cs.</summary>
public static partial class Utils
{
    public static MD5? md5;

    public static string GetMD5(string path)
    {
        // The sharing flags let the file be hashed while another process holds it open for writing
        // or deletes it.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return Convert.ToHexString(Md5().ComputeHash(file));
    }

    public static string CreateMD5(string input) => Convert.ToHexString(Md5().ComputeHash(Encoding.UTF8.GetBytes(input)));

    /// <summary>
    /// Takes 8 of the 16 hash bytes, starting at byte 4, which gives 16 uppercase hex digits:
    /// characters 8 to 23 of CreateMD5's text.
    /// </summary>
    public static string CreateMD516(string input) =>
        Convert.ToHexString(Md5().ComputeHash(Encoding.UTF8.GetBytes(input)), 4, 8);

    static MD5 Md5() => md5 ??= MD5.Create();

    /// <summary>
    /// The index wraps at 32, so 33 reads bit 1. For input 6, binary 110, index 1 gives 1 and index
    /// 0 gives 0.
    /// </summary>
    public static uint GetbitValue(uint input, int index) => (input >> (index & 31)) & 1u;

    /// <summary>True when every character is an ASCII letter or digit.</summary>
    public static bool CheckAlphabetAndNumber(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        // An empty string passes, as no character fails the test.
        foreach (var c in input)
            if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    public static string ToStringW(long val) => AmountText.ToStringW(val, W_NAMES);

    /// <summary>
    /// Same routine as ToStringW, with W and Y in place of the Chinese unit names.
    /// </summary>
    public static string ToStringWY(long val) => AmountText.ToStringW(val, WY_NAMES);
}

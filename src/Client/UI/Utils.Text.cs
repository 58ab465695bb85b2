/*
 * Offers callers static text helpers, most of them thin forwards: time functions go to UnixTime
 * and amount functions to AmountText, which receives the name tables held here where it needs
 * them. Hashing, the bit test and the character check are done in place, and the hash methods
 * share one MD5 instance.
 */
using System.Security.Cryptography;
using System.Text;

/// <summary>Text functions of the first toolbox: unit amounts, Chinese numerals, Unix time, MD5 and small checks.</summary>
public static partial class Utils
{
    /// <summary>
    /// Created by Md5() on first use and then reused. A hash instance keeps state while computing,
    /// so calls must not overlap on several threads.
    /// </summary>
    public static MD5? md5;
    /// <summary>
    /// The Unix epoch as local time, worked out once when the class is initialised; the conversions
    /// below do not read it.
    /// </summary>
    public static DateTime DATE_TIME_BASE = UnixTime.LocalBase();
    public static string[] W_NAMES = ["万", "亿"];
    /// <summary>
    /// Entry n is the numeral for n, from 0 to 10, so the order must stay.
    /// </summary>
    public static string[] CHNAMES = ["零", "壹", "贰", "叁", "肆", "伍", "陆", "柒", "捌", "玖", "拾"];
    public static string[] WY_NAMES = ["W", "Y"];
    public static string[] K_NAMES = ["K", "M", "G"];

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

    public static uint UnixTimestamp() => UnixTime.Now();

    public static uint UnixTimestamp(DateTime date) => UnixTime.FromDate(date);

    public static DateTime FromUnixTimestamp(uint val) => UnixTime.ToDate(val);

    public static string GetDateString(DateTime time) => UnixTime.Date(time);

    public static string GetTimeString(DateTime time) => UnixTime.TimeOfDay(time);

    public static string GetDateTimeString(DateTime time) => UnixTime.DateTimeText(time);

    public static string GetSecondString(int second) => UnixTime.SecondText(second);

    public static string CheckZero(int v, string f) => AmountText.CheckZero(v, f);

    public static string ToStringW(long val) => AmountText.ToStringW(val, W_NAMES);

    /// <summary>
    /// Same routine as ToStringW, with W and Y in place of the Chinese unit names.
    /// </summary>
    public static string ToStringWY(long val) => AmountText.ToStringW(val, WY_NAMES);

    public static string ToStringW(long val, string[] names) => AmountText.ToStringW(val, names);

    public static string ToStringK(long val) => AmountText.ToStringK(val, K_NAMES);

    public static string ToStringK(long val, string[] names) => AmountText.ToStringK(val, K_NAMES);

    public static string ToShortStringW(long val) => AmountText.ToShortStringW(val);

    public static string ToShortStringK(long val) => AmountText.ToShortStringK(val);

    public static string ToStringCh(long val) => AmountText.ToStringCh(val, CHNAMES);

    public static string GetSmallCh(long val, bool hasY) => AmountText.GetSmallCh(val, hasY, CHNAMES);

    public static string ToStringDot(long val) => AmountText.ToStringDot(val);
}

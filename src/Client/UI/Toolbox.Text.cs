// The text operations and tables that both toolboxes declare alike, written once: this part of
// Utils is copied by the build into QvTool, where the tables are QvTool's own, so a script that
// edits one class's table changes only that class's output. What differs stays in each class.
[CopyMembersTo(typeof(QvTool))]
public static partial class Utils
{
    public static DateTime DATE_TIME_BASE = UnixTime.LocalBase();
    public static string[] W_NAMES = ["万", "亿"];
    public static string[] CHNAMES = ["零", "壹", "贰", "叁", "肆", "伍", "陆", "柒", "捌", "玖", "拾"];
    public static string[] WY_NAMES = ["W", "Y"];
    public static string[] K_NAMES = ["K", "M", "G"];

    public static uint UnixTimestamp() => UnixTime.Now();

    public static uint UnixTimestamp(DateTime date) => UnixTime.FromDate(date);

    public static DateTime FromUnixTimestamp(uint val) => UnixTime.ToDate(val);

    public static string GetDateString(DateTime time) => UnixTime.Date(time);

    public static string GetTimeString(DateTime time) => UnixTime.TimeOfDay(time);

    public static string GetDateTimeString(DateTime time) => UnixTime.DateTimeText(time);

    public static string GetSecondString(int second) => UnixTime.SecondText(second);

    public static string CheckZero(int v, string f) => AmountText.CheckZero(v, f);

    public static string ToStringW(long val, string[] names) => AmountText.ToStringW(val, names);

    public static string ToStringK(long val) => AmountText.ToStringK(val, K_NAMES);

    // The names given are not used: the units are always the class's K_NAMES.
    public static string ToStringK(long val, string[] names) => AmountText.ToStringK(val, K_NAMES);

    public static string ToShortStringW(long val) => AmountText.ToShortStringW(val);

    public static string ToShortStringK(long val) => AmountText.ToShortStringK(val);

    public static string ToStringCh(long val) => AmountText.ToStringCh(val, CHNAMES);

    public static string GetSmallCh(long val, bool hasY) => AmountText.GetSmallCh(val, hasY, CHNAMES);

    public static string ToStringDot(long val) => AmountText.ToStringDot(val);
}

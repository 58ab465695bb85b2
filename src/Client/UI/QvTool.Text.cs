using System.Globalization;

/// <summary>Text functions of the second toolbox: K/M/G short unit forms, Chinese numerals, money and parsing with defaults; the operations it shares with <see cref="Utils"/> are copied in from Toolbox.Text.cs.</summary>
public static partial class QvTool
{
    public static char[] ChineseDigitUpper = "零壹贰叁肆伍陆柒捌玖".ToCharArray();
    public static char[] ChineseDigitLower = "零一二三四五六七八九".ToCharArray();
    public static char[] ChineseUnitUpper = "个拾佰仟万拾佰仟亿拾佰仟万拾佰仟亿".ToCharArray();
    public static char[] ChineseUnitLower = "个十百千万十百千亿十百千万十百千亿".ToCharArray();

    // Unlike Utils, the short unit forms of this class write K, M and G.
    public static string ToStringW(long val) => AmountText.ToStringK(val, K_NAMES);

    public static string ToStringWY(long val) => AmountText.ToStringK(val, K_NAMES);

    /// <summary>
    /// The digit table, unit table and lower flag belong together and must be switched as a set.
    /// </summary>
    public static string NumberToChineseUpper(long val) => AmountText.NumberToChinese(val, ChineseDigitUpper, ChineseUnitUpper, lower: false);

    public static string NumberToChineseLower(long val) => AmountText.NumberToChinese(val, ChineseDigitLower, ChineseUnitLower, lower: true);

    public static string GetMoneyStr(long Money) => AmountText.GetMoneyStr(Money);

    /// <summary>
    /// Allows spaces around the number, a sign, a decimal point, an exponent and group separators,
    /// so "1,234.5" reads as 1234.5 in an English culture.
    /// </summary>
    const NumberStyles FloatStyles = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>
    /// Null, empty, malformed and out-of-range text all give def. Surrounding spaces and a leading
    /// sign are accepted, but decimals are not: " 42 " gives 42 and "4.2" gives def.
    /// </summary>
    public static int TryParseInt(string val, int def) =>
        int.TryParse(val, NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : def;

    /// <summary>
    /// A negative number such as "-1" is out of range here and gives def.
    /// </summary>
    public static uint TryParseUInt(string val, uint def) =>
        uint.TryParse(val, NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : def;

    public static long TryParseLong(string val, long def) =>
        long.TryParse(val, NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : def;

    public static ulong TryParseULong(string val, ulong def) =>
        ulong.TryParse(val, NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : def;

    /// <summary>
    /// The decimal sign follows the current culture: "1,5" is 1.5 in a German one.
    /// </summary>
    public static float TryParseFloat(string val, float def) =>
        float.TryParse(val, FloatStyles, CultureInfo.CurrentCulture, out var v) ? v : def;

    public static double TryParseDouble(string val, double def) =>
        double.TryParse(val, FloatStyles, CultureInfo.CurrentCulture, out var v) ? v : def;

    /// <summary>
    /// Exact forms with fixed digit counts; a one-digit month does not match and goes on to the
    /// culture's parser.
    /// </summary>
    static readonly string[] s_invariantDateForms = ["yyyy-MM-dd HH:mm:ss", "yyyy-MM-dd"];

    /// <summary>
    /// Our own "yyyy-MM-dd HH:mm:ss" texts first, read with the invariant calendar (a Thai culture
    /// would read their year as Buddhist), then the current culture's forms.
    /// </summary>
    public static DateTime TryParseDateTime(string val, DateTime def)
    {
        // Must come before Trim, which would throw on null.
        if (val is null) return def;
        // In a Buddhist calendar the year 2024 would turn into 1481, hence the invariant attempt
        // comes first.
        if (DateTime.TryParseExact(val.Trim(), s_invariantDateForms, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)) return d;
        return DateTime.TryParse(val, CultureInfo.CurrentCulture, DateTimeStyles.None, out d) ? d : def;
    }
}

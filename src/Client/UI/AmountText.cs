using System.Globalization;
using System.Text;

/// <summary>
/// The number texts that <see cref="Utils"/> and <see cref="QvTool"/> share. Each toolbox keeps
/// its own tables and passes them in, so a script that edits one class's table changes only that
/// class's output. Negative values are written from their magnitude as an unsigned number, so
/// the most negative 64-bit value has a text too.
/// </summary>
static class AmountText
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static string CheckZero(int v, string? f)
    {
        if (v == 0) return "";
        var digits = v.ToString(Invariant);
        if (f is null) return "." + digits;
        // The pattern is a run of zeros: its length is the width to pad to.
        return "." + digits.PadLeft(f.Length, '0').TrimEnd('0');
    }

    static (bool Negative, ulong Magnitude) Split(long val) =>
        val < 0 ? (true, unchecked((ulong)-val)) : (false, (ulong)val);

    static readonly ulong[] Pow10 = [1, 10, 100, 1000, 10000];

    /// <summary>Units of ten thousand named by <paramref name="names"/>, at most four significant digits, cut.</summary>
    public static string ToStringW(long val, string[] names) => Units(val, names, 4);

    /// <summary>Units of a thousand named by <paramref name="names"/> (K, M, G).</summary>
    public static string ToStringK(long val, string[] names) => Units(val, names, 3);

    /// <summary>
    /// Values of five digits or more in units of 10^<paramref name="groupDigits"/>: the unit count
    /// t, then as many fraction digits as make four significant ones, then the unit's name.
    /// </summary>
    static string Units(long val, string[] names, int groupDigits)
    {
        var (negative, last) = Split(val);
        string text;
        if (last < 10000) text = last.ToString(Invariant);
        else
        {
            var unit = Pow10[groupDigits];
            var v = last / unit;
            var i = 0;
            while (true)
            {
                var t = v.ToString(Invariant);
                var n = t.Length;
                if (n < 4)
                {
                    // The digits just below t: 3, 2 or 1 of them.
                    var fraction = (int)(last / Pow10[groupDigits - 4 + n] % Pow10[4 - n]);
                    text = t + CheckZero(fraction, n == 3 ? null : n == 2 ? "00" : "000") + names[i];
                    break;
                }
                if (n == 4 || i + 1 >= names.Length) { text = t + names[i]; break; }
                last = v;
                v /= unit;
                i++;
            }
        }
        return negative ? "-" + text : text;
    }

    public static string ToShortStringW(long val)
    {
        if (val < 1000) return val.ToString(Invariant);
        if (val < 10000) return (val / 1000).ToString(Invariant) + "千";
        if (val < 100000000) return (val / 10000).ToString(Invariant) + "万";
        return (val / 100000000).ToString(Invariant) + "亿";
    }

    public static string ToShortStringK(long val)
    {
        if (val < 1000) return val.ToString(Invariant);
        if (val < 1000000) return (val / 1000).ToString(Invariant) + "K";
        if (val < 1000000000) return (val / 1000000).ToString(Invariant) + "M";
        return (val / 1000000000).ToString(Invariant) + "G";
    }

    /// <summary>Chinese financial numerals of one group of four digits; <paramref name="hasY"/> keeps a leading zero.</summary>
    public static string GetSmallCh(long val, bool hasY, string[] chNames)
    {
        var z = hasY ? "零" : "";
        var units = chNames[val % 10];
        string tens = z, hundreds = z, thousands = z;
        if (val > 9)
        {
            var d = val / 10 % 10;
            tens = d != 0 ? chNames[d] + "拾" : "零";
        }
        if (val > 99)
        {
            var h = val / 100 % 10;
            hundreds = h != 0 ? chNames[h] + "百" : "零";
        }
        if (val > 999) thousands = chNames[val / 1000] + "千";
        var joined = thousands + hundreds + tens + units;
        // Drop every zero that ends the text or stands before another zero.
        var sb = new StringBuilder(joined.Length);
        for (var i = 0; i < joined.Length; i++)
        {
            if (joined[i] == '零' && (i + 1 == joined.Length || joined[i + 1] == '零')) continue;
            sb.Append(joined[i]);
        }
        return sb.ToString();
    }

    public static string ToStringCh(long val, string[] chNames)
    {
        if (val >= 100000000)
        {
            var text = GetSmallCh(val / 100000000, false, chNames) + "亿";
            var r = val % 100000000;
            return r >= 10000 ? text + GetSmallCh(r / 10000, true, chNames) + "万" : text;
        }
        return val >= 10000 ? GetSmallCh(val / 10000, false, chNames) + "万" : "";
    }

    /// <summary>The whole value in Chinese numerals with the given digit and unit tables.</summary>
    public static string NumberToChinese(long val, char[] digits, char[] units, bool lower)
    {
        if (val == 0) return "零";
        var (negative, magnitude) = Split(val);
        var text = magnitude.ToString(Invariant);
        var sb = new StringBuilder(text.Length * 2);
        for (var k = 0; k < text.Length; k++)
        {
            var d = text[k] - '0';
            var i = text.Length - 1 - k;
            sb.Append(digits[d]);
            if (i > 0 && (i % 4 == 0 || d != 0)) sb.Append(units[i]);
        }
        var s = sb.ToString();
        while (s.Contains("零零", StringComparison.Ordinal)) s = s.Replace("零零", "零");
        s = s.Replace("零亿", "亿").Replace("零万", "万").Replace("亿万", "亿");
        if (s.EndsWith('零')) s = s[..^1];
        if (lower)
        {
            if (s.StartsWith("一十", StringComparison.Ordinal)) s = s[1..];
            s = s.Replace("零一十", "零十");
        }
        return negative ? "负" + s : s;
    }

    /// <summary>Grouped whole money in the current culture ("1,234,567"; "1.234.567" in German).</summary>
    public static string GetMoneyStr(long money) =>
        money == 0 ? "0" : money.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>A value with group separators and no fraction, the same text in every culture.</summary>
    public static string ToStringDot(long val) => val.ToString("#,0", Invariant);
}

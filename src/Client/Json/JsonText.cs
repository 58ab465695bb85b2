using System.Numerics;
using System.Globalization;
using System.Text;

// Number, date and string text shared by the readers and writers. Everything here is culture
// independent, so a device set to a comma-decimal language writes and reads the same text.
internal static class JsonText
{
    // Deeper nesting than this is refused by the text reader instead of exhausting the stack.
    internal const int MAX_DEPTH = 512;

    internal const string DATE_FORMAT = "yyyy-MM-dd HH:mm:ss";

    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;
    const NumberStyles FLOAT_STYLE = NumberStyles.Float | NumberStyles.AllowThousands;

    internal static string Integer(long v) => v.ToString(Invariant);

    internal static string Integer(ulong v) => v.ToString(Invariant);

    internal static string Number(double v)
    {
        Span<char> buf = stackalloc char[32];
        return new string(buf[..FormatNumber(v, buf)]);
    }

    internal static string Number(float v) => v.ToString("G7", Invariant);

    internal static string Decimal(decimal v) => v.ToString(Invariant);

    internal static string Date(DateTime v) => v.ToString(DATE_FORMAT, Invariant);

    // Formatting straight into the builder avoids a string per number; the provider is explicit
    // because the builder's own overloads follow the current culture.
    internal static void AppendInteger(StringBuilder sb, long v)
    {
        Span<char> buf = stackalloc char[24];
        v.TryFormat(buf, out int n, default, Invariant);
        sb.Append(buf[..n]);
    }

    internal static void AppendInteger(StringBuilder sb, ulong v)
    {
        Span<char> buf = stackalloc char[24];
        v.TryFormat(buf, out int n, default, Invariant);
        sb.Append(buf[..n]);
    }

    internal static void AppendNumber(StringBuilder sb, double v)
    {
        Span<char> buf = stackalloc char[32];
        sb.Append(buf[..FormatNumber(v, buf)]);
    }

    // 15 significant digits, except next to the largest doubles, where rounding to 15 digits passes
    // the largest finite value and the text would read back as an infinity: those take the
    // shortest text that reads back as the same double.
    static int FormatNumber(double v, Span<char> buf)
    {
        // Rounding to 15 digits is slow. The shortest text that reads back is within half a unit of
        // the last place of the double, far less than half a step of the 15-digit grid, so when it
        // has at most 15 significant digits it is the 15-digit text; in this range both are written
        // without an exponent.
        double m = Math.Abs(v);
        if (m >= 1e-4 && m < 1e15)
        {
            int d = FormatShortDecimal(v, buf);
            if (d > 0) return d;
            v.TryFormat(buf, out int s, default, Invariant);
            if (SignificantDigits(buf[..s]) <= 15) return s;
        }
        v.TryFormat(buf, out int n, "G15", Invariant);
        if (Math.Abs(v) > 1.79769313486231E+308 && double.IsFinite(v) && double.IsInfinity(ParseDouble(buf[..n])))
            v.TryFormat(buf, out n, "R", Invariant);
        return n;
    }

    // Most numbers in documents have a few decimals (prices, positions). When v times 10^k is a
    // whole number of at most 15 digits that divided by 10^k gives v back (both exact doubles, so
    // the division rounds correctly), those digits are a text of v with at most 15 significant
    // digits, which is the 15-digit text. Returns 0 when no k up to 6 fits.
    static int FormatShortDecimal(double v, Span<char> buf)
    {
        for (int k = 0; k <= 6; k++)
        {
            double t = v * Pow10[k];
            if (t != Math.Floor(t) || Math.Abs(t) >= 1e15) continue;
            if (t / Pow10[k] != v) continue;
            long whole = (long)t;
            int n = 0;
            if (whole < 0)
            {
                buf[n++] = '-';
                whole = -whole;
            }
            long scale = (long)Pow10[k];
            (whole / scale).TryFormat(buf[n..], out int w, default, Invariant);
            n += w;
            long fraction = whole % scale;
            if (fraction == 0) return n;
            buf[n++] = '.';
            for (int i = k - 1; i >= 0; i--)
            {
                buf[n + i] = (char)('0' + fraction % 10);
                fraction /= 10;
            }
            n += k;
            while (buf[n - 1] == '0') n--;
            return n;
        }
        return 0;
    }

    // From the first to the last digit that is not 0; an exponent counts as too many.
    static int SignificantDigits(ReadOnlySpan<char> text)
    {
        int first = -1, last = -1, at = 0;
        foreach (char c in text)
        {
            if (c == 'E') return int.MaxValue;
            if ((uint)(c - '0') > 9) continue;
            if (c != '0')
            {
                if (first < 0) first = at;
                last = at;
            }
            if (first >= 0) at++;
        }
        return first < 0 ? 0 : last - first + 1;
    }

    // The text forms (a tree's ToString, Stringify) write into one builder per thread, so a
    // document does not grow a new builder chunk by chunk each time; one that grew past this is
    // not kept. A nested call finds the slot empty and makes its own.
    [ThreadStatic] static StringBuilder? t_builder;
    const int KEPT_BUILDER = 1 << 18;

    internal static StringBuilder RentBuilder()
    {
        var sb = t_builder ?? new StringBuilder();
        t_builder = null;
        return sb;
    }

    internal static void ReturnBuilder(StringBuilder sb)
    {
        if (sb.Capacity > KEPT_BUILDER) return;
        sb.Clear();
        t_builder = sb;
    }

    internal static void AppendNumber(StringBuilder sb, float v)
    {
        Span<char> buf = stackalloc char[32];
        v.TryFormat(buf, out int n, "G7", Invariant);
        sb.Append(buf[..n]);
    }

    internal static long ParseLong(ReadOnlySpan<char> s)
    {
        // The tokenizer only lets "-" and digits through; short numbers skip the general parser.
        int i = 0;
        bool neg = s.Length > 0 && s[0] == '-';
        if (neg) i = 1;
        if (s.Length - i is > 0 and <= 18)
        {
            long v = 0;
            for (; i < s.Length; i++)
            {
                int d = s[i] - '0';
                if ((uint)d > 9) return long.Parse(s, NumberStyles.Integer, Invariant);
                v = v * 10 + d;
            }
            return neg ? -v : v;
        }
        return long.Parse(s, NumberStyles.Integer, Invariant);
    }

    internal static ulong ParseULongToken(ReadOnlySpan<char> s)
    {
        // Unsigned values above the signed range are written as such, so they must read back;
        // negative ones keep their two's-complement bits as the signed reads do.
        if (s.Length > 0 && s[0] == '-') return (ulong)ParseLong(s);
        return ulong.Parse(s, NumberStyles.Integer, Invariant);
    }

    internal static double ParseDouble(ReadOnlySpan<char> s) => double.Parse(s, FLOAT_STYLE, Invariant);

    static readonly double[] Pow10 =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    // A number token as the tokenizer passed it. With at most 15 digits and a small power of ten
    // both operands are exact doubles, so one multiplication or division rounds correctly; every
    // other form goes to the general parser, which also rejects "1e".
    internal static double ParseNumberToken(ReadOnlySpan<char> s)
    {
        int i = 0;
        bool neg = s.Length > 0 && s[0] == '-';
        if (neg) i = 1;
        long m = 0;
        int digits = 0;
        int scale = 0;
        for (; i < s.Length && (uint)(s[i] - '0') <= 9; i++, digits++) m = m * 10 + (s[i] - '0');
        if (i < s.Length && s[i] == '.')
        {
            for (i++; i < s.Length && (uint)(s[i] - '0') <= 9; i++, digits++, scale--) m = m * 10 + (s[i] - '0');
        }
        if (i < s.Length || digits > 15 || scale < -22) return ParseDouble(s);
        double v = scale == 0 ? m : m / Pow10[-scale];
        return neg ? -v : v;
    }

    internal static float ParseFloat(ReadOnlySpan<char> s) => float.Parse(s, FLOAT_STYLE, Invariant);

    internal static decimal ParseDecimal(ReadOnlySpan<char> s) => decimal.Parse(s, NumberStyles.Number, Invariant);

    internal static T ParseInteger<T>(string s) where T : IBinaryInteger<T> =>
        T.Parse(s, NumberStyles.Integer, Invariant);

    internal static DateTime ParseDate(string s)
    {
        if (s.Length == 0 || s == "-") return default;
        return DateTime.Parse(s, Invariant, DateTimeStyles.None);
    }

    // Quotation mark, backslash and every control character need an escape.
    static readonly System.Buffers.SearchValues<char> NeedsEscape = System.Buffers.SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F" +
        "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F");

    internal static void AppendQuoted(StringBuilder sb, string s)
    {
        sb.Append('"');
        var rest = s.AsSpan();
        while (true)
        {
            int i = rest.IndexOfAny(NeedsEscape);
            if (i < 0)
            {
                sb.Append(rest);
                break;
            }
            sb.Append(rest[..i]);
            AppendEscaped(sb, rest[i]);
            rest = rest[(i + 1)..];
        }
        sb.Append('"');
    }

    internal static void AppendQuoted(StringBuilder sb, char c)
    {
        sb.Append('"');
        if (c < 0x20 || c == '"' || c == '\\') AppendEscaped(sb, c);
        else sb.Append(c);
        sb.Append('"');
    }

    static void AppendEscaped(StringBuilder sb, char c)
    {
        switch (c)
        {
            case '"': sb.Append("\\\""); break;
            case '\\': sb.Append("\\\\"); break;
            case '\b': sb.Append("\\b"); break;
            case '\t': sb.Append("\\t"); break;
            case '\n': sb.Append("\\n"); break;
            case '\f': sb.Append("\\f"); break;
            case '\r': sb.Append("\\r"); break;
            default:
                // Other control characters are not valid raw inside a JSON string.
                sb.Append("\\u00");
                sb.Append("0123456789abcdef"[c >> 4]);
                sb.Append("0123456789abcdef"[c & 15]);
                break;
        }
    }
}

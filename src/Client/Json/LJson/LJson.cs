using System.Buffers;
using System.Text;

// Text of the typed dialect: compact, or formatted with CR LF and one TAB per level of objects.
// Reading is LJson.Reader.cs.
public static partial class LJson
{
    // Reading and writing recurse once per level; deeper trees are refused rather than allowed to
    // exhaust the stack.
    internal const int MAX_DEPTH = 512;

    // A plain list of names for the client logic; nothing in the shell uses it.
    public class SerializeContext
    {
        public List<string> names = new();

        public void AddName(string name) => names.Add(name);

        public int FindName(string name) => names.IndexOf(name);

        public string GetName(int index) => names[index];
    }

    // ---- writing ----

    public static string ToString(LJsonValue? v) => ToString(v, false);

    // One builder per thread serves the text forms, so a large text does not grow a new one chunk
    // by chunk each time; one that grew past this is not kept.
    [ThreadStatic] static StringBuilder? t_builder;
    const int KEPT_BUILDER = 1 << 18;

    public static string ToString(LJsonValue? v, bool format)
    {
        var sb = t_builder ?? new StringBuilder();
        t_builder = null;
        try
        {
            ToStringInternal(v, sb, format ? 0 : -1);
            return sb.ToString();
        }
        finally
        {
            if (sb.Capacity <= KEPT_BUILDER)
            {
                sb.Clear();
                t_builder = sb;
            }
        }
    }

    // A negative depth writes compact text; 0 or more writes formatted text with v at that depth.
    public static void ToStringInternal(LJsonValue? v, StringBuilder builder, int depth)
    {
        ArgumentNullException.ThrowIfNull(builder);
        Write(v, builder, depth, 0);
    }

    static void Write(LJsonValue? v, StringBuilder sb, int depth, int level)
    {
        switch (v)
        {
            case null:
                sb.Append("null");
                break;
            case LJsonDataValue d:
                d.AppendText(sb);
                break;
            case LJsonObject o:
                WriteObject(o, sb, depth, Nest(level));
                break;
            case LJsonArray a:
                WriteArray(a, sb, depth, Nest(level));
                break;
            default:
                // A value class from outside the library: only its kind is known.
                if (v.Type == LJsonValueType.Null) sb.Append("null");
                else if ((uint)v.Type > (uint)LJsonValueType.Binary) throw new Exception("未知数据类型");
                else throw new InvalidCastException("Cannot write a value of the class " + v.GetType().FullName);
                break;
        }
    }

    static int Nest(int level)
    {
        if (level >= MAX_DEPTH)
            throw new InvalidOperationException("Cannot write values nested deeper than " + MAX_DEPTH + " levels (a value that holds itself nests without end)");
        return level + 1;
    }

    static void WriteObject(LJsonObject o, StringBuilder sb, int depth, int level)
    {
        var members = o.value.AsSpan();
        int inner = depth < 0 ? -1 : depth + 1;
        sb.Append('{');
        for (int i = 0; i < members.Length; i++)
        {
            if (i > 0) sb.Append(',');
            if (inner >= 0) NewLine(sb, inner);
            AppendName(sb, members[i].name);
            sb.Append(':');
            Write(members[i].value, sb, inner, level);
        }
        if (depth >= 0) NewLine(sb, depth);
        sb.Append('}');
    }

    // Arrays add no line breaks of their own; an object inside one is indented from the array's depth.
    static void WriteArray(LJsonArray a, StringBuilder sb, int depth, int level)
    {
        var items = a.value.AsSpan();
        sb.Append('[');
        for (int i = 0; i < items.Length; i++)
        {
            if (i > 0) sb.Append(',');
            Write(items[i], sb, depth, level);
        }
        sb.Append(']');
    }

    static void NewLine(StringBuilder sb, int depth) => sb.Append("\r\n").Append('\t', depth);

    // Names are written raw between double quotes; a double quote inside one is doubled, which is
    // how the reader takes it back.
    static void AppendName(StringBuilder sb, string? name)
    {
        sb.Append('"');
        var rest = name.AsSpan();
        int q;
        while ((q = rest.IndexOf('"')) >= 0)
        {
            sb.Append(rest[..(q + 1)]).Append('"');
            rest = rest[(q + 1)..];
        }
        sb.Append(rest).Append('"');
    }

    internal static void AppendQuoted(StringBuilder sb, string text)
    {
        sb.Append('"');
        EncodeStringTo(text, sb);
        sb.Append('"');
    }

    internal static void AppendHex(StringBuilder sb, byte[] bytes)
    {
        const string DIGITS = "0123456789ABCDEF";
        sb.Append('\'');
        foreach (byte b in bytes) sb.Append(DIGITS[b >> 4]).Append(DIGITS[b & 15]);
        sb.Append('\'');
    }

    // ---- string escapes ----

    static readonly SearchValues<char> Escaped = SearchValues.Create("\b\t\n\f\r\"\\");

    public static string EncodeString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.AsSpan().IndexOfAny(Escaped) < 0) return text;
        var sb = new StringBuilder(text.Length + 8);
        EncodeStringTo(text, sb);
        return sb.ToString();
    }

    public static void EncodeStringTo(string text, StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(builder);
        var rest = text.AsSpan();
        int i;
        while ((i = rest.IndexOfAny(Escaped)) >= 0)
        {
            builder.Append(rest[..i]).Append('\\').Append(rest[i] switch
            {
                '\b' => 'b',
                '\t' => 't',
                '\n' => 'n',
                '\f' => 'f',
                '\r' => 'r',
                var c => c,
            });
            rest = rest[(i + 1)..];
        }
        builder.Append(rest);
    }

    public static string DecodeString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.IndexOf('\\') < 0) return text;
        var sb = new StringBuilder(text.Length);
        DecodeStringTo(text, sb);
        return sb.ToString();
    }

    public static void DecodeStringTo(string text, StringBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(builder);
        int i = 0;
        while (i < text.Length)
        {
            int k = text.IndexOf('\\', i);
            if (k < 0 || k == text.Length - 1)
            {
                // A backslash that ends the text stays.
                builder.Append(text, i, text.Length - i);
                return;
            }
            builder.Append(text, i, k - i);
            char e = text[k + 1];
            i = k + 2;
            if (e == 'u')
            {
                // Fewer than four characters after the u: the escape is dropped, the rest copied.
                if (text.Length - i < 4) continue;
                builder.Append(HexUnit(text, i));
                i += 4;
            }
            else
            {
                builder.Append(Unescaped(e));
            }
        }
    }

    // The character a backslash and e stand for, in strings and in DecodeString alike.
    static char Unescaped(char e) => e switch
    {
        'n' => '\n',
        'r' => '\r',
        't' => '\t',
        'b' => '\b',
        'f' => '\f',
        _ => e,
    };

    static int HexCharToVal(char c)
    {
        if ((uint)(c - '0') <= 9) return c - '0';
        if ((uint)(c - 'a') <= 5) return c - 'a' + 10;
        if ((uint)(c - 'A') <= 5) return c - 'A' + 10;
        return -1;
    }

    // The UTF-16 unit of the four hexadecimal digits at i, first digit highest.
    static char HexUnit(string s, int i)
    {
        int v = 0;
        for (int j = i; j < i + 4; j++)
        {
            int d = HexCharToVal(s[j]);
            if (d < 0) throw new Exception("Invalid hex char:" + s[j]);
            v = (v << 4) | d;
        }
        return (char)v;
    }
}

namespace Engine.UI;

/// <summary>
/// The markup a label with rich text understands: &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and
/// &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt;, each closed by its end tag. A tag takes no room and
/// draws nothing; anything that is not a well-formed tag is text.
/// </summary>
public static class RichText
{
    /// <summary>True when <paramref name="text"/> holds at least one tag.</summary>
    public static bool HasTags(string text)
    {
        for (var i = text.IndexOf('<'); i >= 0; i = text.IndexOf('<', i + 1))
            if (TagLength(text, i, out _) > 0) return true;
        return false;
    }

    /// <summary>
    /// Marks the UTF-16 units that belong to tags and gives every unit its colour: the colour of
    /// the innermost open colour tag, else <paramref name="baseColor"/>.
    /// </summary>
    public static void Scan(string text, Span<bool> isTag, Span<Color32> colors, Color32 baseColor)
    {
        Span<Color32> stack = stackalloc Color32[8];
        var depth = 0;
        var i = 0;
        while (i < text.Length)
        {
            Tag tag = default;
            var n = text[i] == '<' ? TagLength(text, i, out tag) : 0;
            if (n == 0)
            {
                isTag[i] = false;
                colors[i] = depth > 0 ? stack[Math.Min(depth, stack.Length) - 1] : baseColor;
                i++;
                continue;
            }
            if (tag.IsColor && !tag.Closing)
            {
                if (depth < stack.Length) stack[depth] = tag.Color;
                depth++;
            }
            else if (tag.IsColor && depth > 0) depth--;
            for (var k = 0; k < n; k++)
            {
                isTag[i + k] = true;
                colors[i + k] = baseColor;
            }
            i += n;
        }
    }

    /// <summary>
    /// Gives every UTF-16 unit its style: <paramref name="baseStyle"/> with bold inside &lt;b&gt; and
    /// italic inside &lt;i&gt;; the tags themselves get the base style.
    /// </summary>
    public static void ScanStyles(string text, Span<FontStyle> styles, FontStyle baseStyle)
    {
        int bold = 0, italic = 0;
        var i = 0;
        while (i < text.Length)
        {
            var n = text[i] == '<' ? TagLength(text, i, out _) : 0;
            if (n == 0)
            {
                var b = bold > 0 || baseStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
                var it = italic > 0 || baseStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
                styles[i++] = b && it ? FontStyle.BoldAndItalic : b ? FontStyle.Bold : it ? FontStyle.Italic : FontStyle.Normal;
                continue;
            }
            var body = text.AsSpan(i + 1, n - 2);
            if (body is "b") bold++;
            else if (body is "/b" && bold > 0) bold--;
            else if (body is "i") italic++;
            else if (body is "/i" && italic > 0) italic--;
            for (var k = 0; k < n; k++) styles[i + k] = baseStyle;
            i += n;
        }
    }

    /// <summary>The text without its tags (the same string when it has none).</summary>
    public static string Strip(string text)
    {
        if (!HasTags(text)) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length)
        {
            var n = text[i] == '<' ? TagLength(text, i, out _) : 0;
            if (n == 0) sb.Append(text[i++]);
            else i += n;
        }
        return sb.ToString();
    }

    internal readonly record struct Tag(bool Closing, bool IsColor, Color32 Color);

    /// <summary>The length of the well-formed tag starting at <paramref name="at"/>, or 0.</summary>
    static int TagLength(string text, int at, out Tag tag)
    {
        tag = default;
        var end = text.IndexOf('>', at + 1);
        if (end < 0) return 0;
        var body = text.AsSpan(at + 1, end - at - 1);
        var closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        if (body is "b" or "i") { tag = new Tag(closing, false, default); return end - at + 1; }
        if (closing && (body is "size" or "color")) { tag = new Tag(true, body is "color", default); return end - at + 1; }
        if (closing) return 0;
        if (body.StartsWith("size=") && body.Length > 5 && int.TryParse(body[5..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
        {
            tag = new Tag(false, false, default);
            return end - at + 1;
        }
        if (body.StartsWith("color=") && TryColor(body[6..], out var c))
        {
            tag = new Tag(false, true, c);
            return end - at + 1;
        }
        return 0;
    }

    static bool TryColor(ReadOnlySpan<char> s, out Color32 c)
    {
        c = default;
        if (s.Length > 1 && s[0] == '"' && s[^1] == '"') s = s[1..^1];
        if (s.Length is 7 or 9 && s[0] == '#' && Color32.TryParseHex(s[1..], out c))
            return true;
        Color? named = s switch
        {
            "red" => Color.red, "green" => Color.green, "blue" => Color.blue, "white" => Color.white, "black" => Color.black,
            "yellow" => Color.yellow, "cyan" => new Color(0, 1, 1), "magenta" => new Color(1, 0, 1),
            "grey" or "gray" => Color.gray, "orange" => new Color(1f, 0.647f, 0f), _ => null,
        };
        if (named is null) return false;
        c = named.Value;
        return true;
    }
}

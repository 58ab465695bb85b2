/// <summary>A server's text as it may reach a log line: no control characters, and not too long.</summary>
static class PeerText
{
    public static string Printable(string? text, int max = 120)
    {
        if (text is null) return "";
        var cut = text.Length > max;
        var chars = (cut ? text[..max] : text).ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return cut ? new string(chars) + "…" : new string(chars);
    }
}

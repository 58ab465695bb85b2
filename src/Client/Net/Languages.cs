using System.Numerics;

namespace RPC;

/// <summary>Translates server texts by their hash into the user's language and fills in their arguments.</summary>
public static class Languages
{
    const char ArgumentMark = '\u0008';

    public delegate string FormatProxy(string value, string? format);

    /// <summary>"cn", "en" or "th"; while null nothing is translated.</summary>
    public static string? Language;

    public static Dictionary<string, Dictionary<uint, string>> Strings = new();

    public static IFormatProvider Formatter = new StringFormatter();

    public static FormatProxy FormatProvider = DefaultFormatProxy;

    public static string DefaultFormatProxy(string value, string? format) => value;

    /// <summary>Adds a translation; a hash already present for that language is an error.</summary>
    public static void AddString(string language, uint hash, string text)
    {
        if (!Strings.TryGetValue(language, out var map))
        {
            map = new Dictionary<uint, string>();
            Strings.Add(language, map);
        }
        map.Add(hash, text);
    }

    public static uint CreateHashCode(string text)
    {
        uint h = 0;
        foreach (var c in text)
            h = c ^ BitOperations.RotateLeft(h, 7);
        return h;
    }

    public static string? Translate(string? text) => Translate(Language, text);

    /// <summary>
    /// The text's translation with its arguments filled in. Arguments follow the key text, each
    /// after a U+0008; the key may be a composite format with {0}, {1} ... placeholders.
    /// </summary>
    public static string? Translate(string? language, string? text)
    {
        if (string.IsNullOrEmpty(text))
            return text;

        var key = text;
        string[]? args = null;
        var mark = text.IndexOf(ArgumentMark);
        if (mark >= 0)
        {
            key = text.Substring(0, mark);
            args = text.Substring(mark + 1).Split(ArgumentMark);
        }

        if (language != null && Strings.TryGetValue(language, out var map) &&
            map.TryGetValue(CreateHashCode(key), out var translated))
            key = translated;

        if (args == null)
            return key;
        try
        {
            return string.Format(Formatter, key, args);
        }
        catch (FormatException e)
        {
            NetLog.Console(e.Message);
            return key;
        }
    }

    /// <summary>Hands every argument of a translated text to <see cref="FormatProvider"/>.</summary>
    public class StringFormatter : IFormatProvider, ICustomFormatter
    {
        public object? GetFormat(Type? formatType) => formatType == typeof(ICustomFormatter) ? this : null;

        public string Format(string? format, object? arg, IFormatProvider? formatProvider) =>
            FormatProvider(arg?.ToString() ?? "", format);
    }
}

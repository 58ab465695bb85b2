namespace Engine.UI;

/// <summary>Character records of a whole text at once, so that surrogate pairs measure as one character.</summary>
public static class FontCharacters
{
    /// <summary>One record per UTF-16 unit of <paramref name="text"/>, as prepared at <paramref name="size"/>; the low half of a pair is empty.</summary>
    public static CharacterInfo[] GetCharacters(this Font? font, string text, int size, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new CharacterInfo[text.Length];
        if (size > 0) TextMetrics.Measure(font?.name ?? "", text, size, style, result);
        return result;
    }
}

namespace Engine.UI;

/// <summary>
/// Character metrics of a font, as text layout sees them: characters prepared at a size, then read
/// one by one. Preparing is a no-op here (metrics come straight from the glyph source); it is kept
/// so that callers can follow the usual two steps.
/// </summary>
public static class FontCharacters
{
    [ThreadStatic] static CharacterInfo[]? t_one;

    /// <summary>Prepares the characters of <paramref name="characters"/> at a size and style.</summary>
    public static void RequestCharactersInTexture(this Font font, string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(characters);
    }

    /// <summary>The metrics of one character at a size; false when the size is not positive.</summary>
    public static bool GetCharacterInfo(this Font font, char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(font);
        info = default;
        if (size <= 0) return false;
        var one = t_one ??= new CharacterInfo[1];
        TextMetrics.Measure(font.name, [ch], size, style, one);
        info = one[0];
        return true;
    }

    /// <summary>One record per UTF-16 unit of <paramref name="text"/>, as prepared at <paramref name="size"/>.</summary>
    public static CharacterInfo[] GetCharacters(this Font? font, string text, int size, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(text);
        var result = new CharacterInfo[text.Length];
        if (size > 0) TextMetrics.Measure(font?.name ?? "", text, size, style, result);
        return result;
    }
}

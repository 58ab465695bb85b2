namespace Engine.UI;

/// <summary>Metrics of one character prepared at a size, in pixels, y up from the baseline.</summary>
public struct CharacterInfo
{
    /// <summary>The character (UTF-16 unit).</summary>
    public int index;
    public int size;
    public FontStyle style;
    public int advance;
    public int minX;
    public int maxX;
    public int minY;
    public int maxY;

    public readonly int glyphWidth => maxX - minX;
    public readonly int glyphHeight => maxY - minY;
}

/// <summary>Where character metrics come from: the desktop backend's fonts, or a fixed headless table.</summary>
public interface IGlyphSource
{
    /// <summary>Fills one record per UTF-16 unit of <paramref name="text"/>.</summary>
    void Measure(string fontName, ReadOnlySpan<char> text, int size, FontStyle style, Span<CharacterInfo> result);

    /// <summary>Distance between baselines of two lines at line spacing 1.</summary>
    float LineHeight(string fontName, int size);

    /// <summary>Height of the tallest letters above the baseline.</summary>
    float Ascent(string fontName, int size);
}

/// <summary>
/// The glyph source that text layout uses. Headless, a fixed table: Latin characters advance half
/// the size, wide (Chinese) characters the full size, a space a quarter; control characters and the
/// low half of a surrogate pair nothing.
/// </summary>
public static class TextMetrics
{
    /// <summary>The fixed headless table.</summary>
    public static IGlyphSource Fixed { get; } = new FixedGlyphSource();

    public static IGlyphSource Source { get; set; } = Fixed;

    public static void Measure(string fontName, ReadOnlySpan<char> text, int size, FontStyle style, Span<CharacterInfo> result) =>
        Source.Measure(fontName, text, size, style, result);

    internal sealed class FixedGlyphSource : IGlyphSource
    {
        public void Measure(string fontName, ReadOnlySpan<char> text, int size, FontStyle style, Span<CharacterInfo> result)
        {
            if (result.Length < text.Length) throw new ArgumentException("the result is shorter than the text", nameof(result));
            for (var i = 0; i < text.Length; i++)
            {
                var c = text[i];
                var info = new CharacterInfo { index = c, size = size, style = style };
                if (char.IsLowSurrogate(c) || char.IsControl(c)) { result[i] = info; continue; }
                if (c == ' ') info.advance = size / 4;
                else
                {
                    var wide = c >= 0x2E80 || char.IsHighSurrogate(c);
                    info.advance = wide ? size : size / 2;
                    info.minX = 0;
                    info.maxX = info.advance;
                    info.minY = 0;
                    info.maxY = size * 3 / 4;
                }
                result[i] = info;
            }
        }

        public float LineHeight(string fontName, int size) => size * 1.2f;

        public float Ascent(string fontName, int size) => size * 0.9f;
    }
}

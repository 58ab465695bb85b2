using Engine.UI;

namespace Engine.Desktop.Text;

/// <summary>
/// Character metrics from the program's fonts for the engine's text layout: each UTF-16 unit gets
/// the metrics of its character at the size (rounded to whole pixels, as the layout wants them).
/// Metrics are kept per character and size: labels are laid out again every frame they are drawn,
/// and a steady frame must neither open fonts nor allocate.
/// </summary>
public sealed class DesktopGlyphSource(FontChain chain) : IGlyphSource
{
    private readonly GlyphMetrics _metrics = new(chain);
    private readonly Dictionary<(int CodePoint, int Size), CharacterMetrics> _known = [];

    public void Measure(string fontName, ReadOnlySpan<char> text, int size, UI.FontStyle style, Span<CharacterInfo> result)
    {
        if (result.Length < text.Length)
            throw new ArgumentException("the result is shorter than the text", nameof(result));
        var i = 0;
        while (i < text.Length)
        {
            System.Text.Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
            if (!_known.TryGetValue((rune.Value, size), out var c))
                _known[(rune.Value, size)] = c = _metrics.Of(rune.Value, size);
            Set(result, i, text[i], size, style, c);
            for (var k = 1; k < used; k++)
                result[i + k] = new CharacterInfo { index = text[i + k], size = size, style = style };
            i += used;
        }
    }

    private static void Set(Span<CharacterInfo> result, int i, char unit, int size, UI.FontStyle style, CharacterMetrics c) =>
        result[i] = new CharacterInfo
        {
            index = unit,
            size = size,
            style = style,
            advance = (int)MathF.Round(c.Advance),
            minX = (int)MathF.Floor(c.MinX),
            maxX = (int)MathF.Ceiling(c.MaxX),
            minY = (int)MathF.Floor(c.MinY),
            maxY = (int)MathF.Ceiling(c.MaxY),
        };

    private readonly Dictionary<int, (float LineHeight, float Ascent)> _lines = [];

    public float LineHeight(string fontName, int size) => Lines(size).LineHeight;

    public float Ascent(string fontName, int size) => Lines(size).Ascent;

    private (float LineHeight, float Ascent) Lines(int size)
    {
        if (_lines.TryGetValue(size, out var v))
            return v;
        using var font = chain.CreateFont(0, size);
        font.GetFontMetrics(out var m);
        return _lines[size] = (-m.Ascent + m.Descent + m.Leading, -m.Ascent);
    }
}

using Engine.UI;

namespace Engine.Desktop.Text;

/// <summary>
/// Character metrics from the program's fonts for the engine's text layout: each UTF-16 unit gets
/// the metrics of its character at the size (rounded to whole pixels, as the layout wants them).
/// </summary>
public sealed class DesktopGlyphSource(FontChain chain) : IGlyphSource
{
    private readonly GlyphMetrics _metrics = new(chain);
    private CharacterMetrics[] _scratch = new CharacterMetrics[64];

    public void Measure(string fontName, ReadOnlySpan<char> text, int size, UI.FontStyle style, Span<CharacterInfo> result)
    {
        if (result.Length < text.Length)
            throw new ArgumentException("the result is shorter than the text", nameof(result));
        if (_scratch.Length < text.Length)
            _scratch = new CharacterMetrics[Math.Max(text.Length, _scratch.Length * 2)];
        var m = _scratch.AsSpan(0, text.Length);
        _metrics.Measure(text, size, m);
        for (var i = 0; i < text.Length; i++)
        {
            var c = m[i];
            result[i] = new CharacterInfo
            {
                index = text[i],
                size = size,
                style = style,
                advance = (int)MathF.Round(c.Advance),
                minX = (int)MathF.Floor(c.MinX),
                maxX = (int)MathF.Ceiling(c.MaxX),
                minY = (int)MathF.Floor(c.MinY),
                maxY = (int)MathF.Ceiling(c.MaxY),
            };
        }
    }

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

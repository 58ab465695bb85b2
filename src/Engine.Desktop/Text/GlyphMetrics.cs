using System.Text;
using SkiaSharp;

namespace Engine.Desktop.Text;

/// <summary>Metrics of one character at one size, in pixels, y up from the baseline.</summary>
public readonly record struct CharacterMetrics(float Advance, float MinX, float MaxX, float MinY, float MaxY);

/// <summary>Per-character metrics from the font chain, one record per UTF-16 unit, unshaped.</summary>
public sealed class GlyphMetrics(FontChain chain)
{
    /// <summary>
    /// Fills <paramref name="result"/> (as long as <paramref name="text"/>) with the metrics of the
    /// character each UTF-16 unit belongs to; the low half of a surrogate pair gets an empty record,
    /// so the advances still sum to the width of the text.
    /// </summary>
    public void Measure(ReadOnlySpan<char> text, float size, Span<CharacterMetrics> result)
    {
        if (result.Length < text.Length)
            throw new ArgumentException("the result is shorter than the text", nameof(result));
        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
            result[i] = Of(rune.Value, size);
            for (var k = 1; k < used; k++)
                result[i + k] = default;
            i += used;
        }
    }

    public CharacterMetrics Of(int codePoint, float size)
    {
        var face = chain.FaceFor(codePoint);
        if (face < 0)
            face = 0;
        using var font = chain.CreateFont(face, size);
        Span<ushort> glyph = stackalloc ushort[1];
        Span<float> width = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        glyph[0] = font.GetGlyph(codePoint);
        font.GetGlyphWidths(glyph, width, bounds);
        var b = bounds[0];
        return new CharacterMetrics(width[0], b.Left, b.Right, -b.Bottom, -b.Top);
    }

    public float Advance(int codePoint, float size) => Of(codePoint, size).Advance;
}

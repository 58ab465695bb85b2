using System.Text;
using SkiaSharp;

namespace Engine.Desktop.Text;

/// <summary>Metrics of one character at one size, in pixels, y up from the baseline.</summary>
public readonly record struct CharacterMetrics(float Advance, float MinX, float MaxX, float MinY, float MaxY);

/// <summary>
/// Per-character metrics from the font chain, one record per UTF-16 unit, unshaped: what a caller
/// that positions characters itself needs (advances that sum to a width, glyph boxes).
/// </summary>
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
        var fonts = new SKFont?[chain.Count];
        try
        {
            var i = 0;
            while (i < text.Length)
            {
                Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
                var face = Math.Max(chain.FaceFor(rune.Value), 0);
                result[i] = Of(fonts[face] ??= chain.CreateFont(face, size), rune.Value);
                for (var k = 1; k < used; k++)
                    result[i + k] = default;
                i += used;
            }
        }
        finally
        {
            foreach (var font in fonts)
                font?.Dispose();
        }
    }

    public CharacterMetrics Of(int codePoint, float size)
    {
        using var font = chain.CreateFont(Math.Max(chain.FaceFor(codePoint), 0), size);
        return Of(font, codePoint);
    }

    public float Advance(int codePoint, float size) => Of(codePoint, size).Advance;

    private static CharacterMetrics Of(SKFont font, int codePoint)
    {
        Span<ushort> glyph = [font.GetGlyph(codePoint)];
        Span<float> width = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(glyph, width, bounds);
        var b = bounds[0];
        return new CharacterMetrics(width[0], b.Left, b.Right, -b.Bottom, -b.Top);
    }
}

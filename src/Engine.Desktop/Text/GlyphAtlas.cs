using System.Text;
using SkiaSharp;

namespace Engine.Desktop.Text;

/// <summary>Where a glyph's picture lies in the atlas and which local box it covers.</summary>
/// <param name="X">Left of the cell in atlas pixels.</param>
/// <param name="Y">Top of the cell in atlas pixels.</param>
/// <param name="Width">Width of the picture in atlas pixels (the box times the scale).</param>
/// <param name="Height">Height of the picture in atlas pixels.</param>
/// <param name="Left">Left of the box in label units, from the pen.</param>
/// <param name="Top">Top of the box in label units, from the baseline (y up).</param>
/// <param name="Right">Right of the box.</param>
/// <param name="Bottom">Bottom of the box.</param>
public readonly record struct AtlasGlyph(int X, int Y, float Width, float Height, float Left, float Top, float Right, float Bottom);

/// <summary>
/// Glyph pictures packed in rows into one square sheet of white coverage, for labels drawn from
/// their meshes: each glyph is rasterised once per font, size, style and pixel scale. The picture
/// covers the glyph's box at the label's font size, widened by a margin for overhangs, so the
/// box a label's quad spans maps straight onto it. When the sheet is full it starts over
/// (<see cref="Generation"/> changes); the caller flushes what it drew with the old sheet first.
/// </summary>
public sealed class GlyphAtlas
{
    private readonly Dictionary<Key, AtlasGlyph> _glyphs = [];
    private int _x;
    private int _y;
    private int _rowHeight;

    public GlyphAtlas(int size = 1024)
    {
        Size = size;
        Pixels = new byte[size * size];
    }

    public int Size { get; }

    /// <summary>Coverage, one byte per pixel, rows top to bottom.</summary>
    public byte[] Pixels { get; }

    /// <summary>Counts restarts of the sheet.</summary>
    public int Generation { get; private set; }

    public int Count => _glyphs.Count;

    /// <summary>How many glyphs were rasterised (cache misses).</summary>
    public long Rasterised { get; private set; }

    /// <summary>Called with a changed rectangle (x, y, width, height) after a glyph was drawn into <see cref="Pixels"/>.</summary>
    public Action<int, int, int, int>? Changed { get; set; }

    /// <summary>Called before the sheet starts over, so what refers to it can be drawn first.</summary>
    public Action? Restarting { get; set; }

    /// <summary>The margin around a glyph's box, in label units.</summary>
    public static float Margin(int fontSize) => 1f + fontSize * 0.12f;

    /// <summary>
    /// The glyph of <paramref name="codePoint"/> at <paramref name="fontSize"/> label units drawn at
    /// <paramref name="scale"/> pixels per unit; false for a glyph too large for the sheet.
    /// </summary>
    public bool TryGet(FontChain chain, int codePoint, int fontSize, float scale, bool bold, bool italic, out AtlasGlyph glyph)
    {
        // Scales within 1/64 share pictures, so a canvas that resizes slowly does not fill the sheet.
        var q = Math.Max(1, (int)MathF.Round(scale * 64f));
        var key = new Key(chain, codePoint, fontSize, q, bold, italic);
        if (_glyphs.TryGetValue(key, out glyph))
            return true;
        return Add(key, q / 64f, out glyph);
    }

    private bool Add(Key key, float scale, out AtlasGlyph glyph)
    {
        glyph = default;
        var face = Math.Max(key.Chain.FaceFor(key.CodePoint), 0);
        using var font = key.Chain.CreateFont(face, key.FontSize, key.Bold, key.Italic);
        Span<ushort> id = [font.GetGlyph(key.CodePoint)];
        Span<float> width = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(id, width, bounds);
        var b = bounds[0];
        var m = Margin(key.FontSize);
        // The box in label units, y up from the baseline, as the layout rounds it, then widened.
        float left = MathF.Floor(b.Left) - m, right = MathF.Ceiling(b.Right) + m;
        float top = MathF.Ceiling(-b.Top) + m, bottom = MathF.Floor(-b.Bottom) - m;
        var w = (right - left) * scale;
        var h = (top - bottom) * scale;
        var cw = (int)MathF.Ceiling(w) + 1;
        var ch = (int)MathF.Ceiling(h) + 1;
        if (cw + 1 > Size || ch + 1 > Size)
            return false;
        if (_x + cw + 1 > Size)
        {
            _x = 0;
            _y += _rowHeight + 1;
            _rowHeight = 0;
        }
        if (_y + ch + 1 > Size)
        {
            Restart();
            return Add(key, scale, out glyph);
        }
        var x = _x;
        var y = _y;
        _x += cw + 1;
        _rowHeight = Math.Max(_rowHeight, ch);
        Draw(key, face, scale, left, top, x, y, cw, ch);
        Rasterised++;
        glyph = new AtlasGlyph(x, y, w, h, left, top, right, bottom);
        _glyphs[key] = glyph;
        Changed?.Invoke(x, y, cw, ch);
        return true;
    }

    private void Draw(Key key, int face, float scale, float left, float top, int x, int y, int cw, int ch)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(cw, ch, SKColorType.Alpha8, SKAlphaType.Premul));
        bitmap.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        using (var font = key.Chain.CreateFont(face, key.FontSize * scale, key.Bold, key.Italic))
        using (var builder = new SKTextBlobBuilder())
        {
            ReadOnlySpan<ushort> glyphs = [font.GetGlyph(key.CodePoint)];
            ReadOnlySpan<SKPoint> at = [new SKPoint(-left * scale, top * scale)];
            builder.AddPositionedRun(glyphs, font, at);
            using var blob = builder.Build();
            if (blob is not null)
                canvas.DrawText(blob, 0, 0, paint);
        }
        var src = bitmap.GetPixelSpan();
        for (var row = 0; row < ch; row++)
            src.Slice(row * bitmap.RowBytes, cw).CopyTo(Pixels.AsSpan((y + row) * Size + x, cw));
    }

    private void Restart()
    {
        Restarting?.Invoke();
        _glyphs.Clear();
        Array.Clear(Pixels);
        _x = _y = _rowHeight = 0;
        Generation++;
    }

    /// <summary>The code point of the UTF-16 unit at <paramref name="index"/>; a low surrogate gives 0 (its pair's high half draws).</summary>
    public static int CodePointAt(string text, int index)
    {
        var c = text[index];
        if (char.IsHighSurrogate(c))
            return index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]) ? char.ConvertToUtf32(c, text[index + 1]) : 0xFFFD;
        if (char.IsLowSurrogate(c))
            return 0;
        return Rune.IsValid(c) ? c : 0xFFFD;
    }

    private readonly record struct Key(FontChain Chain, int CodePoint, int FontSize, int Scale64, bool Bold, bool Italic);
}

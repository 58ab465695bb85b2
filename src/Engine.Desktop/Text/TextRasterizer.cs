using SkiaSharp;

namespace Engine.Desktop.Text;

/// <summary>
/// A label's text as white RGBA pixels (straight alpha), to be tinted with the label's colour
/// when drawn. <see cref="OffsetX"/> and <see cref="OffsetY"/> place the top-left pixel relative to
/// the label box's top-left; the picture may reach outside the box.
/// </summary>
public sealed class TextBitmap(int width, int height, int offsetX, int offsetY, byte[] pixels)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int OffsetX { get; } = offsetX;
    public int OffsetY { get; } = offsetY;

    /// <summary>Width x Height x 4 bytes, rows top to bottom, R G B A.</summary>
    public byte[] Pixels { get; } = pixels;

    public byte AlphaAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3];
}

/// <summary>Shapes, lays out and rasterises text with a font chain; needs no window.</summary>
public static class TextRasterizer
{
    // Glyphs may overhang their line box (accents, Thai marks, italics): keep a margin around it.
    private const float Margin = 0.25f;

    /// <summary>Returns null when the text draws nothing (empty or only spaces).</summary>
    public static TextBitmap? Render(FontChain chain, string text, TextStyle style, float boxWidth, float boxHeight)
    {
        if (string.IsNullOrEmpty(text) || style.Size <= 0)
            return null;
        var layout = TextLayout.Create(chain, text, style, boxWidth, boxHeight);
        return Render(chain, layout, style);
    }

    public static TextBitmap? Render(FontChain chain, TextLayout layout, TextStyle style)
    {
        var size = style.Size;
        var bounds = layout.Bounds;
        if (layout.Runs.Count == 0 || bounds.Width <= 0)
            return null;
        var pad = MathF.Ceiling(size * Margin) + 1;
        var left = (int)MathF.Floor(bounds.Left - pad);
        var top = (int)MathF.Floor(bounds.Top - pad);
        var width = (int)MathF.Ceiling(bounds.Right + pad) - left;
        var height = (int)MathF.Ceiling(bounds.Bottom + pad) - top;
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels)
            return null;

        // Coverage only: the colour is a tint at draw time, so a fading label never re-renders.
        using var coverage = new SKBitmap(new SKImageInfo(width, height, SKColorType.Alpha8, SKAlphaType.Premul));
        coverage.Erase(SKColors.Transparent);
        using (var canvas = new SKCanvas(coverage))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            canvas.Translate(-left, -top);
            var fonts = new SKFont?[chain.Count];
            using var builder = new SKTextBlobBuilder();
            foreach (var run in layout.Runs)
            {
                var font = fonts[run.Face] ??= chain.CreateFont(run.Face, size, style.Bold, style.Italic);
                builder.AddPositionedRun(run.Glyphs, font, run.Positions);
            }
            using (var blob = builder.Build())
            {
                if (blob is not null)
                    canvas.DrawText(blob, 0, 0, paint);
            }
            foreach (var font in fonts)
                font?.Dispose();
        }

        var alpha = coverage.GetPixelSpan();
        var rowBytes = coverage.RowBytes;
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var src = alpha.Slice(y * rowBytes, width);
            var dst = pixels.AsSpan(y * width * 4, width * 4);
            for (var x = 0; x < width; x++)
            {
                dst[x * 4] = 255;
                dst[x * 4 + 1] = 255;
                dst[x * 4 + 2] = 255;
                dst[x * 4 + 3] = src[x];
            }
        }
        return new TextBitmap(width, height, left, top, pixels);
    }

    // A label larger than any screen is a mistake upstream; drawing nothing beats running out of memory.
    private const long MaxPixels = 8192L * 8192L;
}

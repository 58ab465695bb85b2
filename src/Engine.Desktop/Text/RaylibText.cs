using Raylib_cs;

namespace Engine.Desktop.Text;

/// <summary>Draws labels through the text cache as Raylib textures tinted with the label's colour.</summary>
public sealed class RaylibText(FontChain chain) : IDisposable
{
    private readonly TextCache<Texture2D> _cache = new(Upload, Raylib.UnloadTexture);

    public FontChain Chain => chain;

    public long Renders => _cache.Renders;

    /// <summary>
    /// Draws <paramref name="text"/> laid out in the box whose top-left pixel is (x, y), with the
    /// given pixel size, tinted with <paramref name="tint"/>.
    /// </summary>
    public void Draw(string text, TextStyle style, float x, float y, int boxWidth, int boxHeight, Color tint)
    {
        if (tint.A == 0 || !_cache.TryGet(chain, text, style, boxWidth, boxHeight, out var cached))
            return;
        // Whole pixels keep the glyphs as sharp as they were rasterised.
        var left = MathF.Round(x) + cached.OffsetX;
        var top = MathF.Round(y) + cached.OffsetY;
        Raylib.DrawTexture(cached.Texture, (int)left, (int)top, tint);
    }

    public void EndFrame() => _cache.EndFrame();

    private static unsafe Texture2D Upload(TextBitmap bitmap)
    {
        fixed (byte* pixels = bitmap.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = bitmap.Width,
                Height = bitmap.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }

    public void Dispose() => _cache.Dispose();
}

/*
 * Binds the generic text cache to Raylib: a miss in TryGet rasterises the label and uploads it,
 * and the cache later unloads the texture.
 */
using Engine.Desktop.Drawing;
using Raylib_cs;

namespace Engine.Desktop.Text;

using Texture2D = Raylib_cs.Texture2D;

/// <summary>Label textures for Raylib, through the text cache: white text to be tinted when drawn.</summary>
public sealed class RaylibText : IDisposable
{
    private readonly TextCache<Texture2D> _cache = new(Upload, Raylib.UnloadTexture);

    public long Renders => _cache.Renders;

    public int Count => _cache.Count;

    /// <summary>
    /// On false, `cached` holds a default texture; on true the cache still owns it, so callers must
    /// not unload it.
    /// </summary>
    public bool TryGet(FontChain chain, string text, TextStyle style, int boxWidth, int boxHeight, out CachedText<Texture2D> cached) =>
        _cache.TryGet(chain, text, style, boxWidth, boxHeight, out cached);

    public void EndFrame() => _cache.EndFrame();

    private static unsafe Texture2D Upload(TextBitmap bitmap)
    {
        // Pinned so the garbage collector cannot move the pixels while they are read through the
        // pointer.
        fixed (byte* pixels = bitmap.Pixels)
            return TextureUploads.UploadRgba(pixels, bitmap.Width, bitmap.Height, TextureFilter.Bilinear);
    }

    public void Dispose() => _cache.Dispose();
}

using Raylib_cs;
using EngineTexture = Engine.Texture2D;

namespace Engine.Desktop.Drawing;

using Texture2D = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

/// <summary>
/// GPU copies of the engine's textures. A texture is uploaded when first drawn and again after
/// each Apply; a copy whose texture was destroyed, or that was not drawn for a while, is freed.
/// </summary>
internal sealed class TextureUploads(int keepFrames = 300) : IDisposable
{
    private readonly record struct Entry(Texture2D Gpu, int Version, VisibleTexels? Visible);

    private readonly FrameCache<EngineTexture, Entry> _entries =
        new(e => Raylib.UnloadTexture(e.Gpu), keepFrames, ReferenceEqualityComparer.Instance);

    public int Count => _entries.Count;

    public Texture2D Get(EngineTexture texture)
    {
        if (_entries.TryGet(texture, out var entry))
        {
            if (entry.Version != texture.Version || entry.Gpu.Width != texture.width || entry.Gpu.Height != texture.height)
            {
                Raylib.UnloadTexture(entry.Gpu);
                entry = new Entry(Upload(texture), texture.Version, null);
            }
        }
        else
            entry = new Entry(Upload(texture), texture.Version, null);
        _entries.Use(texture, entry);
        return entry.Gpu;
    }

    /// <summary>The visible texels of a texture that <see cref="Get"/> gave this frame, found once per upload.</summary>
    public VisibleTexels Visible(EngineTexture texture)
    {
        _entries.TryGet(texture, out var entry);
        if (entry.Visible is { } known)
            return known;
        var visible = VisibleTexels.Of(texture.RawPixels, texture.width, texture.height);
        _entries.Use(texture, entry with { Visible = visible });
        return visible;
    }

    private static unsafe Texture2D Upload(EngineTexture texture)
    {
        // The engine's rows run bottom to top; they are uploaded as they are and read with v = y / height.
        fixed (Color32* pixels = texture.RawPixels)
        {
            var gpu = UploadRgba(pixels, texture.width, texture.height, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            return gpu;
        }
    }

    /// <summary>A GPU texture from 8-bit RGBA pixels, rows as they are in memory.</summary>
    internal static unsafe Texture2D UploadRgba(void* pixels, int width, int height, TextureFilter filter)
    {
        var image = new Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var gpu = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(gpu, filter);
        return gpu;
    }

    public void EndFrame() => _entries.EndFrame(texture => texture == null);

    public void Dispose() => _entries.Dispose();
}

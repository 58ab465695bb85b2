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
    private readonly Dictionary<EngineTexture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> _stale = [];
    private long _frame;

    private struct Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    public int Count => _entries.Count;

    public Texture2D Get(EngineTexture texture)
    {
        if (_entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version || entry.Gpu.Width != texture.width || entry.Gpu.Height != texture.height)
            {
                Raylib.UnloadTexture(entry.Gpu);
                entry.Gpu = Upload(texture);
                entry.Version = texture.Version;
            }
        }
        else
            entry = new Entry { Gpu = Upload(texture), Version = texture.Version };
        entry.LastUsed = _frame;
        _entries[texture] = entry;
        return entry.Gpu;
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

    public void EndFrame()
    {
        _frame++;
        if (_frame % 30 != 0)
            return;
        foreach (var (texture, entry) in _entries)
            if (texture == null || _frame - entry.LastUsed > keepFrames)
                _stale.Add(texture!);
        foreach (var texture in _stale)
            if (_entries.Remove(texture, out var entry))
                Raylib.UnloadTexture(entry.Gpu);
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            Raylib.UnloadTexture(entry.Gpu);
        _entries.Clear();
    }
}

/*
 * Keeps a GPU sheet in step with a GlyphAtlas through two callbacks. Once the texture exists, a
 * changed area is copied at once, while a restart only raises a flag. Reading Id does the deferred
 * work: it creates the texture on first use and resends the whole sheet after a restart.
 */
using Engine.Desktop.Text;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

using Texture2D = Raylib_cs.Texture2D;

/// <summary>The glyph atlas on the GPU: white pixels whose alpha is the atlas's coverage, updated where glyphs were added.</summary>
internal sealed class AtlasTexture : IDisposable
{
    private Texture2D _texture;
    private byte[] _staging = new byte[4096];

    public AtlasTexture(GlyphAtlas atlas)
    {
        Atlas = atlas;
        atlas.Changed = Upload;
        // What was drawn with the old sheet goes out before its pixels are cleared.
        atlas.Restarting = () =>
        {
            Rlgl.DrawRenderBatchActive();
            _cleared = true;
        };
    }

    private bool _cleared;

    public GlyphAtlas Atlas { get; }

    public uint Id
    {
        get
        {
            Ensure();
            return _texture.Id;
        }
    }

    private unsafe void Ensure()
    {
        if (_texture.Id != 0 && !_cleared)
            return;
        if (_texture.Id == 0)
        {
            var image = Raylib.GenImageColor(Atlas.Size, Atlas.Size, new Raylib_cs.Color(255, 255, 255, 0));
            _texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        }
        if (_cleared)
        {
            // Lowered before the upload: were the texture still missing, Upload would call Ensure
            // again, and a raised flag would keep the two calling each other.
            _cleared = false;
            Upload(0, 0, Atlas.Size, Atlas.Size);
        }
    }

    private unsafe void Upload(int x, int y, int w, int h)
    {
        if (_texture.Id == 0)
        {
            Ensure();
            return;
        }
        var n = w * h * 4;
        // Grows at least twofold: a 40 x 40 area needs 6400 bytes, so the first 4096 become 8192.
        if (_staging.Length < n)
            _staging = new byte[Math.Max(n, _staging.Length * 2)];
        var src = Atlas.Pixels;
        var size = Atlas.Size;
        for (var row = 0; row < h; row++)
        {
            // The source has one byte per pixel in rows of the sheet's width; the staging rows are
            // packed, four bytes per pixel.
            var s = (y + row) * size + x;
            var d = row * w * 4;
            for (var col = 0; col < w; col++)
            {
                _staging[d] = _staging[d + 1] = _staging[d + 2] = 255;
                _staging[d + 3] = src[s + col];
                d += 4;
            }
        }
        fixed (byte* p = _staging)
            Raylib.UpdateTextureRec(_texture, new Rectangle(x, y, w, h), p);
    }

    public void Dispose()
    {
        if (_texture.Id != 0)
            Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}

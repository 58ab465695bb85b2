using Raylib_cs;
using EngineTexture = Engine.Texture2D;

namespace Engine.Desktop.Drawing;

using Texture2D = Raylib_cs.Texture2D;

/// <summary>
/// GPU sheets that hold small pictures side by side, so that sprites drawn one after another from
/// different pictures go out in one draw instead of one each. A picture sits in its own slot with
/// its edge texels repeated once around it: a bilinear sample inside the picture's own 0..1 range
/// reads what the picture alone, clamped at its edges, would give. A slot not drawn for a while is
/// given up, and a sheet with no slot in use is freed; a picture that finds no room (or is not
/// filtered and clamped the sheets' way) is drawn from its own texture.
/// </summary>
internal sealed class SpriteSheets : IDisposable
{
    /// <summary>The side of a sheet in texels.</summary>
    public const int Size = 2048;

    /// <summary>The largest picture side a sheet takes.</summary>
    public const int MaxSide = 512;

    private const int MaxSheets = 4;

    /// <summary>Where a picture lies: the sheet's texture and the picture's first texel on it.</summary>
    public readonly record struct Place(uint Texture, int X, int Y, VisibleTexels Visible);

    private readonly record struct Slot(int Sheet, int X, int Y, int Width, int Height, int Version, VisibleTexels Visible);

    private readonly Sheet?[] _sheets = new Sheet?[MaxSheets];
    private readonly FrameCache<EngineTexture, Slot> _slots;
    private Color32[] _staging = [];

    public SpriteSheets(int keepFrames = 300) => _slots = new(Free, keepFrames, ReferenceEqualityComparer.Instance);

    public int SheetCount
    {
        get
        {
            var n = 0;
            foreach (var s in _sheets)
                if (s is not null)
                    n++;
            return n;
        }
    }

    /// <summary>Whether the sheets take the picture at all: small, filtered and clamped.</summary>
    public static bool Takes(EngineTexture texture) =>
        texture.width <= MaxSide && texture.height <= MaxSide
        && texture.filterMode != FilterMode.Point && texture.wrapMode == TextureWrapMode.Clamp;

    /// <summary>The picture's place on a sheet, uploaded when it is new or was applied again; false when it has none.</summary>
    public bool TryGet(EngineTexture texture, out Place place)
    {
        place = default;
        if (!Takes(texture))
            return false;
        if (_slots.TryGet(texture, out var slot))
        {
            if (slot.Version != texture.Version || slot.Width != texture.width || slot.Height != texture.height)
            {
                if (slot.Width == texture.width && slot.Height == texture.height)
                {
                    // What the batch holds was drawn with the old pixels.
                    Rlgl.DrawRenderBatchActive();
                    slot = Upload(texture, slot.Sheet, slot.X, slot.Y);
                }
                else
                {
                    Free(slot);
                    if (!TryPlace(texture, out slot))
                    {
                        _slots.Remove(texture);
                        return false;
                    }
                }
            }
        }
        else if (!TryPlace(texture, out slot))
            return false;
        _slots.Use(texture, slot);
        place = new Place(_sheets[slot.Sheet]!.Gpu.Id, slot.X + 1, slot.Y + 1, slot.Visible);
        return true;
    }

    private bool TryPlace(EngineTexture texture, out Slot slot)
    {
        int w = texture.width + 2, h = texture.height + 2;
        for (var i = 0; i < MaxSheets; i++)
        {
            var sheet = _sheets[i];
            if (sheet is null)
                _sheets[i] = sheet = new Sheet();
            if (sheet.TryPack(w, h, out var x, out var y))
            {
                sheet.Live++;
                slot = Upload(texture, i, x, y);
                return true;
            }
        }
        slot = default;
        return false;
    }

    /// <summary>Copies the picture into its slot, its edge rows and columns repeated around it.</summary>
    private unsafe Slot Upload(EngineTexture texture, int sheet, int x, int y)
    {
        int w = texture.width, h = texture.height, sw = w + 2;
        var n = sw * (h + 2);
        if (_staging.Length < n)
            _staging = new Color32[Math.Max(n, _staging.Length * 2)];
        var src = texture.RawPixels;
        for (var row = -1; row <= h; row++)
        {
            var from = src.Slice(Math.Clamp(row, 0, h - 1) * w, w);
            var to = _staging.AsSpan((row + 1) * sw, sw);
            to[0] = from[0];
            from.CopyTo(to[1..]);
            to[sw - 1] = from[w - 1];
        }
        fixed (Color32* p = _staging)
            Raylib.UpdateTextureRec(_sheets[sheet]!.Gpu, new Rectangle(x, y, sw, h + 2), p);
        return new Slot(sheet, x, y, w, h, texture.Version, VisibleTexels.Of(src, w, h));
    }

    private void Free(Slot slot)
    {
        var sheet = _sheets[slot.Sheet];
        if (sheet is null || --sheet.Live > 0)
            return;
        // Nothing on it is drawn any more; what the batch holds from it goes out first.
        Rlgl.DrawRenderBatchActive();
        sheet.Dispose();
        _sheets[slot.Sheet] = null;
    }

    /// <summary>Ends a frame: slots of pictures destroyed or not drawn for a while are given up.</summary>
    public void EndFrame() => _slots.EndFrame(texture => texture == null);

    public void Dispose()
    {
        _slots.Dispose();
        for (var i = 0; i < MaxSheets; i++)
        {
            _sheets[i]?.Dispose();
            _sheets[i] = null;
        }
    }

    /// <summary>One sheet, filled shelf by shelf: a picture goes on the lowest shelf it fits that is not much taller than it.</summary>
    private sealed class Sheet : IDisposable
    {
        private readonly List<(int Y, int Height, int Used)> _shelves = [];
        private int _top;

        public unsafe Sheet()
        {
            var id = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR8G8B8A8, 1);
            Gpu = new Texture2D { Id = id, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(Gpu, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(Gpu, TextureWrap.Clamp);
        }

        public Texture2D Gpu { get; }

        /// <summary>Slots in use.</summary>
        public int Live;

        public bool TryPack(int w, int h, out int x, out int y)
        {
            var best = -1;
            for (var i = 0; i < _shelves.Count; i++)
            {
                var s = _shelves[i];
                if (s.Height >= h && Size - s.Used >= w && (best < 0 || s.Height < _shelves[best].Height))
                    best = i;
            }
            // A much taller shelf is taken only when no new one fits.
            if (best >= 0 && (_shelves[best].Height <= h + h / 2 || _top + h > Size))
            {
                var s = _shelves[best];
                (x, y) = (s.Used, s.Y);
                _shelves[best] = s with { Used = s.Used + w };
                return true;
            }
            if (_top + h <= Size && w <= Size)
            {
                _shelves.Add((_top, h, w));
                (x, y) = (0, _top);
                _top += h;
                return true;
            }
            (x, y) = (0, 0);
            return false;
        }

        public void Dispose() => Rlgl.UnloadTexture(Gpu.Id);
    }
}

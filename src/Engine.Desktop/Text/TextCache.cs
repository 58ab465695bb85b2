using Engine.Desktop.Drawing;

namespace Engine.Desktop.Text;

/// <summary>
/// Rendered labels kept between frames, so a steady frame neither shapes nor uploads anything.
/// Keyed by everything that changes the pixels (the colour is a tint and is not part of it);
/// an entry unused for <see cref="KeepFrames"/> frames is released.
/// </summary>
public sealed class TextCache<TTexture>(
    Func<TextBitmap, TTexture> upload,
    Action<TTexture> release,
    int keepFrames = 120) : IDisposable
{
    private readonly FrameCache<TextKey, Entry> _entries = new(e => { if (e.HasText) release(e.Text.Texture); }, keepFrames);

    public int KeepFrames { get; } = keepFrames;

    public int Count => _entries.Count;

    /// <summary>How many times text was shaped and rasterised: a cache miss.</summary>
    public long Renders { get; private set; }

    /// <summary>The texture for a label, or false when the text draws nothing.</summary>
    public bool TryGet(FontChain chain, string text, TextStyle style, int boxWidth, int boxHeight, out CachedText<TTexture> result)
    {
        var key = new TextKey(chain, text, style, boxWidth, boxHeight);
        if (!_entries.TryGet(key, out var entry))
        {
            Renders++;
            var bitmap = TextRasterizer.Render(chain, text, style, boxWidth, boxHeight);
            entry = bitmap is null
                ? new Entry(default, false)
                : new Entry(new CachedText<TTexture>(upload(bitmap), bitmap.Width, bitmap.Height, bitmap.OffsetX, bitmap.OffsetY), true);
        }
        _entries.Use(key, entry);
        result = entry.Text;
        return entry.HasText;
    }

    /// <summary>Ends a frame: releases what has not been drawn for a while.</summary>
    public void EndFrame() => _entries.EndFrame();

    public void Dispose() => _entries.Dispose();

    private readonly record struct Entry(CachedText<TTexture> Text, bool HasText);

    private readonly record struct TextKey(FontChain Chain, string Text, TextStyle Style, int BoxWidth, int BoxHeight);
}

/// <summary>A label's uploaded text and where its top-left pixel sits relative to the box.</summary>
public readonly record struct CachedText<TTexture>(TTexture Texture, int Width, int Height, int OffsetX, int OffsetY);

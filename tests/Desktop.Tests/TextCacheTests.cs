/*
 * Drives TextCache as a frame loop would, with TryGet for each label and then EndFrame, and counts
 * what it renders, uploads and releases. The texture type is the bitmap itself, so no window or
 * graphics device is needed. The fonts come from the shared collection fixture.
 */
using Engine.Desktop.Text;

namespace Desktop.Tests;

[Collection(FontsCollection.Name)]
public sealed class TextCacheTests(TestFonts fonts)
{
    private sealed class Uploads
    {
        public int Uploaded;
        public readonly List<TextBitmap> Released = [];
    }

    /// <summary>
    /// The upload callback hands the bitmap back as its own texture, which lets a test compare
    /// released textures by identity.
    /// </summary>
    private static TextCache<TextBitmap> Cache(Uploads u, int keep = 120) =>
        new(b => { u.Uploaded++; return b; }, b => u.Released.Add(b), keep);

    [Fact]
    public void ASteadyLabelIsShapedOnce()
    {
        var u = new Uploads();
        using var cache = Cache(u);
        // More frames than the default keep of 120, so a label that is asked for in each frame
        // must outlive that limit.
        for (var frame = 0; frame < 200; frame++)
        {
            Assert.True(cache.TryGet(fonts.Chain, "欢迎", new TextStyle(24), 200, 40, out _));
            cache.EndFrame();
        }
        Assert.Equal(1, cache.Renders);
        Assert.Equal(1, u.Uploaded);
        Assert.Empty(u.Released);
    }

    [Fact]
    public void AChangeOfTextSizeOrBoxRendersAgain()
    {
        var u = new Uploads();
        using var cache = Cache(u);
        // Text, size, box width and alignment each change once against the first call, which makes
        // five renders. The sixth call repeats the first and must be a hit.
        cache.TryGet(fonts.Chain, "Shell", new TextStyle(24), 200, 40, out _);
        cache.TryGet(fonts.Chain, "Shell!", new TextStyle(24), 200, 40, out _);
        cache.TryGet(fonts.Chain, "Shell", new TextStyle(25), 200, 40, out _);
        cache.TryGet(fonts.Chain, "Shell", new TextStyle(24), 201, 40, out _);
        cache.TryGet(fonts.Chain, "Shell", new TextStyle(24, HorizontalAlign.Right), 200, 40, out _);
        cache.TryGet(fonts.Chain, "Shell", new TextStyle(24), 200, 40, out _);
        Assert.Equal(5, cache.Renders);
    }

    [Fact]
    public void EmptyTextIsRememberedAsNothingToDraw()
    {
        var u = new Uploads();
        using var cache = Cache(u);
        Assert.False(cache.TryGet(fonts.Chain, "", new TextStyle(24), 200, 40, out _));
        Assert.False(cache.TryGet(fonts.Chain, "", new TextStyle(24), 200, 40, out _));
        // The empty result is cached as well: the second call returns false without another
        // render.
        Assert.Equal(1, cache.Renders);
        Assert.Equal(0, u.Uploaded);
    }

    [Fact]
    public void LabelsNotDrawnForAWhileAreReleasedAndOthersKept()
    {
        var u = new Uploads();
        using var cache = Cache(u, keep: 10);
        cache.TryGet(fonts.Chain, "gone", new TextStyle(24), 200, 40, out var gone);
        for (var frame = 0; frame < 100; frame++)
        {
            cache.TryGet(fonts.Chain, "kept", new TextStyle(24), 200, 40, out _);
            cache.EndFrame();
        }
        Assert.Equal([gone.Texture], u.Released);
        Assert.Equal(1, cache.Count);
        // Disposing releases the label that was still kept, which brings the count from 1 to 2.
        cache.Dispose();
        Assert.Equal(2, u.Released.Count);
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        var u = new Uploads();
        using var cache = Cache(u);
        var text = "ยินดีต้อนรับ";
        var style = new TextStyle(24, HorizontalAlign.Center);
        // The warm-up takes the single render and other first-call costs, so that the measured
        // loop sees only cache hits.
        for (var frame = 0; frame < 60; frame++)
        {
            cache.TryGet(fonts.Chain, text, style, 200, 40, out _);
            cache.EndFrame();
        }
        // The counter covers this thread only, so allocations of tests on other threads do not
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 300; frame++)
        {
            cache.TryGet(fonts.Chain, text, style, 200, 40, out _);
            cache.EndFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

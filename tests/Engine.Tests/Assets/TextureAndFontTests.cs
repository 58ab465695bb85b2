/*
 * Checks textures, image decoding, sprites, fonts, text assets and URL opening through their
 * public results and the errors they log. Image tests plug a fake decoder into a static slot, and
 * the font test subscribes to a static event, so both are undone afterwards to keep later tests
 * unaffected. Texture tests compare version numbers taken before and after a change to see when
 * new pixels are published.
 */
namespace Engine.Tests.Assets;

public sealed class TextureAndFontTests : EngineTest
{
    /// <summary>
    /// Wraps a function in which null means the data could not be decoded. The span is copied to an
    /// array because a span cannot be a type argument of Func.
    /// </summary>
    sealed class FakeDecoder(Func<byte[], (int W, int H, Color32[] P)?> decode) : IImageDecoder
    {
        public bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels)
        {
            var r = decode(data.ToArray());
            (width, height, pixels) = r ?? (0, 0, []);
            return r is not null;
        }
    }

    public override void Dispose()
    {
        ImageConversion.Decoder = null;
        base.Dispose();
    }

    [Fact]
    public void ATextureHoldsRgbaPixelsThatApplyPublishes()
    {
        var tex = new Texture2D(4, 2);
        var version = tex.Version;
        // Alpha 0.5 becomes 0.5 * 255 = 127.5, which is stored as 128.
        tex.SetPixel(3, 1, new Color(1, 0, 0, 0.5f));
        Assert.Equal(new Color32(255, 0, 0, 128), tex.GetPixel32(3, 1));
        var copy = tex.GetPixels32();
        copy[0] = new Color32(1, 2, 3, 4);
        // Writing to the array from GetPixels32 must not reach the texture, and SetPixel alone
        // must leave the version unchanged until Apply.
        Assert.Equal(default, tex.GetPixel32(0, 0));
        Assert.Equal(version, tex.Version);
        tex.Apply();
        Assert.NotEqual(version, tex.Version);
    }

    [Fact]
    public void LoadImageTakesTheDecodedSizeAndPixelsOrLeavesTheTextureAlone()
    {
        var tex = new Texture2D(2, 2);
        // The red pixel is a witness: it must survive the failed loads below.
        tex.SetPixel(0, 0, Color.red);
        Assert.False(tex.LoadImage([1, 2, 3]));
        Assert.Contains("No image decoder", Assert.Single(Errors));

        // Accepts only data whose first byte is 7, so one decoder serves both the failing and the
        // succeeding load.
        ImageConversion.Decoder = new FakeDecoder(d => d[0] == 7 ? (3, 1, [new(1, 1, 1, 1), new(2, 2, 2, 2), new(3, 3, 3, 3)]) : null);
        Assert.False(tex.LoadImage([9]));
        Assert.Equal((2, 2), (tex.width, tex.height));
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(0, 0));

        var version = tex.Version;
        Assert.True(tex.LoadImage([7]));
        Assert.Equal((3, 1), (tex.width, tex.height));
        Assert.Equal(new Color32(3, 3, 3, 3), tex.GetPixel32(2, 0));
        // A successful load changes the version without a call to Apply.
        Assert.NotEqual(version, tex.Version);

        // An exception from the decoder must end as a false result and a logged error, not reach
        // the caller.
        ImageConversion.Decoder = new FakeDecoder(_ => throw new InvalidOperationException("broken codec"));
        Assert.False(tex.LoadImage([7]));
        Assert.Contains("broken codec", Errors.Last());
    }

    [Fact]
    public void ASpriteCoversARectangleWithAPivotInPixelsAndABorder()
    {
        var tex = new Texture2D(64, 32) { name = "atlas" };
        // The pivot is given as a fraction of the rectangle and read back in pixels from its
        // corner: 0.5 * 32 = 16 and 0 * 32 = 0.
        var sprite = Sprite.Create(tex, new Rect(16, 0, 32, 32), new Vector2(0.5f, 0f), 100f, new Vector4(4, 4, 4, 4));
        Assert.Same(tex, sprite.texture);
        Assert.Equal(new Vector2(16, 0), sprite.pivot);
        Assert.Equal(new Vector4(4, 4, 4, 4), sprite.border);
        // 40 + 32 = 72 passes the texture's width of 64.
        Assert.Throws<ArgumentException>(() => Sprite.Create(tex, new Rect(40, 0, 32, 32), Vector2.zero));
    }

    [Fact]
    public void AFontFromBytesMustBeAFontFileAndIsAnnounced()
    {
        Assert.Throws<ArgumentException>(() => Font.FromBytes("not a font at all"u8.ToArray(), "Bad"));
        Font? announced = null;
        void OnAdded(Font f) => announced = f;
        Font.FontAdded += OnAdded;
        try
        {
            var font = Font.FromBytes(PackFolder.FakeFont, "Fancy");
            Assert.Same(font, announced);
            Assert.True(font.hasData);
            // The lookup ignores case: "fancy" finds "Fancy".
            Assert.Same(font, Font.FindLoaded("fancy"));
            Assert.Equal(["Arial"], new Font("Arial").fontNames);
            Assert.False(new Font("Arial").hasData);
        }
        finally
        {
            Font.FontAdded -= OnAdded;
        }
    }

    [Fact]
    public void AFontGivesCharacterMetricsFromTheTextLayoutsGlyphSource()
    {
        var font = new Font("Any");
        font.RequestCharactersInTexture("A欢", 20);
        Assert.True(font.GetCharacterInfo('A', out var a, 20));
        Assert.True(font.GetCharacterInfo('欢', out var wide, 20));
        Assert.Equal(('A', 20), (a.index, a.size));
        Assert.True(wide.advance > a.advance);
        Assert.False(font.GetCharacterInfo('A', out _, 0));
    }

    [Fact]
    public void ATextAssetDropsTheByteOrderMarkFromItsText()
    {
        var asset = new TextAsset([0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i'], "t");
        Assert.Equal("hi", asset.text);
        // The raw bytes keep the three-byte mark: 3 + 2 = 5.
        Assert.Equal(5, asset.bytes.Length);
    }

    [Theory]
    [InlineData("https://example.com/pay?x=1", true)]
    [InlineData("line://ti/p/@shell", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("relative/page.html", false)]
    [InlineData("", false)]
    public void OpenURLHandsOnlyAbsoluteNonFileAddressesOn(string url, bool opened)
    {
        // The list is static, so addresses from earlier cases must go first or Contains could
        // match an old one.
        lock (Application.OpenedUrls) Application.OpenedUrls.Clear();
        Application.OpenURL(url);
        Assert.Equal(opened, Application.OpenedUrls.Contains(url));
        // A refused address logs exactly one error and an accepted one logs none.
        Assert.Equal(opened ? 0 : 1, Errors.Count());
    }
}

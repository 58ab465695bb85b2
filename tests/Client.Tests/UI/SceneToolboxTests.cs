/*
 * Checks the scene helpers of QvTool, Utils and InstantiateUtil: pointer mapping, colours, child
 * handling, sprites, alpha, blinking, avatars, pop-ups and object creation. Each test builds its
 * own objects, calls a helper and reads the engine state back, stepping frames where the effect is
 * delayed or animated. Tests that need a decoded image put a SolidDecoder into the static
 * ImageConversion.Decoder and restore the old one in a finally block. DestroyJournal records the
 * order in which children are destroyed.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.UI;

public class SceneToolboxTests : UiTest
{
    /// <summary>
    /// The origin is the middle of the screen and both axes use 640 / height. For 1920 x 1080, x =
    /// 1920 gives (1920 - 960) * 640 / 1080 = 568.8889, where 1136 / width would give 568. In the
    /// last row a width of 1921 still maps x = 960 to 0, so the width is halved as an integer: 960,
    /// not 960.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 960f, 540f, 0f, 0f)]
    [InlineData(1920, 1080, 1920f, 1080f, 568.8889f, 320f)]
    [InlineData(2272, 1280, 2272f, 1280f, 568f, 320f)]
    [InlineData(1921, 1080, 960f, 540f, 0f, 0f)]
    public void Pointer_positions_map_to_table_units_scaled_by_the_height(int w, int h, float x, float y, float tx, float ty)
    {
        Engine.Screen.SetSize(w, h);
        var p = QvTool.TransformationInputPos(new Vector3(x, y, 5f));
        Assert.Equal(tx, p.x, 3);
        Assert.Equal(ty, p.y, 3);
        Assert.Equal(640f / h, QvTool.ysplit);
        // xsplit is set from the width as well, but the expected x values above do not use it.
        Assert.Equal(1136f / w, QvTool.xsplit);
    }

    /// <summary>
    /// Each sixth of the range moves one channel. At 1/6 red and green are both full, at 1/3 green
    /// stands alone, at 1/2 green and blue are full, and at 2/3 only blue is left. Both 0 and 1
    /// give red, so the ramp closes on itself.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(1f / 6f, 1f, 1f, 0f)]
    [InlineData(1f / 3f, 0f, 1f, 0f)]
    [InlineData(0.5f, 0f, 1f, 1f)]
    [InlineData(2f / 3f, 0f, 0f, 1f)]
    [InlineData(1f, 1f, 0f, 0f)]
    public void The_colour_ramp_runs_red_green_blue_red(float c, float r, float g, float b)
    {
        var colour = QvTool.GetColor(c);
        Assert.Equal(r, colour.r, 4);
        Assert.Equal(g, colour.g, 4);
        Assert.Equal(b, colour.b, 4);
        Assert.Equal(1f, colour.a);
    }

    [Fact]
    public void Children_are_added_placed_and_removed_last_first()
    {
        var parent = new GameObject("P");
        var a = new GameObject("a");
        // A scale other than one makes it visible that AddChild resets the scale.
        a.transform.localScale = new Vector3(3, 3, 3);
        Utils.AddChild(parent, a);
        Assert.Equal((Vector3.zero, Vector3.one), (a.transform.localPosition, a.transform.localScale));
        QvTool.AddChild(parent, new GameObject("b"), new Vector3(1, 2, 3), new Vector3(2, 2, 2), "named");
        Assert.Equal(new Vector3(1, 2, 3), parent.transform.Find("named")!.localPosition);
        Utils.AddChild(parent, new GameObject("c"), Vector3.one, Vector3.one);
        var order = new List<string>();
        // The journals go on only after all three children are in place and share one list, so the
        // list shows the order of destruction.
        foreach (Transform t in parent.transform) t.gameObject.AddComponent<DestroyJournal>().Journal = order;
        QvTool.RemoveAllChild(parent);
        // The journal and the child count are read after a frame, so that removals put off to its
        // end are included.
        Frame();
        Assert.Equal(new[] { "c", "named", "a" }, order);
        Assert.Equal(0, parent.transform.childCount);
    }

    [Fact]
    public void Visibility_ignores_missing_objects()
    {
        var go = new GameObject("g");
        QvTool.SetVisible(go, false);
        Assert.False(Utils.IsVisible(go));
        QvTool.SetIsVisible(go, true);
        Assert.True(QvTool.CheckIVisible(go));
        // A destroyed object and a real null are different cases in C#, so both are passed in;
        // neither may throw.
        Engine.Object.DestroyImmediate(go);
        QvTool.SetVisible(go, true);
        QvTool.SetVisible(null!, true);
        Assert.False(QvTool.IsVisible(go));
    }

    [Fact]
    public void Sprites_from_script_sizes_are_refused_when_out_of_range()
    {
        Assert.Null(QvTool.CreateSprite([1, 2, 3], 0, 10));
        Assert.Null(QvTool.CreateSprite([1, 2, 3], 10, -1));
        Assert.Null(QvTool.CreateSprite([1, 2, 3], 100_000, 10));
        // One error for each refused call above: zero width, negative height and a width of
        // 100,000.
        Assert.Equal(3, Errors.Count(e => e.Contains("refused")));
        // Headless there is no image decoder: decoding fails with one line and no sprite.
        Assert.Null(QvTool.CreateSprite([1, 2, 3], 10, 10));
        Assert.Contains(Errors, e => e.Contains("image decoding failed"));
    }

    [Fact]
    public void Sprites_are_clipped_to_the_decoded_image()
    {
        // The decoder is static and shared by the process, so it must be put back even when an
        // assertion fails.
        var saved = ImageConversion.Decoder;
        ImageConversion.Decoder = new SolidDecoder(8, 4);
        try
        {
            // The decoded image is 8 x 4 and 100 x 2 is asked for. Each axis takes the smaller
            // value, which gives 8 x 2.
            var sprite = QvTool.CreateSprite([0], 100, 2)!;
            Assert.Equal(new Rect(0, 0, 8, 2), sprite.rect);
            Assert.Equal(Vector2.zero, sprite.pivot);
        }
        finally
        {
            ImageConversion.Decoder = saved;
        }
    }

    [Fact]
    public void An_unknown_shader_keeps_the_old_one_and_the_order_is_still_set()
    {
        var go = new GameObject("fx");
        var child = new GameObject("spark");
        child.transform.SetParent(go.transform, false);
        var a = go.AddComponent<SpriteRenderer>();
        var b = child.AddComponent<SpriteRenderer>();
        // Without a shader name the additive particle shader is used; the order reaches the
        // child's renderer too.
        Utils.SetParticleShader(go, 7);
        Assert.Equal(Shader.ParticlesAdditive, a.material!.shader.name);
        Assert.Equal((7, 7), (a.sortingOrder, b.sortingOrder));
        Utils.SetParticleShader(go, "No/Such/Shader", 9);
        Assert.Equal(Shader.ParticlesAdditive, b.material!.shader.name);
        Assert.Equal((9, 9), (a.sortingOrder, b.sortingOrder));
        // Two renderers sit under fx and each logs its own failure, so one call gives two errors.
        Assert.Equal(2, Errors.Count(e => e.Contains("No/Such/Shader")));
        Utils.SetParticleLayer(go, 3);
        Assert.Equal(3, b.sortingOrder);
    }

    [Fact]
    public void Alpha_changes_are_clamped_and_whiten_the_sprite()
    {
        var sp = new GameObject("s").AddComponent<SpriteRenderer>();
        sp.color = new Color(1f, 0f, 0f, 0.8f);
        // The second argument is added to the current alpha. Adding 0 leaves the colour alone, red
        // included; adding 0.5 to 0.8 gives 1.3, held at 1, and turns the sprite white.
        QvTool.ChangeAlpha(sp, 0f);
        Assert.Equal(new Color(1f, 0f, 0f, 0.8f), sp.color);
        QvTool.ChangeAlpha(sp, 0.5f);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), sp.color);
        QvTool.SetAlpha(sp, 0.25f);
        Assert.Equal(0.25f, sp.color.a);

        var host = new GameObject("h", typeof(RectTransform));
        var image = host.AddComponent<Image>();
        image.color = new Color(0.5f, 0.5f, 0.5f, 1f);
        var label = new GameObject("t", typeof(RectTransform));
        label.transform.SetParent(host.transform, false);
        var text = label.AddComponent<Text>();
        // The alpha is set on the host as well as on its child, and the grey of the image is kept.
        QvTool.SetAllChildAlpha(host.transform, 0.3f);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.3f), image.color);
        Assert.Equal(0.3f, text.color.a);
    }

    [Fact]
    public void Blinking_starts_and_ends_with_the_helper()
    {
        var go = new GameObject("b", typeof(RectTransform));
        go.AddComponent<Image>();
        QvTool.Blink(go, true, 0.1f);
        var flash = go.GetComponent<FlashHelper>()!;
        Assert.True(flash.Beging);
        Assert.Equal(0.1f, flash.Ratio);
        QvTool.Blink(go, false, 0.1f);
        // The helper is looked for after a frame, by which time the object is inactive and the
        // helper gone; a later start must then make a new one.
        Frame();
        Assert.False(go.activeSelf);
        Assert.Null(go.GetComponent<FlashHelper>());
        QvTool.Blink(go, true, 0.2f);
        Assert.NotNull(go.GetComponent<FlashHelper>());
    }

    [Fact]
    public void Blinking_ended_and_started_again_in_one_frame_goes_on()
    {
        var go = new GameObject("b", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        QvTool.Blink(go, true, 0.1f);
        Frame();
        // No frame runs between the stop and the start, so the pending end of the first blink must
        // not take the restarted one with it. One helper is left, with the new ratio of 0.25.
        QvTool.Blink(go, false, 0.1f);
        QvTool.Blink(go, true, 0.25f);
        Frame();
        var flash = Assert.Single(go.GetComponents<FlashHelper>());
        Assert.True(flash.Beging);
        Assert.Equal(0.25f, flash.Ratio);
        // A changed alpha one frame later shows that the blink is really running, not merely
        // flagged as begun.
        var alpha = image.color.a;
        Frame();
        Assert.NotEqual(alpha, image.color.a);
    }

    [Fact]
    public void Avatars_pick_the_file_cache_or_the_packed_sprite_by_name()
    {
        var go = new GameObject("a", typeof(RectTransform));
        go.AddComponent<Image>();
        // An empty name and an object without an Image are both passed over without an error.
        QvTool.SetAvatar(go, "");
        QvTool.SetAvatar(new GameObject("no image"), "/x.png");
        Assert.Empty(Errors);
        QvTool.SetAvatar(go, "missing_sprite");
        Assert.Contains(Errors, e => e.Contains("missing_sprite"));

        // Names with a slash or a colon go through the file cache: here the files are held already.
        var saved = ImageConversion.Decoder;
        ImageConversion.Decoder = new SolidDecoder(6, 6);
        try
        {
            // The content is irrelevant because SolidDecoder ignores it. What counts is that a
            // file with the last segment of the requested path already lies in the data folder.
            File.WriteAllBytes(Path.Combine(Data, "face.png"), [0]);
            File.WriteAllBytes(Path.Combine(Data, "full.png"), [0]);
            QvTool.avatarUrl = "http://127.0.0.1:9/avatars";
            var image = go.GetComponent<Image>()!;
            QvTool.SetAvatar(go, "/face.png");
            Assert.Equal(6f, image.sprite!.rect.width);
            image.sprite = null;
            QvTool.SetAvatar(go, "http://127.0.0.1:9/x/full.png");
            Assert.NotNull(image.sprite);
        }
        finally
        {
            ImageConversion.Decoder = saved;
            QvTool.avatarUrl = null;
        }
    }

    [Fact]
    public void A_pop_up_grows_from_a_fifth_and_calls_back()
    {
        var go = new GameObject("p");
        var done = 0;
        Utils.DoUIPopupEffect(go, () => done++);
        // The small scale is set by the call itself, before any frame. The 30 frames of 0.02 s
        // then give 0.6 s, enough to reach full size, and the callback must have run exactly once.
        Assert.Equal(0.2f, go.transform.localScale.x);
        for (var i = 0; i < 30; i++) Frame(0.02f);
        Assert.Equal(1f, go.transform.localScale.x, 4);
        Assert.Equal(1, done);
        // A null callback is allowed, and the animation still runs to full size.
        Utils.DoUIPopupEffect(go, null!);
        for (var i = 0; i < 30; i++) Frame(0.02f);
        Assert.Equal(1f, go.transform.localScale.x, 4);
    }

    [Fact]
    public void Created_objects_sit_at_anchored_positions()
    {
        var parent = new GameObject("Canvas", typeof(RectTransform));
        var sprite = Sprite.Create(new Texture2D(30, 20), new Rect(0, 0, 30, 20), Vector2.zero);
        var image = Utils.CreateImage("icon", parent.transform, new Vector2(5, 6), sprite);
        // The size comes from the sprite's 30 x 20 rectangle.
        Assert.Equal(new Vector2(30, 20), image.rectTransform.sizeDelta);
        Assert.Equal(new Vector2(5, 6), image.rectTransform.anchoredPosition);
        var ui = InstantiateUtil.InstantiatUI(image.gameObject, parent.transform, new Vector2(1, 2));
        Assert.Equal("icon", ui.name);
        Assert.Equal(new Vector2(1, 2), ((RectTransform)ui.transform).anchoredPosition);
        // Instantiate places the copy by its local position, whereas InstantiatUI above sets the
        // anchored position.
        var copy = InstantiateUtil.Instantiate(image.gameObject, parent.transform, new Vector3(7, 8, 0));
        Assert.Equal(new Vector3(7, 8, 0), copy.transform.localPosition);
        // The order is held by a Canvas on the copy itself, with overrideSorting switched on.
        Utils.SetUIObjLayer(copy, 12);
        Assert.True(copy.GetComponent<Canvas>()!.overrideSorting);
        Assert.Equal(12, copy.GetComponent<Canvas>()!.sortingOrder);
    }

    sealed class SolidDecoder(int w, int h) : IImageDecoder
    {
        /// <summary>
        /// Accepts any bytes and reports the fixed size, so a test picks the image dimensions
        /// without real image data.
        /// </summary>
        public bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels)
        {
            width = w;
            height = h;
            pixels = new Color32[w * h];
            return true;
        }
    }
}

/// <summary>Writes its object's name into a shared journal when destroyed.</summary>
public sealed class DestroyJournal : Behaviour
{
    /// <summary>
    /// With no list set, the destruction goes unrecorded.
    /// </summary>
    public List<string>? Journal;

    protected override void OnDestroy() => Journal?.Add(name);
}

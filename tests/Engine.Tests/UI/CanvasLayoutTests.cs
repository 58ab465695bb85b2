/*
 * Tests the draw list that a canvas hierarchy produces: screen rectangles, draw order, colours and
 * clips. Each test builds graphics with Add, whose numbers are position and size in canvas units,
 * then reads the result through DrawItems and finds items by their graphic or their place in the
 * list. Positions in the hierarchy count upwards from the anchors, while ScreenRect and Clip are
 * in pixels with y running down from the top. Expected values that differ only in this direction
 * are therefore easy to confuse.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasLayoutTests : UiTest
{
    /// <summary>
    /// In the first case x is the centre 568 plus 100 minus half the width, and y is 320 - 50 - 50
    /// = 220, as moving up lowers a y that runs down. At height 1080 the scale is 1080 / 640 =
    /// 1.6875, so 200 units become 337.5 pixels.
    /// </summary>
    [Theory]
    // Screen size, then the expected pixel rectangles (x, y down, w, h) of a centred 200 x 100 panel
    // at (100, 50) and of a 40-unit bar stretched along the top edge.
    [InlineData(1136, 640, 568 + 100 - 100, 320 - 50 - 50, 200, 100, 1136)]
    [InlineData(2272, 1280, 1136 + 200 - 200, 640 - 100 - 100, 400, 200, 2272)]
    [InlineData(1920, 1080, 960 + 168.75f - 168.75f, 540 - 84.375f - 84.375f, 337.5f, 168.75f, 1920)]
    [InlineData(800, 640, 400 + 100 - 100, 320 - 50 - 50, 200, 100, 800)]
    public void Anchored_rectangles_follow_the_scaler_matched_on_height(int sw, int sh, float x, float y, float w, float h, float barWidth)
    {
        Screen.SetSize(sw, sh);
        var panel = Add<Image>(Canvas, "panel", 100, 50, 200, 100);
        var bar = Add<Image>(Canvas, "bar");
        bar.rectTransform.anchorMin = new Vector2(0, 1);
        bar.rectTransform.anchorMax = new Vector2(1, 1);
        // With pivot and anchors on the top edge, position zero hangs the bar down from the top of
        // the screen; a sizeDelta of 0 across means the full width between the anchors.
        bar.rectTransform.pivot = new Vector2(0.5f, 1);
        bar.rectTransform.anchoredPosition = Vector2.zero;
        bar.rectTransform.sizeDelta = new Vector2(0, 40);
        var items = DrawItems();

        var scale = sh / 640f;
        Assert.Equal(scale, Canvas.scaleFactor, 4);
        // The canvas keeps 640 units of height, and only its width follows the shape of the
        // screen.
        Assert.Equal(new Vector2(sw / scale, 640), Canvas.rectTransform.rect.size);
        AssertRect(new Rect(x, y, w, h), items.Single(i => i.Graphic == panel).ScreenRect);
        AssertRect(new Rect(0, 0, barWidth, 40 * scale), items.Single(i => i.Graphic == bar).ScreenRect);
        Assert.All(items, i => Assert.Equal(scale, i.Scale, 4));
    }

    [Fact]
    public void Nested_rectangles_stretch_with_offsets_and_pivots()
    {
        var parent = Add<Image>(Canvas, "parent", 0, 0, 400, 200);
        var child = Add<Image>(parent, "child");
        child.rectTransform.anchorMin = Vector2.zero;
        child.rectTransform.anchorMax = Vector2.one;
        child.rectTransform.offsetMin = new Vector2(10, 20);
        child.rectTransform.offsetMax = new Vector2(-30, -40);
        // The parent reaches from -200 to 200 and from -100 to 100. The offsets leave -190 to 170
        // across and -80 to 60 up, so 360 x 140, measured from the child's centred pivot.
        Assert.Equal(new Rect(-180, -70, 360, 140), child.rectTransform.rect);
        var corner = Add<Image>(parent, "corner", 0, 0, 50, 50);
        // Anchors and pivot all at the lower right put that corner of the square on the parent's:
        // 768 - 50 = 718 and 420 - 50 = 370 on screen.
        corner.rectTransform.anchorMin = corner.rectTransform.anchorMax = new Vector2(1, 0);
        corner.rectTransform.pivot = new Vector2(1, 0);
        var items = DrawItems();
        // The parent spans x 368..768, y (down) 220..420 at 1136 x 640.
        AssertRect(new Rect(378, 260, 360, 140), items.Single(i => i.Graphic == child).ScreenRect);
        AssertRect(new Rect(718, 370, 50, 50), items.Single(i => i.Graphic == corner).ScreenRect);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_override_sorting_nests_a_canvas_elsewhere_in_the_order()
    {
        var low = Add<Image>(Canvas, "low");
        var popup = Add<Image>(low, "popup");
        var nested = popup.gameObject.AddComponent<Canvas>();
        // Takes popup and what lies below it out of low's place in the order and sorts them by 10,
        // after the other canvas at 5.
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        var inPopup = Add<Image>(popup, "inPopup");
        var sibling = Add<Image>(Canvas, "sibling");

        var otherGo = new GameObject("Other");
        var other = otherGo.AddComponent<Canvas>();
        other.sortingOrder = 5;
        var middle = Add<Image>(other, "middle");

        Assert.Equal(["low", "sibling", "middle", "popup", "inPopup"], DrawItems().Select(i => i.Graphic!.name));

        // The sorting order of 10 no longer counts, and popup is drawn straight after its parent
        // again, before the later sibling.
        nested.overrideSorting = false;
        Assert.Equal(["low", "popup", "inPopup", "sibling", "middle"], DrawItems().Select(i => i.Graphic!.name));
    }

    [Fact]
    public void Canvas_groups_multiply_alpha_and_image_colours_keep_alpha_beyond_one()
    {
        var outer = Add<Image>(Canvas, "outer");
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Add<Image>(outer, "inner");
        inner.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        // Alpha above 1 must survive until the groups are applied: 1.6 x 0.5 x 0.5 is 0.4, where
        // clamping first would give 0.25.
        inner.color = new Color(1, 1, 1, 1.6f);
        Assert.Equal(1.6f, inner.color.a);
        var free = Add<Image>(inner, "free");
        var g = free.gameObject.AddComponent<CanvasGroup>();
        // Starts the product afresh at this object: 0.8, and not 0.8 x 0.25 = 0.2.
        g.ignoreParentGroups = true;
        g.alpha = 0.8f;

        var items = DrawItems();
        // Read by index, since a parent is drawn before its children: outer, inner, free.
        Assert.Equal(0.5f, items[0].Color.a, 4);
        Assert.Equal(1.6f * 0.25f, items[1].Color.a, 4);
        Assert.Equal(0.8f, items[2].Color.a, 4);
    }

    [Fact]
    public void A_mask_clips_what_lies_below_it_to_its_rectangle()
    {
        var view = Add<Image>(Canvas, "view", 0, 0, 200, 100);
        view.gameObject.AddComponent<RectMask2D>();
        var content = Add<Image>(view, "content", 0, -200, 180, 600);
        // The 200 up undoes the content's 200 down, so deep and the inner mask sit at the centre
        // of the view.
        var deep = Add<Image>(content, "deep", 0, 200, 50, 50);
        var inner = Add<Image>(deep, "inner");
        inner.gameObject.AddComponent<RectMask2D>();
        var innerChild = Add<Image>(inner, "innerChild", 60, 0, 100, 100);
        var outside = Add<Image>(Canvas, "outside", 0, 0, 900, 600);

        var items = DrawItems();
        Assert.False(items.Single(i => i.Graphic == view).HasClip); // the mask's own graphic is not clipped
        // The view's own rectangle on an 1136 x 640 screen: 568 - 100 and 320 - 50. Clip is the
        // mask's area, not the part of the graphic left visible.
        var expected = new Rect(468, 270, 200, 100);
        Assert.Equal(expected, items.Single(i => i.Graphic == content).Clip);
        Assert.Equal(expected, items.Single(i => i.Graphic == deep).Clip);
        // Clips intersect: the inner mask spans x 518..618 of the view's 468..668.
        Assert.Equal(new Rect(518, 270, 100, 100), items.Single(i => i.Graphic == innerChild).Clip);
        Assert.False(items.Single(i => i.Graphic == outside).HasClip);
    }

    /// <summary>
    /// Compares to two decimals, as scaled pixel positions carry float rounding.
    /// </summary>
    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }
}

/*
 * Checks which graphics a screen point hits, in which order, and which clicks, drags and
 * selections follow from it. Hits asks the event system directly about a point, while Gesture
 * feeds pointer input through whole frames and so also changes hover, press and selection state.
 * The overlay canvas is centred at (568, 320), and Add places a child by its offset from the
 * parent's centre, so expected points are written as 568 or 320 plus an offset. Journals on the
 * targets record the events in the order they arrive.
 */
using Engine.EventSystems;
using Engine.UI;

namespace Engine.Tests.UI;

public class RaycastAndPointerTests : UiTest
{
    /// <summary>
    /// Names of the objects under a screen point, in the order RaycastAll gives them. No frame
    /// runs, so a call leaves hover and selection alone.
    /// </summary>
    List<string> Hits(float x, float y)
    {
        var results = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { position = new Vector2(x, y) }, results);
        return results.Select(r => r.gameObject!.name).ToList();
    }

    [Fact]
    public void Raycasts_list_hits_front_first_in_drawing_order_and_skip_what_cannot_be_hit()
    {
        // Spans 200 each way from the centre and its child 50 each way, so offsets of 0, 150 and
        // 250 test both, one and none.
        var back = Add<Image>(Canvas, "back", 0, 0, 400, 400);
        var front = Add<Image>(back, "front", 0, 0, 100, 100);
        // This and "through" are drawn last, over the centre, so either would head the list there
        // if it could be hit.
        var ghost = Add<Image>(Canvas, "ghost", 0, 0, 100, 100);
        ghost.raycastTarget = false;
        var through = Add<Image>(Canvas, "through", 0, 0, 100, 100);
        through.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        var overlayGo = new GameObject("Top");
        overlayGo.AddComponent<Canvas>().sortingOrder = 3;
        // An offset of -518 puts the centre at screen x = 50, far from the first canvas's images.
        var top = Add<Image>(overlayGo.GetComponent<Canvas>()!, "top", -568 + 50, 0, 100, 100);

        Assert.Equal(["front", "back"], Hits(568, 320));
        Assert.Equal(["back"], Hits(568 + 150, 320));
        Assert.Empty(Hits(568 + 250, 320));
        // The other canvas sorts above: its image is hit first, though it was made last.
        Assert.Equal("top", Hits(50, 320)[0]);

        // A rotated graphic is hit inside its own rectangle only.
        front.rectTransform.localRotation = Quaternion.Euler(0, 0, 45);
        // Turned by 45 degrees, the corners reach about 70.7 from the centre along the axes, so 65
        // to the right is now inside.
        Assert.Equal(["front", "back"], Hits(568 + 65, 320));
        // The point (45, 45) lies about 63.6 out towards the middle of a turned side, which is
        // only 50 away. It would be inside the unrotated square.
        Assert.Equal(["back"], Hits(568 + 45, 320 + 45));
    }

    [Fact]
    public void Raycasts_under_nested_moved_parents_agree_with_each_graphic_own_test_from_pass_to_pass()
    {
        // Parents with anchors, pivots, scale and rotation: the raycast shares each parent's
        // mapping of the point among its children, and must still hit exactly what each graphic's
        // own test (one walk up the parents) hits, also after a parent moves between raycasts.
        var outer = Add<Image>(Canvas, "outer", 40, -30, 500, 400);
        outer.rectTransform.localScale = new Vector3(1.5f, 0.75f, 1f);
        outer.rectTransform.localRotation = Quaternion.Euler(0, 0, 20);
        var inner = Add<Image>(outer, "inner", 30, 20, 300, 200);
        // Anchors that are apart stretch the graphic with its parent, so the size given to Add
        // becomes an addition to the anchored span.
        inner.rectTransform.anchorMin = new Vector2(0.2f, 0.1f);
        inner.rectTransform.anchorMax = new Vector2(0.9f, 0.6f);
        inner.rectTransform.pivot = new Vector2(0f, 1f);
        var graphics = new List<Graphic> { outer, inner };
        // Leaves are 40 wide and 45 apart, so neighbours do not overlap at first.
        for (var i = 0; i < 6; i++) graphics.Add(Add<Image>(inner, "leaf" + i, -120 + i * 45, i * 10 - 30, 40, 60));
        // Index 4 is leaf2. The label comes last in the list but is drawn before leaf3; the
        // reversed list still gives the hit order, because the label stays inside leaf2 and
        // touches no later leaf.
        graphics.Add(Add<Text>(graphics[4], "label", 5, 5, 30, 30));

        void Check()
        {
            for (var x = 0; x <= 1136; x += 17)
                for (var y = 0; y <= 640; y += 13)
                {
                    // Parents and earlier siblings come first in the list, so reversing it puts
                    // the front graphic first.
                    var expected = graphics.Where(g => g.Raycast(new Vector2(x, y), null)).Select(g => g.name).Reverse();
                    Assert.Equal(expected, Hits(x, y));
                }
        }

        Check();
        // Moves a parent, turns its own parent and resizes leaf1, so any mapping kept from the
        // first pass would give wrong hits in the second.
        inner.rectTransform.anchoredPosition = new Vector2(-60, 45);
        outer.rectTransform.localRotation = Quaternion.Euler(0, 0, -35);
        graphics[3].rectTransform.sizeDelta = new Vector2(90, 20);
        Check();
    }

    [Fact]
    public void A_hit_depth_is_its_place_in_the_drawn_list_past_clears_renderers_and_label_effect_copies()
    {
        // Adds things other than UI graphics to the scene, so a depth counted over graphics alone
        // could point at the wrong item.
        new GameObject("camera").AddComponent<Camera>();
        new GameObject("sprite").AddComponent<SpriteRenderer>();
        new GameObject("blank text").AddComponent<TextMesh>();
        var label = Add<Text>(Canvas, "label", 0, 0, 200, 100);
        label.text = "label";
        // The two effects draw extra copies of the label, and the depth must point at the label's
        // own item instead.
        label.gameObject.AddComponent<Outline>();
        label.gameObject.AddComponent<Shadow>();
        Add<Image>(Canvas, "cover", 0, 0, 100, 100);
        var drawn = new UiDrawList();
        drawn.Build();

        var results = new List<RaycastResult>();
        Events.RaycastAll(new PointerEventData(Events) { position = new Vector2(568, 320) }, results);

        Assert.Equal(["cover", "label"], results.Select(r => r.gameObject!.name));
        foreach (var hit in results)
        {
            // The depth is used as an index into a list built from the same unchanged scene; a
            // change between Build and the raycast could shift it.
            var item = drawn.Items[hit.depth];
            Assert.Same(hit.gameObject, item.Graphic!.gameObject);
            Assert.False(item.IsEffectCopy);
        }
    }

    [Fact]
    public void A_graphic_in_front_blocks_the_button_behind_it_and_clipped_parts_are_not_hit()
    {
        var clicks = 0;
        var button = Add<Image>(Canvas, "button", 0, 0, 200, 100).gameObject.AddComponent<Button>();
        button.onClick.AddListener(() => clicks++);
        // Covers 568 to 668, the right half of the button, so the first gesture meets the cover
        // and the second the bare left half.
        var cover = Add<Image>(Canvas, "cover", 50, 0, 100, 100);
        Gesture((568 + 60, 320));
        Assert.Equal(0, clicks);
        Gesture((568 - 60, 320));
        Assert.Equal(1, clicks);

        var view = Add<Image>(Canvas, "view", 0, 200, 100, 100);
        view.gameObject.AddComponent<RectMask2D>();
        // Reaches from y = 320 to 720, but the mask shows only 470 to 570, so y = 420 is inside
        // its rectangle and still not hit.
        Add<Image>(view, "long", 0, 0, 100, 400);
        Assert.Equal(["long", "view"], Hits(568, 320 + 200));
        Assert.DoesNotContain("long", Hits(568, 320 + 100)); // below the view: clipped away
    }

    [Fact]
    public void A_click_runs_every_listener_in_order_and_needs_press_and_release_on_the_same_object()
    {
        var calls = new List<string>();
        var a = Add<Image>(Canvas, "a", -100, 0).gameObject.AddComponent<Button>();
        var b = Add<Image>(Canvas, "b", 100, 0).gameObject.AddComponent<Button>();
        a.onClick.AddListener(() => calls.Add("first"));
        // The throwing listener sits in the middle, to show that its exception is logged and the
        // listener after it still runs.
        a.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        a.onClick.AddListener(() => calls.Add("second"));
        b.onClick.AddListener(() => calls.Add("b"));

        Gesture((468, 320));
        Assert.Equal(["first", "second"], calls);
        Assert.Contains(Errors, e => e.Contains("boom"));

        calls.Clear();
        Gesture((468, 320), (668, 320)); // pressed on a, released on b
        Assert.Empty(calls);

        a.interactable = false;
        Gesture((468, 320));
        Assert.Empty(calls);
        a.interactable = true;
        // The button itself is interactable again here, so only the group can be what stops the
        // click.
        a.gameObject.AddComponent<CanvasGroup>().interactable = false;
        Gesture((468, 320));
        Assert.Empty(calls);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_sends_positions_and_deltas()
    {
        var target = Add<Image>(Canvas, "t", 0, 0, 300, 300).gameObject.AddComponent<PointerJournal>();
        var drop = Add<Image>(Canvas, "drop", 400, 0, 100, 100).gameObject.AddComponent<PointerJournal>();
        Assert.Equal(10, Events.pixelDragThreshold);

        // The frame before the press gives Enter. Moves of 6 and 3 add up to 9, so the release is
        // still a click.
        Gesture((568, 320), (574, 320), (577, 320)); // 9 px: below the threshold
        Assert.Equal(["t.Enter", "t.Down", "t.Up", "t.Click"], target.Events);

        target.Events.Clear();
        target.Data.Clear();
        Gesture((568, 320), (575, 320), (580, 320), (968, 320));
        // No Enter, since the pointer already rests here. At 575 the 7 px are too few; at 580 the
        // 12 px begin the drag. Having been dragged, the release gives no Click.
        Assert.Equal(["t.Down", "t.BeginDrag", "t.Drag", "t.Exit", "t.Drag", "t.Up", "t.EndDrag"], target.Events);
        // Data runs parallel to Events: entry 1 is BeginDrag and entry 4 the second Drag.
        var begin = target.Data[1];
        Assert.Equal(new Vector2(568, 320), begin.pressPosition);
        Assert.Equal(new Vector2(580, 320), begin.position);
        // The delta counts from the previous frame, 580 - 575, not from the press point, which
        // would give 12.
        Assert.Equal(new Vector2(5, 0), begin.delta);
        Assert.Equal(new Vector2(388, 0), target.Data[4].delta);
        Assert.Equal(["drop.Enter", "drop.Drop"], drop.Events);
    }

    [Fact]
    public void Pressing_selects_a_selectable_and_pressing_elsewhere_deselects_it()
    {
        var field = Add<Image>(Canvas, "field", 0, 0, 200, 50).gameObject.AddComponent<InputField>();
        Gesture((568, 320));
        Assert.Same(field.gameObject, Events.currentSelectedGameObject);
        Assert.True(field.isFocused);
        // Nothing lies under this point, and a press on nothing must clear the selection as well.
        Gesture((10, 10));
        Assert.Null(Events.currentSelectedGameObject);
        Assert.False(field.isFocused);
    }
}

/*
 * Drives toggles, a slider, a scroll bar, a drop-down and a content size fitter through simulated
 * pointer gestures and property writes, then checks values, notifications and layout. Widgets are
 * placed by Add relative to the canvas centre, while Gesture takes screen pixels, so the tests use
 * (568, 320), half of 1136 x 640, as that centre. Gesture runs a frame per step, so most results
 * can be read straight after it.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests : UiTest
{
    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        var groupGo = Add<Image>(Canvas, "group", 0, 0, 10, 10);
        var group = groupGo.gameObject.AddComponent<ToggleGroup>();
        // With boxes 100 wide, a covers x 418 to 518 and b covers 618 to 718, so the clicks at 668
        // hit the middle of b.
        var a = Add<Image>(Canvas, "a", -100, 0).gameObject.AddComponent<Toggle>();
        var b = Add<Image>(Canvas, "b", 100, 0).gameObject.AddComponent<Toggle>();
        var check = Add<Image>(a, "check", 0, 0, 20, 20);
        a.graphic = check;
        // b goes off before either toggle joins the group, so the group starts with one toggle on.
        // The listener is added later and records none of this set-up.
        b.isOn = false;
        a.group = group;
        b.group = group;
        var changes = new List<bool>();
        a.onValueChanged.AddListener(changes.Add);

        Gesture((668, 320)); // b on, a off
        Assert.True(b.isOn);
        Assert.False(a.isOn);
        Assert.Equal([false], changes);
        Assert.Equal(0f, DrawItems().Single(i => i.Graphic == check).Color.a);
        Gesture((668, 320)); // the last one on stays on
        Assert.True(b.isOn);
        group.allowSwitchOff = true;
        Gesture((668, 320));
        Assert.False(b.isOn);
        // The silent setter turns a on again, yet the list still holds just the one false from the
        // first click.
        a.SetIsOnWithoutNotify(true);
        Assert.Equal([false], changes);
    }

    [Fact]
    public void A_slider_follows_the_pointer_and_places_its_fill_and_handle()
    {
        var slider = Add<Image>(Canvas, "slider", 0, 0, 200, 20).gameObject.AddComponent<Slider>();
        var fillArea = Add<Image>(slider, "area", 0, 0, 200, 20);
        var fill = Add<Image>(fillArea, "fill");
        fill.rectTransform.sizeDelta = Vector2.zero;
        slider.fillRect = fill.rectTransform;
        slider.minValue = 10;
        slider.maxValue = 20;
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        // The slider spans x 468 to 668, so 518 is 50 / 200 = 0.25 along, and the value is 10 +
        // 0.25 * 10 = 12.5.
        Gesture((568 - 50, 320)); // a press sets the value at once: a quarter along
        Assert.Equal(12.5f, slider.value, 3);
        Assert.Equal(new Vector2(0.25f, 1f), fill.rectTransform.anchorMax);
        // The press at the middle reports 15; x 868 lies beyond the right edge at 668, so the
        // value is clamped to 20.
        Gesture((568, 320), (568 + 300, 320)); // dragged past the end
        Assert.Equal(20f, slider.value);
        slider.wholeNumbers = true;
        slider.value = 13.4f;
        Assert.Equal(13f, slider.value);
        slider.value = 99;
        // Take(4) leaves out what the write of 99 reports. The 13 shows that listeners get the
        // rounded value, not 13.4.
        Assert.Equal([12.5f, 15f, 20f, 13f], values.Take(4));
        Assert.Equal(20f, slider.value);
    }

    [Fact]
    public void A_scroll_bar_drags_its_handle_and_snaps_to_steps()
    {
        var bar = Add<Image>(Canvas, "bar", 0, 0, 200, 20).gameObject.AddComponent<Scrollbar>();
        var area = Add<Image>(bar, "area", 0, 0, 200, 20);
        var handle = Add<Image>(area, "handle");
        handle.rectTransform.sizeDelta = Vector2.zero;
        bar.handleRect = handle.rectTransform;
        bar.size = 0.5f;
        // At value 0 the handle's anchors run from 0 to its size, 0.5 of the track.
        Assert.Equal(new Vector2(0f, 0f), handle.rectTransform.anchorMin);
        Assert.Equal(0.5f, handle.rectTransform.anchorMax.x);
        // Grab the handle at its middle (x 518) and move it 50 px: a quarter of the track, half the room.
        Gesture((518, 320), (543, 320), (568, 320));
        Assert.Equal(0.5f, bar.value, 3);
        // The handle's left anchor is value * (1 - size) = 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, handle.rectTransform.anchorMin.x, 3);
        // Three steps allow 0, 0.5 and 1, and 0.3 is nearest to 0.5.
        bar.numberOfSteps = 3;
        bar.value = 0.3f;
        Assert.Equal(0.5f, bar.value);
    }

    [Fact]
    public void A_drop_down_opens_its_list_and_a_choice_sets_the_value()
    {
        var dd = Add<Image>(Canvas, "dd", 0, 0, 200, 40).gameObject.AddComponent<Dropdown>();
        var caption = Add<Text>(dd, "caption", 0, 0, 200, 40);
        dd.captionText = caption;
        dd.AddOptions(["one", "two", "three"]);
        Assert.Equal("one", caption.text);
        var chosen = new List<int>();
        dd.onValueChanged.AddListener(chosen.Add);

        Gesture((568, 320));
        Assert.True(dd.IsExpanded);
        // The drop-down's lower edge is at y 300. Rows 40 high put the first at 260 to 300 and the
        // second at 220 to 260, so y 240 is its middle.
        Gesture((568, 320 - 20 - 40 - 20)); // the second row, below the drop-down
        Frame();
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.value);
        Assert.Equal("two", caption.text);
        Assert.Null(GameObject.Find("Dropdown List"));

        Gesture((568, 320));
        Gesture((50, 600)); // beside the list: closes without a change
        Frame();
        Assert.False(dd.IsExpanded);
        Assert.Equal([1], chosen);
        // An index past the end is clamped to the last option, 2.
        dd.value = 7;
        Assert.Equal(2, dd.value);
    }

    [Fact]
    public void A_content_size_fitter_sizes_a_label_to_its_text()
    {
        var label = Add<Text>(Canvas, "label", 0, 0, 300, 10);
        label.fontSize = 20;
        label.text = "abcd";
        var fitter = label.gameObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Frame();
        Assert.Equal(new Vector2(40, 24), label.rectTransform.sizeDelta);
        label.text = "abcd\nef";
        Frame();
        Assert.Equal(new Vector2(40, 48), label.rectTransform.sizeDelta);
    }
}

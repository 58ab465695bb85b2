/*
 * Drives three timed table widgets: a count-down border, a bet pointer and stacks of gold bars.
 * Each test builds in code the object tree its widget expects, advances time with Frame(seconds),
 * and reads back fill, colour, angle or slot order. The frame lengths are picked to land just
 * before, on or just after a threshold. The count-down's manager and the bar stacks are static, so
 * a widget must be created or initialised before the helpers Slot and Stack can read it.
 */
using Engine;
using Engine.UI;
using GameTools;

namespace Client.Tests.UI;

public sealed class CountDownTests : SceneTest
{
    /// <summary>
    /// The odd spellings are lookup names and must match the widget's own, or Init fails as the
    /// missing-part test shows.
    /// </summary>
    static readonly string[] Parts =
        ["CountDown_Shadow", "TopLeft_Angle", "BttonLeft_Angle", "BottonReght_Angle", "TopReght_Angle", "TopLine_1", "ReghtLine", "LeftLine", "BottonLine", "TopLine_2"];

    // Slot order, slot 0 first.
    static readonly string[] Slots =
        ["TopLine_2", "TopLeft_Angle", "LeftLine", "BttonLeft_Angle", "BottonLine", "BottonReght_Angle", "ReghtLine", "TopReght_Angle", "TopLine_1"];

    /// <summary>A count-down object whose slot k is <paramref name="lengths"/>[k] wide.</summary>
    static GameObject Border(params int[] lengths)
    {
        var root = new GameObject("CD", typeof(RectTransform));
        foreach (var part in Parts)
        {
            var go = new GameObject(part, typeof(RectTransform));
            go.transform.SetParent(root.transform, false);
            var image = go.AddComponent<Image>();
            image.color = new Color(0.2f, 0.3f, 0.4f, 1f);
            // CountDown_Shadow is the one part without a slot, so IndexOf gives -1 and it gets
            // width 5, which must not count towards the total length.
            var slot = Array.IndexOf(Slots, part);
            ((RectTransform)go.transform).sizeDelta = new Vector2(slot >= 0 ? lengths[slot] : 5, 4);
        }
        return root;
    }

    /// <summary>
    /// Goes through the static manager, so it reads the border of a count-down that has already
    /// been created.
    /// </summary>
    static Image Slot(int k) => CountDown_StaticFuns.mManager!.FindImage(Slots[k])!;

    [Fact]
    public void A_ten_second_count_down_drains_from_the_last_slot_and_colours_by_time_left()
    {
        var cd = CountDownSystem.CreateCountDown(null!, 10f, Border(100, 100, 100, 100, 100, 100, 100, 100, 200));
        // Eight slots of 100 and a last one of 200 make 1000; the shadow's 5 is left out.
        Assert.Equal(1000, cd.TOTAL_LENGTH);
        var timeUp = 0;
        var complete = 0;
        cd.OnTimeUp += () => timeUp++;
        cd.OnComplate += () => complete++;

        Frame(2.5f);
        // Red fits 2 × (1 − v): 0.5 here at v = 0.75, and 1 at v = 0.5 below.
        Assert.Equal(0.5f, Slot(0).color.r, 4);              // v = 0.75: red 0.5, green and blue kept
        Assert.Equal(0.3f, Slot(0).color.g, 4);
        Assert.Equal(0.4f, Slot(0).color.b, 4);
        // Five slots of 100 use up the 500 units, so slots 5 to 8 are empty, the 200-wide last one
        // included.
        Frame(2.5f);
        // v = 0.5: 500 units from slot 0 on
        Assert.Equal([1f, 1f, 1f, 1f, 1f, 0f, 0f, 0f, 0f], Enumerable.Range(0, 9).Select(k => Slot(k).fillAmount));
        Assert.Equal((1f, 1f), (Slot(0).color.r, Slot(0).color.g));
        Assert.Equal(0, timeUp);
        // OnTimeUp has not fired at exactly half the time, but has at 5.01 s.
        Frame(0.01f);
        Assert.Equal(1, timeUp);
        // The clock stands at 9.99 s here and at 10.01 s after the next step, so completion falls
        // between the two.
        Frame(4.98f);
        Assert.Equal(0, complete);
        Frame(0.02f);
        Assert.Equal(1, complete);
        // An engine object converts to false once destroyed, so this checks that the count-down
        // removed itself.
        Assert.False(cd);
        // One more frame shows that completion is not raised a second time.
        Frame();
        Assert.Equal(1, complete);
    }

    [Fact]
    public void A_slot_of_length_zero_shows_full_while_time_is_left()
    {
        CountDownSystem.CreateCountDown(null!, 10f, Border(0, 100, 100, 100, 100, 100, 100, 100, 100));
        // With 0.1 s of 10 s left, 8 of the 800 units remain. Slot 0 has width 0, so dividing what
        // is left by the slot's width has no usable result and the slot must still read as full.
        Frame(9.9f);
        Assert.Equal(1f, Slot(0).fillAmount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_count_down_without_time_completes_on_its_first_frame(float seconds)
    {
        // NaN compares false with every number, so a plain "time left <= 0" test would never end
        // that case.
        var cd = CountDownSystem.CreateCountDown(null!, seconds, Border(1, 1, 1, 1, 1, 1, 1, 1, 1));
        var complete = 0;
        // Subscribing after creation still works because completion waits for the first frame.
        cd.OnComplate += () => complete++;
        Frame();
        Assert.Equal(1, complete);
        Assert.False(cd);
    }

    [Fact]
    public void A_throwing_subscriber_skips_neither_the_others_nor_the_completion_nor_the_destroy()
    {
        var cd = CountDownSystem.CreateCountDown(null!, 1f, Border(1, 1, 1, 1, 1, 1, 1, 1, 1));
        var calls = new List<string>();
        cd.OnTimeUp += () => throw new InvalidOperationException("boom");
        cd.OnTimeUp += () => calls.Add("up");
        cd.OnComplate += () => throw new InvalidOperationException("boom");
        cd.OnComplate += () => calls.Add("done");
        // One frame of 2 s passes both the half-way point and the end of a 1 s count-down, so both
        // events are raised in it, OnTimeUp first.
        Frame(2f);
        Assert.Equal(["up", "done"], calls);
        Assert.False(cd);
        // One logged error for each of the two throwing subscribers.
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void A_missing_part_fails_Init_after_the_registry_logs_it()
    {
        var border = Border(1, 1, 1, 1, 1, 1, 1, 1, 1);
        // Removed at once, so the part is already gone when the count-down looks it up.
        Engine.Object.DestroyImmediate(border.transform.Find("LeftLine")!.gameObject);
        Assert.Throws<NullReferenceException>(() => CountDownSystem.CreateCountDown(null!, 5f, border));
        Assert.Contains("UI NOT FOUND:LeftLine", Errors);
    }

    [Fact]
    public void DestroyCountDown_removes_the_named_descendant_and_ignores_a_missing_one()
    {
        var host = new GameObject("host");
        Border(1, 1, 1, 1, 1, 1, 1, 1, 1).transform.SetParent(host.transform, false);
        CountDownSystem.DestroyCountDown(host, "nothing");
        CountDownSystem.DestroyCountDown(host, "CD");
        // No frame runs after the call, so the child must leave the host within DestroyCountDown
        // itself.
        Assert.Equal(0, host.transform.childCount);
    }
}

public sealed class BetPointerTests : SceneTest
{
    [Fact]
    public void The_pointer_swings_from_116_to_22_degrees_and_hides_its_parent_after()
    {
        var grand = new GameObject("grand");
        var parent = new GameObject("parent");
        parent.transform.SetParent(grand.transform, false);
        var pivot = new GameObject("pivot");
        pivot.transform.SetParent(grand.transform, false);
        pivot.transform.position = new Vector3(5f, 6f, 0f);
        var pointer = new GameObject("pointer");
        pointer.transform.SetParent(parent.transform, false);
        var bet = pointer.AddComponent<BJ_BetCD>();
        // Starts hidden so that the check after Open proves Open shows the parent.
        parent.SetActive(false);
        Frame();
        bet.Open(10);
        Assert.True(parent.activeSelf);
        // A tiny first step reads the start angle, and shows that the pointer has moved onto the
        // pivot's position.
        Frame(0.0001f);
        Assert.Equal(116f, bet.m_angle, 1);
        Assert.True((pointer.transform.position - new Vector3(5f, 6f, 0f)).magnitude < 1e-4f);
        Frame(5f - 0.0001f);
        // Half of the 10 s gives 116 − 94 × 0.5 = 69 degrees.
        Assert.Equal(69f, bet.m_angle, 2);
        Frame(5f);
        Assert.Equal(22f, bet.m_angle, 2);
        Assert.True(parent.activeSelf);
        // The parent is still shown at exactly 10 s and is hidden only once that time is exceeded.
        Frame(0.01f);
        Assert.False(parent.activeSelf);
    }
}

public sealed class GoldBarTests : SceneTest
{
    readonly GameObject[] _stacks = new GameObject[4];

    public GoldBarTests()
    {
        for (var s = 0; s < 4; s++)
        {
            var stack = new GameObject("stack" + s, typeof(RectTransform));
            // The header takes child index 0, so the twelve bars are children 1 to 12.
            UiObject("header", stack.transform);
            for (var k = 1; k <= 12; k++)
            {
                var bar = UiObject("bar" + k, stack.transform, typeof(Image));
                // Spacing the bars 10 apart gives each slot its own position, which lets the
                // scroll test tell slot 10 from slot 11.
                bar.transform.localPosition = new Vector3(k * 10f, 0f, 0f);
                var coin = UiObject("coin", bar.transform);
                UiObject("label", coin.transform, typeof(Text));
            }
            _stacks[s] = stack;
        }
        // Init hands over the four stacks before the component that moves them is added.
        GoldBarUpdateMove.Init(_stacks[0], _stacks[1], _stacks[2], _stacks[3]);
        new GameObject("bars").AddComponent<GoldBarUpdateMove>();
    }

    static GoldBarUpdateMove.GoldBarInfo Stack(int i) => GoldBarUpdateMove.s_goldbars[i];

    /// <summary>
    /// The label is found as the coin's first child, the order in which the constructor builds it.
    /// </summary>
    static string Label(GoldBarUpdateMove.GoldBar bar) => bar.coin!.transform.GetChild(0).GetComponent<Text>()!.text;

    [Fact]
    public void Bars_enter_at_the_newest_slot_accumulate_and_scroll_down_the_row()
    {
        GoldBarUpdateMove.AddGoldBar(0, 0.5f, 100);
        var first = Stack(0).bars[11];
        Assert.Equal((32, "100"), (first.count, Label(first)));
        GoldBarUpdateMove.AddGoldBar(0, 0.5f, 100);
        // Steps are cut to whole numbers before they are added: 0.5 × 65 = 32.5 gives 32, and
        // twice that is 64, where a summed height of 1.0 would give 65.
        Assert.Equal((64, "200"), (first.count, Label(first)));
        Assert.True(first.go!.activeSelf);

        Frames(140, 1f / 60f);                              // past the first 2 s scroll and its 0.2 s tween
        Assert.Same(first, Stack(0).bars[10]);
        Assert.Equal(Stack(0).pos[10], first.go.transform.localPosition);
        GoldBarUpdateMove.AddGoldBar(0, 0.1f, 7);
        // 0.1 × 65 = 6.5 is cut to 6, and the new bar starts from its own value instead of adding
        // to the one that scrolled on.
        Assert.Equal((6, "7"), (Stack(0).bars[11].count, Label(Stack(0).bars[11])));
        // The count is not the number of bars added: it reads 12 after an add, though only two
        // bars have been filled here.
        Assert.Equal(12, Stack(0).count);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.01f, 1)]
    [InlineData(2f, 65)]
    public void A_bar_has_at_least_one_step_and_at_most_65(float h, int steps)
    {
        // 0.01 × 65 = 0.65 would be cut to 0 and is raised to 1; 2 × 65 = 130 is held at 65.
        GoldBarUpdateMove.AddGoldBar(1, h, 1);
        Assert.Equal(steps, Stack(1).bars[11].count);
    }

    [Fact]
    public void A_bar_grows_one_step_every_six_frames_with_its_label_on_top()
    {
        // A height of 2/65 asks for two steps, few enough to watch the whole growth within 24
        // frames.
        GoldBarUpdateMove.AddGoldBar(2, 2f / 65f, 5);
        var bar = Stack(2).bars[11];
        var image = bar.go!.GetComponent<Image>()!;
        var heights = new List<float>();
        for (var i = 0; i < 24; i++)
        {
            Frame(0.01f);
            heights.Add(image.fillAmount);
        }
        Assert.Equal(0f, heights[0]);
        Assert.Equal(1f / 65f, heights[6], 5);
        Assert.Equal(2f / 65f, heights[12], 5);
        Assert.Equal(3f / 65f, heights[18], 5);              // the last step shown is count + 1
        Assert.False(bar.show);
        // The coin runs from −103 at fill 0 to 103 at fill 1; a fill of 3/65 puts it at about
        // −93.49.
        Assert.Equal(3f / 65f * 206f - 103f, bar.coin!.transform.localPosition.y, 3);
    }

    [Fact]
    public void Twelve_scrolls_without_new_bars_empty_the_stack_and_it_stays_still()
    {
        GoldBarUpdateMove.AddGoldBar(3, 0.5f, 1);
        // Each frame outlasts the 2 s between scrolls, so thirteen of them are enough to bring the
        // count from 12 to 0.
        for (var i = 0; i < 13; i++) Frame(2.01f);
        Assert.Equal(0, Stack(3).count);
        // ToList takes a copy, so a later reordering of the live bars would show up in the
        // comparison.
        var order = Stack(3).bars.ToList();
        Frame(2.01f);
        Assert.Equal(order, Stack(3).bars);
    }

    [Fact]
    public void InitBars_hides_a_seat_without_clearing_its_values()
    {
        GoldBarUpdateMove.AddGoldBar(0, 0.5f, 9);
        // Seats are numbered from one here, while AddGoldBar and Stack count from zero: seat 1 is
        // stack 0.
        GoldBarUpdateMove.InitBars(1);
        Assert.All(Stack(0).bars, b => Assert.False(b.go!.activeSelf));
        Assert.Equal(9, Stack(0).bars[11].val);
        Assert.Equal(12, Stack(0).count);
    }

    public override void Dispose()
    {
        // The array is static and outlives the test, so it is replaced to keep later tests from
        // seeing these bars.
        GoldBarUpdateMove.s_goldbars = new GoldBarUpdateMove.GoldBarInfo[4];
        base.Dispose();
    }
}

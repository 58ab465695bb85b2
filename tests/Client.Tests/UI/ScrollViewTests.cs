/*
 * Checks ScrollView, a list that shows many data items through a small pool of copies of one
 * template. Build makes the canvas, the ScrollRect and the template and lets one frame prepare the
 * pool; Bind then hands over the data and records in _shown which item each copy was given. The
 * tests move the content by velocity or wheel, step frames and check that active copies stand
 * where their items belong and that the view is not blank. The order matters: build, frame, bind,
 * scroll.
 */
using Engine;
using Engine.Events;
using Engine.EventSystems;
using Engine.UI;

namespace Client.Tests.UI;

public sealed class ScrollViewTests : SceneTest
{
    /// <summary>
    /// Maps each copy to the item last bound to it. A copy put back in the pool keeps its old
    /// entry, so the checks go through Active, which leaves inactive copies out.
    /// </summary>
    readonly Dictionary<GameObject, int> _shown = new();
    ScrollRect _scroll = null!;
    RectTransform _content = null!;
    ScrollView _list = null!;

    /// <summary>A list view of the given size over a template of the given item size, top-left anchored.</summary>
    void Build(bool vertical, float view, float item, bool prepare = true)
    {
        var canvas = UiObject("Canvas", null, typeof(Canvas));
        var root = UiObject("List", canvas.transform);
        var rootRect = (RectTransform)root.transform;
        rootRect.sizeDelta = vertical ? new Vector2(200f, view) : new Vector2(view, 200f);
        _scroll = root.AddComponent<ScrollRect>();
        _scroll.horizontal = !vertical;
        _scroll.vertical = vertical;
        // Unrestricted movement keeps the ScrollRect from pulling the content back itself, so the
        // positions seen come from the velocity and the list.
        _scroll.movementType = ScrollRect.MovementType.Unrestricted;
        var content = UiObject("Content", root.transform);
        _content = (RectTransform)content.transform;
        // With everything anchored at the top left, item i stands at -i * size in a vertical list
        // and at i * size in a horizontal one, which AssertPlacedByItem relies on.
        _content.anchorMin = _content.anchorMax = _content.pivot = new Vector2(0f, 1f);
        _content.sizeDelta = rootRect.sizeDelta;
        _scroll.content = _content;
        _scroll.viewport = rootRect;
        var template = UiObject("Item", content.transform, typeof(Image));
        var t = (RectTransform)template.transform;
        t.anchorMin = t.anchorMax = t.pivot = new Vector2(0f, 1f);
        t.sizeDelta = vertical ? new Vector2(200f, item) : new Vector2(item, 200f);
        _list = root.AddComponent<ScrollView>();
        _list.prefab = template;
        // The pool is made in this frame. Passing prepare: false lets a test change the ScrollRect
        // before that.
        if (prepare) Frame();
    }

    /// <summary>
    /// Each row's value is its own index, so a bound value tells directly where its copy should
    /// stand.
    /// </summary>
    List<object> Rows(int n) => Enumerable.Range(0, n).Cast<object>().ToList();

    void Bind(List<object> data) => _list.Init(data, (copy, item) => _shown[copy] = (int)item);

    IEnumerable<GameObject> Active => _shown.Keys.Where(g => g.activeSelf);

    /// <summary>Every active copy stands where its data item belongs, one item size per index.</summary>
    void AssertPlacedByItem(bool vertical, float item)
    {
        foreach (var copy in Active)
        {
            var p = ((RectTransform)copy.transform).anchoredPosition;
            Assert.Equal(vertical ? -item * _shown[copy] : item * _shown[copy], vertical ? p.y : p.x, 2);
        }
    }

    /// <summary>Some active copy overlaps the view's rectangle.</summary>
    void AssertViewNotBlank()
    {
        var view = new Vector3[4];
        ((RectTransform)_scroll.transform).GetWorldCorners(view);
        var corners = new Vector3[4];
        Assert.Contains(Active, copy =>
        {
            ((RectTransform)copy.transform).GetWorldCorners(corners);
            // Corner 0 is the bottom left, 1 the top left and 2 the top right. The comparisons are
            // strict, so a copy that only touches the edge of the view does not count as visible.
            return corners[1].y > view[0].y && corners[0].y < view[1].y && corners[2].x > view[0].x && corners[0].x < view[2].x;
        });
    }

    [Fact]
    public void A_500_high_view_over_100_high_items_makes_8_copies_and_lays_out_the_first_data()
    {
        Build(vertical: true, 500f, 100f);
        // The template is a child of the content too, hence the 1 taken off.
        Assert.Equal(8, _content.transform.childCount - 1);
        Bind(Rows(3));
        Assert.Equal(3, Active.Count());
        AssertPlacedByItem(true, 100f);
        // The content is sized to the data, 3 * 100, even though that is less than the view's 500.
        Assert.Equal(300f, _content.sizeDelta.y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dragging_forward_and_back_keeps_copies_on_their_items_and_stops_at_item_zero(bool vertical)
    {
        Build(vertical, 500f, 100f);
        Bind(Rows(100));
        // Scrolling forward raises y in a vertical list but lowers x in a horizontal one; the sign
        // makes forward positive for both.
        var sign = vertical ? 1f : -1f;
        for (var i = 0; i < 200; i++)
        {
            // The velocity is set again before each frame, so slowing down cannot end the drag
            // early.
            _scroll.velocity = vertical ? new Vector2(0f, 900f) : new Vector2(-900f, 0f);
            Frame();
            // At most seven of the eight copies may be active at once, which leaves one in reserve
            // for the next item.
            Assert.InRange(Active.Count(), 1, 7);
            AssertPlacedByItem(vertical, 100f);
            AssertViewNotBlank();
        }
        Assert.True(Active.Min(c => _shown[c]) > 0);
        for (var i = 0; i < 400; i++)
        {
            _scroll.velocity = vertical ? new Vector2(0f, -900f) : new Vector2(900f, 0f);
            Frame();
            // Stops as soon as the content is back at its start or beyond it; the 400 frames are
            // only an upper limit, twice the forward run.
            if (sign * (vertical ? _content.anchoredPosition.y : _content.anchoredPosition.x) <= 0f) break;
            AssertPlacedByItem(vertical, 100f);
            AssertViewNotBlank();
        }
        Assert.Contains(Active, c => _shown[c] == 0);
        Assert.InRange(Active.Count(), 1, 7);
    }

    [Fact]
    public void An_inertia_fling_recycles_while_it_slows()
    {
        Build(vertical: true, 500f, 100f);
        _scroll.inertia = true;
        _scroll.decelerationRate = 0.01f;
        Bind(Rows(100));
        _scroll.velocity = new Vector2(0f, 2000f);
        for (var i = 0; i < 120; i++)
        {
            Frame();
            AssertPlacedByItem(true, 100f);
            AssertViewNotBlank();
        }
        // The velocity must be exactly zero, so the checks in the loop covered the whole fling
        // down to its rest.
        Assert.Equal(Vector2.zero, _scroll.velocity);
        Assert.True(Active.Min(c => _shown[c]) >= 3);
    }

    [Fact]
    public void A_wheel_jump_without_velocity_is_followed_so_the_view_is_never_blank()
    {
        Build(vertical: true, 500f, 100f);
        _scroll.scrollSensitivity = 1f;
        Bind(Rows(100));
        // The wheel moves the content without giving it a velocity. 2500 is 25 items in one step,
        // far more than eight copies of 100 can span, so the list must follow the position. The
        // 2300 back leaves an offset of 200.
        var wheel = new PointerEventData(null!) { scrollDelta = new Vector2(0f, -2500f) };
        _scroll.OnScroll(wheel);
        Frame();
        Assert.Equal(Vector2.zero, _scroll.velocity);
        AssertPlacedByItem(true, 100f);
        AssertViewNotBlank();
        _scroll.OnScroll(new PointerEventData(null!) { scrollDelta = new Vector2(0f, 2300f) });
        Frame();
        AssertPlacedByItem(true, 100f);
        AssertViewNotBlank();
    }

    [Fact]
    public void A_second_Init_returns_its_copies_and_starts_from_item_zero()
    {
        Build(vertical: true, 500f, 100f);
        Bind(Rows(100));
        for (var i = 0; i < 60; i++)
        {
            _scroll.velocity = new Vector2(0f, 900f);
            Frame();
        }
        _scroll.velocity = Vector2.zero;
        _content.anchoredPosition = Vector2.zero;
        // Forgets the first binding, so that _shown holds only what the second Init hands out.
        _shown.Clear();
        Bind(Rows(2));
        Frame();
        // Counts the children of the content rather than _shown, so a copy left active from the
        // first binding, or an active template, would be noticed.
        Assert.Equal(2, _content.transform.Cast<Transform>().Count(t => t.gameObject.activeSelf));
        Assert.Equal([0, 1], Active.Select(c => _shown[c]).Order());
    }

    [Fact]
    public void Data_that_shrank_after_Init_is_never_read_past_its_end()
    {
        Build(vertical: true, 500f, 100f);
        var data = Rows(30);
        Bind(data);
        // The list holds the same data object, which now ends at index 7 although Init saw 30
        // rows. Scrolling on asks for later rows, and a read past the end would show up in Errors
        // by its exception name.
        data.RemoveRange(8, 22);
        for (var i = 0; i < 60; i++)
        {
            _scroll.velocity = new Vector2(0f, 900f);
            Frame();
        }
        Assert.DoesNotContain(Errors, e => e.Contains("ArgumentOutOfRange", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero and negative sizes give no usable count, and 0.1 would need 5000 items to fill a view
    /// of 500. Each logs one error, makes no copies and leaves a later Init without effect.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-10f)]
    [InlineData(0.1f)]
    public void An_item_size_that_cannot_be_pooled_is_refused(float item)
    {
        Build(vertical: true, 500f, item);
        Assert.Single(Errors);
        Assert.Equal(0, _content.transform.childCount - 1);
        Bind(Rows(5));
        Assert.Empty(Active);
    }

    [Fact]
    public void A_view_scrolling_both_ways_logs_and_prepares_no_pool()
    {
        Build(vertical: true, 500f, 100f, prepare: false);
        // Set before the first frame, because the directions are checked when the pool is
        // prepared.
        _scroll.horizontal = true;
        Frame();
        Assert.Contains("这种组件只能使用一个方向上的滑动！", Errors);
        Bind(Rows(5));
        Assert.Empty(Active);
    }
}

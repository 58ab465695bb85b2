/*
 * Scrolls a tall content inside a small view by dragging, inertia, wheel and normalised position,
 * and checks where the content ends up. The constructor builds the same vertical view for each
 * test, with the content hung from the view's top edge. Its anchored y is therefore the scroll
 * distance: 0 at the top, 1000 - 200 = 800 at the bottom, and negative when pulled down past the
 * top.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollRectTests : UiTest
{
    ScrollRect Scroll;
    RectTransform Content;

    public ScrollRectTests()
    {
        // A 300 x 200 view at the screen centre over 300 x 1000 content, top edges aligned.
        var view = Add<Image>(Canvas, "view", 0, 0, 300, 200);
        view.gameObject.AddComponent<RectMask2D>();
        Scroll = view.gameObject.AddComponent<ScrollRect>();
        Scroll.horizontal = false;
        // The width is 0 because the anchors set below stretch the content across the view, and
        // the size then counts only what goes beyond it.
        var content = Add<Image>(view, "content", 0, 0, 0, 1000);
        Content = content.rectTransform;
        Content.anchorMin = new Vector2(0, 1);
        Content.anchorMax = new Vector2(1, 1);
        Content.pivot = new Vector2(0.5f, 1);
        Content.anchoredPosition = Vector2.zero;
        Scroll.content = Content;
        Scroll.viewport = view.rectTransform;
        Frame();
    }

    [Fact]
    public void Dragging_moves_the_content_and_inertia_carries_it_on_more_slowly_each_frame()
    {
        Pointer(568, 320, false);
        Pointer(568, 320, true);
        foreach (var y in new[] { 340, 360, 380, 400 }) Pointer(568, y, true);
        // The drag starts where the pointer passed the threshold, at 340.
        Assert.Equal(60f, Content.anchoredPosition.y, 3);
        Pointer(568, 400, false);
        Assert.True(Scroll.velocity.y > 100f, $"velocity {Scroll.velocity}");
        Assert.True(Content.anchoredPosition.y > 60f);
        Assert.Equal(0f, Scroll.velocity.x);

        var last = Content.anchoredPosition.y;
        var lastStep = float.MaxValue;
        for (var i = 0; i < 10; i++)
        {
            Frame();
            var step = Content.anchoredPosition.y - last;
            // Each step must still move forward yet be shorter than the last, which shows a steady
            // slowdown rather than a sudden stop.
            Assert.True(step > 0f && step < lastStep, $"frame {i}: step {step} after {lastStep}");
            last = Content.anchoredPosition.y;
            lastStep = step;
        }
        // The frame limit ends the loop even if the velocity never reaches zero; the check below
        // then fails instead of hanging.
        for (var i = 0; i < 600 && Scroll.velocity != Vector2.zero; i++) Frame();
        Assert.Equal(Vector2.zero, Scroll.velocity);
        Assert.InRange(Content.anchoredPosition.y, 70f, 800f);
    }

    [Fact]
    public void Pulled_past_its_edge_the_content_stretches_less_and_springs_back()
    {
        Gesture((568, 320), (568, 300), (568, 220));
        // Pulled 90 units down past the top: it follows less than that.
        var pulled = Content.anchoredPosition.y;
        Assert.InRange(pulled, -89f, -10f);
        // Gives the spring 120 frames to bring the content back to its edge.
        for (var i = 0; i < 120; i++) Frame();
        Assert.Equal(0f, Content.anchoredPosition.y, 1);

        // Clamped movement has no stretch, so the same pull leaves the content at its edge.
        Scroll.movementType = ScrollRect.MovementType.Clamped;
        Gesture((568, 320), (568, 300), (568, 220));
        Assert.Equal(0f, Content.anchoredPosition.y, 3);
    }

    [Fact]
    public void The_normalised_position_runs_from_the_bottom_to_the_top_and_content_is_clipped_to_the_view()
    {
        Assert.Equal(1f, Scroll.verticalNormalizedPosition, 3);
        // 0 is the bottom, the full 800 units of travel, and 0.5 is half of that.
        Scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(800f, Content.anchoredPosition.y, 2);
        Scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(400f, Content.anchoredPosition.y, 2);

        var item = DrawItems().Single(i => i.Graphic == Content.GetComponent<Image>());
        Assert.True(item.HasClip);
        // The clip is the view in screen pixels: 568 - 150 = 418 and 320 - 100 = 220 give its
        // lower corner.
        Assert.Equal(new Rect(418, 220, 300, 200), item.Clip);
    }

    [Fact]
    public void The_scroll_wheel_moves_the_content_and_a_vertical_view_ignores_horizontal_drags()
    {
        Input.BeginFrame();
        Input.FeedPointer(new Vector2(568, 320));
        // A negative scroll moves towards the bottom, here by one unit of content for each unit of
        // scroll.
        Input.FeedScroll(new Vector2(0, -30));
        Frame();
        Assert.Equal(30f, Content.anchoredPosition.y, 2);
        Gesture((568, 320), (700, 320), (800, 320));
        Assert.Equal(0f, Content.anchoredPosition.x);
    }
}

/*
 * Drives the static Input class by hand, one simulated frame at a time, and checks the key, touch,
 * text and gyroscope state it reports. Feed plays one frame: it begins the frame, then runs the
 * given feed calls, so the assertions after it read that frame's state. Input keeps its state
 * between calls, so the steps of a test build on each other and their order matters.
 */
namespace Engine.Tests;

public class InputTests : EngineTest
{
    /// <summary>
    /// BeginFrame comes first because down, up and typed text last only until the next one. An
    /// empty feed is a frame without input.
    /// </summary>
    static void Feed(Action feed)
    {
        Input.BeginFrame();
        feed();
    }

    [Fact]
    public void Keys_read_down_for_one_frame_held_while_pressed_and_up_for_one_frame()
    {
        Feed(() => Input.FeedKey(KeyCode.A, true));
        Assert.True(Input.GetKeyDown(KeyCode.A));
        Assert.True(Input.GetKey(KeyCode.A));
        Assert.True(Input.anyKeyDown);
        Feed(() => { });
        Assert.False(Input.GetKeyDown(KeyCode.A));
        Assert.True(Input.GetKey(KeyCode.A));
        Feed(() => Input.FeedKey(KeyCode.A, false));
        Assert.True(Input.GetKeyUp(KeyCode.A));
        Assert.False(Input.GetKey(KeyCode.A));
        Feed(() => { });
        Assert.False(Input.GetKeyUp(KeyCode.A));
        // A code for no known key reads as not pressed instead of throwing.
        Assert.False(Input.GetKey((KeyCode)9999));
    }

    [Fact]
    public void The_mouse_reads_as_one_touch_and_typed_text_lasts_one_frame()
    {
        Feed(() => { Input.FeedPointer(new Vector2(10, 20)); Input.FeedButton(0, true); Input.FeedText('x'); });
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.True(Input.GetKeyDown(KeyCode.Mouse0));
        Assert.Equal("x", Input.inputString);
        Feed(() => Input.FeedPointer(new Vector2(15, 20)));
        var t = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, t.phase);
        // The pointer went from x 10 to x 15, so the delta is 5, 0.
        Assert.Equal(new Vector2(5, 0), t.deltaPosition);
        Assert.Equal("", Input.inputString);
        Feed(() => Input.FeedButton(0, false));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        // The ended touch still counts in its own frame; one more frame drops it, which puts index
        // 0 out of range.
        Feed(() => { });
        Assert.Equal(0, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void The_gyroscope_reads_zero_rates_on_the_desktop()
    {
        var gyro = Input.gyro;
        gyro.enabled = true;
        gyro.updateInterval = 0.06f;
        Assert.Equal(Vector3.zero, gyro.rotationRate);
        Assert.Equal(Vector3.zero, gyro.rotationRateUnbiased);
        Assert.Equal(0.06f, gyro.updateInterval);
    }
}

/*
 * Checks the text format for scripted pointer input: one "frame x y up|down" step per line, looked
 * up by frame number.
 */
using Engine.Desktop.Input;

namespace Desktop.Tests;

public sealed class PointerScriptTests
{
    [Fact]
    public void A_script_holds_each_state_from_its_frame_until_the_next()
    {
        var script = PointerScript.Parse("""
            # comment
            3 10 20 down

            5 12.5 20 up
            """);
        // Before the first step the pointer is at the origin and not pressed; after the last,
        // frame 99 still gets the state of frame 5.
        Assert.Equal(new PointerScript.Step(0, 0, 0, false), script.At(2));
        Assert.Equal(new PointerScript.Step(3, 10, 20, true), script.At(3));
        Assert.Equal(new PointerScript.Step(3, 10, 20, true), script.At(4));
        Assert.Equal(new PointerScript.Step(5, 12.5f, 20, false), script.At(99));
    }

    /// <summary>
    /// Missing fields, a frame that is no number, frame 0, an unknown state and a repeated frame
    /// are refused. The last case shows that the message names the later line.
    /// </summary>
    [Theory]
    [InlineData("1 2 3", "line 1")]
    [InlineData("x 2 3 down", "line 1")]
    [InlineData("0 2 3 down", "line 1")]
    [InlineData("1 2 3 pressed", "line 1")]
    [InlineData("5 1 1 down\n5 1 1 up", "line 2: frame 5 does not come after frame 5")]
    public void A_bad_line_is_refused_with_its_number(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => PointerScript.Parse(text));
        Assert.Contains(message, e.Message);
    }
}

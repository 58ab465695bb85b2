/*
 * Drives a text field with simulated clicks and keys and checks its text, caret, selection, label
 * and events. The constructor builds the field with its label and records its events; xunit makes
 * a new instance for each test, so both lists start empty. Keys only reach a focused field, so a
 * test calls Focus first, and that also selects the existing text.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class InputFieldTests : UiTest
{
    readonly InputField Field;
    readonly Text Label;
    /// <summary>
    /// Receives text set from code as well as typed text, which is why "hello" heads the list in
    /// the first test.
    /// </summary>
    readonly List<string> Changes = new();
    readonly List<string> Ends = new();

    public InputFieldTests()
    {
        Field = Add<Image>(Canvas, "field", 0, 0, 300, 40).gameObject.AddComponent<InputField>();
        Label = Add<Text>(Field, "label", 0, 0, 280, 40);
        Field.textComponent = Label;
        Field.onValueChanged.AddListener(Changes.Add);
        Field.onEndEdit.AddListener(Ends.Add);
    }

    /// <summary>
    /// Clicks the middle of the canvas, where the field is centred.
    /// </summary>
    void Focus() => Gesture((568, 320));

    [Fact]
    public void Typing_edits_at_the_caret_and_the_label_shows_the_text()
    {
        Field.text = "hello";
        Focus(); // focusing selects everything
        Keys("ab");
        Assert.Equal("ab", Field.text);
        // Moves the caret between "a" and "b", so "X" lands in the middle. Backspace then removes
        // the "X" before the caret, and Delete after Home removes the "a" behind it.
        Keys("", KeyCode.LeftArrow);
        Keys("X");
        Assert.Equal("aXb", Field.text);
        Keys("", KeyCode.Backspace);
        Keys("", KeyCode.Home);
        Keys("", KeyCode.Delete);
        Assert.Equal("b", Field.text);
        Keys("", KeyCode.End);
        Keys("cd");
        Assert.Equal("bcd", Label.text);
        Assert.Equal(3, Field.caretPosition);
        // One change per frame of typing.
        Assert.Equal(["hello", "ab", "aXb", "ab", "b", "bcd"], Changes);
    }

    [Fact]
    public void Shift_selects_and_the_clipboard_copies_cuts_and_pastes()
    {
        Field.text = "abcdef";
        Focus();
        Keys("", KeyCode.End);
        // The selection grows from the End position one character per press: "f", then "ef".
        Keys("", KeyCode.LeftShift, KeyCode.LeftArrow);
        Keys("", KeyCode.LeftShift, KeyCode.LeftArrow);
        Assert.Equal("ef", Field.selectedText);
        Keys("", KeyCode.LeftControl, KeyCode.X);
        Assert.Equal("abcd", Field.text);
        Assert.Equal("ef", GUIUtility.systemCopyBuffer);
        Keys("", KeyCode.Home);
        Keys("", KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("efabcd", Field.text);
        Keys("", KeyCode.LeftControl, KeyCode.A);
        Keys("", KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("efabcd", GUIUtility.systemCopyBuffer);
    }

    /// <summary>
    /// A minus sign passes only at the start of an integer, and a decimal takes only its first
    /// point. Characters that are refused are dropped one by one, and the rest of the input still
    /// goes in.
    /// </summary>
    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12a.3-", "-123")]
    [InlineData(InputField.ContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(InputField.ContentType.Alphanumeric, "a b_c9!", "abc9")]
    [InlineData(InputField.ContentType.Standard, "中文 ok", "中文 ok")]
    public void The_content_type_filters_typed_characters(InputField.ContentType type, string typed, string expected)
    {
        Field.contentType = type;
        Focus();
        Keys(typed);
        Assert.Equal(expected, Field.text);
    }

    [Fact]
    public void The_limit_caps_typing_and_pasting_and_return_ends_the_edit()
    {
        Field.characterLimit = 4;
        Focus();
        Keys("abcdef");
        Assert.Equal("abcd", Field.text);
        // The field is already at its limit of four, so the paste adds nothing.
        GUIUtility.systemCopyBuffer = "zz";
        Keys("", KeyCode.LeftControl, KeyCode.V);
        Assert.Equal("abcd", Field.text);
        Keys("", KeyCode.Return);
        Assert.Equal(["abcd"], Ends);
        Assert.False(Field.isFocused);
        Keys("q"); // no longer focused
        Assert.Equal("abcd", Field.text);
    }

    [Fact]
    public void A_password_shows_stars_and_keeps_the_clipboard_out_of_it()
    {
        Field.contentType = InputField.ContentType.Password;
        Focus();
        Keys("secret");
        Assert.Equal("******", Label.text);
        // The clipboard buffer is static and may still hold what another test copied, so it is set
        // before the copy is tried.
        GUIUtility.systemCopyBuffer = "";
        Keys("", KeyCode.LeftControl, KeyCode.A);
        Keys("", KeyCode.LeftControl, KeyCode.C);
        Assert.Equal("", GUIUtility.systemCopyBuffer);
    }

    [Fact]
    public void The_caret_stands_after_the_typed_text_follows_the_keys_and_hides_when_the_edit_ends()
    {
        // A rate of zero stops the blinking, so whether the caret is enabled doesn't depend on the
        // time that has passed.
        Field.caretBlinkRate = 0f;
        Focus();
        Keys("ab");
        var caret = Label.transform.Find("Caret")!.GetComponent<Image>()!;
        Assert.True(caret.enabled);
        // Headless metrics: 14-unit text advances 7 a letter; the label's left edge is at -140.
        Assert.Equal(-140f + 14f + 1f, caret.rectTransform.anchoredPosition.x, 3);
        Keys("", KeyCode.Home);
        Assert.Equal(-140f + 1f, caret.rectTransform.anchoredPosition.x, 3);
        // Selects from Home to the end, both letters, so the band starts at the label's left edge
        // and is 2 * 7 = 14 wide.
        Keys("", KeyCode.LeftShift, KeyCode.End);
        var band = Field.transform.Find("Selection")!.GetComponent<Image>()!;
        Assert.True(band.enabled);
        Assert.Equal(-140f, band.rectTransform.anchoredPosition.x, 3);
        Assert.Equal(14f, band.rectTransform.sizeDelta.x, 3);
        // Drawn behind the label's text.
        Assert.True(band.transform.GetSiblingIndex() < Label.transform.GetSiblingIndex());
        Keys("", KeyCode.Return);
        Assert.False(caret.enabled);
        Assert.False(band.enabled);
    }

    [Fact]
    public void A_held_key_repeats_after_a_pause()
    {
        Field.text = "abcdefghij";
        Focus();
        Keys("", KeyCode.End);
        // Feeds the key state for one frame of the given length; calls with down set in a row
        // count as one long press.
        void Held(bool down, float seconds)
        {
            Input.BeginFrame();
            Input.FeedKey(KeyCode.Backspace, down);
            Frame(seconds);
        }
        Held(true, 0.1f); // pressed: one
        Held(true, 0.3f); // held, within the pause
        Assert.Equal("abcdefghi", Field.text);
        // The hold now totals 0.6 seconds, then 0.65. Each of these two frames deletes one more
        // character, and after the release even a full second deletes none.
        Held(true, 0.2f); // past half a second: repeats
        Held(true, 0.05f);
        Assert.Equal("abcdefg", Field.text);
        Held(false, 1f);
        Assert.Equal("abcdefg", Field.text);
    }
}

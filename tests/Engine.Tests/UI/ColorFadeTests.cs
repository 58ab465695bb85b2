/*
 * Runs colour and alpha fades with fixed frame steps and reads the drawn colour between the steps.
 * The first two tests call the fades on an image directly; the last reaches them through a
 * button's pressed state. There Held feeds the pointer and the pressed button again before each
 * frame, so the press lasts while the tint fades.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public class ColorFadeTests : UiTest
{
    [Fact]
    public void A_colour_fade_moves_the_drawn_colour_over_its_duration_and_a_new_fade_replaces_it()
    {
        var image = Add<Image>(Canvas, "img");
        image.CrossFadeColor(new Color(0f, 0f, 0f, 1f), 1f, false, true);
        Assert.Equal(Color.white, image.DrawnColor);
        Frame(0.5f);
        Assert.Equal(0.5f, image.DrawnColor.r, 3);
        // The new fade starts from the 0.5 already reached, so halfway through its 0.5 seconds red
        // is 0.5 + 0.5 * 0.5 = 0.75.
        image.CrossFadeColor(Color.white, 0.5f, false, true);
        Frame(0.25f);
        Assert.Equal(0.75f, image.DrawnColor.r, 3);
        Frame(0.5f);
        Assert.Equal(Color.white, image.DrawnColor);
    }

    [Fact]
    public void A_fade_without_alpha_keeps_the_alpha_and_an_alpha_fade_keeps_the_colour()
    {
        var image = Add<Image>(Canvas, "img");
        // A zero duration takes effect at once, with no frame in between.
        image.CrossFadeAlpha(0.2f, 0f, true);
        image.CrossFadeColor(new Color(0f, 0f, 0f, 1f), 0f, true, false);
        Assert.Equal(new Color(0f, 0f, 0f, 0.2f), image.DrawnColor);
        image.CrossFadeAlpha(1f, 1f, true);
        Frame(0.5f);
        Assert.Equal(new Color(0f, 0f, 0f, 0.6f), image.DrawnColor);
    }

    [Fact]
    public void A_button_fades_to_its_pressed_tint_instead_of_jumping()
    {
        var image = Add<Image>(Canvas, "b", 0, 0, 200, 100);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        var colors = button.colors;
        colors.pressedColor = new Color(0.2f, 0.2f, 0.2f, 1f);
        colors.fadeDuration = 0.4f;
        button.colors = colors;
        Pointer(568f, 320f, false);
        // Half a second outlasts the 0.4 second fade, so a hover tint has settled before the
        // press.
        for (var i = 0; i < 5; i++) Frame(0.1f);
        Pointer(568f, 320f, true);
        var early = image.DrawnColor.r;
        Held(2);
        var mid = image.DrawnColor.r;
        Held(10);
        Assert.True(early > mid && mid > 0.25f, $"{early} then {mid}");
        Assert.Equal(0.2f, image.DrawnColor.r, 3);
    }

    void Held(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Input.BeginFrame();
            Input.FeedPointer(new Vector2(568f, 320f));
            Input.FeedButton(0, true);
            Frame(0.1f);
        }
    }
}

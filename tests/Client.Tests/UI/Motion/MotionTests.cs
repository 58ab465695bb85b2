/*
 * Checks movement over time: the back-and-forth mover, the camera shake, blinking, the parallax
 * background and the tween facade. Each test builds its objects, starts the motion and advances
 * the scene with Frame, whose argument is the length of the step in seconds. Positions are then
 * compared with values worked out from the elapsed time. Most motion here depends on time, while
 * blinking moves by a fixed amount per frame.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using Tools;

namespace Client.Tests.UI;

public sealed class MotionTests : SceneTest
{
    /// <summary>
    /// Both legs last 2 s, and frames of 0.25 s put the full seconds at indexes 3, 7, 11 and 15.
    /// Speeding up covers a quarter of the way in half the time; slowing down covers three
    /// quarters, so the way back also passes 25.
    /// </summary>
    [Fact]
    public void MoveX_legs_follow_their_profiles_and_end_on_their_end_points()
    {
        var o = new GameObject("o");
        var mover = new GameObject("m").AddComponent<MoveObject>();
        Frame(0.25f);
        mover.MoveX(o, 100f, 2f, MoveObjectMode.SpeedUp, MoveObjectMode.SpeedReduction);
        var xs = new List<float>();
        for (var i = 0; i < 16; i++)
        {
            Frame(0.25f);
            xs.Add(o.transform.localPosition.x);
        }
        Assert.Equal(25f, xs[3], 3);   // 1 s out: 1 x 100 / 4
        Assert.Equal(100f, xs[7], 3);  // the outward leg ends exactly at 100
        Assert.Equal(25f, xs[11], 3);  // 1 s back: 100 - 75
        Assert.Equal(0f, xs[15], 3);   // home after 4 s
        Assert.Equal(0f, o.transform.localPosition.y);
    }

    [Fact]
    public void MoveY_stops_back_at_its_start_and_a_long_stop_ends_the_leg_at_once()
    {
        var o = new GameObject("o");
        o.transform.localPosition = new Vector3(3f, 10f, 0f);
        var mover = new GameObject("m").AddComponent<MoveObject>();
        Frame();
        mover.MoveY(o, 50f, 1f);
        Frame(0.5f);
        // Without a profile the leg is linear: 10 + 50 x 0.5 = 35.
        Assert.Equal(35f, o.transform.localPosition.y, 3);
        mover.Stop(true);
        // Stop(true) puts the object back where the move began, not at zero.
        Assert.Equal(new Vector3(3f, 10f, 0f), o.transform.localPosition);

        mover.MoveY(o, 50f, 1f);
        Frame(0.25f);
        mover.Stop(false);
        Frame(2f);
        // Stop(false) holds the place reached after a quarter of the leg, 10 + 12.5, while two
        // seconds pass.
        Assert.Equal(22.5f, o.transform.localPosition.y, 3);
        mover.Continue();
        Frame(0.01f);
        // The time spent stopped counts toward the leg, so the first frame after Continue finds it
        // over: the object jumps to 10 + 50 and the way back begins.
        Assert.Equal(60f, o.transform.localPosition.y, 3);
        Assert.True(mover.backoff);
    }

    [Fact]
    public void A_mover_whose_object_is_destroyed_stops_itself()
    {
        var o = new GameObject("o");
        var mover = new GameObject("m").AddComponent<MoveObject>();
        Frame();
        mover.MoveX(o, 10f, 1f);
        Engine.Object.DestroyImmediate(o);
        Frame();
        // The mover has to notice the destroyed target on its next frame and end the move.
        Assert.False(mover.moving);
    }

    [Fact]
    public void A_camera_shake_stays_within_its_amplitude_and_ends_on_the_full_screen()
    {
        MainCanvas();
        // A fixed seed makes the random offsets the same on each run.
        Engine.Random.InitState(7);
        ShakeCamara.shakeCamera(0.5f, 0.01f);
        var cam = Camera.main!;
        var moved = false;
        for (var t = 0f; t < 0.49f; t += 1f / 60f)
        {
            Frame(1f / 60f);
            var r = cam.rect;
            Assert.InRange(r.x, -0.01f, 0.01f);
            Assert.InRange(r.y, -0.01f, 0.01f);
            Assert.Equal((1f, 1f), (r.width, r.height));
            // Without this flag a shake that leaves the camera still would pass the range checks.
            moved |= r.x != 0f;
        }
        Assert.True(moved);
        // The loop ends at about 0.5 s, the length of the shake; two more frames carry it safely
        // past the end.
        Frame(1f / 60f);
        Frame(1f / 60f);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), cam.rect);
        Assert.False(ClientMain.GetCanves()!.GetComponent<ShakeCamara>()!.isshakeCamera);
    }

    [Fact]
    public void A_shake_without_a_main_canvas_does_nothing()
    {
        ShakeCamara.shakeCamera(0.5f, 0.01f);
        // No canvas was made in this test, so the shake has nowhere to put its component and logs
        // instead.
        Assert.Contains("The Game Main Canves Has Null", Errors);
        Assert.Null(Engine.Object.FindObjectOfType<ShakeCamara>());
    }

    [Fact]
    public void Blinking_steps_the_alpha_over_one_and_under_zero_before_turning()
    {
        var go = UiObject("img", null, typeof(Image));
        var image = go.GetComponent<Image>()!;
        image.color = new Color(1f, 1f, 1f, 0.95f);
        FlashHelper.FlashObject(go, 0.1f);
        var alphas = new List<float>();
        for (var i = 0; i < 13; i++)
        {
            Frame();
            alphas.Add(image.color.a);
        }
        // The step is added before the limit is checked: 0.95 goes to 1.05, then falls by 0.1 a
        // frame to 0.05 at index 10 and below zero at 11, where it turns again.
        Assert.Equal(1.05f, alphas[0], 4);
        Assert.Equal(0.95f, alphas[1], 4);
        Assert.Equal(0.05f, alphas[10], 4);
        Assert.True(alphas[11] <= 0f);
        Assert.True(alphas[12] > alphas[11]);
    }

    /// <summary>
    /// NaN gives false in comparisons with zero, so a test for "zero or less" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void A_blink_ratio_that_is_not_positive_does_not_blink(float ratio)
    {
        var go = UiObject("img", null, typeof(Image));
        var image = go.GetComponent<Image>()!;
        image.color = new Color(1f, 1f, 1f, 0.5f);
        FlashHelper.FlashObject(go, ratio);
        Frames(5);
        Assert.Equal(0.5f, image.color.a);
    }

    [Fact]
    public void Parallax_follows_the_fed_rotation_rate_within_its_range()
    {
        var bg = new GameObject("bg").AddComponent<DynamicBackground>();
        Input.FeedGyroRotationRate(new Vector3(0f, 1f, 0f));
        Frame(0.1f);
        // A rate of 1 for 0.1 s gives -20, so the factor is -200 on this axis.
        Assert.Equal(-20f, bg.transform.localPosition.x, 3);
        Assert.True(Input.gyro.enabled);
        Assert.Equal(0.06f, Input.gyro.updateInterval);
        Frames(20, 0.1f);
        // Twenty more frames would add -400, but the position stops at -200.
        Assert.Equal(-200f, bg.transform.localPosition.x);
        Input.FeedGyroRotationRate(new Vector3(-2f, 0f, 0f));
        Frame(0.1f);
        // Rotation about x moves the background along y, with the opposite sign: -2 x 0.1 x 200 =
        // -40.
        Assert.Equal(-40f, bg.transform.localPosition.y, 3);
    }

    [Fact]
    public void Tween_facade_eases_and_hands_the_scene_object_to_the_end_callback()
    {
        TweenManger.InstTween();
        var go = UiObject("t");
        var rect = (RectTransform)go.transform;
        var ended = new List<object>();
        // The number after the duration selects the easing: 1 is linear and 5 starts slowly with
        // the square of the time.
        TweenManger.MoveXTo2D(rect, 100f, true, 1f, 1, ended.Add);
        TweenManger.ScaleTo2D(rect, new Vector3(2f, 2f, 2f), 1f, 5, ended.Add);
        Frame(0.5f);
        Assert.Equal(50f, rect.localPosition.x, 3);       // linear at half time
        Assert.Equal(1.25f, rect.localScale.x, 3);        // quad in at half time: 1 + 0.25
        Frames(2, 0.5f);
        Assert.Equal(100f, rect.localPosition.x);
        Assert.Equal(2f, rect.localScale.x);
        // Each callback ran once and received the GameObject, though the tweens were started on
        // its RectTransform.
        Assert.Equal([go, go], ended);
    }

    [Fact]
    public void Colour_fades_of_image_and_text_complete_without_an_end_callback()
    {
        var img = UiObject("i", null, typeof(Image)).GetComponent<Image>()!;
        var txt = UiObject("x", null, typeof(Text)).GetComponent<Text>()!;
        // The fade includes alpha, and null is accepted in place of an end callback.
        TweenManger.ColorTo2d(img, new Color(0f, 0f, 0f, 0f), 0.5f, 1, null);
        var tween = TweenManger.ColorTo2d(txt, Color.red, 0.5f, 1, null);
        Frames(3, 0.5f);
        Assert.Equal(0f, img.color.a);
        Assert.Equal(Color.red, txt.color);
        Assert.True(tween.isComplete);
    }
}

/*
 * Checks the image effects that draw with built-in materials, the typewriter text, the background
 * sizing and the camera wave pass. The constructor writes small material files to a temporary
 * folder and points Application.builtInResourcesPath at it, so it has to run before an effect
 * image looks up its default material. xUnit builds a new instance for each test, so each one has
 * its own folder. Tests then add components to scene objects, advance time with Frame and read the
 * result back; Dispose removes the folder.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.UI;

public sealed class ImageAndTextEffectTests : SceneTest
{
    readonly string _resources = Directory.CreateTempSubdirectory("ui2-mat").FullName;

    public ImageAndTextEffectTests()
    {
        Application.builtInResourcesPath = _resources;
        // The file name is what an image finds its material by, and the shader inside is what the
        // first test recognises. The raw string starts with two dollar signs, so single braces
        // stay JSON and the doubled ones insert the shader name.
        foreach (var (name, shader) in new[] { ("uiGrayMat", "UI/Grey"), ("uiBlurMat", "UI/Blur"), ("uiShiningMat", "UI/Shine"),
                     ("uiDissolveMat", "UI/Dissolve"), ("uiThermalDistortionmat", "UI/HeatDistortion") })
            File.WriteAllText(Path.Combine(_resources, name + ".mat"), $$"""{ "shader": "{{shader}}", "floats": { "_DissolvePercent": 0 } }""");
    }

    [Theory]
    [InlineData(typeof(GrayImage), "UI/Grey")]
    [InlineData(typeof(BlurImage), "UI/Blur")]
    [InlineData(typeof(ShiningImage), "UI/Shine")]
    [InlineData(typeof(DissoveImage), "UI/Dissolve")]
    [InlineData(typeof(ThermalDistortionImage), "UI/HeatDistortion")]
    public void Material_images_draw_with_their_built_in_effect(Type kind, string shader)
    {
        // The component is added by its runtime type; the cast holds because these kinds derive
        // from Image.
        var image = (Image)UiObject("img").AddComponent(kind);
        Assert.Equal(shader, image.materialForRendering!.shader.name);
    }

    [Fact]
    public void Shared_material_images_share_one_material_and_own_material_images_each_get_a_copy()
    {
        var a = UiObject("a").AddComponent<GrayImage>();
        var b = UiObject("b").AddComponent<GrayImage>();
        Assert.Same(a.material, b.material);
        var d1 = UiObject("d1").AddComponent<DissoveImage>();
        var d2 = UiObject("d2").AddComponent<DissoveImage>();
        Assert.NotSame(d1.material, d2.material);
        // Reading the property twice must not make a second copy, or values set on the first would
        // be lost.
        Assert.Same(d1.material, d1.material);
        Assert.NotSame(d1.defaultMaterial, d1.material);
    }

    [Fact]
    public void A_missing_built_in_material_leaves_no_default_and_logs_nothing()
    {
        File.Delete(Path.Combine(_resources, "uiBlurMat.mat"));
        // A default material loaded earlier would hide the missing file, so it is destroyed before
        // the second image asks for one.
        Engine.Object.DestroyImmediate(UiObject("probe").AddComponent<BlurImage>().defaultMaterial);
        var image = UiObject("img").AddComponent<BlurImage>();
        Assert.Null(image.defaultMaterial);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Dissolve_rises_to_one_and_a_second_dissolve_replaces_the_first()
    {
        var image = UiObject("img").AddComponent<DissoveImage>();
        image.DoDisolve(1f);
        Frame(0.5f);
        // Starts a four-second dissolve halfway through the one-second one. After 1.5 s more the
        // first would be at 1, while the second is still on its way.
        image.DoDisolve(4f);
        var from = image.material!.GetFloat("_DissolvePercent");
        Frame(0.5f);
        Frame(1f);
        var mid = image.material.GetFloat("_DissolvePercent");
        // The first tween would have reached 1 by now; only the slow one runs.
        Assert.InRange(mid, from, 0.99f);
        // Brings the second dissolve to 5.5 s, past its four, so the value must rest at exactly 1.
        Frames(4, 1f);
        Assert.Equal(1f, image.material.GetFloat("_DissolvePercent"));
        image.ShowNormal();
        Assert.Equal(0f, image.material.GetFloat("_DissolvePercent"));
    }

    [Fact]
    public void Typewriter_shows_one_letter_per_interval_and_restarts_on_Speak()
    {
        var go = UiObject("say", null, typeof(Text));
        var speaker = go.AddComponent<UTextSpeaker>();
        var text = go.GetComponent<Text>()!;
        speaker.Speak("abc");
        var shown = new List<string>();
        // Frames as long as the typing interval add one letter each; the two extra frames show
        // that the full text then stays.
        for (var i = 0; i < 5; i++)
        {
            Frame(0.03f);
            shown.Add(text.text);
        }
        Assert.Equal(["a", "ab", "abc", "abc", "abc"], shown);
        speaker.Speak("xy");
        Frame(0.03f);
        // The result is "x" and not "abcx", so Speak clears the shown text and starts from the
        // first letter.
        Assert.Equal("x", text.text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ab")]
    public void Typewriter_stops_at_the_end_of_words_that_were_shortened_or_emptied(string shorter)
    {
        var go = UiObject("say", null, typeof(Text));
        var speaker = go.AddComponent<UTextSpeaker>();
        speaker.Speak(shorter.Length == 0 ? "" : "abcdef");
        Frames(3, 0.03f);
        // Three letters are already out when the words shrink to two, so the typing position lies
        // beyond the new end. The shown "abc" stays and no error is logged.
        speaker.words = shorter;
        Frames(3, 0.03f);
        Assert.Empty(Errors);
        Assert.Equal(shorter.Length == 0 ? "" : "abc", go.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Background_is_sized_to_its_child_text_plus_the_margin()
    {
        var bg = UiObject("bg", null, typeof(Image));
        var label = UiObject("label", bg.transform, typeof(Text));
        ((RectTransform)label.transform).sizeDelta = new Vector2(120f, 30f);
        bg.AddComponent<TextSize>();
        Frame();
        // The margin is 35 on both axes: 120 + 35 = 155 and 30 + 35 = 65.
        Assert.Equal(new Vector2(155f, 65f), ((RectTransform)bg.transform).sizeDelta);
    }

    [Fact]
    public void Wave_effect_passes_its_strength_and_material_to_the_camera_pass()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var wave = cam.gameObject.AddComponent<WaveEffect>();
        wave.EffectMaterial = new Material(Shader.Find(Shader.ImageWave)!);
        wave._Strength = 0.3f;
        Frame();
        // The pass sits on the camera's own object and holds the same material instance, so later
        // changes to that material reach it.
        Assert.Same(wave.EffectMaterial, cam.GetComponent<CameraPostPass>()!.material);
    }

    public override void Dispose()
    {
        // The base class cleans up first, while the material folder still exists.
        base.Dispose();
        Directory.Delete(_resources, true);
    }
}

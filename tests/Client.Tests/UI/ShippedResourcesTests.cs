/*
 * Loads resources straight from the source tree and checks that the start-up texts resolve in
 * three languages and that the audio object yields two separate sources. Each test sets
 * Application.builtInResourcesPath before its first load.
 */
using Engine;

namespace Client.Tests.UI;

/// <summary>The built-in texts and audio object that ship with the program (src/App/Resources).</summary>
public class ShippedResourcesTests : UiTest
{
    static string Resources()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Shell.slnx"))) dir = dir.Parent;
        // The loop ends with null when no folder above the binaries holds Shell.slnx, and this
        // line then throws.
        return Path.Combine(dir!.FullName, "src", "App", "Resources");
    }

    [Theory]
    [InlineData(Language.Chinese, "网络错误,正在重试…")]
    [InlineData(Language.English, "Network error, retrying…")]
    [InlineData(Language.Tailand, "เครือข่ายขัดข้อง กำลังลองใหม่…")]
    public void The_start_up_hints_exist_in_every_language(Language language, string netError)
    {
        Application.builtInResourcesPath = Resources();
        LocalLize.Init(Engine.Resources.Load<TextAsset>("laninpack")!.text);
        LocalLize.currentLanguage = language;
        Assert.Equal(netError, LocalLize.Text("main_net_err"));
        Assert.NotEqual("", LocalLize.Text("main_check_new"));
        // Only messages containing "key" fail the test; other logged errors do not.
        Assert.DoesNotContain(Errors, e => e.Contains("key"));
    }

    [Fact]
    public void The_audio_object_has_a_music_and_an_effect_source()
    {
        Application.builtInResourcesPath = Resources();
        // The template has to be registered before AudioManager.Init, which takes its sources from
        // it.
        TestResources.RegisterBuiltIn("ObjMusicSound");
        AudioManager.Init();
        Assert.NotNull(AudioManager.mMusicMgr);
        Assert.NotNull(AudioManager.mEffectMgr);
        Assert.NotSame(AudioManager.mMusicMgr, AudioManager.mEffectMgr);
        Assert.Equal("ObjMusicSound", AudioManager.mMusicMgr!.gameObject.name);
    }
}

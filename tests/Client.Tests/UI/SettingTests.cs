/*
 * Checks that typed values written through Setting share one store per key and can be read back
 * once Preferences is reloaded, both within this process and after a child process is killed.
 */
using Engine;

namespace Client.Tests.UI;

public class SettingTests : UiTest
{
    [Fact]
    public void Bools_are_integers_and_any_non_zero_is_true()
    {
        Setting.SetInt("k", 5);
        Assert.True(Setting.GetBool("k", false));
        Setting.SetBool("k", false);
        // The default 9 differs from the 0 that SetBool(false) stores, so a missing key would fail
        // here.
        Assert.Equal(0, Setting.GetInt("k", 9));
        Assert.True(Setting.GetBool("absent", true));
        Assert.False(Setting.GetBool("absent", false));
        Assert.Equal("d", Setting.GetString("absent", "d"));
        Assert.Equal(1.5f, Setting.GetFloat("absent", 1.5f));
    }

    [Fact]
    public void Values_survive_a_restart_without_a_clean_exit()
    {
        Setting.SetString("last_ok", "1767225600");
        Setting.SetInt("install", 1);
        Setting.SetFloat("vol", 0.5f);
        // No save is called, so the values must be stored by the end of this frame, before the
        // reload.
        Frame();
        // Forget everything held in memory, as a killed process would.
        Preferences.Reload();
        Assert.Equal("1767225600", Setting.GetString("last_ok", ""));
        Assert.Equal(1, Setting.GetInt("install", 0));
        Assert.Equal(0.5f, Setting.GetFloat("vol", 0f));
    }

    [Fact]
    public void A_killed_process_keeps_the_start_up_preferences()
    {
        using (var p = UiProbe.Start(null, "prefs", Data))
        {
            // Blocks until the child reports ready, so the kill cannot come before its writes.
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            p.Kill();
            p.WaitForExit();
        }
        Preferences.Reload();
        Assert.Equal((int)Language.English, Setting.GetInt("Language", 0));
        Assert.Equal("1767225600", Setting.GetString("last_ok", ""));
        Assert.Equal(1, Setting.GetInt("install", 0));
    }
}

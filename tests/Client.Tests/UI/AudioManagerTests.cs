/*
 * Tests the static AudioManager against a recording backend and a small UI pack holding its
 * template and a few sounds. The constructor installs both, and each test then calls Init before
 * anything else on the manager. What would be heard is read from the backend's journal through
 * Take, while the stored switches are read through Setting. Dispose removes the static backend
 * again.
 */
using Engine;

namespace Client.Tests.UI;

public class AudioManagerTests : UiTest
{
    /// <summary>
    /// Its journal holds lines such as "play ObjMusicSound bgm", "once Effect win 0.5" and "stop
    /// Effect": action, object, clip and, for one-shots, the volume.
    /// </summary>
    readonly RecordingAudio _audio = new();
    readonly UiPack _pack = new();

    public AudioManagerTests()
    {
        AudioSettings.Backend = _audio;
        // The root's source carries the music and the child named Effect the effects. playOnAwake
        // is off so that creating the object starts no sound by itself.
        _pack.Write("ObjMusicSound.json", """
            { "name": "ObjMusicSound", "components": [ { "type": "AudioSource", "fields": { "playOnAwake": false } } ],
              "children": [ { "name": "Effect", "components": [ { "type": "AudioSource", "fields": { "playOnAwake": false } } ] } ] }
            """).Sound("bgm").Sound("win").Sound("anniu_1").Open();
    }

    public override void Dispose()
    {
        AudioSettings.Backend = null;
        _pack.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Returns the entries since the last call and empties the journal. The copy comes first,
    /// because clearing would otherwise empty the returned list too.
    /// </summary>
    List<string> Take()
    {
        var j = _audio.Journal.ToList();
        _audio.Journal.Clear();
        return j;
    }

    [Fact]
    public void Init_finds_both_sources_once_and_reads_the_stored_switches()
    {
        // Stored before Init, which reads it. EnableEffect is not stored here and comes out as on.
        Setting.SetBool("EnableMusic", false);
        AudioManager.Init();
        Assert.Equal("ObjMusicSound", AudioManager.mMusicMgr!.gameObject.name);
        Assert.Equal("Effect", AudioManager.mEffectMgr!.gameObject.name);
        Assert.False(AudioManager.mEnableMusic);
        Assert.True(AudioManager.mEnableEffect);
        var first = AudioManager.mMusicMgr;
        AudioManager.Init();
        Assert.Same(first, AudioManager.mMusicMgr);
    }

    [Fact]
    public void Music_switches_by_name_and_the_same_name_does_nothing()
    {
        AudioManager.Init();
        Take();
        AudioManager.PlayMusic("bgm");
        AudioManager.PlayMusic("bgm");
        Assert.Equal(new[] { "play ObjMusicSound bgm" }, Take());
        Assert.True(AudioManager.mMusicMgr!.loop);
        AudioManager.StopMusic();
        // After StopMusic the same name plays again, so stopping also lifts the same-name check.
        AudioManager.PlayMusic("bgm", false);
        Assert.Equal(new[] { "stop ObjMusicSound", "play ObjMusicSound bgm" }, Take());
        Assert.False(AudioManager.mMusicMgr.loop);

        // A name without a clip stops the music and becomes current.
        AudioManager.PlayMusic("missing");
        AudioManager.PlayMusic("missing");
        Assert.Equal(new[] { "stop ObjMusicSound" }, Take());
        Assert.Equal("missing", AudioManager.mCurrentMusic);
        // One error for two calls: the second finds the name already current and does not try to
        // load it again.
        Assert.Single(Errors, e => e.Contains("missing"));
    }

    [Fact]
    public void With_music_off_the_clip_waits_until_music_is_enabled()
    {
        AudioManager.Init();
        AudioManager.EnableMusic(false);
        Take();
        // With music off the clip is loaded and assigned but not started; EnableMusic(true) then
        // plays it without another PlayMusic.
        AudioManager.PlayMusic("bgm");
        Assert.Empty(Take());
        Assert.Equal("bgm", AudioManager.mMusicMgr!.clip!.name);
        Assert.False(AudioManager.mMusicMgr.isPlaying);
        AudioManager.EnableMusic(true);
        Assert.Equal(new[] { "play ObjMusicSound bgm" }, Take());
        // The default of -1 tells a stored value from a missing one.
        Assert.Equal(1, Setting.GetInt("EnableMusic", -1));
        Assert.True(AudioManager.IsAllEnabled());
    }

    [Fact]
    public void Effects_off_load_and_play_nothing_and_stop_what_sounds()
    {
        AudioManager.Init();
        AudioManager.PlayEffect("win");
        AudioManager.PlayEffect("win", 0.5f);
        Assert.Equal(new[] { "once Effect win 1", "once Effect win 0.5" }, Take());
        AudioManager.EnableEffect(false);
        Assert.Equal(new[] { "stop Effect" }, Take());
        Assert.Equal(0, Setting.GetInt("EnableEffect", -1));
        // This sound does not exist, so an attempt to load it would leave an error. The empty
        // Errors below shows that the switch is checked before loading.
        AudioManager.PlayEffect("nothing-loaded");
        AudioManager.PlayEffect(AudioManager.mMusicMgr!.clip);
        Assert.Empty(Take());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Enable_all_stores_both_switches_and_volumes_are_clamped()
    {
        AudioManager.Init();
        AudioManager.PlayMusic("bgm");
        AudioManager.PlayEffect("win");
        Take();
        AudioManager.EnableAll(false);
        Assert.Equal(new[] { "stop ObjMusicSound", "stop Effect" }, Take());
        Assert.False(AudioManager.IsAllEnabled());
        Assert.Equal((0, 0), (Setting.GetInt("EnableMusic", -1), Setting.GetInt("EnableEffect", -1)));
        AudioManager.EnableAll(true);
        // Only the music comes back; a one-shot effect that was stopped is not repeated.
        Assert.Equal(new[] { "play ObjMusicSound bgm" }, Take());
        AudioManager.SetMusicVolume(1.5f);
        AudioManager.SetEffectVolume(-0.2f);
        Assert.Equal((1f, 0f), (AudioManager.GetMusicVolume(), AudioManager.GetEffectVolume()));
    }

    [Fact]
    public void Without_the_template_start_up_goes_on_silent()
    {
        // Removes the template before Init can load it. The test's own Dispose disposes the pack
        // once more, so the pack has to accept a second call.
        _pack.Dispose();
        AudioManager.Init();
        Assert.Null(AudioManager.mMusicMgr);
        Assert.Single(Errors, e => e.Contains("ObjMusicSound"));
        AudioManager.PlayMusic("bgm");
        AudioManager.EnableAll(true);
        AudioManager.SetMusicVolume(0.5f);
        // The name is remembered even without a source to play it, while the volume reads 0 and
        // not the 0.5 just set.
        Assert.Equal("bgm", AudioManager.mCurrentMusic);
        Assert.Equal(0f, AudioManager.GetMusicVolume());
    }
}

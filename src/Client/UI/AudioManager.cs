/*
 * Keeps the two sources, the two switches and the current music name as shared static state. Init
 * fills in the sources and reads the stored switches, so it has to run before a sound can be
 * heard. Music goes through PlayMusic, which swaps the clip on its source, while effects are
 * one-shots that can overlap. The private Music and Effect properties stand between the operations
 * and the fields, so a missing source turns a call into a no-op.
 */
using Engine;

/// <summary>
/// Background music on one audio source and effects on another, both on the object
/// "ObjMusicSound"; the two on/off switches are persisted. Before <see cref="Init"/> has found
/// the sources, the operations only keep the switches and the current music name.
/// </summary>
public static class AudioManager
{
    public static AudioSource? mMusicMgr;
    public static AudioSource? mEffectMgr;
    public static bool mEnableMusic = true;
    public static bool mEnableEffect = true;
    public static string? mCurrentMusic;

    const string ObjectName = "ObjMusicSound";

    public static void Init()
    {
        // A repeated call does nothing while the music source lives; once it has been destroyed,
        // the object is loaded anew.
        if (mMusicMgr != null) return;
        var go = QvResMgr.LoadGameObject(ObjectName);
        if (go is null) return; // the resource manager has logged it; start-up goes on silent
        go.name = ObjectName;
        var music = go.GetComponent<AudioSource>();
        var effect = go.transform.childCount > 0 ? go.transform.GetChild(0).GetComponent<AudioSource>() : null;
        if (music is null || effect is null)
        {
            Debug.LogError(ObjectName + " needs an audio source on itself and on its first child");
            // Neither field has been set yet, so a bad object leaves both sources absent rather
            // than one of them.
            Engine.Object.Destroy(go);
            return;
        }
        mMusicMgr = music;
        mEffectMgr = effect;
        Engine.Object.DontDestroyOnLoad(go);
        QvTool.SetVisible(go, true);
        mEnableMusic = Setting.GetBool("EnableMusic", true);
        mEnableEffect = Setting.GetBool("EnableEffect", true);
    }

    public static void PlayMusic(string name) => PlayMusic(name, true);

    public static void PlayMusic(string fileName, bool loop)
    {
        // Asking for the current name lets the music run on instead of restarting it; StopMusic or
        // StopAll clears the name, after which the same name starts again.
        if (string.Equals(fileName, mCurrentMusic, StringComparison.Ordinal)) return;
        mCurrentMusic = fileName;
        Music?.Stop();
        var clip = QvResMgr.LoadAudio(fileName);
        if (clip is null || Music is not { } source) return;
        source.clip = clip;
        source.loop = loop;
        // The clip is assigned even with music switched off, so that EnableMusic(true) has
        // something to play.
        if (mEnableMusic) source.Play();
    }

    public static void StopMusic()
    {
        mCurrentMusic = null;
        Music?.Stop();
    }

    public static void StopEffect() => Effect?.Stop();

    public static void StopAll()
    {
        mCurrentMusic = null;
        Music?.Stop();
        Effect?.Stop();
    }

    public static void EnableMusic(bool enable)
    {
        if (enable) Music?.Play();
        else Music?.Stop();
        mEnableMusic = enable;
        Setting.SetBool("EnableMusic", enable);
    }

    public static void EnableEffect(bool enable)
    {
        // Switching on starts nothing, because one-shots that were stopped or skipped are not
        // kept.
        if (!enable) Effect?.Stop();
        mEnableEffect = enable;
        Setting.SetBool("EnableEffect", enable);
    }

    public static void EnableAll(bool enable)
    {
        mEnableMusic = enable;
        mEnableEffect = enable;
        Setting.SetBool("EnableMusic", enable);
        Setting.SetBool("EnableEffect", enable);
        if (enable) Music?.Play();
        else
        {
            Music?.Stop();
            Effect?.Stop();
        }
    }

    public static void PlayEffect(string name)
    {
        // Testing the switch before loading spares the load of a clip that would not be heard.
        if (!mEnableEffect || string.IsNullOrEmpty(name)) return;
        PlayEffect(QvResMgr.LoadAudio(name));
    }

    public static void PlayEffect(string name, float vol)
    {
        if (!mEnableEffect || string.IsNullOrEmpty(name)) return;
        PlayEffect(QvResMgr.LoadAudio(name), vol);
    }

    public static void PlayEffect(AudioClip? clip) => PlayEffect(clip, 1f);

    static void PlayEffect(AudioClip? clip, float vol)
    {
        // The switch is tested again because the public clip overload gets here without a check.
        if (!mEnableEffect || clip == null) return;
        Effect?.PlayOneShot(clip, vol);
    }

    /// <summary>
    /// One switch is enough: music off with effects on still gives true.
    /// </summary>
    public static bool IsAllEnabled() => mEnableMusic || mEnableEffect;

    public static bool IsMusicEnabled() => mEnableMusic;

    public static bool IsEffectEnabled() => mEnableEffect;

    public static float GetMusicVolume() => Music?.volume ?? 0f;

    public static float GetEffectVolume() => Effect?.volume ?? 0f;

    public static void SetMusicVolume(float vol)
    {
        // A volume of 1.5 becomes 1 and -0.2 becomes 0; without a source the value is dropped, not
        // remembered.
        if (Music is { } s) s.volume = Math.Clamp(vol, 0f, 1f);
    }

    public static void SetEffectVolume(float vol)
    {
        if (Effect is { } s) s.volume = Math.Clamp(vol, 0f, 1f);
    }

    // A source destroyed with its object counts as absent.
    static AudioSource? Music => mMusicMgr != null ? mMusicMgr : null;

    static AudioSource? Effect => mEffectMgr != null ? mEffectMgr : null;
}

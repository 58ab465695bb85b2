namespace Engine;

/// <summary>
/// Where sound goes: the desktop installs one that plays through the sound device; headless
/// there is none and sources only keep their state. Main thread only.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts the source's voice with the clip from <paramref name="time"/> seconds in, replacing what it played.</summary>
    void Play(AudioSource source, AudioClip clip, float time);

    void Stop(AudioSource source);

    void SetPaused(AudioSource source, bool paused);

    /// <summary>The voice's volume: the source's volume, 0 when muted.</summary>
    void SetVolume(AudioSource source, float volume);

    /// <summary>Plays the clip once over whatever the source plays, at the given volume.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
}

/// <summary>The audio backend in use.</summary>
public static class AudioSettings
{
    /// <summary>Null when the program runs silent (headless, or no sound device).</summary>
    public static IAudioBackend? Backend { get; set; }
}

/// <summary>
/// Plays a clip: play, pause, stop, loop, volume and one-shots that mix over the clip. The source
/// keeps its own play position, advanced by real frame time, so <see cref="isPlaying"/> and
/// <see cref="time"/> behave the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField("clip")] AudioClip? m_Clip;
    [SerializeField("loop")] bool m_Loop;
    [SerializeField("volume")] float m_Volume = 1f;
    [SerializeField("pitch")] float m_Pitch = 1f;
    [SerializeField("mute")] bool m_Mute;
    [SerializeField("playOnAwake")] bool m_PlayOnAwake = true;

    bool m_Playing;
    bool m_Paused;
    double m_Time;
    readonly List<(AudioClip Clip, double Left)> m_OneShots = new();

    public AudioClip? clip { get => m_Clip; set => m_Clip = value; }

    public bool loop { get => m_Loop; set => m_Loop = value; }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float volume
    {
        get => m_Volume;
        set
        {
            m_Volume = Mathf.Clamp01(value);
            AudioSettings.Backend?.SetVolume(this, EffectiveVolume);
        }
    }

    /// <summary>Speed of play; affects how fast the position advances.</summary>
    public float pitch { get => m_Pitch; set => m_Pitch = value; }

    public bool mute
    {
        get => m_Mute;
        set
        {
            m_Mute = value;
            AudioSettings.Backend?.SetVolume(this, EffectiveVolume);
        }
    }

    public bool playOnAwake { get => m_PlayOnAwake; set => m_PlayOnAwake = value; }

    /// <summary>True from Play until Stop, the clip's end (without loop) or Pause.</summary>
    public bool isPlaying => m_Playing && !m_Paused;

    /// <summary>The play position in seconds.</summary>
    public float time
    {
        get => (float)m_Time;
        set => m_Time = Math.Clamp(value, 0f, m_Clip is null ? 0f : m_Clip.length);
    }

    /// <summary>One-shots still sounding.</summary>
    public int oneShotCount => m_OneShots.Count;

    internal float EffectiveVolume => m_Mute ? 0f : m_Volume;

    public void Play()
    {
        if (m_Clip is null || !m_Clip) return;
        m_Playing = true;
        m_Paused = false;
        m_Time = 0;
        if (AudioSettings.Backend is { } b)
        {
            b.SetVolume(this, EffectiveVolume);
            b.Play(this, m_Clip, 0f);
        }
    }

    /// <summary>Stops the clip and the one-shots sounding over it.</summary>
    public void Stop()
    {
        var was = m_Playing || m_OneShots.Count > 0;
        m_Playing = false;
        m_Paused = false;
        m_Time = 0;
        m_OneShots.Clear();
        if (was) AudioSettings.Backend?.Stop(this);
    }

    public void Pause()
    {
        if (!m_Playing || m_Paused) return;
        m_Paused = true;
        AudioSettings.Backend?.SetPaused(this, true);
    }

    public void UnPause()
    {
        if (!m_Playing || !m_Paused) return;
        m_Paused = false;
        AudioSettings.Backend?.SetPaused(this, false);
    }

    /// <summary>Plays the clip once at <paramref name="volumeScale"/> times the source's volume, over whatever sounds.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !clip) return;
        m_OneShots.Add((clip, clip.length));
        AudioSettings.Backend?.PlayOneShot(this, clip, Math.Max(0f, volumeScale) * EffectiveVolume);
    }

    protected override void OnEnable()
    {
        if (m_PlayOnAwake && !m_Playing) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        m_OneShots.Clear();
    }

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        for (var i = m_OneShots.Count - 1; i >= 0; i--)
        {
            var left = m_OneShots[i].Left - dt;
            if (left <= 0) m_OneShots.RemoveAt(i);
            else m_OneShots[i] = (m_OneShots[i].Clip, left);
        }
        if (!m_Playing || m_Paused || m_Clip is null) return;
        var length = m_Clip.length;
        m_Time += dt * m_Pitch;
        if (m_Time < length) return;
        if (m_Loop && length > 0f)
        {
            m_Time %= length;
            AudioSettings.Backend?.Play(this, m_Clip, (float)m_Time);
        }
        else
        {
            m_Playing = false;
            m_Time = 0;
            AudioSettings.Backend?.Stop(this);
        }
    }
}

using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// The engine's sound through Raylib's audio device: one voice per source and short-lived
/// aliases for one-shots, so they mix over the source's clip. Without a sound device the program
/// logs one warning and runs silent (the sources keep their state all the same).
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    static bool s_warned;

    readonly Dictionary<AudioSource, Sound> _voices = new(ReferenceEqualityComparer.Instance);
    readonly List<(Sound Alias, AudioSource Owner)> _shots = [];
    readonly List<Sound> _clipSounds = [];
    bool _disposed;

    RaylibAudio() { }

    /// <summary>Opens the sound device and installs the backend; null (after one warning, the first time) when there is no device.</summary>
    public static RaylibAudio? Install()
    {
        if (AudioSettings.Backend is RaylibAudio existing) return existing;
        // A device that failed once is not asked again: the run stays silent.
        if (s_warned) return null;
        try
        {
            Raylib.InitAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            WarnSilent(e.Message);
            return null;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            WarnSilent("no sound device could be opened");
            return null;
        }
        var audio = new RaylibAudio();
        AudioSettings.Backend = audio;
        return audio;
    }

    static void WarnSilent(string reason)
    {
        if (s_warned) return;
        s_warned = true;
        Debug.LogWarning($"Sound is off for this run: {reason}");
    }

    Sound? SoundOf(AudioClip clip)
    {
        if (clip.BackendData is Sound s && clip.BackendData is not null) return s;
        Wave wave;
        if (clip.EncodedFile.Length > 0) wave = Raylib.LoadWaveFromMemory(clip.EncodedType, clip.EncodedFile.ToArray());
        else if (clip.Samples is { } samples) wave = WaveOf(samples, clip);
        else return null;
        if (wave.SampleCount == 0)
        {
            Raylib.UnloadWave(wave);
            Debug.LogWarning($"The sound '{clip.name}' could not be decoded");
            return null;
        }
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        clip.BackendData = sound;
        _clipSounds.Add(sound);
        return sound;
    }

    static unsafe Wave WaveOf(float[] samples, AudioClip clip)
    {
        // Raylib copies the frames when it makes the sound, so the managed array need only live till then.
        var copy = (float*)Raylib.MemAlloc((uint)(Math.Max(1, samples.Length) * sizeof(float)));
        samples.AsSpan().CopyTo(new Span<float>(copy, samples.Length));
        return new Wave
        {
            SampleCount = (uint)clip.samples,
            SampleRate = (uint)clip.frequency,
            SampleSize = 32,
            Channels = (uint)clip.channels,
            Data = copy,
        };
    }

    public void Play(AudioSource source, AudioClip clip, float time)
    {
        Stop(source);
        if (SoundOf(clip) is not { } sound) return;
        var voice = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(voice, source.EffectiveVolume);
        Raylib.PlaySound(voice);
        _voices[source] = voice;
    }

    public void Stop(AudioSource source)
    {
        for (var i = _shots.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_shots[i].Owner, source)) continue;
            Raylib.StopSound(_shots[i].Alias);
            Raylib.UnloadSoundAlias(_shots[i].Alias);
            _shots.RemoveAt(i);
        }
        if (!_voices.Remove(source, out var voice)) return;
        Raylib.StopSound(voice);
        Raylib.UnloadSoundAlias(voice);
    }

    public void SetPaused(AudioSource source, bool paused)
    {
        if (!_voices.TryGetValue(source, out var voice)) return;
        if (paused) Raylib.PauseSound(voice);
        else Raylib.ResumeSound(voice);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_voices.TryGetValue(source, out var voice)) Raylib.SetSoundVolume(voice, volume);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        // Finished one-shots are released here rather than every frame.
        for (var i = _shots.Count - 1; i >= 0; i--)
        {
            if (Raylib.IsSoundPlaying(_shots[i].Alias)) continue;
            Raylib.UnloadSoundAlias(_shots[i].Alias);
            _shots.RemoveAt(i);
        }
        if (SoundOf(clip) is not { } sound) return;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        _shots.Add((alias, source));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var voice in _voices.Values) Raylib.UnloadSoundAlias(voice);
        foreach (var (alias, _) in _shots) Raylib.UnloadSoundAlias(alias);
        foreach (var sound in _clipSounds) Raylib.UnloadSound(sound);
        _voices.Clear();
        _shots.Clear();
        _clipSounds.Clear();
        if (ReferenceEquals(AudioSettings.Backend, this)) AudioSettings.Backend = null;
        Raylib.CloseAudioDevice();
    }
}

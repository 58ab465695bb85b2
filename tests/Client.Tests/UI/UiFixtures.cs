using System.Text;
using Engine;

namespace Client.Tests.UI;

/// <summary>An audio backend that writes down what it is asked to play.</summary>
sealed class RecordingAudio : IAudioBackend
{
    public readonly List<string> Journal = new();

    static string Who(AudioSource s) => s.gameObject.name;

    public void Play(AudioSource source, AudioClip clip, float time) => Journal.Add($"play {Who(source)} {clip.name}");

    public void Stop(AudioSource source) => Journal.Add($"stop {Who(source)}");

    public void SetPaused(AudioSource source, bool paused) => Journal.Add($"pause {Who(source)} {paused}");

    public void SetVolume(AudioSource source, float volume) { }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => Journal.Add($"once {Who(source)} {clip.name} {volume}");
}

/// <summary>A resource pack built with PackTool from files written here, opened for the test.</summary>
sealed class UiPack : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("ui-pack-").FullName;
    AssetBundle? _bundle;

    string Source => Path.Combine(_folder, "src");

    public UiPack Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public UiPack Write(string relative, byte[] bytes)
    {
        var full = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public UiPack Sound(string name) => Write("audio/" + name + ".wav", Wav(8000));

    public AssetBundle Open()
    {
        var output = Path.Combine(_folder, "ui.assetbundle");
        PackTool.PackBuilder.Build(Source, output);
        _bundle = AssetBundle.LoadFromFile(output) ?? throw new InvalidOperationException("pack did not open");
        TestResources.RegisterPack(_bundle);
        return _bundle;
    }

    /// <summary>A second of silence, 16-bit mono PCM.</summary>
    static byte[] Wav(int rate)
    {
        var data = new byte[rate * 2];
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        return m.ToArray();
    }

    public void Dispose()
    {
        _bundle?.Unload(true);
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Makes resources reachable through the resource manager, as the shell's start-up and groups do.</summary>
static class TestResources
{
    /// <summary>Every asset of an opened pack, as a loaded group registers it.</summary>
    public static void RegisterPack(AssetBundle bundle) => new QvResGroup(bundle.name, false, [bundle.name]).LoadAllAsset(bundle);

    /// <summary>Built-in templates listed on a "QvResLoader" object, as the first scene lists them.</summary>
    public static void RegisterBuiltIn(params string[] names)
    {
        var loader = new GameObject(QvResMgr.LocoalResList).AddComponent<QvResLoader>();
        foreach (var name in names) loader.prefabs.Add(Engine.Resources.Load<GameObject>(name) ?? throw new InvalidOperationException("no built-in " + name));
        QvResMgr.Init();
    }
}

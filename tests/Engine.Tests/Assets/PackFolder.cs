/*
 * Supplies test input for asset packing and for sound and stream reading. Constructing the folder
 * writes a complete source tree under a temporary directory, and building it runs the pack tool's
 * entry point over that tree and returns the output path. Tests can add or replace source files
 * between construction and the build, and must dispose the folder afterwards. The WAV helper
 * assembles headers field by field, so tests can also ask for odd formats or a wrong data size.
 */
using System.Text;

namespace Engine.Tests.Assets;

/// <summary>A source folder for PackTool with one asset of every kind the engine makes headless.</summary>
internal sealed class PackFolder : IDisposable
{
    readonly TempFolder _temp = new();

    public PackFolder()
    {
        // Assets are referred to by name: "Click", "panel" and "grey" match the sound, controller
        // and material written below without their extensions, so renaming one of those files
        // means changing this text too.
        Write("ui/Panel.json", """
            { "name": "Panel",
              "components": [
                { "type": "AudioSource", "fields": { "clip": { "asset": "Click" }, "playOnAwake": false } },
                { "type": "Animator", "fields": { "controller": { "asset": "panel" } } } ],
              "children": [ { "name": "Icon", "components": [ { "type": "RectTransform" },
                { "type": "Image", "fields": { "material": { "asset": "grey" } } } ] } ] }
            """);
        Write("audio/Click.wav", Wav.Pcm16(8000, 1, new short[800]));
        Write("fonts/Fake.ttf", FakeFont);
        Write("text/notes.txt", "hello 欢迎");
        Write("fx/grey.mat", """{ "shader": "UI/Grey", "renderQueue": 3100, "floats": { "_Amount": 0.25 }, "colors": { "_Color": "#FF800080" } }""");
        Write("text/level.v2.csv", "a,b");
        // The curve path "Icon" is the child's name in Panel.json, and the controller's "Open"
        // state names this clip as "open".
        Write("anim/open.anim", """{ "curves": [ { "path": "Icon", "property": "LocalScale", "keys": [[0, 1, 1, 1], [0.5, 2, 2, 1]] } ] }""");
        Write("anim/panel.controller", """
            { "layers": [ { "name": "Base Layer", "states": [ { "name": "Idle" }, { "name": "Open", "clip": "open" } ],
                            "transitions": [ { "from": "Idle", "to": "Open", "trigger": "Open_Trigger" } ] } ] }
            """);
        // Incompressible filler, so the pack is large enough to be read in several pieces.
        var noise = new byte[256 * 1024];
        // The fixed seed gives the same 262,144 bytes on each run.
        new System.Random(7).NextBytes(noise);
        Write("data/noise.bytes", noise);
        Write("notes/ignored.md", "not an asset kind");
    }

    /// <summary>
    /// Also passed to Font.FromBytes by the font test, so it must stay acceptable there. It is one
    /// shared array, and readonly does not protect its contents.
    /// </summary>
    public static readonly byte[] FakeFont = [0x00, 0x01, 0x00, 0x00, 0, 4, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4];

    /// <summary>
    /// This name hides System.IO.Path inside the class, which is why calls to that type are fully
    /// qualified.
    /// </summary>
    public string Path => System.IO.Path.Combine(_temp.Path, "src");

    /// <summary>
    /// Sits beside "src", not in it, so a finished pack does not become input to the next build.
    /// </summary>
    public string Output(string name = "test.assetbundle") => System.IO.Path.Combine(_temp.Path, name);

    /// <summary>Builds the pack with PackTool's command line; returns its path.</summary>
    public string Build(string name = "test.assetbundle")
    {
        var output = Output(name);
        Assert.Equal(0, PackTool.Program.Main([Path, output]));
        return output;
    }

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and replaces an existing file. The path must not be rooted,
    /// or Path.Combine would drop the source folder.
    /// </summary>
    public void Write(string relative, byte[] bytes)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void Dispose() => _temp.Dispose();
}

/// <summary>Small WAV files made in code.</summary>
internal static class Wav
{
    public static byte[] Pcm16(int rate, int channels, short[] samples)
    {
        var data = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++) BitConverter.TryWriteBytes(data.AsSpan(i * 2), samples[i]);
        return File(1, rate, channels, 16, data);
    }

    public static byte[] File(int format, int rate, int channels, int bits, byte[] data, int? declaredDataSize = null)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        // Counts what follows this field: 4 bytes of "WAVE", 24 of format chunk and 8 of data
        // header make 36, plus the samples.
        w.Write(36 + data.Length);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        // A declared size larger than the array makes a file that looks cut short.
        w.Write(declaredDataSize ?? data.Length);
        w.Write(data);
        return m.ToArray();
    }
}

/// <summary>A stream that hands out at most one piece per <see cref="Release"/>, so a test sees a read advance step by step.</summary>
internal sealed class GatedStream(byte[] data, int piece) : Stream
{
    readonly SemaphoreSlim _gate = new(0);
    int _position;

    public void Release() => _gate.Release();

    public override int Read(byte[] buffer, int offset, int count)
    {
        // The timeout turns a forgotten Release into a failure instead of a hung test.
        if (!_gate.Wait(TimeSpan.FromSeconds(10))) throw new IOException("the test did not release the next piece");
        // The end of the data needs a release too: 10 bytes in pieces of 4 read as 4, 4, 2 and
        // then 0, which takes four releases.
        var n = Math.Min(Math.Min(count, piece), data.Length - _position);
        Array.Copy(data, _position, buffer, offset, n);
        _position += n;
        return n;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => data.Length;
    public override long Position { get => _position; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

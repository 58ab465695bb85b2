/*
 * Builds asset packs with PackTool or by hand as zip archives, opens them through AssetBundle and
 * checks loading by name and kind, references between assets, asynchronous opening, damage reports
 * and unloading. PackFolder supplies the source files and the built pack, while Zip and Flip make
 * broken ones. Open packs are global state, so Dispose unloads them after each test. Errors,
 * inherited from EngineTest, holds the logged errors that many tests compare.
 */
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Assets;

public sealed class AssetBundleTests : EngineTest
{
    readonly PackFolder _folder = new();

    public override void Dispose()
    {
        // Packs are unloaded before their folder is disposed, and the engine base is torn down
        // last.
        AssetBundle.UnloadAllAssetBundles(true);
        _folder.Dispose();
        base.Dispose();
    }

    [Fact]
    public void APackListsItsAssetPathsAndLoadsEachKindByNameInAnyCase()
    {
        var bundle = AssetBundle.LoadFromFile(_folder.Build());
        Assert.NotNull(bundle);
        // The listed paths are lower-case and in order, whatever the case of the source files: the
        // clip below is still named "Click".
        Assert.Equal(
            ["anim/open.anim", "anim/panel.controller", "audio/click.wav", "data/noise.bytes", "fonts/fake.ttf", "fx/grey.mat", "text/level.v2.csv", "text/notes.txt", "ui/panel.json"],
            bundle.GetAllAssetNames());

        // Folder, extension and case can all be left out of a name. Only the last extension is
        // dropped, so level.v2.csv is found as "level.v2".
        Assert.Equal("hello 欢迎", bundle.LoadAsset<TextAsset>("NOTES")!.text);
        Assert.Equal("a,b", bundle.LoadAsset<TextAsset>("level.v2")!.text);
        var clip = bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal(0.1f, clip.length, 4);
        Assert.Equal("Click", clip.name);
        Assert.Equal(PackFolder.FakeFont, bundle.LoadAsset<Font>("fake")!.GetData());
        Assert.Single(bundle.LoadAsset<AnimationClip>("anim/open.anim")!.curves);
        var grey = bundle.LoadAsset<Material>("grey")!;
        Assert.Equal((Shader.UIGrey, 3100, 0.25f), (grey.shader.name, grey.renderQueue, grey.GetFloat("_Amount")));
        // Comparing as Color32 rounds the channels to bytes, so small float differences do not
        // matter.
        Assert.Equal(new Color32(255, 128, 0, 128), (Color32)grey.GetColor("_Color"));
        var panel = bundle.LoadAsset<GameObject>("panel.json")!;
        Assert.Equal("Panel", panel.name);

        // A derived kind answers a request for its base kind; another kind of the same name does not.
        var controller = bundle.LoadAsset<RuntimeAnimatorController>("panel");
        // Two assets answer to "panel", a controller and a template, and the requested type
        // decides between them.
        Assert.IsType<AnimatorController>(controller);
        Assert.Same(controller, bundle.LoadAsset<AnimatorController>("panel"));
        Assert.Null(bundle.LoadAsset<AudioClip>("notes"));
        Assert.Null(bundle.LoadAsset<TextAsset>("missing"));
        Assert.Same(clip, bundle.LoadAsset("click"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void ATemplateOfAPackNamesThePacksOwnAssets()
    {
        var bundle = AssetBundle.LoadFromFile(_folder.Build())!;
        var template = bundle.LoadAsset<GameObject>("Panel")!;
        var copy = Object.Instantiate(template);

        var source = copy.GetComponent<AudioSource>()!;
        // Same, not Equal: the copy must refer to the very object that the pack hands out, not to
        // a second load of it.
        Assert.Same(bundle.LoadAsset<AudioClip>("Click"), source.clip);
        var animator = copy.GetComponent<Animator>()!;
        Assert.Same(bundle.LoadAsset<AnimatorController>("panel"), animator.runtimeAnimatorController);
        // The controller found its clip in the same pack, and the copy plays it.
        animator.SetTrigger("Open_Trigger");
        Frame(0.25f);
        Assert.Equal(1.5f, copy.transform.Find("Icon")!.localScale.x, 3);
        Assert.Same(bundle.LoadAsset<Material>("grey"), copy.transform.Find("Icon")!.GetComponent<Engine.UI.Image>()!.material);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ABuiltInTemplateNamesAssetsOfOpenPacks()
    {
        using var resources = new TempFolder();
        File.WriteAllText(Path.Combine(resources.Path, "Music.json"),
            """{ "name": "Music", "components": [ { "type": "AudioSource", "fields": { "clip": { "asset": "click" } } } ] }""");
        Application.builtInResourcesPath = resources.Path;
        // The pack has to be open before the template is loaded, because the template names
        // "click" without saying which pack holds it.
        var bundle = AssetBundle.LoadFromFile(_folder.Build())!;

        var template = Resources.Load<GameObject>("Music")!;

        Assert.Same(bundle.LoadAsset<AudioClip>("click"), template.GetComponent<AudioSource>()!.clip);
        Assert.Empty(Errors);
    }

    [Fact]
    public void AnAsynchronousOpenReportsRisingProgressAndCompletesOnAFrame()
    {
        var bytes = File.ReadAllBytes(_folder.Build());
        const int piece = 40_000;
        // Rounds up, so that a last partial piece counts: 250,000 bytes in pieces of 40,000 make
        // 7.
        var pieces = (bytes.Length + piece - 1) / piece;
        var stream = new GatedStream(bytes, piece);
        var request = AssetBundle.LoadFromStreamAsync(stream, "test.assetbundle");

        var seen = new List<float> { request.progress };
        for (var i = 0; i < pieces; i++)
        {
            stream.Release();
            var before = seen[^1];
            // Waits up to about 10 s for this piece to show. No frame runs in this loop, so
            // progress has to rise without one.
            for (var k = 0; k < 2000 && request.progress <= before; k++) Thread.Sleep(5);
            seen.Add(request.progress);
        }
        stream.Release(); // the read that finds the end
        // All bytes are released, but completion is delivered on a frame and none has run yet.
        Assert.False(request.isDone);
        for (var i = 0; i < 2000 && !request.isDone; i++)
        {
            Thread.Sleep(5);
            Frame();
        }

        Assert.True(request.isDone);
        Assert.Equal(1f, request.progress);
        Assert.True(request.assetBundle is not null, request.error);
        // The starting value and at least five pieces, which needs a pack of more than 160,000
        // bytes. A smaller one would show too few steps.
        Assert.True(seen.Count >= 6);
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1], $"progress did not rise: {string.Join(", ", seen)}");
        // Progress stays at 0.99 or below until the request is done, so 1 can be read as finished.
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.99f));
        Assert.Contains(request.assetBundle, AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Each row pairs a kind of damage, made by the switch in the test below, with a part of the
    /// error it must cause.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "half", "truncated or damaged" },
        { "last bytes", "truncated or damaged" },
        { "entry byte", "'data/noise.bytes' is damaged" },
        { "not a zip", "truncated or damaged" },
        { "no manifest", "has no manifest.json" },
        { "listed file missing", "which the archive does not hold" },
        { "other format", "does not describe a shell-assetbundle" },
        { "odd version", "is not valid" },
        { "unknown kind", "the unknown kind 'Hologram'" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedPackFailsWithAClearErrorAtOnceAndAsynchronously(string damage, string reason)
    {
        var path = _folder.Build();
        var bytes = File.ReadAllBytes(path);
        // The default arm serves "other format", and a row with an unknown name would land there
        // too. Cutting the last 10 bytes breaks the end record by which a zip reader finds its
        // directory.
        bytes = damage switch
        {
            "half" => bytes[..(bytes.Length / 2)],
            "last bytes" => bytes[..^10],
            // The noise entry fills most of the pack, so its middle byte is noise.
            "entry byte" => Flip(bytes, bytes.Length / 2),
            "not a zip" => Encoding.UTF8.GetBytes("just some text, no archive at all"),
            "no manifest" => Zip(("a.txt", "x"u8.ToArray())),
            "listed file missing" => Zip(("manifest.json", """{"format":"shell-assetbundle","version":1,"assets":[{"path":"gone.txt","kind":"TextAsset"}]}"""u8.ToArray())),
            "unknown kind" => Zip(("manifest.json", """{"format":"shell-assetbundle","version":1,"assets":[{"path":"a.txt","kind":"Hologram"}]}"""u8.ToArray()), ("a.txt", "x"u8.ToArray())),
            "odd version" => Zip(("manifest.json", """{"format":"shell-assetbundle","version":1.5,"assets":[]}"""u8.ToArray())),
            _ => Zip(("manifest.json", """{"format":"other","version":1,"assets":[]}"""u8.ToArray())),
        };
        // Written over the good pack, so the error must name test.assetbundle for each kind of
        // damage.
        File.WriteAllBytes(path, bytes);

        Assert.Null(AssetBundle.LoadFromFile(path));
        var error = Assert.Single(Errors);
        Assert.Contains("test.assetbundle", error);
        Assert.Contains(reason, error);

        // The same damage again, now asynchronously: the request must finish, with no bundle and
        // the reason in its error, rather than hang or throw.
        var request = AssetBundle.LoadFromFileAsync(path);
        for (var i = 0; i < 2000 && !request.isDone; i++)
        {
            Thread.Sleep(5);
            Frame();
        }
        Assert.True(request.isDone);
        Assert.Null(request.assetBundle);
        Assert.Contains(reason, request.error);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// Reports a 2 x 2 image for any input, so the pack entry can hold arbitrary bytes.
    /// </summary>
    sealed class TwoByTwoDecoder : IImageDecoder
    {
        public bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels)
        {
            (width, height, pixels) = (2, 2, new Color32[4]);
            return true;
        }
    }

    /// <summary>
    /// The image is 2 x 2: the first rectangle is larger than it, and the second starts left of its
    /// edge.
    /// </summary>
    [Theory]
    [InlineData("""{ "rect": [0, 0, 64, 64] }""")]
    [InlineData("""{ "rect": [-1, 0, 2, 2] }""")]
    public void ASpriteWithBadSettingsIsLoggedAndNullWithoutThrowing(string sprite)
    {
        ImageConversion.Decoder = new TwoByTwoDecoder();
        try
        {
            // The sprite settings become the value of the open "sprite" property, and the added
            // end closes the asset, the list and the manifest.
            var manifest = """{"format":"shell-assetbundle","version":1,"assets":[{"path":"a.png","kind":"Texture2D","sprite":""" + sprite + "}]}";
            var bundle = AssetBundle.LoadFromMemory(Zip(("manifest.json", Encoding.UTF8.GetBytes(manifest)), ("a.png", [1, 2, 3])))!;

            Assert.Null(bundle.LoadAsset<Sprite>("a"));
            Assert.Contains("'a.png'", Assert.Single(Errors));
            // Only the sprite is refused. The texture of the same entry still loads.
            Assert.NotNull(bundle.LoadAsset<Texture2D>("a"));
        }
        finally
        {
            // The decoder is static, so it must be cleared or later tests would decode with this
            // one.
            ImageConversion.Decoder = null;
        }
    }

    [Fact]
    public void AMissingPackFileIsReportedAsNotFound()
    {
        Assert.Null(AssetBundle.LoadFromFile(_folder.Output("absent.assetbundle")));
        Assert.Contains("'" + _folder.Output("absent.assetbundle") + "' was not found", Assert.Single(Errors));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnloadingClosesThePackAndDestroysItsAssetsOnlyWhenAsked(bool unloadAll)
    {
        var bundle = AssetBundle.LoadFromFile(_folder.Build())!;
        var text = bundle.LoadAsset<TextAsset>("notes")!;
        var template = bundle.LoadAsset<GameObject>("Panel")!;

        bundle.Unload(unloadAll);

        // The conversion to bool tells whether an object is still alive: false after Unload(true),
        // true after Unload(false).
        Assert.Equal(!unloadAll, (bool)text);
        Assert.Equal(!unloadAll, (bool)template);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // A closed pack gives null and logs one error, even for an asset that was loaded before
        // and may still be alive.
        Assert.Null(bundle.LoadAsset<TextAsset>("notes"));
        Assert.Contains("has been unloaded", Assert.Single(Errors));
    }

    [Fact]
    public void PackToolRefusesBadArgumentsAndMissingFolders()
    {
        // Exit code 2 stands for wrong arguments, 1 for a run that fails on its input, here a
        // missing folder or settings for a sprite that does not exist.
        Assert.Equal(2, PackTool.Program.Main(["only-one"]));
        Assert.Equal(2, PackTool.Program.Main([_folder.Path, _folder.Output(), "--bogus"]));
        Assert.Equal(1, PackTool.Program.Main([_folder.Path + "-absent", _folder.Output()]));
        _folder.Write("pack.json", """{ "sprites": { "nope.png": {} } }""");
        Assert.Equal(1, PackTool.Program.Main([_folder.Path, _folder.Output()]));
    }

    [Fact]
    public void PackToolWritesTheSameArchiveForTheSameFolder()
    {
        // The bytes are read before the second build, so the comparison holds even if both builds
        // write to one path.
        var a = File.ReadAllBytes(_folder.Build());
        var b = File.ReadAllBytes(_folder.Build());
        Assert.Equal(a, b);
    }

    static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var m = new MemoryStream();
        // The archive must be disposed before ToArray, as its directory is written only then.
        // leaveOpen keeps the memory stream usable afterwards.
        using (var zip = new ZipArchive(m, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                // Disposed in each pass, because an archive in create mode allows only one open
                // entry at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        return m.ToArray();
    }

    /// <summary>
    /// Inverts all bits of one byte in a copy, so the byte is sure to differ, such as 0x3C becoming
    /// 0xC3, while the length stays the same.
    /// </summary>
    static byte[] Flip(byte[] pack, int at)
    {
        var copy = (byte[])pack.Clone();
        copy[at] ^= 0xFF;
        return copy;
    }
}

using System.Text;
using Engine;

namespace Client.Tests.Shell;

/// <summary>Decodes the test's own picture format: "SOLID", then red, green, blue, width and height bytes.</summary>
internal sealed class SolidImageDecoder : IImageDecoder
{
    /// <summary>
    /// Ten bytes in all: the five-byte mark, three colours and two sizes. The default 4 by 2
    /// decodes to eight equal pixels.
    /// </summary>
    public static byte[] Image(byte r, byte g, byte b, byte width = 4, byte height = 2) => [.. "SOLID"u8, r, g, b, width, height];

    public bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels)
    {
        // Set before the check, so refused data leaves zero sizes and an empty array.
        width = height = 0;
        pixels = [];
        if (data.Length != 10 || !data[..5].SequenceEqual("SOLID"u8)) return false;
        width = data[8];
        height = data[9];
        pixels = Enumerable.Repeat(new Color32(data[5], data[6], data[7], 255), width * height).ToArray();
        return true;
    }
}

/// <summary>The resource manager over packs in the file cache and the built-in templates.</summary>
public sealed class ResourceTests : ShellTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the decoder that was in
    /// place before the test one replaces it.
    /// </summary>
    readonly IImageDecoder? m_decoder = ImageConversion.Decoder;

    public ResourceTests()
    {
        ImageConversion.Decoder = new SolidImageDecoder();
        QvResMgr.mGroupList.Clear();
        QvResMgr.mObjects.Clear();
        QvResMgr.mUpdate = null;
        // The group limit test counts on this value.
        QvResMgr.mMaxActiveGroupCount = 100;
    }

    public override void Dispose()
    {
        // Loops over a copy, because RemoveGroup takes entries out of the list.
        foreach (var g in QvResMgr.mGroupList.ToArray()) QvResMgr.RemoveGroup(g.mName);
        AssetBundle.UnloadAllAssetBundles(true);
        ImageConversion.Decoder = m_decoder;
        base.Dispose();
    }

    /// <summary>Builds a pack with PackTool into the data folder under <paramref name="name"/>.</summary>
    string Pack(string name, params (string Path, byte[] Bytes)[] files)
    {
        // Sources go into a subfolder, while the finished pack lands directly in the data folder,
        // where groups look it up by file name.
        var src = Path.Combine(Data, "src-" + name);
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(src, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
        Assert.Equal(0, PackTool.Program.Main([src, InData(name)]));
        return InData(name);
    }

    static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    static readonly byte[] Template = Text("""{ "name": "Panel", "components": [ { "type": "RectTransform" } ] }""");

    /// <summary>
    /// Both packs hold a coin, red in a and blue in b, written with different case. The name
    /// level.v2.csv has an inner dot, to show that only the last extension is cut off.
    /// </summary>
    void TwoPacks()
    {
        Pack("a.assetbundle",
            ("ui/Coin.png", SolidImageDecoder.Image(255, 0, 0)),
            ("ui/Panel.json", Template),
            ("fx/grey.mat", Text("""{ "shader": "UI/Grey" }""")),
            ("data/level.v2.csv", Text("a,b")));
        Pack("b.assetbundle",
            ("coin.png", SolidImageDecoder.Image(0, 0, 255)),
            ("only.txt", Text("b's")));
    }

    /// <summary>Loads a group, running frames until its completion; returns the progress figures it reported.</summary>
    List<float> LoadNow(string group)
    {
        var progress = new List<float>();
        var done = 0;
        // Counts the calls rather than setting a flag, so that a completion reported twice fails
        // the check below.
        QvResMgr.LoadGroup(group, progress.Add, () => done++);
        // No component drives the manager here, so Update is called by hand in each frame.
        FramesUntil(() => { QvResMgr.Update(); return done > 0; }, "group " + group);
        Assert.Equal(1, done);
        return progress;
    }

    [Fact]
    public void AssetsLoadByNameAndKindFromTwoPacks_TheNewestOfADuplicateNameWins()
    {
        TwoPacks();
        QvResMgr.AddGroup("A", ["a.assetbundle"], false);
        QvResMgr.AddGroup("B", ["b.assetbundle", "notes.txt"], false);
        // notes.txt was dropped on registration: a group keeps only its pack files.
        Assert.Equal(["b.assetbundle"], QvResMgr.FindGroup("B")!.mFiles);
        var progress = LoadNow("A");
        // Equal to its own sorted copy, so progress never goes backwards.
        Assert.Equal(progress.Order(), progress);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        LoadNow("B");

        // One warning for the one shared name, with the older group first.
        Assert.Equal(["资源重名:A.coin <--> B.coin"], Logged(LogType.Warning));
        // Blue means B, loaded last, answers; the upper-case name shows that lookup ignores case.
        Assert.Equal(new Color32(0, 0, 255, 255), QvResMgr.LoadSprite("COIN")!.texture.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), QvResMgr.LoadTexture2D("coin")!.GetPixel32(0, 0));
        Assert.Equal("UI/Grey", QvResMgr.LoadMaterial("Grey")!.shader.name);
        Assert.Equal("a,b", ((TextAsset)QvResMgr.LoadObject("level.v2", typeof(TextAsset))!).text);
        Assert.Equal("Panel(Clone)", QvResMgr.LoadGameObject("panel", new Vector3(1, 2, 3))!.name);

        Assert.Null(QvResMgr.LoadSprite("nothing"));
        Assert.Null(QvResMgr.LoadAudio("coin"));
        Assert.Null(QvResMgr.LoadRuntimeAnimatorController("only"));
        // An unknown name logs NOT FOUND, while a known name holding another kind, such as the
        // coin picture asked for as audio, logs LOAD FAIL.
        Assert.Equal(["Sprite NOT FOUND:nothing", "Audio LOAD FAIL:coin", "RuntimeAnimatorController LOAD FAIL:only"],
            Errors.Where(e => e.Contains(" NOT FOUND:") || e.Contains(" LOAD FAIL:")));

        // Registering the same pack again changes nothing and warns of nothing.
        var b = QvResMgr.FindGroup("B")!;
        b.LoadAllAsset(b.mAssetBundles![0]!);
        Assert.Single(Logged(LogType.Warning));

        // Without B, the older pack's coin is found again.
        QvResMgr.RemoveGroup("B");
        // Red again: A's entry was kept behind B's, so removing B uncovers it. The name "only"
        // existed just in B and disappears.
        Assert.Equal(new Color32(255, 0, 0, 255), QvResMgr.LoadSprite("coin")!.texture.GetPixel32(0, 0));
        Assert.False(QvResMgr.mObjects.ContainsKey("only"));
    }

    [Fact]
    public void ALoadedGroupCompletesAtOnce_AnUnknownOneCallsNothing()
    {
        TwoPacks();
        QvResMgr.AddGroup("A", ["a.assetbundle"], false);
        LoadNow("A");
        var calls = new List<string>();
        QvResMgr.LoadGroup("A", p => calls.Add("progress"), () => calls.Add("done"));
        // An open group calls back inside LoadGroup itself, without a frame and without progress.
        Assert.Equal(["done"], calls);
        QvResMgr.LoadGroup("nope", p => calls.Add("progress"), () => calls.Add("done"));
        // Still the one call from before, so the unknown group invoked neither callback.
        Assert.Single(calls);
        Assert.Contains("Group NOT FOUND:nope", Errors);
    }

    [Fact]
    public void ASecondLoaderOfAGroupStillOpeningIsToldWhenItIsDone()
    {
        TwoPacks();
        QvResMgr.AddGroup("A", ["a.assetbundle", "b.assetbundle"], false);
        var calls = new List<string>();
        QvResMgr.LoadGroup("A", null, () => calls.Add("first"));
        QvResMgr.LoadGroup("A", null, () => calls.Add("second"));
        // Opening takes frames, so neither caller has been told yet and the second joins a load in
        // progress.
        Assert.Empty(calls);
        FramesUntil(() => { QvResMgr.Update(); return calls.Count == 2; }, "both callers");
        Assert.Equal(["first", "second"], calls);
        Assert.NotNull(QvResMgr.LoadSprite("coin"));
    }

    [Fact]
    public void AMissingOrDamagedPackLeavesItsSlotEmpty_AndTheGroupStillCompletes()
    {
        TwoPacks();
        var cut = File.ReadAllBytes(InData("b.assetbundle"));
        // Half a pack is a file that exists but cannot be opened, unlike the missing one.
        File.WriteAllBytes(InData("cut.assetbundle"), cut[..(cut.Length / 2)]);
        QvResMgr.AddGroup("G", ["missing.assetbundle", "cut.assetbundle", "a.assetbundle"], false);
        LoadNow("G");
        // Slots follow the order of the group's file list, so a failed pack leaves null at its own
        // index and the others do not shift.
        var slots = QvResMgr.FindGroup("G")!.mAssetBundles!;
        Assert.Null(slots[0]);
        Assert.Null(slots[1]);
        Assert.NotNull(slots[2]);
        Assert.Contains("资源没找到:missing.assetbundle", Errors);
        Assert.Contains(Logged(LogType.Log), m => m == "加载资源：a.assetbundle");
    }

    [Fact]
    public void OneFailingStepDoesNotStopTheOtherGroups()
    {
        TwoPacks();
        // Subscribed before the load adds its step, so it throws first; a plain delegate call
        // would stop there and the group would never finish.
        QvResMgr.mUpdate += () => throw new InvalidOperationException("a broken step");
        QvResMgr.AddGroup("A", ["a.assetbundle"], false);
        LoadNow("A");
        Assert.Contains(Logged(LogType.Exception), m => m.Contains("a broken step"));
    }

    [Fact]
    public void RemovingAGroupWhileItOpensAbandonsTheLoad_AndClosesThePackWhenItArrives()
    {
        TwoPacks();
        QvResMgr.AddGroup("A", ["a.assetbundle"], false);
        var done = false;
        QvResMgr.LoadGroup("A", null, () => done = true);
        QvResMgr.RemoveGroup("A");
        // The load's own step has been taken off the update chain, so later updates cannot
        // complete it.
        Assert.Null(QvResMgr.mUpdate);
        // There is no completion to wait for, so twenty frames with short sleeps give the pack
        // time to arrive and be closed.
        for (var i = 0; i < 20; i++)
        {
            Frame();
            QvResMgr.Update();
            Thread.Sleep(5);
        }
        Assert.False(done);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void BeyondTheGroupLimitALoadUnloadsTheOldestGroupsThatAreNotTop()
    {
        // Load times rise by one second per group from an hour ago, making g0 the oldest and g102
        // the newest.
        var start = Clock.Now.AddHours(-1);
        for (var i = 0; i < 103; i++)
        {
            QvResMgr.AddGroup("g" + i, [], top_group: i == 0);
            var g = QvResMgr.FindGroup("g" + i)!;
            g.mLoadTime = start.AddSeconds(i);
            g.mAssetBundles = [];   // stands for an opened group
        }
        QvResMgr.LoadGroup("g102", null, null);
        var unloaded = QvResMgr.mGroupList.Where(g => g.mAssetBundles is null).Select(g => g.mName);
        // With 103 open groups against a limit of 100, g1 and g2 are unloaded. g0 is older but
        // marked top, so it stays, leaving 101 open. Unloaded groups remain in the list with null
        // bundles.
        Assert.Equal(["g1", "g2"], unloaded.Order());
        Assert.Equal("g0", QvResMgr.mGroupList[0].mName);
    }

    [Fact]
    public void BuiltInTemplatesAreFoundByTheCallersName_AndYieldNoOtherKind()
    {
        var host = new GameObject(QvResMgr.LocoalResList);
        var loader = host.AddComponent<QvResLoader>();
        var hud = new GameObject("Hud");
        // The null entry must be logged without keeping Hud from being registered.
        loader.prefabs = [hud, null!];
        QvResMgr.Init();
        Assert.Contains("Missing Local Resource.", Errors);

        var made = QvResMgr.LoadGameObject("HUD")!;
        // Takes the name as the caller wrote it, with no "(Clone)", unlike a template from a pack.
        Assert.Equal("HUD", made.name);
        Assert.NotSame(hud, made);
        Assert.Null(QvResMgr.LoadSprite("hud"));
        Assert.Contains("Sprite LOAD FAIL:hud", Errors);
        Assert.Null(QvResMgr.FindGroup(QvResMgr.LocoalResList));

        // Destroyed at once rather than at the end of the frame, so the next Init no longer finds
        // the host and must also drop the old templates.
        Engine.Object.DestroyImmediate(host);
        QvResMgr.Init();
        Assert.Contains("NOT FOUND LocoalResList", Errors);
        Assert.Empty(QvResMgr.mObjects);
    }

    [Fact]
    public void AnEntryWithoutANameIsOneErrorLineAndNull()
    {
        QvResMgr.AddGroup("A", [], false);
        Assert.Null(QvResMgr.AddObject(null!, null, QvResMgr.FindGroup("A")!));
        Assert.Equal(["AddObject: name is null"], Errors);
        Assert.Empty(QvResMgr.mObjects);
    }

    [Fact]
    public void ThePerFrameComponentDrivesTheLoads()
    {
        TwoPacks();
        new GameObject(QvResMgr.LocoalResList).AddComponent<QvResLoader>();
        QvResMgr.AddGroup("A", ["a.assetbundle"], false);
        var done = false;
        QvResMgr.LoadGroup("A", null, () => done = true);
        // The condition does not call Update, so only the component can move the load forward.
        FramesUntil(() => done, "the component to finish the load");
    }
}

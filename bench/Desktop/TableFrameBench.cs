using BenchmarkDotNet.Attributes;
using ClientState;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Assets;
using Engine.Desktop.Text;
using Engine.UI;
using Fish;
using LocalServers;
using Tools;

namespace Bench.Desktop;

/// <summary>
/// A frame of the sample table in the window (Xvfb), as its client logic shows it: the table
/// pack's sea, guns and texts, 100 fish of every size swimming through their sprite frames (each
/// with its animator), 50 bullets of two seats in flight, and a catch running (a fish picture
/// dissolving and its coins flying to the gun). The fish and bullets are moved by the tick engine
/// and their views placed from it every frame; the engine's frame (animators, tweens) runs, then
/// the scene renderer draws. The peer is the same table with no fish, bullets or catch. The
/// frame pace is off, so 1 / mean is the frame rate the drawing allows.
/// Run with DISPLAY set: `xvfb-run -a dotnet run -c Release --project bench -- --filter '*TableFrameBench*' --job short`
/// </summary>
[MemoryDiagnoser]
public class TableFrameBench
{
    const int FishCount = 100;
    const int BulletCount = 50;

    DesktopWindow? _window;
    SceneRenderer? _renderer;
    FontChain? _fonts;
    AssetBundle? _pack;
    FishAlgorithm _table = null!;
    readonly GameObject?[] _fish = new GameObject?[FishCount];
    readonly Dictionary<int, RectTransform> _bullets = new();
    readonly Sprite?[] _bulletSprites = new Sprite?[5];
    Transform _fishLayer = null!;
    Transform _bulletLayer = null!;
    Transform _effectLayer = null!;
    readonly System.Random _random = new(5);

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        EngineLoop.ResetForTests();
        Client.ClientComponents.Register();
        // The program's built-in resources: the dissolve material of the catch among them.
        Application.builtInResourcesPath = System.IO.Path.Combine(Root(), "src", "App", "Resources");
        _window = DesktopWindow.Open("bench", 1136, 640, 100_000);
        Raylib_cs.Raylib.SetTargetFPS(0);
        SkiaImageDecoder.Install();
        _fonts = DesktopFonts.Load(System.IO.Path.Combine(Root(), "src", "App", "Resources", "Fonts"));
        _renderer = new SceneRenderer(_fonts);
        Screen.SetSize(_window.Width, _window.Height);

        _pack = AssetBundle.LoadFromFile(System.IO.Path.Combine(LocalStack.FindContent(), "table.assetbundle"))
            ?? throw new IOException("the table pack could not be opened");
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1136, 640);
        scaler.matchWidthOrHeight = 1;
        var view = Make("FishTable", canvas.transform);
        _fishLayer = view.transform.Find("Fishes")!;
        _bulletLayer = view.transform.Find("Bullets")!;
        _effectLayer = view.transform.Find("Effects")!;
        view.transform.Find("Coins")!.GetComponent<Text>()!.text = "Coins 1000";
        view.transform.Find("Status")!.GetComponent<Text>()!.text = "Seat 1";
        view.transform.Find("Gun1")!.gameObject.SetActive(true);
        view.transform.Find("Gun3")!.gameObject.SetActive(true);
        for (var seat = 1; seat <= 4; seat++) _bulletSprites[seat] = _pack.LoadAsset<Sprite>("bullet_" + seat);

        _table = TableRules.MakeEngine(1000);
        Seat(1);
        Seat(3);
        // Fish that swim in circles for minutes: the table stays full without new fish.
        for (var id = 0; id < FishCount; id++)
        {
            var kind = id % TableRules.KindCount;
            var speed = 20 + _random.Next(20);
            _table.AddFishNormal(1000, _random.Next(), id, (byte)kind, 0,
                (short)(_random.Next(-420, 420) * 10), (short)(_random.Next(-200, 200) * 10), (float)(_random.NextDouble() * 6.28),
                FishAlgorithm.Speed2Float(speed), 0f, 0, (_random.Next(2) * 2 - 1) * 0.008f, ushort.MaxValue, uint.MaxValue);
            _fish[id] = Make("Fish" + TableRules.SizeOf(kind), _fishLayer);
        }
        Catch();
        for (var i = 0; i < 10; i++) Frame();
    }

    void Seat(byte seat)
    {
        var p = _table.AddPlayer(seat);
        p.uid = seat;
        p.cannon_level = 3;
    }

    /// <summary>A catch as the client logic shows it, drawn out so that it runs through the whole measurement.</summary>
    void Catch()
    {
        var fish = _fish[12]!;
        var fx = Make("CatchFx", _effectLayer);
        ((RectTransform)fx.transform).sizeDelta = ((RectTransform)fish.transform).sizeDelta;
        fx.transform.localPosition = new Vector3(-100, 60, 0);
        var image = fx.GetComponent<DissoveImage>()!;
        image.sprite = fish.transform.GetChild(0).GetComponent<Image>()!.sprite;
        image.DoDisolve(100_000f);
        for (var k = 0; k < 5; k++)
        {
            var coin = Make("Coin", _effectLayer);
            coin.transform.localPosition = new Vector3(-100 + k * 16, 60, 0);
            TweenManger.MoveTo2D((RectTransform)coin.transform, new Vector3(-202, -263, 0), true, 100_000f, 8, null);
        }
    }

    GameObject Make(string template, Transform parent)
    {
        var go = global::Engine.Object.Instantiate(_pack!.LoadAsset<GameObject>(template)!);
        go.transform.SetParent(parent, false);
        return go;
    }

    static string Root()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(System.IO.Path.Combine(d.FullName, "Shell.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("Shell.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Bullets fired again as they end, half from each seat, from the bullet pool.</summary>
    void TopUp()
    {
        for (var i = 0; i < BulletCount; i++)
        {
            var seat = _table.m_players[i % 2 == 0 ? 0 : 2]!;
            var id = i / 2 + 1;
            if (seat.m_bullets[id] is { is_alive: true }) continue;
            if (seat.m_bullets[id] is { } spent) _table.RemoveBullet(spent);
            _table.AddBullet(seat.uid, id, (short)_random.Next(-560, 560), (short)_random.Next(-300, 320));
        }
    }

    [Benchmark]
    public void Frame()
    {
        TopUp();
        // One frame of 1/60 s is one or two ticks of 10 ms.
        _table.UpdateTo(_table.m_tick + 2);
        foreach (var f in _table.m_fish_list)
            UpdateTrans.UpdateFishMove(_fish[f.id]!, f.m_x, f.m_y, f.m_angle, f.mark, f.kind);
        foreach (var b in _table.m_bullet_list)
        {
            if (!b.is_alive) continue;
            var key = b.m_player!.site * 256 + b.id;
            if (!_bullets.TryGetValue(key, out var rt))
            {
                var go = Make("Bullet", _bulletLayer);
                go.GetComponent<Image>()!.sprite = _bulletSprites[b.m_player.site];
                rt = (RectTransform)go.transform;
                _bullets[key] = rt;
            }
            rt.anchoredPosition = new Vector2(b.x, b.y);
            rt.localRotation = Quaternion.AngleAxis(b.angle * 57.29578f, Vector3.forward);
        }
        Draw();
    }

    [Benchmark(Baseline = true)]
    public void EmptyTableFrame()
    {
        _fishLayer.gameObject.SetActive(false);
        _bulletLayer.gameObject.SetActive(false);
        _effectLayer.gameObject.SetActive(false);
        Draw();
        _fishLayer.gameObject.SetActive(true);
        _bulletLayer.gameObject.SetActive(true);
        _effectLayer.gameObject.SetActive(true);
    }

    /// <summary>The engine's frame (animators, tweens), then the drawing into the window.</summary>
    void Draw()
    {
        EngineLoop.Step(1f / 60);
        _window!.BeginFrame(SkiaSharp.SKColors.Black);
        _renderer!.Draw();
        _window.EndFrame();
        _renderer.EndFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _pack?.Unload(true);
        _renderer?.Dispose();
        _fonts?.Dispose();
        _window?.Dispose();
        EngineLoop.ResetForTests();
        Application.builtInResourcesPath = "";
    }
}

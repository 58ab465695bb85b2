using BenchmarkDotNet.Attributes;
using ClientState;
using Engine;
using Engine.Desktop;
using Engine.Desktop.Text;
using Engine.UI;
using Fish;
using LocalServers;

namespace Bench.Desktop;

/// <summary>
/// A frame of the sample table in the window (Xvfb): the table pack's background, gun and texts,
/// 100 fish moved by the tick engine and 50 bullets in flight, each view placed from the engine
/// every frame and drawn by the scene renderer. The peer is the same table with no fish and no
/// bullets. The frame pace is off, so 1 / mean is the frame rate the drawing allows.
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
    FishPlayer _seat = null!;
    readonly Dictionary<int, RectTransform> _fish = new();
    readonly Dictionary<int, RectTransform> _bullets = new();
    Transform _fishLayer = null!;
    Transform _bulletLayer = null!;
    readonly System.Random _random = new(5);

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        EngineLoop.ResetForTests();
        Client.ClientComponents.Register();
        _window = DesktopWindow.Open("bench", 1136, 640, 100_000);
        Raylib_cs.Raylib.SetTargetFPS(0);
        _fonts = DesktopFonts.Load(System.IO.Path.Combine(Root(), "src", "App", "Resources", "Fonts"));
        _renderer = new SceneRenderer(_fonts);
        Screen.SetSize(_window.Width, _window.Height);

        _pack = AssetBundle.LoadFromFile(System.IO.Path.Combine(LocalStack.FindContent(), "table.assetbundle"))
            ?? throw new IOException("the table pack could not be opened");
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1136, 640);
        scaler.matchWidthOrHeight = 1;
        var view = global::Engine.Object.Instantiate(_pack.LoadAsset<GameObject>("FishTable")!);
        view.transform.SetParent(canvas.transform, false);
        _fishLayer = view.transform.Find("Fishes")!;
        _bulletLayer = view.transform.Find("Bullets")!;
        view.transform.Find("Coins")!.GetComponent<Text>()!.text = "Coins 1000";
        view.transform.Find("Status")!.GetComponent<Text>()!.text = "Seat 1";

        _table = TableRules.MakeEngine(1000);
        _seat = _table.AddPlayer(1);
        _seat.uid = 1;
        for (var i = 0; i < 10; i++) Frame();
    }

    static string Root()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(System.IO.Path.Combine(d.FullName, "Shell.slnx"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("Shell.slnx not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Fish and bullets topped up to their counts, as a busy table keeps them.</summary>
    void TopUp()
    {
        for (var id = 0; id < FishCount; id++)
        {
            if (_table.m_fishs[id] is { m_is_dead: false }) continue;
            int[] s = [(int)_table.m_tick, _random.Next(), id, _random.Next(TableRules.KindCount),
                _random.Next(-5000, 5000), _random.Next(-2800, 2800), _random.Next(0, 6283), _random.Next(300, 1200), 1500];
            TableRules.Apply(_table, s);
        }
        for (var id = 1; id <= BulletCount; id++)
        {
            if (_seat.m_bullets[id] is { is_alive: true }) continue;
            if (_seat.m_bullets[id] is { } spent) _table.RemoveBullet(spent);
            _table.AddBullet(1, id, (short)_random.Next(-560, 560), (short)_random.Next(-300, 320));
        }
    }

    void Place(Dictionary<int, RectTransform> views, Transform layer, string template, int id, float x, float y)
    {
        if (!views.TryGetValue(id, out var rt))
        {
            var go = global::Engine.Object.Instantiate(_pack!.LoadAsset<GameObject>(template)!);
            go.transform.SetParent(layer, false);
            rt = (RectTransform)go.transform;
            views[id] = rt;
        }
        rt.anchoredPosition = new Vector2(x, y);
    }

    [Benchmark]
    public void Frame()
    {
        TopUp();
        // One frame of 1/60 s is one or two ticks of 10 ms.
        _table.UpdateTo(_table.m_tick + 2);
        foreach (var f in _table.m_fish_list)
            if (!f.m_is_dead) Place(_fish, _fishLayer, "Fish", f.id, f.m_x, f.m_y);
        foreach (var b in _table.m_bullet_list)
            if (b.is_alive) Place(_bullets, _bulletLayer, "Bullet", b.id, b.x, b.y);
        Draw();
    }

    [Benchmark(Baseline = true)]
    public void EmptyTableFrame()
    {
        _fishLayer.gameObject.SetActive(false);
        _bulletLayer.gameObject.SetActive(false);
        Draw();
        _fishLayer.gameObject.SetActive(true);
        _bulletLayer.gameObject.SetActive(true);
    }

    void Draw()
    {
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
    }
}

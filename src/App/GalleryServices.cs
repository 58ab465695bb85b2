using Engine;
using Engine.UI;
using GameTools;
using Tools;

namespace App;

/// <summary>
/// Starts the gallery's UI services: the recycling list with a fling, the count-down border, the
/// gold bars, the bet pointer, the typewriter, the blink, the mover, the wait indicator, a colour
/// tween, a short camera shake, the disc mask's shape and the lightning line.
/// </summary>
public sealed class GalleryServices : Behaviour
{
    private static readonly Color[] RowColours =
        [new(0.15f, 0.65f, 0.6f), new(0.36f, 0.42f, 0.75f), new(0.67f, 0.28f, 0.74f), new(0.94f, 0.33f, 0.31f)];

    private Fish.LightInfo? _lightning;
    private int _frame;

    protected override void Start()
    {
        TweenManger.InstTween();
        // The shell's registry names the main canvas; a short shake of its camera at the start.
        if (GameObject.Find(ClientMain.UIMainObject) is { } uiCamera && ClientMain.GetGameObject(ClientMain.UIMainObject) is null)
            ClientMain.AddGameObjectInClientMain(uiCamera, ClientMain.UIMainObject);
        ShakeCamara.shakeCamera(0.25f, 0.004f);
        if (GameObject.Find("MaskCircle")?.GetComponent<Image>() is { } round)
            round.sprite = Disc(64);
        var list = GameObject.Find("RecycleList");
        if (list?.GetComponent<ScrollView>() is { } view)
        {
            var items = new List<object>();
            for (var i = 0; i < 40; i++)
                items.Add(i);
            view.Init(items, (copy, item) =>
            {
                var n = (int)item;
                copy.GetComponent<Image>()!.color = RowColours[n % RowColours.Length];
                copy.GetComponentInChildren<Text>()!.text = "Item " + n;
            });
            list.GetComponent<ScrollRect>()!.velocity = new Vector2(0f, 700f);
        }
        if (GameObject.Find("CountDownBox") is { } box)
            CountDownSystem.CreateCountDown(gameObject, 60f, box);
        if (GameObject.Find("GoldBars") is { } bars)
        {
            // Four seats share the component; the three not shown are copies out of sight.
            var others = new GameObject[3];
            for (var i = 0; i < 3; i++)
            {
                others[i] = Instantiate(bars, bars.transform.parent);
                others[i].SetActive(false);
            }
            GoldBarUpdateMove.Init(bars, others[0], others[1], others[2]);
            bars.AddComponent<GoldBarUpdateMove>();
        }
        GameObject.Find("Pointer")?.GetComponent<BJ_BetCD>()?.Open(30);
        if (GameObject.Find("SpeakerText") is { } speaker)
        {
            speaker.GetComponent<UTextSpeaker>()?.Speak("Typewriter");
            TweenManger.ColorTo2d(speaker.GetComponent<Text>()!, new Color(0.5f, 0.87f, 0.92f, 1f), 1f, 1, null);
        }
        FlashHelper.FlashObject(GameObject.Find("Flash"), 0.03f);
        if (GameObject.Find("MoverDot") is { } dot)
            dot.AddComponent<MoveObject>().MoveX(dot, 64f, 1f, MoveObjectMode.SpeedUp, MoveObjectMode.SpeedReduction);
        RecounnectEffect.InitReCounnectEffect();
        var line = GameObject.Find("Lightning")?.GetComponent<LineRenderer>();
        if (line is not null)
            _lightning = new Fish.LightInfo
            {
                StartPosition = GameObject.Find("LightningA")?.transform,
                EndPosition = GameObject.Find("LightningB")?.transform,
                detail = 12f,
                displacement = 60f,
                _lineRender = line,
                _linePosList = new List<Vector3>(),
            };
    }

    /// <summary>A white disc on transparent pixels: the mask's shape.</summary>
    private static Sprite Disc(int size)
    {
        var tex = new Texture2D(size, size);
        var r = size / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, dx * dx + dy * dy <= r * r ? 1f : 0f));
            }
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 1f);
    }

    protected override void Update()
    {
        // The gold bars grow in turns; the lightning flickers.
        if (_frame % 40 == 0 && GoldBarUpdateMove.s_goldbars[0] is not null)
            GoldBarUpdateMove.AddGoldBar(0, 0.3f + 0.6f * Engine.Random.value, (uint)(1 + _frame));
        if (_frame % 6 == 0)
            Fish.Algorithm.UpdateLighting(_lightning);
        _frame++;
    }

    protected override void OnDestroy() => RecounnectEffect.CloseReconnect();
}

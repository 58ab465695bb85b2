using System.Globalization;
using Engine;
using Engine.UI;

namespace App;

/// <summary>
/// Brings the gallery scene to life: a generated picture for its images and sprites, the
/// dissolve's depth, the button's click and the drop-down's options. It logs each click and, at the end, where the scroll view stands, for the tests.
/// </summary>
public sealed class GalleryWiring : Behaviour
{
    private int _clicks;
    private ScrollRect? _scroll;

    protected override void Start()
    {
        var picture = Picture();
        var sprite = Sprite.Create(picture, new Rect(0, 0, picture.width, picture.height), new Vector2(0.5f, 0.5f), 1f);
        foreach (var image in GetComponentsInChildren<Image>(true))
        {
            if (image.name.StartsWith("Pic", StringComparison.Ordinal) || image.name.StartsWith("Fx_", StringComparison.Ordinal))
                image.sprite = sprite;
            // The effect pictures are material images; the dissolve shows its holes half way.
            if (image is DissoveImage dissolve)
                dissolve.material?.SetFloat("_DissolvePercent", 0.4f);
        }
        foreach (var raw in GetComponentsInChildren<RawImage>(true))
            raw.texture = picture;
        foreach (var sr in FindAll<SpriteRenderer>())
            sr.sprite = sprite;
        foreach (var ps in FindAll<ParticleSystem>())
            ps.Simulate(1.5f);

        var button = GameObject.Find("Button")?.GetComponent<Button>();
        var label = GameObject.Find("ButtonLabel")?.GetComponent<Text>();
        button?.onClick.AddListener(() =>
        {
            _clicks++;
            if (label is not null)
                label.text = "Clicked " + _clicks;
            Debug.Log("gallery: button clicked " + _clicks);
        });
        var dropdown = GameObject.Find("Dropdown")?.GetComponent<Dropdown>();
        dropdown?.AddOptions(["Option A", "Option B", "Option C"]);
        _scroll = GameObject.Find("ScrollView")?.GetComponent<ScrollRect>();
    }

    protected override void OnApplicationQuit()
    {
        if (_scroll?.content is { } content)
            Debug.Log(string.Create(CultureInfo.InvariantCulture, $"gallery: scroll content y={content.anchoredPosition.y:F1}"));
    }

    private static IEnumerable<T> FindAll<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var name in new[] { "World", "UICamera" })
            if (GameObject.Find(name) is { } go)
                list.AddRange(go.GetComponentsInChildren<T>(true));
        return list;
    }

    /// <summary>A 64 x 64 picture with a colour sweep, a white ring and a dark diagonal: effects show on it.</summary>
    private static Texture2D Picture()
    {
        const int n = 64;
        var t = new Texture2D(n, n) { name = "gallery-picture" };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var c = new Color(x / (n - 1f), y / (n - 1f), 1f - x / (n - 1f), 1f);
                var d = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
                if (MathF.Abs(d - 20f) < 2.5f)
                    c = Color.white;
                if (Math.Abs(x - y) < 2)
                    c = new Color(0.1f, 0.1f, 0.1f, 1f);
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }
}

using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// Building the mesh of a 200-character label, plain (the peer) and with a vertical gradient, a
/// letter spacing or the two-colour text: the difference is what one effect adds to a build.
/// Headless metrics, so the figure is the mesh work alone.
/// </summary>
[MemoryDiagnoser]
public class GradientBench
{
    readonly VertexHelper _vh = new();
    Text _plain = null!;
    Text _gradient = null!;
    Text _spacing = null!;
    Text _twoColour = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        EngineLoop.ResetForTests();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        _plain = Label(canvas, "plain");
        _gradient = Label(canvas, "gradient");
        _gradient.gameObject.AddComponent<Gradient>();
        _spacing = Label(canvas, "spacing");
        _spacing.gameObject.AddComponent<UILayout.TextSpacing>();
        _twoColour = Label(canvas, "two");
        _twoColour.gameObject.AddComponent<TextColor>();
        EngineLoop.Step(1f / 60f);
        // Warm the effects' reused lists.
        Plain();
        WithGradient();
        WithSpacing();
        WithTextColor();
    }

    static Text Label(Canvas canvas, string name)
    {
        var label = new GameObject(name).AddComponent<Text>();
        label.rectTransform.SetParent(canvas.transform, false);
        label.rectTransform.sizeDelta = new Vector2(2000f, 200f);
        label.fontSize = 20;
        label.text = string.Concat(Enumerable.Repeat("Gold 1234 ", 20));
        return label;
    }

    [Benchmark(Baseline = true)]
    public int Plain()
    {
        _plain.PopulateMesh(_vh);
        return _vh.currentVertCount;
    }

    [Benchmark]
    public int WithGradient()
    {
        _gradient.PopulateMesh(_vh);
        return _vh.currentVertCount;
    }

    [Benchmark]
    public int WithSpacing()
    {
        _spacing.PopulateMesh(_vh);
        return _vh.currentVertCount;
    }

    [Benchmark]
    public int WithTextColor()
    {
        _twoColour.PopulateMesh(_vh);
        return _vh.currentVertCount;
    }
}

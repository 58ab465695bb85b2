/*
 * Setup creates the canvas once, and Build then builds the same UiDrawList again from that
 * unchanged scene, so no frame step or scene change is timed.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench.Engine;

/// <summary>Building the draw list of a canvas with 200 images and 200 labels; the goal is 0 bytes per build.</summary>
[MemoryDiagnoser]
public class DrawListBench
{
    readonly UiDrawList _list = new();

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        EngineLoop.ResetForTests();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        for (var i = 0; i < 200; i++)
        {
            var image = new GameObject("i" + i);
            image.AddComponent<Image>();
            image.transform.SetParent(canvas.transform, false);
            var label = new GameObject("t" + i);
            label.AddComponent<Text>().text = "label";
            // Nested under its own image, so the walk goes canvas, image, label.
            label.transform.SetParent(image.transform, false);
        }
        EngineLoop.Step(0f);
        // One untimed build after the engine step takes first-use costs, such as just-in-time
        // compilation, out of the measurement.
        _list.Build();
    }

    [Benchmark]
    public int Build()
    {
        _list.Build();
        return _list.Items.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();
}

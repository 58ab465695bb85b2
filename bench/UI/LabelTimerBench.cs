using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench.UI;

/// One frame of 50 label count-downs of up to 50 minutes that start again when they reach one
/// second: Timer.Update, which rewrites each label with a text it keeps, against rewriting each
/// label with a new text every frame.
[MemoryDiagnoser]
public class LabelTimerBench
{
    readonly ManualClock _clock = new();
    Text[] _labels = [];

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.ResetForTests();
        Time.Clock = _clock;
        _labels = new Text[50];
        for (var i = 0; i < _labels.Length; i++)
        {
            _labels[i] = new GameObject("label" + i, typeof(RectTransform)).AddComponent<Text>();
            var item = Timer.Add(_labels[i], 3000f - i, "s");
            item.OnValueChanged = () =>
            {
                if (item.mCurrent == 1) item.mBeginTime = Time.realtimeSinceStartup;
            };
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Timer.Clear();
        EngineLoop.ResetForTests();
    }

    [Benchmark(Baseline = true)]
    public void NewTextEachFrame()
    {
        _clock.Advance(1.0 / 60.0);
        var now = Time.realtimeSinceStartup;
        for (var i = 0; i < _labels.Length; i++) _labels[i].text = ((int)(3000f - i - now % 3000f)).ToString() + "s";
    }

    [Benchmark]
    public void TimerUpdate()
    {
        _clock.Advance(1.0 / 60.0);
        Timer.Update();
    }
}

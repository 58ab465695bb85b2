using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweening;

namespace Bench.Engine;

/// <summary>
/// One headless frame that moves 1,000 objects; the goal is 0 bytes per frame. The peer is the same
/// motion written by hand: a behaviour per object that eases its own position in Update.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    sealed class HandMover : Behaviour
    {
        float _t;

        protected override void Update()
        {
            _t += Time.deltaTime / 1e9f;
            var e = Easing.Evaluate(Ease.OutQuad, _t);
            transform.localPosition = new Vector3(100f * e, 50f * e, 0f);
        }
    }

    [Params(1000)]
    public int Objects;

    [GlobalSetup(Target = nameof(Tweens))]
    public void SetUpTweens()
    {
        EngineLoop.ResetForTests();
        // Long enough never to end while the benchmark runs.
        var first = Tween.MoveLocal(new GameObject("t0").transform, new Vector3(100, 50, 0), 1e9f).SetEase(Ease.OutQuad);
        for (var i = 1; i < Objects; i++)
            Tween.MoveLocal(new GameObject("t" + i).transform, new Vector3(100, 50, 0), 1e9f).SetEase(Ease.OutQuad);
        EngineLoop.Step(1f / 60);
        EngineLoop.Step(1f / 60);
        if (!(first.elapsed > 0f) || Tween.ActiveCount != Objects) throw new InvalidOperationException("the tweens do not run");
    }

    [GlobalSetup(Target = nameof(ByHand))]
    public void SetUpByHand()
    {
        EngineLoop.ResetForTests();
        for (var i = 0; i < Objects; i++) new GameObject("h" + i).AddComponent<HandMover>();
        EngineLoop.Step(1f / 60);
    }

    [GlobalCleanup]
    public void CleanUp() => EngineLoop.ResetForTests();

    [Benchmark(Baseline = true)]
    public void ByHand() => EngineLoop.Step(1f / 60);

    [Benchmark]
    public void Tweens() => EngineLoop.Step(1f / 60);
}

using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Engine;

/// <summary>
/// One headless frame over 1,000 objects, each with a behaviour that updates; the goal is 0 bytes
/// per frame. The baseline is the floor: the same two virtual calls per object on a plain array.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    sealed class Spinner : Behaviour
    {
        float _angle;

        protected override void Update() => _angle += Time.deltaTime;

        protected override void LateUpdate() => _angle *= 0.5f;
    }

    abstract class PlainBase
    {
        public abstract void Update(float dt);
        public abstract void LateUpdate();
    }

    sealed class PlainSpinner : PlainBase
    {
        float _angle;

        public override void Update(float dt) => _angle += dt;

        public override void LateUpdate() => _angle *= 0.5f;
    }

    [Params(1000)]
    public int Objects;

    PlainBase[] _plain = [];

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        EngineLoop.ResetForTests();
        var root = new GameObject("root");
        for (var i = 0; i < Objects; i++)
        {
            var go = new GameObject("o" + i);
            go.transform.SetParent(root.transform, false);
            go.AddComponent<Spinner>();
        }
        _plain = new PlainBase[Objects];
        for (var i = 0; i < Objects; i++) _plain[i] = new PlainSpinner();
        // Reach the steady state: starts done, lists compacted.
        for (var i = 0; i < 3; i++) EngineLoop.Step(1f / 60f);
    }

    [Benchmark]
    public void Frame() => EngineLoop.Step(1f / 60f);

    [Benchmark(Baseline = true)]
    public void PlainVirtualCalls()
    {
        var list = _plain;
        for (var i = 0; i < list.Length; i++) list[i].Update(1f / 60f);
        for (var i = 0; i < list.Length; i++) list[i].LateUpdate();
    }

    [GlobalCleanup]
    public void Cleanup() => EngineLoop.ResetForTests();
}

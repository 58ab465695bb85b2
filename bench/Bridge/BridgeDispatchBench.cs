using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Bridge;

/// <summary>
/// One host call as the interpreter makes it, operands already on the value stack: through the
/// bridge's dispatcher, by the machine's reflective call, and the member called natively. Each
/// run writes the operands first, the native one too, so the ratios compare the calls alone.
/// </summary>
[MemoryDiagnoser]
public unsafe class BridgeDispatchBench
{
    [Params("Mathf.Sin", "List.get_Item", "string.IndexOf", "Transform.get_position")]
    public string Member { get; set; } = "Mathf.Sin";

    readonly vm_thread mThread = new();
    readonly List<int> mList = [1, 2, 3, 4, 5, 6, 7, 8];
    Transform mTransform = null!;
    vm_method_native mReflective = null!;
    int mId;
    bool mValue;
    int mTop;
    int mKind;

    [GlobalSetup]
    public void Setup()
    {
        mTransform = new GameObject("bench").transform;
        vm_environment.Init();
        var (host, name, ps) = Member switch
        {
            "Mathf.Sin" => (typeof(Mathf), "Sin", new[] { typeof(float) }),
            "List.get_Item" => (typeof(List<int>), "get_Item", new[] { typeof(int) }),
            "string.IndexOf" => (typeof(string), "IndexOf", new[] { typeof(char) }),
            _ => (typeof(Transform), "get_position", Type.EmptyTypes),
        };
        var binding = vm_environment.GetType(host);
        var types = ps.Length == 0 ? null : ps.Select(p => (vm_type)vm_environment.GetType(p)).ToArray();
        // Bound before the table is registered, so this record is the reflective one.
        mReflective = (vm_method_native)binding.GetMethod(name, types, null)!;
        vm_proxy.Init();
        var entry = binding.mMethods!.First(m => m.mProxyID > 0 && m.Name == name && m.ParameterCount == ps.Length);
        mId = entry.mProxyID;
        mValue = entry.ReturnType.IsPrimitive;
        mKind = Array.IndexOf(["Mathf.Sin", "List.get_Item", "string.IndexOf", "Transform.get_position"], Member);
        mTop = Member is "Mathf.Sin" or "Transform.get_position" ? 1 : 2;
        if (Math.Abs(Convert.ToDouble(Bridge()) - Convert.ToDouble(Reflection())) > 1e-6 && Member != "Transform.get_position")
            throw new InvalidOperationException(Member + ": the bridge and reflection disagree");
    }

    void Operands()
    {
        var s = mThread.mValueStack;
        switch (mKind)
        {
            case 0: *(double*)(s + 8) = 0.5; break;
            case 1: Put(1, mList); *(long*)(s + 16) = 3; break;
            case 2: Put(1, "abcdef"); *(long*)(s + 16) = 'c'; break;
            default: Put(1, mTransform); break;
        }
    }

    void Put(int k, object o)
    {
        mThread.mObjectStack[k] = o;
        *(long*)(mThread.mValueStack + 8 * k) = k;
    }

    [Benchmark(Baseline = true)]
    public double Native()
    {
        Operands();
        return mKind switch
        {
            0 => Mathf.Sin((float)*(double*)(mThread.mValueStack + 8)),
            1 => mList[3],
            2 => "abcdef".IndexOf('c'),
            _ => mTransform.position.x,
        };
    }

    [Benchmark]
    public long Bridge()
    {
        Operands();
        var id = mId;
        var top = mThread.mValueStack + 8 * mTop;
        var r = mValue
            ? vm_proxy.CallMethodV(mThread, top, mThread.mObjectStack, (byte*)&id)
            : vm_proxy.CallMethodO(mThread, top, mThread.mObjectStack, (byte*)&id);
        return *(long*)r;
    }

    [Benchmark]
    public long Reflection()
    {
        Operands();
        mThread.mESP = mThread.mValueStack + 8 * mTop;
        mReflective.Invoke(mThread);
        return *(long*)mThread.mESP;
    }
}

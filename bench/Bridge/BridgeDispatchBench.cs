using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Bridge;

/// <summary>
/// Host calls as the interpreter makes them, operands already on the value stack: through the
/// bridge's dispatcher, by the machine's reflective call, and the members called natively. Each
/// run writes the operands first, the native one too, so the ratios compare the calls alone.
/// "All four" makes the four calls in turn, so the dispatcher goes through its jump table instead
/// of the single case that profile-guided compilation moves in front when one id is called alone.
/// </summary>
[MemoryDiagnoser]
public unsafe class BridgeDispatchBench
{
    static readonly string[] Members = ["Mathf.Sin", "List.get_Item", "string.IndexOf", "Transform.get_position"];

    [Params("Mathf.Sin", "List.get_Item", "string.IndexOf", "Transform.get_position", "All four")]
    public string Member { get; set; } = "Mathf.Sin";

    readonly vm_thread mThread = new();
    readonly List<int> mList = [1, 2, 3, 4, 5, 6, 7, 8];
    Transform mTransform = null!;
    int[] mKinds = null!;
    readonly vm_method_native[] mReflective = new vm_method_native[4];
    readonly int[] mIds = new int[4];
    readonly bool[] mValue = new bool[4];
    readonly int[] mTop = new int[4];

    [GlobalSetup]
    public void Setup()
    {
        mTransform = new GameObject("bench").transform;
        mKinds = Member == "All four" ? [0, 1, 2, 3] : [Array.IndexOf(Members, Member)];
        vm_environment.Init();
        var bindings = new vm_type_native[4];
        for (var k = 0; k < 4; k++)
        {
            var (host, name, ps) = Signature(k);
            bindings[k] = vm_environment.GetType(host);
            var types = ps.Length == 0 ? null : ps.Select(p => (vm_type)vm_environment.GetType(p)).ToArray();
            // Bound before the table is registered, so this record is the reflective one.
            mReflective[k] = (vm_method_native)bindings[k].GetMethod(name, types, null)!;
            mTop[k] = k is 0 or 3 ? 1 : 2;
        }
        vm_proxy.Init();
        for (var k = 0; k < 4; k++)
        {
            var (_, name, ps) = Signature(k);
            var entry = bindings[k].mMethods!.First(m => m.mProxyID > 0 && m.Name == name && m.ParameterCount == ps.Length);
            mIds[k] = entry.mProxyID;
            mValue[k] = entry.ReturnType.IsPrimitive;
        }
        if (Member != "Transform.get_position" && Member != "All four" && Math.Abs(Convert.ToDouble(Bridge()) - Convert.ToDouble(Reflection())) > 1e-6)
            throw new InvalidOperationException(Member + ": the bridge and reflection disagree");
    }

    static (Type Host, string Name, Type[] Parameters) Signature(int kind) => kind switch
    {
        0 => (typeof(Mathf), "Sin", [typeof(float)]),
        1 => (typeof(List<int>), "get_Item", [typeof(int)]),
        2 => (typeof(string), "IndexOf", [typeof(char)]),
        _ => (typeof(Transform), "get_position", Type.EmptyTypes),
    };

    void Operands(int kind)
    {
        var s = mThread.mValueStack;
        switch (kind)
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
        double sum = 0;
        foreach (var kind in mKinds)
        {
            Operands(kind);
            sum += kind switch
            {
                0 => Mathf.Sin((float)*(double*)(mThread.mValueStack + 8)),
                1 => mList[3],
                2 => "abcdef".IndexOf('c'),
                _ => mTransform.position.x,
            };
        }
        return sum;
    }

    [Benchmark]
    public long Bridge()
    {
        long sum = 0;
        foreach (var kind in mKinds)
        {
            Operands(kind);
            var id = mIds[kind];
            var top = mThread.mValueStack + 8 * mTop[kind];
            var r = mValue[kind]
                ? vm_proxy.CallMethodV(mThread, top, mThread.mObjectStack, (byte*)&id)
                : vm_proxy.CallMethodO(mThread, top, mThread.mObjectStack, (byte*)&id);
            sum += *(long*)r;
        }
        return sum;
    }

    [Benchmark]
    public long Reflection()
    {
        long sum = 0;
        foreach (var kind in mKinds)
        {
            Operands(kind);
            mThread.mESP = mThread.mValueStack + 8 * mTop[kind];
            mReflective[kind].Invoke(mThread);
            sum += *(long*)mThread.mESP;
        }
        return sum;
    }
}

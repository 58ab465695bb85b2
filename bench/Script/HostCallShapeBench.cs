/*
 * Times two ways of calling a dictionary's indexer from raw operand slots: the delegate
 * vm_method_native supplies, and a typed generic delegate. Setup pushes the receiver, invokes the
 * member once through the machine, then keeps the compiled call and the slot address. Both loops
 * use the same slots: receiver index at mLowest, argument 8 bytes above, and the result written
 * over the receiver.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Bench.Script;

/// <summary>
/// How a host call is compiled: the emitted call the machine builds for a member, against a
/// generic specialisation over the member's types calling it through a typed delegate (the
/// baseline, written here only to be measured), both over the same receiver and argument slots.
/// </summary>
[MemoryDiagnoser]
public unsafe class HostCallShapeBench
{
    public const int Calls = 1_000;

    readonly Dictionary<int, double> mSpeeds = new() { [0] = 1.0, [1] = 1.5, [2] = 2.0, [3] = 2.5 };
    vm_thread mThread = null!;
    byte* mLowest;
    /// <summary>
    /// Index of mSpeeds in the thread's object stack; the dictionary must stay at that index while
    /// the benchmarks run.
    /// </summary>
    int mReceiver;
    vm_method_native.CompiledCall mEmitted = null!;
    TypedCall mGeneric = null!;

    [GlobalSetup]
    public void Setup()
    {
        vm_environment.Init();
        // Set before the member is invoked, since ReadyCall must return a compiled call below and
        // another invoker could send the call through reflection.
        vm_method_native.HostInvoker = vm_method_native.DefaultHostInvoker;
        var indexer = typeof(Dictionary<int, double>).GetMethod("get_Item")!;
        var descriptor = vm_environment.GetType(typeof(Dictionary<int, double>)).GetMethod(indexer);
        mThread = vm_thread.Current;
        mThread.PushObject(mSpeeds);
        // Read before the argument is pushed, while mESP still points at the receiver's slot.
        mReceiver = *(int*)mThread.mESP;
        mThread.PushValue(2);
        descriptor.Invoke(mThread);
        mEmitted = descriptor.ReadyCall() ?? throw new InvalidOperationException("the indexer was not compiled");
        mLowest = mThread.mESP;
        mGeneric = new InstanceCall<Dictionary<int, double>, int, double>(indexer);
        // Each loop reads keys 0 to 3 in turn, 250 times each, so both sums are 250 * (1 + 1.5 + 2
        // + 2.5) = 1750, exact in a double.
        if (Emitted() != Generic()) throw new InvalidOperationException("the two calls disagree");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public double Generic()
    {
        var objects = mThread.mObjectStack;
        var sum = 0.0;
        // The receiver index is rewritten on every pass because the previous result overwrote its
        // slot. Masking with 3 keeps the key among the four present, as the indexer throws on a
        // missing one.
        for (var i = 0; i < Calls; i++)
        {
            *(long*)mLowest = mReceiver;
            *(long*)(mLowest + 8) = i & 3;
            mGeneric.Run(mThread, mLowest, objects);
            sum += *(double*)mLowest;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double Emitted()
    {
        var objects = mThread.mObjectStack;
        var sum = 0.0;
        for (var i = 0; i < Calls; i++)
        {
            *(long*)mLowest = mReceiver;
            *(long*)(mLowest + 8) = i & 3;
            mEmitted(mThread, mLowest, objects);
            sum += *(double*)mLowest;
        }
        return sum;
    }

    public abstract class TypedCall
    {
        public abstract void Run(vm_thread thread, byte* operands, object?[] objects);
    }

    /// <summary>An instance member of one argument: reads, calls and writes through specialised code.</summary>
    public sealed class InstanceCall<TTarget, TArg, TResult>(MethodInfo method) : TypedCall where TTarget : class
    {
        /// <summary>
        /// An open instance delegate: the receiver is its first argument, so one delegate serves
        /// any target. Creation throws if the method's signature does not fit the type arguments.
        /// </summary>
        readonly Func<TTarget, TArg, TResult> mCall = method.CreateDelegate<Func<TTarget, TArg, TResult>>();

        public override void Run(vm_thread thread, byte* operands, object?[] objects)
        {
            // The slot holds an index, not a reference; a null entry fails as an instance call on
            // null would.
            var target = (TTarget?)objects[*(int*)operands] ?? throw new NullReferenceException();
            Write(operands, mCall(target, Read<TArg>(operands + 8)));
        }
    }

    /// <summary>
    /// For value types the JIT specialises each T, so the typeof tests become constants and the
    /// boxing casts drop out.
    /// </summary>
    static T Read<T>(byte* slot)
    {
        if (typeof(T) == typeof(int)) return (T)(object)*(int*)slot;
        if (typeof(T) == typeof(double)) return (T)(object)*(double*)slot;
        throw new NotSupportedException(typeof(T).Name);
    }

    static void Write<T>(byte* slot, T value)
    {
        // An int is widened with its sign to fill all 8 bytes, so -1 sets every bit of the slot,
        // while Read takes only the low 4.
        if (typeof(T) == typeof(double)) *(double*)slot = (double)(object)value!;
        else if (typeof(T) == typeof(int)) *(long*)slot = (int)(object)value!;
        else throw new NotSupportedException(typeof(T).Name);
    }
}

/*
 * Checks that a call from the script machine to a host method ends the same way whether it goes
 * through the default invoker or through a lambda wrapped around it. Sig, Spot and the enums
 * supply the signatures, Cases names the calls to try, and Run makes one call on the thread's
 * value stack and turns depth, result and Sig.Trace into one string. The theories compare such
 * strings with each other or with fixed text. The invoker, the machine stack and Trace are shared
 * state, so a test picks its invoker before calling, and Dispose empties the stack and Trace.
 */
using System.Reflection;
using static Client.Tests.Script.ModuleFixtures;
using static Client.Tests.Script.ScriptCode;

namespace Client.Tests.Script;

public enum Shade { Light = 1, Dark = 2 }

/// <summary>
/// High is above 127, so a byte read back with its sign extended would no longer equal 200.
/// </summary>
public enum Tiny : byte { Low = 1, High = 200 }

/// <summary>
/// Far needs bit 40, so a value cut to 32 bits would arrive as 0.
/// </summary>
public enum Wide : long { Far = 1L << 40 }

/// <summary>
/// The null struct case relies on a default Spot being (0,0): moving it by 10 gives (10,0).
/// </summary>
public struct Spot(int x, int y)
{
    public int X = x, Y = y;

    /// <summary>
    /// Changes the instance it runs on, which lets a test tell a call on the box from a call on a
    /// copy.
    /// </summary>
    public int Bump() => ++X;

    public override readonly string ToString() => $"({X},{Y})";
}

/// <summary>Host members of every parameter and result kind a host call converts.</summary>
public class Sig
{
    /// <summary>
    /// Run reports this text but does not clear it, so two compared calls need a reset between
    /// them; otherwise the second Touch(7) would report 7;7; instead of 7;.
    /// </summary>
    public static string Trace = "";
    public int Value;

    public Sig() { }

    public Sig(int value) => Value = value;

    public static void Touch(int x) => Trace += x + ";";
    /// <summary>
    /// int.MaxValue + 1 wraps to int.MinValue, which the slot holds sign-extended as
    /// FFFFFFFF80000000.
    /// </summary>
    public static int Add(int a, int b) => a + b;
    public static int Sub(int a, int b) => a - b;
    /// <summary>
    /// long.MaxValue / 3 times -3 is long.MinValue + 2, a result that needs all 64 bits but does
    /// not overflow.
    /// </summary>
    public static long Mul(long a, long b) => a * b;
    public static double Half(double x) => x / 2;
    public static float Scale(float x, float k) => x * k;
    public static bool Not(bool b) => !b;
    public static char Next(char c) => (char)(c + 1);
    /// <summary>
    /// Negating -128 gives 128 as an int, which the cast turns back into -128.
    /// </summary>
    public static sbyte Neg(sbyte x) => (sbyte)-x;
    public static byte Inc(byte x) => (byte)(x + 1);
    /// <summary>
    /// -20000 doubled is -40000, which wraps to 25536 as a short.
    /// </summary>
    public static short Twice(short x) => (short)(x * 2);
    public static ushort Flip(ushort x) => (ushort)~x;
    public static uint Dec(uint x) => x - 1;
    /// <summary>
    /// With the table's arguments the small kinds sum to -1 + 2 - 3 + 4 = 2, and the two XORs give
    /// FFFFFFFF00000002. If e were sign-extended on the way in, the upper halves would cancel and
    /// leave 2.
    /// </summary>
    public static ulong Mix(sbyte a, byte b, short c, ushort d, uint e, ulong f) => (ulong)(a + b + c + d) ^ e ^ f;
    /// <summary>
    /// A null first argument gives a null result, while a null second one joins as empty text, so
    /// the two string cases cover null as argument and as result.
    /// </summary>
    public static string? Join(string? a, string? b) => a == null ? null : a + b;
    public static Shade Darker(Shade s) => s + 1;
    public static Tiny Higher(Tiny t) => t == Tiny.Low ? Tiny.High : Tiny.Low;
    public static Wide Farther(Wide w) => (Wide)((long)w << 2);
    public static Sig Make(int v) => new(v);
    public static int ValueOf(Sig? s) => s?.Value ?? -1;
    public static object Boxed(int x) => x;
    public static int Unboxed(object o) => (int)o;
    public static Spot Move(Spot p, int dx) => new(p.X + dx, p.Y);
    public static int Count(IList<int> list) => list.Count;
    public static int[] Range(int n) => Enumerable.Range(0, n).ToArray();
    public static string Kind(Action? a) => a == null ? "none" : "action";
    public static Type TypeOf(object o) => o.GetType();
    public static void Fail(string message) => throw new InvalidOperationException(message);
    /// <summary>
    /// Takes no argument, so its result needs a slot above the current top; the stack limit test
    /// depends on that.
    /// </summary>
    public static int Seven() => 7;

    public int Times(int k) => Value * k;
    public virtual string Name() => "sig";
    public int Broken() => throw new FormatException("broken " + Value);
}

/// <summary>A generic host type with no code for string arguments, reported the way the host reports it.</summary>
public static class Uncompiled<T>
{
    /// <summary>
    /// Throws for string alone. Once the type is bound as Uncompiled&lt;object&gt;, the same call
    /// returns its argument.
    /// </summary>
    public static T Same(T x) => typeof(T) == typeof(string) ? throw new vm_no_compiled_code_exception("Uncompiled<string>") : x;
}

public class SubSig(int value) : Sig(value)
{
    public override string Name() => "sub" + Value;
}

/// <summary>Host calls through the compiled call and through reflection leave the same stack and raise the same failures.</summary>
[Collection("ScriptMachine")]
public class CompiledHostCallTests : MachineTest
{
    readonly vm_thread mThread = vm_thread.Current;

    public override void Dispose()
    {
        // A failed call can leave its receiver and arguments on the stack, so the stack is emptied
        // before another test uses this thread.
        mThread.RestoreStack(0);
        Sig.Trace = "";
        base.Dispose();
    }

    /// <summary>
    /// The lambda forwards to the default invoker but is a different delegate, so HostInvoker no
    /// longer equals the default and calls take the reflection path.
    /// </summary>
    static void Reflective() => vm_method_native.HostInvoker = (m, t, a) => vm_method_native.DefaultHostInvoker(m, t, a);

    static void Compiled() => vm_method_native.HostInvoker = vm_method_native.DefaultHostInvoker;

    /// <summary>
    /// Looks up by name alone, which throws for an overloaded name, so a method of Sig used here
    /// must keep a unique name.
    /// </summary>
    static vm_method_native Member(string name) => vm_environment.GetType(typeof(Sig)).GetMethod(typeof(Sig).GetMethod(name)!);

    static vm_method_native Bump() => vm_environment.GetType(typeof(Spot)).GetMethod(typeof(Spot).GetMethod("Bump")!);

    /// <summary>
    /// Goes by parameter types because Sig has two constructors; the types are mapped to the
    /// machine's own before the lookup.
    /// </summary>
    static vm_method_native Constructor(Type type, params Type[] ps) =>
        (vm_method_native)vm_environment.GetType(type).GetMethod(".ctor", ps.Select(p => (vm_type)vm_environment.GetType(p)).ToArray(), null)!;

    /// <summary>One call: the receiver (unless static) and the arguments pushed in their script form over a marker slot.</summary>
    unsafe string Run(vm_method_native m, Func<object?>? receiver, object?[] args)
    {
        mThread.RestoreStack(0);
        // Zeroes slots 1 to 15 so that both runs start from the same bits. A value result is
        // compared as a whole 64-bit slot, where leftovers of an earlier call could show up as a
        // difference.
        for (var i = 1; i < 16; i++) *(long*)(mThread.mValueStack + 8 * i) = 0;
        // The marker sits directly below the call's own slots; a call that pops or writes too far
        // down destroys it and fails the check at the end.
        mThread.PushValue(0x5A5A);
        var mark = mThread.SaveStack();
        // A constructor has no receiver to push. The receiver comes from a factory so that each
        // run gets a fresh one: Bump on a shared box would give 6 in the first run and 7 in the
        // second.
        if (!m.IsStatic && !m.mIsConstructor) m.mDeclareType.FromNativeObject(mThread, receiver!());
        for (var i = 0; i < args.Length; i++) m.Parameters![i].FromNativeObject(mThread, args[i]);
        string outcome;
        try
        {
            if (m.mIsConstructor) m.New(mThread);
            else m.Invoke(mThread);
            var top = mThread.mESP;
            // Read as an object stack index before the result kind is known; the number has a
            // meaning, and is used, only in the object branch below.
            var entry = *(int*)top;
            // A value result as its raw slot; an object with the entry its slot names, relative to the slot's own (0 for null).
            outcome = !m.mHaveReturn && !m.mIsConstructor ? ""
                : (m.mIsConstructor ? m.mDeclareType : m.ReturnType).TypeCode < vm_type_code.Object ? (*(long*)top).ToString("X16")
                : Describe(mThread.mObjectStack[entry]) + "@" + (entry == 0 ? 0 : entry - (int)((top - mThread.mValueStack) >> 3));
        }
        catch (Exception e)
        {
            // What the script sees: the machine takes a reflective call's failure out of its wrapper.
            if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
            // The message of an InvalidCastException is dropped, so for that failure the two ways
            // need to agree on the type alone.
            outcome = e.GetType().Name + (e is InvalidCastException ? "" : ":" + e.Message);
        }
        // Counts the slots above the marker: 0 after a void call, 1 after a result, and 2 when
        // Times fails with its receiver and argument still pushed.
        var depth = (mThread.SaveStack() - mark) / 8;
        Assert.Equal(0x5A5A, *(long*)(mThread.mValueStack + mark));
        return $"{depth}|{outcome}|{Sig.Trace}";
    }

    /// <summary>
    /// Sig has no ToString of its own, so its runtime type and Value are spelled out. An int array
    /// of four elements reads Int32[][4], the type name followed by the length.
    /// </summary>
    static string Describe(object? o) => o switch
    {
        null => "null",
        Sig s => $"{s.GetType().Name}({s.Value})",
        Array a => $"{a.GetType().Name}[{a.Length}]",
        _ => $"{o.GetType().Name}:{o}",
    };

    /// <summary>
    /// Member and Receiver are functions, so bindings are looked up when a test runs and not when
    /// the static table is built. Args is shared by both runs and must not be changed by a call.
    /// IsCompiled is whether ReadyCall should return something afterwards.
    /// </summary>
    sealed record Case(Func<vm_method_native> Member, Func<object?>? Receiver, object?[] Args, bool IsCompiled);

    static Case S(string name, params object?[] args) => new(() => Member(name), null, args, true);

    static Case I(string name, Func<object?> receiver, params object?[] args) => new(() => Member(name), receiver, args, true);

    /// <summary>
    /// The keys double as theory data and are repeated in the InlineData below, so renaming one
    /// means changing both places.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        ["void"] = S("Touch", 7),
        ["int"] = S("Add", int.MaxValue, 1),
        ["long"] = S("Mul", long.MaxValue / 3, -3L),
        ["double"] = S("Half", -1e300),
        ["float"] = S("Scale", 1.1f, 3f),
        ["bool"] = S("Not", false),
        ["char"] = S("Next", '\uffff'),
        ["sbyte"] = S("Neg", sbyte.MinValue),
        ["byte"] = S("Inc", (byte)255),
        ["short"] = S("Twice", (short)-20000),
        ["ushort"] = S("Flip", (ushort)1),
        ["uint"] = S("Dec", 0u),
        ["small kinds in"] = S("Mix", (sbyte)-1, (byte)2, (short)-3, (ushort)4, uint.MaxValue, ulong.MaxValue),
        ["string"] = S("Join", "a", null),
        ["null string"] = S("Join", null, "b"),
        ["enum"] = S("Darker", Shade.Light),
        ["byte enum"] = S("Higher", Tiny.Low),
        ["long enum"] = S("Farther", Wide.Far),
        ["host object result"] = S("Make", 3),
        ["host object argument"] = S("ValueOf", new Sig(9)),
        ["null host object"] = S("ValueOf", [null]),
        ["argument of another type"] = S("ValueOf", "text"),
        ["boxed result"] = S("Boxed", 5),
        ["boxed argument"] = S("Unboxed", 6),
        ["struct in and out"] = S("Move", new Spot(1, 2), 10),
        ["null struct"] = S("Move", null, 10),
        ["interface argument"] = S("Count", new List<int> { 1, 2 }),
        ["array result"] = S("Range", 4),
        ["host exception"] = S("Fail", "boom"),
        ["instance"] = I("Times", () => new Sig(4), 3),
        ["virtual"] = I("Name", () => new SubSig(2)),
        ["null receiver"] = I("Times", () => null, 3),
        ["receiver of another type"] = I("Times", () => "text", 3),
        ["instance exception"] = I("Broken", () => new Sig(8)),
        ["value receiver"] = new(Bump, () => new Spot(5, 0), [], true),
        ["value receiver of another type"] = new(Bump, () => new Sig(), [], true),
        ["primitive receiver"] = new(() => vm_environment.IntType.GetMethod(typeof(int).GetMethod("CompareTo", [typeof(int)])!), () => 5, [9], true),
        ["primitive receiver, text result"] = new(() => vm_environment.DoubleType.GetMethod(typeof(double).GetMethod("ToString", [typeof(string)])!), () => 2.5, ["F2"], true),
        ["constructor"] = new(() => Constructor(typeof(Sig), typeof(int)), null, [11], true),
        ["struct constructor"] = new(() => Constructor(typeof(Spot), typeof(int), typeof(int)), null, [1, 2], true),
        ["string constructor"] = new(() => Constructor(typeof(string), typeof(char), typeof(int)), null, ['z', 3], true),
        // Converting kinds stay with reflection.
        ["delegate argument"] = new(() => Member("Kind"), null, [null], false),
        ["type result"] = new(() => Member("TypeOf"), null, ["x"], false),
    };

    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    /// <summary>
    /// Run's string covers depth, result or failure, and Trace, so one comparison checks them
    /// together.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public void BothWaysLeaveTheSameStackAndResult(string name)
    {
        var c = Cases[name];
        var m = c.Member();
        Reflective();
        var reflective = Run(m, c.Receiver, c.Args);
        // Without this reset the compiled run would also report what the reflective run appended.
        Sig.Trace = "";
        Compiled();
        var compiled = Run(m, c.Receiver, c.Args);
        Assert.Equal(reflective, compiled);
        // Equal results alone would not show which path ran, so the table also pins which members
        // get a compiled call.
        Assert.Equal(c.IsCompiled, m.ReadyCall() != null);
    }

    [Theory]
    [InlineData("int", "1|FFFFFFFF80000000|")]
    [InlineData("uint", "1|00000000FFFFFFFF|")]
    [InlineData("sbyte", "1|FFFFFFFFFFFFFF80|")]
    [InlineData("char", "1|0000000000000000|")]
    [InlineData("bool", "1|0000000000000001|")]
    [InlineData("void", "0||7;")]
    [InlineData("host object result", "1|Sig(3)@0|")]
    [InlineData("null receiver", "2|NullReferenceException:Object reference not set to an instance of an object.|")]
    [InlineData("receiver of another type", "2|InvalidCastException|")]
    [InlineData("argument of another type", "1|ArgumentException:Object of type 'System.String' cannot be converted to type 'Client.Tests.Script.Sig'.|")]
    [InlineData("host exception", "1|InvalidOperationException:boom|")]
    [InlineData("virtual", "1|String:sub2@0|")]
    [InlineData("struct constructor", "1|Spot:(1,2)@0|")]
    [InlineData("null struct", "1|Spot:(10,0)@0|")]
    public void TheSlotFormsAreTheMachines(string name, string expected)
    {
        Compiled();
        var c = Cases[name];
        Assert.Equal(expected, Run(c.Member(), c.Receiver, c.Args));
    }

    /// <summary>
    /// The slot must hold the bits of the float product widened to double, not the 32-bit float
    /// pattern.
    /// </summary>
    [Fact]
    public void AFloatResultIsHeldAsADouble()
    {
        Compiled();
        var c = Cases["float"];
        Assert.Equal("1|" + BitConverter.DoubleToInt64Bits(1.1f * 3f).ToString("X16") + "|", Run(c.Member(), c.Receiver, c.Args));
    }

    /// <summary>
    /// Two calls on one box must leave X at 2; a call on an unboxed copy would leave it at 0.
    /// </summary>
    [Fact]
    public void AValueReceiverIsChangedInItsBox()
    {
        foreach (var compiled in new[] { false, true })
        {
            if (compiled) Compiled();
            else Reflective();
            var bump = Bump();
            object box = new Spot(0, 0);
            for (var i = 0; i < 2; i++)
            {
                mThread.PushObject(box);
                bump.Invoke(mThread);
                mThread.PopValue();
            }
            Assert.Equal(2, ((Spot)box).X);
        }
    }

    [Fact]
    public void ACallBoundAgainIsCompiledForItsNewMember()
    {
        Compiled();
        var add = Member("Add");
        mThread.PushValue(1);
        mThread.PushValue(2);
        add.Invoke(mThread);
        Assert.Equal(3, mThread.PopValue());
        // The binding has already been called as Add, so a compiled call kept from before would
        // now give 5 + 7 = 12 instead of -2.
        add.mNativeMethod = typeof(Sig).GetMethod("Sub");
        mThread.PushValue(5);
        mThread.PushValue(7);
        add.Invoke(mThread);
        Assert.Equal(-2, mThread.PopValue());
        Assert.NotNull(add.ReadyCall());
    }

    [Fact]
    public void ThreadsCallingOneMemberAtOnceEachGetTheirResult()
    {
        Compiled();
        var add = Member("Add");
        var sums = new long[8];
        // One worker may run several values of k, and the test's own thread may take part, so each
        // pass restores the stack it found. Each sums element is written by one pass only, which
        // needs no lock.
        Parallel.For(0, sums.Length, k =>
        {
            var t = vm_thread.Current;
            var saved = t.SaveStack();
            for (var i = 0; i < 1000; i++)
            {
                t.PushValue(k);
                t.PushValue(i);
                add.Invoke(t);
                sums[k] += t.PopValue();
            }
            t.RestoreStack(saved);
        });
        // The sum of k + i for i from 0 to 999 is 1000k + 499500, so k = 3 gives 502500.
        for (var k = 0; k < sums.Length; k++) Assert.Equal(1000L * k + 999 * 1000 / 2, sums[k]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public unsafe void AResultWithoutRoomOnTheStackFailsAfterTheCallEitherWay(bool compiled)
    {
        if (compiled) Compiled();
        else Reflective();
        var seven = Member("Seven");
        Sig.Trace = "";
        // The stack pointer addresses the top occupied slot, so here the last slot is in use and a
        // push has nowhere to go.
        var last = mThread.mValueStack + (vm_thread.STACK_SIZE - 1) * 8;
        mThread.SetupStack(last);
        Assert.Throws<InsufficientExecutionStackException>(() => seven.Invoke(mThread));
        // The failed push must not have moved the stack pointer.
        Assert.True(mThread.mESP == last);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMemberWithoutCompiledCodeIsCalledAgainOverSharedArguments(bool compiled)
    {
        if (compiled) Compiled();
        else Reflective();
        var type = (vm_type_native)vm_environment.GetType(typeof(Uncompiled<>)).MakeType([vm_environment.StringType])!;
        var same = Assert.IsType<vm_method_native>(type.GetMethod("Same", [vm_environment.StringType], vm_environment.StringType));
        mThread.PushObject("hi");
        // The string form throws, so the argument must survive that first attempt for the second
        // call, through the object form, to return it.
        same.Invoke(mThread);
        Assert.Equal("hi", mThread.PopObject());
        Assert.Equal(0, mThread.SaveStack());
        // The switch to the object form is kept on the type and is not limited to the one call.
        Assert.Equal(typeof(Uncompiled<object>), type.NativeType);
    }

    // ---- called from script code ----

    /// <summary>Code.T.F(Sig s, int k) => s.Times(k) and Code.T.G(string m) => Sig.Fail(m), as script code.</summary>
    static void Install()
    {
        var c = new ScriptCode();
        var sig = c.Type(Import("Client.Tests.Script", "Sig"));
        var times = Method("Times", c.Int, 0);
        times.Parameters = [c.Int];
        var fail = Method("Fail", c.Void, vm_method_info.FLAG_STATIC);
        fail.Parameters = [c.Str];
        sig.Methods = [times, fail];
        var f = c.Declare("F", c.Int, [sig, c.Int]);
        var g = c.Declare("G", c.Void, [c.Str]);
        // Each return's operand equals the function's argument count, 2 for F and 1 for G.
        Code(f, Arg(0), Arg(1), Op(vm_opcode.Callvirt, c.MethodIndex(times)), RetV(2));
        Code(g, Arg(0), Op(vm_opcode.Call, c.MethodIndex(fail)), Op(vm_opcode.Ret, 1));
        // Loading comes last because the types, parameters and code must be in place by then.
        c.Load();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScriptsSeeTheHostsOwnFailureEitherWay(bool compiled)
    {
        Install();
        if (compiled) Compiled();
        else Reflective();
        Assert.Equal(12, Call("F", new Sig(4), 3));
        var e = Assert.Throws<InvalidOperationException>(() => Call("G", "boom"));
        Assert.Equal("boom", e.Message);
        Assert.Throws<NullReferenceException>(() => Call("F", null, 3));
        // Both failures unwound through script code, and neither may leave slots behind.
        Assert.Equal(0, mThread.SaveStack());
    }
}

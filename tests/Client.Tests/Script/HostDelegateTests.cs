/*
 * Checks delegates that cross between script and host in both directions. ToHost pushes a script
 * delegate and reads its slot as a host delegate, and FromHost pushes a host value and pops the
 * script-side object. The script methods have just a Ret for a body, so a C# function given to
 * Interpret decides what a call does and sees its arguments. Calls run on the shared machine
 * stack, so several tests end by checking its depth in bytes. Failures are checked in two places,
 * the exception thrown and the messages in Errors.
 */
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

/// <summary>Script delegates handed to host code as host delegates, and host delegates handed back.</summary>
[Collection("ScriptMachine")]
public unsafe class HostDelegateTests : StandInTest
{
    /// <summary>
    /// Returns the same binding for the same host type, which lets the tests compare it with mType
    /// by reference.
    /// </summary>
    static vm_type_native Binding<T>() => vm_environment.GetType(typeof(T));

    /// <summary>What a script passes to a host parameter of that delegate type.</summary>
    object? ToHost<T>(vm_delegate d)
    {
        // The push puts the delegate in the object array and the popped slot is its index, which
        // ToNativeObject resolves. A null delegate takes the same path and comes out as null.
        Thread.PushObject(d);
        return Binding<T>().ToNativeObject(Thread, Thread.PopValue());
    }

    /// <summary>What a script receives from a host value of that delegate type.</summary>
    object? FromHost<T>(object? host)
    {
        Binding<T>().FromNativeObject(Thread, host);
        return Thread.PopObject();
    }

    [Fact]
    public void AScriptDelegateGoesToTheHostAndComesBackAsItself()
    {
        // The 0 goes with a method that takes a receiver. Methods made with 1 are static, and
        // their delegates are created over null.
        var t = Handlers(With(Method("OnSay", Void, 0, Op(vm_opcode.Ret)), Str));
        var d = vm_delegate.Create(Binding<Action<string>>(), vm_object.Create(t), MethodOf(t, "OnSay"));
        var host = Assert.IsType<Action<string>>(ToHost<Action<string>>(d));
        // The script delegate is the target of the host delegate, so the way back can return d
        // itself, even when the value is received as plain Delegate.
        Assert.Same(d, host.Target);
        Assert.Equal(host, d.ToNative());
        Assert.Same(d, FromHost<Action<string>>(host));
        Assert.Same(d, FromHost<Delegate>(host));
        Assert.Null(FromHost<Action<string>>(null));
        Assert.Null(ToHost<Action<string>>(null!));
    }

    [Fact]
    public void ACombinedDelegateComesBackWithEveryMember()
    {
        var t = Handlers(With(Method("OnSay", Void, 0, Op(vm_opcode.Ret)), Str), With(Method("OnTell", Void, 0, Op(vm_opcode.Ret)), Str));
        var type = Binding<Action<string>>();
        var obj = vm_object.Create(t);
        var a = vm_delegate.Create(type, obj, MethodOf(t, "OnSay"));
        var b = vm_delegate.Create(type, obj, MethodOf(t, "OnTell"));
        // Each member becomes an entry of the host invocation list, and on the way back the
        // entries are turned into a and b again inside a script delegate with two members.
        var host = (Action<string>)ToHost<Action<string>>(vm_type_native_delegate.Combine(a, b)!)!;
        Assert.Equal(2, host.GetInvocationList().Length);
        var back = Assert.IsType<vm_delegate>(FromHost<Action<string>>(host));
        Assert.Equal([a, b], back.mMultiDelegate!);
        // Removing one of two members leaves a itself, not a list of one.
        Assert.Same(a, vm_type_native_delegate.Remove(back, b));

        // A host combination of host methods keeps both members too.
        DelegateHost.Calls.Clear();
        var notes = (Action<int>)Delegate.Combine(new Action<int>(DelegateHost.Note), new Action<int>(DelegateHost.Note))!;
        var wrapped = Assert.IsType<vm_delegate>(FromHost<Action<int>>(notes));
        Assert.Equal(2, wrapped.mMultiDelegate!.Length);
        // Invoke finds the delegate by its stack position, so the position is noted after the
        // delegate is pushed and before the argument goes on top.
        Thread.PushObject(wrapped);
        var slot = Thread.GetStackTop();
        Thread.PushValue(3);
        wrapped.Invoke(Thread, slot);
        Assert.Equal([3, 3], DelegateHost.Calls);
    }

    [Fact]
    public void AHostDelegateOfAHostMethodBecomesAHostTargetDelegate()
    {
        var host = new Func<int, int>(DelegateHost.Twice);
        // No script delegate stands behind this host delegate, so one is made that keeps the host
        // method in mNative and its receiver in mNativeObject, which is null here because Twice is
        // static.
        var d = Assert.IsType<vm_delegate>(FromHost<Func<int, int>>(host));
        Assert.Same(Binding<Func<int, int>>(), d.mType);
        Assert.Null(d.mNativeObject);
        Assert.Equal("Twice", d.mNative!.Name);
        var again = (Func<int, int>)ToHost<Func<int, int>>(d)!;
        Assert.Equal(14, again(7));
        // Received as a delegate base type, it keeps its own type and so can be handed back.
        var based = Assert.IsType<vm_delegate>(FromHost<Delegate>(host));
        Assert.Same(Binding<Func<int, int>>(), based.mType);
        Assert.Equal(host, ToHost<Delegate>(based));
        var list = new List<int>();
        // For an instance method the receiver travels too, so calling the delegate that comes back
        // adds 4 to this very list.
        var bound = Assert.IsType<vm_delegate>(FromHost<Action<int>>(new Action<int>(list.Add)));
        Assert.Same(list, bound.mNativeObject);
        ((Action<int>)ToHost<Action<int>>(bound)!)(4);
        Assert.Equal([4], list);
    }

    [Fact]
    public void HostListSortCallsAScriptComparison()
    {
        var t = Handlers(With(Method("Descending", Int, 1, Op(vm_opcode.Ret)), Int, Int));
        // The operands are swapped to sort downwards: for 3 and 1 it computes 1.CompareTo(3) = -1,
        // so 3 comes first.
        Interpret((_, args) => ((int)args[1]!).CompareTo((int)args[0]!));
        var comparison = vm_delegate.Create(Binding<Comparison<int>>(), null, MethodOf(t, "Descending"));
        var sort = vm_environment.GetType(typeof(List<int>)).GetMethod(typeof(List<int>).GetMethod("Sort", [typeof(Comparison<int>)])!);
        var list = new List<int> { 3, 1, 4, 1, 5, 9, 2, 6 };
        // As a script's call of the host method does it: a frame below, receiver and argument on top.
        Thread.PushValue(0);
        Thread.PushObject(list);
        Thread.PushObject(comparison);
        sort.Invoke(Thread);
        Assert.Equal([9, 6, 5, 4, 3, 2, 1, 1], list);
        // Receiver and comparison raised the depth from 8 to 24 bytes. The void call removes both,
        // pushes nothing and leaves the frame's one slot.
        Assert.Equal(8, Thread.SaveStack());
    }

    [Fact]
    public void AHostEventRunsTheScriptMethodAndUnsubscribesByEquality()
    {
        var t = Handlers(With(Method("OnSay", Void, 0, Op(vm_opcode.Ret)), Str));
        var heard = new List<(object?, object?)>();
        Interpret((_, args) => { heard.Add((args[0], args[1])); return null; });
        var obj = vm_object.Create(t);
        var d = vm_delegate.Create(Binding<Action<string>>(), obj, MethodOf(t, "OnSay"));
        var publisher = new Publisher();
        publisher.Said += (Action<string>)ToHost<Action<string>>(d)!;
        publisher.Say("hello");
        Assert.Equal([(obj, (object?)"hello")], heard);
        // The delegate is converted a second time here, and -= removes by equality, so both
        // conversions must compare equal or one listener would remain.
        publisher.Said -= (Action<string>)ToHost<Action<string>>(d)!;
        Assert.Equal(0, publisher.Listeners);
        Assert.Equal(0, Thread.SaveStack());
    }

    /// <summary>
    /// A row holds the delegate type, the arguments and the result. The script body returns the
    /// row's result without computing it, so 4 gives 40 because the row says so. The rows cover
    /// void, integer, floating-point and reference shapes with up to three parameters.
    /// </summary>
    public static TheoryData<Type, object?[], object?> Shapes => new()
    {
        { typeof(Action), [], null },
        { typeof(Action<bool>), [true], null },
        { typeof(Action<double>), [2.5], null },
        { typeof(Action<int, int>), [1, 2], null },
        { typeof(Action<string, object, string>), ["a", "b", "c"], null },
        { typeof(Func<int>), [], 7 },
        { typeof(Func<float>), [], 1.5f },
        { typeof(Func<int, int>), [4], 40 },
        { typeof(Func<float, float>), [0.25f], 2.5f },
        { typeof(Func<string, string>), ["x"], "x!" },
        { typeof(Func<string, object, string>), ["x", "y"], "xy" },
        { typeof(Func<string, string, string, string>), ["x", "y", "z"], "xyz" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TrampolinesServeTheHostShapes(Type delegateType, object?[] args, object? expected)
    {
        var binding = vm_environment.GetType(delegateType);
        var invoke = delegateType.GetMethod("Invoke")!;
        // A string is imported by its script name without a namespace, other types by System and
        // their host name, such as Int32.
        var ps = invoke.GetParameters().Select(p => Import(p.ParameterType == typeof(string) ? null : "System",
            p.ParameterType == typeof(string) ? "string" : p.ParameterType.Name)).ToArray();
        var ret = invoke.ReturnType == typeof(void) ? Void
            : invoke.ReturnType == typeof(string) ? Str : Import("System", invoke.ReturnType.Name);
        var holder = Defined("Game", "Shapes", Obj);
        holder.Methods = [With(Method("Run", ret, 1, Op(vm_opcode.Ret)), ps)];
        // Str is already listed, so the return type is added only when it is something else.
        Assert.NotNull(Load(Module("shapes", [Obj, Str, .. ps, .. ret == Str ? [] : new[] { ret }, holder])));
        object?[]? got = null;
        Interpret((_, a) =>
        {
            got = a;
            // The string arm leaves the switch without a common type, so each arm is boxed as its
            // own type. With the int and float arms alone, 7 would be widened to 7.0f and fail the
            // comparison.
            return expected switch
            {
                int i => i,
                float f => f,
                string s => s,
                _ => null,
            };
        });
        var d = vm_delegate.Create(binding, null, MethodOf(Script("Game.Shapes"), "Run"));
        // Delegate as the requested type says nothing about the shape, so the host type has to
        // come from the binding stored in d.
        var host = (Delegate)ToHost<Delegate>(d)!;
        Assert.IsType(delegateType, host);
        Assert.Equal(expected, host.DynamicInvoke(args));
        Assert.Equal(args, got!);
    }

    [Fact]
    public void ADelegateOverAScriptTypeCrossesAsItsHostStandIn()
    {
        var item = Defined("Game", "Item", Obj);
        var action = Import("System", "Action`1", item);
        var holder = Defined("Game", "Holder", Obj);
        holder.Methods = [With(Method("OnItem", Void, 1, Op(vm_opcode.Ret)), item)];
        Assert.NotNull(Load(Module("items", Obj, Void, item, action, holder)));
        object? seen = null;
        Interpret((_, args) => seen = args[0]);
        var type = vm_environment.GetType("System.Action<Game.Item>")!;
        var d = vm_delegate.Create(type, null, MethodOf(Script("Game.Holder"), "OnItem"));
        var host = d.ToNative();
        // NativeType is the closed host delegate type that serves Action over a script class. The
        // script object passes through it as the same reference.
        Assert.Equal(type.NativeType, host.GetType());
        var obj = vm_object.Create(Script("Game.Item"));
        host.DynamicInvoke(obj);
        Assert.Same(obj, seen);
    }

    [Fact]
    public void FourParametersCannotCrossToTheHost()
    {
        var t = Handlers(With(Method("Four", Void, 1, Op(vm_opcode.Ret)), Int, Int, Int, Int));
        // Creating the delegate works and crossing is what fails, one parameter beyond the longest
        // shape served above. The exception says there are too many delegate parameters, and the
        // log names the delegate type and the method.
        var d = vm_delegate.Create(Binding<Action<int, int, int, int>>(), null, MethodOf(t, "Four"));
        var e = Assert.Throws<NotSupportedException>(() => ToHost<Action<int, int, int, int>>(d));
        Assert.Equal("委托参数太多", e.Message);
        Assert.Contains("创建委托失败:System.Action<int,int,int,int> -> " + d.mMethod!.FullName, Errors);
    }

    [Fact]
    public void ADelegateOfAScriptDelegateTypeCannotCrossToTheHost()
    {
        var mcd = Import("System", "MulticastDelegate");
        // Handler is defined by the script, so there is no host delegate type to convert to. The
        // result is a cast error with nothing logged, unlike the case of four parameters.
        var handler = Defined("Game", "Handler", mcd);
        var holder = Defined("Game", "Holder", Obj);
        holder.Methods = [Method("Go", Void, 1, Op(vm_opcode.Ret))];
        Assert.NotNull(Load(Module("types", Obj, Void, mcd, handler, holder)));
        var d = vm_delegate.Create(vm_environment.GetType("Game.Handler")!, null, MethodOf(Script("Game.Holder"), "Go"));
        Assert.Throws<InvalidCastException>(() => d.ToNative());
        Assert.Empty(Errors);
    }

    [Fact]
    public void AnEngineCallbackThatFailsIsLoggedWithItsScriptCallStack()
    {
        var t = Handlers(Method("OnClick", Void, 1, Op(vm_opcode.Ret)));
        Interpret((_, _) => throw new InvalidOperationException("boom"));
        var click = (Action)ToHost<Action>(vm_delegate.Create(Binding<Action>(), null, MethodOf(t, "OnClick")))!;

        // Resetting before and after keeps work queued by other tests out of this Step, and this
        // test's work out of theirs.
        Engine.EngineLoop.ResetForTests();
        Engine.MainThread.Post(click);
        var engineErrors = new List<string>();
        // The log event is static, so the finally block must remove this handler or it would go on
        // receiving messages after the test.
        void Capture(string message, string stack, Engine.LogType type) => engineErrors.Add(message);
        Engine.Application.logMessageReceived += Capture;
        try
        {
            Engine.EngineLoop.Step(0.02f);
        }
        finally
        {
            Engine.Application.logMessageReceived -= Capture;
            Engine.EngineLoop.ResetForTests();
        }
        // The engine hears nothing of the exception. The entry from host into script catches it,
        // logs it once with the script call stack, and leaves no pending exception and an empty
        // stack.
        Assert.DoesNotContain(engineErrors, m => m.Contains("boom"));
        var text = Assert.Single(Errors, e => e.StartsWith("InvalidOperationException:boom\r\n"));
        Assert.Contains("\tat " + MethodOf(t, "OnClick").FullName, text);
        Assert.False(Thread.HaveException);
        Assert.Equal(0, Thread.SaveStack());

        // Inside a script's host call the failure reaches the calling script instead.
        Thread.PushValue(0);
        // With one slot already on the stack, the same delegate raises its exception instead of
        // logging it, and unwinds to that slot's depth of 8 bytes.
        Assert.Throws<InvalidOperationException>(click);
        Assert.Equal(8, Thread.SaveStack());
    }
}

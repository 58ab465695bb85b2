/*
 * Checks how scripts reach host members: methods, constructors, fields, references and generics. A
 * vm_type_native looks a member up by name and types and returns a wrapper, taken from an entry
 * registered by a bridge if there is one and otherwise bound by reflection. To call, a test pushes
 * the receiver, if there is one, then the arguments in order. Invoke takes them off, runs the host
 * method, writes references back and pushes the result. Calc, Point and Holder are the host types
 * being bound. The second test class makes the host refuse chosen generic instances, to check how
 * a binding moves to another one.
 */
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

public class Calc
{
    public int Value;
    public static string Label = "L";
    /// <summary>
    /// Must be set before Nest runs with a depth above 0. It is static, so Dispose clears it.
    /// </summary>
    public static Func<int, int>? Reenter;

    public Calc() { }

    public Calc(int value) => Value = value;

    /// <summary>
    /// Shares its name with the double version, so a lookup has to choose by parameter types.
    /// </summary>
    public static int Add(int a, int b) => a + b;

    public static double Add(double a, double b) => a + b;

    public int Scale(int k) => Value * k;

    /// <summary>
    /// Has both a result and a reference to write back, so a test can check where the two end up.
    /// </summary>
    public static bool TryDouble(int x, ref int y)
    {
        y = x * 2;
        return true;
    }

    public static void Swap(ref string a, ref string b) => (a, b) = (b, a);

    /// <summary>
    /// Returns the old value while storing the new one, so a mix-up of result and written-back
    /// value would show.
    /// </summary>
    public static string Exchange(ref string a, string b)
    {
        var old = a;
        a = b;
        return old;
    }

    /// <summary>
    /// Assigns before it throws, so a caller that then sees 99 would prove that a failed call was
    /// written back.
    /// </summary>
    public static void Fail(ref int y)
    {
        y = 99;
        throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Calls back into the machine while its own call is still running. Nest(2) is 2 + 1 + 0 = 3.
    /// </summary>
    public static int Nest(int depth) => depth == 0 ? 0 : depth + Reenter!(depth - 1);

    public static T Pick<T>(T x) => x;
}

public struct Point
{
    public int X;
}

/// <summary>
/// T appears in a field, an instance method and a static method, so the tests can check that a
/// binding keeps the script's type argument while the host type uses another.
/// </summary>
public class Holder<T>
{
    public T? Item;

    public T Echo(T x) => x;

    public static T Same(T x) => x;
}

[Collection("ScriptMachine")]
public class HostMemberTests : MachineTest
{
    readonly vm_thread mThread = vm_thread.Current;
    readonly vm_type_native mCalc;

    /// <summary>
    /// Runs after the base constructor, unlike the mThread initialiser, so the binding comes from
    /// the environment as that constructor leaves it.
    /// </summary>
    public HostMemberTests() => mCalc = vm_environment.GetType(typeof(Calc));

    public override void Dispose()
    {
        mThread.RestoreStack(0);
        Calc.Reenter = null;
        base.Dispose();
    }

    /// <summary>
    /// Passes null for the return type, so name and parameters decide the match. It also hides the
    /// imported ModuleFixtures.Method, which has to be written with its class name in this class.
    /// </summary>
    vm_method_native Method(vm_type_native type, string name, params vm_type[] ps) =>
        Assert.IsType<vm_method_native>(type.GetMethod(name, ps, null));

    [Fact]
    public void StaticAndInstanceCallsConvertArgumentsAndResults()
    {
        var add = Method(mCalc, "Add", vm_environment.IntType, vm_environment.IntType);
        Assert.Equal("int Client.Tests.Script.Calc::Add(int,int)", add.FullName);
        // An id of 0 means that no bridge entry is attached.
        Assert.Equal(0, add.mProxyID);
        mThread.PushValue(2);
        mThread.PushValue(40);
        add.Invoke(mThread);
        Assert.Equal(42, mThread.PopValue());
        // Compiled: no argument array is taken.
        Assert.Null(add.mArgs);

        var scale = Method(mCalc, "Scale", vm_environment.IntType);
        // The receiver goes below the arguments. The call removes both and leaves one result, 4 *
        // 3 = 12.
        mThread.PushObject(new Calc(4));
        mThread.PushValue(3);
        scale.Invoke(mThread);
        Assert.Equal(12, (int)mThread.PopValue());
        Assert.Equal(0, mThread.SaveStack());
        Assert.Equal(5, add.Invoke(null, [2, 3]));
    }

    [Fact]
    public void ConstructorsPushTheNewObject()
    {
        var ctor = Method(mCalc, ".ctor", vm_environment.IntType);
        Assert.Equal("Client.Tests.Script.Calc::.ctor(int)", ctor.FullName);
        // A constructor reports no return value, and New takes no receiver: it removes the
        // arguments and pushes the object it made.
        Assert.True(ctor.mIsConstructor && !ctor.mHaveReturn);
        mThread.PushValue(7);
        ctor.New(mThread);
        Assert.Equal(7, Assert.IsType<Calc>(mThread.PopObject()).Value);
        Method(mCalc, ".ctor").New(mThread);
        Assert.IsType<Calc>(mThread.PopObject());
    }

    [Fact]
    public void ByReferenceArgumentsAreWrittenBackAndTheResultStaysOnTop()
    {
        var intRef = vm_environment.IntType.MakeRef();
        var m = Method(mCalc, "TryDouble", vm_environment.IntType, intRef);
        Assert.True(m.mHaveRef);
        mThread.PushValue(5);
        // Taken right after the push, the saved depth is the byte offset of the slot that holds 5,
        // which is what a LocV reference needs.
        var local = mThread.SaveStack();
        mThread.PushValue(21);
        mThread.PushValue(vm_thread.MakeRef(vm_ref_type.LocV, local, 0));
        m.Invoke(mThread);
        // The arguments are gone and the result lies on top of the local, which now holds 21 * 2 =
        // 42.
        Assert.Equal(1, (int)mThread.PopValue());
        Assert.Equal(42, mThread.PopValue());

        // An array element as the reference.
        mThread.PushObject(new[] { 1, 2 });
        // An array reference names the array by its index in the object stack, so the byte depth
        // is divided by 8. The last argument of MakeRef is the element, here 1, which becomes 8 *
        // 2 = 16.
        var array = mThread.SaveStack() / 8;
        mThread.PushValue(8);
        mThread.PushValue(vm_thread.MakeRef(vm_ref_type.ArrayInt, array, 1));
        m.Invoke(mThread);
        mThread.PopValue();
        Assert.Equal(new[] { 1, 16 }, (int[])mThread.PopObject()!);
    }

    [Fact]
    public void ObjectReferencesAreWrittenBackToo()
    {
        var strRef = vm_environment.StringType.MakeRef();
        var swap = Method(mCalc, "Swap", strRef, strRef);
        mThread.PushObject("x");
        var a = mThread.SaveStack();
        mThread.PushObject("y");
        var b = mThread.SaveStack();
        // Object locals use LocO with the same byte offsets. After the swap the upper slot holds
        // "x" and the lower one "y".
        mThread.PushValue(vm_thread.MakeRef(vm_ref_type.LocO, a, 0));
        mThread.PushValue(vm_thread.MakeRef(vm_ref_type.LocO, b, 0));
        swap.Invoke(mThread);
        Assert.Equal("x", mThread.PopObject());
        Assert.Equal("y", mThread.PopObject());
    }

    [Fact]
    public void AReferenceToAnObjectInTheCallsOwnOperandSlotIsWrittenBackThroughThatObject()
    {
        // An element address made in place names the slot its array was loaded into, which is the
        // operand slot of the call itself: neither the binding, the write-back nor the result may
        // overwrite that slot's object before the write-back is done.
        var strRef = vm_environment.StringType.MakeRef();
        var exchange = Method(mCalc, "Exchange", strRef, vm_environment.StringType);
        var first = new[] { "old" };
        mThread.PushObject(first);
        var slot = mThread.SaveStack() / 8;
        // The pop frees the slot but leaves the array in the object stack at that index. The
        // reference pushed next takes the same slot and writes a number only, so it points at the
        // entry beneath itself.
        mThread.PopValue();
        mThread.PushValue(vm_thread.MakeRef(vm_ref_type.ArrayObject, slot, 0));
        mThread.PushObject("new");
        exchange.Invoke(mThread);
        // The result goes into that same slot, which is why it may be stored only after "new" has
        // been written into the array.
        Assert.Equal("old", mThread.PopObject());
        Assert.Equal(new[] { "new" }, first);

        var swap = Method(mCalc, "Swap", strRef, strRef);
        var a = new[] { "a" };
        var b = new[] { "b" };
        mThread.PushObject(a);
        var aSlot = mThread.SaveStack() / 8;
        mThread.PopValue();
        mThread.PushValue(vm_thread.MakeRef(vm_ref_type.ArrayObject, aSlot, 0));
        mThread.PushObject(b);
        var bSlot = mThread.SaveStack() / 8;
        mThread.PopValue();
        mThread.PushValue(vm_thread.MakeRef(vm_ref_type.ArrayObject, bSlot, 0));
        // Two operand slots of 8 bytes are 16, the amount by which a call without a result must
        // lower the stack.
        var below = mThread.SaveStack() - 16;
        swap.Invoke(mThread);
        Assert.Equal(below, mThread.SaveStack());
        Assert.Equal(("b", "a"), (a[0], b[0]));
    }

    [Fact]
    public void AFailingCallLeavesTheReferencedValueAndTheCacheAlone()
    {
        var fail = Method(mCalc, "Fail", vm_environment.IntType.MakeRef());
        mThread.PushValue(5);
        var local = mThread.SaveStack();
        mThread.PushValue(vm_thread.MakeRef(vm_ref_type.LocV, local, 0));
        // The method is run by reflection, so its own exception arrives as the inner one.
        var e = Assert.Throws<System.Reflection.TargetInvocationException>(() => fail.Invoke(mThread));
        Assert.Equal("boom", e.InnerException!.Message);
        // The depth after a failed call is not relied on; restoring it puts the local back on top,
        // where it must still be 5 and not 99.
        mThread.RestoreStack(local);
        Assert.Equal(5, mThread.PopValue());
        // No argument arrays are left on the method, so a later call cannot pick up values from
        // the failed one.
        Assert.Null(fail.mArgs);
        Assert.Null(fail.mRefArgs);
    }

    [Fact]
    public void NestedCallsOfOneMethodUseTheirOwnArgumentArrays()
    {
        var nest = Method(mCalc, "Nest", vm_environment.IntType);
        // A complete machine call with push, invoke and pop, made while the outer call of the same
        // method is unfinished. Levels that shared an argument array would overwrite each other.
        Calc.Reenter = d =>
        {
            mThread.PushValue(d);
            nest.Invoke(mThread);
            return (int)mThread.PopValue();
        };
        mThread.PushValue(4);
        nest.Invoke(mThread);
        // The calls run with depths 4, 3, 2, 1 and 0, and the sum is right only if each level
        // keeps its own argument.
        Assert.Equal(4 + 3 + 2 + 1, (int)mThread.PopValue());
    }

    [Fact]
    public void FieldsAreReadAndWrittenByReflection()
    {
        var value = Assert.IsType<vm_field_native>(mCalc.GetField("Value"));
        Assert.Same(vm_environment.IntType, value.FieldType);
        var c = new Calc(3);
        // LoadValue pushes the field's value, and SetValue takes the new value in slot form. For
        // the static Label the target is null.
        value.LoadValue(mThread, c);
        Assert.Equal(3, mThread.PopValue());
        value.SetValue(mThread, c, 9);
        Assert.Equal(9, c.Value);
        var label = Assert.IsType<vm_field_native>(mCalc.GetField("Label"));
        label.LoadValue(mThread, null);
        Assert.Equal("L", mThread.PopObject());
        // The wrapper is kept, so a second lookup returns the same one; an unknown name gives
        // null.
        Assert.Same(value, mCalc.GetField("Value"));
        Assert.Null(mCalc.GetField("Nothing"));
    }

    [Fact]
    public void BridgeEntriesAreFoundBeforeReflection()
    {
        // The first argument is the bridge's id for the method and the last tells a static method
        // from an instance one.
        var entry = mCalc.AddMethodProxy(7, "Add", [vm_environment.IntType, vm_environment.IntType], vm_environment.IntType, true);
        var ctor = mCalc.AddConstructorProxy(3, [vm_environment.IntType]);
        var field = mCalc.AddFieldProxy(1, 0, vm_environment.IntType, "Value");
        Assert.Same(entry, vm_environment.Methods[entry.Token]);
        Assert.Same(entry, mCalc.GetMethod("Add", [vm_environment.IntType, vm_environment.IntType], vm_environment.IntType));
        // The entry was matched by name and types alone and has not been tied to a host method.
        Assert.Null(entry.mNativeMethod);
        Assert.Equal("int Client.Tests.Script.Calc::Add(int,int)", entry.FullName);
        Assert.Same(ctor, mCalc.GetMethod(".ctor", [vm_environment.IntType], null));
        Assert.Equal("Client.Tests.Script.Calc::.ctor(int)", ctor.FullName);
        Assert.Same(field, mCalc.GetField("Value"));

        // An overload the bridge did not register is bound by reflection next to the entry.
        var other = Method(mCalc, "Add", vm_environment.DoubleType, vm_environment.DoubleType);
        Assert.Equal(0, other.mProxyID);
        Assert.NotNull(other.mNativeMethod);
        // The method bound by reflection is appended after the registered entries, which keep
        // their places.
        Assert.Equal([entry, ctor, other], mCalc.mMethods!);
    }

    [Fact]
    public void ModuleReferencesBindToBridgeEntriesAndLogMisses()
    {
        var entry = mCalc.AddMethodProxy(7, "Add", [vm_environment.IntType, vm_environment.IntType], vm_environment.IntType, true);
        var calc = Import("Client.Tests.Script", "Calc");
        var intRef = Import(null, "int");
        var add = ModuleFixtures.Method("Add", intRef, 1);
        add.Parameters = [intRef, intRef];
        var missing = ModuleFixtures.Method("Nope", intRef, 1);
        calc.Methods = [add, missing];
        calc.Fields = [Field("Value", intRef), Field("Gone", intRef)];
        // The written and reloaded image is what gets linked, so the checks below read its tables
        // and not those of the module built above.
        var image = RoundTrip(Module("refs", calc, intRef));
        Assert.NotNull(vm_environment.LoadModule(image));
        Assert.Equal(entry.Token, image.MethodTable[0].Token);
        // A missing member keeps token 0 and is logged, but the module still loads. The two
        // messages say that the method and the field were not found.
        Assert.Equal(0u, image.MethodTable[1].Token);
        Assert.Contains("方法未找到：int Client.Tests.Script.Calc::Nope()", Errors);
        Assert.Contains("字段未找到：Client.Tests.Script.Calc::Gone", Errors);
        // Value has no bridge entry here, yet it gets a token.
        Assert.NotEqual(0u, image.FieldTable[0].Token);
    }

    [Fact]
    public void GenericInstancesForScriptTypesInheritTheRegisteredIds()
    {
        var obj = Import(null, "object");
        var item = Defined("Game", "Item", obj);
        Load(Module("gen", obj, item));
        var script = Script("Game.Item");
        // The ids are registered on the object instance because a script type stands as object in
        // a host generic. This must come before the binding for Game.Item is made.
        var registered = vm_environment.GetType(typeof(Holder<object>));
        registered.AddMethodProxy(11, "Echo", [vm_environment.ObjectType], vm_environment.ObjectType, false);
        registered.AddFieldProxy(4, 5, vm_environment.ObjectType, "Item");

        var holder = (vm_type_native)vm_environment.GetType(typeof(Holder<>)).MakeType([script])!;
        Assert.NotSame(registered, holder);
        // The lookup uses the script type, but the result carries id 11 and the host method of
        // Holder<object>.
        var echo = Method(holder, "Echo", script);
        Assert.Equal(11, echo.mProxyID);
        Assert.Equal(typeof(Holder<object>).GetMethod("Echo"), echo.mNativeMethod);
        var field = Assert.IsType<vm_field_native>(holder.GetField("Item"));
        // The field keeps the script's type for callers while it takes over both accessor ids.
        Assert.Same(script, field.FieldType);
        Assert.Equal((4, 5), (field.mGetProxy, field.mSetProxy));
    }

    [Fact]
    public void BridgeFieldsOfHostStructuresStillResolveTheirHostField()
    {
        var point = vm_environment.GetType(typeof(Point));
        var x = point.AddFieldProxy(1, 2, vm_environment.IntType, "X");
        // Registration alone does not look for the host field; GetField fills it in on the same
        // entry, so the order of these checks matters.
        Assert.Null(x.mNativeField);
        Assert.Same(x, point.GetField("X"));
        Assert.Equal(typeof(Point).GetField("X"), x.mNativeField);
    }

    [Fact]
    public void GenericMethodsAreMadeUnderTheirGenericName()
    {
        // The type arguments are part of the name, and the last array gives them as types. The
        // made method is kept, so later lookups by this name or by the host's closed method return
        // the same wrapper.
        var pick = Assert.IsType<vm_method_native>(mCalc.GetGenericMethod("Pick<int>", [vm_environment.IntType], vm_environment.IntType, [vm_environment.IntType]));
        Assert.Equal("Pick<int>", pick.Name);
        mThread.PushValue(-8);
        pick.Invoke(mThread);
        Assert.Equal(-8, mThread.PopValue());
        Assert.Same(pick, mCalc.GetGenericMethod("Pick<int>", [vm_environment.IntType], null, [vm_environment.IntType]));
        var host = typeof(Calc).GetMethod("Pick")!.MakeGenericMethod(typeof(int));
        Assert.Same(pick, mCalc.FindMethod(host));
        Assert.Same(pick, mCalc.GetMethod(host));
    }

    [Fact]
    public void InterfaceMethodsOnHostObjectsGoByReflection()
    {
        var cmp = (vm_type_interface)vm_environment.GetType(typeof(IComparable));
        var compareTo = Assert.IsType<vm_method_native>(cmp.GetMethods()[0]);
        Assert.Equal(0, compareTo.mInterfaceIndex);
        // The boxed 5 is the receiver and 3 the argument, and 5.CompareTo(3) is 1.
        mThread.PushObject(5);
        mThread.PushObject(3);
        compareTo.Invoke(mThread);
        Assert.Equal(1, (int)mThread.PopValue());
        var enumerator = vm_environment.IEnumeratorType.GetMethods();
        // The order counts, because a class's interface table is indexed by these positions.
        Assert.Equal(["get_Current", "MoveNext", "Reset"], enumerator.Select(m => m.Name));
    }
}

/// <summary>
/// Checks what a call does when the host has no compiled code for a generic instance. HostInvoker
/// is replaced to throw for chosen types, and the binding then moves to another instance and tries
/// again, while the type argument the script sees stays as it was.
/// </summary>
[Collection("ScriptMachine")]
public class GenericFallbackTests : MachineTest
{
    readonly vm_thread mThread = vm_thread.Current;

    public override void Dispose()
    {
        mThread.RestoreStack(0);
        base.Dispose();
    }

    /// <summary>A host that has no compiled code for the generic instances named.</summary>
    static void Uncompiled(params Type[] missing) =>
        vm_method_native.HostInvoker = (m, target, args) =>
            missing.Contains(m.DeclaringType) ? throw new vm_no_compiled_code_exception(m.DeclaringType!.ToString()) : m.Invoke(target, args);

    [Fact]
    public void AnInstanceWithoutCodeIsRemadeOverSharedArgumentsAndRetried()
    {
        var holder = (vm_type_native)vm_environment.GetType(typeof(Holder<>)).MakeType([vm_environment.StringType])!;
        // The method is looked up first, so it is already bound to Holder<string> when that
        // instance starts to fail.
        var same = Assert.IsType<vm_method_native>(holder.GetMethod("Same", [vm_environment.StringType], vm_environment.StringType));
        Uncompiled(typeof(Holder<string>));
        mThread.PushObject("hi");
        // The first attempt throws, the binding changes from Holder<string> to Holder<object>, and
        // the retry still finds "hi" as its argument.
        same.Invoke(mThread);
        Assert.Equal("hi", mThread.PopObject());
        Assert.Equal(typeof(Holder<object>), holder.NativeType);
        Assert.Equal(1, holder.mGenericType);
        // The wrapper held by the caller is updated in place, so methods fetched before the change
        // go on working.
        Assert.Equal(typeof(Holder<object>).GetMethod("Same"), same.mNativeMethod);
        Assert.Same(vm_environment.StringType, holder.mGenericParameters![0]);
    }

    [Fact]
    public void AnEnumerationArgumentBecomesItsIntegerType()
    {
        var day = vm_environment.GetType(typeof(DayOfWeek));
        var holder = (vm_type_native)vm_environment.GetType(typeof(Holder<>)).MakeType([day])!;
        var same = Assert.IsType<vm_method_native>(holder.GetMethod("Same", [day], day));
        Uncompiled(typeof(Holder<DayOfWeek>));
        mThread.PushValue(5);
        same.Invoke(mThread);
        Assert.Equal(5, mThread.PopValue());
        // DayOfWeek is built on int, so the enum is replaced by that type and not by object, and
        // the slot value 5 passes through unchanged.
        Assert.Equal(typeof(Holder<int>), holder.NativeType);
    }

    [Fact]
    public void WithNoRebindingLeftTheFailureIsRaised()
    {
        var holder = (vm_type_native)vm_environment.GetType(typeof(Holder<>)).MakeType([vm_environment.StringType])!;
        var same = Assert.IsType<vm_method_native>(holder.GetMethod("Same", [vm_environment.StringType], null));
        // Both the first instance and its replacement fail, so the call runs out of choices and
        // the exception reaches the caller.
        Uncompiled(typeof(Holder<string>), typeof(Holder<object>));
        mThread.PushObject("hi");
        Assert.Throws<vm_no_compiled_code_exception>(() => same.Invoke(mThread));
        // The count went to 1 for the move to Holder<object> and to 2 when that failed too. From
        // there UpdateGenericType returns false.
        Assert.Equal(2, holder.mGenericType);
        Assert.False(holder.UpdateGenericType());
    }
}

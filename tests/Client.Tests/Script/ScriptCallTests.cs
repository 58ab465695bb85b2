/*
 * Checks how the script interpreter handles calls by assembling small methods from single
 * instructions, loading them and comparing what comes back. A test declares its types and methods
 * on c, gives them code, and calls c.Load before Call or Find can reach them. CallOf and
 * FieldIndex fix the module tables, after which ScriptCode refuses further declarations, so
 * declaring comes first. The tests share the thread's value stack and the static hooks in
 * vm_proxy, and Dispose resets both.
 */
using static Client.Tests.Script.ModuleFixtures;
using static Client.Tests.Script.ScriptCode;

namespace Client.Tests.Script;

/// <summary>Frames and calls: recursion limits, construction, static constructors, virtual and delegate calls, the bridge.</summary>
[Collection("ScriptMachine")]
public unsafe class ScriptCallTests : MachineTest
{
    readonly ScriptCode c = new();
    readonly vm_thread mThread = vm_thread.Current;

    public override void Dispose()
    {
        // The hooks are static, so one left set would answer bridge calls in later tests.
        vm_proxy.TestMethodV = vm_proxy.TestMethodO = null;
        mThread.RestoreStack(0);
        base.Dispose();
    }

    /// <summary>
    /// The operand is an index into the module's method table. The first lookup builds that table,
    /// so the declarations must be finished by then.
    /// </summary>
    vm_instruction_info CallOf(vm_method_info m, vm_opcode op = vm_opcode.Call) => Op(op, c.MethodIndex(m));

    [Fact]
    public void RecursionDeeperThanTheValueStackIsAScriptExceptionAndTheNextCallWorks()
    {
        c.Static("Two", c.Int, [], null, Ldc(2), RetV(0));
        var deep = c.Declare("Deep", c.Int, [c.Int]);
        var guarded = c.Declare("Guarded", c.Int);
        var exception = c.Type(Import("System", "Exception"));
        // There is no exit condition: the argument grows by 1 per level until the machine refuses.
        // The operand of RetV counts the argument slots to drop, here one.
        Code(deep, Arg(0), Ldc(1), Op(vm_opcode.Add_I4), CallOf(deep), RetV(1));
        Code(guarded, Ldc(0), CallOf(deep), RetV(0), Op(vm_opcode.Pop), Ldc(-1), RetV(0));
        // Positions are instruction indexes and the end is inclusive. The call at 1 lies within 0
        // to 2, so control goes to 3, where the exception is on the stack and is popped before -1
        // is pushed.
        Handlers(guarded, Try(0, 2, 3, exception));
        c.Load();
        Assert.Throws<InsufficientExecutionStackException>(() => Call("Deep", 0));
        Assert.Single(Errors);
        // The failed call must give back the slots of its frames, or the next call would start on
        // a nearly full stack.
        Assert.Equal(0, mThread.SaveStack());
        Assert.Equal(2, Call("Two"));
        Assert.Equal(-1, Call("Guarded"));
    }

    [Fact]
    public void ThePlainEntryTakesAndGivesRawSlots()
    {
        c.Static("Mix", c.Double, [c.Long, c.Double], null, Arg(0), Op(vm_opcode.Conv_I82R), Arg(1), Op(vm_opcode.Mul_R), RetV(2));
        c.Load();
        // Run takes and returns 64-bit slots without conversion, so doubles travel as bit
        // patterns: 3 becomes 3.0 in the script, times 0.5 is 1.5.
        var result = mThread.Run(Find("Mix"), 3, BitConverter.DoubleToInt64Bits(0.5));
        Assert.Equal(1.5, BitConverter.Int64BitsToDouble(result));
        Assert.Equal(0, mThread.SaveStack());
    }

    [Fact]
    public void HostRecursionIsBoundedToo()
    {
        // A script ToString that asks for its own text: every level goes through the host.
        c.Static("Two", c.Int, [], null, Ldc(2), RetV(0));
        var self = c.Type(Defined("Code", "Self", c.Obj));
        var ctor = c.Declare(".ctor", c.Void, flags: 0, owner: self);
        var text = c.Declare("ToString", c.Str, flags: vm_method_info.FLAG_VIRTUAL, owner: self);
        var f = c.Declare("F", c.Str);
        Code(ctor, Op(vm_opcode.Ret, 1));
        Code(text, Arg(0), Op(vm_opcode.ToString), RetV(1));
        Code(f, CallOf(ctor, vm_opcode.Newobj), Op(vm_opcode.ToString), RetV(0));
        c.Load();
        Assert.Throws<InsufficientExecutionStackException>(() => Call("F"));
        Assert.Equal(2, Call("Two"));
    }

    [Fact]
    public void AnObjectBuiltFromAnotherKeepsBothApart()
    {
        // new A(new B()): A keeps its argument in a field.
        var a = c.Type(Defined("Code", "A", c.Obj));
        var b = c.Type(Defined("Code", "B", c.Obj));
        var inner = Field("inner", c.Obj);
        a.Fields = [inner];
        var actor = c.Declare(".ctor", c.Void, [c.Obj], flags: 0, owner: a);
        var bctor = c.Declare(".ctor", c.Void, flags: 0, owner: b);
        var make = c.Declare("Make", c.Obj);
        var nested = c.Declare("Nested", c.Obj);
        // Ret 2 drops both this and the argument; B's constructor has only this and uses Ret 1.
        Code(actor, Arg(0), Arg(1), Op(vm_opcode.Stfld, c.FieldIndex(inner)), Op(vm_opcode.Ret, 2));
        Code(bctor, Op(vm_opcode.Ret, 1));
        // Newobj leaves the new object on the stack, where the next Newobj takes it as its
        // constructor argument.
        Code(make, CallOf(bctor, vm_opcode.Newobj), CallOf(actor, vm_opcode.Newobj), RetV(0));
        // new A(new A(new B()))
        Code(nested, CallOf(bctor, vm_opcode.Newobj), CallOf(actor, vm_opcode.Newobj), CallOf(actor, vm_opcode.Newobj), RetV(0));
        c.Load();
        var made = Assert.IsAssignableFrom<vm_object>(Call("Make"));
        Assert.Equal("Code.A", made.mType.FullName);
        Assert.Equal("Code.B", Assert.IsAssignableFrom<vm_object>(made.GetObjectField(0)).mType.FullName);
        var outer = Assert.IsAssignableFrom<vm_object>(Call("Nested"));
        var middle = Assert.IsAssignableFrom<vm_object>(outer.GetObjectField(0));
        Assert.NotSame(outer, middle);
        Assert.Equal("Code.B", Assert.IsAssignableFrom<vm_object>(middle.GetObjectField(0)).mType.FullName);
    }

    [Fact]
    public void AStaticConstructorRunsBeforeTheFirstStaticAccessOnlyOnce()
    {
        var s = c.Type(Defined("Code", "S", c.Obj));
        var v = Field("v", c.Int);
        s.StaticFields = [v];
        var cctor = c.Declare(".cctor", c.Void, owner: s);
        var get = c.Declare("Get", c.Int);
        // static S() { v = v + 5; } reads its own field without running again
        Code(cctor, Op(vm_opcode.Ldsfld, c.FieldIndex(v)), Ldc(5), Op(vm_opcode.Add_I4), Op(vm_opcode.Stsfld, c.FieldIndex(v)), Op(vm_opcode.Ret, 0));
        // Reading v twice exposes repeated runs: one run gives 5 + 5 = 10, a run before each read
        // would give 5 + 10 = 15.
        Code(get, Op(vm_opcode.Ldsfld, c.FieldIndex(v)), Op(vm_opcode.Ldsfld, c.FieldIndex(v)), Op(vm_opcode.Add_I4), RetV(0));
        c.Load();
        Assert.Equal(10, Call("Get"));
        Assert.Equal(10, Call("Get"));
    }

    [Fact]
    public void VirtualCallsDispatchOnTheReceiverAndRefuseNull()
    {
        var basis = c.Type(Defined("Code", "Base", c.Obj));
        var derived = c.Type(Defined("Code", "Derived", basis));
        var bctor = c.Declare(".ctor", c.Void, flags: 0, owner: basis);
        var dctor = c.Declare(".ctor", c.Void, flags: 0, owner: derived);
        var speak = c.Declare("Speak", c.Int, [c.Int], flags: vm_method_info.FLAG_VIRTUAL, owner: basis);
        var speak2 = c.Declare("Speak", c.Int, [c.Int], flags: vm_method_info.FLAG_VIRTUAL, owner: derived);
        var f = c.Declare("F", c.Int, [c.Int]);
        var none = c.Declare("None", c.Int);
        Code(bctor, Op(vm_opcode.Ret, 1));
        Code(dctor, Op(vm_opcode.Ret, 1));
        Code(speak, Arg(1), RetV(2));
        Code(speak2, Arg(1), Ldc(100), Op(vm_opcode.Add_I4), RetV(2));
        // Branch operands count from the following instruction: Brtrue 2 at index 1 goes to 4,
        // which builds Derived, and Br 1 at index 3 goes to 5. Both ways arrive with one object on
        // the stack as the receiver.
        Code(f, Arg(0), Op(vm_opcode.Brtrue, 2), CallOf(bctor, vm_opcode.Newobj), Op(vm_opcode.Br, 1), CallOf(dctor, vm_opcode.Newobj),
            Ldc(7), CallOf(speak, vm_opcode.Callvirt), RetV(1));
        // The zero slot is the null receiver, pushed beneath the argument 7.
        Code(none, Ldc(0), Ldc(7), CallOf(speak, vm_opcode.Callvirt), RetV(0));
        c.Load();
        Assert.Equal(7, Call("F", 0));
        Assert.Equal(107, Call("F", 1));
        var depth = mThread.SaveStack();
        Assert.Throws<NullReferenceException>(() => Call("None"));
        Assert.Equal(depth, mThread.SaveStack());
    }

    [Fact]
    public void ADelegateOfAStaticScriptMethodIsCalledInPlace()
    {
        var multicast = c.Type(Import("System", "MulticastDelegate"));
        var d = c.Type(Defined("Code", "D", multicast));
        // Invoke has no body. Once loaded, a Callvirt that names it has become the Invoke
        // instruction, checked below at index 3, after the three argument loads.
        var invoke = c.Declare("Invoke", c.Int, [c.Int, c.Int], flags: vm_method_info.FLAG_VIRTUAL, owner: d);
        var sub = c.Declare("Sub", c.Int, [c.Int, c.Int]);
        var f = c.Declare("F", c.Int, [d, c.Int, c.Int]);
        Code(sub, Arg(0), Arg(1), Op(vm_opcode.Sub_I4), RetV(2));
        Code(f, Arg(0), Arg(1), Arg(2), CallOf(invoke, vm_opcode.Callvirt), RetV(3));
        c.Load();
        Assert.Equal(vm_opcode.Invoke, ((vm_instruction*)Find("F").mInstructionStart)[3].opcode);
        // The target is null because Sub is static; 10 - 4 = 6 also shows that the arguments keep
        // their order.
        var del = new vm_delegate(vm_environment.GetType("Code.D")!, null, Find("Sub"));
        Assert.Equal(6, Call("F", del, 10, 4));
        Assert.Throws<NullReferenceException>(() => Call("F", null, 1, 2));
    }

    [Fact]
    public void BridgeInstructionsGoThroughTheDispatchers()
    {
        // Test entries on a host type, with value-method ids past the bridge table's.
        const int max = vm_proxy.MethodVCount + 1;
        var host = vm_environment.GetType(typeof(Math));
        host.AddMethodProxy(max, "Max", [vm_environment.IntType, vm_environment.IntType], vm_environment.IntType, true);
        host.AddMethodProxy(max + 1, "Min", [vm_environment.IntType, vm_environment.IntType], vm_environment.IntType, true);
        var math = c.Type(Import("System", "Math"));
        var maxRef = c.Declare("Max", c.Int, [c.Int, c.Int], owner: math);
        var minRef = c.Declare("Min", c.Int, [c.Int, c.Int], owner: math);
        // F and G stay empty for now, because their code needs the indexes of maxRef and minRef.
        // They are fetched below by declaration order, F at 0 and G at 1.
        c.Static("F", c.Int, [c.Int, c.Int], null);
        c.Static("G", c.Int, [c.Int, c.Int], null);
        Code(c.T.Methods![0], Arg(0), Arg(1), CallOf(maxRef), RetV(2));
        Code(c.T.Methods![1], Arg(0), Arg(1), CallOf(minRef), RetV(2));
        c.Load();
        Assert.Equal(vm_opcode.Call_proxy_v, ((vm_instruction*)Find("F").mInstructionStart)[2].opcode);
        // The second argument is at top and the first 8 below it. Max writes its result over the
        // first and returns that place as the new top, so two arguments become one result.
        vm_proxy.TestMethodV = (thread, top, objs, id) =>
        {
            var s = top - 8;
            switch (*(int*)id)
            {
                case max: *(int*)s = Math.Max(*(int*)s, *(int*)top); return s;
                case max + 1: return top; // leaves the stack where it was: refused
                default: throw new NotSupportedException("未知代理函数:" + *(int*)id);
            }
        };
        Assert.Equal(9, Call("F", 9, 4));
        Assert.Throws<InvalidProgramException>(() => Call("G", 1, 2));
        // Without the hook the same call reaches the bridge's own dispatcher, which does not know
        // this id and names it in the message.
        vm_proxy.TestMethodV = null;
        Assert.Equal("未知代理函数:" + max, Assert.Throws<NotSupportedException>(() => Call("F", 9, 4)).Message);
    }
}

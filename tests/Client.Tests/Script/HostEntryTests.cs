/*
 * Checks calls from host code into script methods, through ToString, an enumerator adapter, and
 * lookup by type and method name. A test shapes two classes with Classes, loads them, and gives
 * Interpret a C# function that acts as the method bodies. The host call then puts receiver and
 * arguments on the thread's stack, and the interpreter delegate pops them and pushes the result.
 * The stack depth is compared before and after, on success and on failure. The last two tests
 * cover methods of unloaded types and the size limit of the stack.
 */
using System.Collections;
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

/// <summary>
/// Host code calling into scripts. The dispatch loop is not part of this layer, so a stand-in runs
/// each method by name; what is checked is the host-side protocol around it.
/// </summary>
[Collection("ScriptMachine")]
public class HostEntryTests : MachineTest
{
    readonly vm_thread mThread = vm_thread.Current;

    /// <summary>
    /// Interpreter is static, so a delegate left in it would answer script calls in later tests.
    /// </summary>
    public override void Dispose()
    {
        vm_thread.Interpreter = null;
        mThread.RestoreStack(0);
        base.Dispose();
    }

    /// <summary>Runs script methods by name: receiver and arguments are replaced by the result, as the loop does.</summary>
    void Interpret(Func<vm_method_script, object?[], object?> body) =>
        vm_thread.Interpreter = (thread, method) =>
        {
            // The order must match the pushes: the receiver first for an instance method, then the
            // parameters, whose array may be null.
            var kinds = (method.IsStatic ? [] : new vm_type[] { method.DeclareType }).Concat(method.Parameters ?? []).ToArray();
            var args = new object?[kinds.Length];
            // The last argument is on top of the stack, so the array is filled from its end.
            for (var i = kinds.Length - 1; i >= 0; i--)
            {
                var slot = thread.PopValue();
                // A primitive reaches the body as a raw long, whatever its script type, and a
                // reference as the object its index names. Bodies therefore convert numbers with
                // Convert.ToInt64.
                args[i] = kinds[i].IsPrimitive ? slot : thread.GetObject((int)slot);
            }
            var result = body(method, args);
            if (method.ReturnType.TypeCode == vm_type_code.Void) return;
            if (method.ReturnType.IsPrimitive) thread.PushValue(Convert.ToInt64(result));
            else thread.PushObject(result);
        };

    /// <summary>
    /// Null until Classes runs. It sets them before it calls shape, so shape callbacks can use
    /// them.
    /// </summary>
    vm_type_info mInt = null!, mObj = null!, mStr = null!, mBool = null!;

    vm_module_info Classes(Action<vm_type_info, vm_type_info> shape)
    {
        mInt = Import(null, "int");
        mObj = Import(null, "object");
        mStr = Import(null, "string");
        mBool = Import(null, "bool");
        var a = Defined("Game", "Base", mObj);
        var b = Defined("Game", "Derived", a);
        shape(a, b);
        return Module("entry", mInt, mObj, mStr, mBool, a, b);
    }

    [Fact]
    public void ScriptToStringIsUsedEvenWhenDeclaredInABase()
    {
        Load(Classes((a, _) => a.Methods = [Method("ToString", mStr, 2, Op(vm_opcode.Ret))]));
        // Derived declares no ToString, so the answer "Derived" shows that the inherited method
        // ran on the real object.
        Interpret((m, args) => "I am " + ((vm_object)args[0]!).mType.Name);
        var depth = mThread.SaveStack();
        Assert.Equal("I am Derived", vm_object.Create(Script("Game.Derived")).ToString());
        Assert.Equal(depth, mThread.SaveStack());
    }

    [Fact]
    public void AFailingScriptToStringRestoresTheStack()
    {
        Load(Classes((a, _) => a.Methods = [Method("ToString", mStr, 2, Op(vm_opcode.Ret))]));
        vm_thread.Interpreter = (_, _) => throw new InvalidOperationException("script failed");
        // One value below the call makes the expected depth 8 rather than 0, so clearing the whole
        // stack would not pass as restoring it.
        mThread.PushValue(1);
        var depth = mThread.SaveStack();
        Assert.Throws<InvalidOperationException>(() => vm_object.Create(Script("Game.Base")).ToString());
        Assert.Equal(depth, mThread.SaveStack());
    }

    [Fact]
    public void HostCodeIteratesAScriptEnumerator()
    {
        var enumerator = Import("System.Collections", "IEnumerator");
        var m = Classes((a, _) =>
        {
            a.InterfaceType = enumerator;
            a.Fields = [Field("i", mInt)];
            a.Methods = [Method("Reset", null, 2, Op(vm_opcode.Ret)), Method("MoveNext", mBool, 2, Op(vm_opcode.Ret)),
                Method("get_Current", mObj, 2, Op(vm_opcode.Ret))];
        });
        // The interface import is added after Module has put the image together, so the tables
        // must be built again before loading.
        m.Types = [.. m.Types, enumerator];
        ModuleWriter.ModuleFileWriter.BuildTables(m);
        Assert.NotNull(Load(m));
        Interpret((method, args) =>
        {
            var self = (vm_object)args[0]!;
            switch (method.Name)
            {
                case "MoveNext":
                    // Field 0 is the counter. It goes 1, 2, 3 with a true result, then 4 with
                    // false, which yields item1 to item3.
                    self.SetValueField(0, self.GetValueField(0) + 1);
                    return self.GetValueField(0) <= 3 ? 1 : 0;
                case "get_Current": return "item" + self.GetValueField(0);
                default:
                    self.SetValueField(0, 0);
                    return null;
            }
        });
        var derived = Script("Game.Derived");
        // The interface is declared on the base, yet creating a Derived gives the adapter that
        // host code can use as an IEnumerator.
        var adapter = Assert.IsType<vm_object_IEnumerator>(derived.CreateInstance(derived));
        var seen = new List<object?>();
        foreach (var item in new Wrap(adapter)) seen.Add(item);
        Assert.Equal(["item1", "item2", "item3"], seen);
        // The loop left the counter at 4, so without a working Reset the next MoveNext would reach
        // 5 and return false.
        adapter.Reset();
        Assert.True(adapter.MoveNext());
        // Entries follow the interface's order, get_Current, MoveNext, Reset, and hold positions
        // in the class's method list, where those three stand at 2, 1 and 0.
        Assert.Equal([2, 1, 0], Script("Game.Base").mInterfaceMethods!);
    }

    /// <summary>
    /// Lets foreach run over an enumerator that already exists; it hands out that same one and does
    /// not restart it.
    /// </summary>
    sealed class Wrap(IEnumerator e) : IEnumerable
    {
        public IEnumerator GetEnumerator() => e;
    }

    [Fact]
    public void EntryByNameFindsTheFirstMethodOfThatCountAndSwallowsFailures()
    {
        Load(Classes((a, _) =>
        {
            var add = Method("Sum", mInt, 1, Op(vm_opcode.Ret));
            add.Parameters = [mInt, mInt];
            var name = Method("Name", mStr, 2, Op(vm_opcode.Ret));
            a.Methods = [add, name, Method("Boom", null, 1, Op(vm_opcode.Ret))];
        }));
        Interpret((m, args) => m.Name switch
        {
            "Sum" => Convert.ToInt64(args[0]) + Convert.ToInt64(args[1]),
            "Name" => ((vm_object)args[0]!).mType.FullName,
            _ => throw new InvalidOperationException("boom"),
        });
        // The body returns a long, and the entry converts it by the declared return type, so the
        // caller gets an int 5.
        Assert.Equal(5, vm_environment.Invoke("Game.Base", "Sum", [2, 3]));
        var obj = vm_object.Create(Script("Game.Derived"));
        Assert.Equal("Game.Derived", vm_environment.Invoke("Game.Base", "Name", obj, null));
        Assert.Null(vm_environment.Invoke("Game.Base", "Boom"));
        Assert.Null(vm_environment.Invoke("Game.Base", "Sum", null));
        Assert.Null(vm_environment.Invoke("Game.Nope", "Sum"));
        Assert.Contains("Type NOT FOUND:Game.Nope", Errors);
        // Lookup goes by argument count: one argument does not fit the two parameters of Sum, so
        // the call logs the miss and returns null.
        Assert.Null(vm_environment.Invoke("Game.Base", "Sum", [1]));
        Assert.Contains("Method NOT FOUND:Game.Base::Sum", Errors);
        Assert.Equal(0, mThread.SaveStack());
    }

    [Fact]
    public void MethodsOfUnloadedTypesRefuseToRun()
    {
        Load(Classes((a, _) => a.Methods = [Method("Go", null, 1, Op(vm_opcode.Ret))]));
        Interpret((_, _) => null);
        // The method is fetched before the unload because the test is about a reference that
        // outlives its type. The message says the type is already unloaded.
        var go = (vm_method_script)Script("Game.Base").GetMethod("Go", 0)!;
        vm_environment.Unload("entry");
        Assert.Equal("类型已经卸载:" + go.FullName, Assert.Throws<TypeLoadException>(() => go.Invoke(null, null)).Message);
    }

    [Fact]
    public void TheValueStackRefusesToOverflow()
    {
        // A separate thread object is filled, so the stack shared by the other tests stays as it
        // is.
        var thread = new vm_thread();
        // STACK_SIZE - 1 pushes fit. The next one throws before it changes anything, so the top is
        // still the last value pushed.
        for (var i = 1; i < vm_thread.STACK_SIZE; i++) thread.PushValue(i);
        Assert.Throws<InsufficientExecutionStackException>(() => thread.PushValue(0));
        Assert.Equal(vm_thread.STACK_SIZE - 1, thread.PopValue());
    }
}

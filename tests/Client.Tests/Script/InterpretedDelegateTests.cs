/*
 * Checks how delegates behave when they pass between host code and interpreted script: a host sort
 * calling a script comparison, script calling host and combined delegates, a round trip, a wrong
 * arity and failures on either side. Runner() builds and loads the Game.Runner module that all
 * tests but the arity one use, and its methods are then called by name through
 * vm_environment.Invoke. Results are read from the captured error log, from static call lists on
 * host classes or from the list passed in. Dispose clears the current thread's exception and
 * stack, so a failing test cannot disturb the next one.
 */
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

public static class ArityHost
{
    /// <summary>
    /// Being static, the list keeps its entries from one theory case to the next, so the test
    /// clears it before invoking; an empty list afterwards proves that neither host method ran.
    /// </summary>
    public static readonly List<string> Calls = [];

    public static void Five(int a, int b, int c, int d, int e) => Calls.Add("Five");

    public static void None() => Calls.Add("None");
}

/// <summary>Delegates crossing between host code and script code run by the interpreter itself.</summary>
[Collection("ScriptMachine")]
public class InterpretedDelegateTests : MachineTest
{
    readonly vm_thread mThread = vm_thread.Current;

    public override void Dispose()
    {
        mThread.ClearException();
        mThread.RestoreStack(0);
        base.Dispose();
    }

    /// <summary>
    /// Game.Runner: Desc(a, b) = b - a; SortDesc(list) sorts a host list with Desc as its comparison;
    /// Fire(action) calls the action with 5; Boom(x) throws null; Echo(action) returns it; Rec(x) notes x with the host.
    /// </summary>
    vm_type_script Runner()
    {
        // Operands in the bodies below are indexes: Newdel takes a position in the types array,
        // while Ldftn, Call and Callvirt take a method number counted through those types in
        // order. Adding or moving an imported method therefore shifts the hard-coded numbers.
        var i = Import(null, "int");
        var v = Import(null, "void");
        var o = Import(null, "object");
        var action = Import("System", "Action`1", i);
        var comparison = Import("System", "Comparison`1", i);
        var list = Import("System.Collections.Generic", "List`1", i);
        var invoke = Method("Invoke", v, 0);
        invoke.Parameters = [i];
        action.Methods = [invoke];
        var sort = Method("Sort", v, 0);
        sort.Parameters = [comparison];
        list.Methods = [sort];
        var host = Import("Client.Tests.Script", "DelegateHost");
        var note = Method("Note", v, 1);
        note.Parameters = [i];
        host.Methods = [note];
        var runner = Defined("Game", "Runner", o);
        var types = new[] { i, v, o, action, comparison, list, host, runner };
        // Pushes b before a, so the subtraction gives b - a: Desc(3, 9) is 6, a positive result
        // that makes the host sort put 9 ahead of 3. Ret_V carries 2 for the two arguments.
        var desc = Method("Desc", i, 1, Op(vm_opcode.Ldarg, 1), Op(vm_opcode.Ldarg, 0), Op(vm_opcode.Sub_I4), Op(vm_opcode.Ret_V, 2));
        desc.Parameters = [i, i];
        // Method indexes: action.Invoke 0, list.Sort 1, DelegateHost.Note 2, then the runner's methods from 3 on.
        var sortDesc = Method("SortDesc", v, 1, Op(vm_opcode.Ldarg, 0), Op(vm_opcode.Ldc_0), Op(vm_opcode.Ldftn, 3),
            Op(vm_opcode.Newdel, Array.IndexOf(types, comparison)), Op(vm_opcode.Callvirt, 1), Op(vm_opcode.Ret, 1));
        // SortDesc pushes the list first, as the receiver, and then a null target and method 3,
        // from which Newdel makes the comparison; Sort thus finds receiver and argument on the
        // stack in call order.
        sortDesc.Parameters = [list];
        var fire = Method("Fire", v, 1, Op(vm_opcode.Ldarg, 0), Op(vm_opcode.Ldc_I4, 5), Op(vm_opcode.Callvirt, 0), Op(vm_opcode.Ret, 1));
        fire.Parameters = [action];
        // Throwing the null pushed by Ldc_0 surfaces as a NullReferenceException, which is the
        // failure the callback test looks for.
        var boom = Method("Boom", v, 1, Op(vm_opcode.Ldc_0), Op(vm_opcode.Throw), Op(vm_opcode.Ret, 1));
        boom.Parameters = [i];
        var echo = Method("Echo", action, 1, Op(vm_opcode.Ldarg, 0), Op(vm_opcode.Ret_V, 1));
        echo.Parameters = [action];
        var rec = Method("Rec", v, 1, Op(vm_opcode.Ldarg, 0), Op(vm_opcode.Call, 2), Op(vm_opcode.Ret, 1));
        rec.Parameters = [i];
        runner.Methods = [desc, sortDesc, fire, boom, echo, rec];
        var module = Module("real", types);
        // Guards the literal 3 in SortDesc's Ldftn: if Desc stops being the fourth method of the
        // module, this fails here instead of the sort binding to some other method.
        Assert.Equal(3u, desc.Token);
        Assert.NotNull(Load(module));
        Assert.Empty(Errors);
        return Script("Game.Runner");
    }

    /// <summary>Game.Arity.Fire: binds a host method of another arity to an Action&lt;int&gt; and calls it with 5.</summary>
    [Theory]
    [InlineData("Five")]
    [InlineData("None")]
    public void ADelegateOfAHostMethodOfAnotherArityIsRefusedBeforeTheHostRuns(string name)
    {
        // The delegate type passes one int, while Five declares five and None declares none, so
        // the two cases cover a target with too many parameters and one with too few.
        var i = Import(null, "int");
        var v = Import(null, "void");
        var o = Import(null, "object");
        var action = Import("System", "Action`1", i);
        var invoke = Method("Invoke", v, 0);
        invoke.Parameters = [i];
        action.Methods = [invoke];
        var host = Import("Client.Tests.Script", "ArityHost");
        var five = Method("Five", v, 1);
        five.Parameters = [i, i, i, i, i];
        host.Methods = [five, Method("None", v, 1)];
        var arity = Defined("Game", "Arity", o);
        var types = new[] { i, v, o, action, host, arity };
        // Method indexes: action.Invoke 0, ArityHost.Five 1, ArityHost.None 2.
        arity.Methods = [Method("Fire", v, 1, Op(vm_opcode.Ldc_0), Op(vm_opcode.Ldftn, name == "Five" ? 1 : 2),
            Op(vm_opcode.Newdel, Array.IndexOf(types, action)), Op(vm_opcode.Ldc_I4, 5), Op(vm_opcode.Callvirt, 0), Op(vm_opcode.Ret, 0))];
        Assert.NotNull(Load(Module("arity", types)));
        Assert.Empty(Errors);
        ArityHost.Calls.Clear();
        // The refusal does not reach the caller as an exception: Invoke returns null and the
        // InvalidProgramException is found in the error log.
        Assert.Null(vm_environment.Invoke("Game.Arity", "Fire"));
        Assert.Empty(ArityHost.Calls);
        Assert.Contains(Errors, e => e.StartsWith("InvalidProgramException:"));
        // A refused call must still leave the stack balanced, although the delegate and the 5 had
        // already been pushed for it.
        Assert.Equal(0, mThread.SaveStack());
    }

    [Fact]
    public void AHostSortCallsBackIntoAScriptComparison()
    {
        Runner();
        var list = new List<int> { 3, 1, 4, 1, 5, 9, 2, 6 };
        vm_environment.Invoke("Game.Runner", "SortDesc", [list]);
        Assert.Empty(Errors);
        // Both 1s must survive, and the caller's own list is the one sorted, since nothing is
        // returned from SortDesc.
        Assert.Equal([9, 6, 5, 4, 3, 2, 1, 1], list);
        Assert.Equal(0, mThread.SaveStack());
    }

    [Fact]
    public void ScriptCodeCallsEveryMemberOfAHostCombination()
    {
        Runner();
        DelegateHost.Calls.Clear();
        // The second member adds the negated value, so the expected 5, -5 shows both that the two
        // members ran and that they ran in the order they were combined.
        var both = (Action<int>)Delegate.Combine(new Action<int>(DelegateHost.Note), new Action<int>(v => DelegateHost.Calls.Add(-v)))!;
        vm_environment.Invoke("Game.Runner", "Fire", [both]);
        Assert.Empty(Errors);
        Assert.Equal([5, -5], DelegateHost.Calls);
    }

    [Fact]
    public void ScriptCodeCallsEveryMemberOfACombinationOfScriptMethods()
    {
        var runner = Runner();
        DelegateHost.Calls.Clear();
        var type = vm_environment.GetType(typeof(Action<int>));
        var rec = (vm_method_script)runner.GetMethod("Rec", 1)!;
        // Both members wrap the same script method, and Rec must still run twice, so combining may
        // not merge equal delegates.
        var both = vm_type_native_delegate.Combine(vm_delegate.Create(type, null, rec), vm_delegate.Create(type, null, rec))!;
        vm_environment.Invoke("Game.Runner", "Fire", [both.ToNative()]);
        Assert.Empty(Errors);
        Assert.Equal([5, 5], DelegateHost.Calls);
        Assert.Equal(0, mThread.SaveStack());
    }

    [Fact]
    public void AFailingHostDelegateCalledFromScriptIsNamedInTheRecordedStack()
    {
        var runner = Runner();
        Assert.Null(vm_environment.Invoke("Game.Runner", "Fire", [new Action<int>(DelegateHost.Refuse)]));
        var lines = Assert.Single(Errors, e => e.StartsWith("ArgumentOutOfRangeException:")).Split("\r\n");
        // The host method that threw comes directly above Fire, the script method that called it,
        // with no frame for Action's Invoke between them.
        Assert.Equal("\tat void Client.Tests.Script.DelegateHost::Refuse(int)", lines[2]);
        Assert.Equal("\tat " + runner.GetMethod("Fire", 1)!.FullName, lines[3]);
    }

    [Fact]
    public void AScriptDelegateComesBackFromScriptCodeAsTheSameDelegate()
    {
        var runner = Runner();
        var d = vm_delegate.Create(vm_environment.GetType(typeof(Action<int>)), null, (vm_method_script)runner.GetMethod("Boom", 1)!);
        var host = d.ToNative();
        var back = Assert.IsType<Action<int>>(vm_environment.Invoke("Game.Runner", "Echo", [host]));
        // The host delegate is bound to the vm_delegate itself, so finding d as the target after
        // the trip through Echo shows that it was not wrapped a second time.
        Assert.Same(d, back.Target);
        Assert.Equal(host, back);
    }

    [Fact]
    public void AScriptFailureInAHostCallbackIsLoggedWithTheInterpretersCallStack()
    {
        var runner = Runner();
        var boom = (vm_method_script)runner.GetMethod("Boom", 1)!;
        var host = (Action<int>)vm_delegate.Create(vm_environment.GetType(typeof(Action<int>)), null, boom).ToNative();
        // Called straight from host code with no script running beneath it; the script failure
        // must be logged and must not escape from this call.
        host(1);
        var text = Assert.Single(Errors, e => e.StartsWith("NullReferenceException:"));
        Assert.Contains("\tat " + boom.FullName, text);
        Assert.Single(Errors);
        Assert.False(mThread.HaveException);
        // With no exception pending and the stack back at 0, the sort below can run on the same
        // thread.
        Assert.Equal(0, mThread.SaveStack());
        // The thread is usable afterwards.
        var list = new List<int> { 1, 2 };
        vm_environment.Invoke("Game.Runner", "SortDesc", [list]);
        Assert.Equal([2, 1], list);
    }
}

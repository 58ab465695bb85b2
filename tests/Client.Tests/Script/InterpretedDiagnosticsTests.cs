/*
 * Checks the text of script call stacks, both printed while script code is running and recorded
 * when a host method throws. Deep() loads two call chains, each two script methods deep and ending
 * in a StackProbe host method: Outer ends in Capture, which stores the live stack in Seen, and
 * Outer2 ends in Fail, which throws. The tests invoke the outer method and compare the frames,
 * innermost first, with method names taken from the loaded types.
 */
using System.Text;
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

public static class StackProbe
{
    /// <summary>
    /// Carries the text from inside the running script back to the test, which sets it to null
    /// first so that an older capture cannot satisfy the comparison.
    /// </summary>
    public static string? Seen;

    public static void Capture()
    {
        var sb = new StringBuilder();
        vm_thread.Current.PrintStack(sb);
        Seen = sb.ToString();
    }

    public static void Fail() => throw new InvalidOperationException("host failed");
}

/// <summary>The live and the recorded call stack of code that the interpreter runs.</summary>
[Collection("ScriptMachine")]
public class InterpretedDiagnosticsTests : MachineTest
{
    readonly vm_thread mThread = vm_thread.Current;

    public override void Dispose()
    {
        mThread.ClearException();
        mThread.RestoreStack(0);
        base.Dispose();
    }

    static vm_method_info Located(string name, vm_type_info ret, params vm_instruction_info[] code)
    {
        var m = Method(name, ret, 1, code);
        m.File = "Deep";
        m.StartLine = 20;
        m.Debug = [0x01, 0x11];
        return m;
    }

    /// <summary>Game.Deep: Outer calls Inner, which calls the host's Capture; Outer2 calls Inner2, which calls the host's Fail.</summary>
    vm_type_script Deep()
    {
        var v = Import(null, "void");
        var o = Import(null, "object");
        var probe = Import("Client.Tests.Script", "StackProbe");
        probe.Methods = [Method("Capture", v, 1), Method("Fail", v, 1)];
        // The Nops before some of the calls move them to different records, so the reported line
        // has to come from the position of the call and not from the method alone.
        var deep = Defined("Game", "Deep", o);
        // Method indexes: Capture 0, Fail 1, Outer 2, Inner 3, Outer2 4, Inner2 5.
        deep.Methods =
        [
            Located("Outer", v, Op(vm_opcode.Nop), Op(vm_opcode.Call, 3), Op(vm_opcode.Ret)),
            Located("Inner", v, Op(vm_opcode.Call, 0), Op(vm_opcode.Ret)),
            Located("Outer2", v, Op(vm_opcode.Call, 5), Op(vm_opcode.Ret)),
            Located("Inner2", v, Op(vm_opcode.Nop), Op(vm_opcode.Nop), Op(vm_opcode.Call, 1), Op(vm_opcode.Ret)),
        ];
        Assert.NotNull(Load(Module("deep", v, o, probe, deep)));
        Assert.Empty(Errors);
        return Script("Game.Deep");
    }

    static vm_method Host(string name) => vm_environment.GetType(typeof(StackProbe)).GetMethod(name, 0)!;

    [Fact]
    public void TheLiveStackOfARunningScriptNamesEveryLevelWithItsLine()
    {
        var deep = Deep();
        StackProbe.Seen = null;
        vm_environment.Invoke("Game.Deep", "Outer");
        // Host frames carry no source position, while script frames add module, file and line; the
        // live form starts with a space where the recorded one starts with a tab.
        Assert.Equal(" at " + Host("Capture").FullName + "\r\n" +
            " at " + deep.GetMethod("Inner", 0)!.FullName + "(deep:Deep.cs:21)\r\n" +
            " at " + deep.GetMethod("Outer", 0)!.FullName + "(deep:Deep.cs:21)\r\n", StackProbe.Seen);
    }

    [Fact]
    public void AnUncaughtFailureIsLoggedOnceWithTheRecordedStack()
    {
        var deep = Deep();
        Assert.Null(vm_environment.Invoke("Game.Deep", "Outer2"));
        var text = Assert.Single(Errors, e => e.StartsWith("InvalidOperationException:"));
        var lines = text.Split("\r\n");
        Assert.Equal("InvalidOperationException:host failed", lines[0]);
        // Only the prefix is compared here, and the frames follow from the third line on.
        Assert.StartsWith("\tESP:", lines[1]);
        Assert.Equal("\tat " + Host("Fail").FullName, lines[2]);
        Assert.Equal("\tat " + deep.GetMethod("Inner2", 0)!.FullName + "(deep:Deep.cs:22)", lines[3]);
        Assert.Equal("\tat " + deep.GetMethod("Outer2", 0)!.FullName + "(deep:Deep.cs:21)", lines[4]);
        Assert.False(mThread.HaveException);
    }
}

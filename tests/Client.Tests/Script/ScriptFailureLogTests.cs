/*
 * Checks what the host sees when it calls a script method by name and that method fails. Main
 * loads a small module and replaces interpretation with a callback, so the instructions in the
 * methods do not decide the results. A failure passes from the callback through
 * vm_environment.Invoke to the log and then, if the type has it, to Loger, whose texts are
 * collected in mLoger.
 */
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

/// <summary>Host entry by name when the script fails: a null result, one log entry with the call stack, the text to "Loger".</summary>
[Collection("ScriptMachine")]
public class ScriptFailureLogTests : StandInTest
{
    /// <summary>
    /// Texts are added before Loger may throw, so failed calls count too.
    /// </summary>
    readonly List<string> mLoger = [];

    /// <summary>ClientState.ClientStateMain with Init (fails), two Go methods, and optionally Loger.</summary>
    vm_type_script Main(bool withLoger, bool logerFails = false)
    {
        var main = Defined("ClientState", "ClientStateMain", Obj);
        var methods = new List<vm_method_info>
        {
            Method("Init", Void, 1, Op(vm_opcode.Ret)),
            Method("Go", Str, 1, Op(vm_opcode.Ret)),
            Method("Go", Str, 1, Op(vm_opcode.Nop), Op(vm_opcode.Ret)),
            With(Method("Go", Str, 1, Op(vm_opcode.Ret)), Int),
        };
        if (withLoger) methods.Add(With(Method("Loger", Void, 1, Op(vm_opcode.Ret)), Str));
        main.Methods = [.. methods];
        Assert.NotNull(Load(Module("client", Int, Obj, Str, Void, main)));
        var type = Script("ClientState.ClientStateMain");
        // Index 1 is the first Go, because Init is listed first. The callback compares by
        // reference, since the second Go has the same name and parameter count.
        var first = type.GetMethods()[1];
        Interpret((m, args) =>
        {
            switch (m.Name)
            {
                case "Init": throw new InvalidOperationException("boom");
                case "Loger":
                    mLoger.Add((string)args[0]!);
                    if (logerFails) throw new ArgumentException("loger failed");
                    return null;
                default: return ReferenceEquals(m, first) ? "first" : "other " + args.Length;
            }
        });
        return type;
    }

    [Fact]
    public void TheFirstMethodOfThatNameAndCountIsCalled()
    {
        Main(withLoger: true);
        Assert.Equal("first", vm_environment.Invoke("ClientState.ClientStateMain", "Go"));
        Assert.Equal("other 1", vm_environment.Invoke("ClientState.ClientStateMain", "Go", [5]));
        // No Go takes two arguments, so the result is null with a log entry and no exception.
        Assert.Null(vm_environment.Invoke("ClientState.ClientStateMain", "Go", [5, 6]));
        Assert.Equal(["Method NOT FOUND:ClientState.ClientStateMain::Go"], Errors);
    }

    [Fact]
    public void AScriptExceptionGivesNullAndIsLoggedOnceWithItsCallStackAndHandedToLoger()
    {
        var init = Main(withLoger: true).GetMethod("Init", 0)!;
        Assert.Null(vm_environment.Invoke("ClientState.ClientStateMain", "Init"));
        var text = Assert.Single(Errors);
        Assert.StartsWith("InvalidOperationException:boom\r\n\tESP:", text);
        Assert.Contains("\tat " + init.FullName, text);
        // Loger receives exactly the text that was logged.
        Assert.Equal([text], mLoger);
        Assert.False(Thread.HaveException);
        Assert.Equal(0, Thread.SaveStack());
    }

    [Fact]
    public void AFailingLogerIsLoggedButNotCalledAgain()
    {
        Main(withLoger: true, logerFails: true);
        Assert.Null(vm_environment.Invoke("ClientState.ClientStateMain", "Init"));
        Assert.Single(mLoger);
        // One entry is for Init and one for Loger's own failure, which is not handed to Loger
        // again.
        Assert.Equal(2, Errors.Count());
        Assert.StartsWith("ArgumentException:loger failed\r\n", Errors.Last());
        // A flag left set would keep later failures from Loger, as the second Invoke shows.
        Assert.False(vm_logger.mBusy);
        // The next failure reaches Loger again.
        Assert.Null(vm_environment.Invoke("ClientState.ClientStateMain", "Init"));
        Assert.Equal(2, mLoger.Count);
    }

    [Fact]
    public void WithoutLogerTheFailureIsOneLogEntry()
    {
        Main(withLoger: false);
        Assert.Null(vm_environment.Invoke("ClientState.ClientStateMain", "Init"));
        Assert.StartsWith("InvalidOperationException:boom\r\n", Assert.Single(Errors));
        Assert.Empty(mLoger);
    }

    [Fact]
    public void ANestedEntryLeavesTheExceptionToTheOutermost()
    {
        var type = Main(withLoger: true);
        var init = (vm_method_script)type.GetMethod("Init", 0)!;
        // A value on the stack makes the next Invoke count as nested, so it throws to its caller
        // and leaves the exception pending.
        Thread.PushValue(0);
        Assert.Throws<InvalidOperationException>(() => init.Invoke(null, null));
        Assert.True(Thread.HaveException);
        Assert.Empty(Errors);
        // Emptying the stack ends the outermost level; only now is the pending exception logged,
        // handed to Loger and cleared.
        Thread.RestoreStack(0);
        Assert.Single(Errors);
        Assert.Single(mLoger);
        Assert.False(Thread.HaveException);
    }
}

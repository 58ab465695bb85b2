/*
 * Runs hand-assembled methods that throw and checks which handler gets the exception, what is left
 * on the stack and what is logged. The constructor declares the imported exception types,
 * int.Parse and the helper method Boom; a test adds its own methods, calls Boom() to fill in the
 * helper's code, sets code and handlers, and then loads. Handler ranges are instruction indexes
 * with an inclusive end, and a catch handler starts with the exception on top of the stack. An
 * exception caught by a script leaves no log entry, while one that escapes to the host is logged
 * once.
 */
using static Client.Tests.Script.ModuleFixtures;
using static Client.Tests.Script.ScriptCode;

namespace Client.Tests.Script;

/// <summary>Script exceptions: handlers in the same frame and further up, host failures, finally, rethrow, logging.</summary>
public class ScriptExceptionTests : MachineTest
{
    readonly ScriptCode c = new();
    readonly vm_type_info mInvalid, mFormat, mException, mNullRef;
    readonly vm_method_info mInvalidCtor, mParse, mBoom;

    public ScriptExceptionTests()
    {
        mInvalid = c.Type(Import("System", "InvalidOperationException"));
        mFormat = c.Type(Import("System", "FormatException"));
        mException = c.Type(Import("System", "Exception"));
        mNullRef = c.Type(Import("System", "NullReferenceException"));
        mInvalidCtor = c.Declare(".ctor", c.Void, [c.Str], flags: 0, owner: mInvalid);
        // Parse is added to the int type that ScriptCode already lists, so no further type has to
        // be registered.
        mParse = c.Declare("Parse", c.Int, [c.Str], owner: c.Int);
        mBoom = c.Declare("Boom", c.Void);
    }

    public override void Dispose()
    {
        // Empties the value stack first, so that a failed test does not leave its slots to the
        // next one on this thread.
        vm_thread.Current.RestoreStack(0);
        base.Dispose();
    }

    /// <summary>Boom(): throw new InvalidOperationException("boom").</summary>
    void Boom() => Code(mBoom, Op(vm_opcode.Ldstr, c.String("boom")), Op(vm_opcode.Newobj, c.MethodIndex(mInvalidCtor)), Op(vm_opcode.Throw));

    /// <summary>
    /// Uses the module index, so it may be called only after the last Declare or Type.
    /// </summary>
    vm_instruction_info CallOf(vm_method_info m) => Op(vm_opcode.Call, c.MethodIndex(m));

    [Fact]
    public void AThrowIsCaughtInTheSameMethodWithTheExceptionOnTop()
    {
        var f = c.Declare("F", c.Obj);
        // F does not call Boom, but the constructor declared it and this gives it its code. The
        // string lookup inside also fixes the module tables, so Boom() has to follow the
        // declarations.
        Boom();
        Code(f, Op(vm_opcode.Ldstr, c.String("same")), Op(vm_opcode.Newobj, c.MethodIndex(mInvalidCtor)), Op(vm_opcode.Throw), RetV(0));
        // The Throw at 2 is still covered because the end is inclusive. The handler at 3 is a bare
        // RetV, which returns the exception it finds on top.
        Handlers(f, Try(0, 2, 3, mInvalid));
        c.Load();
        Assert.Equal("same", Assert.IsType<InvalidOperationException>(Call("F")).Message);
        Assert.Empty(Errors);
        Assert.False(vm_thread.Current.HaveException);
    }

    [Fact]
    public void AHandlerEnteredWithAnEmptyOperandStackLeavesTheLocalsAlone()
    {
        // int G() { int x = 42; try { Boom(); } catch { } return x; }
        var g = c.Declare("G", c.Int, locals: [c.Int]);
        Boom();
        Code(g, Op(vm_opcode.Alloc, 1), Ldc(42), Op(vm_opcode.Stloc_V, 0), CallOf(mBoom), Ldc(0), RetV(0),
            Op(vm_opcode.Pop), Op(vm_opcode.Ldloc_0), RetV(0));
        // Only the call at 3 is covered. No operands are pending there, so unwinding must stop
        // above the slot reserved by Alloc; cutting deeper would lose the 42.
        Handlers(g, Try(3, 3, 6, mException));
        c.Load();
        Assert.Equal(42, Call("G"));
    }

    [Fact]
    public void AHostFailureIsCaughtTwoFramesUpUnwrapped()
    {
        // Parse2(s) => Parse1(s) => int.Parse(s); the catch in Outer receives the FormatException itself.
        var p1 = c.Declare("Parse1", c.Int, [c.Str]);
        var p2 = c.Declare("Parse2", c.Int, [c.Str]);
        var outer = c.Declare("Outer", c.Obj, [c.Str]);
        Code(p1, Arg(0), Op(vm_opcode.Call, c.MethodIndex(mParse)), RetV(1));
        Code(p2, Arg(0), CallOf(p1), RetV(1));
        // Index 3 returns the boxed number and index 4, the handler, returns the exception. Outer
        // returns object so that both can come back.
        Code(outer, Arg(0), CallOf(p2), Op(vm_opcode.Box_Int), RetV(1), RetV(1));
        Handlers(outer, Try(0, 3, 4, mFormat));
        Boom();
        c.Load();
        Assert.Equal(12, Call("Outer", "12"));
        Assert.IsType<FormatException>(Call("Outer", "x"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void FinallyRunsOnTheNormalPathAndOnTheExceptionPath()
    {
        // int F(int x) { int n = 0; try { try { if (x != 0) Boom(); } finally { n += 10; } } catch { n += 100; } return n; }
        var f = c.Declare("F", c.Int, [c.Int], [c.Int]);
        Boom();
        Code(f,
            Op(vm_opcode.Alloc, 1),                        // 0
            Arg(0), Op(vm_opcode.Brfalse, 1),              // 1, 2
            CallOf(mBoom),                                 // 3
            Op(vm_opcode.Finally, 2),                      // 4 -> 7
            Op(vm_opcode.Ldloc_0), RetV(1),                // 5, 6
            Op(vm_opcode.Ldloc_0), Ldc(10), Op(vm_opcode.Add_I4), Op(vm_opcode.Stloc_V, 0), Op(vm_opcode.Endfinally), // 7-11
            Op(vm_opcode.Pop), Op(vm_opcode.Ldloc_0), Ldc(100), Op(vm_opcode.Add_I4), RetV(1)); // 12-16
        // A null type marks the finally handler. For 0, Finally at 4 runs 7 to 11 and Endfinally
        // resumes at 5, giving 10. For 1, the throw at 3 runs the same block, then the exception
        // goes on to 12, giving 10 + 100 = 110. The inner handler is listed first.
        Handlers(f, Try(1, 4, 7, null), Try(1, 11, 12, mException));
        c.Load();
        Assert.Equal(10, Call("F", 0));
        Assert.Equal(110, Call("F", 1));
    }

    [Fact]
    public void RethrowHandsTheSameExceptionToTheEnclosingHandler()
    {
        var f = c.Declare("F", c.Obj);
        Boom();
        Code(f, CallOf(mBoom), Ldc(0), RetV(0), Op(vm_opcode.Pop), Op(vm_opcode.Rethrow), RetV(0));
        // The throw at 0 matches the first entry. Rethrow at 4 lies outside that range but inside
        // the second, so 5 receives the exception. The handler has already popped it, so Rethrow
        // does not take it from the operand stack.
        Handlers(f, Try(0, 0, 3, mException), Try(0, 4, 5, mInvalid));
        c.Load();
        Assert.Equal("boom", Assert.IsType<InvalidOperationException>(Call("F")).Message);
    }

    [Fact]
    public void CatchClausesAreMatchedInOrderByType()
    {
        var f = c.Declare("F", c.Int);
        Boom();
        Code(f, CallOf(mBoom), Ldc(0), RetV(0), Op(vm_opcode.Pop), Ldc(1), RetV(0), Op(vm_opcode.Pop), Ldc(2), RetV(0));
        // Both entries cover the same call. InvalidOperationException is not a FormatException, so
        // the first, which would return 1, is passed over.
        Handlers(f, Try(0, 0, 3, mFormat), Try(0, 0, 6, mException));
        c.Load();
        Assert.Equal(2, Call("F"));
    }

    [Fact]
    public void ThrowingNullRaisesANullReferenceThatScriptsCanCatch()
    {
        var f = c.Declare("F", c.Obj);
        Boom();
        // The zero slot is a null reference; Throw raises a NullReferenceException in its place,
        // at index 1 and so inside the range.
        Code(f, Ldc(0), Op(vm_opcode.Throw), RetV(0));
        Handlers(f, Try(0, 1, 2, mNullRef));
        c.Load();
        Assert.IsType<NullReferenceException>(Call("F"));
    }

    [Fact]
    public void AnUncaughtExceptionIsLoggedOnceWithItsScriptCallStack()
    {
        var p1 = c.Declare("Parse1", c.Int, [c.Str]);
        var p2 = c.Declare("Parse2", c.Int, [c.Str]);
        Code(p1, Arg(0), Op(vm_opcode.Call, c.MethodIndex(mParse)), RetV(1));
        Code(p2, Arg(0), CallOf(p1), RetV(1));
        Boom();
        c.Load();
        Assert.Throws<FormatException>(() => Call("Parse2", "x"));
        var entry = Assert.Single(Errors);
        Assert.StartsWith("FormatException:", entry);
        Assert.Contains("int::Parse(string)", entry);
        // The call stack is listed innermost first, so Parse1, which called int.Parse, comes
        // before its caller Parse2.
        Assert.True(entry.IndexOf("Parse1", StringComparison.Ordinal) < entry.IndexOf("Parse2", StringComparison.Ordinal), entry);
        Assert.False(vm_thread.Current.HaveException);
        Assert.Equal(0, vm_thread.Current.SaveStack());
    }

    [Fact]
    public void ANestedEntryLeavesTheExceptionToTheOuterScriptFrames()
    {
        // A script ToString that throws, reached from script code through the host's ToString.
        var thrower = c.Type(Defined("Code", "Thrower", c.Obj));
        var ctor = c.Declare(".ctor", c.Void, flags: 0, owner: thrower);
        var text = c.Declare("ToString", c.Str, flags: vm_method_info.FLAG_VIRTUAL, owner: thrower);
        var caught = c.Declare("Caught", c.Obj);
        var uncaught = c.Declare("Uncaught", c.Str);
        Boom();
        Code(ctor, Op(vm_opcode.Ret, 1));
        Code(text, CallOf(mBoom), Op(vm_opcode.Ldc_0), RetV(1));
        Code(caught, Op(vm_opcode.Newobj, c.MethodIndex(ctor)), Op(vm_opcode.ToString), RetV(0), RetV(0));
        // The exception crosses a host call between the script's ToString and Caught. The inner
        // entry must neither log nor clear it, because a frame further out may still catch it.
        Handlers(caught, Try(0, 2, 3, mInvalid));
        Code(uncaught, Op(vm_opcode.Newobj, c.MethodIndex(ctor)), Op(vm_opcode.ToString), RetV(0));
        c.Load();
        Assert.Equal("boom", Assert.IsType<InvalidOperationException>(Call("Caught")).Message);
        Assert.Empty(Errors);
        Assert.Throws<InvalidOperationException>(() => Call("Uncaught"));
        var entry = Assert.Single(Errors);
        // The single entry spans both sides of the host call: Boom, where it was thrown, and
        // Uncaught, the outermost frame.
        Assert.Contains("Code.T::Boom", entry);
        Assert.Contains("Uncaught", entry);
    }
}

/*
 * Checks the texts the machine prints for a maintainer: source locations, recorded and live call
 * stacks, instruction listings and logged exceptions. Module3 loads three short script methods
 * with line data, and At turns an instruction index into the address the printers take. The stack
 * tests build an exception context or write call frames by hand into the value stack, then compare
 * the printed text exactly. Frame layout, record size and the shared string builder are therefore
 * part of what is pinned here.
 */
using System.Reflection;
using System.Text;
using static Client.Tests.Script.ModuleFixtures;

namespace Client.Tests.Script;

/// <summary>
/// Its full name appears in the expected listing of a field access, so renaming it or Value breaks
/// that test.
/// </summary>
public sealed class ListedHost
{
    public int Value;
}

/// <summary>Call-stack texts, source locations and the instruction listing.</summary>
[Collection("ScriptMachine")]
public unsafe class DiagnosticsTests : StandInTest
{
    /// <summary>Debug bytes 0x01 0x11 from line 10: instructions 0 and 1 on line 11, instruction 2 on 12.</summary>
    vm_method_info Located(string name, params vm_instruction_info[] code)
    {
        var m = Method(name, Void, 1, code);
        m.File = "Handlers";
        m.StartLine = 10;
        m.Debug = [0x01, 0x11];
        return m;
    }

    vm_type_script Module3()
    {
        // The three methods have the same length and line data, so an index gives the same line in
        // each of them.
        var t = Handlers(
            Located("A", Op(vm_opcode.Nop), Op(vm_opcode.Call), Op(vm_opcode.Ret)),
            Located("B", Op(vm_opcode.Nop), Op(vm_opcode.Ldc_I4, 5), Op(vm_opcode.Ret)),
            Located("C", Op(vm_opcode.Nop), Op(vm_opcode.Nop), Op(vm_opcode.Ret)));
        return t;
    }

    static vm_method_native Twice() =>
        vm_environment.GetType(typeof(DelegateHost)).GetMethod(typeof(DelegateHost).GetMethod("Twice")!);

    /// <summary>
    /// An index of 3 is one past a method's last instruction; some tests pass it on purpose.
    /// </summary>
    static byte* At(vm_method_script m, int index) => m.mInstructionStart + index * vm_instruction.SIZE;

    static string Text(Action<StringBuilder> print)
    {
        var sb = new StringBuilder();
        print(sb);
        return sb.ToString();
    }

    [Fact]
    public void LocationsComeFromTheLineTable()
    {
        var t = Module3();
        var b = MethodOf(t, "B");
        Assert.Equal("(game:Handlers.cs:11)", b.GetDebugFileLine(At(b, 0)));
        Assert.Equal("(game:Handlers.cs:11)", b.GetDebugFileLine(At(b, 1)));
        Assert.Equal("(game:Handlers.cs:12)", b.GetDebugFileLine(At(b, 2)));
        // One past the last instruction, and one byte before the first, lie outside the method and
        // have no location.
        Assert.Null(b.GetDebugFileLine(At(b, 3)));
        Assert.Null(b.GetDebugFileLine(b.mInstructionStart - 1));
        b.mDebug = null;
        Assert.Null(b.GetDebugFileLine(At(b, 1)));
        // Without line data the method name is still printed, just with no location after it.
        Assert.Equal(" at " + b.FullName + "\r\n", Text(sb => vm_thread.PrintMethodStack(sb, b, At(b, 1))));
        var a = MethodOf(t, "A");
        Assert.Equal(" at " + a.FullName + "(game:Handlers.cs:12)\r\n", Text(sb => vm_thread.PrintMethodStack(sb, a, At(a, 2))));
    }

    [Fact]
    public void TheRecordedCallStackPrintsHostMethodsScriptPositionsAndTheFirstInstruction()
    {
        var t = Module3();
        var b = MethodOf(t, "B");
        var a = MethodOf(t, "A");
        var twice = Twice();
        var context = new vm_thread.vm_exception_context(new InvalidOperationException("x"), 48);
        context.AddCallStack(null, twice);
        context.AddCallStack(At(b, 2), null);
        context.AddCallStack(At(a, 3), null);
        // An entry with neither address nor method prints the unknown function line.
        context.AddCallStack(null, null);
        Thread.ExceptionContext = context;
        var text = Text(Thread.PrintExceptionCallStack);
        Assert.Equal("\tESP:48\r\n" + "\tat " + twice.FullName + "\r\n" + "\tat " + b.FullName + "(game:Handlers.cs:11)\r\n" +
            "\tat " + a.FullName + "(game:Handlers.cs:12)\r\n" + "\tat 未知函数\r\n", text);
        // Printing uses up the recorded context, so a second print finds no exception.
        Assert.False(Thread.HaveException);
        Assert.Equal("没有异常信息\r\n", Text(Thread.PrintExceptionCallStack));

        // A script position first: its instruction's listing line comes before it.
        context = new vm_thread.vm_exception_context(new InvalidOperationException("x"), 8);
        // The listing line shows VM1, again the instruction before the recorded address.
        context.AddCallStack(At(b, 2), null);
        Thread.ExceptionContext = context;
        Assert.Equal("\tESP:8\r\n\tVM1:\tLdc.I4 5\r\n\tat " + b.FullName + "(game:Handlers.cs:11)\r\n", Text(Thread.PrintExceptionCallStack));
    }

    /// <summary>
    /// 64 entries fit exactly and add no total; from 65 on, 64 are printed and the last line gives
    /// the full count.
    /// </summary>
    [Theory]
    [InlineData(64, false)]
    [InlineData(65, true)]
    [InlineData(70, true)]
    public void AtMost64EntriesArePrintedThenTheTotal(int entries, bool counted)
    {
        var context = new vm_thread.vm_exception_context(new InvalidOperationException("x"), 0);
        for (var i = 0; i < entries; i++) context.AddCallStack(null, Twice());
        Thread.ExceptionContext = context;
        var lines = Text(Thread.PrintExceptionCallStack).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(64, lines.Count(l => l.StartsWith("\tat ")));
        Assert.Equal(counted ? "------TOO-MORE-----TOTAL:" + entries : "\tat " + Twice().FullName, lines[^1]);
    }

    [Fact]
    public void TheLiveStackFollowsReturnOffsetsAndHostCalls()
    {
        var t = Module3();
        var (a, b, c) = (MethodOf(t, "A"), MethodOf(t, "B"), MethodOf(t, "C"));
        var twice = Twice();
        ((vm_instruction*)At(b, 1))->opcode = vm_opcode.Call_N;
        ((vm_instruction*)At(b, 1))->U4 = twice.Token;
        var stack = Thread.mValueStack;
        var code = vm_environment.Instructions;
        // A entered from the host, B called by A's record 1, C entered from the host during B's record 1.
        byte* Frame(byte* top, uint returnOffset, uint hostCall, byte* callerBase)
        {
            *(uint*)(top + 8) = returnOffset;
            *(uint*)(top + 12) = hostCall;
            *(int*)(top + 16) = (int)(callerBase - stack);
            // The returned base is the slot that holds the caller's base, stored as a byte offset
            // from the stack start. The slot below it holds the return offset and the host call
            // offset, 4 bytes each.
            return top + 16;
        }
        // Both offsets are 0, so nothing called A from script code and the walk ends there.
        var ebpA = Frame(stack, 0, 0, stack);
        var ebpB = Frame(ebpA, (uint)(At(a, 2) - code), 0, ebpA);
        // C has no return offset but names B's record 1 as the host call it was entered from, so
        // Twice is printed between C and B.
        var ebpC = Frame(ebpB + 8, 0, (uint)(At(b, 1) - code), ebpB);
        Thread.mESP = ebpC;

        // Standing on the host call itself, the text starts with Twice and then gives B. The walk
        // begins at mEBP, so C's frame above is not visited.
        Thread.mEIP = At(b, 1);
        Thread.mEBP = ebpB;
        Assert.Equal(" at " + twice.FullName + "\r\n at " + b.FullName + "(game:Handlers.cs:11)\r\n at " + a.FullName + "(game:Handlers.cs:11)\r\n",
            Text(Thread.PrintStack));

        Thread.mEIP = At(c, 2);
        Thread.mEBP = ebpC;
        Assert.Equal(" at " + c.FullName + "(game:Handlers.cs:12)\r\n at " + twice.FullName + "\r\n at " + b.FullName +
            "(game:Handlers.cs:11)\r\n at " + a.FullName + "(game:Handlers.cs:11)\r\n", Text(Thread.PrintStack));

        // An address past the loaded instructions belongs to no method, so one unknown line is
        // printed and the frames are not followed.
        Thread.mEIP = code + vm_environment.InstructionSize;
        Assert.Equal(" at 未知函数\r\n", Text(Thread.PrintStack));
        // Without a current instruction nothing is printed at all.
        Thread.mEIP = null;
        Assert.Equal("", Text(Thread.PrintStack));
    }

    [Fact]
    public void TheLiveStackStopsAtASavedBaseWhoseLinkSlotLiesBelowTheStack()
    {
        var t = Module3();
        var (a, b, c) = (MethodOf(t, "A"), MethodOf(t, "B"), MethodOf(t, "C"));
        var stack = Thread.mValueStack;
        var code = vm_environment.Instructions;
        // C returns into B; B's saved base is forged to 4, so the next link slot would start 4 bytes before the stack.
        *(uint*)(stack + 8) = (uint)(At(b, 2) - code);
        *(uint*)(stack + 12) = 0;
        *(int*)(stack + 16) = 4;
        // What that forged frame would read inside the stack: a host call from A and a saved base of 1.
        *(uint*)stack = (uint)(At(a, 1) - code);
        *(int*)(stack + 4) = 1;
        // C's frame has its base at byte 16, so its link slot is at 8. For B's forged base of 4
        // the link slot would be at -4.
        Thread.mESP = stack + 24;
        Thread.mEBP = stack + 16;
        Thread.mEIP = At(c, 2);
        // A missing from the text shows that the walk stopped before reading the forged link.
        Assert.Equal(" at " + c.FullName + "(game:Handlers.cs:12)\r\n at " + b.FullName + "(game:Handlers.cs:11)\r\n",
            Text(Thread.PrintStack));
        // Leaves no forged position behind on the thread.
        Thread.mEIP = null;
    }

    /// <summary>
    /// Columns are byte offset, opcode, operand, h4, exten and expected text. A record takes 12
    /// bytes and a branch counts from the record after it: at offset 36 an operand of -48 gives 36
    /// + 12 - 48 = 0, so VM0, and at offset 0 an operand of 24 gives 36, so VM3. Operands that
    /// should name a table entry print ??? for 0.
    /// </summary>
    public static TheoryData<int, vm_opcode, long, int, ushort, string> Listings()
    {
        var data = new TheoryData<int, vm_opcode, long, int, ushort, string>
        {
            { 36, vm_opcode.Br, -48, 0, 0, "VM3:\tBr VM0" },
            { 0, vm_opcode.Beq_I4, 24, 0, 0, "VM0:\tBeq.I4 VM3" },
            { 12, vm_opcode.Finally, 0, 0, 0, "VM1:\tFinally VM2" },
            { 0, vm_opcode.Nop, 0, 0, 0, "VM0:\tNop" },
            { 0, vm_opcode.Ldc_0, 0, 0, 0, "VM0:\tLdc.0" },
            { 0, vm_opcode.Starg_V, 1, 0, 0, "VM0:\tStarg.1" },
            { 0, vm_opcode.Stloc_O, 2, 0, 0, "VM0:\tStloc.2" },
            { 0, vm_opcode.DupStloc_V, 3, 0, 0, "VM0:\tDupStloc.3" },
            { 0, vm_opcode.Ldloc_v, 4, 0, 0, "VM0:\tLdloc.v4" },
            { 0, vm_opcode.Ldarg, 2, 0, 0, "VM0:\tLdarg2" },
            { 0, vm_opcode.Ldc_I4, -5, 0, 0, "VM0:\tLdc.I4 -5" },
            { 0, vm_opcode.Ldc_I8, 1L << 40, 0, 0, "VM0:\tLdc.I8 1099511627776" },
            { 0, vm_opcode.Ret_V, 3, 0, 0, "VM0:\tRet.V 3" },
            { 0, vm_opcode.Alloc, 2, 0, 0, "VM0:\tAlloc 2" },
            { 0, vm_opcode.Ldstr, 0, 0, 0, "VM0:\tLdstr ???" },
            { 0, vm_opcode.Call, 0, 0, 0, "VM0:\tCall ???" },
            { 0, vm_opcode.Ldfld, 0, 0, 0, "VM0:\tLdfld ???" },
            { 0, vm_opcode.Isinst, 0, 0, 0, "VM0:\tIsinst ???" },
        };
        return data;
    }

    static string Line(int offset, vm_opcode op, long i8, int h4 = 0, ushort exten = 0)
    {
        var record = new vm_instruction { opcode = op, I8 = i8, exten = exten };
        // Set after I8, and only when it is not 0, so rows without it keep their full 64-bit
        // operand, such as 1L << 40.
        if (h4 != 0) record.H4 = h4;
        var sb = new StringBuilder();
        record.Print(sb, offset);
        return sb.ToString();
    }

    [Theory]
    [MemberData(nameof(Listings))]
    public void ListingLines(int offset, vm_opcode op, long operand, int h4, ushort exten, string expected) =>
        Assert.Equal(expected + "\r\n", Line(offset, op, operand, h4, exten));

    [Fact]
    public void ListingOperandsNameTheirTableEntries()
    {
        var twice = Twice();
        var field = (vm_field)vm_environment.GetType(typeof(ListedHost)).GetField("Value")!;
        Assert.Equal("VM0:\tCall.N " + twice.FullName + "\r\n", Line(0, vm_opcode.Call_N, twice.Token));
        // The 3 is passed as h4 and does not show in the text.
        Assert.Equal("VM0:\tLdfld.proxy.v Client.Tests.Script.ListedHost::Value\r\n", Line(0, vm_opcode.Ldfld_proxy_v, field.Token, 3));
        Assert.Equal("VM0:\tLdstr \"hi\"\r\n", Line(0, vm_opcode.Ldstr, vm_environment.AddString("hi")));
        Assert.Equal("VM0:\tError \"类型未找到：X\"\r\n", Line(0, vm_opcode.Error, vm_environment.AddString("类型未找到：X")));
        Assert.Equal("VM0:\tNewarr int\r\n", Line(0, vm_opcode.Newarr, vm_environment.IntType.Token));
        // The listing takes the element type from the operand and the two numbers in brackets from
        // h4 and exten, here 8 and 12.
        Assert.Equal("VM0:\tInitarr.int binary[8,12]\r\n", Line(0, vm_opcode.Initarr, vm_environment.IntType.Token, 8, 12));
        // An unknown element type prints ???, and the numbers still follow.
        Assert.Equal("VM0:\tInitarr ??? binary[8,12]\r\n", Line(0, vm_opcode.Initarr, 0, 8, 12));
        Assert.Equal("VM0:\tLdc.R8 1.5\r\n", Line(0, vm_opcode.Ldc_R8, BitConverter.DoubleToInt64Bits(1.5)));
        // The entries are byte distances like branch operands. For the Switch at offset 24 they
        // count from 36, so 0, 24 and -24 give 36, 60 and 12, which are VM3, VM5 and VM1.
        var at = vm_environment.AddSwitch([0, 24, -24], 0, 3);
        // A switch entry of 0 is the record after the Switch.
        Assert.Equal("VM2:\tSwitch [VM3,VM5,VM1]\r\n", Line(24, vm_opcode.Switch, at, 3));
    }

    [Fact]
    public void AModuleListingHasEveryMethodOfThatModule()
    {
        var t = Module3();
        var sb = new StringBuilder();
        vm_environment.PrintModule("game", sb);
        var b = MethodOf(t, "B");
        // Looks for B's block alone, since the listing also holds A and C.
        Assert.Contains(b.FullName + "\r\nVM0:\tNop\r\nVM1:\tLdc.I4 5\r\nVM2:\tRet 0\r\n", sb.ToString());
        sb.Clear();
        // A module name that was not loaded adds nothing and does not throw.
        vm_environment.PrintModule("other", sb);
        Assert.Equal("", sb.ToString());
    }

    [Fact]
    public void AnExceptionTextNamesTheExceptionAndItsInnerException()
    {
        // The reflection wrapper is dropped and its inner exception is reported as the main one;
        // an ordinary exception, as in the next call, keeps its inner one on a second line.
        vm_logger.exception(Thread, new TargetInvocationException(new InvalidOperationException("inner")));
        vm_logger.exception(Thread, new InvalidOperationException("outer", new ArgumentException("why")));
        Assert.Equal(["InvalidOperationException:inner\r\n", "InvalidOperationException:outer\r\nInnerException>>ArgumentException:why\r\n"], Errors);
    }

    [Fact]
    public void TheSharedBuilderIsGivenBackWhetherOrNotACallStackIsRecorded()
    {
        // Taking the builder and giving it back makes its identity known. If the logger kept it,
        // the next request could not return the same object.
        var sb = vm_environment.GetStringBuilder();
        vm_environment.ReleaseStringBuilder(sb);
        vm_logger.exception(Thread, new InvalidOperationException("no record"));
        Assert.Same(sb, vm_environment.GetStringBuilder());
        vm_environment.ReleaseStringBuilder(sb);
        // With a recorded context the logger can also print the call stack, and that path must
        // give the builder back as well.
        Thread.ExceptionContext = new vm_thread.vm_exception_context(new InvalidOperationException("x"), 0);
        vm_logger.exception(Thread, Thread.ExceptionContext.Exception);
        Assert.Same(sb, vm_environment.GetStringBuilder());
        vm_environment.ReleaseStringBuilder(sb);
    }
}

/*
 * Checks what the module compiler makes of the ScriptPrograms sources by reading the compiled
 * types, methods and instructions, without running them. The tests share the compiled module in
 * Fixtures.Programs, look up a type or method by name and search its instruction list for opcodes,
 * which F names for short. Some expectations come from elsewhere: the locals of the natively
 * compiled program, or the text of its source file. Many others are exact counts or positions, so
 * an edit to a script program can call for a change here.
 */
using ModuleTool.Compiler;
using F = vm_opcode_info;

namespace ModuleTool.Tests;

public class CompileTests
{
    [Theory]
    [MemberData(nameof(Fixtures.ProgramNames), MemberType = typeof(Fixtures))]
    public void EveryProgramCompilesToADefinedTypeWithItsEntry(string program)
    {
        // Each program must offer the same entry: a static Run without parameters that returns a
        // string.
        var run = Fixtures.Programs.Method(program, "Run");
        Assert.True(run.IsStatic);
        Assert.Empty(run.Parameters);
        Assert.Equal("System.String", run.ReturnType!.FullName);
        Assert.NotEmpty(run.Instructions);
    }

    [Fact]
    public void TypesComeAfterEveryRecordTheyAreBuiltFrom()
    {
        var types = Fixtures.Programs.Types;
        // Maps each type to its place in the table. A record listed twice makes ToDictionary
        // throw, and a dependency missing from the table fails at the lookup below.
        var position = types.Select((t, i) => (t, i)).ToDictionary(p => p.t, p => p.i);
        foreach (var t in types)
            foreach (var dep in new[] { t.BaseType, t.InterfaceType, t.DeclaringType }.Concat(t.GenericArguments))
                // An interface over its own implementer (Cat : IComparable<Cat>) cannot follow both ways.
                if (dep != null && dep.InterfaceType != t && !(t.InterfaceType == dep && dep.GenericArguments.Contains(t))) Assert.True(position[dep] < position[t], $"{t} comes before {dep}");
    }

    [Fact]
    public void HostTypesAreImportsAndScriptTypesAreNot()
    {
        var types = Fixtures.Programs.Types;
        // Generic host types are named with their full argument list, and each such construction
        // is a type record of its own.
        Assert.Contains(types, t => t.IsImport && t.FullName == "System.Text.StringBuilder");
        Assert.Contains(types, t => t.IsImport && t.FullName == "System.Collections.Generic.Dictionary<System.String,System.Object>");
        Assert.Contains(types, t => !t.IsImport && t.FullName == "ScriptPrograms.Shape");
        var colour = types.Single(t => t.FullName == "ScriptPrograms.Colour");
        Assert.True(colour.IsEnum);
        Assert.Equal("System.Int32", colour.BaseType!.FullName);
        // The gap from 0 to 5 shows that the declared constants are kept; numbering the fields by
        // position would give 0, 1, 2.
        Assert.Equal([("Red", 0), ("Green", 5), ("Blue", 6)], colour.StaticFields.Select(f => (f.Name, f.Value)));
    }

    [Fact]
    public void LocalsAreAllocatedByTheFirstInstruction()
    {
        foreach (var m in Fixtures.Programs.AllMethods().Where(m => m.Locals.Count > 0))
        {
            var first = m.Instructions[0];
            // Alloc carries the count as its operand, while the numbered forms have it in the
            // opcode. Any other first instruction gives -1, which no method in this loop can
            // match, as each has at least one local.
            var count = first.Opcode switch { F.Alloc => (int)first.Value, F.Alloc_2 => 2, F.Alloc_3 => 3, F.Alloc_4 => 4, _ => -1 };
            Assert.True(count == m.Locals.Count, $"{m}: {first} for {m.Locals.Count} locals");
        }
    }

    [Fact]
    public void ALeaveThroughAFinallyRunsItBeforeJumping()
    {
        var m = Fixtures.Programs.Method("ScriptPrograms.Exceptions", "WithReturn");
        // Single also demands that the finally block is entered from just one place in this
        // method.
        var fin = m.Instructions.Single(i => i.Opcode == F.Finally);
        var handler = Assert.Single(m.Handlers);
        // A handler without a catch type is the finally block.
        Assert.Null(handler.CatchType);
        Assert.Same(m.Instructions[handler.Handler], fin.Target);
        // The jump out of the try comes right after the Finally instruction, so it is there to be
        // taken once the handler has run.
        Assert.Equal(F.Br, m.Instructions[m.Instructions.IndexOf(fin) + 1].Opcode);
        Assert.Contains(m.Instructions, i => i.Opcode == F.Endfinally);
    }

    [Fact]
    public void CatchClausesNameTheirHostExceptionTypeAndCoverTheTryBlock()
    {
        var m = Fixtures.Programs.Method("ScriptPrograms.Exceptions", "FromHost");
        var h = Assert.Single(m.Handlers);
        Assert.Equal("System.ArgumentOutOfRangeException", h.CatchType!.FullName);
        // The indexes point into the instruction list, and the handler must start after the last
        // instruction of the try.
        Assert.True(h.TryStart <= h.TryEnd && h.TryEnd < h.Handler);
        // TryEnd is inclusive, hence the + 1: a try from 2 to 5 takes four instructions. The
        // indexer call that can throw must lie within them.
        Assert.Contains(m.Instructions.Skip(h.TryStart).Take(h.TryEnd - h.TryStart + 1), i => i.Method?.Name == "get_Item");
    }

    [Fact]
    public void AMethodWithACatchKeepsASpareLocalForTheCaughtException()
    {
        // The same method as the C# compiler built it; its local count is the yardstick, so no
        // number has to be written here.
        var native = typeof(global::ScriptPrograms.Exceptions).GetMethod("InLoop", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var m = Fixtures.Programs.Method("ScriptPrograms.Exceptions", "InLoop");
        Assert.Equal(native.GetMethodBody()!.LocalVariables.Count + 1, m.Locals.Count);
        // The spare local is the last one and typed as object, so the program's own locals keep
        // their indexes.
        Assert.Equal("System.Object", m.Locals[^1].FullName);
        // The counter-check: a method with only a finally gets no spare local.
        var noCatch = Fixtures.Programs.Method("ScriptPrograms.Exceptions", "WithReturn");
        var nativeNoCatch = typeof(global::ScriptPrograms.Exceptions).GetMethod("WithReturn", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        Assert.Equal(nativeNoCatch.GetMethodBody()!.LocalVariables.Count, noCatch.Locals.Count);
    }

    [Fact]
    public void ASwitchStatementBecomesOneSwitchWithATargetPerCase()
    {
        var m = Fixtures.Programs.Method("ScriptPrograms.Loops", "Name");
        // Single fails if the statement was split into several switches or turned into a chain of
        // branches.
        var sw = m.Instructions.Single(i => i.Opcode == F.Switch);
        Assert.Equal(7, sw.SwitchTargets!.Length);
        // Targets are references to instructions, so each must be one that is really in this
        // method's list.
        Assert.All(sw.SwitchTargets, t => Assert.Contains(t, m.Instructions));
    }

    [Fact]
    public void ALongStringSwitchDispatchesOnTheLengthThenComparesTexts()
    {
        var ops = Fixtures.Programs.Method("ScriptPrograms.Loops", "Number").Instructions.Select(i => i.Opcode).ToList();
        Assert.Contains(F.StringLength, ops);
        Assert.Contains(F.Switch, ops);
        Assert.Contains(F.Ceq_S, ops);
    }

    [Fact]
    public void StringOperationsUseTheirOwnOpcodes()
    {
        var run = Fixtures.Programs.Method("ScriptPrograms.Strings", "Run");
        Assert.Contains(run.Instructions, i => i.Opcode == F.ConcatString_4);
        Assert.Contains(run.Instructions, i => i.Opcode == F.StringLength);
        Assert.Contains(run.Instructions, i => i.Opcode == F.Ceq_S);
        // No ordinary call to these string methods may be left anywhere in Run. Instructions
        // without a method give null here and do not match.
        Assert.DoesNotContain(run.Instructions, i => i.Method?.Name is "Concat" or "op_Equality" or "get_Length");
    }

    [Fact]
    public void ArrayInitialisersCopyTheirBytesIntoTheBinaryTable()
    {
        var run = Fixtures.Programs.Method("ScriptPrograms.Arrays", "Run");
        var init = run.Instructions.Where(i => i.Opcode == F.Initarr).ToList();
        Assert.NotEmpty(init);
        // The type on the instruction is the element type, which picks out the one int array among
        // the initialisers.
        var ints = init.Single(i => i.Type!.FullName == "System.Int32");
        // Eight ints of four bytes each.
        Assert.Equal(32, ints.BinaryCount);
        var bytes = Fixtures.Programs.BinaryTable.Skip(ints.BinaryOffset).Take(32).ToArray();
        // Reads every four bytes back as one int. The negative values and int.MinValue would come
        // out wrong if sign or high bytes were lost.
        Assert.Equal(new[] { 1, -2, 3, int.MinValue, 5, 6, 7, 8 }, Enumerable.Range(0, 8).Select(k => BitConverter.ToInt32(bytes, k * 4)));
    }

    [Fact]
    public void DelegatesAreCreatedWithNewdelAndCalledThroughInvoke()
    {
        var run = Fixtures.Programs.Method("ScriptPrograms.Delegates", "Run");
        // A set of the delegate types created in Run, which must hold both one declared in script
        // and one from the host.
        var newdel = run.Instructions.Where(i => i.Opcode == F.Newdel).Select(i => i.Type!.FullName).ToHashSet();
        Assert.Contains("ScriptPrograms.BinaryOp", newdel);
        Assert.Contains("System.Func<System.Int32,System.Int32>", newdel);
        Assert.Contains(run.Instructions, i => i.Opcode == F.Callvirt && i.Method!.Name == "Invoke");
        // Ldvirtftn looks the method up on the object, as a delegate to a virtual method needs.
        Assert.Contains(run.Instructions, i => i.Opcode == F.Ldvirtftn);
    }

    [Fact]
    public void StructureValuesAreCopiedWhenLoaded()
    {
        var point = Fixtures.Programs.Types.Single(t => t.FullName == "ScriptPrograms.Point");
        // The compiler gives a script structure its own static copy helper, which the loads below
        // call.
        Assert.Contains(point.Methods, m => m.Name == "<Copy>" && m.IsStatic);
        var run = Fixtures.Programs.Method("ScriptPrograms.Structs", "Run");
        Assert.Contains(run.Instructions, i => i.Opcode == F.Call && i.Method!.Name == "<Copy>");
        Assert.Contains(run.Instructions, i => i.Opcode == F.Call && i.Method!.Name == "<Clear>");
        // p.X reads the field of the local itself: no copy is made only to read it.
        Assert.Contains(run.Instructions.Zip(run.Instructions.Skip(1)), p => p.First.Opcode == F.Ldloc_1 && p.Second.Field?.Name == "X");
        // Pairs each copy with the instruction after it. A field read directly behind a copy would
        // mean that a whole structure was copied for one field.
        var copies = run.Instructions.Zip(run.Instructions.Skip(1)).Where(p => p.First.Method?.Name == "<Copy>");
        Assert.DoesNotContain(copies, p => p.Second.Opcode == F.Ldfld);
    }

    [Theory]
    // An argument only read by value is not copied; one the method changes is copied once as it
    // starts, and then returned as it is; one returned unchanged is the caller's box, copied at the return.
    [InlineData("Length", new int[0])]
    [InlineData("Bump", new[] { 1 })]
    [InlineData("Flat", new[] { 1 })]
    [InlineData("Same", new[] { 1 })]
    public void AHostStructureArgumentIsCopiedOnlyWhereItIsChangedOrKept(string method, int[] copiesAt)
    {
        var code = Fixtures.Programs.Method("ScriptPrograms.HostStructCopies", method).Instructions;
        // GetObjectValue returns a new box for a boxed structure, so its calls mark the copies.
        // The result lists their instruction indexes.
        var copies = code.Select((ins, at) => (ins, at))
            .Where(p => p.ins.Method?.FullName == "System.Object System.Runtime.CompilerServices.RuntimeHelpers::GetObjectValue(System.Object)")
            .Select(p => p.at);
        // The whole list is compared: { 1 } means one copy, made by the second instruction, and
        // none elsewhere.
        Assert.Equal(copiesAt, copies);
    }

    [Theory]
    [InlineData("System.DateTime")]
    [InlineData("System.ValueTuple<System.Int32,System.String>")]
    public void AHostStructureConstructedInItsLocalBecomesANewObjectStoredThere(string type)
    {
        var run = Fixtures.Programs.Method("ScriptPrograms.Structs", "Run");
        // Finds the first construction of the type, or -1 if there is none, which the next check
        // turns into a failure.
        var at = run.Instructions.FindIndex(i => i.Opcode == F.Newobj && i.Method!.DeclaringType.FullName == type);
        Assert.True(at >= 0);
        // The range test relies on the store opcodes having neighbouring numbers, from Stloc_0 up
        // to the general Stloc.
        Assert.True(run.Instructions[at + 1].Opcode is >= F.Stloc_0 and <= F.Stloc, run.Instructions[at + 1].ToString());
        // C# can construct a structure in place by calling its constructor on the local's address.
        // For host types no such call may remain; script types are not held to this.
        Assert.DoesNotContain(run.Instructions, i => i.Opcode == F.Call && i.Method!.Name == ".ctor" && i.Method.DeclaringType.IsImport);
    }

    [Fact]
    public void FloatArithmeticIsRoundedToSinglePrecision()
    {
        var run = Fixtures.Programs.Method("ScriptPrograms.Arithmetic", "Run");
        // True if the instruction right after the given one converts the double result to a float.
        bool Rounded(int at) => run.Instructions[at + 1].Method?.FullName == "System.Single System.Convert::ToSingle(System.Double)";
        var products = run.Instructions.Select((ins, at) => (ins, at)).Where(p => p.ins.Opcode == F.Mul_R).Select(p => Rounded(p.at)).ToList();
        // d * e of two doubles comes first and stays a double; f * g of two floats is rounded.
        Assert.Equal([false, true], products);
    }

    [Fact]
    public void CallsOfHostVirtualsThatAScriptClassOverridesGoThroughItsSlot()
    {
        var run = Fixtures.Programs.Method("ScriptPrograms.Classes", "Run");
        var calls = run.Instructions.Where(i => i.Opcode == F.Callvirt && i.Method!.Name is "Equals" or "GetHashCode").ToList();
        // The count guards the check below, which would pass on an empty list.
        Assert.Equal(3, calls.Count);
        // The source may call through object, but the compiled call must name the script class,
        // whose slot holds the override.
        Assert.All(calls, c => Assert.Equal("ScriptPrograms.Money", c.Method!.DeclaringType.FullName));
    }

    [Fact]
    public void UnorderedFloatBranchesAreTheOrderedOppositeSkippingAJump()
    {
        var m = Fixtures.Programs.Method("ScriptPrograms.Arithmetic", "Compare");
        var ops = m.Instructions.Select(i => i.Opcode).ToList();
        // bge.un (the branch of a < b) and ble.un (of a > b): not (a < b), not (a > b)
        foreach (var ordered in new[] { F.Blt_R, F.Bgt_R })
        {
            // Finds the first use of the opcode. The shape wanted is: ordered branch to at + 2, Br
            // at at + 1, then the code that both skip or reach.
            var at = ops.IndexOf(ordered);
            Assert.True(at >= 0, ordered + " missing");
            Assert.Equal(F.Br, ops[at + 1]);
            // With a = NaN, a < b is false, so the ordered branch is not taken and the Br runs,
            // just as bge.un would jump. With a = 1 and b = 2 the branch skips the Br.
            Assert.Same(m.Instructions[at + 2], m.Instructions[at].Target);
        }
        // An inequality branch has an opcode of its own.
        Assert.Contains(F.Bne_R, ops);
    }

    [Fact]
    public void A64BitConditionComparesTheWholeValueWithZero()
    {
        var ops = Fixtures.Programs.Method("ScriptPrograms.Arithmetic", "NonZero").Instructions.Select(i => i.Opcode).ToList();
        // The constant is loaded as 64 bits and compared at once by a 64-bit branch.
        var at = ops.IndexOf(F.Ldc_I8);
        Assert.True(at >= 0);
        Assert.Contains(ops[at + 1], new[] { F.Beq_I8, F.Bne_I8 });
        // The plain truth branches must not appear. A value such as 1L << 32 has a low half of
        // zero, so a test of 32 bits alone would take it for zero.
        Assert.DoesNotContain(F.Brfalse, ops);
        Assert.DoesNotContain(F.Brtrue, ops);
    }

    [Fact]
    public void AHostValueReceiverGivenByAddressIsLoadedFirst()
    {
        var run = Fixtures.Programs.Method("ScriptPrograms.Arithmetic", "Run");
        var toString = run.Instructions.FindIndex(i => i.Method?.FullName == "System.String System.Double::ToString(System.String)");
        // Makes sure that the call was found and that three instructions stand before it to be
        // read.
        Assert.True(toString > 2);
        // C# passes the address of the double as receiver. Ldind swaps that address for the value,
        // and it must do so before the format string is pushed on top.
        Assert.Equal([F.Ldloca, F.Ldind, F.Ldstr], run.Instructions.Skip(toString - 3).Take(3).Select(i => i.Opcode));
    }

    [Fact]
    public void ExplicitInterfaceImplementationsAreNamedAfterTheMachinesInterfaceName()
    {
        // The nested class that the C# compiler makes for the iterator method Range; its name goes
        // on after this prefix, so only the start is matched.
        var iterator = Fixtures.Programs.Types.Single(t => t.FullName.StartsWith("ScriptPrograms.Iterators/<Range>", StringComparison.Ordinal));
        Assert.Equal("System.Collections.IEnumerator", iterator.InterfaceType!.FullName);
        Assert.Contains(iterator.Methods, m => m.Name == "System.Collections.IEnumerator.MoveNext");
        // Method names spell the type argument the C# way, as int, while the full names of types
        // use System.Int32.
        Assert.Contains(iterator.Methods, m => m.Name == "System.Collections.Generic.IEnumerable<int>.GetEnumerator");
    }

    [Fact]
    public void LineTablesNameTheSourceLinesOfTheProgram()
    {
        var m = Fixtures.Programs.Method("ScriptPrograms.Exceptions", "Fail");
        Assert.Equal("Exceptions", m.File);
        var source = File.ReadAllLines(Path.Combine(SourceDirectory(), "Exceptions.cs"));
        // Turns the index of the throw into a source line through the method's debug table. Lines
        // count from 1, hence the - 1 when indexing the file's text.
        var line = vm_loader.GetDebugLine(m.Debug, m.StartLine, m.Instructions.FindIndex(i => i.Opcode == F.Throw));
        Assert.Contains("throw new InvalidOperationException", source[line - 1]);
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds tests/ScriptPrograms, so the
    /// sources are found whatever the build's folder depth. Past the root GetDirectoryName gives
    /// null and Path.Combine throws, so a failed search ends in an error and not in an endless
    /// loop.
    /// </summary>
    static string SourceDirectory()
    {
        var dir = AppContext.BaseDirectory;
        while (!Directory.Exists(Path.Combine(dir, "tests", "ScriptPrograms"))) dir = Path.GetDirectoryName(dir)!;
        return Path.Combine(dir, "tests", "ScriptPrograms");
    }
}

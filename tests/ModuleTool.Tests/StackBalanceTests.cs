/*
 * Follows the control flow of each compiled method and tracks the stack depth before every
 * instruction. Check keeps a worklist of positions; Reach records the depth on first arrival and
 * compares it on later ones, and Effect supplies what each opcode pops and pushes and whether
 * control goes on to the next instruction. A broken rule is thrown as InvalidOperationException,
 * which Check turns into the message that the test collects.
 */
using ModuleTool.Compiler;
using F = vm_opcode_info;

namespace ModuleTool.Tests;

/// <summary>
/// Walks every compiled method with the stack effect of each file instruction: the depth must never go
/// below the locals, must agree wherever paths meet, and must leave exactly the result at a return.
/// </summary>
public class StackBalanceTests
{
    [Fact]
    public void EveryCompiledMethodKeepsItsStackBalanced()
    {
        var failures = Fixtures.Programs.AllMethods().Where(m => m.Instructions.Count > 0)
            .Select(m => (m, Check(m))).Where(p => p.Item2 != null).Select(p => p.m + ": " + p.Item2).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    static string? Check(MethodRecord m)
    {
        var code = m.Instructions;
        // Branch targets are instruction objects, so this maps each one back to its position. An
        // instruction listed twice would throw here.
        var index = code.Select((ins, i) => (ins, i)).ToDictionary(p => p.ins, p => p.i);
        var depth = new int?[code.Count];
        var work = new Stack<int>();
        // A position is queued only on its first arrival, so the walk ends even when the code
        // loops. A later arrival only has to bring the same depth.
        void Reach(int at, int d)
        {
            if (at >= code.Count) throw new InvalidOperationException($"flow runs off the end at {at}");
            if (depth[at] is { } known)
            {
                if (known != d) throw new InvalidOperationException($"depth {known} and {d} meet at {at} ({code[at]})");
                return;
            }
            depth[at] = d;
            work.Push(at);
        }
        try
        {
            // Entry is at depth 0 because the slots for locals are themselves pushed by the Alloc
            // opcodes.
            Reach(0, 0);
            var locals = m.Locals.Count;
            // Handlers are starting points of their own, since no branch need lead to them. They
            // begin with one value above the locals.
            foreach (var h in m.Handlers) Reach(h.Handler, locals + 1);
            while (work.Count > 0)
            {
                var at = work.Pop();
                var ins = code[at];
                var d = depth[at]!.Value;
                var (pop, push, next) = Effect(ins);
                if (d - pop < (ins.Opcode is F.Alloc or F.Alloc_2 or F.Alloc_3 or F.Alloc_4 ? 0 : locals))
                    throw new InvalidOperationException($"{ins} at {at} pops into the locals (depth {d})");
                var after = d - pop + push;
                // With 2 locals, a value return must find depth 3 and a void return depth 2;
                // anything more or less is a leftover or a missing value.
                if (ins.Opcode is F.Ret_V or >= F.Ret_V0 and <= F.Ret_V3 && d != locals + 1)
                    throw new InvalidOperationException($"return with depth {d} at {at}");
                if (ins.Opcode is F.Ret or >= F.Ret_0 and <= F.Ret_3 && d != locals)
                    throw new InvalidOperationException($"void return with depth {d} at {at}");
                // A conditional branch at depth 4 pops its condition and reaches both the target
                // and the next instruction at 3. Finally instead enters its target one deeper, at
                // 5, while the code after it goes on at 4.
                if (ins.Target != null) Reach(index[ins.Target], ins.Opcode == F.Finally ? d + 1 : after);
                foreach (var t in ins.SwitchTargets ?? []) Reach(index[t], after);
                if (next) Reach(at + 1, after);
            }
            return null;
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Gives the change in depth, so an opcode that replaces the top value in place counts as (0,
    /// 0). Next is false where control does not fall through, as after a return, a throw or Br.
    /// </summary>
    static (int Pop, int Push, bool Next) Effect(Instruction ins)
    {
        var op = ins.Opcode;
        // An instance method takes its object as one more argument: two parameters and an int
        // result give 3 popped and 1 pushed. Newobj counts the parameters alone, as the object is
        // its result.
        int Args(MethodRecord m) => m.Parameters.Count + (m.IsStatic ? 0 : 1);
        int Result(MethodRecord m) => m.ReturnType?.FullName == "System.Void" ? 0 : 1;
        // The range patterns rely on the numeric order of the opcodes, so an opcode added inside a
        // range takes on that range's effect. One that no arm covers throws and is reported as a
        // failure of the method using it.
        return op switch
        {
            F.Nop or F.Finally or F.Ldind or F.Ldvirtftn or F.Inc or F.Dec or F.Neg_I4 or F.Neg_I8 or F.Neg_R or F.Not
                or F.Ckfinite or F.ToString or F.StringLength or F.Ldlen or F.Newarr or F.Castclass or F.Isinst
                or F.Ldfld or F.Ldflda or >= F.DupStloc_0 and <= F.DupStloc_0 or F.DupStloc or F.DupStloc_1 or F.DupStloc_2
                or F.DupStloc_3 or F.DupStloc_4 => (0, 0, true),
            >= F.Conv_I2I1 and <= F.Conv_R2U8 => (0, 0, true),
            >= F.Unbox_Bool and <= F.Unbox_Any => (0, 0, true),
            >= F.Box_Bool and <= F.Box_Any => (0, 0, true),
            F.Alloc => (0, (int)ins.Value, true),
            F.Alloc_1 => (0, 1, true),
            F.Alloc_2 => (0, 2, true),
            F.Alloc_3 => (0, 3, true),
            F.Alloc_4 => (0, 4, true),
            >= F.Ldarg_0 and <= F.Ldloca => (0, 1, true),
            F.Starg or >= F.Stloc_0 and <= F.Stloc => (1, 0, true),
            >= F.Ldc_M1 and <= F.Ldc_R8 or F.Ldc_RM1 or F.Ldc_R0 or F.Ldc_R1 or F.Ldc_R2 or F.Ldc_Rhalf => (0, 1, true),
            F.Dup => (1, 2, true),
            F.Pop => (1, 0, true),
            F.Call or F.Callvirt => (Args(ins.Method!), Result(ins.Method!), true),
            F.Newobj => (ins.Method!.Parameters.Count, 1, true),
            F.Ret or >= F.Ret_0 and <= F.Ret_3 => (0, 0, false),
            F.Ret_V or >= F.Ret_V0 and <= F.Ret_V3 => (1, 0, false),
            F.Br => (0, 0, false),
            F.Brfalse or F.Brtrue or F.Switch => (1, 0, true),
            >= F.Beq_I4 and <= F.Bne_S => (2, 0, true),
            F.Stind => (2, 0, true),
            F.Ldstr or F.Ldtype or F.Ldftn or F.Ldsfld or F.Ldsflda => (0, 1, true),
            >= F.Add_I4 and <= F.Shr_U8 => (2, 1, true),
            F.Newdel => (2, 1, true),
            F.Initobj or F.Initarr or F.Stsfld => (1, 0, true),
            F.Throw or F.Rethrow => (0, 0, false),
            F.Endfinally => (1, 0, false),
            F.Stfld => (2, 0, true),
            F.Ldelema or >= F.Ldelem_Bool and <= F.Ldelem_Any => (2, 1, true),
            >= F.Stelem_Bool and <= F.Stelem_Any => (3, 0, true),
            F.ConcatString_2 => (2, 1, true),
            F.ConcatString_3 => (3, 1, true),
            F.ConcatString_4 => (4, 1, true),
            F.ConcatString => ((int)ins.Value, 1, true),
            >= F.Ceq_I4 and <= F.Clt_U8 => (2, 1, true),
            _ => throw new InvalidOperationException("no stack effect for " + op),
        };
    }
}

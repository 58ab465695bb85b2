/// <summary>
/// The check of a linked method. A module comes from the network, so the interpreter trusts
/// nothing it has not been told here: every branch, switch and handler lands on a record of the
/// method, every record sees the same stack depth on every path and never pops below its frame,
/// returns match the method's signature, and the deepest stack the method can reach is known, so
/// one comparison per call keeps the value stack inside its block.
/// </summary>
public sealed unsafe partial class vm_method_script
{
    enum Flow : byte { Next, Branch, Conditional, Switch, Finally, End }

    string? Verify()
    {
        var count = InstructionCount;
        var depth = new int[count];
        Array.Fill(depth, -1);
        var work = new Stack<int>();
        var max = 0;
        string? failure = null;

        void Reach(int target, int d, int from)
        {
            if (failure != null) return;
            if ((uint)target >= (uint)count)
            {
                failure = "跳转目标越界 (" + from + ")";
                return;
            }
            if (depth[target] < 0)
            {
                depth[target] = d;
                work.Push(target);
            }
            else if (depth[target] != d) failure = "栈深度不一致 (" + target + ")";
        }

        var handlers = mExceptionHandlers;
        int[]? entry = null;
        if (handlers != null)
        {
            entry = new int[handlers.Length];
            Array.Fill(entry, -1);
            foreach (var h in handlers)
            {
                int s = IndexOf(h.TryStart), e = IndexOf(h.TryEnd), x = IndexOf(h.Handler);
                if (s < 0 || e < 0 || x < 0 || s > e) return "异常处理范围无效";
                // A handler inside its own protected block would catch its own rethrow for ever.
                if (x >= s && x <= e) return "异常处理程序位于其保护范围内";
            }
        }

        Reach(0, 0, 0);
        while (true)
        {
            while (work.Count > 0 && failure == null)
            {
                var i = work.Pop();
                var d = depth[i];
                ref var r = ref Record(i);
                var error = Effect(ref r, out var pop, out var push, out var flow);
                if (error != null) return error + " (" + i + ")";
                if (d < pop) return "栈下溢 (" + i + ")";
                var after = d - pop + push;
                // One slot above the top is the most any record writes beyond its result; Newobj moves its arguments up by two.
                max = Math.Max(max, Math.Max(after, d + (r.opcode == vm_opcode.Newobj ? 2 : 1)));
                if (r.opcode is vm_opcode.Ldloc_0 or vm_opcode.Ldloc_1 or vm_opcode.Ldloc_2 or vm_opcode.Ldloc_3 or vm_opcode.Ldloc
                    or vm_opcode.Ldloc_v or vm_opcode.Ldloc_o or vm_opcode.Ldloca or vm_opcode.Stloc_V or vm_opcode.Stloc_O
                    or vm_opcode.DupStloc_V or vm_opcode.DupStloc_O)
                    max = Math.Max(max, r.H4 / 8);
                if (r.opcode is vm_opcode.Ret or vm_opcode.Ret_V or vm_opcode.Ret_O)
                {
                    if (r.I4 != mParameterCount) return "返回的参数数量不符 (" + i + ")";
                    if ((r.opcode == vm_opcode.Ret) == HasResult) return "返回值与方法不符 (" + i + ")";
                }
                if (r.opcode == vm_opcode.Finally) r.H4 = 8 * d;
                switch (flow)
                {
                    case Flow.Next: Reach(i + 1, after, i); break;
                    case Flow.Branch: Reach(i + 1 + r.I4 / vm_instruction.SIZE, after, i); break;
                    case Flow.Conditional:
                        Reach(i + 1 + r.I4 / vm_instruction.SIZE, after, i);
                        Reach(i + 1, after, i);
                        break;
                    case Flow.Finally:
                        // The block runs with the return position pushed, and Endfinally comes back to the next record.
                        Reach(i + 1 + r.I4 / vm_instruction.SIZE, d + 1, i);
                        Reach(i + 1, d, i);
                        break;
                    case Flow.Switch:
                        for (var k = 0; k < r.H4 && failure == null; k++) Reach(i + 1 + vm_environment.SwitchTable[r.I4 + k] / vm_instruction.SIZE, after, i);
                        Reach(i + 1, after, i);
                        break;
                }
            }
            if (failure != null) return failure;
            // A handler is entered at the depth its protected block starts with, plus the exception or return slot.
            var seeded = false;
            for (var k = 0; entry != null && k < entry.Length; k++)
            {
                if (entry[k] >= 0) continue;
                var start = depth[IndexOf(handlers![k].TryStart)];
                if (start < 0) continue;
                entry[k] = start;
                Reach(IndexOf(handlers[k].Handler), start + 1, k);
                seeded = true;
            }
            if (failure != null) return failure;
            if (!seeded) break;
        }
        if (max >= vm_thread.STACK_SIZE) return "栈深度超出 (" + max + ")";
        mHandlerDepths = entry;
        mStackNeed = 8 * (max + 2);
        return null;
    }

    int IndexOf(byte* address)
    {
        var offset = address - mInstructionStart;
        if (offset < 0 || offset >= mInstructionEnd - mInstructionStart || offset % vm_instruction.SIZE != 0) return -1;
        return (int)(offset / vm_instruction.SIZE);
    }

    /// <summary>What one linked record pops and pushes, and where control goes after it.</summary>
    static string? Effect(ref vm_instruction r, out int pop, out int push, out Flow flow)
    {
        pop = 0;
        push = 0;
        flow = Flow.Next;
        switch (r.opcode)
        {
            case vm_opcode.Nop: break;
            case vm_opcode.Alloc: push = Math.Max(r.I4, 1); break;
            case vm_opcode.Alloc_2: push = 2; break;
            case vm_opcode.Ldarg: case vm_opcode.Ldarg_O: case vm_opcode.Ldarga: case vm_opcode.Ldloc_0: case vm_opcode.Ldloc_1: case vm_opcode.Ldloc_2:
            case vm_opcode.Ldloc_3: case vm_opcode.Ldloc: case vm_opcode.Ldloca: case vm_opcode.Ldloc_v: case vm_opcode.Ldloc_o:
            case >= vm_opcode.Ldc_M1 and <= vm_opcode.Ldc_R8:
            case vm_opcode.Ldstr: case vm_opcode.Ldtype: case vm_opcode.Ldftn:
            case vm_opcode.Ldsfld: case vm_opcode.Ldsfld_S: case vm_opcode.Ldsfld_O: case vm_opcode.Ldsfld_N:
            case vm_opcode.Ldsflda: case vm_opcode.Ldsflda_S: case vm_opcode.Ldsflda_N:
                push = 1;
                break;
            case vm_opcode.Starg_V: case vm_opcode.Starg_O: case vm_opcode.Stloc_V: case vm_opcode.Stloc_O: case vm_opcode.Pop:
            case vm_opcode.Stsfld: case vm_opcode.Stsfld_O: case vm_opcode.Stsfld_N: case vm_opcode.Initobj: case vm_opcode.Initarr:
                pop = 1;
                break;
            case vm_opcode.DupStloc_V: case vm_opcode.DupStloc_O:
            case vm_opcode.Ldind: case vm_opcode.Ldvirtftn: case vm_opcode.Ldvirtftn_N:
            case vm_opcode.Inc: case vm_opcode.Dec: case vm_opcode.Neg_I4: case vm_opcode.Neg_I8: case vm_opcode.Neg_R: case vm_opcode.Not:
            case >= vm_opcode.Conv_I2I1 and <= vm_opcode.Conv_R2U8:
            case vm_opcode.Newarr: case vm_opcode.Castclass: case vm_opcode.Isinst:
            case >= vm_opcode.Unbox_Bool and <= vm_opcode.Unbox_Any:
            case >= vm_opcode.Box_Bool and <= vm_opcode.Box_Any:
            case vm_opcode.Ldfld: case vm_opcode.Ldfld_S: case vm_opcode.Ldfld_O: case vm_opcode.Ldfld_N:
            case vm_opcode.Ldflda: case vm_opcode.Ldflda_S: case vm_opcode.Ldflda_N:
            case vm_opcode.Ldlen: case vm_opcode.Ckfinite: case vm_opcode.ToString: case vm_opcode.StringLength:
                pop = 1;
                push = 1;
                break;
            case vm_opcode.Dup: pop = 1; push = 2; break;
            case vm_opcode.Stind: case vm_opcode.Stfld: case vm_opcode.Stfld_O: case vm_opcode.Stfld_N:
                pop = 2;
                break;
            case >= vm_opcode.Add_I4 and <= vm_opcode.Shr_U8 when r.opcode is not (vm_opcode.Inc or vm_opcode.Dec):
            case vm_opcode.Ldelema: case >= vm_opcode.Ldelem_Bool and <= vm_opcode.Ldelem_Any:
            case >= vm_opcode.Ceq_I4 and <= vm_opcode.Clt_U8:
            case vm_opcode.Newdel:
                pop = 2;
                push = 1;
                break;
            case >= vm_opcode.Stelem_Bool and <= vm_opcode.Stelem_Any: pop = 3; break;
            case vm_opcode.Br: flow = Flow.Branch; break;
            case vm_opcode.Brfalse: case vm_opcode.Brtrue: pop = 1; flow = Flow.Conditional; break;
            case >= vm_opcode.Beq_I4 and <= vm_opcode.Bne_S: pop = 2; flow = Flow.Conditional; break;
            case vm_opcode.Switch:
                if (r.H4 < 0) return "分支表无效";
                pop = 1;
                flow = Flow.Switch;
                break;
            case vm_opcode.Finally: flow = Flow.Finally; break;
            case vm_opcode.Endfinally: pop = 1; flow = Flow.End; break;
            case vm_opcode.Throw: pop = 1; flow = Flow.End; break;
            case vm_opcode.Rethrow: case vm_opcode.Error: case vm_opcode.Ldarga_O: flow = Flow.End; break;
            case vm_opcode.Ret: case vm_opcode.Ret_V: case vm_opcode.Ret_O:
                pop = r.opcode == vm_opcode.Ret ? 0 : 1;
                flow = Flow.End;
                break;
            case vm_opcode.ConcatString:
                if (r.I4 < 1) return "字符串连接的操作数无效";
                pop = r.I4;
                push = 1;
                break;
            case vm_opcode.Call: case vm_opcode.Callvirt:
            {
                if (vm_environment.Methods[r.I4] is not vm_method_script m) return "调用目标不是脚本方法";
                if (r.opcode == vm_opcode.Callvirt && m.mParameterCount * 8 != r.H4 + 8) return "调用参数无效";
                pop = m.mParameterCount;
                push = m.HasResult ? 1 : 0;
                if (r.opcode == vm_opcode.Callvirt) r.flags = (byte)push;
                break;
            }
            case vm_opcode.Newobj:
            {
                if (vm_environment.Methods[r.I4] is not vm_method_script { IsStatic: false } m) return "构造目标无效";
                pop = m.ParameterCount;
                push = 1;
                break;
            }
            case vm_opcode.Newobj_N: case vm_opcode.New_proxy:
                pop = vm_environment.Methods[r.I4]!.ParameterCount;
                push = 1;
                break;
            case vm_opcode.Call_N: case vm_opcode.Call_proxy_v: case vm_opcode.Call_proxy_o:
            {
                var m = (vm_method_native)vm_environment.Methods[r.I4]!;
                pop = m.ParameterCount + (m.IsStatic ? 0 : 1);
                push = m.mHaveReturn ? 1 : 0;
                break;
            }
            case vm_opcode.Invoke:
            {
                var m = vm_environment.Methods[r.I4]!;
                pop = m.ParameterCount + 1;
                push = m.ReturnType.TypeCode != vm_type_code.Void ? 1 : 0;
                r.flags = (byte)push;
                break;
            }
            case vm_opcode.Ldfld_proxy_v: case vm_opcode.Ldfld_proxy_o:
                pop = r.flags == PROXY_STATIC ? 0 : 1;
                push = 1;
                break;
            case vm_opcode.Stfld_proxy: pop = r.flags == PROXY_STATIC ? 1 : 2; break;
            default: return "未知opcode:" + (int)r.opcode;
        }
        return null;
    }
}

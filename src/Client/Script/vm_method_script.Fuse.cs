/// <summary>
/// Fusion, the last part of the link step: over a verified method, the first record of each frequent
/// run (i++, compare-and-branch, a[i], an operation stored to a local, a field of an argument) is
/// rewritten into one fused record that does the run's work and steps past it. The run's other records
/// stay, so branch targets inside it, line tables and handler ranges keep their meaning; a run never
/// crosses the edge of a protected block, so a failure inside it finds the handlers it always found.
/// </summary>
public sealed unsafe partial class vm_method_script
{
    void Fuse()
    {
        var count = InstructionCount;
        var edge = new bool[count + 1];
        foreach (var h in mExceptionHandlers ?? [])
        {
            edge[IndexOf(h.TryStart)] = true;
            edge[IndexOf(h.TryEnd) + 1] = true;
            edge[IndexOf(h.Handler)] = true;
        }
        for (var i = 0; i < count; i++) FuseAt(i, count, edge);
        for (var i = 0; i < count; i++) FuseLoopStep(i, count, edge);
        // A record that took a kind may take a longer one made from it (x * a then * b, then += into a field).
        for (var i = 0; i < count; i++) while (FuseFollowing(i, count, edge)) { }
        for (var i = 0; i + 1 < count; i++) FusePush(i, edge);
    }

    // A value local pushed before a fused element call: the push joins the call's record, which stays
    // as it was for a branch into it.
    void FusePush(int i, bool[] edge)
    {
        ref var a = ref Record(i);
        if (edge[i + 1] || !IsValueLocal(a) || !Small(a.H4)) return;
        if (Record(i + 1) is not { opcode: vm_opcode.Fused, flags: (byte)vm_fused.LdelemRefCallvirt }) return;
        Write(ref a, vm_fused.LocLdelemRefCallvirt, 0, a.H4, 0, 1);
    }

    // A fused record and the record or fused record after its run become one: the first run's record
    // takes a kind that does both, reading what the second needs from the second's own record, which
    // stays as it was for a branch into it. Each row: the first kind, where the second record lies
    // (the first run's length), the second record's opcode (and fused kind), how many records the
    // two runs take, and the kind of both.
    static readonly (vm_fused First, int At, vm_opcode Opcode, vm_fused Second, int Length, vm_fused Both)[] s_following =
    [
        // f(n - 1), a[i].M(): the run that pushes the call's last operand, then the call
        (vm_fused.ArgAddC, 3, vm_opcode.Call, 0, 4, vm_fused.ArgAddCCall),
        (vm_fused.LocAddC, 3, vm_opcode.Call, 0, 4, vm_fused.LocAddCCall),
        (vm_fused.Ldelem_Ref, 3, vm_opcode.Callvirt, 0, 4, vm_fused.LdelemRefCallvirt),
        (vm_fused.LocFld, 2, vm_opcode.Fused, vm_fused.MulLoc_R, 4, vm_fused.LocFldMulLoc_R),
        (vm_fused.LocFld, 2, vm_opcode.Fused, vm_fused.LocFldMul_R, 5, vm_fused.LocFldMulLocFld_R),
        (vm_fused.MulC_R, 2, vm_opcode.Fused, vm_fused.MulC_R, 4, vm_fused.MulCMulC_R),
        // s += c / i; o.x += v * a * b
        (vm_fused.DivLocI_R, 3, vm_opcode.Fused, vm_fused.AddSt_R, 5, vm_fused.DivLocIAddSt_R),
        (vm_fused.MulCMulC_R, 4, vm_opcode.Fused, vm_fused.AddStfld_R, 6, vm_fused.MulCMulCAddStfld_R),
        (vm_fused.Sqrt, 1, vm_opcode.Stloc_V, 0, 2, vm_fused.SqrtSt),
        (vm_fused.Atan2, 1, vm_opcode.Stloc_V, 0, 2, vm_fused.Atan2St),
        (vm_fused.Add_F, 2, vm_opcode.Stloc_V, 0, 3, vm_fused.AddSt_F),
        (vm_fused.LocMulC_R, 3, vm_opcode.Conv_R2I4, 0, 4, vm_fused.LocMulCToI),
        // for (...; j <= n; j += k) a[j] = c: the store, then the step's fused record
        (vm_fused.StelemC_Bool, 4, vm_opcode.Fused, vm_fused.AddBrArg_Ble, 5, vm_fused.StelemCStep_Bool),
        (vm_fused.StelemC_Int, 4, vm_opcode.Fused, vm_fused.AddBrArg_Ble, 5, vm_fused.StelemCStep_Int),
    ];

    bool FuseFollowing(int i, int count, bool[] edge)
    {
        ref var a = ref Record(i);
        if (a.opcode != vm_opcode.Fused) return false;
        bool Fits(int n)
        {
            if (i + n > count) return false;
            for (var k = i + 1; k < i + n; k++) if (edge[k]) return false;
            return true;
        }
        var kind = (vm_fused)a.flags;
        foreach (var row in s_following)
        {
            if (row.First != kind || !Fits(row.Length)) continue;
            ref var next = ref Record(i + row.At);
            if (next.opcode != row.Opcode || (row.Opcode == vm_opcode.Fused && next.flags != (byte)row.Second)) continue;
            a.flags = (byte)row.Both;
            return true;
        }
        switch (kind)
        {
            // o.x < 0.5: the field's run is two records, the test's fused run the next two
            // (the way on when the test fails is in I4, from this record: past the test, or straight to the
            // target of a Br that follows it, as in if (a || b))
            case vm_fused.LocFld or vm_fused.ArgFld when Fits(4) && Record(i + 2) is { opcode: vm_opcode.Fused } t
                && (vm_fused)t.flags is >= vm_fused.BrC_R_Blt and <= vm_fused.BrC_R_Bge:
                a.flags = (byte)((int)(kind == vm_fused.LocFld ? vm_fused.LocFldBrC_R_Blt : vm_fused.ArgFldBrC_R_Blt) + (t.flags - (int)vm_fused.BrC_R_Blt));
                a.I4 = 4 * vm_instruction.SIZE;
                if (i + 4 < count && Record(i + 4) is { opcode: vm_opcode.Br } jump) a.I4 += vm_instruction.SIZE + jump.I4;
                return true;
            // if (a[i]) ...: the element's run is three records, the branch the fourth
            case vm_fused.Ldelem_Bool or vm_fused.Ldelem_Int when Fits(4) && Record(i + 3).opcode is vm_opcode.Brtrue or vm_opcode.Brfalse:
                a.flags = (byte)((kind == vm_fused.Ldelem_Bool ? vm_fused.LdelemBrtrue_Bool : vm_fused.LdelemBrtrue_Int)
                    + (byte)(Record(i + 3).opcode == vm_opcode.Brtrue ? 0 : 1));
                return true;
            // (double)i then an operation: the conversion's run is two records, the operation the third
            case vm_fused.LocToR when Fits(3) && Record(i + 2).opcode is vm_opcode.Add_R or vm_opcode.Sub_R or vm_opcode.Mul_R or vm_opcode.Div_R:
                a.flags = (byte)(vm_fused.AddLocI_R + (byte)OperationIndex(Record(i + 2).opcode));
                return true;
        }
        return false;
    }

    // A loop's step (i++ or j += k on an int local) followed by its test of that local becomes one
    // record: the step's run and the test's run stay behind it for branches into either.
    void FuseLoopStep(int i, int count, bool[] edge)
    {
        ref var step = ref Record(i);
        if (step.opcode != vm_opcode.Fused || i + 4 >= count) return;
        var kind = (vm_fused)step.flags;
        int local;
        if (kind == vm_fused.IncLoc && step.I4 == 1) local = step.H4;
        else if (kind == vm_fused.AddLocLocSt && step.I4 == step.exten && Small(step.H4)) local = step.exten;
        else return;
        ref var test = ref Record(i + 4);
        if (test.opcode != vm_opcode.Fused || test.exten != local) return;
        var t = (int)test.flags;
        int right = -1, condition = -1;
        for (var r = 0; r < 4; r++)
        {
            var first = (int)vm_fused.BrLocLoc_Blt + r * 6;
            if (t == first || t == first + 1)
            {
                right = r;
                condition = t - first;
            }
        }
        if (right < 0) return;
        var length = 4 + (right == 3 ? 4 : 3);
        for (var k = i + 1; k < i + length; k++) if (edge[k] || k >= count) return;
        // The test's distance counts from the record after it; the fused record lies four records before.
        var distance = test.I4 + 4 * vm_instruction.SIZE;
        if (kind == vm_fused.IncLoc)
        {
            Write(ref step, (vm_fused)((int)vm_fused.IncBrLoc_Blt + right * 2 + condition), local, test.H4, distance, length);
            return;
        }
        // j += k: the addend's offset and the test's operand share H4; a constant operand does not fit.
        if (right == 2 || !Small(test.H4)) return;
        var packed = (step.H4 << 16) | test.H4;
        Write(ref step, (vm_fused)((int)vm_fused.AddBrLoc_Blt + (right == 3 ? 2 : right) * 2 + condition), local, packed, distance, length);
    }

    // Fuses the run starting at record i when one fits; gives the run's length, or 0.
    int FuseAt(int i, int count, bool[] edge)
    {
        bool Fits(int n)
        {
            if (i + n > count) return false;
            for (var k = i + 1; k < i + n; k++) if (edge[k]) return false;
            return true;
        }
        ref var a = ref Record(i);
        // Float arithmetic rounds each result through Convert.ToSingle(double); the rounding needs no host call.
        if (a.opcode is vm_opcode.Call_N or vm_opcode.Call_proxy_v && vm_environment.Methods[a.I4] is vm_method_native host && host.GetNativeMethod() == s_toSingle)
            return Write(ref a, vm_fused.NarrowR4, 0, 0, 0, 1);
        // The pure functions of System.Math on doubles run in place instead of through the bridge.
        if (a.opcode is vm_opcode.Call_N or vm_opcode.Call_proxy_v && vm_environment.Methods[a.I4] is vm_method_native math
            && math.GetNativeMethod() is System.Reflection.MethodInfo mi && s_math.TryGetValue(mi, out var function))
            return Write(ref a, function, 0, 0, 0, 1);
        ref var b = ref Record(Math.Min(i + 1, count - 1));
        ref var c = ref Record(Math.Min(i + 2, count - 1));
        ref var d = ref Record(Math.Min(i + 3, count - 1));

        // a float operation: the double one, then its rounding
        if (Fits(2) && a.opcode is vm_opcode.Add_R or vm_opcode.Sub_R or vm_opcode.Mul_R or vm_opcode.Div_R
            && b.opcode is vm_opcode.Call_N or vm_opcode.Call_proxy_v && vm_environment.Methods[b.I4] is vm_method_native round && round.GetNativeMethod() == s_toSingle)
            return Write(ref a, vm_fused.Add_F + (byte)OperationIndex(a.opcode), 0, 0, 0, 2);

        // return a op b; of the two values on top
        if (Fits(2) && b.opcode == vm_opcode.Ret_V && a.opcode is vm_opcode.Add_I4 or vm_opcode.Sub_I4 or vm_opcode.Mul_I4
            or vm_opcode.Add_R or vm_opcode.Sub_R or vm_opcode.Mul_R)
        {
            var op = a.opcode switch
            {
                vm_opcode.Add_I4 => vm_fused.AddRet_I4,
                vm_opcode.Sub_I4 => vm_fused.SubRet_I4,
                vm_opcode.Mul_I4 => vm_fused.MulRet_I4,
                vm_opcode.Add_R => vm_fused.AddRet_R,
                vm_opcode.Sub_R => vm_fused.SubRet_R,
                _ => vm_fused.MulRet_R,
            };
            return Write(ref a, op, 0, b.H4, 0, 2);
        }

        // return x; of a value argument or local
        if (Fits(2) && b.opcode == vm_opcode.Ret_V && Small(a.H4) && (IsValueLocal(a) || a.opcode == vm_opcode.Ldarg))
            return Write(ref a, IsValueLocal(a) ? vm_fused.RetLoc : vm_fused.RetArg, a.H4, b.H4, 0, 2);

        // A getter: a field of an argument object returned at once.
        if (Fits(3) && a.opcode == vm_opcode.Ldarg_O && Small(a.H4))
        {
            if (b.opcode == vm_opcode.Ldfld && c.opcode == vm_opcode.Ret_V) return Write(ref a, vm_fused.RetArgFld, a.H4, b.H4, c.H4, 3);
            if (b.opcode == vm_opcode.Ldfld_O && c.opcode == vm_opcode.Ret_O) return Write(ref a, vm_fused.RetArgFldO, a.H4, b.H4, c.H4, 3);
        }

        // o.f op= x begins with the object kept for the store and its field read: Ldloc/Ldarg, Dup, Ldfld
        if (Fits(3) && a.opcode is vm_opcode.Ldloc_o or vm_opcode.Ldarg_O && Small(a.H4) && b.opcode == vm_opcode.Dup && c.opcode == vm_opcode.Ldfld)
            return Write(ref a, a.opcode == vm_opcode.Ldloc_o ? vm_fused.LocDupFld : vm_fused.ArgDupFld, a.H4, c.H4, 0, 3);

        // an operation whose right operand is a field of a local or argument object (x * this.scale)
        if (Fits(3) && a.opcode is vm_opcode.Ldloc_o or vm_opcode.Ldarg_O && Small(a.H4) && b.opcode == vm_opcode.Ldfld)
        {
            var arg = a.opcode == vm_opcode.Ldarg_O;
            vm_fused? op = c.opcode switch
            {
                vm_opcode.Add_R => arg ? vm_fused.ArgFldAdd_R : vm_fused.LocFldAdd_R,
                vm_opcode.Sub_R => arg ? vm_fused.ArgFldSub_R : vm_fused.LocFldSub_R,
                vm_opcode.Mul_R => arg ? vm_fused.ArgFldMul_R : vm_fused.LocFldMul_R,
                vm_opcode.Div_R => arg ? vm_fused.ArgFldDiv_R : vm_fused.LocFldDiv_R,
                vm_opcode.Add_I4 => arg ? vm_fused.ArgFldAdd_I4 : vm_fused.LocFldAdd_I4,
                vm_opcode.Sub_I4 => arg ? vm_fused.ArgFldSub_I4 : vm_fused.LocFldSub_I4,
                vm_opcode.Mul_I4 => arg ? vm_fused.ArgFldMul_I4 : vm_fused.LocFldMul_I4,
                _ => null,
            };
            if (op is { } o) return Write(ref a, o, a.H4, b.H4, 0, 3);
        }

        // the top against a constant, and branch; the distance, counted in records, lies in exten
        if (Fits(2) && (Constant(a) != null || a.opcode == vm_opcode.Ldc_R8) && Condition(b, a.opcode == vm_opcode.Ldc_R8) is { } against
            && (b.I4 + vm_instruction.SIZE) / vm_instruction.SIZE is var records && records is >= short.MinValue and <= short.MaxValue)
        {
            if (a.opcode == vm_opcode.Ldc_R8)
            {
                var r8 = a.R8;
                Write(ref a, (vm_fused)((int)vm_fused.BrC_R_Blt + against), (ushort)(short)records, 0, 0, 2);
                a.R8 = r8;
                return 2;
            }
            return Write(ref a, (vm_fused)((int)vm_fused.BrC_I4_Blt + against), (ushort)(short)records, 0, Constant(a)!.Value, 2);
        }

        // i++ and i += constant: Ldloc k, Ldc, Add/Sub, Stloc k
        if (Fits(4) && IsValueLocal(a) && Constant(b) is { } step && c.opcode is vm_opcode.Add_I4 or vm_opcode.Sub_I4
            && d.opcode == vm_opcode.Stloc_V && d.H4 == a.H4)
            return Write(ref a, vm_fused.IncLoc, 0, a.H4, c.opcode == vm_opcode.Add_I4 ? step : -step, 4);

        // x = y + z on int locals (j += i)
        if (Fits(4) && IsValueLocal(a) && IsValueLocal(b) && c.opcode == vm_opcode.Add_I4 && d.opcode == vm_opcode.Stloc_V && Small(a.H4))
            return Write(ref a, vm_fused.AddLocLocSt, a.H4, b.H4, d.H4, 4);

        // a[i] = constant or local
        if (Fits(4) && a.opcode == vm_opcode.Ldloc_o && IsValueLocal(b) && Small(a.H4))
        {
            if (Constant(c) is { } value && d.opcode is vm_opcode.Stelem_Int or vm_opcode.Stelem_Bool)
                return Write(ref a, d.opcode == vm_opcode.Stelem_Int ? vm_fused.StelemC_Int : vm_fused.StelemC_Bool, a.H4, b.H4, value, 4);
            if (IsValueLocal(c) && d.opcode is vm_opcode.Stelem_Int or vm_opcode.Stelem_Double)
                return Write(ref a, d.opcode == vm_opcode.Stelem_Int ? vm_fused.StelemL_Int : vm_fused.StelemL_Double, a.H4, b.H4, c.H4, 4);
        }

        // compare-and-branch on int locals, arguments, constants and array lengths
        var left = IsValueLocal(a) ? 0 : a.opcode == vm_opcode.Ldarg ? 1 : -1;
        if (left >= 0 && Small(a.H4))
        {
            if (Fits(4) && b.opcode == vm_opcode.Ldloc_o && c.opcode == vm_opcode.Ldlen && Condition(d) is { } cl)
                return Branch(ref a, left, 3, cl, b.H4, 4, d.I4);
            if (Fits(3) && Condition(c) is { } cc)
            {
                if (IsValueLocal(b)) return Branch(ref a, left, 0, cc, b.H4, 3, c.I4);
                if (b.opcode == vm_opcode.Ldarg) return Branch(ref a, left, 1, cc, b.H4, 3, c.I4);
                if (Constant(b) is { } k) return Branch(ref a, left, 2, cc, k, 3, c.I4);
            }
        }

        // a[i] read with array and index in locals
        if (Fits(3) && a.opcode == vm_opcode.Ldloc_o && IsValueLocal(b) && Small(a.H4))
        {
            vm_fused? load = c.opcode switch
            {
                vm_opcode.Ldelem_Int => vm_fused.Ldelem_Int,
                vm_opcode.Ldelem_Bool => vm_fused.Ldelem_Bool,
                vm_opcode.Ldelem_Double => vm_fused.Ldelem_Double,
                vm_opcode.Ldelem_Ref => vm_fused.Ldelem_Ref,
                _ => null,
            };
            if (load is { } l) return Write(ref a, l, a.H4, b.H4, 0, 3);
        }

        // an int argument or local plus or minus a constant (n - 1 as an argument)
        if (Fits(3) && (IsValueLocal(a) || a.opcode == vm_opcode.Ldarg) && Small(a.H4) && Constant(b) is { } addend
            && c.opcode is vm_opcode.Add_I4 or vm_opcode.Sub_I4)
            return Write(ref a, a.opcode == vm_opcode.Ldarg ? vm_fused.ArgAddC : vm_fused.LocAddC, a.H4, 0,
                c.opcode == vm_opcode.Add_I4 ? addend : -addend, 3);

        // a double local and a double constant in either order, then their operation (x * 0.5, 1.0 - x)
        if (Fits(3) && c.opcode is vm_opcode.Add_R or vm_opcode.Sub_R or vm_opcode.Mul_R or vm_opcode.Div_R)
        {
            var localFirst = IsValueLocal(a) && Small(a.H4) && b.opcode == vm_opcode.Ldc_R8;
            var constantFirst = a.opcode == vm_opcode.Ldc_R8 && IsValueLocal(b) && Small(b.H4);
            if (localFirst || constantFirst)
            {
                var constant = localFirst ? b.R8 : a.R8;
                var local = localFirst ? a.H4 : b.H4;
                Write(ref a, (localFirst ? vm_fused.LocAddC_R : vm_fused.CAddLoc_R) + (byte)OperationIndex(c.opcode), local, 0, 0, 3);
                a.R8 = constant;
                return 3;
            }
        }

        if (!Fits(2)) return 0;
        // the right operand of an operation from a local or a constant
        if (IsValueLocal(a) || Constant(a) != null || a.opcode == vm_opcode.Ldc_R8)
        {
            var local = IsValueLocal(a);
            var real = b.opcode is vm_opcode.Add_R or vm_opcode.Sub_R or vm_opcode.Mul_R or vm_opcode.Div_R;
            vm_fused? op = (b.opcode, local) switch
            {
                (vm_opcode.Add_I4, true) => vm_fused.AddLoc_I4,
                (vm_opcode.Sub_I4, true) => vm_fused.SubLoc_I4,
                (vm_opcode.Mul_I4, true) => vm_fused.MulLoc_I4,
                (vm_opcode.Add_I4, false) => vm_fused.AddC_I4,
                (vm_opcode.Sub_I4, false) => vm_fused.SubC_I4,
                (vm_opcode.Mul_I4, false) => vm_fused.MulC_I4,
                (vm_opcode.Add_R, true) => vm_fused.AddLoc_R,
                (vm_opcode.Sub_R, true) => vm_fused.SubLoc_R,
                (vm_opcode.Mul_R, true) => vm_fused.MulLoc_R,
                (vm_opcode.Div_R, true) => vm_fused.DivLoc_R,
                (vm_opcode.Add_R, false) => vm_fused.AddC_R,
                (vm_opcode.Sub_R, false) => vm_fused.SubC_R,
                (vm_opcode.Mul_R, false) => vm_fused.MulC_R,
                (vm_opcode.Div_R, false) => vm_fused.DivC_R,
                _ => null,
            };
            // A double constant pairs with a double operation, an int one with an int operation.
            if (op is { } o && (local || real == (a.opcode == vm_opcode.Ldc_R8)))
            {
                if (local) return Write(ref a, o, 0, a.H4, 0, 2);
                var r8 = a.opcode == vm_opcode.Ldc_R8 ? a.R8 : 0;
                var i4 = Constant(a) ?? 0;
                Write(ref a, o, 0, 0, i4, 2);
                if (real) a.R8 = r8;
                return 2;
            }
        }
        if (IsValueLocal(a) && b.opcode == vm_opcode.Conv_I42R) return Write(ref a, vm_fused.LocToR, 0, a.H4, 0, 2);
        if (IsValueLocal(a) && b.opcode == vm_opcode.Conv_R2I4) return Write(ref a, vm_fused.LocToI, 0, a.H4, 0, 2);

        // an operation whose result is stored to a local
        if (b.opcode == vm_opcode.Stloc_V)
        {
            vm_fused? store = a.opcode switch
            {
                vm_opcode.Add_I4 => vm_fused.AddSt_I4,
                vm_opcode.Sub_I4 => vm_fused.SubSt_I4,
                vm_opcode.Add_R => vm_fused.AddSt_R,
                vm_opcode.Sub_R => vm_fused.SubSt_R,
                vm_opcode.Mul_R => vm_fused.MulSt_R,
                _ => null,
            };
            if (store is { } s) return Write(ref a, s, 0, b.H4, 0, 2);
        }
        // an operation whose result is stored to a value field of the object under its operands
        if (b.opcode == vm_opcode.Stfld)
        {
            vm_fused? store = a.opcode switch
            {
                vm_opcode.Add_R => vm_fused.AddStfld_R,
                vm_opcode.Sub_R => vm_fused.SubStfld_R,
                vm_opcode.Mul_R => vm_fused.MulStfld_R,
                vm_opcode.Add_I4 => vm_fused.AddStfld_I4,
                vm_opcode.Sub_I4 => vm_fused.SubStfld_I4,
                _ => null,
            };
            if (store is { } s) return Write(ref a, s, 0, b.H4, 0, 2);
        }
        // a field or the length of an argument or local object, read without re-homing the object
        if (a.opcode is vm_opcode.Ldarg_O or vm_opcode.Ldloc_o && Small(a.H4))
        {
            var arg = a.opcode == vm_opcode.Ldarg_O;
            if (b.opcode == vm_opcode.Ldfld) return Write(ref a, arg ? vm_fused.ArgFld : vm_fused.LocFld, a.H4, b.H4, b.I4, 2);
            if (b.opcode == vm_opcode.Ldfld_O) return Write(ref a, arg ? vm_fused.ArgFldO : vm_fused.LocFldO, a.H4, b.H4, b.I4, 2);
            if (!arg && b.opcode == vm_opcode.Ldlen) return Write(ref a, vm_fused.LocLen, a.H4, 0, 0, 2);
        }
        // a double local and a constant pushed before an int local taken as a double (s + 1.0 / i); before
        // anything else the constant's own run does more
        if (IsValueLocal(a) && Small(a.H4) && b.opcode == vm_opcode.Ldc_R8 && IsValueLocal(c) && d.opcode == vm_opcode.Conv_I42R)
        {
            var r8 = b.R8;
            Write(ref a, vm_fused.LocPushC_R, a.H4, 0, 0, 2);
            a.R8 = r8;
            return 2;
        }
        return 0;
    }

    static readonly Dictionary<System.Reflection.MethodInfo, vm_fused> s_math = new()
    {
        [typeof(Math).GetMethod(nameof(Math.Sqrt), [typeof(double)])!] = vm_fused.Sqrt,
        [typeof(Math).GetMethod(nameof(Math.Abs), [typeof(double)])!] = vm_fused.Abs_R,
        [typeof(Math).GetMethod(nameof(Math.Floor), [typeof(double)])!] = vm_fused.Floor,
        [typeof(Math).GetMethod(nameof(Math.Ceiling), [typeof(double)])!] = vm_fused.Ceiling,
        [typeof(Math).GetMethod(nameof(Math.Sin), [typeof(double)])!] = vm_fused.Sin,
        [typeof(Math).GetMethod(nameof(Math.Cos), [typeof(double)])!] = vm_fused.Cos,
        [typeof(Math).GetMethod(nameof(Math.Atan2), [typeof(double), typeof(double)])!] = vm_fused.Atan2,
        [typeof(Math).GetMethod(nameof(Math.Pow), [typeof(double), typeof(double)])!] = vm_fused.Pow,
        [typeof(Math).GetMethod(nameof(Math.Min), [typeof(double), typeof(double)])!] = vm_fused.Min_R,
        [typeof(Math).GetMethod(nameof(Math.Max), [typeof(double), typeof(double)])!] = vm_fused.Max_R,
    };

    static readonly System.Reflection.MethodInfo s_toSingle = typeof(Convert).GetMethod(nameof(Convert.ToSingle), [typeof(double)])!;

    /// <summary>Add, subtract, multiply, divide on doubles as 0 to 3, the order of the fused kinds that take them.</summary>
    static int OperationIndex(vm_opcode op) => op switch
    {
        vm_opcode.Add_R => 0,
        vm_opcode.Sub_R => 1,
        vm_opcode.Mul_R => 2,
        _ => 3,
    };

    static bool IsValueLocal(in vm_instruction r) =>
        r.opcode is vm_opcode.Ldloc_0 or vm_opcode.Ldloc_1 or vm_opcode.Ldloc_2 or vm_opcode.Ldloc_3 or vm_opcode.Ldloc;

    static bool Small(int offset) => offset is >= 0 and <= ushort.MaxValue;

    static int? Constant(in vm_instruction r) => r.opcode switch
    {
        >= vm_opcode.Ldc_M1 and <= vm_opcode.Ldc_8 => (int)r.opcode - (int)vm_opcode.Ldc_0,
        vm_opcode.Ldc_I4 => r.I4,
        _ => null,
    };

    // Position of a conditional branch in the fused order Blt, Ble, Bgt, Bge, Beq, Bne: of a 32-bit
    // one, or with real set of a double one (no Beq or Bne: equal doubles are rare and NaN-prone).
    static int? Condition(in vm_instruction r, bool real) => !real ? Condition(r) : r.opcode switch
    {
        vm_opcode.Blt_R => 0,
        vm_opcode.Ble_R => 1,
        vm_opcode.Bgt_R => 2,
        vm_opcode.Bge_R => 3,
        _ => null,
    };

    static int? Condition(in vm_instruction r) => r.opcode switch
    {
        vm_opcode.Blt_I4 => 0,
        vm_opcode.Ble_I4 => 1,
        vm_opcode.Bgt_I4 => 2,
        vm_opcode.Bge_I4 => 3,
        vm_opcode.Beq_I4 => 4,
        vm_opcode.Bne_I4 => 5,
        _ => null,
    };

    // The branch's distance counted from the record after the fused one: the run's other records lie between.
    static int Branch(ref vm_instruction first, int left, int right, int condition, int operand, int length, int distance)
    {
        var kind = (vm_fused)((int)vm_fused.BrLocLoc_Blt + (left * 4 + right) * 6 + condition);
        return Write(ref first, kind, first.H4, operand, distance + (length - 1) * vm_instruction.SIZE, length);
    }

    static int Write(ref vm_instruction r, vm_fused kind, int exten, int h4, int i4, int length)
    {
        r.opcode = vm_opcode.Fused;
        r.flags = (byte)kind;
        r.exten = (ushort)exten;
        r.H4 = h4;
        r.I4 = i4;
        return length;
    }
}

/// <summary>
/// Host structure results written in place, the part of the link step that decides where. A host
/// structure lives boxed in the object array, and a call that returns one boxes its result anew.
/// Where this step can see that nothing keeps the box (the result is only read by value by the
/// record that takes it, or stored into a local whose every read is such a read), it marks the
/// call, and the call overwrites a box the thread already holds instead: the result slot's own
/// scratch box, or the box of that local. Anything it cannot see through keeps the new box.
/// </summary>
public sealed unsafe partial class vm_method_script
{
    /// <summary>The call's structure result goes into the result slot's scratch box.</summary>
    internal const byte RESULT_SCRATCH = 0x40;

    /// <summary>The call's structure result goes into the box of the local that the next record stores it to.</summary>
    internal const byte RESULT_LOCAL = 0x80;

    // How far ahead the record that takes a result is looked for.
    const int RESULT_REACH = 24;

    /// <summary>A host structure: a host value type held boxed, other than a primitive, an enumeration or a nullable.</summary>
    internal static bool IsHostStruct(vm_type? t) =>
        t is vm_type_native n && n.GetType() == typeof(vm_type_native) && n.mNativeType.IsValueType && !n.mNativeType.IsEnum &&
        !n.mNativeType.IsPrimitive && Nullable.GetUnderlyingType(n.mNativeType) == null;

    /// <summary>The host structure a record's result is, when it is a host call or construction that can write it in place.</summary>
    static vm_type? StructResult(ref vm_instruction r)
    {
        switch (r.opcode)
        {
            case vm_opcode.Call_proxy_o: case vm_opcode.Call_N:
            {
                // An interface method may be a script's, whose result is an object of the script's own.
                var m = (vm_method_native)vm_environment.Methods[r.I4]!;
                return m.mHaveReturn && IsHostStruct(m.ReturnType) && !IsInterfaceCall(m) ? m.ReturnType : null;
            }
            case vm_opcode.New_proxy: case vm_opcode.Newobj_N:
            {
                var m = (vm_method_native)vm_environment.Methods[r.I4]!;
                return IsHostStruct(m.mDeclareType) ? m.mDeclareType : null;
            }
            default: return null;
        }
    }

    void MarkStructResults()
    {
        var count = InstructionCount;
        var target = BranchTargets(count);
        var owned = OwnedLocals(count, target);
        for (var i = 0; i < count; i++)
        {
            ref var r = ref Record(i);
            var type = StructResult(ref r);
            if (type == null) continue;
            if (i + 1 < count && !target[i + 1] && Record(i + 1).opcode == vm_opcode.Stloc_O && owned.Contains(Record(i + 1).H4))
                r.flags = RESULT_LOCAL;
            else if (ReadByValue(i, count, target, type))
                r.flags = RESULT_SCRATCH;
        }
    }

    /// <summary>After fusion: a call marked for a local whose store became part of a fused record goes back to a new box.</summary>
    void CheckStructResults()
    {
        var count = InstructionCount;
        for (var i = 0; i + 1 < count; i++)
        {
            ref var r = ref Record(i);
            if (r.opcode != vm_opcode.Fused && r.flags == RESULT_LOCAL && Record(i + 1).opcode != vm_opcode.Stloc_O) r.flags = 0;
        }
    }

    /// <summary>Records that control can reach other than from the record before them.</summary>
    bool[] BranchTargets(int count)
    {
        var target = new bool[count + 1];
        foreach (var h in mExceptionHandlers ?? [])
        {
            target[IndexOf(h.TryStart)] = true;
            target[IndexOf(h.Handler)] = true;
        }
        for (var i = 0; i < count; i++)
        {
            ref var r = ref Record(i);
            if (Effect(ref r, out _, out _, out var flow) != null) continue;
            switch (flow)
            {
                case Flow.Branch: case Flow.Conditional: case Flow.Finally:
                    Mark(i + 1 + r.I4 / vm_instruction.SIZE);
                    break;
                case Flow.Switch:
                    for (var k = 0; k < r.H4; k++) Mark(i + 1 + vm_environment.SwitchTable[r.I4 + k] / vm_instruction.SIZE);
                    break;
            }
            if (flow != Flow.Next) Mark(i + 1);
        }
        return target;

        void Mark(int k)
        {
            if ((uint)k < (uint)target.Length) target[k] = true;
        }
    }

    /// <summary>
    /// The locals (by frame offset) of a host structure type whose box no one else ever holds: each
    /// store into one comes straight from a host call that makes such a value, and each load of one
    /// is read by value.
    /// </summary>
    HashSet<int> OwnedLocals(int count, bool[] target)
    {
        var owned = new HashSet<int>();
        if (mLocals == null) return owned;
        for (var k = 0; k < mLocals.Length; k++)
        {
            if (IsHostStruct(mLocals[k])) owned.Add(8 * k + 8);
        }
        for (var i = 0; i < count && owned.Count > 0; i++)
        {
            ref var r = ref Record(i);
            switch (r.opcode)
            {
                case vm_opcode.Stloc_O:
                    if (owned.Contains(r.H4) && (i == 0 || target[i] || StructResult(ref Record(i - 1)) != mLocals![r.H4 / 8 - 1]))
                        owned.Remove(r.H4);
                    break;
                case vm_opcode.Ldloc_v:
                    if (owned.Contains(r.H4) && !ReadByValue(i, count, target, mLocals![r.H4 / 8 - 1])) owned.Remove(r.H4);
                    break;
                case vm_opcode.Ldloc_o: case vm_opcode.Ldloca: case vm_opcode.DupStloc_O: case vm_opcode.Ldloc:
                case vm_opcode.Ldloc_0: case vm_opcode.Ldloc_1: case vm_opcode.Ldloc_2: case vm_opcode.Ldloc_3:
                case vm_opcode.Stloc_V: case vm_opcode.DupStloc_V:
                    owned.Remove(r.H4);
                    break;
            }
        }
        return owned;
    }

    /// <summary>
    /// True when the slot that record <paramref name="producer"/> pushes is taken, in the same run of
    /// records, by one that only reads the structure's value (or changes it in place) and keeps no
    /// reference to its box.
    /// </summary>
    bool ReadByValue(int producer, int count, bool[] target, vm_type type)
    {
        // Slots pushed above the produced one since it was pushed.
        var above = 0;
        for (var j = producer + 1; j < count && j <= producer + RESULT_REACH; j++)
        {
            if (target[j]) return false;
            ref var r = ref Record(j);
            if (Effect(ref r, out var pop, out var push, out var flow) != null) return false;
            if (pop > above) return TakesByValue(ref r, pop - 1 - above, type);
            if (flow != Flow.Next) return false;
            above += push - pop;
        }
        return false;
    }

    static bool IsInterfaceCall(vm_method_native m) => m.mInterfaceIndex >= 0 || m.mDeclareType is vm_type_interface;

    /// <summary>True when operand <paramref name="position"/> (0 the lowest) of the record is read as a value of the structure.</summary>
    static bool TakesByValue(ref vm_instruction r, int position, vm_type type)
    {
        switch (r.opcode)
        {
            case vm_opcode.Pop:
                return true;
            case vm_opcode.Ldfld_proxy_v: case vm_opcode.Ldfld_proxy_o:
                return r.flags != PROXY_STATIC;
            case vm_opcode.Ldfld_N:
                return true;
            case vm_opcode.Stfld_proxy:
                return r.flags != PROXY_STATIC && position == 0;
            case vm_opcode.Stfld_N:
                return position == 0;
            case vm_opcode.Call_proxy_v: case vm_opcode.Call_proxy_o: case vm_opcode.Call_N:
            case vm_opcode.New_proxy: case vm_opcode.Newobj_N:
            {
                var m = (vm_method_native)vm_environment.Methods[r.I4]!;
                // An interface method may be a script's, which gets the box itself and may keep it.
                if (IsInterfaceCall(m)) return false;
                // A receiver of the structure's own method runs on the box in place; a parameter of exactly its type is a copy.
                if (!m.IsStatic && !m.mIsConstructor)
                {
                    if (position == 0) return m.mDeclareType == type;
                    position--;
                }
                return m.Parameters != null && position < m.Parameters.Length && m.Parameters[position] == type;
            }
            default:
                return false;
        }
    }
}

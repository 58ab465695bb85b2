public sealed partial class vm_loader
{
    /// <summary>File opcodes without operands that keep their name as runtime opcodes.</summary>
    static readonly vm_opcode[] s_sameName = BuildSameName();

    /// <summary>
    /// Pairs the two enums by member name, so renaming a member in just one of them loses its
    /// mapping. The table also serves opcodes with an operand, such as Call and Br.
    /// </summary>
    static vm_opcode[] BuildSameName()
    {
        var table = new vm_opcode[256];
        // 255 stays in each entry for which no runtime opcode of the same name is found.
        Array.Fill(table, (vm_opcode)255);
        foreach (var op in Enum.GetValues<vm_opcode_info>())
        {
            if (Enum.TryParse<vm_opcode>(op.ToString(), out var rt)) table[(byte)op] = rt;
        }
        return table;
    }

    /// <summary>
    /// The runtime instruction of a file opcode whose operand lies in the opcode itself (such as <c>Ldc_2</c>);
    /// false, with a cleared record, for the rest: those whose operand follows, and those that keep their name with none.
    /// </summary>
    public static bool FoldShortForm(vm_opcode_info op, out vm_instruction_info ins)
    {
        // Clearing comes before the switch because LoadInstruction relies on it: on false it fills
        // only the fields its opcode needs.
        ins = default;
        var b = (byte)op;
        switch (op)
        {
            case vm_opcode_info.Ldarg_0: case vm_opcode_info.Ldarg_1: case vm_opcode_info.Ldarg_2: case vm_opcode_info.Ldarg_3:
                // The slot is the distance from the first opcode of the group, so Ldarg_2 gives
                // Ldarg with I4 = 2. The members of such a group must keep consecutive values.
                Set(ref ins, vm_opcode.Ldarg, op - vm_opcode_info.Ldarg_0); break;
            // Ldloc_0 is left to the default case of LoadInstruction, where the cleared operand
            // already is 0; Ldc_0 goes the same way.
            case vm_opcode_info.Ldloc_1: case vm_opcode_info.Ldloc_2: case vm_opcode_info.Ldloc_3:
                Set(ref ins, s_sameName[b], op - vm_opcode_info.Ldloc_0); break;
            case vm_opcode_info.Stloc_0: case vm_opcode_info.Stloc_1: case vm_opcode_info.Stloc_2: case vm_opcode_info.Stloc_3:
                Set(ref ins, vm_opcode.Stloc_V, op - vm_opcode_info.Stloc_0); break;
            case vm_opcode_info.DupStloc_0: Set(ref ins, vm_opcode.DupStloc_V, 0); break;
            case vm_opcode_info.DupStloc_1: Set(ref ins, vm_opcode.DupStloc_V, 1); break;
            case vm_opcode_info.DupStloc_2: Set(ref ins, vm_opcode.DupStloc_V, 2); break;
            case vm_opcode_info.DupStloc_3: Set(ref ins, vm_opcode.DupStloc_V, 3); break;
            case vm_opcode_info.DupStloc_4: Set(ref ins, vm_opcode.DupStloc_V, 4); break;
            case vm_opcode_info.Ldc_M1: Set(ref ins, vm_opcode.Ldc_M1, -1); break;
            case >= vm_opcode_info.Ldc_1 and <= vm_opcode_info.Ldc_8:
                // The constant is also kept in I4, so Ldc_5 keeps its own opcode and carries 5.
                Set(ref ins, s_sameName[b], op - vm_opcode_info.Ldc_0); break;
            // A single slot becomes Ldc_0 with operand 0, not a count of 1. Two slots have an
            // opcode of their own, and three or four use the general Alloc with the count in I4.
            case vm_opcode_info.Alloc_1: Set(ref ins, vm_opcode.Ldc_0, 0); break;
            case vm_opcode_info.Alloc_2: Set(ref ins, vm_opcode.Alloc_2, 2); break;
            case vm_opcode_info.Alloc_3: Set(ref ins, vm_opcode.Alloc, 3); break;
            case vm_opcode_info.Alloc_4: Set(ref ins, vm_opcode.Alloc, 4); break;
            case >= vm_opcode_info.Ret_0 and <= vm_opcode_info.Ret_3:
                Set(ref ins, vm_opcode.Ret, op - vm_opcode_info.Ret_0); break;
            case >= vm_opcode_info.Ret_V0 and <= vm_opcode_info.Ret_V3:
                Set(ref ins, vm_opcode.Ret_V, op - vm_opcode_info.Ret_V0); break;
            case vm_opcode_info.ConcatString_2: Set(ref ins, vm_opcode.ConcatString, 2); break;
            case vm_opcode_info.ConcatString_3: Set(ref ins, vm_opcode.ConcatString, 3); break;
            case vm_opcode_info.ConcatString_4: Set(ref ins, vm_opcode.ConcatString, 4); break;
            // Floating constants of either width end up as Ldc_R8, so the runtime needs one opcode
            // for them.
            case vm_opcode_info.Ldc_RM1: SetR8(ref ins, -1.0); break;
            case vm_opcode_info.Ldc_R0: SetR8(ref ins, 0.0); break;
            case vm_opcode_info.Ldc_R1: SetR8(ref ins, 1.0); break;
            case vm_opcode_info.Ldc_R2: SetR8(ref ins, 2.0); break;
            case vm_opcode_info.Ldc_Rhalf: SetR8(ref ins, 0.5); break;
            default:
                return false;
        }
        return true;
    }

    /// <summary>
    /// Reads one opcode byte and the operands that belong to it. The stream has no instruction
    /// lengths, so each case must consume exactly what its opcode carries, or everything after it
    /// is misread. Tokens stay module-local here.
    /// </summary>
    public void LoadInstruction(ref vm_instruction_info ins)
    {
        var b = ReadByte();
        // Ret_V3 is the highest opcode accepted; a file opcode added above it needs this bound
        // raised.
        if (b > (byte)vm_opcode_info.Ret_V3) throw new InvalidDataException("未知命令：" + b);
        var op = (vm_opcode_info)b;
        if (FoldShortForm(op, out ins)) return;
        switch (op)
        {
            case vm_opcode_info.Alloc: case vm_opcode_info.Ldarg: case vm_opcode_info.Ldarga:
            case vm_opcode_info.Ldloc: case vm_opcode_info.Ldloca: case vm_opcode_info.Ret: case vm_opcode_info.Ret_V:
            case vm_opcode_info.ConcatString:
            case vm_opcode_info.Call: case vm_opcode_info.Callvirt: case vm_opcode_info.Ldftn:
            case vm_opcode_info.Ldvirtftn: case vm_opcode_info.Newobj:
            case vm_opcode_info.Ldfld: case vm_opcode_info.Ldflda: case vm_opcode_info.Ldsfld:
            case vm_opcode_info.Ldsflda: case vm_opcode_info.Stfld: case vm_opcode_info.Stsfld:
            case vm_opcode_info.Ldtype: case vm_opcode_info.Newarr: case vm_opcode_info.Newdel:
            case vm_opcode_info.Initobj: case vm_opcode_info.Castclass: case vm_opcode_info.Isinst:
            case vm_opcode_info.Unbox_Any: case vm_opcode_info.Ldelema: case vm_opcode_info.Ldelem_Any:
            case vm_opcode_info.Stelem_Any: case vm_opcode_info.Box_Any: case vm_opcode_info.Ldstr:
                // Slots, counts and tokens are unsigned in the file; the cast keeps the bits, and
                // U4 reads them back.
                Set(ref ins, s_sameName[b], (int)ReadUInt()); break;
            case vm_opcode_info.Starg: Set(ref ins, vm_opcode.Starg_V, (int)ReadUInt()); break;
            case vm_opcode_info.Stloc: Set(ref ins, vm_opcode.Stloc_V, (int)ReadUInt()); break;
            case vm_opcode_info.DupStloc: Set(ref ins, vm_opcode.DupStloc_V, (int)ReadUInt()); break;
            case vm_opcode_info.Ldc_I4: Set(ref ins, vm_opcode.Ldc_I4, ReadInt()); break;
            case vm_opcode_info.Ldc_I8:
                ins.opcode = vm_opcode.Ldc_I8;
                ins.I8 = ReadLong();
                break;
            // Widening a float to double is exact, so no precision is lost.
            case vm_opcode_info.Ldc_R4: SetR8(ref ins, ReadFloat()); break;
            case vm_opcode_info.Ldc_R8: SetR8(ref ins, ReadDouble()); break;
            case >= vm_opcode_info.Br and <= vm_opcode_info.Bne_S: case vm_opcode_info.Finally:
                // Distances are signed, so a branch can go backwards. They are stored as read,
                // whereas LoadModule scales the switch entries to bytes.
                Set(ref ins, s_sameName[b], ReadInt()); break;
            case vm_opcode_info.Switch:
                // First the index of the first entry in the module's switch table, then the number
                // of entries.
                Set(ref ins, vm_opcode.Switch, (int)ReadUInt());
                ins.H4 = (int)ReadUInt();
                break;
            case vm_opcode_info.Initarr:
                // The order in the file is type, start in the binary table, byte count.
                Set(ref ins, vm_opcode.Initarr, (int)ReadUInt());
                ins.H4 = (int)ReadUInt();
                var bytes = ReadUInt();
                // The record keeps the byte count in 16 bits; a larger count would silently shrink.
                if (bytes > ushort.MaxValue) throw new InvalidDataException($"数组初始化数据过长：{bytes}");
                ins.exten = (ushort)bytes;
                break;
            default:
                // Nothing follows the opcode byte in the file, and the operand is still zero from
                // FoldShortForm.
                ins.opcode = s_sameName[b];
                break;
        }
    }

    /// <summary>
    /// Leaves H4, exten and flags alone; callers that need them set them afterwards.
    /// </summary>
    static void Set(ref vm_instruction_info ins, vm_opcode op, int i4)
    {
        ins.opcode = op;
        ins.I4 = i4;
    }

    /// <summary>
    /// R8 covers both I4 and H4, so neither may be written after this call.
    /// </summary>
    static void SetR8(ref vm_instruction_info ins, double value)
    {
        ins.opcode = vm_opcode.Ldc_R8;
        ins.R8 = value;
    }
}

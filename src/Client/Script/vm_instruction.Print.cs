/*
 * Turns one record of script code into a line of a text listing, appended to the caller's
 * StringBuilder. Print writes the record's index and mnemonic, then picks by opcode which operand
 * field to read and how to show it. Branch distances become record indexes, and tokens become
 * names through the shared tables of vm_environment, read at the moment of printing. An operand
 * that no table entry answers to prints as ???, so a bad token does not stop the listing.
 * Mnemonics come from an array built once, except for fused records, which are named by the kind
 * held in flags.
 */
using System.Globalization;
using System.Text;

public partial struct vm_instruction
{
    /// <summary>Appends the listing line of this linked record, found <paramref name="offset"/> bytes into its method.</summary>
    public readonly void Print(StringBuilder sb, int offset)
    {
        // Dividing by SIZE gives the record's index in its method, the same numbering PrintLabel
        // uses, so a printed target can be matched to its line.
        sb.Append("VM").Append(offset / SIZE).Append(":\t").Append(Mnemonic());
        switch (opcode)
        {
            // Relies on the declaration order of vm_fused: each kind between these two keeps a
            // byte distance in I4. A kind inserted here without one would print a false target.
            case vm_opcode.Fused when (vm_fused)flags is >= vm_fused.BrLocLoc_Blt and <= vm_fused.AddBrLen_Ble:
                PrintLabel(sb, offset, I4);
                break;
            case vm_opcode.Fused when (vm_fused)flags is >= vm_fused.BrC_I4_Blt and <= vm_fused.BrC_R_Bge:
                // These kinds count the distance in records, so it is scaled to bytes for
                // PrintLabel. The cast to short restores the sign: 0xFFFE is -2, and at record 5
                // that prints VM4 (5 + 1 - 2).
                PrintLabel(sb, offset, (short)exten * SIZE);
                break;
            case vm_opcode.Ldarg or vm_opcode.Ldarg_O or vm_opcode.Ldarga or vm_opcode.Ldloc or vm_opcode.Ldloca or vm_opcode.Starg_V or vm_opcode.Starg_O
                or vm_opcode.Stloc_V or vm_opcode.Stloc_O or vm_opcode.DupStloc_V or vm_opcode.DupStloc_O or vm_opcode.Ldarga_O
                or vm_opcode.Ldloc_v or vm_opcode.Ldloc_o:
                sb.Append(U4);
                // No space comes first, so the number joins the mnemonic: U4 of 2 prints Ldarg2 or
                // Stloc.2.
                break;
            case vm_opcode.Alloc or vm_opcode.Ldc_I4 or vm_opcode.ConcatString:
                sb.Append(' ').Append(I4);
                break;
            case vm_opcode.Ldc_I8:
                sb.Append(' ').Append(I8);
                break;
            case vm_opcode.Ldc_R8:
                sb.Append(' ').Append(R8.ToString(CultureInfo.InvariantCulture));
                break;
            case vm_opcode.Ret or vm_opcode.Ret_V or vm_opcode.Ret_O:
                sb.Append(' ').Append(U4);
                break;
            case >= vm_opcode.Br and <= vm_opcode.Bne_S:
            case vm_opcode.Finally:
                PrintLabel(sb, offset, I4);
                break;
            case vm_opcode.Switch:
                sb.Append(" [");
                // H4 is the number of targets and I4 the index of the first in the shared
                // SwitchTable: I4 of 10 with H4 of 3 reads entries 10 to 12.
                for (var i = 0; i < H4; i++)
                {
                    if (i > 0) sb.Append(',');
                    var entry = I4 + i;
                    // Tested against SwitchSize, not the array's length, since the slots past it
                    // are spare room that would print as real targets. The negative test also
                    // catches a sum that wrapped.
                    if (entry < 0 || entry >= vm_environment.SwitchSize)
                    {
                        sb.Append("???");
                        continue;
                    }
                    // Entries are byte distances from the record after the switch; the sum is done
                    // in long so that it cannot overflow.
                    sb.Append("VM").Append(((long)offset + SIZE + vm_environment.SwitchTable[entry]) / SIZE);
                }
                sb.Append(']');
                break;
            case vm_opcode.Ldstr or vm_opcode.Error:
                PrintString(sb, U4);
                break;
            case vm_opcode.Ldtype or vm_opcode.Newarr or vm_opcode.Newdel or vm_opcode.Initobj or vm_opcode.Castclass or vm_opcode.Isinst
                or vm_opcode.Unbox_Any or vm_opcode.Box_Any:
                PrintType(sb, U4);
                break;
            case vm_opcode.Initarr:
                if (Lookup(vm_environment.Types, vm_environment.TypeSize, U4) is { } element) sb.Append('.').Append(element.FullName);
                else sb.Append(" ???");
                sb.Append(" binary[").Append(H4).Append(',').Append(exten).Append(']');
                break;
            case vm_opcode.Ldfld or vm_opcode.Ldflda or vm_opcode.Ldsfld or vm_opcode.Ldsflda or vm_opcode.Stfld or vm_opcode.Stsfld
                or vm_opcode.Ldfld_S or vm_opcode.Ldflda_S or vm_opcode.Ldsfld_S or vm_opcode.Ldsflda_S
                or vm_opcode.Ldfld_N or vm_opcode.Ldflda_N or vm_opcode.Ldsfld_N or vm_opcode.Ldsflda_N or vm_opcode.Stfld_N or vm_opcode.Stsfld_N
                or vm_opcode.Ldfld_O or vm_opcode.Ldsfld_O or vm_opcode.Stfld_O or vm_opcode.Stsfld_O
                or vm_opcode.Ldfld_proxy_v or vm_opcode.Ldfld_proxy_o or vm_opcode.Stfld_proxy:
                PrintField(sb, U4);
                break;
            case vm_opcode.Call or vm_opcode.Callvirt or vm_opcode.Ldftn or vm_opcode.Ldvirtftn or vm_opcode.Newobj or vm_opcode.New_proxy
                or vm_opcode.Newobj_N or vm_opcode.Ldvirtftn_N or vm_opcode.Call_N or vm_opcode.Call_proxy_v or vm_opcode.Call_proxy_o
                or vm_opcode.Invoke:
                PrintMethod(sb, U4);
                break;
        }
        sb.Append("\r\n");
    }

    static readonly string[] mMnemonics = MakeMnemonics();

    static string[] MakeMnemonics()
    {
        var names = new string[256];
        for (var i = 0; i < names.Length; i++)
        {
            var op = (vm_opcode)i;
            // Forms that share a name here look alike in the listing. A value with no enum member
            // prints as its decimal number.
            names[i] = op switch
            {
                vm_opcode.Starg_V or vm_opcode.Starg_O => "Starg.",
                vm_opcode.Stloc_V or vm_opcode.Stloc_O => "Stloc.",
                vm_opcode.DupStloc_V or vm_opcode.DupStloc_O => "DupStloc.",
                vm_opcode.Ldarg_O => "Ldarg",
                _ => Enum.IsDefined(op) ? op.ToString().Replace('_', '.') : i.ToString(CultureInfo.InvariantCulture),
            };
        }
        return names;
    }

    public static string Mnemonic(vm_opcode opcode) => mMnemonics[(byte)opcode];

    /// <summary>The mnemonic of a record, a fused one named by its kind ("Fused.IncLoc").</summary>
    public readonly string Mnemonic() =>
        opcode == vm_opcode.Fused ? "Fused." + (Enum.IsDefined((vm_fused)flags) ? ((vm_fused)flags).ToString().Replace('_', '.') : flags.ToString(CultureInfo.InvariantCulture))
        : Mnemonic(opcode);

    /// <summary>A branch target: the record <paramref name="distance"/> bytes after the one following the branch.</summary>
    public static void PrintLabel(StringBuilder sb, int offset, int distance) =>
        sb.Append(" VM").Append(((long)offset + SIZE + distance) / SIZE);

    public static void PrintString(StringBuilder sb, uint token)
    {
        if (Lookup(vm_environment.Strings, vm_environment.StringSize, token) is { } s) sb.Append(" \"").Append(s).Append('"');
        else sb.Append(" ???");
    }

    public static void PrintType(StringBuilder sb, uint token)
    {
        if (Lookup(vm_environment.Types, vm_environment.TypeSize, token) is { } t) sb.Append(' ').Append(t.FullName);
        else sb.Append(" ???");
    }

    public static void PrintField(StringBuilder sb, uint token)
    {
        if (Lookup(vm_environment.Fields, vm_environment.FieldSize, token) is { } f) sb.Append(' ').Append(f.DeclareType.FullName).Append("::").Append(f.Name);
        else sb.Append(" ???");
    }

    public static void PrintMethod(StringBuilder sb, uint token)
    {
        if (Lookup(vm_environment.Methods, vm_environment.MethodSize, token) is { } m) sb.Append(' ').Append(m.FullName);
        else sb.Append(" ???");
    }

    /// <summary>
    /// Token 0 means none, as the tables fill from index 1, and size is the used count: with size
    /// 5, tokens 1 to 4 are read, while 0 and 5 give null.
    /// </summary>
    static T? Lookup<T>(T?[] table, uint size, uint token) where T : class => token > 0 && token < size ? table[token] : null;
}

/*
 * Turns a module's type, field and method records into file bytes, with deflating as a last step.
 * A caller that changes the records runs BuildTables first and takes method and field operands
 * from the result, because writing copies operand indexes as they stand. WriteUnpacked collects
 * the names, then emits header, strings, types with their methods, switch table and binary table
 * through one ModuleEncoding; both Write overloads deflate what it returns. WriteInstruction picks
 * a compact form for each instruction and rejects one whose operands that form would lose. The
 * encoding has no section offsets, so the order of the writes is itself the format.
 */
using System.IO.Compression;

namespace ModuleWriter;

/// <summary>
/// Serialises a module image (<see cref="vm_module_info"/> with its type, field and method
/// records) into the module file format: the unpacked bytes, or those bytes raw-deflated as the
/// machine loads them. The records are the ones the machine's reader produces, so a file read
/// and written again gives the same records.
/// </summary>
/// <remarks>
/// Operands that name tables are indexes: a method index counts <see cref="vm_module_info.MethodTable"/>
/// in the order <see cref="BuildTables"/> gives (type by type, each type's methods in order), a field
/// index likewise (each type's instance fields, then its static fields), a type index counts
/// <see cref="vm_module_info.Types"/>, and a string index counts <see cref="vm_module_info.StringTable"/>.
/// Names of records that are not in the string table are appended to it when written, so existing
/// string indexes keep their meaning. Switch entries are byte distances (instruction distances x 12),
/// as the reader gives them.
/// </remarks>
public static class ModuleFileWriter
{
    /// <summary>
    /// Pairs opcodes that have the same name in both enums. Opcodes whose names differ, such as
    /// Stloc_V and Stloc, are paired by hand in WriteInstruction.
    /// </summary>
    static readonly Dictionary<vm_opcode, vm_opcode_info> s_plain = BuildPlain();

    static Dictionary<vm_opcode, vm_opcode_info> BuildPlain()
    {
        var map = new Dictionary<vm_opcode, vm_opcode_info>();
        // Matching goes by exact name, so the numeric values of the two enums may differ. A name
        // found in only one of them gets no entry, and renaming a member in one enum silently
        // drops its pair.
        foreach (var op in Enum.GetValues<vm_opcode_info>())
        {
            if (Enum.TryParse<vm_opcode>(op.ToString(), out var rt)) map.TryAdd(rt, op);
        }
        return map;
    }

    /// <summary>
    /// Fills <see cref="vm_module_info.MethodTable"/> and <see cref="vm_module_info.FieldTable"/>
    /// from the type records, sets every record's <c>Token</c> to its index and
    /// <c>DeclaringModule</c>, <c>DeclareType</c> to their owners, as the reader does. Call it
    /// before computing method or field operands.
    /// </summary>
    public static void BuildTables(vm_module_info module)
    {
        // Both lists are rebuilt from the type records on each call. Adding a method to an early
        // type therefore shifts the index of each later method, and operands computed before that
        // become stale.
        var methods = new List<vm_method_info>();
        var fields = new List<vm_field_info>();
        for (var i = 0; i < module.Types.Length; i++)
        {
            var t = module.Types[i];
            t.Token = (uint)i;
            t.DeclaringModule = module;
            // Instance fields come before static ones, matching the order in which WriteUnpacked
            // emits them. If type 0 has two instance fields and one static field, they get 0, 1
            // and 2, and the first field of type 1 gets 3.
            foreach (var f in t.Fields ?? []) { f.DeclareType = t; fields.Add(f); }
            foreach (var f in t.StaticFields ?? []) { f.DeclareType = t; fields.Add(f); }
            foreach (var m in t.Methods ?? []) { m.DeclareType = t; methods.Add(m); }
        }
        for (var i = 0; i < methods.Count; i++) methods[i].Token = (uint)i;
        for (var i = 0; i < fields.Count; i++) fields[i].Token = (uint)i;
        module.MethodTable = methods.ToArray();
        module.FieldTable = fields.ToArray();
    }

    /// <summary>The index of <paramref name="text"/> in the module's string table, appending it when absent.</summary>
    public static int AddString(vm_module_info module, string text)
    {
        // The result is the zero-based index that a string operand holds; name references inside
        // the file are one higher. If the text occurs twice, the first index is returned.
        // Appending replaces the array, so a reference to the old StringTable taken earlier does
        // not see the new entry.
        var i = Array.IndexOf(module.StringTable, text);
        if (i >= 0) return i;
        module.StringTable = [.. module.StringTable, text];
        return module.StringTable.Length - 1;
    }

    /// <summary>The module file as the machine loads it: the unpacked bytes, raw-deflated.</summary>
    public static byte[] Write(vm_module_info module)
    {
        var output = new MemoryStream();
        Write(module, output);
        return output.ToArray();
    }

    /// <summary>Writes the raw-deflated module file to <paramref name="output"/>, which stays open.</summary>
    public static void Write(vm_module_info module, Stream output)
    {
        // Encoding finishes before the stream is touched, so a module that is rejected with an
        // exception leaves the output as it was.
        var bytes = WriteUnpacked(module);
        // Disposal at the end of the method writes the last deflate block; leaveOpen keeps that
        // from closing the caller's stream.
        using var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true);
        deflate.Write(bytes);
    }

    /// <summary>Raw-deflates bytes, for tests that build or damage unpacked modules by hand.</summary>
    public static byte[] Deflate(ReadOnlySpan<byte> unpacked)
    {
        var output = new MemoryStream();
        // The compressor must be disposed before ToArray, or the bytes it still holds would be
        // missing from the result.
        using (var deflate = new DeflateStream(output, CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(unpacked);
        return output.ToArray();
    }

    /// <summary>The unpacked bytes of the module file.</summary>
    /// <exception cref="ArgumentException">A record refers to a type outside the module, or an instruction
    /// carries an operand the file cannot hold.</exception>
    public static byte[] WriteUnpacked(vm_module_info module)
    {
        // Works on a copy: names added below go into the file, while module.StringTable itself
        // stays unchanged.
        var strings = new List<string?>(module.StringTable);
        var stringIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < strings.Count; i++)
        {
            // Null entries keep their position but get no lookup entry. For duplicate texts TryAdd
            // keeps the lowest index.
            if (strings[i] is { } s) stringIndex.TryAdd(s, i);
        }
        // Types are told apart by reference, so two records with equal contents remain two types.
        // Listing the same record twice makes Add throw an ArgumentException.
        var typeIndex = new Dictionary<vm_type_info, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < module.Types.Length; i++) typeIndex.Add(module.Types[i], i);

        // Names first, so the string table is complete before it is written.
        void Note(string? s)
        {
            if (s != null && !stringIndex.ContainsKey(s))
            {
                // The count is read before the append, so it equals the position the string is
                // about to take: with five strings present, the new one gets index 5.
                stringIndex.Add(s, strings.Count);
                strings.Add(s);
            }
        }
        // Each name that StringRef writes further down has to be noted here first; otherwise its
        // dictionary lookup throws. A new name field in the format needs a line in both places.
        Note(module.Name);
        foreach (var t in module.Types)
        {
            Note(t.Namespace);
            Note(t.Name);
            foreach (var f in t.Fields ?? []) Note(f.Name);
            foreach (var f in t.StaticFields ?? []) Note(f.Name);
            foreach (var m in t.Methods ?? [])
            {
                Note(m.File);
                Note(m.Name);
            }
        }

        var w = new ModuleEncoding();
        // Zero stands for null and other values are the index plus one, so index 0 is written as
        // 1. An empty string has its own table entry and stays distinct from null.
        void StringRef(string? s) => w.WriteVarUInt(s == null ? 0u : (uint)stringIndex[s] + 1);
        // Uses the same shift as StringRef: 0 for no type, otherwise index plus one. A record that
        // is missing from module.Types cannot be expressed and throws.
        void TypeRef(vm_type_info? t)
        {
            if (t == null)
            {
                w.WriteVarUInt(0);
                return;
            }
            if (!typeIndex.TryGetValue(t, out var k)) throw new ArgumentException($"Type record {t} is not in the module.");
            w.WriteVarUInt((uint)k + 1);
        }
        void TypeList(vm_type_info?[]? list)
        {
            // A null list and an empty one both become a count of 0. Null elements inside a list
            // are kept, each as a 0 reference.
            w.WriteVarUInt((uint)(list?.Length ?? 0));
            foreach (var t in list ?? []) TypeRef(t);
        }

        w.WriteUInt32(vm_module_info.MAGIC);
        w.WriteUInt32(module.Time);
        // The count includes the names added above. It must precede the strings, as they carry no
        // other end mark for the table.
        w.WriteVarUInt((uint)strings.Count);
        // A null entry is written as an empty string so that the indexes after it do not move.
        foreach (var s in strings) w.WriteCString(s ?? "");
        StringRef(module.Name);
        w.WriteVarUInt((uint)module.Types.Length);
        foreach (var t in module.Types)
        {
            w.WriteVarUInt(t.Flags);
            TypeRef(t.BaseType);
            TypeRef(t.InterfaceType);
            TypeRef(t.DeclaringType);
            StringRef(t.Namespace);
            StringRef(t.Name);
            TypeList(t.GenericArguments);
            // Each list has its own count, instance fields first. Swapping them would break field
            // operands, which follow the order set in BuildTables.
            foreach (var list in new[] { t.Fields, t.StaticFields })
            {
                w.WriteVarUInt((uint)(list?.Length ?? 0));
                foreach (var f in list ?? [])
                {
                    StringRef(f.Name);
                    // An enum's fields store their constant in the place where other fields store
                    // a type reference, so the type's IsEnum decides how these bytes are to be
                    // read.
                    if (t.IsEnum) w.WriteZigZag(f.Value);
                    else TypeRef(f.Type);
                }
            }
            w.WriteVarUInt((uint)(t.Methods?.Length ?? 0));
            foreach (var m in t.Methods ?? [])
            {
                StringRef(m.File);
                w.WriteVarUInt((uint)m.StartLine);
                StringRef(m.Name);
                TypeList(m.GenericParameters);
                TypeRef(m.ReturnType);
                w.WriteVarUInt(m.Flags);
                TypeList(m.Parameters);
                // This counts instructions, not bytes; their encoded lengths vary, so the end is
                // found only by decoding each one.
                w.WriteVarUInt((uint)(m.Instructions?.Length ?? 0));
                foreach (var ins in m.Instructions ?? []) WriteInstruction(w, ins, m);
                w.WriteVarUInt((uint)(m.ExceptionHandlers?.Length ?? 0));
                foreach (var h in m.ExceptionHandlers ?? [])
                {
                    w.WriteVarUInt((uint)h.TryStart);
                    w.WriteVarUInt((uint)h.TryEnd);
                    TypeRef(h.Type);
                    w.WriteVarUInt((uint)h.Handler);
                }
                TypeList(m.Locals);
                // Null and empty debug tables both give length 0. The bytes themselves are copied
                // without being checked against the instructions.
                w.WriteVarUInt((uint)(m.Debug?.Length ?? 0));
                if (m.Debug != null) w.WriteBytes(m.Debug);
            }
        }
        w.WriteVarUInt((uint)module.SwitchTable.Length);
        foreach (var entry in module.SwitchTable)
        {
            // Entries are stored in instructions rather than bytes. With a size of 12, an entry of
            // -24 becomes -2, which zigzag writes as 3; an entry of 20 leaves a remainder and
            // throws, since the division would lose it.
            if (entry % vm_instruction.SIZE != 0) throw new ArgumentException($"Switch entry {entry} is not a multiple of {vm_instruction.SIZE}.");
            w.WriteZigZag(entry / vm_instruction.SIZE);
        }
        w.WriteVarUInt((uint)module.BinaryTable.Length);
        w.WriteBytes(module.BinaryTable);
        return w.ToArray();
    }

    /// <summary>
    /// Writes one decoded instruction as the shortest file form that decodes back to the same record.
    /// </summary>
    static void WriteInstruction(ModuleEncoding w, vm_instruction_info ins, vm_method_info method)
    {
        // Mirrors what the emitted bytes can convey. Each branch below records here the operands
        // it has written or implied, and the comparison at the end finds those left out.
        var carried = new vm_instruction_info { opcode = ins.opcode };
        void Op(vm_opcode_info op) => w.WriteByte((byte)op);
        // The operand goes out unsigned, so a value below 128 takes one byte after the opcode.
        void Index(vm_opcode_info op)
        {
            Op(op);
            w.WriteVarUInt(ins.U4);
            carried.I4 = ins.I4;
        }
        // The operand is implied by the opcode byte, and the instruction takes a single byte. The
        // value passed must be the one that the opcode stands for, as it is what the final check
        // compares.
        void Folded(vm_opcode_info op, int value)
        {
            Op(op);
            carried.I4 = value;
        }

        // Guarded cases handle small operands and must stay ahead of the general case for the same
        // opcode. Ldarg with operand 2 becomes the single byte Ldarg_0 + 2, while operand 5 fails
        // the guard and is written as Ldarg followed by 5.
        switch (ins.opcode)
        {
            case vm_opcode.Ldarg when ins.I4 is >= 0 and <= 3: Folded(vm_opcode_info.Ldarg_0 + (byte)ins.I4, ins.I4); break;
            // Here the slot number is part of the opcode, and the record must also hold it in I4:
            // Ldloc_2 with another I4 is rejected by the final check.
            case vm_opcode.Ldloc_0: case vm_opcode.Ldloc_1: case vm_opcode.Ldloc_2: case vm_opcode.Ldloc_3:
                Folded(vm_opcode_info.Ldloc_0 + (byte)(ins.opcode - vm_opcode.Ldloc_0), ins.opcode - vm_opcode.Ldloc_0); break;
            case vm_opcode.Stloc_V when ins.I4 is >= 0 and <= 3: Folded(vm_opcode_info.Stloc_0 + (byte)ins.I4, ins.I4); break;
            case vm_opcode.Stloc_V: Index(vm_opcode_info.Stloc); break;
            case vm_opcode.DupStloc_V when ins.I4 is >= 0 and <= 4:
                // Each form is named instead of computed from DupStloc_0, so this case does not
                // depend on those members being consecutive.
                Folded(ins.I4 switch
                {
                    0 => vm_opcode_info.DupStloc_0, 1 => vm_opcode_info.DupStloc_1, 2 => vm_opcode_info.DupStloc_2,
                    3 => vm_opcode_info.DupStloc_3, _ => vm_opcode_info.DupStloc_4,
                }, ins.I4);
                break;
            case vm_opcode.DupStloc_V: Index(vm_opcode_info.DupStloc); break;
            case vm_opcode.Starg_V: Index(vm_opcode_info.Starg); break;
            case vm_opcode.Ldc_M1: Folded(vm_opcode_info.Ldc_M1, -1); break;
            case >= vm_opcode.Ldc_1 and <= vm_opcode.Ldc_8:
                // The byte is counted from Ldc_1 but the value from Ldc_0, so Ldc_3 gives the file
                // form Ldc_1 + 2 and the operand 3. This relies on Ldc_0 to Ldc_8 being
                // consecutive.
                Folded(vm_opcode_info.Ldc_1 + (byte)(ins.opcode - vm_opcode.Ldc_1), ins.opcode - vm_opcode.Ldc_0); break;
            case vm_opcode.Alloc_2: Folded(vm_opcode_info.Alloc_2, 2); break;
            case vm_opcode.Alloc when ins.I4 is 3 or 4: Folded(ins.I4 == 3 ? vm_opcode_info.Alloc_3 : vm_opcode_info.Alloc_4, ins.I4); break;
            case vm_opcode.Ret when ins.I4 is >= 0 and <= 3: Folded(vm_opcode_info.Ret_0 + (byte)ins.I4, ins.I4); break;
            case vm_opcode.Ret_V when ins.I4 is >= 0 and <= 3: Folded(vm_opcode_info.Ret_V0 + (byte)ins.I4, ins.I4); break;
            case vm_opcode.ConcatString when ins.I4 is >= 2 and <= 4:
                // The forms are not evenly spaced: counts 2, 3 and 4 map to offsets 0, 2 and 3
                // from ConcatString_2.
                Folded(vm_opcode_info.ConcatString_2 + (byte)(ins.I4 == 2 ? 0 : ins.I4 == 3 ? 2 : 3), ins.I4); break;
            case vm_opcode.Alloc: case vm_opcode.Ldarg: case vm_opcode.Ldarga: case vm_opcode.Ldloc: case vm_opcode.Ldloca:
            case vm_opcode.Ret: case vm_opcode.Ret_V: case vm_opcode.ConcatString:
            case vm_opcode.Call: case vm_opcode.Callvirt: case vm_opcode.Ldftn: case vm_opcode.Ldvirtftn: case vm_opcode.Newobj:
            case vm_opcode.Ldfld: case vm_opcode.Ldflda: case vm_opcode.Ldsfld: case vm_opcode.Ldsflda:
            case vm_opcode.Stfld: case vm_opcode.Stsfld:
            case vm_opcode.Ldtype: case vm_opcode.Newarr: case vm_opcode.Newdel: case vm_opcode.Initobj:
            case vm_opcode.Castclass: case vm_opcode.Isinst: case vm_opcode.Unbox_Any: case vm_opcode.Ldelema:
            case vm_opcode.Ldelem_Any: case vm_opcode.Stelem_Any: case vm_opcode.Box_Any: case vm_opcode.Ldstr:
                // The file opcode is found by name, so an opcode added to this list needs a member
                // of the same name in vm_opcode_info.
                Index(s_plain[ins.opcode]); break;
            case vm_opcode.Ldc_I4:
                Op(vm_opcode_info.Ldc_I4);
                w.WriteZigZag(ins.I4);
                carried.I4 = ins.I4;
                break;
            case vm_opcode.Ldc_I8:
                Op(vm_opcode_info.Ldc_I8);
                w.WriteZigZag(ins.I8);
                carried.I8 = ins.I8;
                break;
            case vm_opcode.Ldc_R8:
                // WriteDouble also writes the opcode, because that depends on the value.
                WriteDouble(w, ins.R8);
                carried.R8 = ins.R8;
                break;
            // The range depends on the declaration order of the enum. The operand is signed, hence
            // zigzag: -3 is written as 5.
            case >= vm_opcode.Br and <= vm_opcode.Bne_S: case vm_opcode.Finally:
                Op(s_plain[ins.opcode]);
                w.WriteZigZag(ins.I4);
                carried.I4 = ins.I4;
                break;
            case vm_opcode.Switch:
                Op(vm_opcode_info.Switch);
                w.WriteVarUInt(ins.U4);
                w.WriteVarUInt(ins.UH);
                carried.I4 = ins.I4;
                carried.H4 = ins.H4;
                break;
            case vm_opcode.Initarr:
                Op(vm_opcode_info.Initarr);
                w.WriteVarUInt(ins.U4);
                w.WriteVarUInt(ins.UH);
                w.WriteVarUInt(ins.exten);
                carried.I4 = ins.I4;
                carried.H4 = ins.H4;
                carried.exten = ins.exten;
                break;
            default:
                // A matching name is not enough: an opcode that takes an operand but has no case
                // above must fail here, as writing it bare would drop the operand.
                if (!s_plain.TryGetValue(ins.opcode, out var plain) || !HasNoOperand(plain))
                    throw new ArgumentException($"{method.FullName ?? method.Name}: opcode {ins.opcode} is not a module file opcode.");
                Op(plain);
                if (ins.opcode == vm_opcode.Ldc_0) carried.I4 = 0;
                break;
        }
        // An operand set in the record but not conveyed by the chosen form ends the write here.
        // The bytes already emitted sit in WriteUnpacked's local buffer, so no partial result
        // reaches the caller.
        if (!carried.Equals(ins)) throw new ArgumentException($"{method.FullName ?? method.Name}: {ins} carries operands its file form cannot hold.");
    }

    /// <summary>
    /// Lists the opcodes that the default case may write as one bare byte. The ranges follow enum
    /// order, so a member inserted inside one counts as operand-free; a member outside them is
    /// refused until it is listed.
    /// </summary>
    static bool HasNoOperand(vm_opcode_info op) => op switch
    {
        vm_opcode_info.Nop or vm_opcode_info.Ldc_0 or vm_opcode_info.Dup or vm_opcode_info.Pop or vm_opcode_info.Ldind
            or vm_opcode_info.Stind or vm_opcode_info.Throw or vm_opcode_info.Rethrow or vm_opcode_info.Ldlen
            or vm_opcode_info.Ckfinite or vm_opcode_info.Endfinally or vm_opcode_info.ToString
            or vm_opcode_info.StringLength or vm_opcode_info.Ldloc_0 => true,
        >= vm_opcode_info.Add_I4 and <= vm_opcode_info.Conv_R2U8 => true,
        >= vm_opcode_info.Unbox_Bool and <= vm_opcode_info.Unbox_Double => true,
        >= vm_opcode_info.Ldelem_Bool and <= vm_opcode_info.Ldelem_Ref => true,
        >= vm_opcode_info.Stelem_Bool and <= vm_opcode_info.Stelem_Ref => true,
        >= vm_opcode_info.Box_Bool and <= vm_opcode_info.Box_Double => true,
        >= vm_opcode_info.Ceq_I4 and <= vm_opcode_info.Clt_U8 => true,
        _ => false,
    };

    static void WriteDouble(ModuleEncoding w, double value)
    {
        var bits = BitConverter.DoubleToInt64Bits(value);
        // Compares bits, not values, because -0.0 == 0.0 is true and would lose the sign. Negative
        // zero matches no constant here and goes on to the four-byte form.
        vm_opcode_info? constant = bits switch
        {
            _ when bits == BitConverter.DoubleToInt64Bits(-1.0) => vm_opcode_info.Ldc_RM1,
            0 => vm_opcode_info.Ldc_R0,
            _ when bits == BitConverter.DoubleToInt64Bits(1.0) => vm_opcode_info.Ldc_R1,
            _ when bits == BitConverter.DoubleToInt64Bits(2.0) => vm_opcode_info.Ldc_R2,
            _ when bits == BitConverter.DoubleToInt64Bits(0.5) => vm_opcode_info.Ldc_Rhalf,
            _ => null,
        };
        if (constant is { } c)
        {
            w.WriteByte((byte)c);
            return;
        }
        var single = (float)value;
        // The short form is used only if widening the float gives back the same bits. 0.25 passes
        // and takes five bytes with its opcode; 0.1 does not and takes nine.
        if (BitConverter.DoubleToInt64Bits(single) == bits)
        {
            w.WriteByte((byte)vm_opcode_info.Ldc_R4);
            w.WriteUInt32((uint)BitConverter.SingleToInt32Bits(single));
            return;
        }
        w.WriteByte((byte)vm_opcode_info.Ldc_R8);
        w.WriteUInt64((ulong)bits);
    }
}

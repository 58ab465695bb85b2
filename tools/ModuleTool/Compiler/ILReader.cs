/*
 * Decodes a method body's bytes into a list of instructions with operands already read and jump
 * targets made absolute. Read makes one pass: it takes the opcode, consumes exactly its operand,
 * then either remembers a prefix or adds the instruction. Consuming the wrong number of bytes
 * would misread everything that follows.
 */
using System.Reflection.Metadata;

namespace ModuleTool.Compiler;

/// <summary>One decoded CIL instruction.</summary>
sealed class ILInstruction
{
    public int Offset;
    public ILOpCode Code;
    public long Int;
    public double Real;
    public int Token;
    /// <summary>
    /// Stays -1 for instructions that are not single-target branches.
    /// </summary>
    public int Target = -1;
    public int[]? SwitchTargets;
    public ILOpCode? Prefix;
    /// <summary>
    /// Meaningful only when Prefix is Constrained; otherwise it may hold the token of an earlier
    /// prefix.
    /// </summary>
    public int PrefixToken;
}

static class ILReader
{
    /// <summary>
    /// BlobReader is a struct, so the caller's own reader does not advance.
    /// </summary>
    public static List<ILInstruction> Read(BlobReader il)
    {
        var list = new List<ILInstruction>();
        ILOpCode? prefix = null;
        var prefixToken = 0;
        while (il.RemainingBytes > 0)
        {
            var offset = il.Offset;
            int b = il.ReadByte();
            // 0xFE announces a two-byte opcode: FE 01 becomes 0xFE01, which is ceq.
            var code = (ILOpCode)(b == 0xFE ? 0xFE00 | il.ReadByte() : b);
            var ins = new ILInstruction { Offset = offset, Code = code };
            if (code.IsBranch())
            {
                var d = code.GetBranchOperandSize() == 1 ? il.ReadSByte() : il.ReadInt32();
                // The distance counts from the end of the instruction, so the operand must be read
                // first. A short branch at 5 with operand 3 ends at 7 and targets 10.
                ins.Target = il.Offset + d;
            }
            else
            {
                // Opcodes not listed here are taken to have no operand.
                switch (code)
                {
                    case ILOpCode.Ldc_i4_s: ins.Int = il.ReadSByte(); break;
                    case ILOpCode.Ldarg_s or ILOpCode.Ldarga_s or ILOpCode.Starg_s or ILOpCode.Ldloc_s or ILOpCode.Ldloca_s or ILOpCode.Stloc_s:
                        ins.Int = il.ReadByte(); break;
                    case ILOpCode.Ldarg or ILOpCode.Ldarga or ILOpCode.Starg or ILOpCode.Ldloc or ILOpCode.Ldloca or ILOpCode.Stloc:
                        ins.Int = il.ReadUInt16(); break;
                    case ILOpCode.Ldc_i4: ins.Int = il.ReadInt32(); break;
                    case ILOpCode.Ldc_i8: ins.Int = il.ReadInt64(); break;
                    case ILOpCode.Ldc_r4: ins.Real = il.ReadSingle(); break;
                    case ILOpCode.Ldc_r8: ins.Real = il.ReadDouble(); break;
                    // The alignment value is dropped but must be read to keep the position right.
                    case ILOpCode.Unaligned: il.ReadByte(); break;
                    case ILOpCode.Switch:
                    {
                        var n = il.ReadInt32();
                        var rel = new int[n];
                        for (var i = 0; i < n; i++) rel[i] = il.ReadInt32();
                        // Distances count from the end of the whole table: with two entries and
                        // the opcode at 0 the base is 13, so an entry of 4 targets 17.
                        var baseOffset = il.Offset;
                        ins.SwitchTargets = rel.Select(r => baseOffset + r).ToArray();
                        break;
                    }
                    case ILOpCode.Call or ILOpCode.Callvirt or ILOpCode.Newobj or ILOpCode.Jmp or ILOpCode.Calli or ILOpCode.Ldftn or ILOpCode.Ldvirtftn
                        or ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld or ILOpCode.Ldsfld or ILOpCode.Ldsflda or ILOpCode.Stsfld
                        or ILOpCode.Ldstr or ILOpCode.Ldtoken or ILOpCode.Box or ILOpCode.Unbox or ILOpCode.Unbox_any or ILOpCode.Newarr
                        or ILOpCode.Castclass or ILOpCode.Isinst or ILOpCode.Ldelema or ILOpCode.Ldelem or ILOpCode.Stelem or ILOpCode.Ldobj
                        or ILOpCode.Stobj or ILOpCode.Cpobj or ILOpCode.Initobj or ILOpCode.Mkrefany or ILOpCode.Refanyval or ILOpCode.Sizeof
                        or ILOpCode.Constrained:
                        ins.Token = il.ReadInt32(); break;
                }
            }
            if (code is ILOpCode.Constrained or ILOpCode.Tail or ILOpCode.Volatile or ILOpCode.Readonly or ILOpCode.Unaligned)
            {
                if (code == ILOpCode.Constrained) { prefix = code; prefixToken = ins.Token; }
                else if (code == ILOpCode.Tail) prefix = code;
                // Prefixes get no list entry of their own, and the next instruction keeps its own
                // Offset, not the prefix's. Volatile, readonly and unaligned leave no trace.
                continue;
            }
            ins.Prefix = prefix;
            ins.PrefixToken = prefixToken;
            // Cleared so that a prefix applies to one instruction only.
            prefix = null;
            list.Add(ins);
        }
        return list;
    }
}

/*
 * Holds one instruction between reading and linking, laid out so that
 * vm_environment.AddInstruction can copy its first 12 bytes unchanged into the code area. The
 * operand fields overlap: a record carries either one 64-bit value or the pair I4 and H4. Moving a
 * field here means moving it in vm_instruction too.
 */
using System.Runtime.InteropServices;

/// <summary>
/// A decoded instruction: a runtime opcode with module-local operands. Its first 12 bytes are
/// exactly the runtime record (<see cref="vm_instruction"/>) that the code area holds.
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 16)]
public struct vm_instruction_info : IEquatable<vm_instruction_info>
{
    [FieldOffset(0)] public vm_opcode opcode;
    [FieldOffset(1)] public byte flags;
    [FieldOffset(2)] public ushort exten;
    [FieldOffset(4)] public int I4;
    [FieldOffset(4)] public uint U4;
    [FieldOffset(4)] public float R4;
    [FieldOffset(4)] public long I8;
    [FieldOffset(4)] public ulong U8;
    [FieldOffset(4)] public double R8;
    [FieldOffset(8)] public int H4;
    [FieldOffset(8)] public uint UH;

    public vm_instruction_info(vm_opcode op, int i4 = 0, int h4 = 0, ushort ext = 0)
    {
        // Clears the whole record first, so flags, which has no parameter, starts at 0.
        this = default;
        opcode = op;
        I4 = i4;
        H4 = h4;
        exten = ext;
    }

    public static vm_instruction_info Long(vm_opcode op, long value) => new() { opcode = op, I8 = value };

    public static vm_instruction_info Double(vm_opcode op, double value) => new() { opcode = op, R8 = value };

    /// <summary>
    /// U8 spans every view of the operand, so the comparison is bitwise: 0.0 and -0.0 differ, and a
    /// NaN equals one with the same bits.
    /// </summary>
    public readonly bool Equals(vm_instruction_info other) =>
        opcode == other.opcode && flags == other.flags && exten == other.exten && U8 == other.U8;

    public override readonly bool Equals(object? obj) => obj is vm_instruction_info o && Equals(o);

    public override readonly int GetHashCode() => HashCode.Combine(opcode, flags, exten, U8);

    public override readonly string ToString() => $"{opcode} I4={I4} H4={H4} exten={exten} flags={flags}";
}

/*
 * Defines the fixed record of the code area: four bytes of opcode, flags and exten, then eight
 * operand bytes seen through overlapping fields.
 */
using System.Runtime.InteropServices;

/// <summary>One 12-byte record of the code area.</summary>
[StructLayout(LayoutKind.Explicit, Size = 12)]
public partial struct vm_instruction
{
    public const int SIZE = 12;

    [FieldOffset(0)] public vm_opcode opcode;
    [FieldOffset(1)] public byte flags;
    [FieldOffset(2)] public ushort exten;
    [FieldOffset(4)] public int I4;
    [FieldOffset(4)] public uint U4;
    [FieldOffset(4)] public long I8;
    [FieldOffset(4)] public ulong U8;
    [FieldOffset(4)] public double R8;
    /// <summary>
    /// Shares its bytes with the upper half of I8, U8 and R8, so it can only accompany a 32-bit
    /// operand.
    /// </summary>
    [FieldOffset(8)] public int H4;
    [FieldOffset(8)] public uint UH;
}

/// <summary>The kind of target a reference value names (bits 0-7 of the slot).</summary>
public enum vm_ref_type : byte
{
    None, LocV, LocO, LocS, FieldV, FieldO, FieldS, FieldN, StaticFieldV, StaticFieldO, StaticFieldS, StaticFieldN,
    ArrayBool, ArrayChar, ArraySByte, ArrayByte, ArrayShort, ArrayUShort, ArrayInt, ArrayUInt, ArrayLong, ArrayULong,
    ArrayFloat, ArrayDouble, ArrayObject, ArrayType, ArrayDelegate,
}

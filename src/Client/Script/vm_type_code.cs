/// <summary>Codes below <see cref="Object"/> are values held in a slot; the rest are references.</summary>
public enum vm_type_code
{
    Void, Bool, Char, SByte, Byte, Short, UShort, Int, UInt, Long, ULong, Float, Double, Object, Type, Delegate,
}

/// <summary>
/// Names the value kinds; the numbers index a table sized by Binary, the highest.
/// </summary>
public enum LJsonValueType
{
    Null = 0,
    Bool = 1,
    String = 2,
    Int = 3,
    UInt = 4,
    Long = 5,
    ULong = 6,
    Float = 7,
    Double = 8,
    Object = 9,
    Array = 10,
    Binary = 11,
}

/// <summary>
/// Kinds of tree node, which JsonValueReader.CurrentToken maps to tokens.
/// </summary>
public enum JsonValueType
{
    None = 0,
    Null = 1,
    Bool = 2,
    Interger = 3,
    Float = 4,
    String = 5,
    Object = 6,
    Array = 7,
}

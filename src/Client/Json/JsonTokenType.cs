/// <summary>
/// Kinds of token a reader can report; JsonValueReader.CurrentToken derives them from tree nodes.
/// </summary>
public enum JsonTokenType : byte
{
    None = 0,
    Name = 1,
    Null = 2,
    True = 3,
    False = 4,
    Interger = 5,
    Float = 6,
    String = 7,
    BeginObject = 8,
    EndObject = 9,
    BeginArray = 10,
    EndArray = 11,
}

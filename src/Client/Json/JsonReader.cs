// The pull reader: everything that reads JSON, text or tree, goes through these operations.
public abstract class JsonReader
{
    public abstract JsonTokenType CurrentToken { get; }

    /// <summary>
    /// Goes to the value of the named member of the open object, and returns false when there is
    /// none.
    /// </summary>
    public abstract bool MoveTo(string name);

    /// <summary>
    /// Goes to the next member's value in an object. The usual loop is BeginObject, then MoveNext
    /// until false, then EndObject.
    /// </summary>
    public abstract bool MoveNext();

    /// <summary>
    /// Serves to size a list before filling it, as JsonArray.Parse and JsonObject.Parse do.
    /// </summary>
    public abstract int PeekValueCount();

    public abstract string? PeekName();

    public abstract void SkipValue();

    public abstract bool ReadBool();

    public abstract char ReadChar();

    public abstract sbyte ReadSByte();

    public abstract byte ReadByte();

    public abstract short ReadShort();

    public abstract ushort ReadUShort();

    public abstract int ReadInt();

    public abstract uint ReadUInt();

    public abstract long ReadLong();

    public abstract ulong ReadULong();

    public abstract float ReadFloat();

    public abstract double ReadDouble();

    public abstract decimal ReadDecimal();

    public abstract DateTime ReadDateTime();

    public abstract string? ReadString();

    /// <summary>
    /// Only a true result opens a level, so only then may EndObject be called. After false there is
    /// nothing to close.
    /// </summary>
    public abstract bool BeginObject();

    public abstract bool EndObject();

    public abstract bool BeginArray();

    /// <summary>
    /// Arrays are looped with this test before each read, since in JsonTextReader reading an
    /// element already moves to the next one.
    /// </summary>
    public abstract bool IsArrayEnd();

    public abstract bool EndArray();

    /// <summary>
    /// Skips the value only if it has the given type, so a caller can test for null, say, and
    /// otherwise read on from the same place.
    /// </summary>
    public bool SkipToken(JsonTokenType type)
    {
        if (CurrentToken != type) return false;
        SkipValue();
        return true;
    }

    /// <summary>
    /// The named reads first move by name. A missing member gives the type's default, which cannot
    /// be told from a member that holds that default.
    /// </summary>
    public bool ReadBool(string name) => MoveTo(name) && ReadBool();

    public char ReadChar(string name) => MoveTo(name) ? ReadChar() : '\0';

    public sbyte ReadSByte(string name) => MoveTo(name) ? ReadSByte() : (sbyte)0;

    public byte ReadByte(string name) => MoveTo(name) ? ReadByte() : (byte)0;

    public short ReadShort(string name) => MoveTo(name) ? ReadShort() : (short)0;

    public ushort ReadUShort(string name) => MoveTo(name) ? ReadUShort() : (ushort)0;

    public int ReadInt(string name) => MoveTo(name) ? ReadInt() : 0;

    public uint ReadUInt(string name) => MoveTo(name) ? ReadUInt() : 0;

    public long ReadLong(string name) => MoveTo(name) ? ReadLong() : 0;

    public ulong ReadULong(string name) => MoveTo(name) ? ReadULong() : 0;

    public float ReadFloat(string name) => MoveTo(name) ? ReadFloat() : 0f;

    public double ReadDouble(string name) => MoveTo(name) ? ReadDouble() : 0.0;

    public decimal ReadDecimal(string name) => MoveTo(name) ? ReadDecimal() : 0m;

    public DateTime ReadDateTime(string name) => MoveTo(name) ? ReadDateTime() : default;

    public string? ReadString(string name) => MoveTo(name) ? ReadString() : null;

    /// <summary>
    /// False covers both a missing member and one that is not an object; neither needs an
    /// EndObject.
    /// </summary>
    public bool BeginObject(string name) => MoveTo(name) && BeginObject();

    public bool BeginArray(string name) => MoveTo(name) && BeginArray();
}

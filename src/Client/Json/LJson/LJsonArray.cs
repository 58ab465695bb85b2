// Elements in order; an element may be null (an absent value, written as null).
public class LJsonArray : LJsonValue
{
    /// <summary>
    /// Internal so that the reader can fill it in place by reference and the text writer can walk
    /// it as a span.
    /// </summary>
    internal LJsonItems<LJsonValue?> value;

    public LJsonArray()
    {
    }

    public int Count => value.Count;

    public override LJsonValueType Type => LJsonValueType.Array;

    internal override object? Value => this;

    // ---- adding and changing ----

    public void AddValue(LJsonValue? val) => value.Add(val);

    public void AddValue(bool val) => AddValue(new LJsonDataValue(val));

    /// <summary>
    /// The four types narrower than int are stored as int, the same form the reader gives a small
    /// whole number.
    /// </summary>
    public void AddValue(sbyte val) => AddValue(new LJsonDataValue((int)val));

    public void AddValue(byte val) => AddValue(new LJsonDataValue((int)val));

    public void AddValue(short val) => AddValue(new LJsonDataValue((int)val));

    public void AddValue(ushort val) => AddValue(new LJsonDataValue((int)val));

    public void AddValue(int val) => AddValue(new LJsonDataValue(val));

    public void AddValue(uint val) => AddValue(new LJsonDataValue(val));

    public void AddValue(long val) => AddValue(new LJsonDataValue(val));

    public void AddValue(ulong val) => AddValue(new LJsonDataValue(val));

    public void AddValue(float val) => AddValue(new LJsonDataValue(val));

    public void AddValue(double val) => AddValue(new LJsonDataValue(val));

    /// <summary>
    /// A null string or byte array becomes a null entry, not a data value, so GetString returns
    /// null for it and GetSafeString an empty string.
    /// </summary>
    public void AddValue(string? val) => AddValue(val is null ? null : new LJsonDataValue(val));

    public void AddValue(byte[]? val) => AddValue(val is null ? null : new LJsonDataValue(val));

    public void InsertValue(int index, LJsonValue? val) => value.Insert(index, val);

    public void SetValue(int index, LJsonValue? val) => value.Set(index, val);

    public LJsonValue? this[int index]
    {
        get => value[index];
        // Inside the setter, value is the assigned element, so the field needs the this prefix.
        set => this.value.Set(index, value);
    }

    // Removes the first entry that is this very value, not one of equal content.
    public void Remove(LJsonValue? val)
    {
        // With two separate entries holding 5, passing the second removes the second. Passing null
        // removes the first null entry, and a value not found leaves the array as it was.
        var items = value.AsSpan();
        for (int i = 0; i < items.Length; i++)
        {
            if (ReferenceEquals(items[i], val))
            {
                value.RemoveAt(i);
                // Leaves at once, because the span was taken before the removal and no longer
                // matches the items.
                return;
            }
        }
    }

    public void RemoveAt(int index) => value.RemoveAt(index);

    public void Clear() => value.Clear();

    // ---- typed getters: the default for a null entry; a stored Null value is converted ----

    public bool GetBool(int index) => value[index]?.ToBool() ?? false;

    /// <summary>
    /// In these getters the index is used before the null test, so the default covers a null entry
    /// and not an index out of range.
    /// </summary>
    public sbyte GetSByte(int index) => value[index]?.ToSByte() ?? 0;

    public byte GetByte(int index) => value[index]?.ToByte() ?? 0;

    public short GetShort(int index) => value[index]?.ToShort() ?? 0;

    public ushort GetUShort(int index) => value[index]?.ToUShort() ?? 0;

    public int GetInt(int index) => value[index]?.ToInt() ?? 0;

    public uint GetUInt(int index) => value[index]?.ToUInt() ?? 0;

    public long GetLong(int index) => value[index]?.ToLong() ?? 0;

    public ulong GetULong(int index) => value[index]?.ToULong() ?? 0;

    public float GetFloat(int index) => value[index]?.ToFloat() ?? 0f;

    public double GetDouble(int index) => value[index]?.ToDouble() ?? 0.0;

    public string? GetString(int index) => value[index]?.ToString();

    /// <summary>
    /// Also turns a null returned by the element's own ToString into an empty string.
    /// </summary>
    public string GetSafeString(int index) => value[index]?.ToString() ?? "";

    /// <summary>
    /// A null entry gives null here and in the two getters below; any other entry is left to its
    /// own conversion method.
    /// </summary>
    public LJsonObject? GetObject(int index) => value[index]?.ToObject();

    public LJsonArray? GetArray(int index) => value[index]?.ToArray();

    public byte[]? GetBinary(int index) => value[index]?.ToBinary();
}

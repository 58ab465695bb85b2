// Members in order; a name may occur more than once and lookups by name take the first. A member
// without a value holds a Null data value. The name belongs to the member, not to its value, so
// one value can sit in several objects under different names.
public class LJsonObject : LJsonValue
{
    /// <summary>
    /// A struct kept inline in the item array; the indexer hands out copies, so a member is changed
    /// by storing a whole new one with Set.
    /// </summary>
    internal struct Member
    {
        public string name;
        public LJsonValue value;

        public Member(string name, LJsonValue value)
        {
            this.name = name;
            this.value = value;
        }
    }

    /// <summary>
    /// Must not be readonly: the list is a mutable struct, and Add or RemoveAt would then change a
    /// temporary copy and be lost.
    /// </summary>
    internal LJsonItems<Member> value;

    public LJsonObject()
    {
    }

    public int Count => value.Count;

    public override LJsonValueType Type => LJsonValueType.Object;

    internal override object? Value => this;

    // No accessor of an object hands out a Null member's value, so one shared Null serves them all.
    static LJsonValue OrNull(LJsonValue? val) => val ?? LJsonDataValue.NullValue;

    /// <summary>
    /// Tests the kind, not the reference to the shared Null, because the general constructor can
    /// make other Null values.
    /// </summary>
    static bool IsNull(LJsonValue v) => v.Type == LJsonValueType.Null;

    /// <summary>
    /// A linear scan with an ordinal, case-sensitive compare, so "Id" does not find "id"; -1 when
    /// no member matches.
    /// </summary>
    int IndexOf(string name)
    {
        var members = value.AsSpan();
        for (int i = 0; i < members.Length; i++)
        {
            if (string.Equals(members[i].name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    // ---- adding and changing ----

    public void AddValue(string name, LJsonValue? val) => value.Add(new Member(name, OrNull(val)));

    public void AddValue(string name, bool val) => AddValue(name, new LJsonDataValue(val));

    /// <summary>
    /// The four types narrower than int are stored as Int, so a byte 200 reports the kind Int and
    /// GetByte still returns 200.
    /// </summary>
    public void AddValue(string name, sbyte val) => AddValue(name, new LJsonDataValue((int)val));

    public void AddValue(string name, byte val) => AddValue(name, new LJsonDataValue((int)val));

    public void AddValue(string name, short val) => AddValue(name, new LJsonDataValue((int)val));

    public void AddValue(string name, ushort val) => AddValue(name, new LJsonDataValue((int)val));

    public void AddValue(string name, int val) => AddValue(name, new LJsonDataValue(val));

    public void AddValue(string name, uint val) => AddValue(name, new LJsonDataValue(val));

    public void AddValue(string name, long val) => AddValue(name, new LJsonDataValue(val));

    public void AddValue(string name, ulong val) => AddValue(name, new LJsonDataValue(val));

    public void AddValue(string name, float val) => AddValue(name, new LJsonDataValue(val));

    public void AddValue(string name, double val) => AddValue(name, new LJsonDataValue(val));

    /// <summary>
    /// A null text becomes a Null member. Wrapped in a data value it would have the kind String,
    /// and the getters would no longer treat it as absent.
    /// </summary>
    public void AddValue(string name, string? val) => AddValue(name, val is null ? null : new LJsonDataValue(val));

    public void AddValue(string name, byte[]? val) => AddValue(name, val is null ? null : new LJsonDataValue(val));

    /// <summary>
    /// Index may run from 0 to Count, where Count appends. Names are not compared, so inserting
    /// ahead of a member of the same name makes the new one the one that lookups find.
    /// </summary>
    public void InsertValue(int index, string name, LJsonValue? val) => value.Insert(index, new Member(name, OrNull(val)));

    /// <summary>
    /// Replaces the first match at its position, or appends when there is none. A null value leaves
    /// a Null member in place rather than removing it.
    /// </summary>
    public void SetValue(string name, LJsonValue? val)
    {
        int i = IndexOf(name);
        if (i < 0) AddValue(name, val);
        else value.Set(i, new Member(name, OrNull(val)));
    }

    /// <summary>
    /// Takes out only the first match, which uncovers a later one: with a=1, a=2, Remove("a")
    /// leaves GetInt("a") returning 2.
    /// </summary>
    public bool Remove(string name)
    {
        int i = IndexOf(name);
        if (i < 0) return false;
        value.RemoveAt(i);
        return true;
    }

    public void RemoveAt(int index) => value.RemoveAt(index);

    public void Clear() => value.Clear();

    // ---- looking up ----

    // The first member of that name; null also when that member is a Null value, even if a later
    // member of the same name has one.
    public LJsonValue? GetValue(string name)
    {
        int i = IndexOf(name);
        if (i < 0) return null;
        var v = value[i].value;
        return IsNull(v) ? null : v;
    }

    public LJsonValue? this[string name] => GetValue(name);

    /// <summary>
    /// Null means a Null member here; a position outside the list throws, unlike an unknown name in
    /// GetValue.
    /// </summary>
    public LJsonValue? GetValueAt(int index)
    {
        var v = value[index].value;
        return IsNull(v) ? null : v;
    }

    public LJsonValue? this[int index] => GetValueAt(index);

    public string GetNameAt(int index) => value[index].name;

    public string[] GetNames()
    {
        var members = value.AsSpan();
        var names = new string[members.Length];
        for (int i = 0; i < names.Length; i++) names[i] = members[i].name;
        return names;
    }

    /// <summary>
    /// Same order as GetNames, so equal indexes belong together as long as the object is not
    /// changed between the calls.
    /// </summary>
    public LJsonValue?[] GetValues()
    {
        var members = value.AsSpan();
        var values = new LJsonValue?[members.Length];
        for (int i = 0; i < values.Length; i++) values[i] = IsNull(members[i].value) ? null : members[i].value;
        return values;
    }

    /// <summary>
    /// True for a Null member too, which tells it from a missing one; GetValue returns null for
    /// both.
    /// </summary>
    public bool IsHaveValue(string name) => IndexOf(name) >= 0;

    // ---- typed getters: the default when the member is missing or Null ----

    public bool GetBool(string name) => GetValue(name)?.ToBool() ?? false;

    public bool GetBool(string name, bool defaultValue) => GetValue(name)?.ToBool() ?? defaultValue;

    /// <summary>
    /// Narrow getters convert to a 32-bit integer and keep its low bits, so an Int 300 comes back
    /// as 44.
    /// </summary>
    public sbyte GetSByte(string name) => GetValue(name)?.ToSByte() ?? 0;

    public byte GetByte(string name) => GetValue(name)?.ToByte() ?? 0;

    public short GetShort(string name) => GetValue(name)?.ToShort() ?? 0;

    /// <summary>
    /// Goes through the unsigned conversion: an Int -1 gives 65535, but the text "-1" does not
    /// parse as uint and gives 0.
    /// </summary>
    public ushort GetUShort(string name) => GetValue(name)?.ToUShort() ?? 0;

    public int GetInt(string name) => GetValue(name)?.ToInt() ?? 0;

    /// <summary>
    /// The default does not cover failed conversions: a member holding the text "abc" gives 0, not
    /// defaultValue.
    /// </summary>
    public int GetInt(string name, int defaultValue) => GetValue(name)?.ToInt() ?? defaultValue;

    public uint GetUInt(string name) => GetValue(name)?.ToUInt() ?? 0;

    public uint GetUInt(string name, uint defaultValue) => GetValue(name)?.ToUInt() ?? defaultValue;

    public long GetLong(string name) => GetValue(name)?.ToLong() ?? 0;

    public ulong GetULong(string name) => GetValue(name)?.ToULong() ?? 0;

    public float GetFloat(string name) => GetValue(name)?.ToFloat() ?? 0f;

    public double GetDouble(string name) => GetValue(name)?.ToDouble() ?? 0.0;

    /// <summary>
    /// A text member comes back as it is, without quotes; other kinds come back as LJson.ToString
    /// renders them.
    /// </summary>
    public string? GetString(string name) => GetValue(name)?.ToString();

    public string GetSafeString(string name) => GetValue(name)?.ToString() ?? "";

    /// <summary>
    /// A member of another kind gives null, not an exception; the same holds for GetArray.
    /// </summary>
    public LJsonObject? GetObject(string name) => GetValue(name)?.ToObject();

    public LJsonArray? GetArray(string name) => GetValue(name)?.ToArray();

    /// <summary>
    /// Text is not decoded and gives null. A byte string comes back as the stored array itself, so
    /// writing to it changes the member.
    /// </summary>
    public byte[]? GetBinary(string name) => GetValue(name)?.ToBinary();
}

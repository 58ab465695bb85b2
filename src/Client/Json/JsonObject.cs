/*
 * Stores a JSON object as a list of name and value pairs, searched from the front on each lookup.
 * Getters by name go through GetValue and then convert, so a missing member yields the same
 * default as a null one. AddValue appends without looking, while SetValue replaces the first match
 * or appends. Parse fills the list from a reader and Stringify writes it in list order, repeated
 * names included, with nested values handling themselves.
 */
using System.Collections;

// Members keep their insertion order and may repeat a name; lookups by name take the first.
public class JsonObject : JsonValue, IEnumerable<JsonObject.PropertyData>
{
    /// <summary>
    /// Being a struct, an entry read from the list is a copy; changing its fields does not change
    /// the object.
    /// </summary>
    public struct PropertyData
    {
        public string name;
        public JsonValue? value;

        public PropertyData(string name, JsonValue? value)
        {
            this.name = name;
            this.value = value;
        }
    }

    public List<PropertyData> propertys = new();

    public JsonObject()
    {
    }

    /// <summary>
    /// As with the array, a reader that is not at an object leaves this one empty.
    /// </summary>
    public JsonObject(JsonReader reader) => Parse(reader);

    public int Count => propertys.Count;

    public override JsonValueType Type => JsonValueType.Object;

    public override bool BoolValue => false;

    public override long IntergerValue => 0;

    public override double FloatValue => 0.0;

    public override string StringValue => "{...}";

    public override int MemberCount => propertys.Count;

    public override string ToString() => CompactText();

    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "Id" does not find "id". The cost grows with
    /// the member count, so loops over all members should go by index or foreach instead.
    /// </summary>
    int IndexOf(string name)
    {
        var list = propertys;
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i].name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>
    /// Null means either that the name is missing or that its value is JSON null; Exists tells the
    /// two apart.
    /// </summary>
    public JsonValue? GetValue(string name)
    {
        int i = IndexOf(name);
        return i < 0 ? null : propertys[i].value;
    }

    public string GetNameAt(int index) => propertys[index].name;

    public JsonValue? GetValueAt(int index) => propertys[index].value;

    public bool GetBool(string name) => GetValue(name)?.BoolValue ?? false;

    public sbyte GetSByte(string name) => (sbyte)GetLong(name);

    public byte GetByte(string name) => (byte)GetLong(name);

    public short GetShort(string name) => (short)GetLong(name);

    public ushort GetUShort(string name) => (ushort)GetLong(name);

    /// <summary>
    /// Keeps the low 32 bits of the long under default unchecked casts, so 4294967297 reads as 1.
    /// </summary>
    public int GetInt(string name) => (int)GetLong(name);

    public uint GetUInt(string name) => (uint)GetLong(name);

    public long GetLong(string name) => GetValue(name)?.IntergerValue ?? 0;

    public ulong GetULong(string name) => (ulong)GetLong(name);

    public float GetFloat(string name) => (float)GetDouble(name);

    public double GetDouble(string name) => GetValue(name)?.FloatValue ?? 0.0;

    public string? GetString(string name) => GetValue(name)?.StringValue;

    /// <summary>
    /// A member that is present but of another kind also gives null.
    /// </summary>
    public JsonObject? GetObject(string name) => GetValue(name) as JsonObject;

    public JsonArray? GetArray(string name) => GetValue(name) as JsonArray;

    /// <summary>
    /// These helpers give AddValue and SetValue the same nodes for the same input: shared ones for
    /// booleans and zero, and a C# null for a null string.
    /// </summary>
    static JsonValue Of(bool value) => value ? JsonBool.True : JsonBool.False;

    static JsonValue Of(long value) => value == 0 ? JsonInterger.Zero : new JsonInterger(value);

    static JsonValue? Of(string? value) => value is null ? null : new JsonString(value);

    /// <summary>
    /// Does not check for an existing name. Adding "a" twice keeps both entries: GetValue returns
    /// the first, and both are written out.
    /// </summary>
    public void AddValue(string name, JsonValue? value) => propertys.Add(new PropertyData(name, value));

    public void AddValue(string name, bool value) => AddValue(name, Of(value));

    public void AddValue(string name, long value) => AddValue(name, Of(value));

    /// <summary>
    /// Values above long.MaxValue wrap to negative longs, and GetULong's cast restores them.
    /// </summary>
    public void AddValue(string name, ulong value) => AddValue(name, Of((long)value));

    public void AddValue(string name, double value) => AddValue(name, new JsonFloat(value));

    public void AddValue(string name, string? value) => AddValue(name, Of(value));

    public void AddValue(string name, IJsonValue? value) => AddValue(name, FromForeign(value));

    /// <summary>
    /// Returns true when the name was added and false when an existing value was replaced. Only the
    /// first match changes and it keeps its place: setting "a" to 9 in a:1, b:2, a:3 gives a:9,
    /// b:2, a:3.
    /// </summary>
    public bool SetValue(string name, JsonValue? value)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            propertys.Add(new PropertyData(name, value));
            return true;
        }
        // The list indexer returns a copy of the struct, so the whole entry is written back to
        // change its value.
        propertys[i] = new PropertyData(propertys[i].name, value);
        return false;
    }

    public bool SetValue(string name, bool value) => SetValue(name, Of(value));

    public bool SetValue(string name, long value) => SetValue(name, Of(value));

    public bool SetValue(string name, ulong value) => SetValue(name, Of((long)value));

    public bool SetValue(string name, double value) => SetValue(name, new JsonFloat(value));

    public bool SetValue(string name, string? value) => SetValue(name, Of(value));

    public bool SetValue(string name, IJsonValue? value) => SetValue(name, FromForeign(value));

    public bool Exists(string name) => IndexOf(name) >= 0;

    /// <summary>
    /// Removes the first match only; with a repeated name, the next entry then becomes the one
    /// lookups find.
    /// </summary>
    public bool Remove(string name)
    {
        int i = IndexOf(name);
        if (i < 0) return false;
        propertys.RemoveAt(i);
        return true;
    }

    public void Clear() => propertys.Clear();

    public List<PropertyData>.Enumerator GetEnumerator() => propertys.GetEnumerator();

    IEnumerator<PropertyData> IEnumerable<PropertyData>.GetEnumerator() => propertys.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => propertys.GetEnumerator();

    /// <summary>
    /// Adds to the members already present without replacing equal names, so an old entry still
    /// wins lookups after a second Parse. Returns null when the reader is not at an object.
    /// </summary>
    public override object? Parse(JsonReader reader)
    {
        if (reader is JsonTextReader { ReadsTreesDirectly: true } text) return text.ReadMembers(this) ? this : null;
        if (!reader.BeginObject()) return null;
        propertys.EnsureCapacity(propertys.Count + reader.PeekValueCount());
        while (reader.MoveNext())
        {
            // The name must be taken before ParseValue runs, because that call consumes the value
            // and moves the reader on.
            string name = reader.PeekName()!;
            propertys.Add(new PropertyData(name, Json.ParseValue(reader)));
        }
        reader.EndObject();
        return this;
    }

    public override void Stringify(JsonWriter writer)
    {
        // A tree built in code may nest without end or hold itself; either fails here, not on the stack.
        var path = JsonWritePath.Current;
        // Restoring to this depth in the finally block keeps the path right for the enclosing
        // container, even when a nested value throws.
        int depth = path.Count;
        path.Push(this);
        try
        {
            writer.BeginObject();
            foreach (var p in propertys)
            {
                // The name goes first and a value must follow it, so a null member is written as
                // an explicit null, not skipped.
                writer.WriteName(p.name);
                if (p.value is null) writer.WriteNull();
                else p.value.Stringify(writer);
            }
            writer.EndObject();
        }
        finally
        {
            path.Truncate(depth);
        }
    }
}

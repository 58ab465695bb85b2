/*
 * Holds the elements of a JSON array in order, with a C# null standing for a JSON null. Parse
 * fills the list from a reader and Stringify writes it back out, each handing nested values to
 * their own code. In between, the typed getters convert an element on every read and the AddValue
 * overloads wrap plain values as nodes. The list is public, so code outside can change it without
 * going through these methods.
 */
using System.Collections;

public class JsonArray : JsonValue, IEnumerable<JsonValue?>
{
    public List<JsonValue?> values = new();

    public JsonArray()
    {
    }

    /// <summary>
    /// Leaves the array empty when the reader is not at an array, because Parse's null result is
    /// dropped here.
    /// </summary>
    public JsonArray(JsonReader reader) => Parse(reader);

    public int Count => values.Count;

    public override JsonValueType Type => JsonValueType.Array;

    public override bool BoolValue => false;

    public override long IntergerValue => 0;

    public override double FloatValue => 0.0;

    /// <summary>
    /// GetString on a nested array returns this fixed text, not null and not the array's JSON;
    /// ToString gives the JSON.
    /// </summary>
    public override string StringValue => "{...}";

    public override int MemberCount => values.Count;

    public override string ToString() => CompactText();

    /// <summary>
    /// An index outside the list throws, here and in the typed getters; only a null element falls
    /// back to a default.
    /// </summary>
    public JsonValue? GetValue(int index) => values[index];

    public bool GetBool(int index) => values[index]?.BoolValue ?? false;

    public sbyte GetSByte(int index) => (sbyte)GetLong(index);

    public byte GetByte(int index) => (byte)GetLong(index);

    public short GetShort(int index) => (short)GetLong(index);

    public ushort GetUShort(int index) => (ushort)GetLong(index);

    public int GetInt(int index) => (int)GetLong(index);

    public uint GetUInt(int index) => (uint)GetLong(index);

    public long GetLong(int index) => values[index]?.IntergerValue ?? 0;

    public ulong GetULong(int index) => (ulong)GetLong(index);

    public float GetFloat(int index) => (float)GetDouble(index);

    public double GetDouble(int index) => values[index]?.FloatValue ?? 0.0;

    public string? GetString(int index) => values[index]?.StringValue;

    /// <summary>
    /// An element of another kind gives null, the same as a null element.
    /// </summary>
    public JsonObject? GetObject(int index) => values[index] as JsonObject;

    public JsonArray? GetArray(int index) => values[index] as JsonArray;

    public void AddValue(JsonValue? value) => values.Add(value);

    public void AddValue(bool value) => values.Add(new JsonBool(value));

    public void AddValue(long value) => values.Add(value == 0 ? JsonInterger.Zero : new JsonInterger(value));

    /// <summary>
    /// Stored by its bits as a signed long: ulong.MaxValue is held as -1, and GetULong casts it
    /// back.
    /// </summary>
    public void AddValue(ulong value) => AddValue((long)value);

    public void AddValue(double value) => values.Add(new JsonFloat(value));

    public void AddValue(string? value) => values.Add(value is null ? null : new JsonString(value));

    public void AddValue(IJsonValue? value) => values.Add(FromForeign(value));

    public void RemoveAt(int index) => values.RemoveAt(index);

    /// <summary>
    /// Compares references, not contents: an equal but separate node is not found. Passing null
    /// removes the first null element, and passing the shared zero removes the first element
    /// holding that instance.
    /// </summary>
    public bool Remove(JsonValue? value)
    {
        for (int i = 0; i < values.Count; i++)
        {
            if (ReferenceEquals(values[i], value))
            {
                values.RemoveAt(i);
                return true;
            }
        }
        return false;
    }

    public void Clear() => values.Clear();

    public List<JsonValue?>.Enumerator GetEnumerator() => values.GetEnumerator();

    IEnumerator<JsonValue?> IEnumerable<JsonValue?>.GetEnumerator() => values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => values.GetEnumerator();

    /// <summary>
    /// Appends to whatever the list already holds, so call Clear first to reuse an array. Returns
    /// this, or null when the reader is not at an array.
    /// </summary>
    public override object? Parse(JsonReader reader)
    {
        if (reader is JsonTextReader { ReadsTreesDirectly: true } text) return text.ReadElements(this) ? this : null;
        if (!reader.BeginArray()) return null;
        // The peeked count only presizes the list; IsArrayEnd decides when the loop stops.
        values.EnsureCapacity(values.Count + reader.PeekValueCount());
        while (!reader.IsArrayEnd())
            values.Add(Json.ParseValue(reader));
        reader.EndArray();
        return this;
    }

    public override void Stringify(JsonWriter writer)
    {
        // A tree built in code may nest without end or hold itself; either fails here, not on the stack.
        var path = JsonWritePath.Current;
        // Taken before the push, so the finally block removes this array and anything nested calls
        // left above it, even after an exception.
        int depth = path.Count;
        path.Push(this);
        try
        {
            writer.BeginArray();
            foreach (var v in values)
            {
                if (v is null) writer.WriteNull();
                else v.Stringify(writer);
            }
            writer.EndArray();
        }
        finally
        {
            path.Truncate(depth);
        }
    }
}

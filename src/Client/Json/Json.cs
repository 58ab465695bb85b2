// The library's facade: value trees from text or a reader, null-safe conversions of tree nodes,
// and the typed-object mapper (Json.Mapper.cs).
public static partial class Json
{
    /// <summary>
    /// Turns the reader's current token into a tree node and consumes it, so a caller looping over
    /// elements always moves on. Containers recurse through their own Parse, which calls back here
    /// per child. A JSON null becomes a C# null, which is why the conversions below accept null
    /// nodes.
    /// </summary>
    public static JsonValue? ParseValue(JsonReader reader)
    {
        // A text reader with this flag set builds the whole subtree itself; other readers take the
        // token-by-token route below.
        if (reader is JsonTextReader { ReadsTreesDirectly: true } text) return text.ReadTree();
        switch (reader.CurrentToken)
        {
            case JsonTokenType.Null:
                reader.SkipValue();
                return null;
            case JsonTokenType.True:
                reader.SkipValue();
                return JsonBool.True;
            case JsonTokenType.False:
                reader.SkipValue();
                return JsonBool.False;
            case JsonTokenType.Interger:
                long v = reader.ReadLong();
                // Zeros share one instance, so two zeros in a tree can be the same reference,
                // which matters to JsonArray.Remove.
                return v == 0 ? JsonInterger.Zero : new JsonInterger(v);
            case JsonTokenType.Float:
                return new JsonFloat(reader.ReadDouble());
            case JsonTokenType.String:
                return new JsonString(reader.ReadString());
            case JsonTokenType.BeginObject:
                var o = new JsonObject();
                o.Parse(reader);
                return o;
            case JsonTokenType.BeginArray:
                var a = new JsonArray();
                a.Parse(reader);
                return a;
            default:
                // A token that cannot start a value throws, since returning null would read as a
                // JSON null.
                throw new Exception();
        }
    }

    /// <summary>
    /// Parse's return value is ignored: when the reader is not at an object the caller gets an
    /// empty JsonObject, not null.
    /// </summary>
    public static JsonObject ParseObject(JsonReader reader)
    {
        var o = new JsonObject();
        o.Parse(reader);
        return o;
    }

    public static JsonArray ParseArray(JsonReader reader)
    {
        var a = new JsonArray();
        a.Parse(reader);
        return a;
    }

    // The text forms make their reader, read one value and are done with it, so one reader per
    // thread serves them all and its token table is not made again for every text. A nested call
    // (a self-reading value that parses text of its own) finds the slot empty and makes its own.
    [ThreadStatic]
    static JsonTextReader? t_reader;

    static JsonTextReader RentReader(string text)
    {
        var reader = t_reader;
        if (reader is null) return new JsonTextReader(text);
        // The slot is emptied before parsing starts, so a nested call cannot take the reader that
        // is in use here.
        t_reader = null;
        try
        {
            reader.Parse(text);
        }
        catch
        {
            // When Parse throws, the caller never receives the reader and its finally block never
            // runs, so it goes back here.
            ReturnReader(reader);
            throw;
        }
        return reader;
    }

    /// <summary>
    /// After nested calls the outer reader is returned last and replaces the inner one in the slot.
    /// </summary>
    static void ReturnReader(JsonTextReader reader)
    {
        reader.Release();
        t_reader = reader;
    }

    /// <summary>
    /// The reader is back in the slot once this returns, so the callback must finish with it and
    /// not keep it in its result.
    /// </summary>
    static T WithReader<T>(string json, Func<JsonTextReader, T> read)
    {
        if (string.IsNullOrEmpty(json)) throw new ArgumentException("json");
        var reader = RentReader(json);
        try
        {
            return read(reader);
        }
        finally
        {
            ReturnReader(reader);
        }
    }

    public static JsonValue? ParseValue(string json) => WithReader(json, static r => ParseValue(r));

    public static JsonObject ParseObject(string json) => WithReader(json, static r => ParseObject(r));

    public static JsonArray ParseArray(string json) => WithReader(json, static r => ParseArray(r));

    public static bool AsBool(JsonValue? v) => v is not null && v.BoolValue;

    public static char AsChar(JsonValue? v)
    {
        string? s = v?.StringValue;
        return string.IsNullOrEmpty(s) ? '\0' : s[0];
    }

    public static sbyte AsSByte(JsonValue? v) => (sbyte)AsLong(v);

    /// <summary>
    /// The cast keeps the low eight bits under C#'s default unchecked arithmetic: 300 gives 44.
    /// </summary>
    public static byte AsByte(JsonValue? v) => (byte)AsLong(v);

    public static short AsShort(JsonValue? v) => (short)AsLong(v);

    public static ushort AsUShort(JsonValue? v) => (ushort)AsLong(v);

    public static int AsInt(JsonValue? v) => (int)AsLong(v);

    public static uint AsUInt(JsonValue? v) => (uint)AsLong(v);

    public static long AsLong(JsonValue? v) => v?.IntergerValue ?? 0;

    public static ulong AsULong(JsonValue? v) => (ulong)AsLong(v);

    public static float AsFloat(JsonValue? v) => (float)AsDouble(v);

    public static double AsDouble(JsonValue? v) => v?.FloatValue ?? 0.0;

    /// <summary>
    /// Converts from the node's text instead of its double, so digits beyond double precision are
    /// not lost on the way.
    /// </summary>
    public static decimal AsDecimal(JsonValue? v)
    {
        string? s = v?.StringValue;
        return s is null ? 0m : JsonText.ParseDecimal(s);
    }

    /// <summary>
    /// A null node, empty text and "-" all give default(DateTime); other text that is not a date
    /// throws.
    /// </summary>
    public static DateTime AsDateTime(JsonValue? v)
    {
        string? s = v?.StringValue;
        return s is null ? default : JsonText.ParseDate(s);
    }

    public static string? AsString(JsonValue? v) => v?.StringValue;
}

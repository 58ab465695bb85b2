using System.Runtime.InteropServices;

// Value trees straight from the token table. Json.ParseValue and the containers' Parse build the
// same tree through the reader's public walk; here the table is read directly, with every
// container's size known before it is filled, and the cursor ends where that walk leaves it.
public partial class JsonTextReader
{
    // Only this class's own reads are known; a derived reader may read differently.
    internal bool ReadsTreesDirectly => GetType() == typeof(JsonTextReader);

    // The value under the cursor, as Json.ParseValue reads it.
    internal JsonValue? ReadTree()
    {
        int at = current;
        var v = Build(at, 0);
        if (InArray) current = After(at);
        return v;
    }

    // The object under the cursor appended to o, as JsonObject.Parse reads it; false when the
    // cursor is not on an object.
    internal bool ReadMembers(JsonObject o) => ReadContainer(JsonTokenType.BeginObject, o);

    // The array under the cursor appended to a, as JsonArray.Parse reads it.
    internal bool ReadElements(JsonArray a) => ReadContainer(JsonTokenType.BeginArray, a);

    bool ReadContainer(JsonTokenType begin, JsonValue into)
    {
        int at = current;
        if (tokens[at].type != begin)
        {
            Next();
            return false;
        }
        if (into is JsonObject o) Fill(o, at, 0);
        else Fill((JsonArray)into, at, 0);
        if (InArray) current = After(at);
        return true;
    }

    // The token after the value that starts at i.
    int After(int i)
    {
        ref readonly var t = ref tokens[i];
        return t.type is JsonTokenType.BeginObject or JsonTokenType.BeginArray ? t.end + 1 : i + 1;
    }

    JsonValue? Build(int i, int depth)
    {
        ref readonly var t = ref tokens[i];
        switch (t.type)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.True:
                return JsonBool.True;
            case JsonTokenType.False:
                return JsonBool.False;
            case JsonTokenType.Interger:
                long v = JsonText.ParseLong(NumberText(t));
                return v == 0 ? JsonInterger.Zero : new JsonInterger(v);
            case JsonTokenType.Float:
                return new JsonFloat(JsonText.ParseNumberToken(NumberText(t)));
            case JsonTokenType.String:
                return new JsonString(DecodeString(t));
            case JsonTokenType.BeginObject:
                var o = new JsonObject();
                Fill(o, i, depth + 1);
                return o;
            case JsonTokenType.BeginArray:
                var a = new JsonArray();
                Fill(a, i, depth + 1);
                return a;
            default:
                throw new Exception();
        }
    }

    // Both fill the container's list in place: sized once, and written without a type check per
    // element. A failure part way leaves the items read before it, as adding one by one would.
    void Fill(JsonObject o, int begin, int depth)
    {
        int count = 0;
        for (int n = begin + 1; tokens[n].type == JsonTokenType.Name; n = tokens[n].end) count++;
        var list = o.propertys;
        int filled = list.Count;
        var items = Extend(list, count);
        try
        {
            int k = 0;
            for (int n = begin + 1; tokens[n].type == JsonTokenType.Name; n = tokens[n].end, k++)
            {
                var member = new JsonObject.PropertyData(MemberName(tokens[n].start, depth, k), Build(n + 1, depth));
                items[filled++] = member;
            }
        }
        catch
        {
            CollectionsMarshal.SetCount(list, filled);
            throw;
        }
    }

    void Fill(JsonArray a, int begin, int depth)
    {
        int count = 0;
        for (int e = begin + 1; tokens[e].type != JsonTokenType.EndArray; e = After(e)) count++;
        var list = a.values;
        int filled = list.Count;
        var items = Extend(list, count);
        try
        {
            for (int e = begin + 1; tokens[e].type != JsonTokenType.EndArray; e = After(e))
            {
                var element = Build(e, depth);
                items[filled++] = element;
            }
        }
        catch
        {
            CollectionsMarshal.SetCount(list, filled);
            throw;
        }
    }

    // Records in an array name their members in the same order, so the name last read at the same
    // depth and position is tried first, compared in place. Only names without quotation marks or
    // backslashes are tried this way: for them the raw text up to the closing quotation mark is the name.
    const int PREDICTED_DEPTH = 8;
    const int PREDICTED_MEMBERS = 16;
    string?[]? predicted;

    string MemberName(int start, int depth, int k)
    {
        if (depth >= PREDICTED_DEPTH || k >= PREDICTED_MEMBERS) return DecodeName(start);
        var table = predicted ??= new string?[PREDICTED_DEPTH * PREDICTED_MEMBERS];
        int at = depth * PREDICTED_MEMBERS + k;
        string? last = table[at];
        if (last is not null)
        {
            var s = text;
            int end = start + last.Length;
            if ((uint)end < (uint)s.Length && s[end] == '"' && s.AsSpan(start, last.Length).SequenceEqual(last)) return last;
        }
        string name = DecodeName(start);
        table[at] = IsPlain(name) ? name : null;
        return name;
    }

    // The list with room for count more items at its end, already counted in.
    static Span<T> Extend<T>(List<T> list, int count)
    {
        int size = list.Count + count;
        if (list.Capacity < size) list.Capacity = size;
        CollectionsMarshal.SetCount(list, size);
        return CollectionsMarshal.AsSpan(list);
    }
}

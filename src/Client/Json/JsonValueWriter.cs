// Builds a value tree from writer calls.
public class JsonValueWriter : JsonWriter
{
    /// <summary>
    /// Holds the containers around current. The bottom entry is null, so closing the outermost
    /// container makes current null again.
    /// </summary>
    readonly Stack<JsonValue?> stacks = new();
    JsonValue? current;
    JsonValue? root;
    /// <summary>
    /// Name waiting for its member value; Write uses it up.
    /// </summary>
    string? pending_name;

    public JsonValueWriter()
    {
    }

    /// <summary>
    /// Null is returned both when null was written and when nothing was written at all.
    /// </summary>
    public JsonValue? ToValue()
    {
        if (current is not null) throw new InvalidOperationException("The value tree is not finished: an object or array is still open");
        return root;
    }

    public override void Clear()
    {
        stacks.Clear();
        current = null;
        root = null;
        pending_name = null;
    }

    public override void WriteName(string name) => pending_name = name;

    /// <summary>
    /// Every other write ends here, and current decides where the value goes. With no container
    /// open it becomes the root, replacing an earlier one. In an object it needs a pending name,
    /// which is cleared so that it cannot serve two members. In an array a pending name is an
    /// error.
    /// </summary>
    public override void Write(JsonValue? value)
    {
        switch (current)
        {
            case null:
                root = value;
                break;
            case JsonObject o:
                if (pending_name is null) throw new InvalidOperationException("A member value was written without a name");
                o.AddValue(pending_name, value);
                pending_name = null;
                break;
            case JsonArray a:
                if (pending_name is not null) throw new InvalidOperationException("A member name was written inside an array: " + pending_name);
                a.AddValue(value);
                break;
        }
    }

    static JsonValue Integer(long v) => v == 0 ? JsonInterger.Zero : new JsonInterger(v);

    /// <summary>
    /// The cast picks the JsonValue overload; a bare null would fit the string one as well.
    /// </summary>
    public override void WriteNull() => Write((JsonValue?)null);

    public override void Write(bool val) => Write(val ? JsonBool.True : JsonBool.False);

    public override void Write(char val) => Write(new JsonString(val.ToString()));

    public override void Write(sbyte val) => Write(Integer(val));

    public override void Write(byte val) => Write(Integer(val));

    public override void Write(short val) => Write(Integer(val));

    public override void Write(ushort val) => Write(Integer(val));

    public override void Write(int val) => Write(Integer(val));

    public override void Write(uint val) => Write(Integer(val));

    public override void Write(long val) => Write(Integer(val));

    /// <summary>
    /// Values above long.MaxValue are held as negative numbers with the same 64 bits, and
    /// JsonValueReader.ReadULong turns them back: ulong.MaxValue is stored as -1.
    /// </summary>
    public override void Write(ulong val) => Write(Integer((long)val));

    public override void Write(float val) => Write(new JsonFloat(val));

    public override void Write(double val) => Write(new JsonFloat(val));

    /// <summary>
    /// Held as text because a double cannot carry all the digits of a decimal.
    /// </summary>
    public override void Write(decimal val) => Write(new JsonString(JsonText.Decimal(val)));

    public override void Write(DateTime val) => Write(val.Ticks == 0 ? null : new JsonString(JsonText.Date(val)));

    public override void Write(string? val) => Write(val is null ? null : new JsonString(val));

    public override void BeginObject() => Open(new JsonObject());

    public override void BeginArray() => Open(new JsonArray());

    void Open(JsonValue container)
    {
        // Must run before current changes, since Write attaches the container to the one now open
        // and uses up its pending name. The container goes in empty and is filled afterwards
        // through current, so the parent has to hold this same instance.
        Write(container);
        stacks.Push(current);
        current = container;
    }

    public override void EndObject()
    {
        // Also catches a close with nothing open, as current is then null, so Pop never meets an
        // empty stack.
        if (current is not JsonObject) throw Nesting();
        current = stacks.Pop();
    }

    public override void EndArray()
    {
        if (current is not JsonArray) throw Nesting();
        current = stacks.Pop();
    }

    static InvalidOperationException Nesting() => new("The container being closed is not the one that is open");
}

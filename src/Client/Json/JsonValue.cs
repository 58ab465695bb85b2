// A node of a value tree. JSON null is never a node: it is a null reference wherever a value
// may stand.
public abstract class JsonValue : IJsonValue
{
    protected JsonValue()
    {
    }

    public override string ToString() => StringValue;

    public abstract JsonValueType Type { get; }

    public abstract bool BoolValue { get; }

    public abstract long IntergerValue { get; }

    public abstract double FloatValue { get; }

    public abstract string StringValue { get; }

    public abstract int MemberCount { get; }

    public abstract object? Parse(JsonReader reader);

    public abstract void Stringify(JsonWriter writer);

    // The compact text of the node, written as Json.Stringify writes an object.
    internal string CompactText()
    {
        var sb = JsonText.RentBuilder();
        try
        {
            Stringify(new JsonTextWriter(sb, false));
            return sb.ToString();
        }
        finally
        {
            JsonText.ReturnBuilder(sb);
        }
    }

    // Turns a self-serialising thing that is not a tree node into one.
    internal static JsonValue? FromForeign(IJsonValue? value)
    {
        if (value is null) return null;
        if (value is JsonValue v) return v;
        var writer = new JsonValueWriter();
        value.Stringify(writer);
        return writer.ToValue();
    }
}

/// <summary>
/// Wraps a string as a JSON value and parses it anew each time a number is asked for.
/// </summary>
public class JsonString : JsonValue
{
    public string? value;

    public JsonString(string? value) => this.value = value;

    public override JsonValueType Type => JsonValueType.String;

    public override bool BoolValue => value == "true";

    /// <summary>
    /// Text that is not an integer, or is out of range, throws here rather than giving 0.
    /// </summary>
    public override long IntergerValue => JsonText.ParseInteger<long>(value ?? throw new ArgumentNullException(nameof(value)));

    public override double FloatValue => JsonText.ParseDouble((value ?? throw new ArgumentNullException(nameof(value))).AsSpan());

    public override string StringValue => value!;

    public override int MemberCount => throw new NotSupportedException();

    public override object? Parse(JsonReader reader)
    {
        // ReadString gives null for JSON null and for containers; returning null then passes that
        // on to the caller.
        value = reader.ReadString();
        return value is null ? null : this;
    }

    public override void Stringify(JsonWriter writer) => writer.Write(value);
}

/// <summary>
/// Wraps one boolean as a JSON value, converting to 1 or 0 and to "true" or "false" on request.
/// </summary>
public class JsonBool : JsonValue
{
    /// <summary>
    /// JsonObject hands out these two instances repeatedly; since value is writable, a Parse on one
    /// would change it for each holder.
    /// </summary>
    public static readonly JsonBool True = new(true);
    public static readonly JsonBool False = new(false);

    public bool value;

    public JsonBool(bool value) => this.value = value;

    public override JsonValueType Type => JsonValueType.Bool;

    public override bool BoolValue => value;

    public override long IntergerValue => value ? 1 : 0;

    public override double FloatValue => value ? 1.0 : 0.0;

    public override string StringValue => value ? "true" : "false";

    public override int MemberCount => throw new NotSupportedException();

    public override object? Parse(JsonReader reader)
    {
        value = reader.ReadBool();
        return this;
    }

    public override void Stringify(JsonWriter writer) => writer.Write(value);
}

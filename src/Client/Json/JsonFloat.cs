/// <summary>
/// Wraps one double as a JSON value, read with ReadDouble and written through the writer's own
/// number format.
/// </summary>
public class JsonFloat : JsonValue
{
    public double value;

    public JsonFloat(double value) => this.value = value;

    public override JsonValueType Type => JsonValueType.Float;

    public override bool BoolValue => value != 0.0;

    // The conversion saturates (NaN gives 0), so no value makes it fail.
    public override long IntergerValue => (long)value;

    public override double FloatValue => value;

    /// <summary>
    /// Rounds to 15 significant digits for ordinary values, so 0.1 + 0.2 gives "0.3".
    /// </summary>
    public override string StringValue => JsonText.Number(value);

    public override int MemberCount => throw new NotSupportedException();

    public override object? Parse(JsonReader reader)
    {
        value = reader.ReadDouble();
        return this;
    }

    public override void Stringify(JsonWriter writer) => writer.Write(value);
}

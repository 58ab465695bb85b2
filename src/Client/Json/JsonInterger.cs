/// <summary>
/// Wraps one signed 64-bit integer as a JSON value.
/// </summary>
public class JsonInterger : JsonValue
{
    /// <summary>
    /// Shared by the AddValue and SetValue paths for zero, so its value must stay 0.
    /// </summary>
    public static readonly JsonInterger Zero = new(0);

    public long value;

    public JsonInterger(long value) => this.value = value;

    public override JsonValueType Type => JsonValueType.Interger;

    public override bool BoolValue => value != 0;

    public override long IntergerValue => value;

    /// <summary>
    /// Beyond 2^53 the double cannot hold each integer: 9007199254740993 becomes 9007199254740992.
    /// </summary>
    public override double FloatValue => value;

    public override string StringValue => JsonText.Integer(value);

    public override int MemberCount => throw new NotSupportedException();

    public override object? Parse(JsonReader reader)
    {
        value = reader.ReadLong();
        return this;
    }

    public override void Stringify(JsonWriter writer) => writer.Write(value);
}

// Things that write themselves to a writer and fill themselves from a reader.
public interface IJsonValue
{
    void Stringify(JsonWriter writer);

    object? Parse(JsonReader reader);
}

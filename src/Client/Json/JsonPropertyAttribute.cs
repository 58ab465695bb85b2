// Renames a mapped field or leaves it out of the JSON object.
[AttributeUsage(AttributeTargets.Field)]
public class JsonPropertyAttribute : Attribute
{
    public bool Enable = true;
    public string? Name;

    public JsonPropertyAttribute()
    {
    }

    public JsonPropertyAttribute(bool enable) => Enable = enable;

    public JsonPropertyAttribute(string name) => Name = name;
}

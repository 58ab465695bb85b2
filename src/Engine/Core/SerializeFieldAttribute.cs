namespace Engine;

/// <summary>
/// Marks a non-public field as part of the component's saved state (templates and
/// Instantiate copy it). Public fields are saved unless marked <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
    public SerializeFieldAttribute() { }

    /// <param name="name">The key in template documents, when it should differ from the field's name.</param>
    public SerializeFieldAttribute(string name) => Name = name;

    public string? Name { get; }
}

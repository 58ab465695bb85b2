using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>One saved field of a component or of a serializable class, with its key in template documents.</summary>
internal sealed record SavedField(FieldInfo Field, string Key);

/// <summary>
/// Which fields make up an object's saved state: public instance fields and fields marked
/// <see cref="SerializeFieldAttribute"/>, of a type that can be saved (numbers, bools, strings,
/// enums, the engine's vectors, colours and rectangles, engine objects, [Serializable] classes and
/// structs, and arrays or lists of those). Templates and Instantiate both use this list.
/// </summary>
internal static class SerializedFields
{
    static readonly ConcurrentDictionary<Type, SavedField[]> s_cache = new();

    internal static SavedField[] Of(Type type) => s_cache.GetOrAdd(type, Build);

    static SavedField[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Object) && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<SavedField>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                var attr = f.GetCustomAttribute<SerializeFieldAttribute>();
                if (!f.IsPublic && attr is null) continue;
                if (!IsSaveable(f.FieldType)) continue;
                var key = attr?.Name ?? f.Name;
                // A derived class may hide a base field of the same key; the base one wins the key.
                if (keys.Add(key)) result.Add(new SavedField(f, key));
            }
        }
        return result.ToArray();
    }

    internal static bool IsSaveable(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || IsEngineStruct(t)) return true;
        if (typeof(Object).IsAssignableFrom(t)) return true;
        if (t.IsArray) return t.GetArrayRank() == 1 && IsSaveableElement(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsSaveableElement(t.GetGenericArguments()[0]);
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsInterface || t.IsAbstract || t.IsPointer) return false;
        return t.IsDefined(typeof(SerializableAttribute), false) && !t.IsGenericTypeDefinition
               && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);
    }

    static bool IsSaveableElement(Type t) => !t.IsArray && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) && IsSaveable(t);

    internal static bool IsEngineStruct(Type t) =>
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion)
        || t == typeof(Color) || t == typeof(Color32) || t == typeof(Rect) || t == typeof(decimal);

    /// <summary>Whether a [Serializable] type is copied field by field (as opposed to a plain value).</summary>
    internal static bool IsComposite(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && !IsEngineStruct(t) && !typeof(Object).IsAssignableFrom(t)
        && !t.IsArray && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));
}

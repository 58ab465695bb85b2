using System.Reflection;

namespace Engine;

/// <summary>
/// Component types by name, for template documents. The engine's own types are known by their
/// short name ("Image") and full name ("Engine.UI.Image"); other assemblies register theirs with
/// <see cref="RegisterAssembly"/>. A short name that two registered types share must be written in full.
/// </summary>
public static class ComponentRegistry
{
    static readonly object s_lock = new();
    static readonly Dictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Type?> s_byShortName = new(StringComparer.Ordinal);

    static ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type", nameof(type));
        lock (s_lock)
        {
            var full = type.FullName ?? type.Name;
            if (s_byFullName.TryGetValue(full, out var existing) && existing == type) return;
            s_byFullName[full] = type;
            // A short name shared by two types becomes ambiguous (null) rather than picking one.
            s_byShortName[type.Name] = s_byShortName.TryGetValue(type.Name, out var other) && other != type ? null : type;
        }
    }

    /// <summary>Registers every concrete public component type of the assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var t in types)
            if (t is { IsAbstract: false, IsGenericTypeDefinition: false } && (t.IsPublic || t.IsNestedPublic) && typeof(Component).IsAssignableFrom(t))
                Register(t);
    }

    /// <summary>The type registered under the full or (unambiguous) short name, or null.</summary>
    public static Type? Find(string name)
    {
        lock (s_lock)
        {
            if (s_byFullName.TryGetValue(name, out var t)) return t;
            return s_byShortName.TryGetValue(name, out var s) ? s : null;
        }
    }

    /// <summary>The name a template document writes for the type: short for engine types, full otherwise.</summary>
    public static string NameOf(Type type) =>
        type.Assembly == typeof(Component).Assembly ? type.Name : type.FullName ?? type.Name;
}

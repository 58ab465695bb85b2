namespace Engine;

/// <summary>
/// Resources shipped with the program, in <see cref="Application.builtInResourcesPath"/>. Names
/// are paths below that folder without extension ("laninpack", "ui/LodingSystem"). A template is
/// "name.json"; a text asset is "name.txt", "name.bytes", "name.csv", "name.json" or the bare name.
/// Loaded assets are cached; a missing or unreadable one gives null.
/// </summary>
public static class Resources
{
    static readonly string[] s_textExtensions = [".txt", ".bytes", ".csv", ".json", ""];
    static readonly Dictionary<string, object> s_cache = new(StringComparer.Ordinal);
    static string? s_cacheRoot;

    public static T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    /// <summary>A template when one exists by that name, else a text asset.</summary>
    public static Object? Load(string path) => Load(path, typeof(Object));

    public static Object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        if (type == typeof(GameObject) || type == typeof(Object))
        {
            var roots = LoadDocument(path);
            if (roots is { Count: > 0 }) return roots[0];
            if (type == typeof(GameObject)) return null;
        }
        if (type == typeof(TextAsset) || type == typeof(Object)) return LoadText(path);
        if (typeof(Component).IsAssignableFrom(type)) return (LoadDocument(path) is { Count: > 0 } r ? r[0].GetComponent(type) : null);
        if (type == typeof(Material)) return LoadCached("m:" + path, () => MaterialAsset.ReadBuiltIn(path));
        return null;
    }

    /// <summary>Drops the cache, so later loads read the files again.</summary>
    public static void UnloadUnusedAssets()
    {
        lock (s_cache) s_cache.Clear();
    }

    /// <summary>The roots of the template document "name.json", built outside the scene; null when missing or invalid.</summary>
    internal static IReadOnlyList<GameObject>? LoadDocument(string name)
    {
        var key = "t:" + name;
        if (TryCached(key, out var cached)) return (IReadOnlyList<GameObject>)cached;
        var file = Resolve(name, ".json");
        if (file is null || !File.Exists(file)) return null;
        string json;
        try
        {
            json = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Template '{name}' could not be read: {e.Message}");
            return null;
        }
        var roots = Template.Read(json, name);
        if (roots is null) return null;
        Store(key, roots);
        return roots;
    }

    static TextAsset? LoadText(string name)
    {
        var key = "x:" + name;
        if (TryCached(key, out var cached)) return (TextAsset)cached;
        foreach (var ext in s_textExtensions)
        {
            var file = Resolve(name, ext);
            if (file is null || !File.Exists(file)) continue;
            try
            {
                var asset = new TextAsset(File.ReadAllBytes(file), Path.GetFileName(name));
                Store(key, asset);
                return asset;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Text asset '{name}' could not be read: {e.Message}");
                return null;
            }
        }
        return null;
    }

    /// <summary>The file for a name, or null when the name would leave the resources folder.</summary>
    internal static string? Resolve(string name, string extension)
    {
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains('\0')) return null;
        var root = Path.GetFullPath(Application.builtInResourcesPath);
        var full = Path.GetFullPath(Path.Combine(root, name + extension));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    static Object? LoadCached(string key, Func<Object?> load)
    {
        if (TryCached(key, out var cached)) return (Object)cached;
        var value = load();
        if (value is not null) Store(key, value);
        return value;
    }

    static bool TryCached(string key, out object value)
    {
        lock (s_cache)
        {
            var root = Application.builtInResourcesPath;
            if (s_cacheRoot != root)
            {
                s_cache.Clear();
                s_cacheRoot = root;
            }
            return s_cache.TryGetValue(key, out value!);
        }
    }

    static void Store(string key, object value)
    {
        lock (s_cache) s_cache[key] = value;
    }
}

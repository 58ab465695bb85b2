namespace Engine;

/// <summary>What a kind loader gets: the pack, the entry and its bytes.</summary>
public sealed class AssetLoadContext
{
    internal AssetLoadContext(AssetBundle bundle, AssetBundleEntry entry, byte[] bytes)
    {
        Bundle = bundle;
        Entry = entry;
        Bytes = bytes;
    }

    public AssetBundle Bundle { get; }
    public AssetBundleEntry Entry { get; }

    /// <summary>The entry's file, uncompressed.</summary>
    public byte[] Bytes { get; }

    /// <summary>The asset's name: its file name without the extension.</summary>
    public string Name => Entry.Name;

    /// <summary>Finds an asset that this one names: in the same pack first, then other open packs, then built-in resources.</summary>
    public Object? Resolve(string name, Type type) => Bundle.ResolveReference(name, type);
}

/// <summary>
/// The kinds a pack's manifest may name, each with the engine type it yields and the loader that
/// makes the asset from the entry's bytes. Areas of the engine register their own kinds.
/// </summary>
public static class AssetKinds
{
    public sealed record Kind(string Name, Type Type, Func<AssetLoadContext, Object?> Load);

    static readonly Dictionary<string, Kind> s_kinds = new(StringComparer.Ordinal);

    static AssetKinds()
    {
        Register("GameObject", typeof(GameObject), LoadTemplate);
        Register("Texture2D", typeof(Texture2D), c => ImageConversion.DecodeTexture(c.Bytes, c.Name));
        Register("TextAsset", typeof(TextAsset), c => new TextAsset(c.Bytes, c.Name));
        Register("Font", typeof(Font), c => Font.FromBytes(c.Bytes, c.Name));
        Register("AudioClip", typeof(AudioClip), c => AudioClip.FromFile(c.Bytes, c.Name, Path.GetExtension(c.Entry.Path)));
        Register("AnimationClip", typeof(AnimationClip), c => AnimationClip.FromJson(System.Text.Encoding.UTF8.GetString(c.Bytes), c.Name));
        Register("AnimatorController", typeof(AnimatorController), c => AnimatorController.FromJson(System.Text.Encoding.UTF8.GetString(c.Bytes), c.Name, c.Resolve));
        Register("Material", typeof(Material), c => MaterialAsset.Read(System.Text.Encoding.UTF8.GetString(c.Bytes), c.Name, c.Resolve));
    }

    /// <summary>Adds or replaces a kind.</summary>
    public static void Register(string name, Type type, Func<AssetLoadContext, Object?> load)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(load);
        if (!typeof(Object).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not an engine object type", nameof(type));
        lock (s_kinds) s_kinds[name] = new Kind(name, type, load);
    }

    public static Kind? Find(string name)
    {
        lock (s_kinds) return s_kinds.TryGetValue(name, out var k) ? k : null;
    }

    static Object? LoadTemplate(AssetLoadContext c)
    {
        var json = System.Text.Encoding.UTF8.GetString(c.Bytes);
        var roots = Template.Read(json, c.Bundle.name + "/" + c.Entry.Path, c.Resolve);
        if (roots is not { Count: > 0 }) return null;
        var root = roots[0];
        root.name = c.Name;
        return root;
    }
}

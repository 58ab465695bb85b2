using System.IO.Compression;
using System.Text.Json;

namespace Engine;

/// <summary>One file of a pack as its manifest lists it.</summary>
public sealed class AssetBundleEntry
{
    internal AssetBundleEntry(string path, string kind, JsonElement settings)
    {
        Path = path;
        Kind = kind;
        Settings = settings;
        var file = path[(path.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        Name = dot > 0 ? file[..dot] : file;
        FileName = file;
    }

    /// <summary>The path inside the pack, as written ("assets/ui/Coin.png").</summary>
    public string Path { get; }

    /// <summary>The kind named by the manifest ("Texture2D", "GameObject", ...).</summary>
    public string Kind { get; }

    /// <summary>The file name without its extension: the asset's name.</summary>
    public string Name { get; }

    internal string FileName { get; }

    /// <summary>The manifest's extra settings of the entry (a sprite's pivot and border), or an undefined element.</summary>
    public JsonElement Settings { get; }

    internal readonly Dictionary<Type, Object> m_Loaded = new();
}

/// <summary>
/// A resource pack (".assetbundle"): a zip archive with "manifest.json" at its root listing each
/// file with its kind. Opening reads the whole pack and checks every entry's checksum, so a
/// truncated or damaged pack fails at once with a clear error; assets are made on first load and
/// kept until <see cref="Unload"/>. Main thread only, except the reading part of an asynchronous open.
/// <code>
/// { "format": "shell-assetbundle", "version": 1, "name": "ui",
///   "assets": [ { "path": "assets/ui/coin.png", "kind": "Texture2D",
///                 "sprite": { "pivot": [0.5, 0.5], "border": [0, 0, 0, 0], "pixelsPerUnit": 100 } },
///               { "path": "assets/ui/Panel.json", "kind": "GameObject" } ] }
/// </code>
/// </summary>
public sealed class AssetBundle : Object
{
    public const string ManifestName = "manifest.json";
    public const string FormatName = "shell-assetbundle";
    public const int FormatVersion = 1;

    static readonly List<AssetBundle> s_loaded = new();

    /// <summary>Counts successful opens, so a cache of misses knows when to look again.</summary>
    internal static int Openings { get; private set; }

    readonly ZipArchive m_Archive;
    readonly List<AssetBundleEntry> m_Entries;
    readonly string[] m_Names;
    bool m_Unloaded;

    AssetBundle(string name, ZipArchive archive, List<AssetBundleEntry> entries)
    {
        this.name = name;
        m_Archive = archive;
        m_Entries = entries;
        m_Names = new string[entries.Count];
        for (var i = 0; i < entries.Count; i++) m_Names[i] = entries[i].Path.ToLowerInvariant();
    }

    /// <summary>The packs open now, in the order they were opened.</summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles() => s_loaded.ToArray();

    public IReadOnlyList<AssetBundleEntry> Entries => m_Entries;

    // ---- opening

    /// <summary>Opens a pack at once; null (and the reason logged) when it cannot be read or is not a valid pack.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            using var file = File.OpenRead(path);
            return Finish(Open(file, System.IO.Path.GetFileName(path), null), null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Finish(null, Describe(path, e));
        }
    }

    public static AssetBundle? LoadFromMemory(byte[] binary, string name = "memory")
    {
        ArgumentNullException.ThrowIfNull(binary);
        try
        {
            return Finish(Open(new MemoryStream(binary, writable: false), name, null), null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Finish(null, Describe(name, e));
        }
    }

    /// <summary>Opens a pack on a worker thread; the request reports the share read so far and completes on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new AssetBundleCreateRequest();
        Task.Run(() =>
        {
            try
            {
                using var file = File.OpenRead(path);
                request.Finish(Open(file, System.IO.Path.GetFileName(path), request), null);
            }
            catch (Exception e)
            {
                // Whatever went wrong, the request completes, so nobody waits for it forever.
                request.Finish(null, Describe(path, e));
            }
        });
        return request;
    }

    /// <summary>As <see cref="LoadFromFileAsync"/>, from a stream that the pack reads to its end and then closes.</summary>
    public static AssetBundleCreateRequest LoadFromStreamAsync(Stream stream, string name = "stream")
    {
        ArgumentNullException.ThrowIfNull(stream);
        var request = new AssetBundleCreateRequest();
        Task.Run(() =>
        {
            try
            {
                using (stream) request.Finish(Open(stream, name, request), null);
            }
            catch (Exception e)
            {
                request.Finish(null, Describe(name, e));
            }
        });
        return request;
    }

    static string Describe(string name, Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => $"The asset bundle '{name}' was not found",
        InvalidDataException or FormatException or InvalidOperationException or ArgumentException or OverflowException =>
            $"The asset bundle '{name}' is not valid: {e.Message}",
        _ => $"The asset bundle '{name}' could not be read: {e.Message}",
    };

    internal static AssetBundle? Finish(AssetBundle? bundle, string? error)
    {
        if (bundle is null)
        {
            Debug.LogError(error ?? "The asset bundle could not be opened");
            return null;
        }
        s_loaded.Add(bundle);
        Openings++;
        return bundle;
    }

    /// <summary>Reads the pack whole and checks it; throws <see cref="InvalidDataException"/> with the reason when it is not a valid pack.</summary>
    static AssetBundle Open(Stream source, string name, AssetBundleCreateRequest? progress)
    {
        long total = -1;
        try
        {
            if (source.CanSeek) total = source.Length - source.Position;
        }
        catch (NotSupportedException) { }
        var memory = total >= 0 ? new MemoryStream((int)Math.Min(total, int.MaxValue)) : new MemoryStream();
        var buffer = new byte[64 * 1024];
        long read = 0;
        int n;
        while ((n = source.Read(buffer, 0, buffer.Length)) > 0)
        {
            memory.Write(buffer, 0, n);
            read += n;
            // Reading is the first half of the work, checking the entries the second.
            if (total > 0) progress?.Report(0.5f * read / total);
        }
        memory.Position = 0;
        var size = memory.Length;

        ZipArchive archive;
        try
        {
            archive = new ZipArchive(memory, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"the archive is truncated or damaged ({e.Message})", e);
        }
        try
        {
            var entries = ReadManifest(archive);
            long checkedBytes = 0;
            foreach (var zipEntry in archive.Entries)
            {
                Verify(zipEntry);
                checkedBytes += zipEntry.CompressedLength;
                if (size > 0) progress?.Report(0.5f + 0.5f * Math.Min(1f, (float)checkedBytes / size));
            }
            return new AssetBundle(name, archive, entries);
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    static List<AssetBundleEntry> ReadManifest(ZipArchive archive)
    {
        var manifest = archive.GetEntry(ManifestName) ?? throw new InvalidDataException($"it has no {ManifestName}");
        JsonDocument doc;
        try
        {
            using var s = manifest.Open();
            doc = JsonDocument.Parse(s);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"its {ManifestName} is not valid JSON ({e.Message})", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                throw new InvalidDataException($"its {ManifestName} does not describe a {FormatName}");
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || version.GetInt32() != FormatVersion)
                throw new InvalidDataException($"its format version is not {FormatVersion}");
            if (!root.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"its {ManifestName} has no list of assets");
            var entries = new List<AssetBundleEntry>();
            foreach (var a in assets.EnumerateArray())
            {
                var path = a.ValueKind == JsonValueKind.Object && a.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
                var kind = a.ValueKind == JsonValueKind.Object && a.TryGetProperty("kind", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
                if (path.Length == 0 || kind.Length == 0) throw new InvalidDataException("an asset of its manifest lacks a path or a kind");
                if (archive.GetEntry(path) is null) throw new InvalidDataException($"the manifest lists '{path}', which the archive does not hold");
                if (AssetKinds.Find(kind) is null) throw new InvalidDataException($"the manifest gives '{path}' the unknown kind '{kind}'");
                var settings = a.TryGetProperty("sprite", out var sprite) ? sprite.Clone() : default;
                entries.Add(new AssetBundleEntry(path, kind, settings));
            }
            return entries;
        }
    }

    static void Verify(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        var buffer = new byte[64 * 1024];
        uint crc = 0;
        long length = 0;
        int n;
        try
        {
            while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
            {
                crc = Crc32.Append(crc, buffer.AsSpan(0, n));
                length += n;
                if (length > entry.Length) break;
            }
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"the entry '{entry.FullName}' is damaged ({e.Message})", e);
        }
        if (length != entry.Length || crc != entry.Crc32)
            throw new InvalidDataException($"the entry '{entry.FullName}' is damaged (its checksum or length does not match)");
    }

    // ---- assets

    /// <summary>Every asset path of the pack, lower case, in manifest order.</summary>
    public string[] GetAllAssetNames() => (string[])m_Names.Clone();

    /// <summary>True when an asset of that path or name is in the pack.</summary>
    public bool Contains(string name) => Match(name).Any();

    public T? LoadAsset<T>(string name) where T : Object => LoadAsset(name, typeof(T)) as T;

    public Object? LoadAsset(string name) => LoadAsset(name, typeof(Object));

    /// <summary>
    /// The asset of that path or name ("assets/ui/coin.png", "coin.png" or "coin", any letter case)
    /// whose type is <paramref name="type"/> or derives from it; null when there is none or it does
    /// not load (the reason logged). An image yields both its texture and a sprite over it.
    /// </summary>
    public Object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (m_Unloaded)
        {
            Debug.LogError($"The asset bundle '{this.name}' has been unloaded; '{name}' cannot be loaded from it");
            return null;
        }
        var entry = FindEntry(name, type);
        return entry is null ? null : Load(entry, type);
    }

    /// <summary>Every asset of the pack, each of its own kind.</summary>
    public Object[] LoadAllAssets()
    {
        var result = new List<Object>();
        foreach (var e in m_Entries)
            if (LoadAsset(e.Path) is { } o) result.Add(o);
        return result.ToArray();
    }

    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        var request = new AssetBundleRequest();
        // Assets are made on the main thread; the request completes with the next frame.
        MainThread.Post(() => request.Finish(LoadAsset(name, type)));
        return request;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Object => LoadAssetAsync(name, typeof(T));

    IEnumerable<AssetBundleEntry> Match(string name)
    {
        foreach (var e in m_Entries)
            if (e.Path.Equals(name, StringComparison.OrdinalIgnoreCase) || e.FileName.Equals(name, StringComparison.OrdinalIgnoreCase)
                || e.Name.Equals(name, StringComparison.OrdinalIgnoreCase))
                yield return e;
    }

    AssetBundleEntry? FindEntry(string name, Type type)
    {
        foreach (var e in Match(name))
        {
            var kind = AssetKinds.Find(e.Kind);
            if (kind is null) continue;
            if (type.IsAssignableFrom(kind.Type) || (type == typeof(Sprite) && kind.Type == typeof(Texture2D))) return e;
        }
        return null;
    }

    Object? Load(AssetBundleEntry entry, Type type)
    {
        var kind = AssetKinds.Find(entry.Kind)!;
        var wantsSprite = type == typeof(Sprite) && kind.Type == typeof(Texture2D);
        var key = wantsSprite ? typeof(Sprite) : kind.Type;
        if (entry.m_Loaded.TryGetValue(key, out var cached) && cached) return cached;
        Object? main;
        if (entry.m_Loaded.TryGetValue(kind.Type, out var made) && made) main = made;
        else
        {
            byte[] bytes;
            try
            {
                bytes = ReadEntry(entry.Path);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or OverflowException)
            {
                Debug.LogError($"The asset '{entry.Path}' of the asset bundle '{name}' could not be read: {e.Message}");
                return null;
            }
            try
            {
                main = kind.Load(new AssetLoadContext(this, entry, bytes));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogError($"The asset '{entry.Path}' of the asset bundle '{name}' is not a valid {entry.Kind}: {e.Message}");
                return null;
            }
            if (main is null)
            {
                Debug.LogError($"The asset '{entry.Path}' of the asset bundle '{name}' is not a valid {entry.Kind}");
                return null;
            }
            if (main is not GameObject) main.name = entry.Name;
            entry.m_Loaded[kind.Type] = main;
        }
        if (!wantsSprite) return main;
        Sprite sprite;
        try
        {
            sprite = MakeSprite((Texture2D)main, entry);
        }
        catch (ArgumentException e)
        {
            // The manifest's sprite settings come from the pack and may not fit the image.
            Debug.LogError($"The asset '{entry.Path}' of the asset bundle '{name}' has sprite settings that do not fit it: {e.Message}");
            return null;
        }
        entry.m_Loaded[typeof(Sprite)] = sprite;
        return sprite;
    }

    static Sprite MakeSprite(Texture2D texture, AssetBundleEntry entry)
    {
        var s = entry.Settings;
        var rect = new Rect(0, 0, texture.width, texture.height);
        var pivot = new Vector2(0.5f, 0.5f);
        var border = default(Vector4);
        var ppu = 100f;
        if (s.ValueKind == JsonValueKind.Object)
        {
            if (s.TryGetProperty("rect", out var r) && Numbers(r, 4) is { } rv) rect = new Rect(rv[0], rv[1], rv[2], rv[3]);
            if (s.TryGetProperty("pivot", out var p) && Numbers(p, 2) is { } pv) pivot = new Vector2(pv[0], pv[1]);
            if (s.TryGetProperty("border", out var b) && Numbers(b, 4) is { } bv) border = new Vector4(bv[0], bv[1], bv[2], bv[3]);
            if (s.TryGetProperty("pixelsPerUnit", out var u) && u.ValueKind == JsonValueKind.Number) ppu = u.GetSingle();
        }
        var sprite = Sprite.Create(texture, rect, pivot, ppu, border);
        sprite.name = entry.Name;
        return sprite;

        static float[]? Numbers(JsonElement e, int count)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) return null;
            var result = new float[count];
            var i = 0;
            foreach (var x in e.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) return null;
                result[i++] = x.GetSingle();
            }
            return result;
        }
    }

    byte[] ReadEntry(string path)
    {
        var zipEntry = m_Archive.GetEntry(path) ?? throw new InvalidDataException("the archive does not hold it");
        using var s = zipEntry.Open();
        var bytes = new byte[zipEntry.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>A name that an asset of this pack refers to: this pack first, then the other open packs, then built-in resources.</summary>
    internal Object? ResolveReference(string name, Type type)
    {
        if (!m_Unloaded && FindEntry(name, type) is { } e && Load(e, type) is { } own) return own;
        return FindLoadedAsset(name, type, this) ?? Resources.Load(name, type);
    }

    /// <summary>The first open pack's asset of that name and type, or null; nothing is logged for a miss.</summary>
    public static Object? FindLoadedAsset(string name, Type type) => FindLoadedAsset(name, type, null);

    static Object? FindLoadedAsset(string name, Type type, AssetBundle? skip)
    {
        foreach (var b in s_loaded)
        {
            if (ReferenceEquals(b, skip) || b.m_Unloaded) continue;
            if (b.FindEntry(name, type) is { } e && b.Load(e, type) is { } o) return o;
        }
        return null;
    }

    /// <summary>
    /// Closes the pack. With <paramref name="unloadAllLoadedObjects"/> the assets made from it are
    /// destroyed too (they then compare equal to null); without, they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (m_Unloaded) return;
        m_Unloaded = true;
        s_loaded.Remove(this);
        foreach (var e in m_Entries)
        {
            if (unloadAllLoadedObjects)
                foreach (var o in e.m_Loaded.Values)
                    if (o) DestroyImmediate(o);
            e.m_Loaded.Clear();
        }
        m_Archive.Dispose();
        m_Destroyed = true;
    }

    /// <summary>Closes every open pack.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in s_loaded.ToArray()) b.Unload(unloadAllObjects);
    }
}

/// <summary>The asynchronous open of a pack. <see cref="assetBundle"/> is null when it failed; <see cref="error"/> says why.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    float m_Reported;

    public AssetBundle? assetBundle { get; private set; }

    /// <summary>Why the open failed; null while running and on success.</summary>
    public string? error { get; private set; }

    /// <summary>Rises from 0 while the pack is read and checked; 1 once done.</summary>
    public override float progress => isDone ? 1f : Volatile.Read(ref m_Reported);

    internal void Report(float value)
    {
        // Below 1 until the main thread has taken the result.
        value = Math.Clamp(value, 0f, 0.99f);
        if (value > Volatile.Read(ref m_Reported)) Volatile.Write(ref m_Reported, value);
    }

    internal void Finish(AssetBundle? bundle, string? failure) => MainThread.Post(() =>
    {
        assetBundle = AssetBundle.Finish(bundle, failure);
        error = bundle is null ? failure : null;
        Complete();
    });
}

/// <summary>The asynchronous load of one asset of a pack.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    public Object? asset { get; private set; }

    internal void Finish(Object? value)
    {
        asset = value;
        Complete();
    }
}

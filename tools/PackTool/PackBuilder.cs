/*
 * Packs a folder into a zip archive with a JSON manifest as its first entry. Build reads the
 * optional config, collects and sorts the files whose extension has a kind, and checks the sprite
 * settings against them before it creates any output. The archive is then written to a temporary
 * file, which replaces the target once it is complete. Sorted relative paths with forward slashes
 * link the three parts: they are the entry names, the manifest paths and the keys of the sprite
 * settings.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Engine;

namespace PackTool;

/// <summary>
/// Builds a resource pack from a folder: every file whose extension names a kind goes in under its
/// path relative to the folder, listed in the manifest with that kind. An optional "pack.json" at
/// the folder's root gives the pack's name and sprite settings per image path:
/// <code>{ "name": "ui", "sprites": { "ui/coin.png": { "pivot": [0.5, 0], "border": [4, 4, 4, 4] } } }</code>
/// The archive is the same for the same folder: entries sorted, fixed time stamps.
/// </summary>
public static class PackBuilder
{
    public const string ConfigName = "pack.json";

    /// <summary>
    /// Lookup ignores case, so "A.PNG" is a texture. Files with an extension not listed here are
    /// skipped without a message.
    /// </summary>
    static readonly Dictionary<string, string> s_kinds = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "Texture2D", [".jpg"] = "Texture2D", [".jpeg"] = "Texture2D",
        [".wav"] = "AudioClip", [".ogg"] = "AudioClip",
        [".ttf"] = "Font", [".otf"] = "Font",
        [".txt"] = "TextAsset", [".bytes"] = "TextAsset", [".csv"] = "TextAsset", [".xml"] = "TextAsset",
        [".json"] = "GameObject", [".prefab"] = "GameObject",
        [".anim"] = "AnimationClip",
        [".controller"] = "AnimatorController",
        [".mat"] = "Material",
    };

    /// <summary>The kind a file of that extension becomes, or null when such files are left out.</summary>
    public static string? KindOf(string path) => s_kinds.TryGetValue(Path.GetExtension(path), out var k) ? k : null;

    /// <summary>Writes the pack; returns the asset paths it holds. Throws <see cref="IOException"/> or <see cref="FormatException"/> with the reason.</summary>
    public static IReadOnlyList<string> Build(string folder, string output, string? name = null)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"the folder '{folder}' does not exist");
        var config = ReadConfig(Path.Combine(root, ConfigName));
        // The argument wins over the config, and the output's file name is the last resort:
        // "out/ui.assetbundle" gives "ui".
        name ??= config.Name ?? Path.GetFileNameWithoutExtension(output);

        var files = new List<(string Path, string Full, string Kind)>();
        foreach (var full in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/');
            // Only the config at the root is left out; a "pack.json" in a subfolder is packed as a
            // GameObject. A file named like the manifest is skipped because the builder writes
            // that entry itself.
            if (relative == ConfigName || relative.Equals(AssetBundle.ManifestName, StringComparison.OrdinalIgnoreCase)) continue;
            if (KindOf(relative) is { } kind) files.Add((relative, full, kind));
        }
        // The order in which a file system lists files is not fixed. Ordinal comparison also keeps
        // the order independent of culture: "B.png" comes before "a.png".
        files.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        // Keys must match in case as well, so "UI/coin.png" does not find "ui/coin.png".
        foreach (var key in config.Sprites.Keys)
            if (!files.Exists(f => f.Path == key && f.Kind == "Texture2D"))
                throw new FormatException($"{ConfigName} sets a sprite for '{key}', which is not an image of the folder");

        var outputFull = Path.GetFullPath(output);
        if (Path.GetDirectoryName(outputFull) is { } dir) Directory.CreateDirectory(dir);
        // The temporary file lies beside the target, so the final move stays within one folder,
        // and an existing pack remains in place while the new one is written.
        var temp = outputFull + ".tmp";
        var stamp = new DateTimeOffset(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using (var stream = File.Create(temp))
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
        {
            var manifest = zip.CreateEntry(AssetBundle.ManifestName, CompressionLevel.Optimal);
            manifest.LastWriteTime = stamp;
            // An archive in Create mode allows one open entry at a time, so the manifest must be
            // closed before the first asset is created.
            using (var m = manifest.Open())
                m.Write(Manifest(name, files.ConvertAll(f => (f.Path, f.Kind)), config.Sprites));
            foreach (var f in files)
            {
                // Images and sounds are compressed already.
                var level = f.Kind is "Texture2D" or "AudioClip" ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
                var entry = zip.CreateEntry(f.Path, level);
                entry.LastWriteTime = stamp;
                // Disposed at the end of each pass, which the next CreateEntry depends on.
                using var e = entry.Open();
                using var source = File.OpenRead(f.Full);
                source.CopyTo(e);
            }
        }
        // Runs after the using block, since disposing the archive writes its central directory and
        // closes the file.
        File.Move(temp, outputFull, overwrite: true);
        return files.ConvertAll(f => f.Path);
    }

    sealed record Config(string? Name, Dictionary<string, JsonElement> Sprites);

    static Config ReadConfig(string path)
    {
        var sprites = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        // A missing config is not an error; the null name lets Build fall back to the output's
        // file name.
        if (!File.Exists(path)) return new Config(null, sprites);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var name = root.TryGetProperty("name", out var n) ? n.GetString() : null;
            // Values are cloned because they would otherwise be unusable once the document is
            // disposed on return. If a path occurs twice, the last one wins.
            if (root.TryGetProperty("sprites", out var s))
                foreach (var p in s.EnumerateObject()) sprites[p.Name] = p.Value.Clone();
            return new Config(name, sprites);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException covers valid JSON of the wrong shape, such as a number as
            // the name or an array as the root.
            throw new FormatException($"{ConfigName} is not valid: {e.Message}", e);
        }
    }

    static byte[] Manifest(string name, List<(string Path, string Kind)> files, Dictionary<string, JsonElement> sprites)
    {
        using var buffer = new MemoryStream();
        // The inner using flushes the writer before the buffer is read.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", AssetBundle.FormatName);
            w.WriteNumber("version", AssetBundle.FormatVersion);
            w.WriteString("name", name);
            w.WriteStartArray("assets");
            foreach (var (path, kind) in files)
            {
                w.WriteStartObject();
                w.WriteString("path", path);
                w.WriteString("kind", kind);
                // The sprite's JSON is copied through as it stands, without a check of its fields.
                if (sprites.TryGetValue(path, out var sprite))
                {
                    w.WritePropertyName("sprite");
                    sprite.WriteTo(w);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}

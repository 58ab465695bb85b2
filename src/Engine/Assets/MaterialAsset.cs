using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads materials, built-in and shipped in packs. A built-in ".mat" file is a JSON object with
/// "shader" (a shader name) and optional "floats" and "colors" ("#RRGGBBAA" or [r, g, b, a]); a
/// pack's material may also set "renderQueue" and textures by asset name:
/// <code>{ "shader": "UI/Grey", "renderQueue": 3000, "floats": { "_Amount": 0.5 }, "colors": { "_Color": "#FF8000FF" }, "textures": { "_MainTex": "noise" } }</code>
/// </summary>
internal static class MaterialAsset
{
    /// <summary>A pack's material; one that cannot be read throws a <see cref="FormatException"/>.</summary>
    internal static Material Read(string json, string name, Func<string, Type, Object?> resolve)
    {
        try
        {
            return Parse(json, name, resolve);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException($"material '{name}' is not valid: {e.Message}", e);
        }
    }

    /// <summary>
    /// The built-in material <paramref name="name"/> from "name.mat" in the resources folder.
    /// Missing gives null; a file that cannot be read is logged and gives null.
    /// </summary>
    internal static Material? ReadBuiltIn(string name)
    {
        var file = Resources.Resolve(name, ".mat");
        if (file is null || !File.Exists(file)) return null;
        try
        {
            return Parse(File.ReadAllText(file), Path.GetFileName(name), resolve: null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or KeyNotFoundException or InvalidOperationException)
        {
            Debug.LogError($"Material '{name}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Without <paramref name="resolve"/> the built-in form: no trailing commas, render queue or textures.</summary>
    static Material Parse(string json, string name, Func<string, Type, Object?>? resolve)
    {
        var pack = resolve is not null;
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = pack });
        var root = doc.RootElement;
        var shaderName = root.GetProperty("shader").GetString() ?? "";
        var shader = Shader.Find(shaderName) ?? throw new FormatException($"unknown shader \"{shaderName}\"");
        var m = new Material(shader) { name = name };
        if (pack && root.TryGetProperty("renderQueue", out var queue)) m.renderQueue = queue.GetInt32();
        if (root.TryGetProperty("floats", out var floats))
            foreach (var p in floats.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
        if (root.TryGetProperty("colors", out var colors))
            foreach (var p in colors.EnumerateObject()) m.SetColor(p.Name, ReadColor(p.Value));
        if (resolve is not null && root.TryGetProperty("textures", out var textures))
            foreach (var p in textures.EnumerateObject())
            {
                var textureName = p.Value.GetString() ?? "";
                var texture = resolve(textureName, typeof(Texture2D)) as Texture2D;
                if (texture is null) Debug.LogWarning($"Material '{name}': texture '{textureName}' not found");
                m.SetTexture(p.Name, texture);
            }
        return m;
    }

    static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            var a = v.GetArrayLength() > 3 ? v[3].GetSingle() : 1f;
            return new Color(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), a);
        }
        var s = v.GetString() ?? "";
        if (s.Length is 7 or 9 && s[0] == '#' && Color32.TryParseHex(s.AsSpan(1), out var c))
            return c;
        throw new FormatException($"not a colour: \"{s}\"");
    }
}

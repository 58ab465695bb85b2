using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Materials shipped in packs: the same JSON as the built-in ".mat" files, plus textures by asset name.
/// <code>{ "shader": "UI/Grey", "renderQueue": 3000, "floats": { "_Amount": 0.5 }, "colors": { "_Color": "#FF8000FF" }, "textures": { "_MainTex": "noise" } }</code>
/// </summary>
internal static class MaterialAsset
{
    internal static Material Read(string json, string name, Func<string, Type, Object?> resolve)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var shaderName = root.GetProperty("shader").GetString() ?? "";
            var shader = Shader.Find(shaderName) ?? throw new FormatException($"unknown shader \"{shaderName}\"");
            var m = new Material(shader) { name = name };
            if (root.TryGetProperty("renderQueue", out var queue)) m.renderQueue = queue.GetInt32();
            if (root.TryGetProperty("floats", out var floats))
                foreach (var p in floats.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
            if (root.TryGetProperty("colors", out var colors))
                foreach (var p in colors.EnumerateObject()) m.SetColor(p.Name, ReadColor(p.Value));
            if (root.TryGetProperty("textures", out var textures))
                foreach (var p in textures.EnumerateObject())
                {
                    var textureName = p.Value.GetString() ?? "";
                    var texture = resolve(textureName, typeof(Texture2D)) as Texture2D;
                    if (texture is null) Debug.LogWarning($"Material '{name}': texture '{textureName}' not found");
                    m.SetTexture(p.Name, texture);
                }
            return m;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new FormatException($"material '{name}' is not valid: {e.Message}", e);
        }
    }

    static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Array)
        {
            var a = v.GetArrayLength() > 3 ? v[3].GetSingle() : 1f;
            return new Color(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle(), a);
        }
        var s = v.GetString() ?? "";
        if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex))
        {
            if (s.Length == 7) hex = (hex << 8) | 0xFF;
            return new Color32((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
        }
        throw new FormatException($"not a colour: \"{s}\"");
    }
}

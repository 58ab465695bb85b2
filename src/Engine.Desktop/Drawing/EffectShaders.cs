/*
 * Compiles a fixed table of fragment programs once and wraps a draw in the one that a material's
 * shader name picks. The constructor keeps the programs that load, keyed by name. Begin looks the
 * name up, flushes raylib's batch and sets the program, its uniforms and, where the entry asks for
 * it, additive blending; the caller then draws, and End flushes again and undoes that state. A
 * Begin that returned true needs its End, with the same material, before other drawing.
 * Construction, drawing and Dispose all need the window's GL context.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop.Drawing;

using RlShader = Raylib_cs.Shader;

/// <summary>
/// The effect shaders, by the engine's shader names: grey, blur, shine, dissolve, heat distortion,
/// the camera wave pass and additive particles. Each is a fragment program over the window
/// library's default vertex program; a material's float and colour properties become its uniforms
/// of the same names, and "_Time" carries the engine's time. Other names draw as plain UI.
/// </summary>
internal sealed class EffectShaders : IDisposable
{
    /// <summary>
    /// Goes in front of every fragment body, since GLSL wants #version before any declaration. The
    /// blank last line ends the text with a newline, so a body starts on its own line.
    /// </summary>
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Time;
        uniform vec2 _TexelSize;
        out vec4 finalColor;

        """;

    public sealed record Effect(string Name, string Fragment, bool Additive);

    /// <summary>
    /// Blur averages 5 x 5 samples, hence the division by 25. Shine moves its band from -0.5 to 1.5
    /// along the diagonal every 2 time units: at _Time 0.5 it is at 0, at 1.5 it is at 1, and
    /// otherwise its centre is off the picture. Dissolve gives each cell of a 48 x 48 grid a fixed
    /// value n and discards it below _DissolvePercent; at 0.5, a cell with n = 0.54 is half tinted
    /// as edge. The step() keeps a percent of 0 free of tint.
    /// </summary>
    public static readonly Effect[] All =
    [
        new(Engine.Shader.UIGrey, """
            void main() {
                vec4 c = texture(texture0, fragTexCoord) * fragColor;
                float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
                finalColor = vec4(l, l, l, c.a);
            }
            """, false),
        new(Engine.Shader.UIBlur, """
            uniform float _BlurSize;
            void main() {
                float r = _BlurSize > 0.0 ? _BlurSize : 3.0;
                vec4 sum = vec4(0.0);
                for (int x = -2; x <= 2; x++)
                    for (int y = -2; y <= 2; y++)
                        sum += texture(texture0, fragTexCoord + vec2(x, y) * _TexelSize * r);
                finalColor = sum / 25.0 * fragColor;
            }
            """, false),
        new(Engine.Shader.UIShine, """
            uniform float _ShineWidth;
            void main() {
                vec4 c = texture(texture0, fragTexCoord) * fragColor;
                float w = _ShineWidth > 0.0 ? _ShineWidth : 0.12;
                float pos = fract(_Time * 0.5) * 2.0 - 0.5;
                float d = abs((fragTexCoord.x + fragTexCoord.y) * 0.5 - pos);
                float band = 1.0 - smoothstep(0.0, w, d);
                finalColor = vec4(c.rgb + vec3(band * 0.8), c.a);
            }
            """, false),
        new(Engine.Shader.UIDissolve, """
            uniform float _DissolvePercent;
            float hash(vec2 p) { return fract(sin(dot(floor(p), vec2(12.9898, 78.233))) * 43758.5453); }
            void main() {
                vec4 c = texture(texture0, fragTexCoord) * fragColor;
                float n = hash(fragTexCoord * 48.0);
                if (n < _DissolvePercent) discard;
                float edge = 1.0 - smoothstep(0.0, 0.08, n - _DissolvePercent);
                finalColor = vec4(mix(c.rgb, vec3(1.0, 0.55, 0.1), edge * step(0.001, _DissolvePercent)), c.a);
            }
            """, false),
        new(Engine.Shader.UIHeatDistortion, """
            uniform float _Strength;
            void main() {
                float s = _Strength > 0.0 ? _Strength : 1.0;
                vec2 uv = fragTexCoord + vec2(sin(fragTexCoord.y * 40.0 + _Time * 6.0), cos(fragTexCoord.x * 30.0 + _Time * 5.0)) * 0.006 * s;
                finalColor = texture(texture0, uv) * fragColor;
            }
            """, false),
        new(Engine.Shader.ImageWave, """
            uniform float _Strength;
            void main() {
                vec2 uv = fragTexCoord;
                uv.x += sin(uv.y * 25.0 + _Time * 4.0) * _Strength * 0.05;
                finalColor = texture(texture0, uv) * fragColor;
            }
            """, false),
        new(Engine.Shader.ParticlesAdditive, """
            uniform float _Round;
            void main() {
                vec4 c = texture(texture0, fragTexCoord) * fragColor;
                if (_Round > 0.5) c.a *= 1.0 - smoothstep(0.15, 0.5, length(fragTexCoord - vec2(0.5)));
                finalColor = c;
            }
            """, true),
    ];

    private readonly Dictionary<string, Loaded> _loaded = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by program id as well as name, because the same uniform can sit at a different
    /// location in each program.
    /// </summary>
    private readonly Dictionary<(uint, string), int> _locations = new();

    /// <summary>
    /// Time and TexelSize are uniform locations, negative when the program does not use that
    /// uniform.
    /// </summary>
    private sealed record Loaded(RlShader Shader, bool Additive, int Time, int TexelSize);

    /// <summary>Compiles every effect; a program the driver refuses is left out with a warning.</summary>
    public EffectShaders()
    {
        foreach (var e in All)
        {
            var shader = Raylib.LoadShaderFromMemory(null, Header + e.Fragment);
            if (!Raylib.IsShaderValid(shader))
            {
                Debug.LogWarning($"The shader \"{e.Name}\" did not compile; it draws as plain UI");
                continue;
            }
            _loaded[e.Name] = new Loaded(shader, e.Additive, Raylib.GetShaderLocation(shader, "_Time"), Raylib.GetShaderLocation(shader, "_TexelSize"));
        }
    }

    public bool Has(string name) => _loaded.ContainsKey(name);

    /// <summary>Whether the material draws as plain UI: none, or a shader that is not one of the effects.</summary>
    public bool IsPlain(Material? material) => material is null || !_loaded.ContainsKey(material.shader.name);

    public int Count => _loaded.Count;

    /// <summary>
    /// Starts drawing with the material's effect; false (and nothing started) when the material is
    /// plain. Call <see cref="End"/> after the draw when it returned true.
    /// </summary>
    public bool Begin(Material? material, int textureWidth, int textureHeight, bool untextured)
    {
        if (material is null || !_loaded.TryGetValue(material.shader.name, out var e))
            return false;
        // Uniform and blend changes act at once, while queued quads wait in the batch; without
        // this flush, earlier quads could be drawn with this effect's state.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(e.Shader);
        if (e.Time >= 0)
            Raylib.SetShaderValue(e.Shader, e.Time, Time.time, ShaderUniformDataType.Float);
        // One texel's size in texture coordinates: 256 x 128 gives (1/256, 1/128). Max keeps a
        // zero size from dividing by zero.
        if (e.TexelSize >= 0)
            Raylib.SetShaderValue(e.Shader, e.TexelSize, new System.Numerics.Vector2(1f / Math.Max(1, textureWidth), 1f / Math.Max(1, textureHeight)), ShaderUniformDataType.Vec2);
        // Properties the program has no uniform for are skipped, so a material may carry extra
        // ones.
        foreach (var (name, value) in material.Floats)
        {
            var loc = Location(e.Shader, name);
            if (loc >= 0)
                Raylib.SetShaderValue(e.Shader, loc, value, ShaderUniformDataType.Float);
        }
        foreach (var (name, c) in material.Colors)
        {
            var loc = Location(e.Shader, name);
            if (loc >= 0)
                Raylib.SetShaderValue(e.Shader, loc, new System.Numerics.Vector4(c.r, c.g, c.b, c.a), ShaderUniformDataType.Vec4);
        }
        // Set after the material's floats, so the caller's flag wins over a "_Round" property.
        // When it is 1, the particle program fades alpha from radius 0.15 to 0.5, turning a plain
        // square into a soft disc.
        var round = Location(e.Shader, "_Round");
        if (round >= 0)
            Raylib.SetShaderValue(e.Shader, round, untextured ? 1f : 0f, ShaderUniformDataType.Float);
        if (e.Additive)
            Raylib.BeginBlendMode(BlendMode.Additive);
        return true;
    }

    public void End(Material material)
    {
        // The effect's quads must go out while its program and blend mode are still set.
        Rlgl.DrawRenderBatchActive();
        if (_loaded.TryGetValue(material.shader.name, out var e) && e.Additive)
            Raylib.EndBlendMode();
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Asks the driver once per program and name; a negative answer is cached too, so absent
    /// uniforms cost no further queries.
    /// </summary>
    private int Location(RlShader shader, string name)
    {
        if (!_locations.TryGetValue((shader.Id, name), out var loc))
            _locations[(shader.Id, name)] = loc = Raylib.GetShaderLocation(shader, name);
        return loc;
    }

    public void Dispose()
    {
        foreach (var e in _loaded.Values)
            Raylib.UnloadShader(e.Shader);
        // With the table empty, a second Dispose unloads nothing and Begin returns false for every
        // material.
        _loaded.Clear();
    }
}

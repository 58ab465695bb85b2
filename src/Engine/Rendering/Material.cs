namespace Engine;

/// <summary>
/// A shader by name. The desktop backend draws the built-in effect shaders; headless, a shader is
/// only its name. <see cref="Find"/> knows the built-in names and those added with <see cref="Register"/>.
/// </summary>
public sealed class Shader : Object
{
    public const string UIDefault = "UI/Default";
    public const string SpritesDefault = "Sprites/Default";
    public const string ParticlesAdditive = "Mobile/Particles/Additive";
    public const string UIGrey = "UI/Grey";
    public const string UIBlur = "UI/Blur";
    public const string UIShine = "UI/Shine";
    public const string UIDissolve = "UI/Dissolve";
    public const string UIHeatDistortion = "UI/HeatDistortion";
    public const string ImageWave = "Hidden/Wave";

    static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    static Shader()
    {
        foreach (var n in new[] { UIDefault, SpritesDefault, ParticlesAdditive, UIGrey, UIBlur, UIShine, UIDissolve, UIHeatDistortion, ImageWave, "Particles/Additive", "Unlit/Transparent" })
            Register(n);
    }

    Shader(string name) => this.name = name;

    /// <summary>The shader of that name, or null (with a warning) when none is known.</summary>
    public static Shader? Find(string name)
    {
        if (name is null) return null;
        lock (s_byName)
            if (s_byName.TryGetValue(name, out var s)) return s;
        Debug.LogWarning($"Shader \"{name}\" not found");
        return null;
    }

    /// <summary>Makes a shader name known; returns the shader of that name.</summary>
    public static Shader Register(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (s_byName)
        {
            if (!s_byName.TryGetValue(name, out var s)) s_byName[name] = s = new Shader(name);
            return s;
        }
    }
}

/// <summary>A shader with its float, colour and texture properties.</summary>
public sealed class Material : Object
{
    readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> m_Colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture2D?> m_Textures = new(StringComparer.Ordinal);
    Shader m_Shader;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        m_Shader = shader;
        name = shader.name;
    }

    /// <summary>A copy with the same shader and properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_Shader = source.m_Shader;
        name = source.name;
        renderQueue = source.renderQueue;
        foreach (var (k, v) in source.m_Floats) m_Floats[k] = v;
        foreach (var (k, v) in source.m_Colors) m_Colors[k] = v;
        foreach (var (k, v) in source.m_Textures) m_Textures[k] = v;
    }

    public Shader shader
    {
        get => m_Shader;
        set { ArgumentNullException.ThrowIfNull(value); m_Shader = value; }
    }

    public int renderQueue { get; set; } = -1;

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    public Texture2D? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public bool HasProperty(string name) => m_Floats.ContainsKey(name) || m_Colors.ContainsKey(name) || m_Textures.ContainsKey(name);

    public void SetFloat(string name, float value) => m_Floats[name] = value;

    public float GetFloat(string name) => m_Floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => m_Floats[name] = value;

    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => m_Colors[name] = value;

    /// <summary>The colour property; white when unset, so a tint defaults to no change.</summary>
    public Color GetColor(string name) => m_Colors.TryGetValue(name, out var v) ? v : Color.white;

    public void SetTexture(string name, Texture2D? value) => m_Textures[name] = value;

    public Texture2D? GetTexture(string name) => m_Textures.TryGetValue(name, out var v) ? v : null;

    /// <summary>The float properties, for the backend's uniforms.</summary>
    internal Dictionary<string, float> Floats => m_Floats;

    internal Dictionary<string, Color> Colors => m_Colors;
}

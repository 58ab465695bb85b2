using Engine;

/// <summary>The renderer helpers of <see cref="Utils"/> and <see cref="QvTool"/>.</summary>
static class SceneOps
{
    /// <summary>Every renderer of the object and its descendants, inactive ones included.</summary>
    public static Renderer[] Renderers(GameObject go) => go.GetComponentsInChildren<Renderer>(true);

    /// <summary>Gives the renderer's material the named shader; an unknown name keeps the old shader.</summary>
    public static void SetShader(Renderer render, string shaderName)
    {
        var shader = Shader.Find(shaderName);
        if (shader is null)
        {
            Debug.LogError("Shader NOT FOUND: " + shaderName);
            return;
        }
        if (render.material is { } m) m.shader = shader;
    }
}

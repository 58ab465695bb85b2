using Engine;

/// <summary>The scene operations that <see cref="Utils"/> and <see cref="QvTool"/> both offer.</summary>
static class SceneOps
{
    public static void OpenUrl(string url) => Application.OpenURL(url);

    public static bool IsVisible(GameObject? go) => go != null && go.activeSelf;

    public static void AddChild(GameObject parent, GameObject child, Vector3 localPos, Vector3 localScale, string? name)
    {
        child.transform.SetParent(parent.transform, false);
        if (name is not null) child.name = name;
        child.transform.localPosition = localPos;
        child.transform.localScale = localScale;
    }

    public static void RemoveAllChild(GameObject parent)
    {
        var t = parent.transform;
        for (var i = t.childCount - 1; i >= 0; i--) Engine.Object.Destroy(t.GetChild(i).gameObject);
    }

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

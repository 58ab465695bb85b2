using Engine;

/// <summary>The resource manager's template loads (built-in templates).</summary>
public static class QvResMgr
{
    /// <summary>An instance of the named template, or null after one logged error line.</summary>
    public static GameObject? LoadGameObject(string name)
    {
        var template = Resources.Load<GameObject>(name);
        if (template == null)
        {
            Debug.LogError("LoadGameObject NOT FOUND:" + name);
            return null;
        }
        var go = Engine.Object.Instantiate(template);
        go.name = name;
        return go;
    }
}

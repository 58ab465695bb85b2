namespace Engine;

/// <summary>
/// Scenes are template documents among the built-in resources. Loading one destroys every root
/// object not kept with <see cref="Object.DontDestroyOnLoad"/> and instantiates the document's
/// roots under their own names. Inside a frame the load happens at its end; outside, at once.
/// </summary>
public static class SceneManager
{
    static string? s_pending;

    public static string activeSceneName { get; private set; } = "";

    public static event Action<string>? sceneLoaded;

    public static void LoadScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (EngineLoop.InFrame) s_pending = name;
        else Load(name);
    }

    internal static void ProcessPendingLoad()
    {
        if (s_pending is null) return;
        var name = s_pending;
        s_pending = null;
        Load(name);
    }

    static void Load(string name)
    {
        var roots = Resources.LoadDocument(name);
        if (roots is null)
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded: there is no built-in template of that name");
            return;
        }
        var live = World.Roots;
        for (var i = live.Count - 1; i >= 0; i--)
        {
            if (i >= live.Count) continue;
            var go = live[i];
            if (!go.m_KeepOnLoad) Object.DestroyImmediate(go);
        }
        foreach (var template in roots)
        {
            var copy = Object.Instantiate(template);
            copy.name = template.name;
        }
        activeSceneName = name;
        sceneLoaded?.Invoke(name);
    }

    internal static void Reset()
    {
        s_pending = null;
        activeSceneName = "";
    }
}

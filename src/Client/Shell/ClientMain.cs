using Engine;

/// <summary>The client shell's registry of named scene objects and its main-canvas helpers.</summary>
public static class ClientMain
{
    public const string UIMainObject = "UICamera";
    public const string CanvesName = "Canvas";

    public static readonly List<GameMianObject> MainObjectPool = new();

    /// <summary>Appends an entry; names may repeat and the first one wins on lookup.</summary>
    public static void AddGameObjectInClientMain(GameObject obj, string name) =>
        MainObjectPool.Add(new GameMianObject { Name = name, m_Object = obj.transform });

    public static GameMianObject? GetGameObject(string name)
    {
        foreach (var entry in MainObjectPool)
            if (entry.Name == name) return entry;
        return null;
    }

    /// <summary>The child "Canvas" of the registered "UICamera".</summary>
    public static Transform? GetCanves()
    {
        var canvas = GetGameObject(UIMainObject)?.m_Object?.Find(CanvesName);
        if (canvas == null)
        {
            Debug.LogError("The Game Main Canves Has Null");
            return null;
        }
        return canvas;
    }

    /// <summary>Instantiates a UI template under the main canvas; null when there is no canvas.</summary>
    public static GameObject? AttachUIToCanves(string UIName)
    {
        var canvas = GetCanves();
        if (canvas == null) return null;
        var go = Attach(canvas, UIName);
        go.transform.localRotation = canvas.rotation;
        return go;
    }

    /// <summary>Instantiates a UI template under <paramref name="Host"/> with the given local rotation.</summary>
    public static GameObject? AttachUIToCanves(Transform? Host, string UIName, Vector3 Rotate)
    {
        if (Host == null) return null;
        var go = Attach(Host, UIName);
        go.transform.localRotation = Quaternion.Euler(Rotate);
        return go;
    }

    // A missing template fails here, after the resource manager's log line.
    static GameObject Attach(Transform parent, string name)
    {
        var go = QvResMgr.LoadGameObject(name)!;
        go.name = name;
        go.transform.SetParent(parent, true);
        go.transform.localPosition = Vector3.zero;
        go.transform.localScale = Vector3.one;
        var rect = (RectTransform)go.transform;
        rect.anchoredPosition3D = Vector3.zero;
        rect.sizeDelta = Vector2.zero;
        return go;
    }
}

/// <summary>One entry of the client shell's object registry.</summary>
public sealed class GameMianObject
{
    public string? Name;
    public Transform? m_Object;

    public GameObject? GetObject() => m_Object == null ? null : m_Object.gameObject;
    public Transform? GetTreanForm() => m_Object;
    public void SetObj(GameObject obj) => m_Object = obj.transform;
}

using Engine;

/// <summary>The client shell's registry of named scene objects and its main-canvas helpers.</summary>
public static class ClientMain
{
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
}

/// <summary>One entry of the client shell's object registry.</summary>
public sealed class GameMianObject
{
    public string? Name;
    public Transform? m_Object;

    public GameObject? GetObject() => m_Object == null ? null : m_Object.gameObject;
}

namespace Engine;

/// <summary>
/// Base of everything the engine owns. A destroyed object compares equal to null, so callers
/// test "missing or destroyed" with one <c>== null</c>.
/// </summary>
public class Object
{
    static int s_nextId;

    readonly int _instanceId = Interlocked.Increment(ref s_nextId);
    string _name = "";
    internal bool m_Destroyed;

    /// <summary>The object's name; on a component it is the name of its game object.</summary>
    public virtual string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int GetInstanceID() => _instanceId;

    internal bool IsAlive => !m_Destroyed;

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="t"/> seconds of scaled time).</summary>
    public static void Destroy(Object? obj, float t = 0f)
    {
        if (obj is null || obj.m_Destroyed) return;
        World.RequestDestroy(obj, t);
    }

    /// <summary>Destroys the object at once; its OnDestroy callbacks run before this returns.</summary>
    public static void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.m_Destroyed) return;
        World.DestroyNow(obj);
    }

    /// <summary>Keeps the root of the object's tree alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Object? target)
    {
        var go = target as GameObject ?? (target as Component)?.gameObject;
        if (go is null || go.m_Destroyed) return;
        go.transform.root.gameObject.m_KeepOnLoad = true;
    }

    public static T Instantiate<T>(T original) where T : Object => Cloner.Instantiate(original, null, false, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : Object => Cloner.Instantiate(original, parent, false, null);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : Object =>
        Cloner.Instantiate(original, parent, instantiateInWorldSpace, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Object =>
        Cloner.Instantiate(original, null, true, (position, rotation));

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : Object =>
        Cloner.Instantiate(original, parent, true, (position, rotation));

    /// <summary>The first live, active component of the type in the scene, or null.</summary>
    public static T? FindObjectOfType<T>() where T : Component => World.FindObjectOfType<T>();

    public static bool operator ==(Object? a, Object? b)
    {
        var aNull = a is null || a.m_Destroyed;
        var bNull = b is null || b.m_Destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(Object? a, Object? b) => !(a == b);

    /// <summary>True while the object exists and is not destroyed.</summary>
    public static implicit operator bool(Object? obj) => obj is not null && !obj.m_Destroyed;

    public override bool Equals(object? other) => other is Object o ? this == o : other is null && m_Destroyed;

    public override int GetHashCode() => _instanceId;

    public override string ToString() => $"{name} ({GetType().Name})";
}

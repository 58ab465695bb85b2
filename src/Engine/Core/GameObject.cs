namespace Engine;

/// <summary>
/// A node of the scene: a name, an active flag, a transform and components. Objects loaded from a
/// template document stay outside the scene (no callbacks, not found by <see cref="Find"/>) until
/// they are instantiated.
/// </summary>
public sealed class GameObject : Object
{
    internal Transform m_Transform;
    internal readonly List<Component> m_Components = new(4);
    internal bool m_ActiveSelf = true;
    internal bool m_ActiveInHierarchy;
    internal bool m_InScene;
    internal bool m_KeepOnLoad;
    string m_Tag = "Untagged";

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, true, false) { }

    public GameObject(string name, params Type[] components) : this(name, true, Array.IndexOf(components, typeof(RectTransform)) >= 0)
    {
        foreach (var t in components)
            if (t != typeof(Transform) && t != typeof(RectTransform)) AddComponent(t);
    }

    internal GameObject(string name, bool inScene, bool rect)
    {
        this.name = name;
        m_Transform = rect ? new RectTransform() : new Transform();
        m_Transform.m_GameObject = this;
        m_Components.Add(m_Transform);
        m_InScene = inScene;
        m_ActiveInHierarchy = true;
        if (inScene) World.Roots.Add(this);
    }

    public Transform transform => m_Transform;

    public GameObject gameObject => this;

    public bool activeSelf => m_ActiveSelf;

    /// <summary>True when this object and every parent are active.</summary>
    public bool activeInHierarchy => m_ActiveInHierarchy && !m_Destroyed;

    public string tag
    {
        get => m_Tag;
        set => m_Tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public int layer { get; set; }

    public bool CompareTag(string tag) => m_Tag == tag;

    public void SetActive(bool value)
    {
        if (m_Destroyed || m_ActiveSelf == value) return;
        m_ActiveSelf = value;
        var parent = m_Transform.m_Parent;
        World.RefreshActive(this, parent is null || parent.m_GameObject.m_ActiveInHierarchy);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (m_Destroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'");
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
            throw new ArgumentException($"'{componentType.FullName}' is not a component type that can be added", nameof(componentType));
        if (componentType == typeof(Transform)) return m_Transform;
        if (componentType == typeof(RectTransform))
        {
            World.MakeRectTransform(this);
            return m_Transform;
        }
        var c = (Component)Activator.CreateInstance(componentType, nonPublic: true)!;
        if (c.NeedsRectTransform) World.MakeRectTransform(this);
        c.m_GameObject = this;
        m_Components.Add(c);
        if (c is Behaviour b) World.OnBehaviourAdded(b);
        return c;
    }

    public T? GetComponent<T>()
    {
        var list = m_Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].m_Destroyed) return t;
        return default;
    }

    public Component? GetComponent(Type type)
    {
        var list = m_Components;
        for (var i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i].m_Destroyed) return list[i];
        return null;
    }

    /// <summary>The first component whose type name (short or full) is <paramref name="typeName"/>.</summary>
    public Component? GetComponent(string typeName)
    {
        var list = m_Components;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i].GetType();
            if ((t.Name == typeName || t.FullName == typeName) && !list[i].m_Destroyed) return list[i];
        }
        return null;
    }

    /// <summary>
    /// Calls the method of that name on every behaviour of the object that has one, with the
    /// value when the method takes one argument of its type, else without; how the platform side
    /// answers a request. A message that no behaviour takes is logged and dropped.
    /// </summary>
    public void SendMessage(string methodName, object? value = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var taken = false;
        foreach (var c in m_Components.ToArray())
        {
            if (c is not Behaviour b || b.m_Destroyed) continue;
            var method = MessageTarget(b.GetType(), methodName, value);
            if (method is null) continue;
            taken = true;
            try
            {
                method.Invoke(b, method.GetParameters().Length == 0 ? null : [value]);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e);
            }
        }
        if (!taken) Debug.LogError($"SendMessage {methodName} has no receiver on '{name}'");
    }

    static System.Reflection.MethodInfo? MessageTarget(Type type, string methodName, object? value)
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        System.Reflection.MethodInfo? bare = null;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != methodName) continue;
            var ps = m.GetParameters();
            if (ps.Length == 1 && (value is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value))) return m;
            if (ps.Length == 0) bare = m;
        }
        return bare;
    }

    public bool TryGetComponent<T>(out T? component)
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>()
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    public void GetComponents<T>(List<T> results)
    {
        results.Clear();
        var list = m_Components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].m_Destroyed) results.Add(t);
    }

    /// <summary>The first component of the type on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
    {
        if (!includeInactive && !m_ActiveInHierarchy) return default;
        var c = GetComponent<T>();
        if (c is not null) return c;
        var children = m_Transform.m_Children;
        for (var i = 0; i < children.Count; i++)
        {
            c = children[i].m_GameObject.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return default;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
    {
        results.Clear();
        Collect(this, includeInactive, results);

        static void Collect(GameObject go, bool includeInactive, List<T> results)
        {
            if (!includeInactive && !go.m_ActiveInHierarchy) return;
            var list = go.m_Components;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is T t && !list[i].m_Destroyed) results.Add(t);
            var children = go.m_Transform.m_Children;
            for (var i = 0; i < children.Count; i++) Collect(children[i].m_GameObject, includeInactive, results);
        }
    }

    public T? GetComponentInParent<T>()
    {
        for (var t = m_Transform; t is not null; t = t.m_Parent)
        {
            var c = t.m_GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return default;
    }

    /// <summary>
    /// The first active scene object named <paramref name="name"/>, in hierarchy order. A name with
    /// "/" is a path from an object of the first name down its children ("/a/b" starts at a root).
    /// Inactive objects are never found.
    /// </summary>
    public static GameObject? Find(string name) => World.Find(name);

    public static GameObject? FindWithTag(string tag) => World.FindWithTag(tag);
}

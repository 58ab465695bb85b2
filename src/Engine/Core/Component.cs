/*
 * Forwards a component's name, tag and lookups to the game object that holds it, so components on
 * the same object share them.
 */
namespace Engine;

/// <summary>A part of a game object. Components are made with <see cref="GameObject.AddComponent{T}"/>, never with new.</summary>
public class Component : Object
{
    /// <summary>
    /// Assigned by GameObject only after the constructor returns, so constructors, and
    /// NeedsRectTransform when AddComponent reads it, still see null here.
    /// </summary>
    internal GameObject m_GameObject = null!;

    public GameObject gameObject => m_GameObject;

    public Transform transform => m_GameObject.transform;

    public override string name
    {
        // The "is null" pattern bypasses Object's overloaded ==, so a destroyed game object still
        // supplies its name.
        get => m_GameObject is null ? base.name : m_GameObject.name;
        // Once attached, this renames the whole game object; a name set earlier stays hidden in
        // the base.
        set { if (m_GameObject is null) base.name = value; else m_GameObject.name = value; }
    }

    public string tag
    {
        get => m_GameObject.tag;
        set => m_GameObject.tag = value;
    }

    public bool CompareTag(string tag) => m_GameObject.CompareTag(tag);

    /// <summary>A Graphic or Canvas needs a rectangle transform; adding one turns the plain transform into one.</summary>
    internal virtual bool NeedsRectTransform => false;

    public T? GetComponent<T>() => m_GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => m_GameObject.GetComponent(type);
    public bool TryGetComponent<T>(out T? component) => m_GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() => m_GameObject.GetComponents<T>();
    /// <summary>
    /// Empties the list before filling it.
    /// </summary>
    public void GetComponents<T>(List<T> results) => m_GameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) => m_GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) => m_GameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) => m_GameObject.GetComponentsInChildren(includeInactive, results);
    /// <summary>
    /// Starts at this object and climbs through inactive parents too.
    /// </summary>
    public T? GetComponentInParent<T>() => m_GameObject.GetComponentInParent<T>();
}

using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with an enabled flag and the per-frame callbacks. Awake runs once, when the
/// behaviour first finds its object active; Start runs before its first Update; Update and
/// LateUpdate run each frame while it is enabled on an active object; OnDestroy runs when it is
/// destroyed after having woken.
/// </summary>
public class Behaviour : Component
{
    [SerializeField("enabled")] bool m_Enabled = true;

    internal bool m_Awoken;
    internal bool m_Started;
    // Whether the frame loop calls Update and LateUpdate: started, enabled, not destroyed and on
    // an active object. Refreshed wherever one of those changes, so the loop reads one flag.
    internal bool m_Updating;
    internal bool m_StartQueued;
    internal bool m_Registered;
    internal int m_RoutineCount;
    internal Callbacks m_Callbacks;

    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            RefreshUpdating();
            World.OnEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => m_Enabled && !m_Destroyed && m_GameObject.m_InScene && m_GameObject.m_ActiveInHierarchy;

    internal void RefreshUpdating() => m_Updating = m_Started && m_Enabled && !m_Destroyed && m_GameObject.m_ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool pauseStatus) { }
    protected virtual void OnApplicationQuit() { }

    // The frame loop calls the protected callbacks through these.
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Starts a routine on this behaviour; its first step runs before this returns.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (m_Destroyed || !m_GameObject.m_InScene || !m_GameObject.m_ActiveInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{name}' is inactive");
            return null;
        }
        return World.StartRoutine(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.m_Owner == this) routine.Stop();
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null) World.StopRoutines(this, routine);
    }

    public void StopAllCoroutines() => World.StopRoutines(this, null);

    [Flags]
    internal enum Callbacks
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
    }

    static readonly Dictionary<Type, Callbacks> s_callbacks = new();

    /// <summary>Which per-frame callbacks a type overrides, so the loop only visits behaviours that do work.</summary>
    internal static Callbacks CallbacksOf(Type type)
    {
        lock (s_callbacks)
        {
            if (s_callbacks.TryGetValue(type, out var c)) return c;
            c = Callbacks.None;
            if (Overrides(type, nameof(Update))) c |= Callbacks.Update;
            if (Overrides(type, nameof(LateUpdate))) c |= Callbacks.LateUpdate;
            s_callbacks[type] = c;
            return c;
        }
    }

    static bool Overrides(Type type, string method)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}

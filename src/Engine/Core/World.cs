/*
 * Holds the live scene in static lists and runs the life cycle of the objects in it. Activation
 * passes through RefreshActive, OnBehaviourAdded and OnEnabledChanged, which wake, enable or
 * disable behaviours; Wake registers a behaviour in the lists just before its Awake. Destruction
 * goes through DestroyNow, either at once or from the queues that ProcessDestroys drains. Dead
 * behaviours and finished routines stay in the lists, flagged, until Compact drops them, so a loop
 * over those lists has to check the flag. A tree built outside the scene enters by LinkNew, then
 * ActivateNew.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// The scene's bookkeeping: root objects, the behaviours the frame loop visits, routines and
/// pending destroys. Main thread only. Lists are compacted once per frame so iteration never
/// allocates.
/// </summary>
internal static class World
{
    /// <summary>
    /// In-scene objects without a parent. The order is the root sibling order and also decides
    /// which object the searches find first.
    /// </summary>
    internal static readonly List<GameObject> Roots = new();
    internal static readonly List<Behaviour> Behaviours = new();
    /// <summary>
    /// The part of Behaviours whose type has the Update callback flag, in wake order; LateUpdaters
    /// is the same for LateUpdate.
    /// </summary>
    internal static readonly List<Behaviour> Updaters = new();
    internal static readonly List<Behaviour> LateUpdaters = new();
    /// <summary>
    /// Behaviours enabled for the first time and waiting for Start; m_StartQueued keeps each from
    /// being queued twice.
    /// </summary>
    internal static readonly List<Behaviour> PendingStart = new();
    internal static readonly List<Coroutine> Routines = new();
    static readonly List<Object> s_pendingDestroy = new();
    /// <summary>
    /// Due is an absolute time on the Time.timeAsDouble clock, not a remaining delay.
    /// </summary>
    static readonly List<(Object Target, double Due)> s_delayedDestroy = new();
    static readonly List<Behaviour> s_scratch = new();
    /// <summary>
    /// Set when a behaviour may have died or a routine ended, so that Compact can skip its scans on
    /// other frames.
    /// </summary>
    static bool s_listsDirty;

    internal static void Clear()
    {
        // An OnDestroy may destroy other roots at once, shortening the list under the loop.
        for (var i = Roots.Count - 1; i >= 0; i--)
            if (i < Roots.Count) DestroyNow(Roots[i]);
        // The lists are emptied after the destroy loop because OnDestroy callbacks can still add
        // to them; whatever they added or queued is dropped without further callbacks.
        Roots.Clear();
        Behaviours.Clear();
        Updaters.Clear();
        LateUpdaters.Clear();
        PendingStart.Clear();
        Routines.Clear();
        s_pendingDestroy.Clear();
        s_delayedDestroy.Clear();
        s_listsDirty = false;
    }

    // ---- activation and callbacks

    internal static void OnBehaviourAdded(Behaviour b)
    {
        var go = b.m_GameObject;
        // On an inactive object nothing happens yet: the behaviour stays unwoken until
        // RefreshActive turns the object on.
        if (!go.m_InScene || !go.m_ActiveInHierarchy) return;
        Wake(b);
        // Awake may have disabled or destroyed the behaviour, so both are read again after Wake.
        if (b.enabled && !b.m_Destroyed) Enable(b);
    }

    internal static void OnEnabledChanged(Behaviour b)
    {
        var go = b.m_GameObject;
        // A behaviour that has not woken gets no callback here; the enabled value is read when it
        // wakes.
        if (b.m_Destroyed || !go.m_InScene || !go.m_ActiveInHierarchy || !b.m_Awoken) return;
        if (b.enabled) Enable(b);
        else Call(b, static x => x.CallOnDisable());
    }

    static void Wake(Behaviour b)
    {
        if (b.m_Awoken) return;
        // Set before the callback, so a nested Wake from inside Awake returns at once and the
        // behaviour is listed only once.
        b.m_Awoken = true;
        Behaviours.Add(b);
        b.m_Callbacks = Behaviour.CallbacksOf(b.GetType());
        if ((b.m_Callbacks & Behaviour.Callbacks.Update) != 0) Updaters.Add(b);
        if ((b.m_Callbacks & Behaviour.Callbacks.LateUpdate) != 0) LateUpdaters.Add(b);
        b.m_Registered = true;
        Call(b, static x => x.CallAwake());
    }

    static void Enable(Behaviour b)
    {
        Call(b, static x => x.CallOnEnable());
        // Start is queued only on the first enable. OnEnable has already run and may have
        // destroyed the behaviour, hence the last test.
        if (!b.m_Started && !b.m_StartQueued && !b.m_Destroyed)
        {
            b.m_StartQueued = true;
            PendingStart.Add(b);
        }
    }

    /// <summary>Recomputes the effective active state below <paramref name="go"/> and sends wake, enable and disable callbacks.</summary>
    internal static void RefreshActive(GameObject go, bool parentActive)
    {
        var now = parentActive && go.m_ActiveSelf;
        // Children depend only on this value and their own m_ActiveSelf, so an unchanged value
        // ends the walk for the whole branch.
        if (now == go.m_ActiveInHierarchy) return;
        // Stored before any callback, so callbacks and RefreshUpdating see the new state.
        go.m_ActiveInHierarchy = now;
        foreach (var c in go.m_Components)
            if (c is Behaviour behaviour) behaviour.RefreshUpdating();
        if (go.m_InScene)
        {
            var list = go.m_Components;
            // Components added by these callbacks wake through AddComponent; only visit those already here.
            var n = list.Count;
            if (now)
            {
                for (var i = 0; i < n && i < list.Count; i++)
                {
                    if (list[i] is not Behaviour b || b.m_Destroyed) continue;
                    Wake(b);
                    // Awake may have disabled or destroyed the behaviour or switched the object
                    // off again; in those cases OnEnable must not follow.
                    if (b.enabled && !b.m_Destroyed && go.m_ActiveInHierarchy) Enable(b);
                    i = Resync(list, b, i, ref n);
                }
            }
            else
            {
                for (var i = 0; i < n && i < list.Count; i++)
                {
                    if (list[i] is not Behaviour b || b.m_Destroyed || !b.m_Awoken) continue;
                    // Routines end when the object goes inactive, before OnDisable runs. Disabling
                    // just the behaviour through OnEnabledChanged does not stop them.
                    if (b.m_RoutineCount > 0) StopRoutines(b, null);
                    if (b.enabled) Call(b, static x => x.CallOnDisable());
                    i = Resync(list, b, i, ref n);
                }
            }
        }
        var children = go.m_Transform.m_Children;
        // Passes the stored state rather than the local one, because a callback above may have
        // toggled this object again.
        for (var i = 0; i < children.Count; i++) RefreshActive(children[i].m_GameObject, go.m_ActiveInHierarchy);
    }

    /// <summary>
    /// Where <paramref name="visited"/> stands after its callbacks, which may have removed it or an
    /// earlier component (DestroyImmediate); without this the next component would be skipped.
    /// </summary>
    static int Resync(List<Component> list, Component visited, int i, ref int n)
    {
        if (i < list.Count && ReferenceEquals(list[i], visited)) return i;
        for (var at = Math.Min(i, list.Count) - 1; at >= 0; at--)
            if (ReferenceEquals(list[at], visited))
            {
                n -= i - at;
                return at;
            }
        n--;
        return i - 1;
    }

    /// <summary>Runs one callback; an exception is logged and the caller goes on.</summary>
    internal static void Call(Behaviour b, Action<Behaviour> callback)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            Debug.LogException(e, b);
        }
    }

    // ---- hierarchy

    internal static void Reparent(Transform t, Transform? parent)
    {
        var go = t.m_GameObject;
        if (t.m_Parent is not null) t.m_Parent.m_Children.Remove(t);
        else if (go.m_InScene) Roots.Remove(go);
        t.m_Parent = parent;
        if (parent is not null) parent.m_Children.Add(t);
        else if (go.m_InScene) Roots.Add(go);
    }

    static void SetInScene(GameObject go, bool inScene)
    {
        go.m_InScene = inScene;
        var children = go.m_Transform.m_Children;
        for (var i = 0; i < children.Count; i++) SetInScene(children[i].m_GameObject, inScene);
    }

    internal static int RootIndex(GameObject go) => Roots.IndexOf(go);

    internal static void SetRootIndex(GameObject go, int index)
    {
        Roots.Remove(go);
        // The upper bound is the count after the removal: with three roots, index 5 clamps to 2,
        // which is last. The object must already be a root, since Insert runs even if Remove found
        // nothing.
        Roots.Insert(Math.Clamp(index, 0, Roots.Count), go);
    }

    /// <summary>Swaps a plain transform for a rectangle transform, keeping the local values, parent, children and sibling place.</summary>
    internal static void MakeRectTransform(GameObject go)
    {
        if (go.m_Transform is RectTransform) return;
        var old = go.m_Transform;
        var rt = new RectTransform
        {
            m_GameObject = go,
            m_LocalRotation = old.m_LocalRotation,
            m_LocalScale = old.m_LocalScale,
            m_LocalPosition = new Vector3(0f, 0f, old.m_LocalPosition.z),
            m_AnchoredPosition = new Vector2(old.m_LocalPosition.x, old.m_LocalPosition.y),
        };
        rt.m_Parent = old.m_Parent;
        if (old.m_Parent is not null)
        {
            var siblings = old.m_Parent.m_Children;
            // Replaced in place rather than removed and added, which would move the object to the
            // end of its siblings.
            siblings[siblings.IndexOf(old)] = rt;
        }
        // The children must be copied before the old list is cleared below, and each one's
        // m_Parent must follow, or they would point at the dead transform.
        rt.m_Children.AddRange(old.m_Children);
        foreach (var c in rt.m_Children) c.m_Parent = rt;
        old.m_Children.Clear();
        old.m_Parent = null;
        old.m_Destroyed = true;
        go.m_Transform = rt;
        // Slot 0 belongs to the transform; DestroyTree relies on this when it stops its component
        // loop at 1.
        go.m_Components[0] = rt;
    }

    // ---- finding

    internal static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            // "/A/B/C" gives first "A" and rest "B/C", with "A" matched against roots only;
            // "A/B/C" splits the same way, but "A" may sit at any depth.
            var rootOnly = name.StartsWith('/');
            var path = rootOnly ? name[1..] : name;
            var slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            var rest = slash < 0 ? "" : path[(slash + 1)..];
            for (var i = 0; i < Roots.Count; i++)
            {
                var found = FindPath(Roots[i], first, rest, rootOnly);
                if (found is not null) return found;
            }
            return null;
        }
        return FindFirst(name, static (go, n) => go.name == n);
    }

    /// <summary>The first active object, depth first from the roots in order, that matches <paramref name="key"/>.</summary>
    static GameObject? FindFirst(string key, Func<GameObject, string, bool> match)
    {
        for (var i = 0; i < Roots.Count; i++)
        {
            var found = FindFirst(Roots[i], key, match);
            if (found is not null) return found;
        }
        return null;
    }

    static GameObject? FindFirst(GameObject go, string key, Func<GameObject, string, bool> match)
    {
        // An inactive object hides its whole branch, since nothing below it can be active.
        if (!go.m_ActiveInHierarchy || go.m_Destroyed) return null;
        if (match(go, key)) return go;
        var children = go.m_Transform.m_Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindFirst(children[i].m_GameObject, key, match);
            if (found is not null) return found;
        }
        return null;
    }

    static GameObject? FindPath(GameObject go, string first, string rest, bool rootOnly)
    {
        if (!go.m_ActiveInHierarchy || go.m_Destroyed) return null;
        if (go.name == first)
        {
            var t = rest.Length == 0 ? go.m_Transform : go.m_Transform.Find(rest);
            // The object at the end of the path can be inactive even though this one is active, so
            // it is tested on its own. A failed path does not end the search: a deeper object may
            // also be named first.
            if (t is not null && t.m_GameObject.m_ActiveInHierarchy) return t.m_GameObject;
        }
        if (rootOnly) return null;
        var children = go.m_Transform.m_Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindPath(children[i].m_GameObject, first, rest, false);
            if (found is not null) return found;
        }
        return null;
    }

    internal static GameObject? FindWithTag(string tag) => FindFirst(tag, static (go, t) => go.CompareTag(t));

    internal static T? FindObjectOfType<T>() where T : Component
    {
        for (var i = 0; i < Roots.Count; i++)
        {
            var c = Roots[i].GetComponentInChildren<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- routines

    internal static Coroutine StartRoutine(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        // Counted and listed before the first Advance, so a routine that ends or is stopped during
        // that step is found by StopRoutines and balanced by RoutineEnded.
        owner.m_RoutineCount++;
        Routines.Add(c);
        c.Advance();
        return c;
    }

    /// <summary>
    /// Stops all of the owner's routines when the routine is null, otherwise only those running
    /// that same enumerator instance. Entries stay in the list, marked done, so this may be called
    /// while StepRoutines is looping.
    /// </summary>
    internal static void StopRoutines(Behaviour owner, IEnumerator? routine)
    {
        for (var i = 0; i < Routines.Count; i++)
        {
            var c = Routines[i];
            if (c.m_Owner == owner && !c.m_Done && (routine is null || ReferenceEquals(c.m_Routine, routine))) c.Stop();
        }
    }

    internal static void RoutineEnded(Coroutine c)
    {
        // The count lets deactivation and destruction skip the scan of Routines for owners that
        // have none running.
        c.m_Owner.m_RoutineCount--;
        s_listsDirty = true;
    }

    internal static void StepRoutines()
    {
        var list = Routines;
        // Count is read on each turn, so routines started during the pass are visited in it too;
        // IsReady decides whether they advance again.
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.m_Done) continue;
            var owner = c.m_Owner;
            if (owner.m_Destroyed || !owner.m_GameObject.m_ActiveInHierarchy)
            {
                c.Stop();
                continue;
            }
            if (c.IsReady()) c.Advance();
        }
    }

    // ---- destroying

    internal static void RequestDestroy(Object obj, float delay)
    {
        if (delay > 0f)
        {
            // A delay of 2 requested at time 10 is due at 12. A zero or negative delay goes to the
            // queue for the end of this frame.
            s_delayedDestroy.Add((obj, Time.timeAsDouble + delay));
            return;
        }
        if (!s_pendingDestroy.Contains(obj)) s_pendingDestroy.Add(obj);
    }

    /// <summary>
    /// Destroys at once, callbacks included, and does nothing for an object already destroyed.
    /// Unlike RequestDestroy, it can shorten component, child and root lists while a caller is
    /// looping over them.
    /// </summary>
    internal static void DestroyNow(Object obj)
    {
        if (obj.m_Destroyed) return;
        switch (obj)
        {
            case GameObject go:
                // The callbacks run while the object is still linked, so they can still reach its
                // parent. Only the top of the tree is unlinked; links inside it remain.
                DestroyTree(go);
                var t = go.m_Transform;
                if (t.m_Parent is not null) t.m_Parent.m_Children.Remove(t);
                else if (go.m_InScene) Roots.Remove(go);
                t.m_Parent = null;
                break;
            // Has to come before the Component case, which would match a transform as well and
            // take it out of slot 0.
            case Transform tr:
                Debug.LogError($"Destroying the transform of '{tr.name}' is not allowed; destroy the game object instead.");
                break;
            case Component c:
                DestroyComponent(c);
                c.m_GameObject.m_Components.Remove(c);
                break;
            default:
                obj.m_Destroyed = true;
                break;
        }
        s_listsDirty = true;
    }

    static void DestroyTree(GameObject go)
    {
        var list = go.m_Components;
        // Goes from last to first and stops before slot 0, the transform, which is only flagged
        // below. This object's components get their callbacks before those of its children.
        for (var i = list.Count - 1; i >= 1; i--) DestroyComponent(list[i]);
        var children = go.m_Transform.m_Children;
        for (var i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].m_GameObject);
        go.m_Transform.m_Destroyed = true;
        go.m_Destroyed = true;
    }

    static void DestroyComponent(Component c)
    {
        if (c.m_Destroyed) return;
        // A behaviour that never woke is only flagged: it gets neither OnDisable nor OnDestroy.
        if (c is Behaviour b && b.m_Awoken)
        {
            if (b.m_RoutineCount > 0) StopRoutines(b, null);
            if (b.enabled && c.m_GameObject.m_ActiveInHierarchy) Call(b, static x => x.CallOnDisable());
            // Flagged between the two callbacks: OnDisable still sees a live behaviour, while a
            // destroy repeated from OnDestroy returns at the top.
            c.m_Destroyed = true;
            b.m_Updating = false;
            Call(b, static x => x.CallOnDestroy());
        }
        c.m_Destroyed = true;
    }

    /// <summary>The end of a frame: due delayed destroys, then every destroy requested during the frame.</summary>
    internal static void ProcessDestroys()
    {
        if (s_delayedDestroy.Count > 0)
        {
            var now = Time.timeAsDouble;
            // Runs backwards so that RemoveAt does not shift entries still to be checked; targets
            // due together are therefore queued in reverse order of request.
            for (var i = s_delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (s_delayedDestroy[i].Due > now) continue;
                RequestDestroy(s_delayedDestroy[i].Target, 0f);
                s_delayedDestroy.RemoveAt(i);
            }
        }
        // Callbacks may request more destroys; those run in this pass too.
        for (var i = 0; i < s_pendingDestroy.Count; i++) DestroyNow(s_pendingDestroy[i]);
        s_pendingDestroy.Clear();
    }

    /// <summary>
    /// Removes dead entries in place and keeps the order. It shifts indices, so it must not run
    /// while one of these lists is being looped over.
    /// </summary>
    internal static void Compact()
    {
        if (!s_listsDirty) return;
        s_listsDirty = false;
        RemoveDead(Behaviours);
        RemoveDead(Updaters);
        RemoveDead(LateUpdaters);
        var w = 0;
        for (var i = 0; i < Routines.Count; i++)
            if (!Routines[i].m_Done) Routines[w++] = Routines[i];
        Routines.RemoveRange(w, Routines.Count - w);

        static void RemoveDead(List<Behaviour> list)
        {
            var w = 0;
            for (var i = 0; i < list.Count; i++)
                if (!list[i].m_Destroyed) list[w++] = list[i];
            list.RemoveRange(w, list.Count - w);
        }
    }

    /// <summary>Every live behaviour that has woken, in wake order; the list is a shared scratch list.</summary>
    internal static List<Behaviour> SnapshotBehaviours()
    {
        s_scratch.Clear();
        for (var i = 0; i < Behaviours.Count; i++)
            if (!Behaviours[i].m_Destroyed) s_scratch.Add(Behaviours[i]);
        return s_scratch;
    }

    /// <summary>Links a tree built outside the scene into it, as a root or below <paramref name="parent"/>, without callbacks yet.</summary>
    internal static void LinkNew(GameObject root, Transform? parent)
    {
        SetInScene(root, true);
        // RefreshActive stops where the state is unchanged, so an object left marked active would
        // never be woken by ActivateNew.
        MarkInactive(root);
        root.m_Transform.m_Parent = parent;
        if (parent is not null) parent.m_Children.Add(root.m_Transform);
        else Roots.Add(root);

        static void MarkInactive(GameObject go)
        {
            go.m_ActiveInHierarchy = false;
            var children = go.m_Transform.m_Children;
            for (var i = 0; i < children.Count; i++) MarkInactive(children[i].m_GameObject);
        }
    }

    /// <summary>Wakes a tree linked by <see cref="LinkNew"/>, in hierarchy order.</summary>
    internal static void ActivateNew(GameObject root)
    {
        var parent = root.m_Transform.m_Parent;
        // A root has no parent to inherit from and counts as having an active one. Under an
        // inactive parent nothing changes, and the tree wakes when that parent is activated.
        RefreshActive(root, parent is null || parent.m_GameObject.m_ActiveInHierarchy);
    }
}

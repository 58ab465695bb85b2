using System.Collections;

namespace Engine;

public enum Space { World, Self }

/// <summary>
/// Placement of a game object: local position, rotation and scale relative to the parent, and the
/// ordered list of children. Every game object has exactly one.
/// </summary>
public class Transform : Component, IEnumerable
{
    [SerializeField("localPosition")] internal Vector3 m_LocalPosition;
    [SerializeField("localRotation")] internal Quaternion m_LocalRotation = Quaternion.identity;
    [SerializeField("localScale")] internal Vector3 m_LocalScale = Vector3.one;

    internal Transform? m_Parent;
    /// <summary>
    /// The list order is the sibling order that GetChild, Find and the sibling index methods work
    /// with.
    /// </summary>
    internal readonly List<Transform> m_Children = new();

    internal Transform() { }

    /// <summary>
    /// Virtual because RectTransform derives x and y from its anchors. Code here goes through this
    /// property, not the field, wherever a position is needed.
    /// </summary>
    public virtual Vector3 localPosition
    {
        get => m_LocalPosition;
        set => m_LocalPosition = value;
    }

    public Quaternion localRotation
    {
        get => m_LocalRotation;
        // Normalising stops rounding errors from building up when Rotate multiplies onto the
        // stored value again and again.
        set => m_LocalRotation = value.normalized;
    }

    public Vector3 localScale
    {
        get => m_LocalScale;
        set => m_LocalScale = value;
    }

    public Vector3 localEulerAngles
    {
        get => m_LocalRotation.eulerAngles;
        set => m_LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get
        {
            if (TryGetDriven(out var p, out _, out _)) return p;
            return m_Parent is null ? localPosition : m_Parent.TransformPoint(localPosition);
        }
        set
        {
            // A driven placement comes from elsewhere, so a world position written here is dropped
            // without an error.
            if (IsDriven) return;
            localPosition = m_Parent is null ? value : m_Parent.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (TryGetDriven(out _, out var r, out _)) return r;
            return m_Parent is null ? m_LocalRotation : m_Parent.rotation * m_LocalRotation;
        }
        set
        {
            if (IsDriven) return;
            // World rotation is parent * local, so the local part is the parent's inverse applied
            // on the left; swapping the order gives a different rotation.
            localRotation = m_Parent is null ? value : Quaternion.Inverse(m_Parent.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, ignoring shear from rotated, non-uniformly scaled parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (TryGetDriven(out _, out _, out var s)) return s;
            return m_Parent is null ? m_LocalScale : Vector3.Scale(m_Parent.lossyScale, m_LocalScale);
        }
    }

    public Vector3 right => rotation * Vector3.right;
    public Vector3 up => rotation * Vector3.up;
    public Vector3 forward => rotation * Vector3.forward;

    public Transform? parent
    {
        get => m_Parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_Parent is not null) t = t.m_Parent;
            return t;
        }
    }

    public int childCount => m_Children.Count;

    public Transform GetChild(int index)
    {
        // The unsigned cast turns a negative index into a huge number, so one comparison rejects
        // both ends of the range.
        if ((uint)index >= (uint)m_Children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Transform child out of bounds: {index} of {m_Children.Count}");
        return m_Children[index];
    }

    /// <summary>The direct children, in sibling order.</summary>
    public IEnumerator GetEnumerator()
    {
        // Walks by index against the live count, so changing the children during a foreach doesn't
        // throw; removing the current child makes the loop skip the one after it.
        for (var i = 0; i < m_Children.Count; i++) yield return m_Children[i];
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: to the scene's roots) as its last
    /// child. With <paramref name="worldPositionStays"/> the world placement is kept and the local
    /// values change; without it the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (m_Destroyed) return;
        // A destroyed parent counts as null, so the object moves to the roots.
        if (parent is not null && parent.m_Destroyed) parent = null;
        if (ReferenceEquals(parent, m_Parent)) return;
        // Refusing itself and its own descendants keeps the tree free of cycles; otherwise root,
        // TransformPoint and IsChildOf would loop forever.
        if (parent is not null && (ReferenceEquals(parent, this) || parent.IsChildOf(this)))
        {
            Debug.LogError($"Cannot make '{parent.name}' the parent of '{name}': it is the object itself or one of its children");
            return;
        }
        if (parent is not null && parent.m_GameObject.m_InScene != m_GameObject.m_InScene)
        {
            // A template only enters the scene as a copy, so its behaviours wake properly.
            Debug.LogError($"Cannot parent '{name}' under '{parent.name}': one is a template, the other a scene object; instantiate the template instead");
            return;
        }
        // World values depend on m_Parent, so they must be read before the relinking below.
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }
        World.Reparent(this, parent);
        // Tested after the move, since world setters have no effect on a driven transform.
        if (worldPositionStays && !IsDriven)
        {
            position = wp;
            rotation = wr;
            if (m_Parent is null) m_LocalScale = ws;
            else
            {
                var ps = m_Parent.lossyScale;
                // Divides out the new parent's scale per axis: world scale 2 under a parent of 4
                // stores 0.5. Where the parent's scale is 0, the world value is stored undivided.
                m_LocalScale = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
            }
        }
        var p = m_Parent;
        // An object without a parent is refreshed as if its parent were active.
        World.RefreshActive(m_GameObject, p is null || p.m_GameObject.m_ActiveInHierarchy);

        static float Div(float a, float b) => b == 0f ? a : a / b;
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        this.position = position;
        this.rotation = rotation;
    }

    public int GetSiblingIndex()
    {
        var list = m_Parent is null ? null : m_Parent.m_Children;
        if (list is not null) return list.IndexOf(this);
        // A template without a parent isn't in the root list, so it reports 0.
        return m_GameObject.m_InScene ? World.RootIndex(m_GameObject) : 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (m_Parent is null)
        {
            if (m_GameObject.m_InScene) World.SetRootIndex(m_GameObject, index);
            return;
        }
        var list = m_Parent.m_Children;
        // Removing first makes list.Count the last valid insert position: with three children,
        // int.MaxValue clamps to 2, the end.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>The descendant at the "/"-separated path of child names, inactive children included; null when missing.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        var start = 0;
        // Empty segments are skipped, so "a//b" finds the same as "a/b" and an empty path returns
        // this transform. For "a/b", start goes 0, 2, 4 and the loop ends once it passes the
        // length, 3.
        while (t is not null && start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            var part = path.AsSpan(start, end - start);
            if (part.Length > 0)
            {
                Transform? next = null;
                var children = t.m_Children;
                // Among children sharing a name, the first live one in sibling order wins, with no
                // backtracking if the rest of the path fails below it.
                for (var i = 0; i < children.Count; i++)
                    if (part.SequenceEqual(children[i].m_GameObject.name) && !children[i].m_Destroyed) { next = children[i]; break; }
                t = next;
            }
            start = end + 1;
        }
        return t;
    }

    public bool IsChildOf(Transform? parent)
    {
        if (parent is null) return false;
        // Starts at this transform, so it counts as a child of itself; SetParent's cycle check can
        // rely on that.
        for (var t = this; t is not null; t = t.m_Parent)
            if (ReferenceEquals(t, parent)) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Runs backwards because each SetParent call takes the child out of this list.
        for (var i = m_Children.Count - 1; i >= 0; i--) m_Children[i].SetParent(null, true);
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the object's own axes, on the left about the
        // world's.
        if (relativeTo == Space.Self) localRotation = m_LocalRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) localRotation = m_LocalRotation * q;
        else rotation = q * rotation;
    }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? rotation * translation : translation;

    public Vector3 TransformPoint(Vector3 point)
    {
        for (var t = this; t is not null; t = t.m_Parent)
        {
            // Driven values are already in world space, so the climb stops here instead of
            // applying the ancestors too.
            if (t.TryGetDriven(out var dp, out var dr, out var ds)) return dp + dr * Vector3.Scale(ds, point);
            // Scale, then rotate, then move: with scale 2, no rotation and position x = 5, a point
            // at x = 1 becomes 7.
            point = t.localPosition + t.m_LocalRotation * Vector3.Scale(t.m_LocalScale, point);
        }
        return point;
    }

    /// <summary>The world places of the local origin and of the ends of the local x and y unit axes, in one walk up the parents.</summary>
    internal void TransformAxes(out Vector3 origin, out Vector3 right, out Vector3 up)
    {
        (origin, right, up) = (Vector3.zero, Vector3.right, Vector3.up);
        for (var t = this; t is not null; t = t.m_Parent)
        {
            if (t.TryGetDriven(out var dp, out var dr, out var ds))
            {
                origin = dp + dr * Vector3.Scale(ds, origin);
                right = dp + dr * Vector3.Scale(ds, right);
                up = dp + dr * Vector3.Scale(ds, up);
                return;
            }
            var p = t.localPosition;
            origin = p + t.m_LocalRotation * Vector3.Scale(t.m_LocalScale, origin);
            right = p + t.m_LocalRotation * Vector3.Scale(t.m_LocalScale, right);
            up = p + t.m_LocalRotation * Vector3.Scale(t.m_LocalScale, up);
        }
    }

    public Vector3 InverseTransformPoint(Vector3 point)
    {
        if (s_readPass == 0 || !s_hasHitPoint || !SameBits(point, s_hitPoint)) return InverseTransformPointWalk(point);
        if (m_PointPass != s_readPass)
        {
            m_HitLocal = InverseTransformPointWalk(point);
            m_PointPass = s_readPass;
        }
        return m_HitLocal;
    }

    Vector3 InverseTransformPointWalk(Vector3 point)
    {
        if (TryGetDriven(out var dp, out var dr, out var ds))
            return InverseScale(Quaternion.Inverse(dr) * (point - dp), ds);
        if (m_Parent is not null) point = m_Parent.InverseTransformPoint(point);
        return InverseScale(Quaternion.Inverse(m_LocalRotation) * (point - localPosition), m_LocalScale);
    }

    public Vector3 TransformDirection(Vector3 direction) => rotation * direction;

    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(rotation) * direction;

    /// <summary>
    /// Subtracting the transformed origin cancels translation but keeps scale, whereas
    /// TransformDirection only rotates.
    /// </summary>
    public Vector3 TransformVector(Vector3 vector) => TransformPoint(vector) - TransformPoint(Vector3.zero);

    /// <summary>
    /// An axis scaled to 0 can't be inverted, so it yields 0 rather than infinity or NaN.
    /// </summary>
    static Vector3 InverseScale(Vector3 v, Vector3 s) =>
        new(s.x == 0f ? 0f : v.x / s.x, s.y == 0f ? 0f : v.y / s.y, s.z == 0f ? 0f : v.z / s.z);

    /// <summary>A root canvas in screen space is placed by its canvas, not by its own local values.</summary>
    internal virtual bool TryGetDriven(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = default;
        rotation = default;
        scale = default;
        return false;
    }

    internal bool IsDriven => TryGetDriven(out _, out _, out _);

    // A read pass: while the scene is only read (hit tests, measuring), each rectangle is worked
    // out once instead of once per walk through it; a hit pass also keeps each transform's place
    // of the pointer, which is the same for every graphic below it.
    static long s_readPass;
    static long s_lastReadPass;
    static bool s_hasHitPoint;
    static Vector3 s_hitPoint;
    long m_PointPass;
    Vector3 m_HitLocal;

    /// <summary>The open read pass, 0 when none.</summary>
    internal static long ReadPass => s_readPass;

    /// <summary>
    /// Opens a pass of hit tests at <paramref name="hitPoint"/>: until <see cref="EndReadPass"/>,
    /// each transform maps that point into its space, and each rectangle is worked out, once.
    /// Nothing may move while the pass is open; the results are those the walks up the parents give.
    /// </summary>
    internal static void BeginReadPass(Vector3 hitPoint)
    {
        s_readPass = ++s_lastReadPass;
        s_hasHitPoint = true;
        s_hitPoint = hitPoint;
    }

    /// <summary>Opens a pass that only reads placements: each rectangle is worked out once until <see cref="EndReadPass"/>.</summary>
    internal static void BeginReadPass()
    {
        s_readPass = ++s_lastReadPass;
        s_hasHitPoint = false;
    }

    /// <summary>Ends the open pass; one opened inside it ends it too, and what follows just walks.</summary>
    internal static void EndReadPass() => s_readPass = 0;

    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x)
        && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z);
}

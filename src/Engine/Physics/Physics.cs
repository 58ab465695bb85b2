namespace Engine;

/// <summary>A half-line from <see cref="origin"/> along <see cref="direction"/> (kept normalised).</summary>
public struct Ray
{
    Vector3 m_Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        m_Direction = direction.normalized;
    }

    public Vector3 origin { get; set; }
    public Vector3 direction { readonly get => m_Direction; set => m_Direction = value.normalized; }

    public readonly Vector3 GetPoint(float distance) => origin + m_Direction * distance;

    public override readonly string ToString() => $"Origin: {origin}, Dir: {m_Direction}";
}

/// <summary>What a ray hit. Nothing hit leaves it empty: no collider, no transform, distance 0.</summary>
public struct RaycastHit
{
    public Vector3 point { get; set; }
    public Vector3 normal { get; set; }
    public float distance { get; set; }
    public Collider? collider { get; set; }
    public readonly Transform? transform => collider?.transform;
    public readonly Rigidbody? rigidbody => collider?.GetComponent<Rigidbody>();
}

/// <summary>Present only so that scripts can ask for it; the engine simulates no bodies.</summary>
public sealed class Rigidbody : Component
{
    public bool isKinematic { get; set; }
    public bool useGravity { get; set; } = true;
}

/// <summary>A shape rays can hit, placed by its transform (position, rotation and scale).</summary>
public abstract class Collider : Behaviour
{
    [SerializeField("isTrigger")] bool m_IsTrigger;
    [SerializeField("center")] Vector3 m_Center;

    public bool isTrigger { get => m_IsTrigger; set => m_IsTrigger = value; }
    public Vector3 center { get => m_Center; set => m_Center = value; }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        // Work in the collider's local space, where its shape is simple; distances go back to world units.
        var t = transform;
        var o = t.InverseTransformPoint(ray.origin) - m_Center;
        var far = t.InverseTransformPoint(ray.GetPoint(1f)) - m_Center;
        var d = far - o;
        hitInfo = default;
        if (!LocalHit(o, d, out var s, out var localNormal) || s < 0f) return false;
        var point = t.TransformPoint(o + d * s + m_Center);
        var dist = Vector3.Distance(ray.origin, point);
        if (dist > maxDistance) return false;
        hitInfo = new RaycastHit { point = point, distance = dist, normal = t.TransformDirection(localNormal).normalized, collider = this };
        return true;
    }

    /// <summary>The ray o + d·s (local space) enters the shape at s; false when it misses.</summary>
    internal abstract bool LocalHit(Vector3 o, Vector3 d, out float s, out Vector3 normal);
}

public sealed class BoxCollider : Collider
{
    [SerializeField("size")] Vector3 m_Size = Vector3.one;

    public Vector3 size { get => m_Size; set => m_Size = value; }

    internal override bool LocalHit(Vector3 o, Vector3 d, out float s, out Vector3 normal)
    {
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        normal = default;
        s = 0f;
        for (var i = 0; i < 3; i++)
        {
            var half = m_Size[i] * 0.5f;
            if (MathF.Abs(d[i]) < 1e-9f)
            {
                if (o[i] < -half || o[i] > half) return false;
                continue;
            }
            var t1 = (-half - o[i]) / d[i];
            var t2 = (half - o[i]) / d[i];
            var sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > enter)
            {
                enter = t1;
                normal = Vector3.zero;
                normal[i] = sign;
            }
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        if (exit < 0f) return false;
        // A ray starting inside the box hits it where it starts.
        s = MathF.Max(enter, 0f);
        return true;
    }
}

public sealed class SphereCollider : Collider
{
    [SerializeField("radius")] float m_Radius = 0.5f;

    public float radius { get => m_Radius; set => m_Radius = value; }

    internal override bool LocalHit(Vector3 o, Vector3 d, out float s, out Vector3 normal)
    {
        s = 0f;
        normal = default;
        var a = Vector3.Dot(d, d);
        var b = 2f * Vector3.Dot(o, d);
        var c = Vector3.Dot(o, o) - m_Radius * m_Radius;
        var disc = b * b - 4f * a * c;
        if (a <= 0f || disc < 0f) return false;
        var root = MathF.Sqrt(disc);
        var s0 = (-b - root) / (2f * a);
        var s1 = (-b + root) / (2f * a);
        if (s1 < 0f) return false;
        s = s0 >= 0f ? s0 : 0f;
        normal = (o + d * s).normalized;
        return true;
    }
}

/// <summary>Ray casts against the colliders of the scene.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = -5;
    public const int AllLayers = -1;

    public static bool Raycast(Ray ray, out RaycastHit hitInfo) => Raycast(ray, out hitInfo, float.PositiveInfinity, DefaultRaycastLayers);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance) => Raycast(ray, out hitInfo, maxDistance, DefaultRaycastLayers);

    /// <summary>The nearest collider the ray hits; without a hit the record is empty and the answer false.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance, int layerMask)
    {
        hitInfo = default;
        var found = false;
        var list = World.Behaviours;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Collider c || !c.isActiveAndEnabled || (layerMask & (1 << c.m_GameObject.layer)) == 0) continue;
            if (c.Raycast(ray, out var hit, maxDistance) && (!found || hit.distance < hitInfo.distance))
            {
                hitInfo = hit;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity) =>
        Raycast(new Ray(origin, direction), out _, maxDistance);

    /// <summary>Every collider the ray hits, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        var list = World.Behaviours;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Collider c && c.isActiveAndEnabled && (layerMask & (1 << c.m_GameObject.layer)) != 0 && c.Raycast(ray, out var hit, maxDistance))
                hits.Add(hit);
        hits.Sort((a, b) => a.distance.CompareTo(b.distance));
        return hits.ToArray();
    }
}

/*
 * Represents rotations as quaternions, with ways to build, combine, invert, blend and compare them
 * and to turn vectors. Euler and ToEuler are a pair built on the same axis order and signs, so a
 * change to one needs the matching change in the other. Turning vectors, Angle and the blends
 * expect unit length; normalized restores it, and ToEuler applies it itself. A default value is
 * all zeros, not a rotation, so start from identity.
 */
namespace Engine;

/// <summary>
/// A rotation. Euler angles are in degrees and apply about z, then x, then y, so a rotation in
/// the UI plane is a plain z angle.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Nothing but x, y, z and w is stored, so angles read back in 0..360 and may differ from those
    /// set: a z of -90 reads as 270.
    /// </summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    public readonly Quaternion normalized
    {
        get
        {
            var m = MathF.Sqrt(x * x + y * y + z * z + w * w);
            // A length near zero has no direction to keep, so identity stands in for a division by
            // zero.
            return m < 1E-30f ? identity : new Quaternion(x / m, y / m, z / m, w / m);
        }
    }

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    public static Quaternion Euler(Vector3 euler)
    {
        // Rotation order z, x, y: q = qy * qx * qz.
        float hx = euler.x * Mathf.Deg2Rad * 0.5f, hy = euler.y * Mathf.Deg2Rad * 0.5f, hz = euler.z * Mathf.Deg2Rad * 0.5f;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        // With z = 90 alone, sz and cz are about 0.7071 and the rest reduces to (0, 0, 0.7071,
        // 0.7071).
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    static Vector3 ToEuler(Quaternion q)
    {
        // The matrix terms below hold only for unit length.
        q = q.normalized;
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        // The m names are row and column of the rotation matrix. This one equals minus the sine of
        // the x angle.
        float m12 = 2f * (q.y * q.z - q.w * q.x);
        float m02 = 2f * (q.x * q.z + q.w * q.y);
        float m22 = 1f - 2f * (xx + yy);
        float m10 = 2f * (q.x * q.y + q.w * q.z);
        float m11 = 1f - 2f * (xx + zz);
        float ex, ey, ez;
        // Within about 0.26 degrees of x = ±90, y and z turn about the same axis and the general
        // formulas lose their meaning, so one angle carries both.
        if (m12 < -0.99999f || m12 > 0.99999f)
        {
            // Looking straight up or down: fold z into y.
            float m20 = 2f * (q.x * q.z - q.w * q.y);
            float m00 = 1f - 2f * (yy + zz);
            ex = m12 < 0f ? MathF.PI / 2f : -MathF.PI / 2f;
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }
        else
        {
            ex = MathF.Asin(-m12);
            // Both arguments carry the cosine of x as a factor; it is positive here and cancels.
            // The z angle works the same way.
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        return new Vector3(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
    }

    static float Wrap(float degrees)
    {
        // The remainder keeps its sign, so -450 becomes -90 and then 270.
        degrees %= 360f;
        if (degrees < 0f) degrees += 360f;
        // Values a hair under 360 read back as 0, so 0 round-trips as 0.
        return degrees >= 359.9999f ? 0f : degrees;
    }

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var n = axis.normalized;
        var h = angle * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(h);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(h));
    }

    public static Quaternion Inverse(Quaternion q)
    {
        var n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        // Dividing by the squared length makes this a true inverse for non-unit input too.
        return n < 1E-30f ? identity : new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats q and -q as the same rotation. The cap stops rounding error
        // from giving Acos a value above 1, which would return NaN.
        var d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        // Differences under about 0.16 degrees report as 0.
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        var d = Dot(a, b);
        // q and -q rotate alike, so flipping b takes the shorter way round.
        if (d < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // For nearly equal inputs the sine below nears zero, so a straight blend, normalised
        // again, replaces the division.
        if (d > 0.9995f)
            return new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).normalized;
        var theta = MathF.Acos(d);
        var s = MathF.Sin(theta);
        // The weights follow the arc at even speed: with theta 60 degrees and t 0.5, both are
        // about 0.577.
        float wa = MathF.Sin((1f - t) * theta) / s, wb = MathF.Sin(t * theta) / s;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    /// <summary>
    /// The product applies b first, then a, so order matters.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // Expands the quaternion to its rotation matrix. A z turn of 90 degrees makes zz and wz 1,
        // sending (1, 0, 0) to (0, 1, 0).
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// Tolerant for unit quaternions, unlike Equals, which compares components exactly and agrees
    /// with GetHashCode.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}

using Engine;

namespace Fish;

/// <summary>Vector, curve and easing functions of the path engine; pure, all vectors are values.</summary>
public static partial class Algorithm
{
    public static float GetLength(Vector2 val) => MathF.Sqrt(val.x * val.x + val.y * val.y);

    /// <summary>a in the frame whose x axis is the unit vector b.</summary>
    public static Vector2 Multi(Vector2 a, Vector2 b) => new(a.x * b.x + a.y * b.y, a.y * b.x - a.x * b.y);

    public static Vector2 Bezier(Vector2 start, Vector2 end, float time, Vector2 control1)
    {
        var u = 1f - time;
        return start * (u * u) + control1 * (2f * u * time) + end * (time * time);
    }

    public static Vector2 Bezier(Vector2 start, Vector2 end, float time, Vector2 control1, out Vector2 direction)
    {
        direction = Normalize(end * time + control1 * (1f - 2f * time) - start * (1f - time));
        return Bezier(start, end, time, control1);
    }

    public static Vector2 Bezier(Vector2 start, Vector2 end, float time, Vector2 control1, Vector2 control2)
    {
        var u = 1f - time;
        return start * (u * u * u) + control1 * (3f * u * u * time) + control2 * (3f * u * time * time) + end * (time * time * time);
    }

    public static Vector2 Bezier(Vector2 start, Vector2 end, float time, Vector2 control1, Vector2 control2, out Vector2 direction)
    {
        var t = time;
        var u = 1f - t;
        direction = Normalize(end * (t * t) + control2 * (2f * t - 3f * t * t) + control1 * (3f * t * t - 4f * t + 1f) - start * (u * u));
        return Bezier(start, end, time, control1, control2);
    }

    public static Vector2 MoveDistance(Vector2 start, Vector2 direction, float distance) =>
        start + Normalize(direction) * distance;

    /// <summary>vec turned about axisPoint by angle degrees, counter-clockwise.</summary>
    public static Vector2 GetVectorByRotate(Vector2 vec, Vector2 axisPoint, float angle)
    {
        var a = angle * 0.017453292f;
        var c = (float)Math.Cos(a);
        var s = (float)Math.Sin(a);
        var dx = vec.x - axisPoint.x;
        var dy = vec.y - axisPoint.y;
        return new Vector2(axisPoint.x + (dx * c - dy * s), axisPoint.y + (dx * s + dy * c));
    }

    /// <summary>
    /// Eases a normalised time along two parabolas, in a frame turned by 45 degrees, that meet at
    /// the control point p and pass through (0, 0) and (1, 1).
    /// </summary>
    public static float DoubleParabola(Vector2 p, float x)
    {
        const float s = 1.4142f;
        var k = (p.y - p.x) / s;
        if (k == 0f)
            return x;
        var a = p.x * s + k;
        float c;
        if (p.x >= x)
        {
            c = -k / (a * a);
        }
        else
        {
            var q = (1f - p.x) * s - k;
            c = -k / (q * q);
        }

        var w = 1f + (-4f * c) * (x * s + (k - a));
        var r = MathF.Sqrt(w);
        var d = (1f - r) / (2f * c);
        var y = (k + d * (c * d)) * s + x;
        if (float.IsInfinity(y) || float.IsNaN(y))
            return x;
        if (y > 1f)
            return 1f;
        return y > 0f ? y : 0f;
    }

    /// <summary>pos in the frame at org whose x axis is the unit vector dir.</summary>
    public static Vector2 TransformPosition(Vector2 org, Vector2 dir, Vector2 pos) => Multi(pos - org, dir);

    public static bool HitTest(ComplexPath path, ComplexBody body, Vector2 pos, float r) =>
        body.HitTest(Multi(pos - path.position, path.direction), r, path.reversal);

    /// <summary>A unit vector; one of length 0.00001 or less normalises to (0, 0).</summary>
    internal static Vector2 Normalize(Vector2 v)
    {
        var l = MathF.Sqrt(v.x * v.x + v.y * v.y);
        return l > 0.00001f ? new Vector2(v.x / l, v.y / l) : default;
    }
}

/*
 * Moves a point around a centre, at a fixed radius or at one that changes linearly with t. Both
 * constructors have Arc.Setup turn the start, centre and degrees into a radius, a start angle and
 * a sweep in radians, and later positions and headings are worked out from those. Changing m_start
 * or m_center afterwards therefore does not recompute the radius or start angle.
 */
using Engine;

namespace Fish;

/// <summary>An arc about a centre; a positive sweep turns counter-clockwise.</summary>
public class CirclePath : Path
{
    public Vector2 m_start;
    public Vector2 m_center;
    public float m_angle;
    private readonly float m_r;
    private readonly float m_startAngle;

    public CirclePath(Vector2 start, Vector2 center, float angle, float time)
    {
        m_start = start;
        m_center = center;
        Arc.Setup(start, center, angle, out m_angle, out m_r, out m_startAngle);
        total_time = time;
        position = start;
        direction = start_direction;
    }

    public override Vector2 start_position => m_start;

    /// <summary>
    /// Computed from the angles, so a full turn of 360 degrees ends at the start only to within
    /// float rounding.
    /// </summary>
    public override Vector2 end_position => Arc.Point(m_center, m_r, m_startAngle + m_angle);

    public override Vector2 start_direction => Arc.Tangent(m_startAngle, m_angle);

    public override Vector2 end_direction => Arc.Tangent(m_startAngle + m_angle, m_angle);

    public override bool update(float gtime)
    {
        if (!Inside(gtime, true, out var t, out var result))
            return result;
        var a = m_startAngle + t * m_angle;
        position = Arc.Point(m_center, m_r, a);
        direction = Arc.Tangent(a, m_angle);
        return true;
    }
}

/// <summary>
/// A spiral: an arc whose radius shrinks (or grows) linearly to koffest times the start radius.
/// The heading is the circle's tangent, and the ends of the path leave the heading as it was.
/// </summary>
public class HelicalPath : Path
{
    public Vector2 m_start;
    public Vector2 m_center;
    public float m_angle;
    private readonly float m_r;
    private readonly float m_startAngle;
    private readonly float m_koffest;

    public HelicalPath(Vector2 start, Vector2 center, float angle, float time, float koffest)
    {
        m_start = start;
        m_center = center;
        m_koffest = koffest;
        Arc.Setup(start, center, angle, out m_angle, out m_r, out m_startAngle);
        total_time = time;
        position = start;
        direction = start_direction;
    }

    public override Vector2 start_position => m_start;

    public override Vector2 end_position => Arc.Point(m_center, m_r * m_koffest, m_startAngle + m_angle);

    public override Vector2 start_direction => Arc.Tangent(m_startAngle, m_angle);

    public override Vector2 end_direction => Arc.Tangent(m_startAngle + m_angle, m_angle);

    public override bool update(float gtime)
    {
        if (!Inside(gtime, false, out var t, out var result))
            return result;
        var a = m_startAngle + t * m_angle;
        // The factor runs from 1 at t = 0 to m_koffest at t = 1: with m_koffest 0.5 and t 0.5 it
        // is 0.75, so a radius of 100 has become 75.
        var r = (1f - t * (1f - m_koffest)) * m_r;
        position = Arc.Point(m_center, r, a);
        direction = Arc.Tangent(a, m_angle);
        return true;
    }
}

/// <summary>The arithmetic of arcs and spirals: trigonometry in double, stored as float.</summary>
internal static class Arc
{
    /// <summary>
    /// Start (100, 0) about centre (0, 0) with 90 degrees gives r 100, startAngle 0 and sweep about
    /// 1.571, ending near (0, 100). A start on the centre gives r 0: the point stays put while the
    /// heading still turns.
    /// </summary>
    internal static void Setup(Vector2 start, Vector2 center, float degrees, out float sweep, out float r, out float startAngle)
    {
        sweep = degrees * 3.1415927f / 180f;
        r = Algorithm.GetLength(start - center);
        startAngle = (float)Math.Atan2(start.y - center.y, start.x - center.x);
    }

    internal static Vector2 Point(Vector2 center, float r, float a) =>
        center + r * new Vector2((float)Math.Cos(a), (float)Math.Sin(a));

    internal static Vector2 Tangent(float a, float sweep)
    {
        var c = (float)Math.Cos(a);
        var s = (float)Math.Sin(a);
        // The radius direction (c, s) turned a quarter left, or right for a negative sweep: at
        // angle 0 the heading is (0, 1) or (0, -1). A zero sweep takes the first case.
        return sweep >= 0f ? new Vector2(-s, c) : new Vector2(s, -c);
    }
}

/*
 * Moves a point along a curve set by two end points and one or two control points. Each update
 * passes the time to Inside, which settles the ends by itself or yields an eased t, at which
 * Algorithm.Bezier fills position and direction together. No progress is kept between updates, so
 * times may come in any order.
 */
using Engine;

namespace Fish;

/// <summary>A quadratic Bezier segment.</summary>
public class BezierPath : Path
{
    public Vector2 m_start;
    public Vector2 m_end;
    public Vector2 m_control;

    public BezierPath(Vector2 start, Vector2 end, Vector2 control, float time)
    {
        m_start = start;
        m_end = end;
        m_control = control;
        total_time = time;
        position = start;
        direction = start_direction;
    }

    public override Vector2 start_position => m_start;

    public override Vector2 end_position => m_end;

    /// <summary>
    /// The curve leaves its start straight toward the control point, so no evaluation at t = 0 is
    /// needed.
    /// </summary>
    public override Vector2 start_direction => Algorithm.Normalize(m_control - m_start);

    public override Vector2 end_direction => Algorithm.Normalize(m_end - m_control);

    public override bool update(float gtime)
    {
        // With total_time 0, time 0 already counts as the end, so Inside returns before dividing
        // by it.
        if (!Inside(gtime, true, out var t, out var result))
            return result;
        position = Algorithm.Bezier(m_start, m_end, t, m_control, out direction);
        return true;
    }
}

/// <summary>A cubic Bezier segment.</summary>
public class Bezier3Path : Path
{
    public Vector2 m_start;
    public Vector2 m_end;
    public Vector2 m_control1;
    public Vector2 m_control2;

    public Bezier3Path(Vector2 start, Vector2 end, Vector2 control1, Vector2 control2, float time)
    {
        m_start = start;
        m_end = end;
        m_control1 = control1;
        m_control2 = control2;
        total_time = time;
        position = start;
        direction = start_direction;
    }

    public override Vector2 start_position => m_start;

    public override Vector2 end_position => m_end;

    public override Vector2 start_direction => Algorithm.Normalize(m_control1 - m_start);

    /// <summary>
    /// The arrival heading depends on the second control point alone, the departure heading on the
    /// first.
    /// </summary>
    public override Vector2 end_direction => Algorithm.Normalize(m_end - m_control2);

    public override bool update(float gtime)
    {
        if (!Inside(gtime, true, out var t, out var result))
            return result;
        position = Algorithm.Bezier(m_start, m_end, t, m_control1, m_control2, out direction);
        return true;
    }
}

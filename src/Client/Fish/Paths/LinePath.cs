/*
 * Moves a point from start to end in proportion to the eased time, with one heading fixed at
 * construction.
 */
using Engine;

namespace Fish;

/// <summary>A straight segment; a segment of no length keeps the heading given by its angle.</summary>
public class LinePath : Path
{
    public Vector2 m_start;
    public Vector2 m_end;

    public LinePath(Vector2 start, Vector2 end, float angle, float time)
    {
        m_start = start;
        m_end = end;
        total_time = time;
        var d = end - start;
        // The squared length is compared, so anything shorter than 0.00001 units takes its heading
        // from the angle.
        if (d.x * d.x + d.y * d.y < 1e-10f)
        {
            var a = angle * 3.1415927f / 180f;
            direction = new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
        }
        else
        {
            direction = Algorithm.Normalize(d);
        }

        position = start;
    }

    /// <summary>
    /// With the angle 0, a segment of no length heads along +x.
    /// </summary>
    public LinePath(Vector2 start, Vector2 end, float time)
        : this(start, end, 0f, time)
    {
    }

    public override Vector2 start_position => m_start;

    public override Vector2 end_position => m_end;

    /// <summary>
    /// Reads the field itself, so Inside writes the same heading back at the ends.
    /// </summary>
    public override Vector2 start_direction => direction;

    public override Vector2 end_direction => direction;

    public override bool update(float gtime)
    {
        if (!Inside(gtime, true, out var t, out var result))
            return result;
        position = m_start + (m_end - m_start) * t;
        return true;
    }
}

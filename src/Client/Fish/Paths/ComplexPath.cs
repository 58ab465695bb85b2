using Engine;

namespace Fish;

/// <summary>
/// A chain of segments played one after another, with an optional fixed heading, an offset in the
/// path's heading frame and a callback at the end. The segment of the last update is cached, so
/// increasing times are cheap; a time before it restarts from the first segment.
/// </summary>
public class ComplexPath : Path
{
    public Path[] paths;
    public float cur_time;
    public int cur_index;
    public bool lock_dir;
    public bool reversal;
    public bool haveOffset;
    public Vector2 offset;
    public Action? onComplate;

    // Set while this path evaluates itself, so that a path found inside its own chain fails with
    // an error the caller can catch rather than recursing until the stack runs out.
    private bool m_busy;

    public ComplexPath(Path[] paths, bool lock_dir)
    {
        this.paths = paths;
        this.lock_dir = lock_dir;
        var first = paths[0];
        position = first.position;
        direction = first.direction;
        reversal = direction.x < 0f;
        if (lock_dir)
            direction = reversal ? new Vector2(-1f, 0f) : new Vector2(1f, 0f);

        var total = 0f;
        for (var i = paths.Length - 1; i >= 0; i--)
            total += paths[i].total_time;
        total_time = total;
        cur_time = 0f;
        cur_index = 0;
    }

    public override Vector2 start_position
    {
        get
        {
            var turn = haveOffset ? start_direction : default;
            return End(paths[0], start: true, turn);
        }
    }

    public override Vector2 end_position
    {
        get
        {
            var turn = haveOffset ? end_direction : default;
            return End(paths[paths.Length - 1], start: false, turn);
        }
    }

    public override Vector2 start_direction => lock_dir ? direction : Inner(paths[0], start: true);

    public override Vector2 end_direction => lock_dir ? direction : Inner(paths[paths.Length - 1], start: false);

    public virtual Vector3 EulerAngles => new(reversal ? 180f : 0f, 0f, Heading(direction));

    public virtual Quaternion EulerQuaternion
    {
        get
        {
            var e = EulerAngles;
            return Quaternion.AngleAxis(e.z, Vector3.forward) * Quaternion.AngleAxis(e.x, Vector3.right);
        }
    }

    public virtual void Apply(Transform transform)
    {
        if (!transform)
            return;
        transform.localPosition = new Vector3(position.x, position.y, 0f);
        transform.localRotation = EulerQuaternion;
    }

    public override bool update(float gtime)
    {
        time = gtime;
        if (gtime < 0f)
        {
            position = start_position;
            direction = start_direction;
            return true;
        }

        if (gtime >= total_time)
        {
            position = end_position;
            direction = end_direction;
            onComplate?.Invoke();
            return false;
        }

        // An earlier time restarts the cache first: a cache that ran off the end by rounding
        // would otherwise hold the path at its end for every later call.
        if (gtime < cur_time)
        {
            cur_time = 0f;
            cur_index = 0;
        }

        var segments = paths;
        if (cur_index >= segments.Length)
            return false;

        while (cur_index < segments.Length && gtime - cur_time > segments[cur_index].total_time)
        {
            cur_time += segments[cur_index].total_time;
            cur_index++;
        }

        if (cur_index >= segments.Length)
        {
            // The float sums here and in the constructor can differ by rounding.
            position = end_position;
            if (!lock_dir)
                direction = end_direction;
            return false;
        }

        var segment = segments[cur_index];
        Enter();
        try
        {
            segment.update(gtime - cur_time);
        }
        finally
        {
            m_busy = false;
        }

        position = segment.position;
        if (!lock_dir)
            direction = segment.direction;
        if (haveOffset)
            position += Turned(offset, direction);
        return true;
    }

    /// <summary>The heading of a vector in degrees, counter-clockwise from +x.</summary>
    internal static float Heading(Vector2 d) => (float)Math.Atan2(d.y, d.x) * 180f / 3.1415927f;

    // o turned by the unit vector d.
    private static Vector2 Turned(Vector2 o, Vector2 d) => Algorithm.Multi(o, new Vector2(d.x, -d.y));

    private Vector2 Inner(Path segment, bool start)
    {
        Enter();
        try
        {
            return start ? segment.start_direction : segment.end_direction;
        }
        finally
        {
            m_busy = false;
        }
    }

    // A segment's end point, with the offset turned by the path's heading at that end.
    private Vector2 End(Path segment, bool start, Vector2 turn)
    {
        Vector2 p;
        Enter();
        try
        {
            p = start ? segment.start_position : segment.end_position;
        }
        finally
        {
            m_busy = false;
        }

        return haveOffset ? p + Turned(offset, turn) : p;
    }

    private void Enter()
    {
        if (m_busy)
            throw new InvalidOperationException("a complex path contains itself among its segments");
        m_busy = true;
    }
}

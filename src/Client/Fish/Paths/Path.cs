using Engine;

namespace Fish;

/// <summary>
/// A path evaluated in frame time: asked for its position and heading at a local time in seconds.
/// </summary>
public abstract class Path
{
    public float time;
    public float total_time;
    public Vector2 position;
    public Vector2 direction;
    public bool haveSpeed;
    public Vector2 speed;

    protected Path()
    {
    }

    public abstract Vector2 start_position { get; }

    public abstract Vector2 end_position { get; }

    public abstract Vector2 start_direction { get; }

    public abstract Vector2 end_direction { get; }

    public abstract bool update(float gtime);

    /// <summary>
    /// The steps every segment shares: stores the time, holds the ends outside the path and eases
    /// the normalised time inside it. Only when it returns true does the segment evaluate itself at t.
    /// </summary>
    private protected bool Inside(float gtime, bool turnAtEnds, out float t, out bool result)
    {
        time = gtime;
        t = 0f;
        if (gtime < 0f)
        {
            position = start_position;
            if (turnAtEnds)
                direction = start_direction;
            result = true;
            return false;
        }

        if (gtime >= total_time)
        {
            position = end_position;
            if (turnAtEnds)
                direction = end_direction;
            result = false;
            return false;
        }

        t = gtime / total_time;
        if (haveSpeed)
            t = Algorithm.DoubleParabola(speed, t);
        result = true;
        return true;
    }
}

/*
 * Swings an object by adding a step to its local position each frame. MoveX and MoveY choose the
 * axis and go through MoveIt, which records the start position and time. Update asks Covered how
 * far the leg should be by now and applies the difference from mOffset; when the leg's time is up
 * it flips backoff and starts the next leg.
 */
using Engine;

public enum MoveObjectMode
{
    Linear = 0,
    SpeedUp = 1,
    SpeedReduction = 2,
}

/// <summary>
/// Swings an object between its start position and start + <see cref="mDistance"/> along local X
/// or Y without end, each leg lasting <see cref="mTime"/> real seconds with its own speed profile.
/// </summary>
public class MoveObject : Behaviour
{
    public GameObject? mObject;
    public float mDistance;
    /// <summary>
    /// The part of mDistance already applied in the current leg; back to 0 at each turn.
    /// </summary>
    public float mOffset;
    public float mTime;
    public float mBeginTime;
    public bool moving;
    public bool move_x;
    /// <summary>
    /// False on the way out, which uses mMode1, and true on the way back, which uses mMode2.
    /// </summary>
    public bool backoff;
    public MoveObjectMode mMode1;
    public MoveObjectMode mMode2;
    public Vector3 mRawPosition;

    bool _updatedOnce;

    public void MoveX(GameObject o, float distance, float time, MoveObjectMode mode1, MoveObjectMode mode2)
    {
        move_x = true;
        MoveIt(o, distance, time, mode1, mode2);
    }

    public void MoveX(GameObject o, float distance, float time) => MoveX(o, distance, time, MoveObjectMode.Linear, MoveObjectMode.Linear);

    public void MoveY(GameObject o, float distance, float time, MoveObjectMode mode1, MoveObjectMode mode2)
    {
        move_x = false;
        MoveIt(o, distance, time, mode1, mode2);
    }

    public void MoveY(GameObject o, float distance, float time) => MoveY(o, distance, time, MoveObjectMode.Linear, MoveObjectMode.Linear);

    public void Stop(bool reset)
    {
        moving = false;
        if (!reset) return;
        if (mObject != null) mObject.transform.localPosition = mRawPosition;
        mOffset = 0f;
        backoff = false;
    }

    public void Continue() => moving = true;

    void MoveIt(GameObject o, float distance, float time, MoveObjectMode mode1, MoveObjectMode mode2)
    {
        mObject = o;
        mDistance = distance;
        mTime = time;
        mMode1 = mode1;
        mMode2 = mode2;
        // A call in mid-swing takes the present position as the new start, and Stop(true) returns
        // there.
        mRawPosition = o.transform.localPosition;
        mOffset = 0f;
        backoff = false;
        mBeginTime = Time.realtimeSinceStartup;
        moving = true;
    }

    protected override void Update()
    {
        if (!_updatedOnce)
        {
            _updatedOnce = true;
            return;
        }
        if (!moving) return;
        if (mObject == null)
        {
            moving = false;
            return;
        }
        var now = Time.realtimeSinceStartup;
        var t = now - mBeginTime;
        var wasBack = backoff;
        var covered = Covered(wasBack ? mMode2 : mMode1, t, mDistance, mTime);
        float step;
        // The last step is whatever remains, so a late frame cannot overshoot the end. An mTime of
        // 0 also lands here, so the result of dividing by it is not used.
        if (t >= mTime)
        {
            step = mDistance - mOffset;
            backoff = !backoff;
            mOffset = 0f;
            mBeginTime = now;
        }
        else
        {
            step = covered - mOffset;
            mOffset = covered;
        }
        // Uses the direction read before the flip, since this step still belongs to the finished
        // leg.
        if (wasBack) step = -step;
        var p = mObject.transform.localPosition;
        mObject.transform.localPosition = move_x ? new Vector3(p.x + step, p.y, p.z) : new Vector3(p.x, p.y + step, p.z);
    }

    /// <summary>
    /// With d = 100, T = 2 and t = 1, Linear gives 50, SpeedUp 25 and SpeedReduction 75; all three
    /// reach d at t = T.
    /// </summary>
    static float Covered(MoveObjectMode mode, float t, float d, float T) => mode switch
    {
        MoveObjectMode.Linear => t * d / T,
        MoveObjectMode.SpeedUp => t * t * d / (T * T),
        MoveObjectMode.SpeedReduction => 2f * t * d / T - t * t * d / (T * T),
        _ => 0f,
    };
}

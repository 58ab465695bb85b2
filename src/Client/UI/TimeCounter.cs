using Engine;

/// <summary>A task of <see cref="AsyncManager"/>: counted down once per frame, then its callback gets its object.</summary>
public class TimeCounter
{
    protected object? obj;
    protected Action<object?>? callback;

    public virtual bool Reduce() => true;

    public void TimeFinish() => callback!(obj);
}

public class FrameTimeCounter : TimeCounter
{
    int frameCount;

    public FrameTimeCounter(int frame, Action<object?> callback, object? source)
    {
        frameCount = frame;
        this.callback = callback;
        obj = source;
    }

    // Counts down to 0 and stays there: a count of int.MinValue is due at once instead of wrapping.
    public override bool Reduce()
    {
        if (frameCount > 0) frameCount--;
        return frameCount <= 0;
    }
}

public class SecondTimeCounter : TimeCounter
{
    float time;

    public SecondTimeCounter(float time, Action<object?> callback, object? source)
    {
        this.time = time;
        this.callback = callback;
        obj = source;
    }

    public override bool Reduce()
    {
        time -= Time.deltaTime;
        return time <= 0f;
    }
}

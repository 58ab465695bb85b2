namespace Fish;

/// <summary>
/// The game clock, derived from the server's clock: game seconds run at one per second, or at a
/// changed rate inside one window at a time. Millisecond times are 32-bit and wrap; which of two
/// lies first is the sign of their difference.
/// </summary>
public class TimeMgr
{
    private int start_time;
    private int diff_time;
    private float game_time;
    private float time_rate;
    private int rate_begin;
    private int rate_end;

    public TimeMgr(int stime, int ser_time, float game_time, float time_rate, int rate_time)
    {
        start_time = stime;
        diff_time = unchecked(ser_time - TickClock.Now());
        this.game_time = game_time;
        this.time_rate = time_rate;
        if (rate_time > 0)
        {
            rate_begin = ser_time;
            rate_end = unchecked(ser_time + rate_time);
        }
    }

    private bool HasWindow => rate_begin != rate_end;

    public void ResetGameTime()
    {
        start_time = GetServerTime();
        game_time = 0f;
        time_rate = 0f;
        rate_begin = rate_end = 0;
    }

    /// <summary>Runs the clock at rate for time ms from now; a rate of 1 or no time ends the current window only.</summary>
    public void AddTimeRate(float rate, int time)
    {
        var now = GetServerTime();
        FoldElapsed(now);
        if (rate == 1f || time <= 0)
        {
            time_rate = 0f;
            rate_begin = rate_end = 0;
            return;
        }

        rate_begin = now;
        rate_end = unchecked(now + time);
        time_rate = rate - 1f;
    }

    public void RemoveTimeRate()
    {
        if (!HasWindow)
            return;
        FoldElapsed(GetServerTime());
        time_rate = 0f;
        rate_begin = rate_end = 0;
    }

    public int GetServerTime() => unchecked(TickClock.Now() + diff_time);

    /// <summary>The current game seconds; a read after the window's end folds the window into the stored time.</summary>
    public float GetGameTime()
    {
        var now = GetServerTime();
        var g = game_time + Seconds(unchecked(now - start_time));
        if (!HasWindow)
            return g;
        if (unchecked(now - rate_end) < 0)
            return g + time_rate * Seconds(unchecked(now - rate_begin));

        var e = time_rate * Seconds(unchecked(rate_end - rate_begin));
        game_time += e;
        time_rate = 0f;
        rate_begin = rate_end = 0;
        return g + e;
    }

    public int GetGameTick() => (int)(GetGameTime() * 1000f);

    // Adds the extra seconds the window has given so far (up to its end) to the stored game time.
    private void FoldElapsed(int now)
    {
        if (!HasWindow)
            return;
        var m = unchecked(now - rate_end) < 0 ? now : rate_end;
        game_time += time_rate * Seconds(unchecked(m - rate_begin));
    }

    private static float Seconds(int ms) => (float)ms * 0.001f;
}

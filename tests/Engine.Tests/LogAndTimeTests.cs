/*
 * Checks that log entries reach the hook from other threads and despite a failing hook, and that
 * Time's tick, scaled and real times add up. The log tests add a hook to the static
 * Application.logMessageReceived and remove it in a finally block, so a failed test does not leave
 * it attached for the next. The time tests move the clock by hand, which makes exact comparisons
 * possible.
 */
namespace Engine.Tests;

public class LogAndTimeTests : EngineTest
{
    [Fact]
    public void The_log_hook_receives_entries_from_other_threads_with_level_and_trace()
    {
        var threadIds = new List<int>();
        // The hook runs on the logging thread, so several workers may add at once, and List needs
        // the lock.
        LogCallback hook = (_, _, _) => { lock (threadIds) threadIds.Add(Environment.CurrentManagedThreadId); };
        Application.logMessageReceived += hook;
        try
        {
            var workers = Enumerable.Range(0, 4).Select(i => new Thread(() =>
            {
                for (var k = 0; k < 25; k++) Debug.LogError($"worker {i} entry {k}");
            })).ToList();
            workers.ForEach(t => t.Start());
            // Joining first guarantees that all 4 x 25 = 100 errors are in before they are
            // counted.
            workers.ForEach(t => t.Join());
            Debug.LogWarning("main warning");
            // The exception is really thrown, because only then does it carry a stack trace naming
            // this method.
            try { throw new InvalidOperationException("thrown"); }
            catch (Exception e) { Debug.LogException(e); }
        }
        finally
        {
            Application.logMessageReceived -= hook;
        }
        Assert.Equal(100, Logged.Count(l => l.Type == LogType.Error && l.Message.StartsWith("worker")));
        Assert.Contains(threadIds, id => id != Environment.CurrentManagedThreadId);
        var error = Logged.First(l => l.Type == LogType.Error);
        Assert.False(string.IsNullOrEmpty(error.Stack));
        Assert.Contains(Logged, l => l is { Type: LogType.Warning, Message: "main warning" });
        var ex = Assert.Single(Logged, l => l.Type == LogType.Exception);
        Assert.Contains("InvalidOperationException: thrown", ex.Message);
        Assert.Contains(nameof(The_log_hook_receives_entries_from_other_threads_with_level_and_trace), ex.Stack);
    }

    [Fact]
    public void A_throwing_log_hook_does_not_break_logging()
    {
        LogCallback bad = (_, _, _) => throw new InvalidOperationException("bad hook");
        Application.logMessageReceived += bad;
        try
        {
            Debug.Log("still delivered");
        }
        finally
        {
            Application.logMessageReceived -= bad;
        }
        Assert.Contains(Logged, l => l is { Type: LogType.Log, Message: "still delivered" });
    }

    [Fact]
    public void The_millisecond_tick_wraps_and_differences_stay_right()
    {
        // Four ticks reach int.MaxValue, the fifth wraps to int.MinValue and five more give
        // int.MinValue + 5. The wrapped difference from start is still 10.
        Clock.TickCount = int.MaxValue - 4;
        var start = Time.TickCount;
        Clock.Advance(0.010);
        Assert.True(Time.TickCount < 0); // wrapped past int.MaxValue
        Assert.Equal(int.MinValue + 5, Time.TickCount);
        Assert.Equal(10, Time.MillisecondsSince(start));
        Clock.Advance(10.5);
        Assert.Equal(10_510, Time.MillisecondsSince(start));
    }

    [Fact]
    public void Frame_time_is_scaled_and_real_time_comes_from_the_clock()
    {
        var now = Clock.Now;
        Frame(0.5f);
        // The scale applies to the second frame only: 0.5 + 0.5 x 2 = 1.5 scaled seconds against
        // 1.0 unscaled.
        Time.timeScale = 2f;
        Frame(0.5f);
        Assert.Equal(2, Time.frameCount);
        Assert.Equal(1.0f, Time.deltaTime);
        Assert.Equal(0.5f, Time.unscaledDeltaTime);
        Assert.Equal(1.5f, Time.time);
        Assert.Equal(1.0f, Time.unscaledTime);
        Assert.Equal(1.0f, Time.realtimeSinceStartup);
        Assert.Equal(now.AddSeconds(1), Time.Now);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);
    }
}

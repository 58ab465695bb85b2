/*
 * Checks how the table turns milliseconds into ticks of 10 ms. BeginGame ties a tick to the
 * current time, Update runs what has become due since, and UpdateTo jumps ahead and shifts the
 * begin time to match. The last test covers the delay before removed fish can be reused, which
 * Update also handles.
 */
using Fish;

namespace Client.Tests.Fish;

[Collection("FishRules")]
public class ClockTests
{
    [Fact]
    public void UpdateBeforeBeginGameRunsNoTick()
    {
        using var clock = new ManualClock();
        var a = new FishAlgorithm();
        clock.Now += 1000;
        a.Update();
        Assert.Equal(0u, a.m_tick);
        Assert.Equal(0, a.m_begin_time);
    }

    [Theory]
    [InlineData(1000u, 100_000)]
    [InlineData(1000u, int.MaxValue - 10)] // the counter wraps between begin and update
    [InlineData(300_000_000u, 100_000)] // tick 0 lies 34.7 days back: beyond a signed 32-bit ms count
    [InlineData(4_000_000_000u, -5)]
    public void UpdateRunsEveryTickDueAfter35Ms(uint start, int now)
    {
        using var clock = new ManualClock(now);
        var a = new FishAlgorithm();
        a.BeginGame(start, 0, 100);
        clock.Now = unchecked(now + 35);
        a.Update();
        // 35 ms hold three whole ticks; the fourth is due at 40 ms, not at 39.
        Assert.Equal(unchecked(start + 3), a.m_tick);
        clock.Now = unchecked(now + 39);
        a.Update();
        Assert.Equal(unchecked(start + 3), a.m_tick);
        clock.Now = unchecked(now + 40);
        a.Update();
        Assert.Equal(unchecked(start + 4), a.m_tick);
    }

    [Fact]
    public void ALateUpdateRunsAllDueTicksInOneCall()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(tick: 50);
        var fish = a.Swimmer(0, -500, 0);
        clock.Now += 10_000;
        a.Update();
        // 10,000 ms are 1000 ticks, and the fish moves one unit in each, from -500 to 500.
        Assert.Equal(1050u, a.m_tick);
        Assert.Equal(500f, fish.m_x);
    }

    [Fact]
    public void UpdateToMovesTheClockForwardButNeverBack()
    {
        using var clock = new ManualClock();
        var a = Kit.Table(tick: 1000);
        a.UpdateTo(1050);
        Assert.Equal(1050u, a.m_tick);
        // No time has passed, so this shows that UpdateTo moved the begin time back 500 ms;
        // otherwise the next 10 ms would not yield tick 1051.
        a.Update();
        Assert.Equal(1050u, a.m_tick);
        clock.Now += 10;
        a.Update();
        Assert.Equal(1051u, a.m_tick);

        var begin = a.m_begin_time;
        // A target behind the current tick leaves both tick and begin time alone, since ticks
        // already run cannot be undone.
        a.UpdateTo(1020);
        Assert.Equal(begin, a.m_begin_time);
        Assert.Equal(1051u, a.m_tick);
    }

    [Fact]
    public void UpdateToWorksBeforeBeginGame()
    {
        using var clock = new ManualClock(-500);
        var a = new FishAlgorithm();
        a.UpdateTo(20);
        Assert.Equal(20u, a.m_tick);
        // Tick 20 lies 200 ms after the begin, so with the clock at -500 the begin is -700.
        Assert.Equal(-700, a.m_begin_time);
    }

    [Fact]
    public void HeldFishReturnOneAnUpdateEachAfter2000Ms()
    {
        using var clock = new ManualClock();
        var a = Kit.Table();
        var fishs = Enumerable.Range(0, 5).Select(i => a.Swimmer(i, 0, 0)).ToList();
        foreach (var f in fishs)
            a.RemoveFish(f, true);
        Assert.Empty(a.m_fish_stack);

        clock.Now += 1999;
        a.Update();
        Assert.Empty(a.m_fish_stack);

        clock.Now += 1;
        // The clock stands still here: the fish are due together, but each Update releases just
        // one.
        for (var i = 1; i <= 5; i++)
        {
            a.Update();
            Assert.Equal(i, a.m_fish_stack.Count);
        }

        // The fish removed last is on top of the stack, so they were released in the order of
        // removal.
        Assert.Same(fishs[4], a.m_fish_stack.Peek());
    }
}

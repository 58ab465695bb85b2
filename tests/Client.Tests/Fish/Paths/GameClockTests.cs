/*
 * Drives TimeMgr with a ManualClock whose counter the tests set by hand. Game time is the stored
 * base, plus the elapsed real time, plus the extra seconds gained in rate windows. A window that
 * ends, whether by running out, by replacement or by removal, has its gain folded into the stored
 * time, and later reads depend on that.
 */
using Fish;

namespace Client.Tests.Fish.Paths;

/// <summary>The game clock runs from the server's clock; both millisecond counters may wrap under it.</summary>
[Collection("FishRules")]
public class GameClockTests
{
    public static TheoryData<int, int> Counters => new()
    {
        { 100_000, 5_000_000 },
        // The local counter wraps during the run.
        { int.MaxValue - 2_500, 5_000_000 },
        // The server's clock wraps during the run.
        { 100_000, int.MaxValue - 2_500 },
        { int.MinValue + 10, int.MaxValue - 500 },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public void ARateWindowSpeedsTheClockForItsTimeAndIsFoldedIntoTheStoredTimeWhenReadAfterIt(int local, int server)
    {
        using var clock = new ManualClock(local);
        var t = new TimeMgr(server, server, 5f, 0f, 0);
        Assert.Equal(5f, t.GetGameTime());
        Assert.Equal(server, t.GetServerTime());

        // The sum is allowed to wrap past int.MaxValue, so elapsed time has to come from a
        // wrapping difference and not from comparing counters.
        clock.Now = unchecked(local + 1000);
        Assert.Equal(6f, t.GetGameTime(), 1e-4);

        t.AddTimeRate(2f, 3000);
        clock.Now = unchecked(local + 2500);
        // A rate of 2 adds one extra second per second, so 1.5 seconds inside the window add 1.5.
        Assert.Equal(5f + 2.5f + 1.5f, t.GetGameTime(), 1e-4);

        clock.Now = unchecked(local + 4500);
        // The window ran from 1000 to 4000, so its gain stops at 3 seconds although 3.5 have
        // passed.
        Assert.Equal(5f + 4.5f + 3f, t.GetGameTime(), 1e-4);
        // Folded: later reads go on at one second per second from the stored extra seconds.
        clock.Now = unchecked(local + 5500);
        Assert.Equal(5f + 5.5f + 3f, t.GetGameTime(), 1e-4);
        // The tick is a truncated float product, so a tiny rounding error may give 13499 for 13.5
        // seconds.
        Assert.InRange(t.GetGameTick(), 13499, 13500);
    }

    [Theory]
    [MemberData(nameof(Counters))]
    public void ARateOfOneOrNoTimeOnlyEndsTheCurrentWindow(int local, int server)
    {
        using var clock = new ManualClock(local);
        var t = new TimeMgr(server, server, 0f, 0f, 0);
        t.AddTimeRate(3f, 2000);
        clock.Now = unchecked(local + 1000);
        t.AddTimeRate(1f, 5000);
        clock.Now = unchecked(local + 3000);
        // The window at rate 3 lasted one second before the rate of 1 ended it, leaving 2 extra
        // seconds.
        Assert.Equal(3f + 2f, t.GetGameTime(), 1e-4);

        t.AddTimeRate(2f, 1000);
        clock.Now = unchecked(local + 3500);
        t.AddTimeRate(3f, 0);
        clock.Now = unchecked(local + 4500);
        Assert.Equal(4.5f + 2f + 0.5f, t.GetGameTime(), 1e-4);

        t.AddTimeRate(0.5f, 2000);
        clock.Now = unchecked(local + 5500);
        t.RemoveTimeRate();
        t.RemoveTimeRate();
        clock.Now = unchecked(local + 6500);
        // Rate 0.5 for one second loses half a second, and the second removal finds no window and
        // changes nothing.
        Assert.Equal(6.5f + 2.5f - 0.5f, t.GetGameTime(), 1e-4);
    }

    [Fact]
    public void AWindowGivenAtConstructionStartsAtTheServerTimeAndTheTickTruncates()
    {
        using var clock = new ManualClock(1000);
        // Here the rate is given as the extra on top of normal speed, so 1 doubles the clock,
        // while AddTimeRate takes the full rate. The 10 seconds between the two server times count
        // at once, but without extra.
        var t = new TimeMgr(90_000, 100_000, 1f, 1f, 2000);
        Assert.Equal(1f + 10f, t.GetGameTime(), 1e-4);
        clock.Now = 2000;
        Assert.Equal(1f + 11f + 1f, t.GetGameTime(), 1e-4);
        clock.Now = 4000;
        Assert.Equal(1f + 13f + 2f, t.GetGameTime(), 1e-4);

        t.ResetGameTime();
        Assert.Equal(0f, t.GetGameTime());
        clock.Now = 4250;
        Assert.Equal(250, t.GetGameTick());

        Assert.Equal(1999, new TimeMgr(0, 0, 1.9996f, 0f, 0).GetGameTick());
    }
}

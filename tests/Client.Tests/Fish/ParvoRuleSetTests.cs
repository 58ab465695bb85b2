/*
 * Tests the ParvoFish rule engine by building a table, adding fish, bullets or players, stepping
 * it to chosen ticks with UpdateTo and reading its public fields. Table and Swimmer give most
 * tests a fish that advances one unit per tick, so an expected x is a count of ticks. Several
 * results are left in temp or static fields instead of being returned. The FishRules collection
 * keeps these tests from running in parallel with other classes that touch the same static state.
 */
using ParvoFish;

namespace Client.Tests.Fish;

[Collection("FishRules")]
public class ParvoRuleSetTests
{
    /// <summary>
    /// Fills kinds 0 to 29, the whole range a spawn accepts, because kind 30 throws.
    /// </summary>
    private static ParvoFishAlgorithm Table(uint tick, uint pause)
    {
        var a = new ParvoFishAlgorithm();
        for (byte k = 0; k < 30; k++)
        {
            a.AddFishKindInfo(k, new ParvoFishKindInfo
            {
                r = 20,
                speed_min = 10,
                step_min = 100,
                bodys = new[] { new ParvoFishBodyInfo { r = 30 } },
            });
        }

        a.BeginGame(tick, pause, 1, 300);
        return a;
    }

    /// <summary>
    /// The position is passed in tenths as a short: x 5 goes in as 50 and is read back as m_x 5, so
    /// x must stay within about 3276.
    /// </summary>
    private static ParvoFishObject Swimmer(ParvoFishAlgorithm a, int id, uint time, float x = 0f, byte kind = 10) =>
        a.AddFishNormal(time, 7, id, kind, 0, (short)(x * 10), 0, 0f, 1f, 0f, 0, 0f, 0, 100_000);

    [Fact]
    public void AFishSpawnedForT10InAPauseToT100FirstMovesAtT109()
    {
        using var clock = new ManualClock();
        const uint t = 1000;
        var a = Table(t, t + 100);
        var fish = Swimmer(a, 0, t + 10);
        a.UpdateTo(t + 99);
        // Ticks 1001 to 1099 are paused, 99 in all, and a start that is still pending is pushed
        // back by them: 1010 + 99 = 1109.
        Assert.Equal(t + 109, fish.m_time);
        a.UpdateTo(t + 108);
        Assert.Equal((0f, false), (fish.m_x, fish.m_alive));
        Assert.Empty(a.m_live_list);
        a.UpdateTo(t + 109);
        Assert.Equal((1f, true), (fish.m_x, fish.m_alive));
        Assert.Equal(new[] { fish }, a.m_live_list);
    }

    [Fact]
    public void BulletsFlyDuringThePause()
    {
        using var clock = new ManualClock();
        var a = Table(1000, 1100);
        var p = a.AddPlayer(2);
        p.uid = 8;
        var b = a.AddBullet(8, 1, 202, 0)!;
        a.UpdateTo(1010);
        // Ten ticks of 300 * 0.022 = 6.6 units make 66, so the bullet goes from the cannon's y of
        // -263 to -197 while fish would stand still.
        Assert.Equal(-263f + 10 * (300 * 0.022f), b.y, 3);
    }

    [Theory]
    [InlineData(1000u)]
    [InlineData(1001u)]
    public void APauseBoundAtMostOneTickAheadPausesNothing(uint pause)
    {
        using var clock = new ManualClock();
        // Only ticks strictly between the start and the bound are paused, so neither 1000 nor 1001
        // leaves a tick to skip.
        var a = Table(1000, pause);
        var fish = Swimmer(a, 0, 1000);
        a.UpdateTo(1001);
        Assert.Equal(1f, fish.m_x);
    }

    [Fact]
    public void ASpawnInThePauseCatchesUpAndThenStandsStill()
    {
        using var clock = new ManualClock();
        var a = Table(1000, 1100);
        a.UpdateTo(1050);
        var fish = Swimmer(a, 0, 1040);
        // The spawn is 1050 - 1040 = 10 ticks late and makes those ten steps at once, pause or
        // not; the next step waits for tick 1100.
        Assert.Equal(10f, fish.m_x);
        a.UpdateTo(1099);
        Assert.Equal(10f, fish.m_x);
        a.UpdateTo(1100);
        Assert.Equal(11f, fish.m_x);
    }

    [Fact]
    public void AFishWithoutAKindRowComesIntoPlayAndLeavesItWithoutMoving()
    {
        using var clock = new ManualClock();
        var a = new ParvoFishAlgorithm();
        a.BeginGame(1000, 0, 1, 300);
        var fish = Swimmer(a, 0, 1001, x: 5f, kind: 29);
        a.UpdateTo(1001);
        Assert.Equal((true, true, 5f), (fish.m_alive, fish.m_is_dead, fish.m_x));
        Assert.Equal(new[] { fish }, a.m_live_list);
        Assert.Throws<IndexOutOfRangeException>(() => Swimmer(a, 1, 1001, kind: 30));
    }

    [Fact]
    public void AReusedFishIsListedAgainWhenItComesIntoPlay()
    {
        using var clock = new ManualClock();
        var a = Table(1000, 0);
        var fish = Swimmer(a, 0, 1000);
        a.UpdateTo(1001);
        a.RemoveFish(fish, false);
        // The removed object is handed out again under a new id while its old entry is still in
        // m_live_list, so the next update leaves the same reference there twice.
        Assert.Same(fish, Swimmer(a, 3, 1001));
        a.UpdateTo(1002);
        Assert.Equal(new[] { fish, fish }, a.m_live_list);
    }

    [Theory]
    [InlineData(2, 202f, -263f)]
    [InlineData(3, -202f, 263f)]
    [InlineData(0, 0f, 0f)]
    public void TheCannonPointGoesToTheEnginesTempFields(byte site, float x, float y)
    {
        // Starting from 9 shows that site 0 really writes zeros and does not just leave the fields
        // alone.
        var a = new ParvoFishAlgorithm { m_temp_x = 9f, m_temp_y = 9f };
        a.GetBulletPoint(site);
        Assert.Equal((x, y), (a.m_temp_x, a.m_temp_y));
    }

    [Fact]
    public void TheSlotOffsetGoesToTheFormationsStaticTempFields()
    {
        var comb = new GroupComb(new ParvoFishAlgorithm());
        comb.GetFishPos(100, 5);
        Assert.Equal((-100, -100), (GroupComb.m_temp_x, GroupComb.m_temp_y));
        // This call overwrites the -100s of the one before, so a caller has to read the static
        // fields before asking for another slot.
        comb.GetFishPos(100, 40);
        Assert.Equal((0, 0), (GroupComb.m_temp_x, GroupComb.m_temp_y));
    }

    [Fact]
    public void ChipsHoldMoreThan32Bits()
    {
        var p = new ParvoFishPlayer { chips = 4294967296L * 3 };
        Assert.Equal(12884901888L, p.chips);
    }

    [Fact]
    public void TheRuleSetsKeepTheirOwnLockCandidates()
    {
        using var clock = new ManualClock();
        var a = Table(1000, 0);
        Swimmer(a, 0, 1000);
        a.UpdateTo(1001);
        ParvoFishAlgorithm.m_select.Add(a.m_fish_list[0]);
        // The global prefix is needed because a bare Fish would resolve to this test namespace,
        // Client.Tests.Fish.
        global::Fish.FishAlgorithm.m_select.Clear();
        Assert.Single(ParvoFishAlgorithm.m_select);
        Assert.NotNull(a.FindLockFish());
        Assert.Empty(ParvoFishAlgorithm.m_select);
    }
}

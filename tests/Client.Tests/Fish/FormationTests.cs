/*
 * Checks how a formation places its members and gives them new legs together. Formation builds a
 * comb and members whose first leg lasts one tick, so the first Run already ends a leg and
 * triggers a re-targeting for the whole group. The members share the comb's generator, whose seed
 * tells how many draws were made. Members are updated in order within a tick, which explains the
 * differences of one between their leg counters.
 */
using Fish;

namespace Client.Tests.Fish;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because ManualClock replaces
/// a static delegate.
/// </summary>
[Collection("FishRules")]
public class FormationTests
{
    [Theory]
    [InlineData(100, 0, 0, 0)]
    [InlineData(100, 1, -100, 0)]
    [InlineData(100, 2, 100, 0)]
    [InlineData(100, 3, 0, -100)]
    [InlineData(100, 4, 0, 100)]
    [InlineData(100, 5, -100, -100)]
    [InlineData(100, 6, 100, 100)]
    [InlineData(100, 7, -100, 100)]
    [InlineData(100, 8, 100, -100)]
    [InlineData(100, 9, -50, 0)]
    [InlineData(100, 17, -75, 0)]
    [InlineData(100, 25, -25, 0)]
    [InlineData(100, 32, 25, -25)]
    [InlineData(100, 33, 0, 0)]
    [InlineData(100, -1, 0, 0)]
    [InlineData(7, 9, -3, 0)]
    [InlineData(7, 17, -5, 0)]
    [InlineData(7, 25, -1, 0)]
    public void SlotsLieOnFourRingsAroundTheTarget(int r, int idx, int x, int y)
    {
        // Inner rings are integer fractions of r that truncate toward zero: for r = 7, slot 9 lies
        // at 7 / 2 = 3, slot 17 at 21 / 4 = 5 and slot 25 at 7 / 4 = 1. Indexes outside the rings,
        // such as 33 and -1, give the target itself.
        new GroupComb(new FishAlgorithm()).GetFishPos(r, idx, out var ox, out var oy);
        Assert.Equal((x, y), (ox, oy));
    }

    /// <summary>
    /// The ranges that a re-targeting draws from all have a maximum above their minimum, so none is
    /// skipped as empty and the draw count is fixed.
    /// </summary>
    private static readonly FishKindInfo Turning = Kit.Kind(turn: 100, angle: 10, angleMax: 20, av: 50, avMax: 80,
        speed: 10, speedMax: 20, delta: 1, deltaMax: 9, bodys: (0, 0, 10));

    private static (FishAlgorithm a, GroupComb comb, FishObject[] members) Formation(int count = 3)
    {
        var a = Kit.Table(tick: 1000);
        a.AddFishKindInfo(12, Turning);
        // The comb must exist before its members are added, because AddFishComb returns null for
        // an unknown one. The seed 4242 is the start of the draw counts below.
        var comb = a.AddComb(7, 1000, 4242, 60, 100, 200);
        var members = Enumerable.Range(0, count)
            .Select(i => a.AddFishComb(7, i, 12, 0, (short)(i * 100), 0, 0f, 0.5f, 0f, 0, 0f, 0, 1)!)
            .ToArray();
        return (a, comb, members);
    }

    [Fact]
    public void ReTargetingThreeMembersDraws14Times()
    {
        using var clock = new ManualClock();
        var (a, comb, _) = Formation();
        // Five common draws, three for the shuffle and two for each of three members make 5 + 3 +
        // 6 = 14.
        a.Run(1);
        // Turn test, angle, sign, step, speed, three shuffle draws, then turn rate and
        // acceleration for each member.
        Assert.Equal(Kit.Advanced(4242, 14), comb.m_rand.seed);
    }

    [Fact]
    public void MembersAfterTheTriggerCountTheNewLegDownOnceMoreInTheSameTick()
    {
        using var clock = new ManualClock();
        var (a, _, members) = Formation();
        var trigger = members[0];
        a.Run(1);
        // The first member is updated first and gives all three a leg of h ticks; the other two
        // are updated after it and count down to h - 1.
        var h = trigger.m_tick;
        Assert.True(h > 1);
        Assert.Equal(h - 1, members[1].m_tick);
        Assert.Equal(h - 1, members[2].m_tick);

        // The later members' leg ends one tick earlier, so the first of them triggers next time:
        // then the earlier member keeps the new leg as it is and the last counts it down.
        var seed = a.m_combs[7]!.m_rand.seed;
        // This takes the two later members from h - 1 to 1 and the first from h to 2, so no leg
        // has ended yet.
        a.Run(h - 2);
        Assert.Equal(seed, a.m_combs[7]!.m_rand.seed);
        a.Run(1);
        Assert.NotEqual(seed, a.m_combs[7]!.m_rand.seed);
        Assert.Equal(members[1].m_tick, trigger.m_tick);
        Assert.Equal(members[1].m_tick - 1, members[2].m_tick);
    }

    [Fact]
    public void EveryMemberHeadsForItsOwnSlot()
    {
        using var clock = new ManualClock();
        var (a, comb, members) = Formation(count: 5);
        a.Run(1);
        Assert.All(members, m => Assert.True(m.m_speed > 0f));
        // The shuffle changed who stands in which slot, but every member is still there once.
        Assert.Equal(members.OrderBy(m => m.id), comb.m_fishs.OrderBy(m => m.id));
        Assert.Equal(5, comb.m_fishs.Distinct().Count());
    }

    [Fact]
    public void BeforeATideAReTargetingDrawsNothing()
    {
        using var clock = new ManualClock();
        var (a, comb, members) = Formation();
        a.do_ReadyTide(3f);
        Assert.All(members, m => Assert.Equal(10000u, m.m_tick));
        // A counter of 1 ends the leg in the next tick, which forces a re-targeting without
        // running 10000 ticks.
        foreach (var m in members)
            m.m_tick = 1;
        a.Run(1);
        Assert.Equal(4242, comb.m_rand.seed);
        Assert.Equal((10000u, 3f), (members[0].m_tick, members[0].m_speed));
        // The first member reset all counters to 10000, and the last one, updated later in the
        // same tick, has already counted once.
        Assert.Equal(9999u, members[2].m_tick);

        // Beginning the tide clears the ready state, so the next re-targeting makes its usual 14
        // draws again, starting from the untouched seed.
        a.BeginTide(a.m_tick, 5);
        foreach (var m in members)
            m.m_tick = 1;
        a.Run(1);
        Assert.Equal(Kit.Advanced(4242, 14), comb.m_rand.seed);
    }

    [Fact]
    public void AReplacedFormationKeepsItsMembers()
    {
        using var clock = new ManualClock();
        var (a, comb, members) = Formation();
        var next = a.AddComb(7, 2000, 1, 10, 10, 10);
        Assert.Same(next, a.m_combs[7]);
        // Only the table entry is replaced; members hold their own reference to the comb they
        // joined and keep its start tick, 1000 and not 2000.
        Assert.Same(comb, members[0].m_comb);
        Assert.Equal(1000u, members[0].m_time);
    }
}

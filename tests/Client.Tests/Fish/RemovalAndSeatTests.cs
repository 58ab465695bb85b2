/*
 * Pins down what the Fish engine does when fish and players leave a table. The fish tests build a
 * table through Kit under a ManualClock and inspect the id slots, the play list, the reuse stack
 * and the dying list after RemoveFish. The seat tests use a bare FishAlgorithm and follow players
 * through AddPlayer, FindPlayer and RemovePlayer. Both classes belong to the same xUnit
 * collection, so they don't run in parallel with each other.
 */
using Fish;

namespace Client.Tests.Fish;

[Collection("FishRules")]
public class RemovalTests
{
    [Fact]
    public void RemovalFreesTheIdResetsTheFishAndDropsBulletLocks()
    {
        using var clock = new ManualClock();
        var a = Kit.Table();
        var p = a.Seat(1, 77);
        var fish = a.Swimmer(5, 0, 0);
        fish.tag = "kept";
        p.locked_fish = fish;
        var bullet = a.AddBullet(77, 1, 0, 0)!;
        a.Run(1);

        a.RemoveFish(fish, false);
        Assert.Null(a.m_fishs[5]);
        Assert.Empty(a.m_fish_list);
        Assert.Null(bullet.m_lock_fish);
        // Bullets let go of the removed fish, but a player's lock still points at the object,
        // which now waits on the reuse stack.
        Assert.Same(fish, p.locked_fish);
        Assert.Same(fish, a.m_fish_stack.Peek());
        // The reset clears the state of play but leaves tag alone, so a reused fish still carries
        // its old tag.
        Assert.Equal((false, false, false, null, "kept"), (fish.m_alive, fish.m_is_dead, fish.m_is_visible, fish.m_bodys, fish.tag));
        Assert.Equal((uint)(clock.Now + 2000), fish.m_tick);
    }

    [Fact]
    public void RemovingAFreeIdOrTheSameFishTwiceDoesNothing()
    {
        using var clock = new ManualClock();
        var a = Kit.Table();
        var fish = a.Swimmer(5, 0, 0);
        a.RemoveFish(fish, false);
        a.RemoveFish(fish, false);
        // A second push would let the same object be handed out as two different fish.
        Assert.Single(a.m_fish_stack);
    }

    [Fact]
    public void AStaleFishWhoseIdWasReusedLeavesTheNewFishAlone()
    {
        using var clock = new ManualClock();
        var a = Kit.Table();
        var old = a.Swimmer(5, 0, 0);
        // Removal with true puts the fish on m_fish_deading, and the next fish added gets a
        // different object even though id 5 is free again.
        a.RemoveFish(old, true);
        var fresh = a.Swimmer(5, 10, 0);
        Assert.NotSame(old, fresh);

        a.RemoveFish(old, true);
        Assert.Same(fresh, a.m_fishs[5]);
        Assert.Contains(fresh, a.m_fish_list);
        Assert.Single(a.m_fish_deading);
    }

    [Fact]
    public void AFishWhoseIdWasOverwrittenLeavesPlayWithoutTakingTheIdAlong()
    {
        using var clock = new ManualClock();
        var a = Kit.Table();
        var ghost = a.Swimmer(5, 0, 0);
        // Adding on an occupied id takes over the slot but leaves the earlier fish in the play
        // list, hence two entries for one id.
        var fresh = a.Swimmer(5, 10, 0);
        Assert.Equal(2, a.m_fish_list.Count);

        // The slot is cleared only if it still holds the fish being removed; the ghost leaves the
        // list and id 5 stays with the newer fish.
        a.RemoveFish(ghost, false);
        Assert.Same(fresh, a.m_fishs[5]);
        Assert.Equal(new[] { fresh }, a.m_fish_list);

        a.RemoveFish(fresh, false);
        Assert.Null(a.m_fishs[5]);
        Assert.Empty(a.m_fish_list);
        Assert.Equal(2, a.m_fish_stack.Count);
    }

    [Fact]
    public void AFormationMemberLeavesItsFormationOnRemoval()
    {
        using var clock = new ManualClock();
        var a = Kit.Table();
        var comb = a.AddComb(3, a.m_tick, 9, 50, 100, 100);
        var fish = a.AddFishComb(3, 1, 10, 0, 0, 0, 0f, 1f, 0f, 0, 0f, 0, 50)!;
        Assert.Equal(new[] { fish }, comb.m_fishs);
        a.RemoveFish(fish, false);
        Assert.Empty(comb.m_fishs);
        Assert.Null(fish.m_comb);
    }
}

[Collection("FishRules")]
public class SeatTests
{
    [Fact]
    public void PlayersAreFoundByUserIdInSeatOrder()
    {
        var a = new FishAlgorithm();
        // Seat 3 is filled before seat 2 and both get uid 9, so finding p2 shows that the search
        // goes by seat and not by order of arrival. m_self still refers to the first player added.
        var p3 = a.AddPlayer(3);
        var p2 = a.AddPlayer(2);
        p3.uid = 9;
        p2.uid = 9;
        Assert.Same(p2, a.FindPlayer(9));
        Assert.Null(a.FindPlayer(8));
        Assert.Same(p3, a.m_self);
        Assert.Equal(2, a.m_playerCount);
    }

    [Fact]
    public void ARemovedPlayerIsReusedWithItsFields()
    {
        var a = new FishAlgorithm();
        var p = a.AddPlayer(1);
        p.uid = 5;
        a.RemovePlayer(p);
        Assert.Null(a.m_players[0]);
        Assert.Equal(0, a.m_playerCount);
        var again = a.AddPlayer(4);
        Assert.Same(p, again);
        // AddPlayer sets the new site but leaves uid at 5, so a caller has to assign uid after
        // each seating.
        Assert.Equal((5u, (byte)4), (again.uid, again.site));
    }

    [Fact]
    public void AReseatedPlayerReplacesTheSeatAndOnlyTheSeatsPlayerCanLeave()
    {
        var a = new FishAlgorithm();
        var first = a.AddPlayer(1);
        var second = a.AddPlayer(1);
        Assert.Same(second, a.m_players[0]);
        Assert.Equal(1, a.m_playerCount);

        // The first player no longer holds seat 1, so removing it changes neither the seat nor the
        // count, and it isn't pooled.
        a.RemovePlayer(first);
        Assert.Same(second, a.m_players[0]);
        Assert.Equal(1, a.m_playerCount);
        Assert.Empty(a.m_player_stack);

        a.RemovePlayer(second);
        // The repeated call finds the seat empty; the count stays at 0 and the player is pooled
        // once.
        a.RemovePlayer(second);
        Assert.Null(a.m_players[0]);
        Assert.Equal(0, a.m_playerCount);
        Assert.Single(a.m_player_stack);
    }
}

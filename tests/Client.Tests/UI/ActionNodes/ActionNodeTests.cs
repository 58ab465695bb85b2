/*
 * Checks in which frame the action nodes (sequence, repeat, delay, event, until, spawn) run and
 * finish. Chains built through NodeExecuterAgency are started with Begin and advance as Step moves
 * the frames on, while single nodes are stepped by hand with Execute, whose true result means
 * finished. Note writes entries such as "2:e" to a shared log, so one comparison covers both order
 * and timing. Chains need InitGame.mInstance, which the constructor supplies.
 */
using Engine;

namespace Client.Tests.UI;

public sealed class ActionNodeTests : SceneTest
{
    readonly List<string> _log = new();

    // Routines of action nodes run on the start-up component.
    public ActionNodeTests() => InitGame.mInstance = RoutineHost.Create();
    /// <summary>
    /// Zero until the first Step, so an entry made inside Begin before any Step carries 0.
    /// </summary>
    int _frame;

    /// <summary>
    /// Reads the frame number when the action runs, not when Note is called.
    /// </summary>
    Action Note(string what) => () => _log.Add($"{_frame}:{what}");

    void Step(float dt = 0.25f)
    {
        // Raised before the frame runs, so actions in that frame log the new number.
        _frame++;
        Frame(dt);
    }

    [Fact]
    public void A_delay_ends_in_the_frame_its_summed_deltas_reach_and_the_next_event_runs_in_that_frame()
    {
        // The routine's first step runs at once, inside Begin, with the frame delta of the frame before.
        Step();
        // Begin runs in frame 1 and already counts 0.25; frames 2, 3 and 4 bring the sum to 0.5,
        // 0.75 and 1. These values are exact in binary, so the delay ends in frame 4 without
        // rounding trouble.
        NodeExecuterAgency.Instance().Sequence().Delay(1f, Note("delay")).Event([Note("a"), Note("b")]).Begin();
        for (var i = 0; i < 5; i++) Step();
        Assert.Equal(["4:delay", "4:a", "4:b"], _log);
    }

    [Fact]
    public void A_repeat_of_three_runs_its_event_in_three_consecutive_frames_from_the_frame_of_Begin()
    {
        var chain = NodeExecuterAgency.Instance().Repeat(3).Event([Note("e")]);
        chain.Begin();
        // One step more than the repeat needs, to show that no further event follows.
        for (var i = 0; i < 4; i++) Step();
        Assert.Equal(["0:e", "1:e", "2:e"], _log);
        Assert.True(chain.Finished);
    }

    [Fact]
    public void A_repeat_forever_runs_every_frame_until_Break()
    {
        var chain = NodeExecuterAgency.Instance().Repeat(-1).Event([Note("e")]);
        chain.Begin();
        Step();
        Step();
        chain.Break();
        Step();
        Step();
        Assert.Equal(["0:e", "1:e", "2:e"], _log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_repeat_count_of_zero_ends_in_its_first_step(bool childEndsAtOnce)
    {
        // One child ends in its first step, the other never does. With a count of zero the repeat
        // must finish either way, so its end cannot depend on the child.
        ActionNodeBase child = childEndsAtOnce ? new EventNode([Note("e")]) : new UntilNode(() => false);
        var repeat = new RepeatNode(child, 0);
        Assert.True(repeat.Execute(0.1f));
    }

    [Fact]
    public void Until_already_true_ends_at_once_and_the_next_node_starts_in_the_same_step()
    {
        var seq = new SequenceNode([new UntilNode(() => true), new EventNode([Note("after")])]);
        Assert.True(seq.Execute(0.1f));
        Assert.Equal(["0:after"], _log);
    }

    [Fact]
    public void Begin_on_a_finished_chain_ends_it_again_without_running_a_child()
    {
        var chain = NodeExecuterAgency.Instance().Sequence().Event([Note("e")]);
        chain._onEndCallBack = Note("end");
        chain.Begin();
        Step();
        // No Step follows, so "1:end" is logged inside this second Begin, and "e" is not logged
        // again.
        chain.Begin();
        Assert.Equal(["0:e", "0:end", "1:end"], _log);
    }

    [Fact]
    public void A_second_start_of_a_running_node_is_ignored()
    {
        var chain = NodeExecuterAgency.Instance().Repeat(-1).Event([Note("e")]);
        chain.Begin();
        // If this started a second routine, "0:e" would appear twice.
        chain.Begin();
        Step();
        Assert.Equal(["0:e", "1:e"], _log);
        chain.Break();
    }

    [Fact]
    public void A_node_placed_inside_its_own_subtree_is_refused()
    {
        var outer = new SequenceNode([]);
        var inner = new SequenceNode([outer]);
        // inner already holds outer, so adding it would close a cycle that stepping could never
        // leave. The spawn case below hides outer one level deeper.
        Assert.Throws<ArgumentException>(() => outer.Append(inner));
        Assert.Throws<ArgumentException>(() => outer.Append(outer));
        var spawn = new SpawnNode([inner]);
        Assert.Throws<ArgumentException>(() => outer.Append(spawn));
        var chain = NodeExecuterAgency.Instance().Sequence();
        Assert.Throws<ArgumentException>(() => chain.Append(chain));
        // A refused node must not stay behind in the child list.
        Assert.Equal(0, outer.TotalCount);
    }

    [Fact]
    public void Spawn_steps_every_unfinished_child_and_ends_with_the_last()
    {
        var spawn = new SpawnNode([new EventNode([Note("a")]), new DelayNode(0.5f, Note("d"))]);
        Step(0.25f);
        // Execute gets its own delta; Step here only moves the frame number on. The event ends at
        // once and is not run again, while the delay needs 0.25 twice.
        Assert.False(spawn.Execute(0.25f));
        Step(0.25f);
        Assert.True(spawn.Execute(0.25f));
        Assert.Equal(["1:a", "2:d"], _log);
    }

    [Fact]
    public void Agency_delay_of_zero_calls_back_inside_the_call_and_without_a_start_up_component_fails()
    {
        NodeExecuterAgency.Instance().Delay(0f, Note("now"));
        Assert.Equal(["0:now"], _log);
        // Even a zero delay goes through the start-up component, so without one the call throws
        // instead of running the callback.
        InitGame.mInstance = null;
        Assert.Throws<NullReferenceException>(() => NodeExecuterAgency.Instance().Delay(0f, Note("never")));
    }
}

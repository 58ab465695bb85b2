/*
 * Checks three schedulers: Timer, which counts labels down in whole seconds, DelayRun, which runs
 * callbacks for an owner after a delay, and AsyncManager, which runs tasks after a number of
 * frames or seconds. Callbacks write to a journal, and the tests compare it with the expected
 * order. Timer tests advance the clock and call Timer.Update themselves, while the other two
 * classes step whole frames. Many cases add or remove entries inside a callback, because the lists
 * are changed while they are being walked.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.UI;

public class TimerTests : UiTest
{
    readonly List<string> _journal = new();

    Text Label() => new GameObject("label", typeof(RectTransform)).AddComponent<Text>();

    /// <summary>
    /// The callbacks are attached after Timer.Add returns, which is early enough because the first
    /// value is reported by an update. They read mCurrent when they run, so the journal holds the
    /// value at that moment.
    /// </summary>
    TimerItem Add(Text? label, float total, string? suffix, string name)
    {
        var item = Timer.Add(label!, total, suffix!);
        item.OnValueChanged = () => _journal.Add($"{name}:{item.mCurrent}");
        item.OnComaplted = () => _journal.Add($"{name}:done");
        return item;
    }

    void Tick(float seconds)
    {
        Clock.Advance(seconds);
        Timer.Update();
    }

    [Fact]
    public void A_count_down_shows_whole_seconds_and_reports_each_change_then_the_end()
    {
        var label = Label();
        // 10.9 is cut down to 10. After 0.5 s, 10.4 is left and still shows 10, so nothing new is
        // reported; after 1 s, 9.9 is left and shows 9.
        Add(label, 10.9f, "s", "a");
        Tick(0f);
        Assert.Equal("10s", label.text);
        Tick(0.5f);
        Assert.Equal(new[] { "a:10" }, _journal);
        Tick(0.5f);
        Assert.Equal("9s", label.text);
        // Twenty half seconds on top of the first one make 11 s, just past 10.9. Zero is reported
        // once when less than a second is left, and the end comes separately when the time has run
        // out.
        for (var i = 0; i < 20; i++) Tick(0.5f);
        Assert.Equal(new[] { "a:10", "a:9", "a:8", "a:7", "a:6", "a:5", "a:4", "a:3", "a:2", "a:1", "a:0", "a:done" }, _journal);
        Assert.Equal("0s", label.text);
        Assert.Equal(0, Timer.Count);
    }

    [Fact]
    public void Totals_of_zero_or_less_end_on_the_first_update_and_labels_are_optional()
    {
        // Both totals report 0 and then the end on an update with no time passed; the negative one
        // is not shown as -3. The third, 2.5, shows 2 and stays.
        Add(null, 0f, null, "z");
        Add(null, -3f, "x", "n");
        Add(null, 2.5f, null, "free");
        Tick(0f);
        Assert.Equal(new[] { "z:0", "z:done", "n:0", "n:done", "free:2" }, _journal);
        Assert.Equal(1, Timer.Count);
    }

    [Fact]
    public void A_destroyed_label_drops_its_item_silently()
    {
        var label = Label();
        Add(label, 5f, null, "a");
        Tick(0f);
        // A label that was given and then destroyed drops the item without a change or an end,
        // unlike a null label, with which the item counts on.
        Engine.Object.DestroyImmediate(label.gameObject);
        Tick(1f);
        Assert.Equal(new[] { "a:5" }, _journal);
        Assert.Equal(0, Timer.Count);
    }

    [Fact]
    public void Items_removed_or_added_by_a_callback_leave_the_others_counting()
    {
        var a = Add(null, 3f, null, "a");
        var b = Add(null, 3f, null, "b");
        var c = Add(null, 3f, null, "c");
        // a removes itself, b removes c's neighbour-to-be and adds d: the walk keeps its place.
        a.OnValueChanged = () => { _journal.Add("a"); Timer.Remove(a); };
        // b reports a change on each new second, so the flag keeps it from adding another d on the
        // next tick.
        var added = false;
        b.OnValueChanged = () =>
        {
            _journal.Add("b");
            if (!added) Add(null, 1f, null, "d");
            added = true;
        };
        Tick(0f);
        // c is not skipped although a left the list before it, and d, added during the walk, is
        // reached in the same update.
        Assert.Equal(new[] { "a", "b", "c:3", "d:1" }, _journal);
        Assert.Equal(3, Timer.Count);
        Tick(1f);
        // One second on, b and c go from 3 to 2, and d goes from 1 to 0 and ends, which leaves b
        // and c.
        Assert.Equal(new[] { "a", "b", "c:3", "d:1", "b", "c:2", "d:0", "d:done" }, _journal);
        Assert.Equal(2, Timer.Count);
        Timer.Remove(b);
        Timer.Remove(c);
        Assert.Equal(0, Timer.Count);
    }
}

public class DelayRunTests : UiTest
{
    readonly GameObject _host;
    readonly List<string> _journal = new();

    public DelayRunTests()
    {
        _host = new GameObject("InitObject");
        DelayRun.AttachDelayRun(_host);
    }

    [Fact]
    public void Callbacks_run_when_due_in_order_while_their_owner_is_active()
    {
        // The constructor has already attached the component; a second attach must not add
        // another.
        DelayRun.AttachDelayRun(_host);
        Assert.Single(_host.GetComponents<DelayRun>());
        var owner = new GameObject("owner");
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        DelayRun.Add(owner, 1f, () => _journal.Add("late"));
        DelayRun.Add(owner, () => _journal.Add("next"));
        DelayRun.Add(hidden, () => _journal.Add("hidden"));
        // The entry added inside this callback has no delay and still runs in the pass that is
        // under way.
        DelayRun.Add(owner, 0.5f, () =>
        {
            _journal.Add("half");
            DelayRun.Add(owner, () => _journal.Add("same pass"));
        });
        Frame(0.1f);
        Assert.Equal(new[] { "next" }, _journal);
        // The hidden owner's entry was due and dropped; showing it later changes nothing.
        hidden.SetActive(true);
        // 0.6 s have now passed: enough for the 0.5 s entry, not for the one of 1 s.
        Frame(0.5f);
        Assert.Equal(new[] { "next", "half", "same pass" }, _journal);
        Engine.Object.DestroyImmediate(owner);
        // The time reaches 1.1 s, so the last entry is due, but its owner is destroyed; it is
        // dropped without running and the list ends empty.
        Frame(0.5f);
        Assert.Equal(new[] { "next", "half", "same pass" }, _journal);
        Assert.Empty(DelayRun.delayList);
    }

    [Fact]
    public void Groups_and_entries_are_removed_by_name_and_identity()
    {
        var a = DelayRun.Add(_host, 1f, () => _journal.Add("a"), "g");
        DelayRun.Add(_host, 1f, () => _journal.Add("b"));
        DelayRun.Add(_host, 1f, () => _journal.Add("c"), "h");
        var d = DelayRun.Add(_host, 1f, () => _journal.Add("d"));
        // A null group matches the entries added without a group, here b and d, and leaves a and
        // c.
        DelayRun.RemoveGroup(null!);
        Assert.Equal(new[] { a }, DelayRun.delayList.Where(x => x.mGroup == "g"));
        Assert.Equal(2, DelayRun.delayList.Count);
        DelayRun.Remove(a);
        // d went with the null group already, so this also covers removing an entry that is no
        // longer listed.
        DelayRun.Remove(d);
        Frame(2f);
        Assert.Equal(new[] { "c" }, _journal);
        DelayRun.Add(_host, () => _journal.Add("e"));
        DelayRun.Clear();
        Frame();
        Assert.Equal(new[] { "c" }, _journal);
    }

    [Fact]
    public void Callbacks_added_from_another_thread_run_on_the_main_thread()
    {
        Frame();
        var mainThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;
        var worker = new Thread(() => DelayRun.Add(_host, () => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // Joining first makes sure the entry is in the list before the frame. The -1 in ranOn
        // would show that the callback never ran.
        worker.Join();
        Frame();
        Assert.Equal(mainThread, ranOn);
    }
}

public class AsyncManagerTests : UiTest
{
    readonly List<string> _journal = new();

    Action<object?> Note => o => _journal.Add((string)o!);

    [Fact]
    public void Frame_tasks_count_frames_and_second_tasks_count_scaled_time()
    {
        var m = AsyncManager.Instance;
        Assert.Same(m, AsyncManager.Instance);
        m.StartAnsync(1, Note, "one");
        m.StartAnsync(0, Note, "zero");
        m.StartAnsync(-2, Note, "negative");
        // Counts of zero or less run on the first frame. Subtracting 1 from int.MinValue would
        // wrap to a huge positive count, so this value shows that the countdown does not wrap.
        m.StartAnsync(int.MinValue, Note, "least");
        m.StartAnsync(3, Note, "three");
        // The float argument selects the overload that counts seconds; the int calls above count
        // frames.
        m.StartAnsync(0.1f, Note, "tenth");
        Frame(0.05f);
        // Walked from the last task to the first.
        Assert.Equal(new[] { "least", "negative", "zero", "one" }, _journal);
        // With the time scale at 0, frames still pass, so "three" runs on its third frame. "tenth"
        // stays at 0.05 s and needs one more scaled frame to reach 0.1.
        Time.timeScale = 0f;
        Frame(0.05f);
        Frame(0.05f);
        Assert.Equal(new[] { "least", "negative", "zero", "one", "three" }, _journal);
        Time.timeScale = 1f;
        Frame(0.05f);
        Assert.Equal(new[] { "least", "negative", "zero", "one", "three", "tenth" }, _journal);
    }

    [Fact]
    public void Tasks_added_or_removed_by_a_callback_leave_the_right_ones()
    {
        var m = AsyncManager.Instance;
        m.StartAnsync(5, Note, "keep");
        m.StartAnsync(1, _ =>
        {
            _journal.Add("first");
            // Index 0 is "keep". The walk runs from the end, so "second" has already been counted
            // this frame, and removing an entry ahead of the current one must not upset the walk.
            m.tasks.RemoveAt(0);
            m.StartAnsync(1, Note, "added");
        }, null);
        m.StartAnsync(2, Note, "second");
        Frame();
        Assert.Equal(new[] { "first" }, _journal);
        // "second" and "added" remain. The new task waits for the next frame, where it runs first
        // because it stands last.
        Assert.Equal(2, m.tasks.Count);
        Frame();
        Assert.Equal(new[] { "first", "added", "second" }, _journal);
        Assert.Empty(m.tasks);
    }

    [Fact]
    public void Dispose_ends_the_object_and_a_later_instance_starts_fresh()
    {
        var m = AsyncManager.Instance;
        m.StartAnsync(1, Note, "never");
        AsyncManager.Dispose();
        Frame();
        Assert.Null(GameObject.Find("AsyncManager"));
        Assert.Empty(_journal);
        var fresh = AsyncManager.Instance;
        Assert.NotSame(m, fresh);
        Assert.Empty(fresh.tasks);
        // Here the object is destroyed directly, not through AsyncManager.Dispose, so Instance has
        // to notice the dead object and make another.
        Engine.Object.DestroyImmediate(fresh.gameObject);
        Assert.NotSame(fresh, AsyncManager.Instance);
    }
}

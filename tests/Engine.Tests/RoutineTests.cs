/*
 * Checks when coroutines start, resume, stop and fail, and that posted work reaches the main
 * thread. Steps is the common probe: it notes its first step, then yields each given wait and
 * notes the step and frame number on resuming, so the journal shows both order and timing. Host is
 * an empty behaviour to run routines on, and Operation lets a test finish an async operation or
 * report progress at a chosen moment. Frames pass only when a test calls Frame.
 */
using System.Collections;

namespace Engine.Tests;

public class RoutineTests : EngineTest
{
    sealed class Host : Behaviour { }

    sealed class Operation : AsyncOperation
    {
        public void Finish() => Complete();
        public void Report(float p) => SetProgress(p);
    }

    static IEnumerator Steps(List<string> journal, params object?[] waits)
    {
        journal.Add("step0");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            // Runs on resuming, so the number is that of the frame in which the wait ended.
            journal.Add($"step{i + 1}@{Time.frameCount}");
        }
    }

    [Fact]
    public void First_step_runs_at_once_and_null_resumes_next_frame()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var journal = new List<string>();
        // One frame passes before the start, so the two null waits end in frames 2 and 3; the last
        // frame adds nothing.
        Frame();
        host.StartCoroutine(Steps(journal, null, null));
        Assert.Equal(["step0"], journal);
        Frame();
        Frame();
        Frame();
        Assert.Equal(["step0", "step1@2", "step2@3"], journal);
    }

    [Fact]
    public void Wait_for_seconds_counts_scaled_time()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var journal = new List<string>();
        host.StartCoroutine(Steps(journal, new WaitForSeconds(1f)));
        // Set after the wait has begun, which shows that it counts game time as it passes: 0.5 +
        // 0.5 reaches 1 in frame 2.
        Time.timeScale = 0.5f;
        Frame(1f); // 0.5 s of game time
        Assert.Equal(["step0"], journal);
        Frame(1f);
        Assert.Equal(["step0", "step1@2"], journal);
    }

    [Fact]
    public void Wait_for_realtime_ignores_the_time_scale()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var journal = new List<string>();
        // Game time stands still at scale 0, so only real time can end this wait.
        Time.timeScale = 0f;
        host.StartCoroutine(Steps(journal, new WaitForSecondsRealtime(0.5f)));
        Frame(0.25f);
        Assert.Single(journal);
        Frame(0.25f);
        Assert.Equal(2, journal.Count);
    }

    [Fact]
    public void Async_operation_resumes_the_frame_after_it_is_done()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var journal = new List<string>();
        var op = new Operation();
        var completed = 0;
        op.completed += _ => completed++;
        host.StartCoroutine(Steps(journal, op));
        op.Report(0.5f);
        Assert.Equal(0.5f, op.progress);
        Frame();
        Frame();
        Assert.Single(journal);
        // Finishing raises completed and sets progress to 1 at once, but the waiting routine
        // resumes only in the next frame, number 3.
        op.Finish();
        Assert.Equal(1, completed);
        Assert.Equal(1f, op.progress);
        Frame();
        Assert.Equal(["step0", "step1@3"], journal);
        op.completed += _ => completed++; // already done: runs at once
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Nested_routines_and_waiting_on_another_routine()
    {
        var host = new GameObject("h").AddComponent<Host>();
        var journal = new List<string>();
        // The cast is needed: a bare null would be taken as the whole params array, and reading
        // its Length would throw.
        var inner = host.StartCoroutine(Steps(journal, (object?)null));
        IEnumerator Outer()
        {
            // Inner ends in frame 1 and Outer goes on in that same frame, starting the nested
            // steps there. Those end in frame 2, together with Outer.
            yield return inner;
            journal.Add("outer-after-inner");
            yield return Steps(journal, (object?)null); // nested: its first step runs immediately
            journal.Add("outer-end");
        }
        host.StartCoroutine(Outer());
        Frame();
        Frame();
        Frame();
        Assert.Equal(["step0", "step1@1", "outer-after-inner", "step0", "step1@2", "outer-end"], journal);
    }

    [Fact]
    public void Routines_stop_when_asked_when_the_object_is_deactivated_and_on_exceptions()
    {
        var go = new GameObject("h");
        var host = go.AddComponent<Host>();
        var journal = new List<string>();
        var c = host.StartCoroutine(Steps(journal, null, null));
        host.StopCoroutine(c);
        Frame();
        Assert.Single(journal);

        journal.Clear();
        host.StartCoroutine(Steps(journal, null, null));
        // Deactivation ends the routine for good; activating the object again does not resume it,
        // so only step0 is noted.
        go.SetActive(false);
        go.SetActive(true);
        Frame();
        Assert.Single(journal);

        // Yielding first moves the exception into a later frame, so it is the frame loop that has
        // to catch and log it.
        static IEnumerator Throws() { yield return null; throw new InvalidOperationException("routine failed"); }
        host.StartCoroutine(Throws());
        Frame();
        Assert.Contains(Errors, e => e.Contains("routine failed"));

        go.SetActive(false);
        // On an inactive object the routine is refused: the result is null and an error is logged.
        Assert.Null(host.StartCoroutine(Steps(journal)));
        Assert.Contains(Errors, e => e.Contains("inactive"));
    }

    [Fact]
    public void Posted_work_runs_on_the_main_thread_in_the_next_frame()
    {
        var ran = new List<int>();
        var thread = new Thread(() => { for (var i = 0; i < 3; i++) MainThread.Post(() => ran.Add(Environment.CurrentManagedThreadId)); });
        thread.Start();
        // After Join all three posts are queued, yet none has run. The list needs no lock, since
        // only the main thread adds to it, during Frame.
        thread.Join();
        Assert.Empty(ran);
        Frame();
        Assert.Equal(3, ran.Count);
        Assert.All(ran, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        Assert.True(MainThread.IsMainThread);
    }
}

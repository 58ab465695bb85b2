/*
 * Checks when the engine calls a behaviour's callbacks, in what order and how often, through
 * activation, destruction, shutdown and scene loads. A typical test builds objects, hands a
 * Recorder a journal list, runs frames through the base class, then compares the whole journal, so
 * an extra or repeated callback fails as surely as a missing one. When the journal is attached
 * matters: on an active object Awake and OnEnable have already run unseen, while on an inactive
 * one they are still to come and get recorded. The small nested behaviours cause disturbances from
 * inside a callback, such as adding, removing or disabling something while the engine is walking
 * its objects.
 */
namespace Engine.Tests;

public class LifecycleTests : EngineTest
{
    [Fact]
    public void Callbacks_run_awake_enable_then_start_update_late_update_and_destroy_at_frame_end()
    {
        var journal = new List<string>();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable ran inside AddComponent, before the journal was attached.
        r.Journal = journal;
        Assert.True(r.isActiveAndEnabled);
        Frame();
        Frame();
        Object.Destroy(go);
        Assert.False(go == null); // still alive until the frame ends
        Frame();
        // The first frame gives Start, Update, LateUpdate and the second Update, LateUpdate. The
        // third still updates the object marked for destruction, then ends with OnDisable and
        // OnDestroy.
        Assert.Equal(["Start", "Update", "LateUpdate", "Update", "LateUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], journal);
        Assert.True(go == null);
        Assert.True(r == null);
    }

    [Fact]
    public void Awake_waits_for_activation_and_start_for_enable()
    {
        var journal = new List<string>();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        // The parent is already inactive, so adding the component runs nothing and the journal
        // attached next misses no callback.
        var r = child.AddComponent<Recorder>();
        r.Journal = journal;
        r.enabled = false;
        Frame();
        Assert.Empty(journal);

        // Activation wakes even a disabled behaviour, but OnEnable and Start stay pending until it
        // is enabled as well.
        parent.SetActive(true);
        Assert.Equal(["Awake"], journal);
        Frame();
        Assert.Equal(["Awake"], journal); // disabled: no start, no update

        r.enabled = true;
        Frame();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], journal);

        parent.SetActive(false);
        Frame();
        // Being the last entry also proves that no Update or LateUpdate followed in the frame
        // after deactivation.
        Assert.Equal("OnDisable", journal[^1]);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
    }

    sealed class Spawner : Behaviour
    {
        public List<string>? Journal;

        /// <summary>
        /// Runs while activation is going through this object's components. The new Recorder gets
        /// its Awake and OnEnable inside AddComponent, before its journal is set, so a second call
        /// from the activation itself would show up in the journal.
        /// </summary>
        protected override void Awake()
        {
            var r = gameObject.AddComponent<Recorder>();
            r.Journal = Journal;
        }
    }

    [Fact]
    public void A_behaviour_added_while_its_object_wakes_gets_each_callback_once()
    {
        var journal = new List<string>();
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Spawner>().Journal = journal;
        go.SetActive(true); // Spawner wakes and adds a Recorder mid-activation
        var recorder = go.GetComponent<Recorder>()!;
        recorder.Journal = journal;
        // Toggling before the first frame must neither lose nor double the pending Start, which
        // the next frame runs once.
        recorder.enabled = false;
        recorder.enabled = true;
        Assert.Equal(["OnDisable", "OnEnable"], journal);
        Frame();
        Assert.Equal(["OnDisable", "OnEnable", "Start", "Update", "LateUpdate"], journal);
    }

    [Fact]
    public void Start_runs_for_every_pending_behaviour_before_any_update()
    {
        var journal = new List<string>();
        // Creation order sets the order within each phase, so a comes before b in Start, Update
        // and LateUpdate alike.
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        a.Journal = journal; a.Label = "a";
        b.Journal = journal; b.Label = "b";
        Frame();
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], journal);
    }

    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_and_the_frame_goes_on()
    {
        var journal = new List<string>();
        new GameObject("t").AddComponent<Thrower>();
        // Created after the thrower, so its Update comes later in the same frame and would be lost
        // if the exception ended the loop.
        new GameObject("r").AddComponent<Recorder>().Journal = journal;
        Frame();
        Assert.Contains("Update", journal);
        Assert.Contains("LateUpdate", journal);
        var entry = Assert.Single(Logged, l => l.Type == LogType.Exception);
        Assert.Contains("boom", entry.Message);
        Assert.Contains(nameof(Thrower), entry.Stack);
    }

    /// <summary>
    /// Runs a given action once, in the middle of the update phase, then clears it so later frames
    /// are undisturbed.
    /// </summary>
    sealed class Changer : Behaviour
    {
        public Action? Change;

        protected override void Update()
        {
            Change?.Invoke();
            Change = null;
        }
    }

    [Theory]
    [InlineData("disable", false)]
    [InlineData("deactivate its object", false)]
    [InlineData("deactivate the parent", false)]
    [InlineData("destroy at once", false)]
    [InlineData("destroy at the frame's end", true)]
    [InlineData("enable again", true)]
    [InlineData("activate the parent again", true)]
    public void A_change_made_by_an_earlier_update_holds_for_a_later_behaviour_in_the_same_frame(string change, bool laterRuns)
    {
        var journal = new List<string>();
        // The changer has to be created before the recorder, so that its Update runs first and the
        // change lands before the recorder's turn.
        var changer = new GameObject("changer").AddComponent<Changer>();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        var later = child.AddComponent<Recorder>();
        // Uses up the recorder's Start and first updates, with no change set yet, so the measured
        // frame starts from a settled state.
        Frame();
        // The two switching-on cases need the recorder off when the measured frame begins.
        if (change == "enable again") later.enabled = false;
        if (change == "activate the parent again") parent.SetActive(false);
        later.Journal = journal;
        changer.Change = change switch
        {
            "disable" => () => later.enabled = false,
            "deactivate its object" => () => child.SetActive(false),
            "deactivate the parent" => () => parent.SetActive(false),
            "destroy at once" => () => Object.DestroyImmediate(later),
            "destroy at the frame's end" => () => Object.Destroy(child),
            "enable again" => () => later.enabled = true,
            "activate the parent again" => () => parent.SetActive(true),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };

        Frame();

        // Drops the callbacks the change itself causes. Destroying at the frame's end, for
        // example, journals Update, LateUpdate, OnDisable, OnDestroy, and only the first two count
        // here.
        var ran = journal.Where(j => j is "Update" or "LateUpdate");
        Assert.Equal(laterRuns ? ["Update", "LateUpdate"] : [], ran);
    }

    [Fact]
    public void Destroyed_objects_and_components_equal_null_and_destroy_immediate_is_at_once()
    {
        var journal = new List<string>();
        var go = new GameObject("a");
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        var r = child.AddComponent<Recorder>();
        r.Journal = journal;
        // Typed as the base class, so the comparison with null is also checked through a plain
        // Object reference.
        Object DestroyedRef = r;

        Object.DestroyImmediate(go);
        Assert.True(go == null);
        Assert.True(child == null);
        Assert.True(DestroyedRef == null);
        // Converts the object to bool, which gives false once it is destroyed, although the
        // variable still holds a reference.
        Assert.False(go);
        Assert.True(go!.Equals(null));
        Assert.Equal(["OnDisable", "OnDestroy"], journal);
        Assert.Null(GameObject.Find("child"));

        // A component destroyed alone leaves its object.
        var keep = new GameObject("keep");
        var comp = keep.AddComponent<Recorder>();
        Object.Destroy(comp);
        Assert.NotNull(keep.GetComponent<Recorder>());
        Frame();
        Assert.Null(keep.GetComponent<Recorder>());
        Assert.False(keep == null);
    }

    [Fact]
    public void Destroy_with_delay_waits_for_scaled_time()
    {
        var go = new GameObject("a");
        Object.Destroy(go, 0.5f);
        Frame(0.25f);
        Assert.False(go == null);
        // Two steps of 0.25 reach 0.5 exactly, so this also pins that the object goes when the
        // delay is just reached, not a frame later.
        Frame(0.25f);
        Assert.True(go == null);
    }

    [Fact]
    public void Pause_quit_and_shutdown_reach_every_awake_behaviour()
    {
        var journal = new List<string>();
        new GameObject("a").AddComponent<Recorder>().Journal = journal;
        Frame();
        // Drops the Start, Update and LateUpdate of the first frame, leaving only what pausing and
        // shutdown add.
        journal.Clear();
        EngineLoop.SetPaused(true);
        EngineLoop.SetPaused(false);
        EngineLoop.Shutdown();
        Assert.Equal(["Pause(True)", "Pause(False)", "Quit", "OnDisable", "OnDestroy"], journal);
    }

    sealed class RemovesItselfInAwake : Behaviour
    {
        protected override void Awake() => Object.DestroyImmediate(this);
    }

    sealed class RemovesItselfOnDisable : Behaviour
    {
        protected override void OnDisable() => Object.DestroyImmediate(this);
    }

    [Fact]
    public void A_behaviour_removing_itself_in_a_callback_does_not_make_activation_skip_the_next_one()
    {
        var journal = new List<string>();
        var go = new GameObject("a");
        go.SetActive(false);
        // Component order matters. If removing the first shifted the list under an index, the
        // second would be skipped, never be enabled and so never remove itself in OnDisable. On
        // deactivation, the second's removal would hide the Recorder's OnDisable in the same way.
        go.AddComponent<RemovesItselfInAwake>();
        go.AddComponent<RemovesItselfOnDisable>();
        go.AddComponent<Recorder>().Journal = journal;

        go.SetActive(true);
        Frame();
        go.SetActive(false);

        Assert.Null(go.GetComponent<RemovesItselfInAwake>());
        Assert.Null(go.GetComponent<RemovesItselfOnDisable>());
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "OnDisable"], journal);
    }

    sealed class TakesOthersDown : Behaviour
    {
        public GameObject[] Others = [];

        protected override void OnDestroy()
        {
            foreach (var o in Others) Object.DestroyImmediate(o);
        }
    }

    [Fact]
    public void Shutdown_survives_an_on_destroy_that_destroys_other_roots_at_once()
    {
        var journal = new List<string>();
        var a = new GameObject("a");
        a.AddComponent<Recorder>().Journal = journal;
        var b = new GameObject("b");
        var last = new GameObject("last");
        // The roots it destroys may already be gone or still be waiting their turn in the
        // shutdown. Either way the recorder on a must get OnDisable and OnDestroy once.
        last.AddComponent<TakesOthersDown>().Others = [a, b];

        EngineLoop.Shutdown();

        Assert.True(a == null && b == null && last == null);
        Assert.Equal(["Quit", "OnDisable", "OnDestroy"], journal);
        // An exception in a callback can be logged instead of thrown, so the log is checked too.
        Assert.Empty(Errors);
    }

    [Fact]
    public void Scene_load_destroys_objects_that_are_not_kept()
    {
        using var folder = new TempFolder();
        Application.builtInResourcesPath = folder.Path;
        // The file name without its extension is the scene name given to LoadScene, and the scene
        // holds a single object.
        File.WriteAllText(Path.Combine(folder.Path, "Next.json"), """{"objects":[{"name":"fresh"}]}""");
        var kept = new GameObject("kept");
        var child = new GameObject("keptChild");
        child.transform.SetParent(kept.transform);
        Object.DontDestroyOnLoad(child); // keeps the whole tree, from its root
        var dropped = new GameObject("dropped");

        SceneManager.LoadScene("Next");
        // No frame has run since the load, so the old objects are gone and the new one is there as
        // soon as LoadScene returns.
        Assert.True(dropped == null);
        Assert.False(kept == null);
        Assert.False(child == null);
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Equal("Next", SceneManager.activeSceneName);

        // A scene that does not exist changes nothing.
        SceneManager.LoadScene("Missing");
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.Contains(Errors, e => e.Contains("Missing"));
    }
}

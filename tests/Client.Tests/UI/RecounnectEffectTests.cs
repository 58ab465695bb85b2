/*
 * Checks the static reconnect indicator, RecounnectEffect, by opening and closing it in a scene
 * and stepping frames by hand. The constructor resets the indicator's static state, writes a
 * WaitSystem template with a Point child to a temporary folder and builds the main canvas. Each
 * test then sets any hook names first, opens the indicator, steps frames and reads the angle of
 * Point, the log or a script counter. LoadHooks supplies the script type for the hook tests.
 * Dispose closes the indicator before the scene and the folder go.
 */
using Client.Tests.Script;
using Engine;
using static Client.Tests.Script.ModuleFixtures;
using static Client.Tests.Script.ScriptCode;

namespace Client.Tests.UI;

public sealed class RecounnectEffectTests : SceneTest
{
    /// <summary>
    /// One folder for each test instance, so templates of different tests never meet; Dispose
    /// deletes it.
    /// </summary>
    readonly string _resources = Directory.CreateTempSubdirectory("ui2-res").FullName;

    public RecounnectEffectTests()
    {
        // These fields are static and outlive a test, so a hook or an open flag left by another
        // test would change what the next opening does.
        RecounnectEffect.IsOpened = false;
        RecounnectEffect.mSelf = null;
        RecounnectEffect.mHookClass = null;
        RecounnectEffect.mHookMethod = null;
        Application.builtInResourcesPath = _resources;
        File.WriteAllText(Path.Combine(_resources, "WaitSystem.json"), """
            { "name": "WaitSystem", "components": [ { "type": "RectTransform" } ],
              "children": [ { "name": "Point", "components": [ { "type": "RectTransform" } ] } ] }
            """);
        // The registered name matches the JSON file written above. Its Point child is the
        // transform that the spin tests look up.
        TestResources.RegisterBuiltIn("WaitSystem");
        MainCanvas();
    }

    [Fact]
    public void Opening_twice_keeps_one_component_and_a_closed_indicator_is_made_anew()
    {
        RecounnectEffect.InitReCounnectEffect();
        RecounnectEffect.InitReCounnectEffect();
        var first = RecounnectEffect.mSelf!;
        Assert.Equal("Canvas", first.transform.parent!.name);
        Assert.Single(first.GetComponents<RecounnectEffect>());

        RecounnectEffect.CloseReconnect();
        // The old object is gone only after this frame; first then tests false as a destroyed
        // engine object although the C# reference is still held.
        Frame();
        Assert.False(RecounnectEffect.IsOpened);
        Assert.False(first);
        Assert.Null(RecounnectEffect.mSelf);

        RecounnectEffect.InitReCounnectEffect();
        Assert.True(RecounnectEffect.IsOpened);
        Assert.True(RecounnectEffect.mSelf);
        Assert.NotSame(first, RecounnectEffect.mSelf);
    }

    [Fact]
    public void The_point_spins_300_degrees_a_second_once_however_often_it_was_opened()
    {
        RecounnectEffect.InitReCounnectEffect();
        RecounnectEffect.InitReCounnectEffect();
        var point = RecounnectEffect.mSelf!.transform.Find("Point")!;
        Frame(0.1f);
        // 300 degrees a second for 0.1 s is 30. A second component from the second opening would
        // turn the same point again and give 60.
        Assert.Equal(30f, point.localEulerAngles.z, 2);
        // Clearing the flag alone, without closing, stops the spin: the angle stays at 30 through
        // another 0.1 s.
        RecounnectEffect.IsOpened = false;
        Frame(0.1f);
        Assert.Equal(30f, point.localEulerAngles.z, 2);
    }

    [Fact]
    public void The_indicator_moves_under_the_tips_canvas_above_all_other_ui()
    {
        // The canvas must exist before the indicator is opened, since the parent is checked
        // straight after that call with no frame between.
        var tips = UiObject("TipsCanvas", GameObject.Find("UICamera")!.transform, typeof(Engine.UI.Canvas));
        RecounnectEffect.InitReCounnectEffect();
        Assert.Same(tips.transform, RecounnectEffect.mSelf!.transform.parent);
        Assert.Equal(1000000, tips.GetComponent<Engine.UI.Canvas>()!.sortingOrder);
    }

    [Fact]
    public void A_missing_hook_is_logged_once_per_opening_and_the_point_does_not_spin()
    {
        vm_environment.Init();
        RecounnectEffect.mHookClass = "NoSuch.Hook";
        RecounnectEffect.mHookMethod = "Tick";
        RecounnectEffect.InitReCounnectEffect();
        var point = RecounnectEffect.mSelf!.transform.Find("Point")!;
        // Five frames with an unresolved hook give one log line, so the failed lookup is not
        // reported again each frame.
        Frames(5);
        Assert.Equal(0f, point.localEulerAngles.z);
        Assert.Single(Logged(), m => m == "Type NOT FOUND:NoSuch.Hook");

        RecounnectEffect.CloseReconnect();
        RecounnectEffect.InitReCounnectEffect();
        Frames(3);
        // The log keeps the line of the first opening, so one more from the second makes 2.
        Assert.Equal(2, Logged().Count(m => m == "Type NOT FOUND:NoSuch.Hook"));
    }

    /// <summary>A script type Code.T with a hook that counts its calls, one that throws, and a reader of the count.</summary>
    static void LoadHooks()
    {
        vm_environment.Init();
        var c = new ScriptCode();
        var counter = Field("counter", c.Int);
        c.T.StaticFields = [counter];
        var tick = c.Declare("Tick", c.Void);
        var count = c.Declare("Count", c.Int);
        var bad = c.Declare("Bad", c.Void);
        // Loads the static counter, adds 1, stores it back and returns, so Count yields the number
        // of hook calls.
        Code(tick, Op(vm_opcode.Ldsfld, c.FieldIndex(counter)), Ldc(1), Op(vm_opcode.Add_I4), Op(vm_opcode.Stsfld, c.FieldIndex(counter)), Op(vm_opcode.Ret, 0));
        Code(count, Op(vm_opcode.Ldsfld, c.FieldIndex(counter)), RetV(0));
        // The throw comes before the return, so each call of Bad ends in an exception.
        Code(bad, Ldc(0), Op(vm_opcode.Throw), Op(vm_opcode.Ret, 0));
        c.Load();
    }

    [Fact]
    public void A_script_hook_runs_once_a_frame_however_often_the_indicator_was_opened()
    {
        LoadHooks();
        RecounnectEffect.mHookClass = "Code.T";
        RecounnectEffect.mHookMethod = "Tick";
        RecounnectEffect.InitReCounnectEffect();
        RecounnectEffect.InitReCounnectEffect();
        Frames(4);
        // Four frames make four calls although the indicator was opened twice; two live components
        // would make eight.
        Assert.Equal(4, Call("Count"));
        RecounnectEffect.IsOpened = false;
        Frames(2);
        Assert.Equal(4, Call("Count"));
    }

    [Fact]
    public void A_throwing_hook_is_reported_once_per_opening()
    {
        LoadHooks();
        RecounnectEffect.mHookClass = "Code.T";
        RecounnectEffect.mHookMethod = "Bad";
        int Reports() => Errors.Count(e => e.Contains("Code.T::Bad", StringComparison.Ordinal));
        RecounnectEffect.InitReCounnectEffect();
        Frame();
        // The count after the first frame is the baseline. Five more frames must add nothing, and
        // a second opening must add the same number again, hence 2 * once.
        var once = Reports();
        Assert.InRange(once, 1, 2);     // the machine's own report of the exception, and the indicator's
        Frames(5);
        Assert.Equal(once, Reports());
        RecounnectEffect.CloseReconnect();
        RecounnectEffect.InitReCounnectEffect();
        Frames(5);
        Assert.Equal(2 * once, Reports());
    }

    [Fact]
    public void Without_a_canvas_or_template_the_indicator_is_only_marked_open()
    {
        // Emptying the pool removes the main canvas that the constructor registered, which leaves
        // the indicator nowhere to go.
        ClientMain.MainObjectPool.Clear();
        RecounnectEffect.InitReCounnectEffect();
        Assert.True(RecounnectEffect.IsOpened);
        Assert.Null(RecounnectEffect.mSelf);
        RecounnectEffect.CloseReconnect();
        Assert.False(RecounnectEffect.IsOpened);
    }

    public override void Dispose()
    {
        // The static hook is cleared and the indicator closed while the scene still stands; the
        // base then tears the scene down, and the template folder is deleted last.
        RecounnectEffect.mHookClass = null;
        RecounnectEffect.CloseReconnect();
        base.Dispose();
        Directory.Delete(_resources, true);
    }
}

using Engine;

namespace Client.Tests.UI;

public sealed class RecounnectEffectTests : SceneTest
{
    readonly string _resources = Directory.CreateTempSubdirectory("ui2-res").FullName;

    public RecounnectEffectTests()
    {
        RecounnectEffect.IsOpened = false;
        RecounnectEffect.mSelf = null;
        RecounnectEffect.mHookClass = null;
        RecounnectEffect.mHookMethod = null;
        Application.builtInResourcesPath = _resources;
        File.WriteAllText(Path.Combine(_resources, "WaitSystem.json"), """
            { "name": "WaitSystem", "components": [ { "type": "RectTransform" } ],
              "children": [ { "name": "Point", "components": [ { "type": "RectTransform" } ] } ] }
            """);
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
        Assert.Equal(30f, point.localEulerAngles.z, 2);
        RecounnectEffect.IsOpened = false;
        Frame(0.1f);
        Assert.Equal(30f, point.localEulerAngles.z, 2);
    }

    [Fact]
    public void The_indicator_moves_under_the_tips_canvas_above_all_other_ui()
    {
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
        Frames(5);
        Assert.Equal(0f, point.localEulerAngles.z);
        Assert.Single(Logged, l => l.Message == "Type NOT FOUND:NoSuch.Hook");

        RecounnectEffect.CloseReconnect();
        RecounnectEffect.InitReCounnectEffect();
        Frames(3);
        Assert.Equal(2, Logged.Count(l => l.Message == "Type NOT FOUND:NoSuch.Hook"));
    }

    [Fact]
    public void Without_a_canvas_or_template_the_indicator_is_only_marked_open()
    {
        ClientMain.MainObjectPool.Clear();
        RecounnectEffect.InitReCounnectEffect();
        Assert.True(RecounnectEffect.IsOpened);
        Assert.Null(RecounnectEffect.mSelf);
        RecounnectEffect.CloseReconnect();
        Assert.False(RecounnectEffect.IsOpened);
    }

    public override void Dispose()
    {
        RecounnectEffect.mHookClass = null;
        RecounnectEffect.CloseReconnect();
        base.Dispose();
        Directory.Delete(_resources, true);
    }
}

/*
 * Runs an Animator over a small object tree and checks states, triggers, layer blending and
 * looping through the values that land on the objects. Controller builds clips and a two-layer
 * controller from JSON, and Scene attaches it to objects whose names match the clip paths. A test
 * then sets triggers, weights or a state, and Frame lets the animator act on them. The last tests
 * cover controllers that are refused or lack a clip.
 */
using Engine.UI;

namespace Engine.Tests.Animation;

public sealed class AnimatorTests : EngineTest
{
    static AnimationClip Clip(string json, string name) => AnimationClip.FromJson(json, name);

    /// <summary>Base layer: Idle, and Open on "Open_Trigger" (x to 100); layer "Button": x to 300 on "Press".</summary>
    static AnimatorController Controller()
    {
        // Each key starts with its time in seconds, followed by the values. Paths are relative to
        // the animator's object, and an empty path means that object itself.
        var clips = new Dictionary<string, AnimationClip>
        {
            ["open"] = Clip("""{ "curves": [ { "path": "Panel", "property": "LocalPosition", "keys": [[0, 0, 0, 0], [1, 100, 0, 0]] } ] }""", "open"),
            ["press"] = Clip("""{ "curves": [ { "path": "Panel", "property": "LocalPosition", "keys": [[0, 300, 0, 0]] } ] }""", "press"),
            ["spin"] = Clip("""
                { "loop": true, "curves": [
                    { "path": "", "property": "LocalEulerAngles", "keys": [[0, 0, 0, 0], [2, 0, 0, 180]] },
                    { "path": "Panel/Icon", "property": "Color", "keys": [[0, 1, 1, 1, 1], [2, 1, 0, 0, 0]] },
                    { "path": "Badge", "property": "Active", "keys": [[0, 1], [1, 0]] } ] }
                """, "spin"),
        };
        // The lookup at the end hands out a clip only if it fits the requested type, otherwise
        // null. ButtonLayer starts with weight 0, so it changes nothing until a test raises it.
        return AnimatorController.FromJson("""
            { "layers": [
                { "name": "Base Layer", "defaultState": "Idle",
                  "states": [ { "name": "Idle" }, { "name": "Open", "clip": "open" }, { "name": "Spin", "clip": "spin" } ],
                  "transitions": [ { "from": "Idle", "to": "Open", "trigger": "Open_Trigger" },
                                   { "from": "*", "to": "Idle", "trigger": "Close_Trigger" } ] },
                { "name": "ButtonLayer", "weight": 0, "defaultState": "Off",
                  "states": [ { "name": "Off" }, { "name": "Pressed", "clip": "press" } ],
                  "transitions": [ { "to": "Pressed", "trigger": "Press" } ] } ] }
            """, "ui", (name, type) => clips.TryGetValue(name, out var c) && type.IsInstanceOfType(c) ? c : null);
    }

    (Animator Animator, Transform Panel) Scene()
    {
        // The names and nesting must match the clip paths: Panel, Panel/Icon and Badge below the
        // root that carries the animator.
        var root = new GameObject("Root");
        var panel = new GameObject("Panel");
        panel.transform.SetParent(root.transform, false);
        var icon = new GameObject("Icon", typeof(RectTransform));
        icon.AddComponent<Image>();
        icon.transform.SetParent(panel.transform, false);
        new GameObject("Badge").transform.SetParent(root.transform, false);
        var animator = root.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller();
        return (animator, panel.transform);
    }

    [Fact]
    public void ATriggerFiresItsTransitionOnceAndIsUsedUp()
    {
        var (animator, panel) = Scene();
        Frame(0.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        animator.SetTrigger("Open_Trigger");
        Frame(0.5f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        // The open clip moves x from 0 to 100 in one second. The frame that takes the transition
        // also advances the new state by its full 0.5 s, hence 50.
        Assert.Equal(50f, panel.localPosition.x, 3);
        Assert.False(animator.GetTriggerIsSet("Open_Trigger"));
        Frame(1f);
        Assert.Equal(100f, panel.localPosition.x, 3); // a clip without loop holds its end

        // No transition waits for Open_Trigger from Open: it stays set until a state takes it or it is reset.
        animator.SetTrigger("Open_Trigger");
        Frame(0.1f);
        Assert.True(animator.GetTriggerIsSet("Open_Trigger"));
        animator.ResetTrigger("Open_Trigger");
        // The transition from "*" applies in Open as well, so one trigger leads back to Idle.
        animator.SetTrigger("Close_Trigger");
        Frame(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(animator.GetTriggerIsSet("Open_Trigger"));
        // Back in a state that animates nothing, the values return to where they started.
        Assert.Equal(0f, panel.localPosition.x, 3);
    }

    /// <summary>
    /// The result is 100 + weight * (300 - 100): a weight of 0.5 gives 200 and 0.99 gives 298.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(0.5f, 200f)]
    [InlineData(0.99f, 298f)]
    [InlineData(1f, 300f)]
    public void AHigherLayerOverridesTheOnesBelowByItsWeight(float weight, float x)
    {
        var (animator, panel) = Scene();
        Assert.Equal(2, animator.layerCount);
        Assert.Equal(1, animator.GetLayerIndex("ButtonLayer"));
        Assert.Equal("Base Layer", animator.GetLayerName(0));
        Assert.Equal(0f, animator.GetLayerWeight(1));
        // Normalized time 1 puts Open at its end, so the base layer contributes a steady 100. The
        // press clip has a single key and contributes 300 at any time.
        animator.Play("Open", 0, 1f);
        animator.SetTrigger("Press");
        animator.SetLayerWeight(1, weight);
        Frame(0.1f);
        Assert.Equal(x, panel.localPosition.x, 3);
    }

    [Fact]
    public void LayerZeroCountsFullyWhateverItsWeight()
    {
        var (animator, panel) = Scene();
        animator.SetLayerWeight(0, 0f);
        animator.Play("Open", 0, 0.5f);
        // A frame of zero length still applies the pose, without moving past the 0.5 set above.
        Frame(0f);
        Assert.Equal(50f, panel.localPosition.x, 3);
    }

    [Fact]
    public void ClipsAnimateRotationColourAndActiveStateAndLoop()
    {
        var (animator, _) = Scene();
        var root = animator.transform;
        var image = root.Find("Panel/Icon")!.GetComponent<Image>()!;
        var badge = root.Find("Badge")!.gameObject;
        animator.Play("Spin");

        // Halfway through the 2 s clip: 90 of 180 degrees, colour channels midway between their
        // keys, and the badge exactly at the key that switches it off.
        Frame(1f);
        Assert.Equal(90f, root.localEulerAngles.z, 2);
        Assert.Equal(new Color(1, 0.5f, 0.5f, 0.5f), image.color);
        Assert.False(badge.activeSelf);
        Frame(1.5f);
        // 2.5 s into a 2 s loop.
        Assert.Equal(45f, root.localEulerAngles.z, 2);
        // The second lap is at 0.5 s, before the key at 1 s, so the badge is on again. Normalized
        // time keeps counting laps: 2.5 / 2 = 1.25.
        Assert.True(badge.activeSelf);
        Assert.Equal(1.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Theory]
    [InlineData("""{ "layers": [ { "name": "L", "states": [], "transitions": [ { "to": "Nowhere", "trigger": "t" } ] } ] }""", "unknown state 'Nowhere'")]
    [InlineData("""{ "layers": [ { "states": [] } ] }""", "not valid")]
    [InlineData("""[1, 2]""", "not valid")]
    public void ABrokenControllerIsRefusedWithTheReason(string json, string reason)
    {
        // No state here names a clip, so the lookup can be null.
        var e = Assert.Throws<FormatException>(() => AnimatorController.FromJson(json, "bad", null));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void AMissingClipIsAWarningAndItsStateAnimatesNothing()
    {
        // The lookup finds nothing, yet the controller still loads: the state stays, with a null
        // motion, and the log names the clip.
        var c = AnimatorController.FromJson("""{ "layers": [ { "name": "L", "states": [ { "name": "S", "clip": "gone" } ] } ] }""", "c", (_, _) => null);
        Assert.Null(c.layers[0].states[0].motion);
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("clip 'gone'"));
    }
}

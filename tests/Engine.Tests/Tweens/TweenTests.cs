/*
 * Runs tweens frame by frame and checks the positions, values, callbacks and states they leave at
 * chosen moments. Each test builds its own objects, starts tweens through the static Tween methods
 * and then steps time with Frames or Frame, because a tween moves only when a frame runs. A linear
 * ease is set wherever a value is checked part-way, so that the expected number is plain
 * arithmetic. Tween.ActiveCount, Time.timeScale and the log are shared by the running tweens, so
 * the exact counts below need a start with no tweens left over.
 */
using Engine.Tweening;
using Engine.UI;

namespace Engine.Tests.Tweens;

public sealed class TweenTests : EngineTest
{
    /// <summary>
    /// Seconds per frame: ten steps cover a one-second tween, and five bring it to its middle.
    /// </summary>
    const float Step = 0.1f;

    void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame(Step);
    }

    [Fact]
    public void AMoveFollowsItsEaseAndLandsExactlyOnTheEnd()
    {
        // Start (10, 0, 5) and end (20, 40, 5) give (15, 20, 5) half-way; z is equal at both ends
        // and must not drift.
        var go = new GameObject("mover");
        go.transform.localPosition = new Vector3(10, 0, 5);
        var tween = Tween.MoveLocal(go.transform, new Vector3(20, 40, 5), 1f).SetEase(Ease.Linear);

        Frames(5);
        Assert.Equal(new Vector3(15, 20, 5), go.transform.localPosition);
        Assert.True(tween.isActive);
        Frames(5);
        Assert.Equal(new Vector3(20, 40, 5), go.transform.localPosition);
        Assert.True(tween.isComplete);
        Assert.False(tween.isActive);
        // A finished tween must also leave the active set, not just be marked complete.
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void OneAxisMovesLeaveTheOtherCoordinatesToOthers()
    {
        var parent = new GameObject("parent");
        // With the parent at x = 100, a world x of 50 is a local x of -50.
        parent.transform.position = new Vector3(100, 0, 0);
        var go = new GameObject("child");
        go.transform.SetParent(parent.transform, false);
        // One tween works in world space and the other in local space, on the same transform at
        // the same time. If either wrote back a whole position taken at its start, it would undo
        // the other's axis.
        Tween.MoveX(go.transform, 50f, 1f, local: false).SetEase(Ease.Linear);
        Tween.MoveY(go.transform, 8f, 1f, local: true).SetEase(Ease.Linear);

        Frames(10);

        Assert.Equal(50f, go.transform.position.x, 4);
        Assert.Equal(-50f, go.transform.localPosition.x, 4);
        Assert.Equal(8f, go.transform.localPosition.y, 4);
    }

    [Fact]
    public void ARotationTakesTheShortWayRound()
    {
        var go = new GameObject("dial");
        go.transform.localEulerAngles = new Vector3(0, 0, 350);
        // The short way from 350 to 30 is +40 degrees, so each of the ten frames turns the dial by
        // 4.
        Tween.RotateLocal(go.transform, new Vector3(0, 0, 30), 1f).SetEase(Ease.Linear);

        Frames(5);
        // Half-way between 350 and 30 across 0 is 10, not 190.
        Assert.Equal(10f, go.transform.localEulerAngles.z, 2);
        Frames(5);
        Assert.Equal(30f, go.transform.localEulerAngles.z, 2);
    }

    [Fact]
    public void ScaleColourAndValueTweensReachTheirTargets()
    {
        var go = new GameObject("ui", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        var label = new GameObject("label").AddComponent<Text>();
        var values = new List<float>();
        Tween.Scale(go.transform, new Vector3(2, 2, 1), 0.5f);
        Tween.Color(image, new Color(1, 0, 0, 0), 0.5f).SetEase(Ease.Linear);
        Tween.Color(label, Color.green, 0.5f);
        Tween.Value(0f, 100f, 0.5f, values.Add).SetEase(Ease.Linear);

        Frames(2);
        // Two of five frames is 40% of the way from alpha 1 to alpha 0, hence 0.6. Only the alpha
        // of this expected colour is compared.
        Assert.Equal(new Color(1, 0.6f, 0.6f, 0.6f).a, image.color.a, 4);
        Frames(3);

        Assert.Equal(new Vector3(2, 2, 1), go.transform.localScale);
        Assert.Equal(new Color(1, 0, 0, 0), image.color);
        Assert.Equal(Color.green, label.color);
        // The setter runs once per frame, with 20 more each time; rounding hides the float error
        // of the added steps.
        Assert.Equal([20f, 40f, 60f, 80f, 100f], values.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void TweensCompleteInTimeOrderAndSameFrameCompletionsInTheOrderTheyWereMade()
    {
        var order = new List<string>();
        var go = new GameObject("t");
        Tween.Value(0, 1, 0.3f, _ => { }).OnComplete(() => order.Add("late"));
        Tween.Value(0, 1, 0.2f, _ => { }).OnComplete(() => order.Add("first-a"));
        Tween.Value(0, 1, 0.2f, _ => { }).OnComplete(() => order.Add("first-b"));
        // Due at 0.15 + 0.1 = 0.25 s, which falls between frames, so it completes on the third
        // frame, at 0.3 s.
        Tween.Value(0, 1, 0.1f, _ => { }).SetDelay(0.15f).OnComplete(() => order.Add("delayed"));
        Tween.Scale(go.transform, Vector3.zero, 0.1f).OnComplete(() =>
        {
            order.Add("soonest");
            // Made inside a callback: it first moves on the next frame.
            Tween.Value(0, 1, 0.1f, _ => { }).OnComplete(() => order.Add("chained"));
        });

        Frame(Step);
        Assert.Equal(["soonest"], order);
        Frame(Step);
        // The chained tween starts moving on this second frame and needs only 0.1 s, so it ends
        // here too, after the two that were made before it.
        Assert.Equal(["soonest", "first-a", "first-b", "chained"], order);
        Frame(Step);
        // Both end on this frame. "late" comes first because it was made first, although "delayed"
        // was due earlier.
        Assert.Equal(["soonest", "first-a", "first-b", "chained", "late", "delayed"], order);
    }

    [Fact]
    public void ADelayHoldsTheStartValueUntilItPasses()
    {
        var go = new GameObject("d");
        // The delay and the length are each two frames of 0.125 s, a step that binary floats hold
        // exactly, so the borders fall right on a frame.
        var tween = Tween.MoveLocal(go.transform, new Vector3(10, 0, 0), 0.25f).SetEase(Ease.Linear).SetDelay(0.25f);
        Frame(0.125f);
        // The start value is taken when the delay ends, so a move made meanwhile is the start.
        go.transform.localPosition = new Vector3(-10, 0, 0);
        Frame(0.125f);
        Assert.Equal(-10f, go.transform.localPosition.x, 4);
        Frame(0.125f);
        // Half-way from -10 to 10 is 0; a start value taken when the tween was made, 0, would give
        // 5 here.
        Assert.Equal(0f, go.transform.localPosition.x, 4);
        Assert.False(tween.isComplete);
        Frame(0.125f);
        Assert.True(tween.isComplete);
    }

    [Fact]
    public void KillStopsQuietlyOrJumpsToTheEndWithItsCallback()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var calls = new List<string>();
        var quiet = Tween.MoveLocal(a.transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => calls.Add("a"));
        var jump = Tween.MoveLocal(b.transform, new Vector3(10, 0, 0), 1f).OnComplete(() => calls.Add("b"));
        Frames(5);

        // A plain Kill leaves the object where five frames brought it, at x = 5, and runs no
        // callback.
        quiet.Kill();
        // With complete set, the end value is written, the callback runs and the tween counts as
        // complete.
        jump.Kill(complete: true);
        // Five more frames would finish both tweens if they still ran, so they show that neither
        // moves on nor calls back again.
        Frames(5);

        Assert.Equal(5f, a.transform.localPosition.x, 4);
        Assert.Equal(10f, b.transform.localPosition.x, 4);
        Assert.Equal(["b"], calls);
        Assert.False(quiet.isComplete);
        Assert.True(jump.isComplete);
    }

    [Fact]
    public void APausedTweenHoldsWhereItStandsAndPlayGoesOnFromThere()
    {
        var go = new GameObject("p");
        var tween = Tween.MoveLocal(go.transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        Frames(3);
        tween.Pause();
        Frames(3);
        Assert.Equal(3f, go.transform.localPosition.x, 4);
        // Paused frames must not count as elapsed time; otherwise Play would jump ahead instead of
        // going on from 3.
        Assert.Equal(0.3f, tween.elapsed, 4);

        tween.Play();
        // Three frames before the pause and six after it make 0.9 s, so x is 9, and one more frame
        // ends the tween.
        Frames(6);
        Assert.Equal(9f, go.transform.localPosition.x, 4);
        Frames(1);
        Assert.Equal(new Vector3(10, 0, 0), go.transform.localPosition);
        Assert.True(tween.isComplete);
    }

    [Fact]
    public void AZeroLengthTweenLandsOnItsEndOnItsFirstFrame()
    {
        var go = new GameObject("z");
        var values = new List<float>();
        var move = Tween.MoveLocal(go.transform, new Vector3(4, 5, 6), 0f);
        var value = Tween.Value(1f, 7f, 0f, values.Add);

        Frame(Step);

        Assert.Equal(new Vector3(4, 5, 6), go.transform.localPosition);
        // The setter gets the end value once and never sees the start value 1.
        Assert.Equal([7f], values);
        Assert.True(move.isComplete && value.isComplete);
        // Elapsed stays at the length, 0, although the frame itself took 0.1 s.
        Assert.Equal(0f, move.elapsed);
    }

    [Fact]
    public void ATweenWhoseCallbackThrowsIsLoggedAndKilledAndTheOthersMoveOn()
    {
        var go = new GameObject("after");
        // Made before the healthy tween, so its exception must not keep later tweens from being
        // updated in the same frame.
        var failing = Tween.Value(0f, 1f, 1f, _ => throw new InvalidOperationException("bad callback"));
        var after = Tween.MoveLocal(go.transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);

        Frames(2);

        Assert.False(failing.isActive);
        Assert.False(failing.isComplete);
        Assert.Equal(2f, go.transform.localPosition.x, 4);
        // Two frames ran but just one exception is logged, so the tween was dropped at its first
        // failure and not tried again.
        var entry = Assert.Single(Logged, l => l.Type == LogType.Exception);
        Assert.Contains("bad callback", entry.Message);
        Assert.Equal(1, Tween.ActiveCount);
        Assert.True(after.isActive);
    }

    [Fact]
    public void ATweenWhoseTargetIsDestroyedEndsWithoutCallback()
    {
        var go = new GameObject("gone");
        var called = false;
        var tween = Tween.Scale(go.transform, Vector3.zero, 1f).OnComplete(() => called = true);
        Frames(2);
        Object.Destroy(go);
        // Twenty frames are 2 s, well past the 1 s length, so a tween that still ran would have
        // called back by now.
        Frames(20);
        Assert.False(tween.isActive);
        Assert.False(called);
        Assert.Empty(Errors);
    }

    [Fact]
    public void TweensFollowTheTimeScaleUnlessToldOtherwise()
    {
        var scaled = new List<float>();
        var unscaled = new List<float>();
        Time.timeScale = 0f;
        Tween.Value(0, 1, 1f, scaled.Add).SetEase(Ease.Linear);
        // SetUpdate(true) makes this tween ignore the time scale, so it moves on while the scaled
        // one stands still at scale 0.
        Tween.Value(0, 1, 1f, unscaled.Add).SetEase(Ease.Linear).SetUpdate(true);
        Frames(5);
        // Holds whether the scaled setter is not called at all or is called with the start value.
        Assert.All(scaled, v => Assert.Equal(0f, v));
        Assert.Equal(0.5f, unscaled[^1], 4);
    }

    [Fact]
    public void TweensSurviveASceneLoadAndTheRunnerComesBackAfterAReset()
    {
        using var resources = new TempFolder();
        File.WriteAllText(Path.Combine(resources.Path, "Empty.json"), """{ "objects": [] }""");
        Application.builtInResourcesPath = resources.Path;
        var go = new GameObject("keeper");
        // Without this the scene load would destroy the target, and the tween would end without
        // completing.
        Object.DontDestroyOnLoad(go);
        var tween = Tween.MoveLocal(go.transform, new Vector3(1, 0, 0), 0.5f);
        Frames(1);
        SceneManager.LoadScene("Empty");
        Frames(6);
        Assert.Empty(Errors);
        Assert.True(tween.isComplete);

        // The reset drops the engine's state, so the next tween must get a working runner again
        // without any set-up by the caller.
        EngineLoop.ResetForTests();
        var again = Tween.Value(0, 1, 0.1f, _ => { });
        Frames(2);
        Assert.True(again.isComplete);
    }
}

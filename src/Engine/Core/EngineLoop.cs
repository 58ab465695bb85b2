using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The frame. One <see cref="Step"/> runs, in order: input; work posted to the main thread; Start
/// of behaviours that have not started; Update; resumable routines; LateUpdate; draw; destroys
/// requested during the frame; a requested scene load. The desktop backend fills the input and
/// draw hooks and calls Step once per window frame; tests call Step with a fixed delta.
/// </summary>
public static class EngineLoop
{
    /// <summary>Reads input for the frame; the desktop backend sets it, headless leaves it empty.</summary>
    public static Action? InputHook { get; set; }

    /// <summary>Draws the frame; the desktop backend sets it, headless leaves it empty.</summary>
    public static Action? DrawHook { get; set; }

    public static bool IsPaused { get; private set; }

    static bool s_inFrame;

    /// <summary>True while a frame is running.</summary>
    public static bool InFrame => s_inFrame;

    public static void Step(float deltaSeconds)
    {
        if (s_inFrame) throw new InvalidOperationException("EngineLoop.Step called from inside a frame");
        s_inFrame = true;
        try
        {
            MainThread.Bind();
            Time.BeginFrame(deltaSeconds);
            Invoke(InputHook);
            MainThread.RunPending();
            RunStarts();
            RunUpdates(World.Updaters, late: false);
            World.StepRoutines();
            RunUpdates(World.LateUpdaters, late: true);
            Invoke(DrawHook);
            World.ProcessDestroys();
            SceneManager.ProcessPendingLoad();
            World.Compact();
            if (Preferences.HasChanges) Preferences.SaveIfDue(Time.realtimeSinceStartupAsDouble);
        }
        finally
        {
            s_inFrame = false;
        }
    }

    static void Invoke(Action? hook)
    {
        if (hook is null) return;
        try
        {
            hook();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    static void RunStarts()
    {
        var list = World.PendingStart;
        // Starts may add behaviours; they start in this pass too.
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            b.m_StartQueued = false;
            if (b.m_Started || !b.isActiveAndEnabled) continue;
            b.m_Started = true;
            b.RefreshUpdating();
            World.Call(b, static x => x.CallStart());
        }
        list.Clear();
    }

    /// <summary>One pass of Update or LateUpdate over the behaviours there were when it began.</summary>
    static void RunUpdates(List<Behaviour> list, bool late)
    {
        // Behaviours woken during the pass are appended, and a list only drops entries when the
        // frame ends, so the first entries stay where they are even if the list regrows.
        FramePass.Run(CollectionsMarshal.AsSpan(list), new UpdateStep(late));
    }

    readonly struct UpdateStep(bool late) : IPassStep<Behaviour>
    {
        public void Run(Behaviour b)
        {
            if (!b.m_Updating) return;
            if (late) b.CallLateUpdate();
            else b.CallUpdate();
        }

        public void Failed(Behaviour b, Exception e) => Debug.LogException(e, b);
    }

    /// <summary>Tells every awake behaviour that the application paused or resumed.</summary>
    public static void SetPaused(bool paused)
    {
        IsPaused = paused;
        ForEachAwake(b => b.CallOnApplicationPause(paused));
        // A paused app may be killed without another frame.
        if (paused) Preferences.Save();
    }

    /// <summary>Calls every woken behaviour of a snapshot, skipping those destroyed by an earlier call.</summary>
    static void ForEachAwake(Action<Behaviour> callback)
    {
        var list = World.SnapshotBehaviours();
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.m_Destroyed) World.Call(b, callback);
        }
    }

    /// <summary>
    /// The end of the run: OnApplicationQuit on every awake behaviour, the preferences saved, then
    /// every object destroyed (OnDestroy).
    /// </summary>
    public static void Shutdown()
    {
        ForEachAwake(static b => b.CallOnApplicationQuit());
        Preferences.Save();
        World.Clear();
    }

    /// <summary>Empties the scene and resets time, screen and queues; for tests that need a fresh engine.</summary>
    public static void ResetForTests()
    {
        World.Clear();
        MainThread.Clear();
        SceneManager.Reset();
        Time.Reset();
        Screen.Reset();
        Application.Reset();
        Preferences.Reset();
        Input.Reset();
        GUIUtility.Reset();
        InputHook = null;
        DrawHook = null;
        IsPaused = false;
        s_inFrame = false;
    }
}

using Engine;

namespace Client.Tests.Fish.Display;

/// <summary>The engine's scene, time and input are process-wide: tests that run frames run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineFrames
{
    public const string Name = "EngineFrames";
}

/// <summary>A fresh engine per test, frames fed with a pointer, and the log recorded.</summary>
[Collection(EngineFrames.Name)]
public abstract class FrameTest : IDisposable
{
    protected readonly List<(string Message, LogType Type)> Logged = new();
    private readonly LogCallback recorder;
    private Vector2 pointer;
    private bool pressed;

    protected FrameTest()
    {
        EngineLoop.ResetForTests();
        Debug.WriteToConsole = false;
        recorder = (m, _, t) => { lock (Logged) Logged.Add((m, t)); };
        Application.logMessageReceived += recorder;
        EngineLoop.InputHook = () =>
        {
            Input.BeginFrame();
            Input.FeedPointer(pointer);
            Input.FeedButton(0, pressed);
        };
    }

    /// <summary>Runs one frame at 60 frames per second with the pointer at a pixel (y up) and the button as given.</summary>
    protected void Frame(float x, float y, bool down = false)
    {
        pointer = new Vector2(x, y);
        pressed = down;
        EngineLoop.Step(1f / 60f);
    }

    public virtual void Dispose()
    {
        Application.logMessageReceived -= recorder;
        EngineLoop.ResetForTests();
        Debug.WriteToConsole = true;
    }
}

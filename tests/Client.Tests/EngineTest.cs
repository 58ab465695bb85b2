using Engine;

namespace Client.Tests;

/// <summary>The engine keeps process-wide state, so every test that steps it runs in this one serial collection.</summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}

/// <summary>Base of tests that run the engine: a fresh scene, a manual clock, a data folder and a log recorder per test.</summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<(string Message, LogType Type)> Logged = new();
    protected readonly string DataFolder = Directory.CreateTempSubdirectory("shell-test-").FullName;
    readonly LogCallback _recorder;

    protected EngineTest()
    {
        EngineLoop.ResetForTests();
        Time.Clock = Clock;
        Debug.WriteToConsole = false;
        Application.SetPersistentDataPath(DataFolder);
        _recorder = (m, _, t) => { lock (Logged) Logged.Add((m, t)); };
        Application.logMessageReceived += _recorder;
    }

    /// <summary>Advances the clock and runs one frame of the same length.</summary>
    protected void Frame(float seconds = 1f / 60f)
    {
        Clock.Advance(seconds);
        EngineLoop.Step(seconds);
    }

    protected string[] Messages
    {
        get { lock (Logged) return Logged.Select(l => l.Message).ToArray(); }
    }

    protected string[] Errors
    {
        get { lock (Logged) return Logged.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToArray(); }
    }

    public virtual void Dispose()
    {
        Application.logMessageReceived -= _recorder;
        EngineLoop.ResetForTests();
        Application.SetPersistentDataPath(null);
        Debug.WriteToConsole = true;
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

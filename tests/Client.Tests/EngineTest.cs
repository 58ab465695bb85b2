using Engine;

namespace Client.Tests;

/// <summary>
/// What every test of the shell, the UI services and the scene needs: a fresh engine, a manual
/// clock, a data folder of its own and a log recorder. The bases below add their services' state;
/// each keeps its own serial collection, since the engine's state is process-wide.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly string Data = Directory.CreateTempSubdirectory("client-tests-").FullName;
    readonly List<(string Message, LogType Type)> _logged = new();
    readonly LogCallback _recorder;

    protected EngineTest()
    {
        EngineLoop.ResetForTests();
        Time.Clock = Clock;
        Debug.WriteToConsole = false;
        Application.SetPersistentDataPath(Data);
        _recorder = (m, _, t) => { lock (_logged) _logged.Add((m, t)); };
        Application.logMessageReceived += _recorder;
    }

    /// <summary>The messages logged at <paramref name="type"/>, or at every level.</summary>
    protected string[] Logged(LogType? type = null)
    {
        lock (_logged) return _logged.Where(l => type is null || l.Type == type).Select(l => l.Message).ToArray();
    }

    protected string[] Errors
    {
        get { lock (_logged) return _logged.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToArray(); }
    }

    protected string InData(string name) => Path.Combine(Data, name);

    /// <summary>Advances the clock and runs one frame of the same length.</summary>
    protected void Frame(float seconds = 1f / 60f)
    {
        Clock.Advance(seconds);
        EngineLoop.Step(seconds);
    }

    protected void Frames(int count, float seconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++) Frame(seconds);
    }

    public virtual void Dispose()
    {
        Application.logMessageReceived -= _recorder;
        EngineLoop.ResetForTests();
        Application.SetPersistentDataPath(null);
        Debug.WriteToConsole = true;
        try { Directory.Delete(Data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

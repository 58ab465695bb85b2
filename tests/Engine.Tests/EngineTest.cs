namespace Engine.Tests;

/// <summary>The engine keeps process-wide state, so every engine test runs in this one serial collection.</summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}

/// <summary>Base of engine tests: a fresh scene, a manual clock and a log recorder per test.</summary>
[Collection(EngineCollection.Name)]
public abstract class EngineTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<(string Message, string Stack, LogType Type)> Logged = new();
    readonly LogCallback _recorder;

    protected EngineTest()
    {
        EngineLoop.ResetForTests();
        Time.Clock = Clock;
        Debug.WriteToConsole = false;
        _recorder = (m, s, t) => { lock (Logged) Logged.Add((m, s, t)); };
        Application.logMessageReceived += _recorder;
    }

    /// <summary>Advances the clock and runs one frame of the same length.</summary>
    protected void Frame(float seconds = 1f / 60f)
    {
        Clock.Advance(seconds);
        EngineLoop.Step(seconds);
    }

    protected IEnumerable<string> Errors => Logged.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    public virtual void Dispose()
    {
        Application.logMessageReceived -= _recorder;
        EngineLoop.ResetForTests();
        Debug.WriteToConsole = true;
    }
}

/// <summary>A behaviour that writes each callback it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    public List<string>? Journal;
    public string Label = "";

    void Note(string what) => Journal?.Add(Label.Length > 0 ? $"{Label}.{what}" : what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool pauseStatus) => Note($"Pause({pauseStatus})");
    protected override void OnApplicationQuit() => Note("Quit");
}

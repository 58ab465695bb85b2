using Engine;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>The engine keeps process-wide state, so scene tests run alone, one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "UiScene";
}

/// <summary>Base of UI service tests: a fresh scene, a manual clock, a log recorder and a start-up object.</summary>
[Collection(SceneCollection.Name)]
public abstract class SceneTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<(string Message, LogType Type)> Logged = new();
    readonly LogCallback _recorder;

    protected SceneTest()
    {
        EngineLoop.ResetForTests();
        Time.Clock = Clock;
        Debug.WriteToConsole = false;
        _recorder = (m, _, t) => { lock (Logged) Logged.Add((m, t)); };
        Application.logMessageReceived += _recorder;
        ClientMain.MainObjectPool.Clear();
        QvResMgr.mObjects.Clear();
        QvResMgr.mGroupList.Clear();
        InitGame.mInstance = RoutineHost.Create();
    }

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

    protected IEnumerable<string> Errors => Logged.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    /// <summary>A screen-space canvas registered as the main one ("UICamera" with its child "Canvas").</summary>
    protected static Canvas MainCanvas()
    {
        var camera = new GameObject("UICamera");
        camera.AddComponent<Camera>().tag = Camera.MainCameraTag;
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.transform.SetParent(camera.transform, false);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        ClientMain.AddGameObjectInClientMain(camera, ClientMain.UIMainObject);
        return canvas;
    }

    /// <summary>A UI object with a rectangle transform under <paramref name="parent"/>.</summary>
    protected static GameObject UiObject(string name, Transform? parent = null, params Type[] components)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent != null) go.transform.SetParent(parent, false);
        foreach (var c in components) go.AddComponent(c);
        return go;
    }

    public virtual void Dispose()
    {
        Application.logMessageReceived -= _recorder;
        EngineLoop.ResetForTests();
        ClientMain.MainObjectPool.Clear();
        InitGame.mInstance = null;
        Debug.WriteToConsole = true;
    }
}

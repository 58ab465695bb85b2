using Engine;

namespace Client.Tests.UI;

/// <summary>The UI services keep process-wide state in the engine and in their own statics, so their tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiCollection
{
    public const string Name = "UI";
}

/// <summary>Base of UI service tests: a fresh engine, a manual clock, a temporary data folder and a log recorder.</summary>
[Collection(UiCollection.Name)]
public abstract class UiTest : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly List<(string Message, LogType Type)> Logged = new();
    protected readonly string DataFolder = Directory.CreateTempSubdirectory("ui-tests-").FullName;
    readonly LogCallback _recorder;

    protected UiTest()
    {
        EngineLoop.ResetForTests();
        Time.Clock = Clock;
        Debug.WriteToConsole = false;
        Application.SetPersistentDataPath(DataFolder);
        Preferences.Reload();
        ClientComponents.Register();
        ResetServices();
        _recorder = (m, _, t) => { lock (Logged) Logged.Add((m, t)); };
        Application.logMessageReceived += _recorder;
    }

    /// <summary>The services' own process-wide state, as at static initialisation.</summary>
    static void ResetServices()
    {
        AudioManager.mMusicMgr = AudioManager.mEffectMgr = null;
        AudioManager.mEnableMusic = AudioManager.mEnableEffect = true;
        AudioManager.mCurrentMusic = null;
        LocalLize.currentLanguage = Language.Chinese;
        LocalLize.languageText.Clear();
        LocalLize.onLanguageChanged = null;
        RPC.Languages.Language = null;
        Timer.Clear();
        DelayRun.delayList.Clear();
        AsyncManager.Dispose();
        InitGame.inactiveObjects.Clear();
        InitGame.disabledObjects.Clear();
        InitGame.disinteractableObjects.Clear();
        InitGame.hackClickCount = 0;
        UIManager.mDefaultSound = "anniu_1";
        QvResMgr.mObjects.Clear();
        QvResMgr.mGroupList.Clear();
    }

    /// <summary>Advances the clock and runs one frame of the same length.</summary>
    protected void Frame(float seconds = 1f / 60f)
    {
        Clock.Advance(seconds);
        EngineLoop.Step(seconds);
    }

    protected List<string> Errors
    {
        get { lock (Logged) return Logged.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message).ToList(); }
    }

    /// <summary>A tree from a template document (see Engine.Template), placed in the scene.</summary>
    protected static GameObject Scene(string json)
    {
        var roots = Template.Read(json) ?? throw new InvalidOperationException("bad template");
        var go = Engine.Object.Instantiate(roots[0]);
        go.name = roots[0].name;
        return go;
    }

    public virtual void Dispose()
    {
        Application.logMessageReceived -= _recorder;
        ResetServices();
        EngineLoop.ResetForTests();
        Application.SetPersistentDataPath(null);
        Application.builtInResourcesPath = "";
        Resources.UnloadUnusedAssets();
        Preferences.Reload();
        Debug.WriteToConsole = true;
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}

using Engine;

namespace Client.Tests.UI;

/// <summary>The UI services keep process-wide state in the engine and in their own statics, so their tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiCollection
{
    public const string Name = "UI";
}

/// <summary>Base of UI service tests: a fresh engine with the preferences of its data folder and the services as at start.</summary>
[Collection(UiCollection.Name)]
public abstract class UiTest : EngineTest
{
    protected UiTest()
    {
        Preferences.Reload();
        ClientComponents.Register();
        ResetServices();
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

    /// <summary>A tree from a template document (see Engine.Template), placed in the scene.</summary>
    protected static GameObject Scene(string json)
    {
        var roots = Template.Read(json) ?? throw new InvalidOperationException("bad template");
        var go = Engine.Object.Instantiate(roots[0]);
        go.name = roots[0].name;
        return go;
    }

    public override void Dispose()
    {
        ResetServices();
        Application.builtInResourcesPath = "";
        Resources.UnloadUnusedAssets();
        base.Dispose();
        Preferences.Reload();
    }
}

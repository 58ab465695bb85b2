using Engine;
using Engine.UI;

namespace Client.Tests.UI;

/// <summary>The engine keeps process-wide state, so scene tests run alone, one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SceneCollection
{
    public const string Name = "UiScene";
}

/// <summary>Base of UI service tests in a fresh scene with a start-up object.</summary>
[Collection(SceneCollection.Name)]
public abstract class SceneTest : EngineTest
{
    protected SceneTest()
    {
        ClientMain.MainObjectPool.Clear();
        QvResMgr.mObjects.Clear();
        QvResMgr.mGroupList.Clear();
        InitGame.mInstance = RoutineHost.Create();
    }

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

    public override void Dispose()
    {
        base.Dispose();
        ClientMain.MainObjectPool.Clear();
        InitGame.mInstance = null;
    }
}

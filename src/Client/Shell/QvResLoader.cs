using Engine;

/// <summary>The scene component on "QvResLoader": holds the built-in templates and drives the loading groups each frame.</summary>
public class QvResLoader : Behaviour
{
    public List<GameObject> prefabs = new();

    protected override void Update() => QvResMgr.Update();
}

using Engine;

/// <summary>
/// The resource manager's loads that the UI services use: an asset by name from the open
/// resource packs, else from the built-in resources.
/// </summary>
public static partial class QvResMgr
{
    public static GameObject? LoadGameObject(string name)
    {
        if (Find(name, typeof(GameObject), out var builtIn) is not GameObject template) return null;
        var instance = Engine.Object.Instantiate(template);
        if (builtIn) instance.name = name;
        return instance;
    }

    public static AudioClip? LoadAudio(string name) => Find(name, typeof(AudioClip), out _) as AudioClip;

    public static Sprite? LoadSprite(string name) => Find(name, typeof(Sprite), out _) as Sprite;

    static Engine.Object? Find(string name, Type type, out bool builtIn)
    {
        builtIn = false;
        if (string.IsNullOrEmpty(name))
        {
            Debug.LogError("Resource NOT FOUND: (no name) as " + type.Name);
            return null;
        }
        var key = name.ToLowerInvariant();
        if (AssetBundle.FindLoadedAsset(key, type) is { } packed) return packed;
        if (Resources.Load(name, type) is { } shipped)
        {
            builtIn = true;
            return shipped;
        }
        Debug.LogError("Resource NOT FOUND: " + name + " as " + type.Name);
        return null;
    }
}

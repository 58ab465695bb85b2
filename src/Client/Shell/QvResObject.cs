using Engine;
using EngineObject = Engine.Object;

/// <summary>One asset name registered by one group: its pack (none for a built-in template) and the last object loaded through it.</summary>
public class QvResObject
{
    /// <summary>The lower-case asset name.</summary>
    public string mName = "";

    public QvResGroup mGroup = null!;

    public AssetBundle? mAssetBundle;

    public EngineObject? mObject;

    /// <summary>The next older entry of the same name.</summary>
    public QvResObject? mNext;

    /// <summary>The asset of exactly that kind, loaded from the pack when the last one loaded was of another kind.</summary>
    public EngineObject? Load(Type kind)
    {
        if (mObject != null && mObject.GetType() == kind) return mObject;
        // A pack that was unloaded counts as none.
        if (mAssetBundle == null) return null;
        mObject = mAssetBundle.LoadAsset(mName, kind);
        return mObject;
    }
}

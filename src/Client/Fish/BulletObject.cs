using Rules = Fish.TickRules<Fish.FishAlgorithm, Fish.FishObject, Fish.BulletObject, Fish.FishPlayer, Fish.GroupComb, Fish.TideObject,
    Fish.FishKindInfo, Fish.FishBodyInfo, Fish.FishBodyObject, Fish.GroupSubPath, Fish.FishRamdon, Fish.FishObjectType>;

namespace Fish;

/// <summary>A bullet of one seat. Pooled: a freed bullet is handed out again by a later shot.</summary>
public class BulletObject : Rules.BulletCore
{
    public BulletObject(FishAlgorithm a)
        : base(a)
    {
    }
}

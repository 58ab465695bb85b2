using Rules = Fish.TickRules<Fish.FishAlgorithm, Fish.FishObject, Fish.BulletObject, Fish.FishPlayer, Fish.GroupComb, Fish.TideObject,
    Fish.FishKindInfo, Fish.FishBodyInfo, Fish.FishBodyObject, Fish.GroupSubPath, Fish.FishRamdon, Fish.FishObjectType>;

namespace Fish;

/// <summary>One fish of the table. Pooled: a removed fish is handed out again by a later spawn.</summary>
public class FishObject : Rules.FishCore
{
    public FishObject(FishAlgorithm a)
        : base(a)
    {
    }
}

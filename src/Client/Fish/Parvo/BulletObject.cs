using Rules = Fish.TickRules<ParvoFish.ParvoFishAlgorithm, ParvoFish.ParvoFishObject, ParvoFish.BulletObject, ParvoFish.ParvoFishPlayer,
    ParvoFish.GroupComb, ParvoFish.TideObject, ParvoFish.ParvoFishKindInfo, ParvoFish.ParvoFishBodyInfo, ParvoFish.ParvoFishBodyObject,
    ParvoFish.ParvoGroupSubPath, ParvoFish.ParvoFishRamdon, ParvoFish.ParvoFishObjectType>;

namespace ParvoFish;

/// <summary>A bullet of one seat. Pooled: a freed bullet is handed out again by a later shot.</summary>
public class BulletObject : Rules.BulletCore
{
    public BulletObject(ParvoFishAlgorithm a)
        : base(a)
    {
    }
}

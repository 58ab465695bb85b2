using Rules = Fish.TickRules<ParvoFish.ParvoFishAlgorithm, ParvoFish.ParvoFishObject, ParvoFish.BulletObject, ParvoFish.ParvoFishPlayer,
    ParvoFish.GroupComb, ParvoFish.TideObject, ParvoFish.ParvoFishKindInfo, ParvoFish.ParvoFishBodyInfo, ParvoFish.ParvoFishBodyObject,
    ParvoFish.ParvoGroupSubPath, ParvoFish.ParvoFishRamdon, ParvoFish.ParvoFishObjectType>;

namespace ParvoFish;

/// <summary>One fish of the table. Pooled: a removed fish is handed out again by a later spawn.</summary>
public class ParvoFishObject : Rules.FishCore
{
    public ParvoFishObject(ParvoFishAlgorithm a)
        : base(a)
    {
    }
}

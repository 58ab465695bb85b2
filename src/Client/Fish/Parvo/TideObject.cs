using Rules = Fish.TickRules<ParvoFish.ParvoFishAlgorithm, ParvoFish.ParvoFishObject, ParvoFish.BulletObject, ParvoFish.ParvoFishPlayer,
    ParvoFish.GroupComb, ParvoFish.TideObject, ParvoFish.ParvoFishKindInfo, ParvoFish.ParvoFishBodyInfo, ParvoFish.ParvoFishBodyObject,
    ParvoFish.ParvoGroupSubPath, ParvoFish.ParvoFishRamdon, ParvoFish.ParvoFishObjectType>;

namespace ParvoFish;

/// <summary>The table's tide: runs cd × 100 ticks from its start tick.</summary>
public class TideObject : Rules.TideCore
{
}

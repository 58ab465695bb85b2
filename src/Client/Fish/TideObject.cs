using Rules = Fish.TickRules<Fish.FishAlgorithm, Fish.FishObject, Fish.BulletObject, Fish.FishPlayer, Fish.GroupComb, Fish.TideObject,
    Fish.FishKindInfo, Fish.FishBodyInfo, Fish.FishBodyObject, Fish.GroupSubPath, Fish.FishRamdon, Fish.FishObjectType>;

namespace Fish;

/// <summary>The table's tide: runs cd × 100 ticks from its start tick.</summary>
public class TideObject : Rules.TideCore
{
}

using Rules = Fish.TickRules<Fish.FishAlgorithm, Fish.FishObject, Fish.BulletObject, Fish.FishPlayer, Fish.GroupComb, Fish.TideObject,
    Fish.FishKindInfo, Fish.FishBodyInfo, Fish.FishBodyObject, Fish.GroupSubPath, Fish.FishRamdon, Fish.FishObjectType>;

namespace Fish;

/// <summary>A seat of the table. Pooled: a reused player keeps every field; the scripts set them.</summary>
public class FishPlayer : Rules.PlayerCore
{
    public uint chips;
}

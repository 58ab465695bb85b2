/*
 * Closes the shared formation core over this rule set's types; FishAlgorithm.NewComb constructs it
 * with its own table.
 */
using Rules = Fish.TickRules<Fish.FishAlgorithm, Fish.FishObject, Fish.BulletObject, Fish.FishPlayer, Fish.GroupComb, Fish.TideObject,
    Fish.FishKindInfo, Fish.FishBodyInfo, Fish.FishBodyObject, Fish.GroupSubPath, Fish.FishRamdon, Fish.FishObjectType>;

namespace Fish;

/// <summary>A formation: its members share one generator and re-target together.</summary>
public class GroupComb : Rules.CombCore
{
    public GroupComb(FishAlgorithm a)
        : base(a)
    {
    }

    /// <summary>
    /// Only r and idx reach the shared slot formula, so none of this formation's own fields affect
    /// the offset.
    /// </summary>
    public void GetFishPos(int r, int idx, out int x, out int y) => TickMath.FormationSlot(r, idx, out x, out y);
}

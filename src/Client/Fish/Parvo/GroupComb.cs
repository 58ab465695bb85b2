using Rules = Fish.TickRules<ParvoFish.ParvoFishAlgorithm, ParvoFish.ParvoFishObject, ParvoFish.BulletObject, ParvoFish.ParvoFishPlayer,
    ParvoFish.GroupComb, ParvoFish.TideObject, ParvoFish.ParvoFishKindInfo, ParvoFish.ParvoFishBodyInfo, ParvoFish.ParvoFishBodyObject,
    ParvoFish.ParvoGroupSubPath, ParvoFish.ParvoFishRamdon, ParvoFish.ParvoFishObjectType>;
using TickMath = Fish.TickMath;

namespace ParvoFish;

/// <summary>A formation: its members share one generator and re-target together.</summary>
public class GroupComb : Rules.CombCore
{
    public static int m_temp_x;
    public static int m_temp_y;

    public GroupComb(ParvoFishAlgorithm a)
        : base(a)
    {
    }

    /// <summary>Writes the slot offset of a member to the statics <c>m_temp_x</c>, <c>m_temp_y</c>.</summary>
    public void GetFishPos(int r, int idx)
    {
        m_temp_x = 0;
        m_temp_y = 0;
        TickMath.FormationSlot(r, idx, out m_temp_x, out m_temp_y);
    }

    // This rule set's scripts may read the last slot from the statics.
    internal override void Slot(int r, int idx, out int x, out int y)
    {
        GetFishPos(r, idx);
        x = m_temp_x;
        y = m_temp_y;
    }
}

using Rules = Fish.TickRules<Fish.FishAlgorithm, Fish.FishObject, Fish.BulletObject, Fish.FishPlayer, Fish.GroupComb, Fish.TideObject,
    Fish.FishKindInfo, Fish.FishBodyInfo, Fish.FishBodyObject, Fish.GroupSubPath, Fish.FishRamdon, Fish.FishObjectType>;

namespace Fish;

public enum FishObjectType
{
    Normal = 0,
    Comb = 1,
    Group = 2,
}

/// <summary>A kind row as the server sends it; the scripts fill it.</summary>
public class FishKindInfo : Rules.KindCore
{
}

/// <summary>One hit circle of a kind, relative to the fish's position and heading.</summary>
public class FishBodyInfo : Rules.BodyInfoCore
{
}

/// <summary>A hit circle placed at the fish's position of the last tick.</summary>
public class FishBodyObject : Rules.BodyCore
{
}

/// <summary>One scripted leg of a group fish.</summary>
public class GroupSubPath : Rules.SubPathCore
{
}

/// <summary>The table's seeded generator; the same seed gives the same draws on every peer.</summary>
public class FishRamdon : Rules.RandCore
{
}

using Rules = Fish.TickRules<ParvoFish.ParvoFishAlgorithm, ParvoFish.ParvoFishObject, ParvoFish.BulletObject, ParvoFish.ParvoFishPlayer,
    ParvoFish.GroupComb, ParvoFish.TideObject, ParvoFish.ParvoFishKindInfo, ParvoFish.ParvoFishBodyInfo, ParvoFish.ParvoFishBodyObject,
    ParvoFish.ParvoGroupSubPath, ParvoFish.ParvoFishRamdon, ParvoFish.ParvoFishObjectType>;

namespace ParvoFish;

public enum ParvoFishObjectType
{
    Normal = 0,
    Comb = 1,
    Group = 2,
}

/// <summary>A kind row as the server sends it; the scripts fill it.</summary>
public class ParvoFishKindInfo : Rules.KindCore
{
}

/// <summary>One hit circle of a kind, relative to the fish's position and heading.</summary>
public class ParvoFishBodyInfo : Rules.BodyInfoCore
{
}

/// <summary>A hit circle placed at the fish's position of the last tick.</summary>
public class ParvoFishBodyObject : Rules.BodyCore
{
}

/// <summary>One scripted leg of a group fish.</summary>
public class ParvoGroupSubPath : Rules.SubPathCore
{
}

/// <summary>The table's seeded generator; the same seed gives the same draws on every peer.</summary>
public class ParvoFishRamdon : Rules.RandCore
{
}

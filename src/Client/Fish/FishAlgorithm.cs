using Rules = Fish.TickRules<Fish.FishAlgorithm, Fish.FishObject, Fish.BulletObject, Fish.FishPlayer, Fish.GroupComb, Fish.TideObject,
    Fish.FishKindInfo, Fish.FishBodyInfo, Fish.FishBodyObject, Fish.GroupSubPath, Fish.FishRamdon, Fish.FishObjectType>;

namespace Fish;

/// <summary>
/// The lockstep tick engine of one fish table: every peer computes the same fish, formations,
/// bullets, hits and tides from the server's kind rows, spawns, seeds and 10 ms ticks. The engine
/// itself is shared with the second rule set; this one has a kind table of 26 rows.
/// </summary>
public class FishAlgorithm : Rules.TableCore
{
    public static int SCREEN_CX = 1136;
    public static int SCREEN_CY = 640;
    public static int MAX_FISH_R = 400;
    public static int CANNON_OFFSET_X = 202;
    public static int CANNON_OFFSET_Y = 263;
    public static int CANNON_HIT_DELAY = 20;

    public static int[] sBulletSize = { 10, 10, 10, 10, 10, 10, 10 };
    public static int[] sNetSize = { 10, 10, 20, 25, 30, 40, 50 };
    public static List<FishObject> m_select = new();

    public FishAlgorithm()
        : base(26)
    {
    }

    public void BeginGame(uint time, byte scene, int bullet_speed) => Begin(time, scene, bullet_speed);

    public void GetBulletPoint(byte site, out float x, out float y) =>
        TickMath.CannonPoint(site, CANNON_OFFSET_X, CANNON_OFFSET_Y, out x, out y);

    public static int GetBulletSize(int lvl) => sBulletSize[lvl];

    public static int GetNetSize(int lvl) => sNetSize[lvl];

    // Converters of the server's integers.

    public static float Angle2Float(int angle) => TickMath.Angle2Float(angle);

    public static float AV2Float(int av) => TickMath.AV2Float(av);

    public static float Speed2Float(int speed) => TickMath.Speed2Float(speed);

    public static float DeltaSpeed2Float(int speed) => TickMath.DeltaSpeed2Float(speed);

    public static float AngleFromVector(int x, int y) => TickMath.AngleFromVector(x, y);

    internal override int ScreenWidth => SCREEN_CX;

    internal override int ScreenHeight => SCREEN_CY;

    internal override int HitDelay => CANNON_HIT_DELAY;

    internal override List<FishObject> Selection => m_select;

    internal override int BulletSize(int lvl) => GetBulletSize(lvl);

    internal override int NetSize(int lvl) => GetNetSize(lvl);

    internal override FishObject NewFish() => new(this);

    internal override BulletObject NewBullet() => new(this);

    internal override GroupComb NewComb() => new(this);

    internal override void AtCannon(BulletObject bullet, byte site) => GetBulletPoint(site, out bullet.x, out bullet.y);
}

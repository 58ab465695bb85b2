using Rules = Fish.TickRules<ParvoFish.ParvoFishAlgorithm, ParvoFish.ParvoFishObject, ParvoFish.BulletObject, ParvoFish.ParvoFishPlayer,
    ParvoFish.GroupComb, ParvoFish.TideObject, ParvoFish.ParvoFishKindInfo, ParvoFish.ParvoFishBodyInfo, ParvoFish.ParvoFishBodyObject,
    ParvoFish.ParvoGroupSubPath, ParvoFish.ParvoFishRamdon, ParvoFish.ParvoFishObjectType>;
using TickMath = Fish.TickMath;

namespace ParvoFish;

/// <summary>
/// The second rule set of the lockstep tick engine: a pause window that freezes every fish while
/// spawn ticks move on, a list of the fish that came into play, fish without a kind row leaving
/// play at once, and a kind table of 30 rows. The rest is the engine of the first rule set.
/// </summary>
public class ParvoFishAlgorithm : Rules.TableCore
{
    public static int SCREEN_CX = 1136;
    public static int SCREEN_CY = 640;
    public static int MAX_FISH_R = 400;
    public static int CANNON_OFFSET_X = 202;
    public static int CANNON_OFFSET_Y = 263;
    public static int CANNON_HIT_DELAY = 20;

    public List<ParvoFishObject> m_live_list = new();
    public uint m_pause;

    public static int[] sBulletSize = { 10, 10, 10, 10, 10, 10, 10 };
    public static int[] sNetSize = { 10, 10, 20, 25, 30, 40, 50 };
    public float m_temp_x;
    public float m_temp_y;
    public static List<ParvoFishObject> m_select = new();

    public ParvoFishAlgorithm()
        : base(30)
    {
    }

    public void BeginGame(uint time, uint pause, byte scene, int bullet_speed)
    {
        m_pause = pause;
        Begin(time, scene, bullet_speed);
    }

    /// <summary>Writes the cannon point of a seat to <c>m_temp_x</c> and <c>m_temp_y</c>.</summary>
    public void GetBulletPoint(byte site) =>
        TickMath.CannonPoint(site, CANNON_OFFSET_X, CANNON_OFFSET_Y, out m_temp_x, out m_temp_y);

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

    internal override List<ParvoFishObject> Selection => m_select;

    internal override int BulletSize(int lvl) => GetBulletSize(lvl);

    internal override int NetSize(int lvl) => GetNetSize(lvl);

    internal override ParvoFishObject NewFish() => new(this);

    internal override BulletObject NewBullet() => new(this);

    internal override GroupComb NewComb() => new(this);

    internal override void AtCannon(BulletObject bullet, byte site)
    {
        GetBulletPoint(site);
        bullet.x = m_temp_x;
        bullet.y = m_temp_y;
    }

    internal override bool Paused => m_tick < m_pause;

    internal override void CameIntoPlay(ParvoFishObject fish) => m_live_list.Add(fish);
}

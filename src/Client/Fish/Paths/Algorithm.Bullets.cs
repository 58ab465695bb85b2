using Engine;

namespace Fish;

// Bullet flight: straight lines folded back at the table's walls, or aimed at a locked fish.
public static partial class Algorithm
{
    public static int SCREEN_CX = 1136;
    public static int SCREEN_CY = 640;

    /// <summary>Straight flight from pos along dir, folded at the walls ±SCREEN_CX/2 and ±SCREEN_CY/2.</summary>
    public static void GetBulletPosition(BulletPosition bulletpos, Vector2 pos, Vector2 dir, float distance)
    {
        var x = Fold(pos.x, dir.x, distance, SCREEN_CX, out var dx, out var nx);
        var y = Fold(pos.y, dir.y, distance, SCREEN_CY, out var dy, out var ny);
        bulletpos.position = new Vector2(x, y);
        bulletpos.direction = new Vector2(dx, dy);
        bulletpos.reboundX = nx;
        bulletpos.reboundY = ny;
    }

    /// <summary>Straight flight from start toward target, not folded; the counts say whether it passed a wall.</summary>
    public static void GetBulletPositionByLock(BulletPosition position, Vector2 start, Vector2 target, float distance)
    {
        var d = Normalize(target - start);
        var p = start + d * distance;
        position.position = p;
        position.direction = d;
        position.reboundX = Walls(p.x, SCREEN_CX);
        position.reboundY = Walls(p.y, SCREEN_CY);
    }

    // One axis of folded flight: an odd number of walls passed mirrors the position and the heading.
    private static float Fold(float pos, float dir, float distance, int w, out float outDir, out int walls)
    {
        var h = w / 2;
        var p = pos + dir * distance;
        int n;
        if (p < 0f)
        {
            n = (int)(h - p) / w;
            p = p + n * w;
        }
        else
        {
            n = (int)(p + h) / w;
            p = p - n * w;
        }

        walls = n;
        if ((n & 1) != 0)
        {
            outDir = -dir;
            return -p;
        }

        outDir = dir;
        return p;
    }

    private static int Walls(float p, int w)
    {
        var h = w / 2;
        return (int)(p < 0f ? h - p : p + h) / w;
    }
}

/*
 * Builds the arguments for a table benchmark: a fish engine filled and run forward, a bare object
 * tree for a view, and a frame count. The kinds go in first, then the game begins and the player,
 * fish and bullets join it.
 */
using Engine;
using Engine.UI;
using Fish;

namespace Bench.Script;

/// <summary>A table as the sample's server leaves it after a while: 30 fish of mixed kinds and marks, 20 bullets in flight.</summary>
static class TableSetup
{
    public const int Frames = 10;

    public static object?[] Args()
    {
        var a = new FishAlgorithm();
        for (var k = 0; k < 26; k++)
        {
            // The kind rows of the sample's rule set (samples/ClientLogic/TableRules.cs).
            var info = new FishKindInfo { r = (ushort)(16 + k), speed_min = 10, step_min = 100 };
            info.bodys = [new FishBodyInfo { r = (ushort)(22 + k) }];
            a.AddFishKindInfo((byte)k, info);
        }
        a.BeginGame(1000, 1, 400);
        // The uid set here is the 7 that AddBullet is given below.
        var me = a.AddPlayer(1);
        me.uid = 7;
        // Kinds run 0 to 13, inside the 26 added above; i = 0, 7, 14, 21 and 28 get mark 1.
        for (var i = 0; i < 30; i++)
            a.AddFishNormal(1000, 17 + i, i, (byte)(i % 14), (byte)(i % 7 == 0 ? 1 : 0), (short)(i * 300 - 4000), (short)(i * 170 - 2500),
                i * 0.2f, 1.5f, 0f, 0, 0f, 0, 1000);
        for (var i = 0; i < 20; i++)
        {
            var id = me.GetBulletID();
            a.AddBullet(7, id, (short)(i * 40 - 400), (short)(i * 25 - 200));
        }
        // Runs last, so the ticks up to 1010 act on a full table.
        a.UpdateTo(1010);

        var view = new GameObject("FishTable", typeof(RectTransform));
        new GameObject("Fishes", typeof(RectTransform)).transform.SetParent(view.transform, false);
        new GameObject("Bullets", typeof(RectTransform)).transform.SetParent(view.transform, false);
        var coins = new GameObject("Coins", typeof(RectTransform));
        coins.AddComponent<Text>();
        coins.transform.SetParent(view.transform, false);
        return [a, view, Frames];
    }
}

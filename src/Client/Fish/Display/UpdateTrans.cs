using Engine;

/// <summary>Places fish objects from the fish engines and turns the child objects of marked fish.</summary>
public static class UpdateTrans
{
    public static Vector2[] SomeFishSize =
    {
        new(34, 16), new(42, 20), new(42, 30), new(42, 30), new(54, 30), new(60, 40), new(78, 34),
        new(114, 44), new(112, 54), new(112, 54), new(138, 128), new(126, 60), new(196, 160), new(194, 106),
    };

    /// <summary>Places a fish at (x, y) heading angle radians; marked fish turn their children a degree a call.</summary>
    public static void UpdateFishMove(GameObject o, float x, float y, float angle, byte mark, byte kind)
    {
        if (!o)
            return;
        var t = o.transform;
        t.localPosition = new Vector3(x, y, 0f);
        var d = angle / 6.2831855f * 360f;
        if (mark != 0)
        {
            // Only the children that exist turn: a model with fewer than its mark asks for is
            // drawn as it is rather than failing every frame.
            var turning = mark switch
            {
                1 or 2 => t.childCount,
                3 => 3,
                4 => 4,
                _ => 0,
            };
            var n = Math.Min(turning, t.childCount);
            for (var i = 0; i < n; i++)
                t.GetChild(i).Rotate(0f, 0f, -1f);
            d = d - 90f;
        }

        t.rotation = Quaternion.AngleAxis(d, Vector3.forward);
    }
}

using Engine;

/// <summary>Scene and UI helpers that the client logic and the shell call.</summary>
public static partial class QvTool
{
    /// <summary>1136 / screen width, stored by every pointer conversion; nothing reads it.</summary>
    public static float xsplit;

    /// <summary>640 / screen height: the scale of both axes, since the logical screen is matched on its height.</summary>
    public static float ysplit;

    /// <summary>A pointer position in screen pixels (y up) as table coordinates, with the screen centre at (0, 0).</summary>
    public static Vector2 TransformationInputPos(Vector3 pos)
    {
        xsplit = 1136f / Screen.width;
        ysplit = 640f / Screen.height;
        var hw = Screen.width / 2;
        var hh = Screen.height / 2;
        return new Vector2((pos.x - hw) * ysplit, (pos.y - hh) * ysplit);
    }
}

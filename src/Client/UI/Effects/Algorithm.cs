using Engine;

namespace Fish;

/// <summary>What a lightning line is drawn between, and where its points go.</summary>
public class LightInfo
{
    public float detail = 5f;
    public float displacement = 15f;
    public Transform? EndPosition;
    public Transform? StartPosition;
    public float yOffest;
    public LineRenderer? _lineRender;
    public List<Vector3>? _linePosList;
}

/// <summary>Scene helpers of the fish table: UI placement of world points and lightning lines.</summary>
public static partial class Algorithm
{
    // Each level doubles the points; past this the line would only eat memory.
    const int MaxLightningDepth = 12;

    /// <summary>A world point in canvas units from the centre of the main canvas; behind the camera gives zero.</summary>
    public static Vector3 WorldToUI(Vector3 world)
    {
        var camera = Camera.main!;
        var v = camera.WorldToViewportPoint(world);
        if (v.z < 0f) return Vector3.zero;
        var scaler = ClientMain.GetCanves()!.GetComponent<Engine.UI.CanvasScaler>()!;
        var reference = scaler.referenceResolution;
        return new Vector3(
            (v.x - 0.5f) * camera.pixelWidth / (Screen.width / reference.x),
            (v.y - 0.5f) * camera.pixelHeight / (Screen.height / reference.y),
            0f);
    }

    public static void UpdateLighting(LightInfo? info)
    {
        if (info == null) return;
        var points = info._linePosList!;
        points.Clear();
        var end = End(info.EndPosition, info.yOffest);
        var start = End(info.StartPosition, info.yOffest);
        CollectLinPos(start, end, info.displacement, info, 0);
        points.Add(end);
        var line = info._lineRender!;
        line.positionCount = points.Count;
        for (var i = 0; i < points.Count; i++) line.SetPosition(i, points[i]);
    }

    static Vector3 End(Transform? t, float yOffset)
    {
        if (t == null) return Vector3.zero;
        var p = t.position;
        return new Vector3(p.x, p.y, 0f) + Vector3.up * yOffset;
    }

    // Midpoint displacement; a detail of 0 or less (or NaN) would otherwise never stop splitting.
    static void CollectLinPos(Vector3 startPos, Vector3 destPos, float displace, LightInfo info, int depth)
    {
        while (displace >= info.detail && depth < MaxLightningDepth)
        {
            var mid = (startPos + destPos) / 2f;
            mid.x += displace * (Engine.Random.value - 0.5f);
            mid.y += displace * (Engine.Random.value - 0.5f);
            mid.z += displace * (Engine.Random.value - 0.5f);
            displace /= 2f;
            depth++;
            CollectLinPos(startPos, mid, displace, info, depth);
            startPos = mid;
        }
        info._linePosList!.Add(startPos);
    }
}

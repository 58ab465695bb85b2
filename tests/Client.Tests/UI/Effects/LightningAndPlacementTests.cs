/*
 * Checks the lightning line that Algorithm builds by repeated splitting, and its conversion of
 * world positions to canvas units. Info supplies a ready LightInfo, UpdateLighting fills its point
 * list and line renderer, and the tests read both. The inner points are random, so they are
 * checked by range and the end points exactly.
 */
using Engine;
using Fish;

namespace Client.Tests.UI;

public sealed class LightningAndPlacementTests : SceneTest
{
    /// <summary>
    /// Both ends lie at y 2 and z 7; with the offset of 1 the line should run at y 3, and its depth
    /// should be flattened to 0.
    /// </summary>
    static LightInfo Info(float detail, float displacement)
    {
        var line = new GameObject("line").AddComponent<LineRenderer>();
        var start = new GameObject("s");
        start.transform.position = new Vector3(-10f, 2f, 7f);
        var end = new GameObject("e");
        end.transform.position = new Vector3(10f, 2f, 7f);
        return new LightInfo
        {
            detail = detail, displacement = displacement, yOffest = 1f,
            StartPosition = start.transform, EndPosition = end.transform,
            _lineRender = line, _linePosList = new List<Vector3>(),
        };
    }

    [Fact]
    public void Default_lightning_has_five_points_from_start_to_end_at_depth_zero()
    {
        var info = Info(5f, 15f);
        Algorithm.UpdateLighting(info);
        var points = info._linePosList!;
        // Five points are four segments, two rounds of halving: 15 becomes 7.5, then 3.75, which
        // is below the detail of 5.
        Assert.Equal(5, points.Count);
        Assert.Equal(new Vector3(-10f, 3f, 0f), points[0]);
        Assert.Equal(new Vector3(10f, 3f, 0f), points[4]);
        Assert.Equal(5, info._lineRender!.positionCount);
        Assert.All(points.Skip(1).Take(3), p => Assert.InRange(p.y, 3f - 7.5f, 3f + 7.5f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Lightning_with_a_detail_that_never_stops_splitting_is_bounded(float detail)
    {
        // Halving 15 does not bring it below 0 or -1, so the splitting needs a limit of its own.
        var info = Info(detail, 15f);
        Algorithm.UpdateLighting(info);
        Assert.InRange(info._linePosList!.Count, 3, 5000);
        Algorithm.UpdateLighting(null);
    }

    [Fact]
    public void World_to_ui_gives_canvas_units_from_the_centre_and_zero_behind_the_camera()
    {
        MainCanvas();
        var cam = Camera.main!;
        cam.orthographic = true;
        // The size is half the view height, so 640 world units fill the view and one world unit
        // equals one canvas unit here.
        cam.orthographicSize = 320f;
        cam.transform.position = new Vector3(0f, 0f, -10f);
        Assert.Equal(Vector3.zero, Algorithm.WorldToUI(new Vector3(0f, 0f, 0f)));
        // The camera looks along positive z from -10, so z -20 is behind it and x 100 is dropped.
        Assert.Equal(Vector3.zero, Algorithm.WorldToUI(new Vector3(100f, 0f, -20f)));
        var p = Algorithm.WorldToUI(new Vector3(100f, 50f, 0f));
        Assert.Equal(100f, p.x, 2);
        Assert.Equal(50f, p.y, 2);
    }
}

/*
 * Tests the geometry of Transform and RectTransform: reparenting, rotation, anchors, world corners
 * and the canvas scaler. Each test builds a small hierarchy in code and compares what the
 * transforms report with values worked out by hand. Positions, angles and scales that went through
 * rotation or scaling are compared by Near, which allows for rounding, while simple sums are
 * compared exactly. No test here runs a frame, so the values must be right as soon as a property
 * is set.
 */
using Engine.UI;

namespace Engine.Tests;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Measures the length of the difference, so the tolerance covers all three axes together.
    /// Angles are not wrapped: 0 and 360 would count as different.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Reparenting_keeps_world_placement_or_local_values_as_asked()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.rotation = Quaternion.Euler(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 2);

        var kept = new GameObject("kept").transform;
        kept.position = new Vector3(10, 5, 0);
        kept.SetParent(parent, worldPositionStays: true);
        Near(new Vector3(10, 5, 0), kept.position);
        Near(new Vector3(2.5f, 0, 0), kept.localPosition); // 5 up in the world = 2.5 along the parent's rotated x
        Near(Vector3.zero, kept.eulerAngles);
        // A world angle of 0 under a parent turned by 90 needs a local angle of -90, reported as
        // 270.
        Near(new Vector3(0, 0, 270), kept.localEulerAngles, 1e-2f);
        // World scale 1 under a parent scaled by 2 is a local scale of 0.5.
        Near(new Vector3(0.5f, 0.5f, 0.5f), kept.localScale);

        var local = new GameObject("local").transform;
        local.localPosition = new Vector3(1, 0, 0);
        local.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), local.localPosition);
        // The local (1, 0, 0) is doubled to (2, 0, 0), turned a quarter left to (0, 2, 0), then
        // moved by the parent's (10, 0, 0).
        Near(new Vector3(10, 2, 0), local.position);

        // With no second argument the world placement is kept, as with worldPositionStays: true.
        kept.SetParent(null);
        Near(new Vector3(10, 5, 0), kept.position);
        Assert.Null(kept.parent);
    }

    [Fact]
    public void Reparenting_under_own_child_is_refused_and_activity_follows_the_new_parent()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        // b is already a child of a, so this would close a loop. The call reports an error and a
        // stays a root.
        a.transform.SetParent(b.transform);
        Assert.Null(a.transform.parent);
        Assert.Contains(Errors, e => e.Contains("parent"));

        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        b.transform.SetParent(hidden.transform);
        // Only the effective state follows the inactive parent; the object's own flag is
        // untouched, so it can come back to life under another parent.
        Assert.False(b.activeInHierarchy);
        Assert.True(b.activeSelf);
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 170, 5)]
    public void Euler_angles_round_trip_through_quaternions(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var back = Quaternion.Euler(q.eulerAngles);
        // Compares the rotations and not the angles, since different triples can mean the same
        // turn: -20 and 340, for instance.
        Assert.True(Quaternion.Angle(q, back) < 0.01f, $"{q.eulerAngles}");
    }

    [Fact]
    public void Rotate_turns_about_the_own_axes_or_the_world_axes()
    {
        var t = new GameObject("t").transform;
        t.Rotate(0, 0, 30);
        t.Rotate(0, 0, 60);
        Near(new Vector3(0, 0, 90), t.eulerAngles, 1e-2f);
        // After a quarter turn about z the object's own x axis points along the world's y.
        Near(new Vector3(0, 1, 0), t.right);

        var u = new GameObject("u").transform;
        u.rotation = Quaternion.Euler(90, 0, 0);
        // After the 90 degree turn about x, the object's own z axis lies along the world's y axis,
        // so turning about it differs from turning about the world's z below.
        u.Rotate(new Vector3(0, 0, 90), Space.Self);
        var w = new GameObject("w").transform;
        w.rotation = Quaternion.Euler(90, 0, 0);
        w.Rotate(new Vector3(0, 0, 90), Space.World);
        Assert.True(Quaternion.Angle(u.rotation, w.rotation) > 1f);
        // A turn about a world axis is applied after the existing rotation, so it multiplies from
        // the left.
        Near(w.rotation * Vector3.forward, Quaternion.Euler(0, 0, 90) * (Quaternion.Euler(90, 0, 0) * Vector3.forward));
    }

    [Fact]
    public void World_corners_come_bottom_left_top_left_top_right_bottom_right()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).GetComponent<RectTransform>()!;
        canvas.sizeDelta = new Vector2(400, 200);
        var child = new GameObject("child", typeof(RectTransform)).GetComponent<RectTransform>()!;
        child.SetParent(canvas, false);
        child.anchorMin = new Vector2(0, 0);
        child.anchorMax = new Vector2(0, 0);
        child.pivot = new Vector2(0, 0);
        child.anchoredPosition = new Vector2(10, 20);
        child.sizeDelta = new Vector2(100, 50);

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // The canvas's own pivot is its centre, so its lower-left is (-200, -100).
        Near(new Vector3(-190, -80, 0), corners[0]);
        // Corner 0 is (-200 + 10, -100 + 20) because anchors and pivot are all at the lower left.
        // Adding the height 50 gives this corner, and adding the width 100 gives the next.
        Near(new Vector3(-190, -30, 0), corners[1]);
        Near(new Vector3(-90, -30, 0), corners[2]);
        Near(new Vector3(-90, -80, 0), corners[3]);

        canvas.localScale = new Vector3(2, 2, 1);
        canvas.rotation = Quaternion.Euler(0, 0, 90);
        child.GetWorldCorners(corners);
        Near(new Vector3(160, -380, 0), corners[0]); // (-190, -80) scaled by 2, turned a quarter left
    }

    [Fact]
    public void Stretched_anchors_follow_the_parent_rectangle()
    {
        var parent = new GameObject("p", typeof(RectTransform)).GetComponent<RectTransform>()!;
        parent.sizeDelta = new Vector2(300, 100);
        var child = new GameObject("c", typeof(RectTransform)).GetComponent<RectTransform>()!;
        child.SetParent(parent, false);
        child.anchorMin = Vector2.zero;
        child.anchorMax = Vector2.one;
        child.sizeDelta = new Vector2(-20, -10);
        child.anchoredPosition = Vector2.zero;
        // With anchors on the parent's edges, sizeDelta is added to the parent's size: 300 - 20 =
        // 280 and 100 - 10 = 90. The rectangle is measured from the centred pivot, hence -140 and
        // -45.
        Assert.Equal(new Rect(-140, -45, 280, 90), child.rect);
        // Offsets run from an anchor to the matching corner: the parent's left edge is at -150 and
        // the child's at -140, which gives 10.
        Assert.Equal(new Vector2(10, 5), child.offsetMin);
        Assert.Equal(new Vector2(-10, -5), child.offsetMax);

        parent.sizeDelta = new Vector2(500, 100);
        Assert.Equal(480, child.rect.width);

        // Moves the lower-left corner alone; size and position must both change for the opposite
        // corner to stay where it is.
        child.offsetMin = new Vector2(0, 0);
        Assert.Equal(new Vector2(0, 0), child.offsetMin);
        Assert.Equal(new Vector2(-10, -5), child.offsetMax);
    }

    [Fact]
    public void Adding_a_graphic_turns_the_transform_into_a_rectangle_transform_in_place()
    {
        var parent = new GameObject("p");
        var go = new GameObject("img");
        var child = new GameObject("child");
        go.transform.SetParent(parent.transform);
        child.transform.SetParent(go.transform);
        go.transform.localPosition = new Vector3(3, 4, 5);

        go.AddComponent<Image>();
        // The transform object itself is replaced, so go.transform is read again here, and the
        // links from the parent and the child must lead to the new one.
        var rt = Assert.IsType<RectTransform>(go.transform);
        Assert.Same(parent.transform, rt.parent);
        Assert.Same(rt, parent.transform.GetChild(0));
        Assert.Same(rt, child.transform.parent);
        Assert.Equal(new Vector3(3, 4, 5), rt.localPosition);
    }

    /// <summary>
    /// The scale is the height divided by 640: 1280 gives 2 and 320 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(1136, 640, 1f)]
    [InlineData(2272, 1280, 2f)]
    [InlineData(1920, 640, 1f)] // matched on height: width does not matter
    [InlineData(800, 320, 0.5f)]
    public void Canvas_scaler_matches_height_and_the_root_canvas_covers_the_screen(int width, int height, float scale)
    {
        Screen.SetSize(width, height);
        var go = new GameObject("Canvas");
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>();
        Assert.Equal(scale, canvas.scaleFactor, 4);
        var rt = canvas.rectTransform;
        // In canvas units the height stays 640 while the width varies: 800 pixels at scale 0.5 are
        // 1600 units.
        Assert.Equal(width / scale, rt.rect.width, 2);
        Assert.Equal(640f, rt.rect.height, 2);

        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // The root canvas's world units are screen pixels, with the origin at the lower-left
        // corner and corner 2 at the upper right.
        Near(new Vector3(0, 0, 0), corners[0], 1e-2f);
        Near(new Vector3(width, height, 0), corners[2], 1e-2f);
    }
}

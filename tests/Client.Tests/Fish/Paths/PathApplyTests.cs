/*
 * Checks how a path's position and heading are written to an Engine transform, for a plain path
 * and for the RMV variant that tilts its model. Both paths are applied as constructed, standing at
 * their start.
 */
using Client.Tests.Fish.Display;
using Engine;
using Fish;
using Path = Fish.Path;

namespace Client.Tests.Fish.Paths;

/// <summary>Applying a path to a scene object; the scene is the engine's, so these run with the frame tests.</summary>
public class PathApplyTests : FrameTest
{
    private static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void ApplyPlacesTheTransformAndTheTiltedModelKeepsItsDepth()
    {
        var plain = new ComplexPath(new Path[] { new LinePath(V(5, 6), V(50, 6), 1f) }, false);
        var rmv = new RMVComplexPath(new Path[] { new LinePath(V(5, 6), V(5, 60), 1f) }, false);
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.localPosition = b.localPosition = new Vector3(0, 0, 7);

        plain.Apply(a);
        rmv.Apply(b);
        // A missing transform is ignored without an exception.
        plain.Apply(null!);

        Assert.Equal(new Vector3(5, 6, 0), a.localPosition);
        // The plain path sets z to 0, while this one keeps the depth of 7 already on the
        // transform.
        Assert.Equal(new Vector3(5, 6, 7), b.localPosition);
        Assert.Equal(new Vector3(0, 0, 90), rmv.EulerAngles);
        // The order matters, as quaternion products do not commute: heading, then tilt, then a
        // roll that depends on the heading. The factor 3.14 has to match the path's own rounding
        // of pi.
        var expected = Quaternion.AngleAxis(90f, Vector3.forward) * Quaternion.AngleAxis(-90f, Vector3.right)
            * Quaternion.AngleAxis(-45f * MathF.Sin(90f * 3.14f / 180f), Vector3.forward);
        Assert.True(expected == b.localRotation, $"{expected} vs {b.localRotation}");
    }
}

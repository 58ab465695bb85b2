/*
 * Turns the heading of a path into a tilted model rotation, while the inherited update does the
 * moving.
 */
using Engine;

namespace Fish;

/// <summary>A complex path for fish models that are drawn tilted: never flipped, and leaning with the heading.</summary>
public class RMVComplexPath : ComplexPath
{
    public RMVComplexPath(Path[] paths, bool lock_dir)
        : base(paths, lock_dir)
    {
    }

    public override Vector3 EulerAngles => new(0f, 0f, Heading(direction));

    public override Quaternion EulerQuaternion
    {
        get
        {
            var h = Heading(direction);
            // Heading 0 gives lean 0 and tilt -45; heading 90 gives lean about -45 and tilt -90.
            // The rightmost rotation, the lean, acts first.
            var lean = -45f * MathF.Sin(h * 3.14f / 180f);
            return Quaternion.AngleAxis(EulerAngles.z, Vector3.forward)
                * Quaternion.AngleAxis(-0.5f * Math.Abs(h) - 45f, Vector3.right)
                * Quaternion.AngleAxis(lean, Vector3.forward);
        }
    }

    public override void Apply(Transform transform)
    {
        if (!transform)
            return;
        // Keeps the transform's own z, which the base method would set to 0.
        transform.localPosition = new Vector3(position.x, position.y, transform.localPosition.z);
        transform.localRotation = EulerQuaternion;
    }
}

using Engine;
using Fish;
using Path = Fish.Path;

/// <summary>A complex path whose fish kinds 1 to 3 turn to their heading without the upside-down flip.</summary>
public class KestrovaFishComplexPath : ComplexPath
{
    public byte _kind;

    public KestrovaFishComplexPath(byte kind, Path[] paths, bool lock_dir)
        : base(paths, lock_dir)
    {
        _kind = kind;
    }

    public override bool update(float gtime) => base.update(gtime);

    public override Quaternion EulerQuaternion =>
        _kind is 1 or 2 or 3 ? Quaternion.AngleAxis(EulerAngles.z, Vector3.forward) : base.EulerQuaternion;
}

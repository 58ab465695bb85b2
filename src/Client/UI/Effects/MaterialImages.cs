using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>Loads a shared built-in material by name, again whenever the kept one is gone.</summary>
static class BuiltInMaterial
{
    public static Material? Get(ref Material? kept, string name)
    {
        if (kept == null) kept = Resources.Load(name, typeof(Material)) as Material;
        return kept;
    }
}

/// <summary>An image drawn in grey.</summary>
public class GrayImage : Image
{
    static Material? uiGrayMat;
    static Material? GetGrayMaterial => BuiltInMaterial.Get(ref uiGrayMat, "uiGrayMat");
    public override Material? defaultMaterial => GetGrayMaterial;
}

/// <summary>An image drawn blurred.</summary>
public class BlurImage : Image
{
    static Material? uiGrayMat;
    static Material? GetGrayMaterial => BuiltInMaterial.Get(ref uiGrayMat, "uiBlurMat");
    public override Material? defaultMaterial => GetGrayMaterial;
}

/// <summary>An image with a moving shine.</summary>
public class ShiningImage : Image
{
    static Material? uiGrayMat;
    static Material? GetGrayMaterial => BuiltInMaterial.Get(ref uiGrayMat, "uiShiningMat");
    public override Material? defaultMaterial => GetGrayMaterial;
}

/// <summary>An image with a material of its own, made from the shared one on first read.</summary>
public abstract class OwnMaterialImage : Image
{
    Material? _own;

    public override Material? material
    {
        get
        {
            if (_own == null && defaultMaterial is { } shared) _own = new Material(shared);
            return _own;
        }
        set
        {
            _own = value;
            SetMaterialDirty();
        }
    }
}

/// <summary>An image that dissolves away as "_DissolvePercent" of its own material rises to 1.</summary>
public class DissoveImage : OwnMaterialImage
{
    static Material? uiGrayMat;
    static Material? GetGrayMaterial => BuiltInMaterial.Get(ref uiGrayMat, "uiDissolveMat");
    public override Material? defaultMaterial => GetGrayMaterial;

    float dissolveValue;
    Tween? _dissolve;

    public void DoDisolve(float time)
    {
        // Two tweens writing the same value would fight frame by frame: the newer one wins.
        _dissolve?.Kill();
        _dissolve = Tween.Value(dissolveValue, 1f, time, v =>
        {
            dissolveValue = v;
            material?.SetFloat("_DissolvePercent", v);
        });
    }

    public void Test() => DoDisolve(2f);

    public void ShowNormal()
    {
        dissolveValue = 0f;
        material?.SetFloat("_DissolvePercent", 0f);
    }
}

/// <summary>An image seen through rising heat.</summary>
public class ThermalDistortionImage : OwnMaterialImage
{
    static Material? uiGrayMat;
    static Material? GetGrayMaterial => BuiltInMaterial.Get(ref uiGrayMat, "uiThermalDistortionmat");
    public override Material? defaultMaterial => GetGrayMaterial;
}

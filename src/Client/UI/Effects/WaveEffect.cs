using Engine;

/// <summary>Passes its camera's picture through a wave material of a given strength.</summary>
public class WaveEffect : CameraPostPass
{
    public Material? EffectMaterial;
    public float _Strength = 0.1f;

    // The pass draws with the inherited material; keep it on the effect's own.
    protected override void Update() => material = EffectMaterial;

    protected override void OnRenderImage()
    {
        material = EffectMaterial;
        EffectMaterial?.SetFloat("_Strength", _Strength);
    }
}

namespace Engine;

/// <summary>
/// Passes a camera's finished picture through a material before it reaches the screen. The desktop
/// backend draws the camera's part of the frame into an image, then that image through
/// <see cref="material"/>'s shader. Scripts that add their own pass derive from it and set the
/// material's properties in <see cref="OnRenderImage"/>-time hooks.
/// </summary>
public class CameraPostPass : Behaviour
{
    [SerializeField("material")] Material? m_Material;

    public Material? material { get => m_Material; set => m_Material = value; }

    /// <summary>Called each frame after the camera drew, before the picture goes through the material.</summary>
    protected internal virtual void OnRenderImage() { }
}

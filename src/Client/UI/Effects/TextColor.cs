/*
 * Finds the lowest and highest vertex of the mesh, then lets MeshColors.Blend recolour the
 * vertices in place.
 */
using Engine;
using Engine.UI;

/// <summary>Colours a graphic from yellow at its lowest vertices to white at its highest.</summary>
public class TextColor : BaseMeshEffect
{
    Color32 topColor = new(255, 255, 255, 255);
    Color32 bottomColor = new(255, 235, 4, 255);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled || vh.currentVertCount == 0) return;
        var verts = vh.GetVertexSpan();
        float min = float.MaxValue, max = float.MinValue;
        foreach (ref readonly var v in verts)
        {
            if (v.position.y < min) min = v.position.y;
            if (v.position.y > max) max = v.position.y;
        }
        // Heights 10 to 30 give scale 0.05, so height 20 blends halfway. Equal heights give NaN,
        // which Blend takes as 0: bottomColor.
        MeshColors.Blend(verts, bottomColor, topColor, min, 1f / (max - min), 0f, horizontal: false);
    }
}

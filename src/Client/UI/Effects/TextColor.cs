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
        var v = new UIVertex();
        float min = float.MaxValue, max = float.MinValue;
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            if (v.position.y < min) min = v.position.y;
            if (v.position.y > max) max = v.position.y;
        }
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            v.color = MeshColors.Lerp(bottomColor, topColor, (v.position.y - min) / (max - min));
            vh.SetUIVertex(v, i);
        }
    }
}

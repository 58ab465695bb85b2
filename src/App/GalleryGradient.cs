/*
 * Recolours a graphic's vertices by height in two passes: the first finds the lowest and highest
 * y, the second blends between the two colours. The blend replaces the vertex colour, alpha
 * included.
 */
using Engine;
using Engine.UI;

namespace App;

/// <summary>A vertical colour blend over a graphic's mesh, top to bottom: the gallery's mesh-effect sample.</summary>
public sealed class GalleryGradient : BaseMeshEffect
{
    [SerializeField("top")] private Color _top = Color.white;
    [SerializeField("bottom")] private Color _bottom = Color.red;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled || vh.currentVertCount == 0)
            return;
        var v = new UIVertex();
        float min = float.MaxValue, max = float.MinValue;
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            min = MathF.Min(min, v.position.y);
            max = MathF.Max(max, v.position.y);
        }
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            // With y from -20 to 20, a vertex at 10 gets 0.75. A mesh without height would divide
            // by zero, so it takes the bottom colour.
            var t = max > min ? (v.position.y - min) / (max - min) : 0f;
            v.color = Color.Lerp(_bottom, _top, t);
            vh.SetUIVertex(v, i);
        }
    }
}

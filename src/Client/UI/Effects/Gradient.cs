using Engine;
using Engine.UI;

/// <summary>Blends a graphic from <see cref="EndColor"/> at the bottom (left) to <see cref="StartColor"/> at the top (right).</summary>
public class Gradient : BaseMeshEffect
{
    public enum Type
    {
        Vertical = 0,
        Horizontal = 1,
    }

    public Type GradientType = Type.Vertical;
    public float Offset;
    public Color StartColor = new(1f, 1f, 1f, 1f);
    public Color EndColor = new(0f, 0f, 0f, 1f);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled || vh.currentVertCount == 0) return;
        var horizontal = GradientType == Type.Horizontal;
        // The spread is taken over the triangles' corners (the vertex stream), read in place.
        var verts = vh.GetVertexSpan();
        var indices = vh.GetIndexSpan();
        if (indices.Length == 0) return;
        var min = Axis(verts[indices[0]].position, horizontal);
        var max = min;
        for (var i = indices.Length - 1; i >= 1; i--)
        {
            var value = Axis(verts[indices[i]].position, horizontal);
            if (value > max) max = value;
            else if (value < min) min = value;
        }
        // A flat mesh has no spread to blend over: it takes the end colour (shifted by the offset).
        var s = max > min ? 1f / (max - min) : 0f;
        var end = MeshColors.To32(EndColor);
        var start = MeshColors.To32(StartColor);
        MeshColors.Blend(verts, end, start, min, s, Offset, horizontal);
    }

    static float Axis(Vector3 p, bool horizontal) => horizontal ? p.x : p.y;
}

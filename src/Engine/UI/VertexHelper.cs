namespace Engine.UI;

/// <summary>One vertex of a UI mesh: position in the graphic's local units, colour and texture coordinate.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Color32 color;
    public Vector4 uv0;

    public static UIVertex simpleVert => new() { position = Vector3.zero, normal = Vector3.back, color = new Color32(255, 255, 255, 255) };
}

/// <summary>
/// A UI mesh under construction: vertices and triangles. Mesh effects read it as a stream of
/// triangle corners (6 per quad) and write a stream back, or edit single vertices in place.
/// </summary>
public sealed class VertexHelper
{
    readonly List<UIVertex> m_Vertices = new(64);
    readonly List<int> m_Indices = new(96);

    public int currentVertCount => m_Vertices.Count;
    public int currentIndexCount => m_Indices.Count;

    public void Clear()
    {
        m_Vertices.Clear();
        m_Indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector4 uv0) =>
        m_Vertices.Add(new UIVertex { position = position, normal = Vector3.back, color = color, uv0 = uv0 });

    public void AddVert(UIVertex v) => m_Vertices.Add(v);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        m_Indices.Add(idx0);
        m_Indices.Add(idx1);
        m_Indices.Add(idx2);
    }

    /// <summary>Adds four vertices (bottom-left, top-left, top-right, bottom-right) and their two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> verts)
    {
        if (verts.Length < 4) throw new ArgumentException("a quad needs four vertices", nameof(verts));
        var start = m_Vertices.Count;
        for (var i = 0; i < 4; i++) m_Vertices.Add(verts[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = m_Vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => m_Vertices[i] = vertex;

    /// <summary>The vertices in place, for effects that rewrite them; valid until vertices are added or cleared.</summary>
    public Span<UIVertex> GetVertexSpan() => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Vertices);

    /// <summary>The triangles' vertex indices, three per triangle; valid until the mesh changes.</summary>
    public ReadOnlySpan<int> GetIndexSpan() => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Indices);

    /// <summary>The mesh as triangle corners, three per triangle (so 6 per quad).</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        for (var i = 0; i < m_Indices.Count; i++) stream.Add(m_Vertices[m_Indices[i]]);
    }

    /// <summary>Replaces the mesh with the triangles of a stream of corners.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var start = m_Vertices.Count;
        for (var i = 0; i < stream.Count; i++)
        {
            m_Vertices.Add(stream[i]);
            m_Indices.Add(start + i);
        }
    }

    /// <summary>The vertices themselves, for the backend.</summary>
    internal List<UIVertex> Vertices => m_Vertices;

    internal List<int> Indices => m_Indices;
}

/// <summary>Something on a UI graphic's object that changes the graphic's mesh after it is built.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>Base of mesh effects: the graphic's mesh is rebuilt when the effect is switched.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    internal override bool NeedsRectTransform => true;

    public Graphic? graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => graphic?.SetVerticesDirty();

    protected override void OnDisable() => graphic?.SetVerticesDirty();
}

/// <summary>A copy of the graphic's mesh drawn behind it, offset and in another colour.</summary>
public class Shadow : BaseMeshEffect
{
    [SerializeField("effectColor")] Color m_EffectColor = new(0f, 0f, 0f, 0.5f);
    [SerializeField("effectDistance")] Vector2 m_EffectDistance = new(1f, -1f);
    [SerializeField("useGraphicAlpha")] bool m_UseGraphicAlpha = true;

    public Color effectColor { get => m_EffectColor; set { m_EffectColor = value; graphic?.SetVerticesDirty(); } }
    public Vector2 effectDistance { get => m_EffectDistance; set { m_EffectDistance = value; graphic?.SetVerticesDirty(); } }
    public bool useGraphicAlpha { get => m_UseGraphicAlpha; set => m_UseGraphicAlpha = value; }

    static readonly List<UIVertex> s_stream = new();
    static readonly List<UIVertex> s_out = new();

    /// <summary>The offsets this effect draws copies at, in the graphic's units.</summary>
    internal virtual int CopyCount => 1;

    internal virtual Vector2 CopyOffset(int i) => m_EffectDistance;

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!isActiveAndEnabled || vh.currentVertCount == 0) return;
        vh.GetUIVertexStream(s_stream);
        s_out.Clear();
        for (var c = 0; c < CopyCount; c++)
        {
            var d = CopyOffset(c);
            for (var i = 0; i < s_stream.Count; i++)
            {
                var v = s_stream[i];
                v.position = new Vector3(v.position.x + d.x, v.position.y + d.y, v.position.z);
                var col = (Color32)m_EffectColor;
                if (m_UseGraphicAlpha) col.a = (byte)(col.a * s_stream[i].color.a / 255);
                v.color = col;
                s_out.Add(v);
            }
        }
        // The copies go first so that the original is drawn over them.
        s_out.AddRange(s_stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(s_out);
    }
}

/// <summary>Four shadow copies, one at each diagonal: an outline.</summary>
public sealed class Outline : Shadow
{
    internal override int CopyCount => 4;

    internal override Vector2 CopyOffset(int i)
    {
        var d = effectDistance;
        return i switch { 0 => d, 1 => new Vector2(d.x, -d.y), 2 => new Vector2(-d.x, d.y), _ => new Vector2(-d.x, -d.y) };
    }
}

using Engine.UI;

namespace Engine;

/// <summary>
/// Something a camera draws in the world: a mesh with a material and a sorting order. Cameras draw
/// their renderers and screen-space-camera canvases together, by sorting order.
/// </summary>
public abstract class Renderer : Behaviour, IMeshSource
{
    [SerializeField("material")] Material? m_Material;
    [SerializeField("sortingOrder")] int m_SortingOrder;
    [SerializeField("sortingLayerName")] string m_SortingLayerName = "Default";
    bool m_OwnMaterial;

    static Material? s_spriteDefault;

    /// <summary>The renderer's own material: reading it copies the shared one first, so changes stay here.</summary>
    public Material? material
    {
        get
        {
            if (!m_OwnMaterial)
            {
                m_Material = new Material(m_Material ?? DefaultMaterial);
                m_OwnMaterial = true;
            }
            return m_Material;
        }
        set { m_Material = value; m_OwnMaterial = value is not null; }
    }

    /// <summary>The material as given (or the kind's shared default); changes reach every renderer that shares it.</summary>
    public Material? sharedMaterial
    {
        get => m_Material ?? DefaultMaterial;
        set { m_Material = value; m_OwnMaterial = false; }
    }

    public Material[] materials
    {
        get => material is { } m ? [m] : [];
        set => material = value is { Length: > 0 } ? value[0] : null;
    }

    public int sortingOrder { get => m_SortingOrder; set => m_SortingOrder = value; }
    public string sortingLayerName { get => m_SortingLayerName; set => m_SortingLayerName = value ?? "Default"; }

    /// <summary>True while some camera can see it; here, while it is enabled on an active object.</summary>
    public bool isVisible => isActiveAndEnabled;

    internal virtual Texture2D? mainTexture => m_Material?.mainTexture;

    /// <summary>The material renderers of this kind share until they are given one.</summary>
    protected virtual Material DefaultMaterial => s_spriteDefault ??= new Material(Shader.Find(Shader.SpritesDefault)!) { name = "Sprites-Default" };

    /// <summary>Fills the mesh in world units.</summary>
    internal abstract void FillMesh(VertexHelper vh);

    void IMeshSource.FillMesh(VertexHelper vh) => FillMesh(vh);

    /// <summary>A quad in world space: the four corners given in the local space of <paramref name="t"/>.</summary>
    internal static void AddWorldQuad(VertexHelper vh, Transform t, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 c)
    {
        var s = vh.currentVertCount;
        vh.AddVert(t.TransformPoint(new Vector3(x0, y0, 0f)), c, new Vector4(u0, v0, 0f, 0f));
        vh.AddVert(t.TransformPoint(new Vector3(x0, y1, 0f)), c, new Vector4(u0, v1, 0f, 0f));
        vh.AddVert(t.TransformPoint(new Vector3(x1, y1, 0f)), c, new Vector4(u1, v1, 0f, 0f));
        vh.AddVert(t.TransformPoint(new Vector3(x1, y0, 0f)), c, new Vector4(u1, v0, 0f, 0f));
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }
}

/// <summary>A sprite in the world, its pivot at the object's position, sized by the sprite's pixels per unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField("sprite")] Sprite? m_Sprite;
    [SerializeField("color")] Color m_Color = Color.white;
    [SerializeField("flipX")] bool m_FlipX;
    [SerializeField("flipY")] bool m_FlipY;

    public Sprite? sprite { get => m_Sprite; set => m_Sprite = value; }
    public Color color { get => m_Color; set => m_Color = value; }
    public bool flipX { get => m_FlipX; set => m_FlipX = value; }
    public bool flipY { get => m_FlipY; set => m_FlipY = value; }

    /// <summary>The sprite's size in world units.</summary>
    public Vector2 size => m_Sprite is null ? Vector2.zero : m_Sprite.bounds;

    internal override Texture2D? mainTexture => m_Sprite?.texture;

    internal override void FillMesh(VertexHelper vh)
    {
        var s = m_Sprite;
        if (s is null) return;
        var ppu = s.pixelsPerUnit;
        var x0 = -s.pivot.x / ppu;
        var y0 = -s.pivot.y / ppu;
        var x1 = x0 + s.rect.width / ppu;
        var y1 = y0 + s.rect.height / ppu;
        float w = s.texture.width, h = s.texture.height;
        float u0 = s.rect.xMin / w, u1 = s.rect.xMax / w, v0 = s.rect.yMin / h, v1 = s.rect.yMax / h;
        if (m_FlipX) (u0, u1) = (u1, u0);
        if (m_FlipY) (v0, v1) = (v1, v0);
        AddWorldQuad(vh, transform, x0, y0, x1, y1, u0, v0, u1, v1, m_Color);
    }
}

/// <summary>A polyline of quads between its points, its width and colour blended from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField("positions")] List<Vector3> m_Positions = new();
    [SerializeField("startWidth")] float m_StartWidth = 1f;
    [SerializeField("endWidth")] float m_EndWidth = 1f;
    [SerializeField("startColor")] Color m_StartColor = Color.white;
    [SerializeField("endColor")] Color m_EndColor = Color.white;
    [SerializeField("useWorldSpace")] bool m_UseWorldSpace = true;

    public int positionCount
    {
        get => m_Positions.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "A line cannot have fewer than 0 points");
            while (m_Positions.Count > value) m_Positions.RemoveAt(m_Positions.Count - 1);
            while (m_Positions.Count < value) m_Positions.Add(Vector3.zero);
        }
    }

    public float startWidth { get => m_StartWidth; set => m_StartWidth = value; }
    public float endWidth { get => m_EndWidth; set => m_EndWidth = value; }
    public float widthMultiplier { get => m_StartWidth; set { m_StartWidth = value; m_EndWidth = value; } }
    public Color startColor { get => m_StartColor; set => m_StartColor = value; }
    public Color endColor { get => m_EndColor; set => m_EndColor = value; }
    public bool useWorldSpace { get => m_UseWorldSpace; set => m_UseWorldSpace = value; }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)m_Positions.Count) throw new ArgumentOutOfRangeException(nameof(index), $"Index {index} is out of bounds: the line has {m_Positions.Count} points");
        m_Positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)m_Positions.Count) throw new ArgumentOutOfRangeException(nameof(index), $"Index {index} is out of bounds: the line has {m_Positions.Count} points");
        return m_Positions[index];
    }

    /// <summary>Sets the point count to the array's length and takes its points.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        m_Positions.Clear();
        m_Positions.AddRange(positions);
    }

    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var n = Math.Min(positions.Length, m_Positions.Count);
        for (var i = 0; i < n; i++) positions[i] = m_Positions[i];
        return n;
    }

    internal override void FillMesh(VertexHelper vh)
    {
        var n = m_Positions.Count;
        for (var i = 0; i + 1 < n; i++)
        {
            var a = Point(i);
            var b = Point(i + 1);
            var d = new Vector2(b.x - a.x, b.y - a.y);
            var len = d.magnitude;
            if (len <= 0f) continue;
            var normal = new Vector2(-d.y / len, d.x / len);
            float ta = (float)i / (n - 1), tb = (float)(i + 1) / (n - 1);
            var wa = Mathf.LerpUnclamped(m_StartWidth, m_EndWidth, ta) * 0.5f;
            var wb = Mathf.LerpUnclamped(m_StartWidth, m_EndWidth, tb) * 0.5f;
            Color32 ca = Color.Lerp(m_StartColor, m_EndColor, ta), cb = Color.Lerp(m_StartColor, m_EndColor, tb);
            var s = vh.currentVertCount;
            vh.AddVert(new Vector3(a.x - normal.x * wa, a.y - normal.y * wa, a.z), ca, new Vector4(ta, 0f, 0f, 0f));
            vh.AddVert(new Vector3(a.x + normal.x * wa, a.y + normal.y * wa, a.z), ca, new Vector4(ta, 1f, 0f, 0f));
            vh.AddVert(new Vector3(b.x + normal.x * wb, b.y + normal.y * wb, b.z), cb, new Vector4(tb, 1f, 0f, 0f));
            vh.AddVert(new Vector3(b.x - normal.x * wb, b.y - normal.y * wb, b.z), cb, new Vector4(tb, 0f, 0f, 0f));
            vh.AddTriangle(s, s + 1, s + 2);
            vh.AddTriangle(s + 2, s + 3, s);
        }
    }

    Vector3 Point(int i) => m_UseWorldSpace ? m_Positions[i] : transform.TransformPoint(m_Positions[i]);
}

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text placed in the world: <see cref="characterSize"/> world units per font-size unit, laid out
/// with the same glyph metrics as UI text. Its mesh has four vertices per UTF-16 unit.
/// </summary>
public sealed class TextMesh : Renderer
{
    [SerializeField("text")] string m_Text = "";
    [SerializeField("font")] string m_FontName = "";
    [SerializeField("fontSize")] int m_FontSize = 13;
    [SerializeField("characterSize")] float m_CharacterSize = 1f;
    [SerializeField("anchor")] TextAnchor m_Anchor = TextAnchor.UpperLeft;
    [SerializeField("alignment")] TextAlignment m_Alignment = TextAlignment.Left;
    [SerializeField("color")] Color m_Color = Color.white;
    [SerializeField("lineSpacing")] float m_LineSpacing = 1f;

    static CharacterInfo[] s_chars = new CharacterInfo[64];

    public string text { get => m_Text; set => m_Text = value ?? ""; }
    public string fontName { get => m_FontName; set => m_FontName = value ?? ""; }
    public int fontSize { get => m_FontSize; set => m_FontSize = Math.Max(0, value); }
    public float characterSize { get => m_CharacterSize; set => m_CharacterSize = value; }
    public TextAnchor anchor { get => m_Anchor; set => m_Anchor = value; }
    public TextAlignment alignment { get => m_Alignment; set => m_Alignment = value; }
    public Color color { get => m_Color; set => m_Color = value; }
    public float lineSpacing { get => m_LineSpacing; set => m_LineSpacing = value; }

    /// <summary>The text block's size in font units: its widest line and its lines' height.</summary>
    internal void MeasureBlock(out float width, out float height)
    {
        Measure(out var lines, out width);
        height = lines * TextMetrics.Source.LineHeight(m_FontName, m_FontSize) * m_LineSpacing;
    }

    /// <summary>The metrics of every character (in a shared buffer), the number of lines and the widest line's advance.</summary>
    Span<CharacterInfo> Measure(out int lines, out float widest)
    {
        var t = m_Text;
        if (s_chars.Length < t.Length) s_chars = new CharacterInfo[Math.Max(t.Length, s_chars.Length * 2)];
        var chars = s_chars.AsSpan(0, t.Length);
        TextMetrics.Measure(m_FontName, t, m_FontSize, FontStyle.Normal, chars);
        lines = 1;
        widest = 0f;
        var w = 0f;
        for (var i = 0; i < t.Length; i++)
        {
            if (t[i] == '\n') { lines++; widest = MathF.Max(widest, w); w = 0f; }
            else w += chars[i].advance;
        }
        widest = MathF.Max(widest, w);
        return chars;
    }

    internal override void FillMesh(VertexHelper vh)
    {
        var t = m_Text;
        if (t.Length == 0 || m_FontSize <= 0) return;
        // The block's size places it by the anchor.
        var chars = Measure(out var lines, out var widest);
        var k = m_CharacterSize / 10f;
        var step = TextMetrics.Source.LineHeight(m_FontName, m_FontSize) * m_LineSpacing;
        var ascent = TextMetrics.Source.Ascent(m_FontName, m_FontSize);
        var h = (int)m_Anchor % 3 * 0.5f;
        var v = (int)m_Anchor / 3 * 0.5f;
        var left = -widest * h;
        var top = lines * step * v;
        var line = 0;
        var lineStart = 0;
        while (lineStart <= t.Length)
        {
            var end = t.IndexOf('\n', lineStart);
            if (end < 0) end = t.Length;
            var lw = 0f;
            for (var i = lineStart; i < end; i++) lw += chars[i].advance;
            var pen = left + (widest - lw) * (int)m_Alignment * 0.5f;
            var baseline = top - ascent - line * step;
            for (var i = lineStart; i <= end && i < t.Length; i++)
            {
                var c = chars[i];
                float x0 = pen + c.minX, x1 = pen + c.maxX, y0 = baseline + c.minY, y1 = baseline + c.maxY;
                if (c.glyphWidth <= 0 || c.glyphHeight <= 0) { x0 = x1 = pen; y0 = y1 = baseline; }
                AddWorldQuad(vh, transform, x0 * k, y0 * k, x1 * k, y1 * k, 0f, 0f, 1f, 1f, m_Color);
                pen += c.advance;
            }
            line++;
            lineStart = end + 1;
        }
    }
}

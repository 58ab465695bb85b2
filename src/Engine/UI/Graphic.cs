namespace Engine.UI;

/// <summary>
/// Something a canvas draws: a mesh in its rectangle, with a colour and a material. Drawing order is
/// hierarchy order. The colour's alpha is kept as set (it may leave 0..1); drawing clamps it.
/// </summary>
public abstract class Graphic : Behaviour, IMeshSource
{
    [SerializeField("color")] Color m_Color = Color.white;
    [SerializeField("raycastTarget")] bool m_RaycastTarget = true;
    [SerializeField("material")] Material? m_Material;

    static Material? s_defaultMaterial;

    /// <summary>Counts the marks for a redraw; the backend rebuilds what it caches when it changes.</summary>
    internal int m_DirtyVersion;

    /// <summary>The tint a selectable's state puts on its graphic, multiplied into the drawn colour.</summary>
    internal Color m_StateTint = Color.white;

    internal override bool NeedsRectTransform => true;

    public virtual Color color
    {
        get => m_Color;
        set { if (m_Color == value) return; m_Color = value; SetVerticesDirty(); }
    }

    /// <summary>Whether pointer input can hit this graphic.</summary>
    public bool raycastTarget { get => m_RaycastTarget; set => m_RaycastTarget = value; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest canvas at or above this object, or null.</summary>
    public Canvas? canvas => m_GameObject.GetComponentInParent<Canvas>();

    /// <summary>The material every UI graphic shares unless it is given one.</summary>
    public static Material defaultGraphicMaterial => s_defaultMaterial ??= new Material(Shader.Find(Shader.UIDefault)!) { name = "Default UI Material" };

    public virtual Material? defaultMaterial => defaultGraphicMaterial;

    public virtual Material? material
    {
        get => m_Material != null ? m_Material : defaultMaterial;
        set { m_Material = value; SetMaterialDirty(); }
    }

    /// <summary>The material the backend draws with.</summary>
    public virtual Material? materialForRendering => material;

    /// <summary>The texture the mesh's coordinates refer to; null draws in plain colour.</summary>
    public virtual Texture2D? mainTexture => null;

    /// <summary>Marks the graphic for a full rebuild: mesh, material and layout.</summary>
    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetVerticesDirty() => m_DirtyVersion++;

    public virtual void SetMaterialDirty() => m_DirtyVersion++;

    public virtual void SetLayoutDirty() { }

    /// <summary>
    /// Builds the mesh into <paramref name="vh"/>: the graphic's own vertices, then each enabled mesh
    /// effect on the object, in component order. Positions are in the rectangle's local units.
    /// </summary>
    public void PopulateMesh(VertexHelper vh) => PopulateMesh(vh, false);

    /// <summary>Builds the mesh; without the shadow copies when <paramref name="skipShadows"/> (the backend draws those itself).</summary>
    internal void PopulateMesh(VertexHelper vh, bool skipShadows)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        OnPopulateMesh(vh);
        var comps = m_GameObject.m_Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier m && comps[i] is Behaviour { enabled: true, m_Destroyed: false } && !(skipShadows && m is Shadow))
            {
                try
                {
                    m.ModifyMesh(vh);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, comps[i]);
                }
            }
    }

    void IMeshSource.FillMesh(VertexHelper vh) => PopulateMesh(vh);

    /// <summary>True when an enabled mesh effect other than a shadow or outline sits on the object.</summary>
    internal bool HasOwnMeshModifiers => AnyMeshModifier(withShadows: false);

    /// <summary>True when an enabled mesh effect sits on the object, so the mesh must be drawn as built.</summary>
    internal bool HasMeshModifiers => AnyMeshModifier(withShadows: true);

    bool AnyMeshModifier(bool withShadows)
    {
        var comps = m_GameObject.m_Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IMeshModifier && (withShadows || comps[i] is not Shadow) && comps[i] is Behaviour { enabled: true, m_Destroyed: false }) return true;
        return false;
    }

    /// <summary>A quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform.rect;
        AddQuad(vh, r.xMin, r.yMin, r.xMax, r.yMax, 0f, 0f, 1f, 1f, m_Color);
    }

    internal static void AddQuad(VertexHelper vh, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color)
    {
        var start = vh.currentVertCount;
        vh.AddVert(new Vector3(x0, y0, 0f), color, new Vector4(u0, v0, 0f, 0f));
        vh.AddVert(new Vector3(x0, y1, 0f), color, new Vector4(u0, v1, 0f, 0f));
        vh.AddVert(new Vector3(x1, y1, 0f), color, new Vector4(u1, v1, 0f, 0f));
        vh.AddVert(new Vector3(x1, y0, 0f), color, new Vector4(u1, v0, 0f, 0f));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    Tweening.Tween? m_Fade;
    Color m_FadeTarget;

    /// <summary>
    /// Fades the state tint (multiplied into the drawn colour) to <paramref name="targetColor"/> over
    /// <paramref name="duration"/> seconds, linearly, on real frame time when
    /// <paramref name="ignoreTimeScale"/>; a duration of 0 or less sets it at once. A new fade
    /// replaces one still running.
    /// </summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        FadeTint(useAlpha ? targetColor : new Color(targetColor.r, targetColor.g, targetColor.b, m_StateTint.a), duration, ignoreTimeScale, !useAlpha);

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        FadeTint(new Color(m_StateTint.r, m_StateTint.g, m_StateTint.b, alpha), duration, ignoreTimeScale, keepAlpha: false, alphaOnly: true);

    /// <summary>Sets the state tint at once, ending a fade that runs.</summary>
    internal void SetStateTint(Color tint) => FadeTint(tint, 0f, true, false);

    void FadeTint(Color target, float duration, bool ignoreTimeScale, bool keepAlpha, bool alphaOnly = false)
    {
        // Asked again for where it is going already: let it get there.
        if (m_Fade is { isActive: true } && m_FadeTarget == target && duration > 0f) return;
        m_FadeTarget = target;
        if (m_Fade is { isActive: true }) m_Fade.Kill();
        m_Fade = null;
        if (!(duration > 0f) || m_Destroyed)
        {
            m_StateTint = target;
            return;
        }
        var from = m_StateTint;
        m_Fade = Tweening.Tween.Value(0f, 1f, duration, t =>
        {
            var now = m_StateTint;
            var c = Color.Lerp(from, target, t);
            // A colour fade leaves the alpha to alpha fades, and an alpha fade leaves the colour.
            if (keepAlpha) c.a = now.a;
            if (alphaOnly) c = new Color(now.r, now.g, now.b, c.a);
            m_StateTint = c;
        }).SetEase(Tweening.Ease.Linear).SetUpdate(ignoreTimeScale);
    }

    /// <summary>The colour drawn: the colour times the state tint.</summary>
    internal Color DrawnColor => m_Color * m_StateTint;

    /// <summary>Whether a screen point (pixels, y up) lies on this graphic.</summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        var local = rectTransform.InverseTransformPoint(new Vector3(sp.x, sp.y, 0f));
        var r = rectTransform.rect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    protected override void OnEnable() => SetAllDirty();

    internal static void ResetShared() => s_defaultMaterial = null;
}

public enum ImageType { Simple, Sliced, Tiled, Filled }

/// <summary>
/// A sprite (or a plain rectangle without one) in the graphic's rectangle. Filled images show
/// <see cref="fillAmount"/> of the picture, cut along <see cref="fillMethod"/> from <see cref="fillOrigin"/>.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

    public enum OriginHorizontal { Left, Right }

    public enum OriginVertical { Bottom, Top }

    public enum Origin360 { Bottom, Right, Top, Left }

    [SerializeField("sprite")] Sprite? m_Sprite;
    [SerializeField("type")] ImageType m_Type = ImageType.Simple;
    [SerializeField("preserveAspect")] bool m_PreserveAspect;
    [SerializeField("fillCenter")] bool m_FillCenter = true;
    [SerializeField("fillMethod")] FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializeField("fillAmount")] float m_FillAmount = 1f;
    [SerializeField("fillClockwise")] bool m_FillClockwise = true;
    [SerializeField("fillOrigin")] int m_FillOrigin;
    Sprite? m_OverrideSprite;

    /// <summary>The picture; without one the image is a plain rectangle of its colour.</summary>
    public Sprite? sprite
    {
        get => m_Sprite;
        set { if (ReferenceEquals(m_Sprite, value)) return; m_Sprite = value; SetAllDirty(); }
    }

    /// <summary>Shown instead of <see cref="sprite"/> while set.</summary>
    public Sprite? overrideSprite { get => m_OverrideSprite ?? m_Sprite; set { m_OverrideSprite = value; SetAllDirty(); } }

    public ImageType type { get => m_Type; set { m_Type = value; SetVerticesDirty(); } }
    public bool preserveAspect { get => m_PreserveAspect; set { m_PreserveAspect = value; SetVerticesDirty(); } }
    public bool fillCenter { get => m_FillCenter; set { m_FillCenter = value; SetVerticesDirty(); } }
    public FillMethod fillMethod { get => m_FillMethod; set { m_FillMethod = value; SetVerticesDirty(); } }
    public float fillAmount { get => m_FillAmount; set { m_FillAmount = Mathf.Clamp01(value); SetVerticesDirty(); } }
    public bool fillClockwise { get => m_FillClockwise; set { m_FillClockwise = value; SetVerticesDirty(); } }
    public int fillOrigin { get => m_FillOrigin; set { m_FillOrigin = value; SetVerticesDirty(); } }

    public override Texture2D? mainTexture
    {
        get
        {
            var s = overrideSprite;
            if (s != null) return s.texture;
            var m = material;
            return m?.mainTexture;
        }
    }

    public float minWidth => 0f;
    public float minHeight => 0f;
    public float preferredWidth => overrideSprite is { } s ? s.rect.width : 0f;
    public float preferredHeight => overrideSprite is { } s ? s.rect.height : 0f;

    public bool hasBorder => overrideSprite is { } s && (s.border.x > 0f || s.border.y > 0f || s.border.z > 0f || s.border.w > 0f);

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = overrideSprite;
        if (s is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = s.rect.size;
        SetAllDirty();
    }

    /// <summary>The sprite's region in texture coordinates (0..1, v up).</summary>
    internal Rect UvRect()
    {
        var s = overrideSprite;
        if (s is null || s.texture is null) return new Rect(0f, 0f, 1f, 1f);
        float w = s.texture.width, h = s.texture.height;
        return Rect.MinMaxRect(s.rect.xMin / w, s.rect.yMin / h, s.rect.xMax / w, s.rect.yMax / h);
    }

    /// <summary>The drawn area in local units: the rectangle, narrowed to the sprite's aspect when asked.</summary>
    internal Rect DrawingRect()
    {
        var r = rectTransform.rect;
        var s = overrideSprite;
        if (!m_PreserveAspect || s is null || s.rect.height <= 0f || r.height <= 0f) return r;
        var spriteRatio = s.rect.width / s.rect.height;
        var rectRatio = r.width / r.height;
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * rectTransform.pivot.y, r.width, h);
        }
        var w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * rectTransform.pivot.x, r.y, w, r.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = DrawingRect();
        var uv = UvRect();
        var col = (Color32)color;
        switch (m_Type)
        {
            case ImageType.Filled:
                AddFilled(vh, r, uv, col);
                break;
            case ImageType.Sliced when hasBorder:
                AddSliced(vh, r, uv, col);
                break;
            default:
                AddQuad(vh, r.xMin, r.yMin, r.xMax, r.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, col);
                break;
        }
    }

    void AddFilled(VertexHelper vh, Rect r, Rect uv, Color32 col)
    {
        var f = m_FillAmount;
        if (f <= 0f) return;
        switch (m_FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float x0 = r.xMin, x1 = r.xMax, u0 = uv.xMin, u1 = uv.xMax;
                if (m_FillOrigin == (int)OriginHorizontal.Right) { x0 = x1 - r.width * f; u0 = u1 - uv.width * f; }
                else { x1 = x0 + r.width * f; u1 = u0 + uv.width * f; }
                AddQuad(vh, x0, r.yMin, x1, r.yMax, u0, uv.yMin, u1, uv.yMax, col);
                break;
            }
            case FillMethod.Vertical:
            {
                float y0 = r.yMin, y1 = r.yMax, v0 = uv.yMin, v1 = uv.yMax;
                if (m_FillOrigin == (int)OriginVertical.Top) { y0 = y1 - r.height * f; v0 = v1 - uv.height * f; }
                else { y1 = y0 + r.height * f; v1 = v0 + uv.height * f; }
                AddQuad(vh, r.xMin, y0, r.xMax, y1, uv.xMin, v0, uv.xMax, v1, col);
                break;
            }
            default:
                AddRadial(vh, r, uv, col, f);
                break;
        }
    }

    /// <summary>A fan of triangles around the centre (360), a corner (90) or an edge's middle (180).</summary>
    void AddRadial(VertexHelper vh, Rect r, Rect uv, Color32 col, float f)
    {
        float cx, cy, start, sweep;
        switch (m_FillMethod)
        {
            case FillMethod.Radial90:
                // Origin: 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right.
                cx = m_FillOrigin is 2 or 3 ? 1f : 0f;
                cy = m_FillOrigin is 1 or 2 ? 1f : 0f;
                start = m_FillOrigin switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
                sweep = 90f;
                break;
            case FillMethod.Radial180:
                // Origin: 0 bottom, 1 left, 2 top, 3 right.
                cx = m_FillOrigin switch { 1 => 0f, 3 => 1f, _ => 0.5f };
                cy = m_FillOrigin switch { 0 => 0f, 2 => 1f, _ => 0.5f };
                start = m_FillOrigin switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                sweep = 180f;
                break;
            default:
                cx = cy = 0.5f;
                start = m_FillOrigin switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                sweep = 360f;
                break;
        }
        // Clockwise sweeps down from the start angle; counter-clockwise up from the other end.
        var dir = m_FillClockwise ? -1f : 1f;
        if (!m_FillClockwise && sweep < 360f) start -= sweep;
        float ex = 0.5f, ey = 0.5f;
        if (m_FillMethod == FillMethod.Radial90) ex = ey = 1f;
        else if (m_FillMethod == FillMethod.Radial180)
        {
            if (cy != 0.5f) ey = 1f;
            else ex = 1f;
        }
        // The fan's outer points: where the sweep starts and ends, and every corner in between, so
        // that each triangle's outer edge lies along one side of the rectangle.
        var end = start + dir * sweep * f;
        Span<float> angles = stackalloc float[8];
        var n = 0;
        angles[n++] = start;
        var lo = MathF.Min(start, end);
        var hi = MathF.Max(start, end);
        var firstCorner = MathF.Ceiling((lo - 45f) / 90f) * 90f + 45f;
        var cornersStart = n;
        for (var a = firstCorner; a < hi; a += 90f)
            if (a > lo) angles[n++] = a;
        if (dir < 0f) angles[cornersStart..n].Reverse();
        angles[n++] = end;
        var centre = vh.currentVertCount;
        vh.AddVert(new Vector3(r.x + r.width * cx, r.y + r.height * cy, 0f), col, new Vector4(uv.x + uv.width * cx, uv.y + uv.height * cy, 0f, 0f));
        for (var i = 0; i < n; i++)
        {
            var a = angles[i] * Mathf.Deg2Rad;
            // Project the direction onto the border of the square around the centre.
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            var k = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            var nx = Mathf.Clamp01(cx + dx * k * ex);
            var ny = Mathf.Clamp01(cy + dy * k * ey);
            vh.AddVert(new Vector3(r.x + r.width * nx, r.y + r.height * ny, 0f), col, new Vector4(uv.x + uv.width * nx, uv.y + uv.height * ny, 0f, 0f));
            if (i > 0) vh.AddTriangle(centre, centre + i, centre + i + 1);
        }
    }

    void AddSliced(VertexHelper vh, Rect r, Rect uv, Color32 col)
    {
        var s = overrideSprite!;
        var b = s.border; // left, bottom, right, top in pixels
        float tw = s.texture.width, th = s.texture.height;
        Span<float> xs = [r.xMin, r.xMin + b.x, r.xMax - b.z, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.y, r.yMax - b.w, r.yMax];
        Span<float> us = [uv.xMin, uv.xMin + b.x / tw, uv.xMax - b.z / tw, uv.xMax];
        Span<float> vs = [uv.yMin, uv.yMin + b.y / th, uv.yMax - b.w / th, uv.yMax];
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                if (i == 1 && j == 1 && !m_FillCenter) continue;
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                AddQuad(vh, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], col);
            }
    }
}

/// <summary>A texture (not a sprite) drawn over the rectangle, showing <see cref="uvRect"/> of it.</summary>
public sealed class RawImage : Graphic
{
    [SerializeField("texture")] Texture2D? m_Texture;
    [SerializeField("uvRect")] Rect m_UVRect = new(0f, 0f, 1f, 1f);

    public Texture2D? texture { get => m_Texture; set { m_Texture = value; SetAllDirty(); } }
    public Rect uvRect { get => m_UVRect; set { m_UVRect = value; SetVerticesDirty(); } }

    public override Texture2D? mainTexture => m_Texture;

    public void SetNativeSize()
    {
        if (m_Texture is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(m_Texture.width * m_UVRect.width, m_Texture.height * m_UVRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform.rect;
        AddQuad(vh, r.xMin, r.yMin, r.xMax, r.yMax, m_UVRect.xMin, m_UVRect.yMin, m_UVRect.xMax, m_UVRect.yMax, color);
    }
}

namespace Engine.UI;

public enum UiDrawKind
{
    /// <summary>Clear <see cref="UiDrawItem.ScreenRect"/> to <see cref="UiDrawItem.Color"/> (a camera's background).</summary>
    Clear,

    /// <summary>A textured quad: <see cref="UiDrawItem.Texture"/> (none: plain colour) over the corners, tinted by the colour.</summary>
    Image,

    /// <summary>Draw <see cref="UiDrawItem.Text"/>'s text inside the rectangle with its font settings.</summary>
    Text,

    /// <summary>Triangles that <see cref="UiDrawItem.Mesh"/> builds, mapped to the screen by the item's origin and axes.</summary>
    Mesh,
}

/// <summary>Builds the triangles of a mesh item: a UI graphic or a world renderer.</summary>
internal interface IMeshSource
{
    void FillMesh(VertexHelper vh);
}

/// <summary>
/// One thing to draw. Corners are screen pixels with y down from the top-left (the window's
/// convention) in the order bottom-left, top-left, top-right, bottom-right of the graphic;
/// <see cref="ScreenRect"/> is their bounding box. <see cref="Scale"/> is screen pixels per canvas
/// unit, for font sizes. A mesh point p maps to <c>Origin + AxisX * p.x + AxisY * p.y</c>.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public Graphic? Graphic;
    public Component? Source;
    public Camera? Camera;
    public Color Color;
    public Rect ScreenRect;
    public Vector2 Corner0;
    public Vector2 Corner1;
    public Vector2 Corner2;
    public Vector2 Corner3;
    public float Scale;

    /// <summary>Texture of an image quad or a mesh; null draws plain colour.</summary>
    public Texture2D? Texture;

    /// <summary>The region of <see cref="Texture"/> an image quad shows (0..1, v up).</summary>
    public Rect Uv;

    public Material? Material;

    /// <summary>When set, only <see cref="Clip"/> (screen pixels, y down) is drawn.</summary>
    public bool HasClip;
    public Rect Clip;

    /// <summary>Multiplies the alpha of a mesh's vertex colours (canvas groups).</summary>
    public float Alpha;

    public Vector2 Origin;
    public Vector2 AxisX;
    public Vector2 AxisY;

    /// <summary>Raycasts see it but nothing is drawn (a mask that hides its own graphic).</summary>
    public bool Invisible;

    /// <summary>
    /// The mask whose graphic's shape cuts this item: its position in the list plus one, 0 when no
    /// <see cref="Mask"/> lies above (the clip rectangle still applies). Masks nest: the mask
    /// graphic's own item names the mask above it.
    /// </summary>
    public int MaskItem;

    /// <summary>The graphic of a <see cref="Mask"/>: its shape (alpha) cuts what lies below it.</summary>
    public bool IsMaskGraphic;

    /// <summary>A shadow or outline copy of a label, drawn before the label itself.</summary>
    public bool IsEffectCopy;

    /// <summary>Whether pointer input can hit the item (raycast target, not blocked by a canvas group).</summary>
    public bool Hittable;

    public readonly Image? Image => Graphic as Image;
    public readonly Text? Text => Graphic as Text;
    internal readonly IMeshSource? Mesh => Source as IMeshSource ?? Graphic as IMeshSource;
}

/// <summary>What a raycast reads of a drawn item; a raycast list keeps only these, one per item.</summary>
internal struct UiRaycastItem
{
    public Graphic? Graphic;
    public Camera? Camera;
    public Rect Clip;
    public bool HasClip;
    public bool Hittable;
}

/// <summary>
/// Walks the scene and lists what a frame draws, in order: for each camera by depth, its clear and
/// then its world renderers and screen-space-camera canvases by sorting order; then overlay canvases
/// by sorting order. A nested canvas with override sorting is drawn in its own place in that order.
/// Inside a canvas, enabled graphics on active objects in hierarchy order (parents before
/// children), faded by canvas groups and clipped by masks. The desktop backend calls
/// <see cref="Build"/> in its draw hook and draws the items in order; the event system raycasts the
/// same list backwards, built for raycasts only. Steady-state building allocates nothing.
/// </summary>
public sealed class UiDrawList
{
    struct Entry
    {
        public Canvas? Canvas;
        public Renderer? Renderer;
        public int Order;
    }

    readonly List<UiDrawItem> _items = new(256);
    readonly List<UiRaycastItem> _raycastItems = new();
    readonly bool _forRaycasts;
    readonly List<Camera> _cameras = new();
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _nested = new();
    readonly List<Entry> _batch = new();

    internal static readonly Vector3[] Corners = new Vector3[4];

    public UiDrawList() { }

    /// <summary>
    /// A list for raycasts only (the event system's): it fills <see cref="RaycastItems"/> instead
    /// of <see cref="Items"/>, one entry in each item's place with only what a raycast reads
    /// (graphic, camera, clip, hittable), so a hit's depth is still its place in the drawn list.
    /// </summary>
    internal UiDrawList(bool forRaycasts) => _forRaycasts = forRaycasts;

    public List<UiDrawItem> Items => _items;

    internal List<UiRaycastItem> RaycastItems => _raycastItems;

    public void Build()
    {
        _items.Clear();
        _raycastItems.Clear();
        CollectCanvases();
        Camera.GetAllCameras(_cameras);
        for (var i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (cam.clearFlags == CameraClearFlags.SolidColor || cam.clearFlags == CameraClearFlags.Skybox)
            {
                var r = ToScreen(cam.pixelRect);
                if (_forRaycasts) _raycastItems.Add(default);
                else _items.Add(new UiDrawItem { Kind = UiDrawKind.Clear, Camera = cam, Color = cam.backgroundColor, ScreenRect = r, Scale = 1f, Alpha = 1f });
            }
            _batch.Clear();
            var list = World.Behaviours;
            for (var k = 0; k < list.Count; k++)
                if (list[k] is Renderer rd && rd.isActiveAndEnabled && (cam.cullingMask & (1 << rd.m_GameObject.layer)) != 0)
                    _batch.Add(new Entry { Renderer = rd, Order = rd.sortingOrder });
            for (var k = 0; k < _canvases.Count; k++)
            {
                var c = _canvases[k];
                if (c.renderMode == RenderMode.ScreenSpaceCamera && c.worldCamera == cam && cam.isActiveAndEnabled) AddCanvas(c);
            }
            DrawBatch(cam);
        }
        _batch.Clear();
        for (var k = 0; k < _canvases.Count; k++)
        {
            var c = _canvases[k];
            if (c.renderMode == RenderMode.ScreenSpaceOverlay || (c.renderMode == RenderMode.ScreenSpaceCamera && (c.worldCamera is null || !c.worldCamera.isActiveAndEnabled)))
                AddCanvas(c);
        }
        DrawBatch(null);
    }

    void CollectCanvases()
    {
        _canvases.Clear();
        _nested.Clear();
        var list = World.Behaviours;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not Canvas c || !c.isActiveAndEnabled || c.renderMode == RenderMode.WorldSpace && c.isRootCanvas) continue;
            if (c.isRootCanvas) _canvases.Add(c);
            else if (c.overrideSorting) _nested.Add(c);
        }
    }

    /// <summary>Adds a root canvas and the override-sorting canvases below it.</summary>
    void AddCanvas(Canvas root)
    {
        _batch.Add(new Entry { Canvas = root, Order = root.sortingOrder });
        for (var i = 0; i < _nested.Count; i++)
            if (_nested[i].rootCanvas == root) _batch.Add(new Entry { Canvas = _nested[i], Order = _nested[i].sortingOrder });
    }

    void DrawBatch(Camera? camera)
    {
        // Insertion sort: stable, so equal orders keep hierarchy and creation order.
        for (var i = 1; i < _batch.Count; i++)
        {
            var e = _batch[i];
            var j = i - 1;
            while (j >= 0 && _batch[j].Order > e.Order) { _batch[j + 1] = _batch[j]; j--; }
            _batch[j + 1] = e;
        }
        for (var i = 0; i < _batch.Count; i++)
        {
            var e = _batch[i];
            if (e.Renderer is not null)
            {
                if (camera is not null) AddRenderer(e.Renderer, camera);
                continue;
            }
            var canvas = e.Canvas!;
            var root = canvas.rootCanvas;
            var scale = root.scaleFactor;
            var go = canvas.m_GameObject;
            CanvasGroup.Combine(go, out var alpha, out _, out var blocks);
            var hasClip = FindClip(go.m_Transform.m_Parent, out var clip);
            Walk(go, camera, scale, alpha, blocks, hasClip, clip, true, 0);
        }
    }

    void AddRenderer(Renderer r, Camera cam)
    {
        if (_forRaycasts)
        {
            // Not hittable: the event system only raycasts graphics.
            if (r is not TextMesh text || ShowsText(text)) _raycastItems.Add(default);
            return;
        }
        var o = cam.WorldToScreenPoint(Vector3.zero);
        var ax = cam.WorldToScreenPoint(Vector3.right) - o;
        var ay = cam.WorldToScreenPoint(Vector3.up) - o;
        if (r is TextMesh tm)
        {
            AddTextMesh(tm, cam, new Vector2(o.x, Screen.height - o.y), new Vector2(ax.x, -ax.y), new Vector2(ay.x, -ay.y));
            return;
        }
        _items.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Mesh, Source = r, Camera = cam, Color = Color.white, Alpha = 1f, Scale = 1f,
            Texture = r.mainTexture, Material = r.sharedMaterial,
            Origin = new Vector2(o.x, Screen.height - o.y), AxisX = new Vector2(ax.x, -ax.y), AxisY = new Vector2(ay.x, -ay.y),
            ScreenRect = ToScreen(cam.pixelRect), HasClip = true, Clip = ToScreen(cam.pixelRect),
        });
    }

    static bool ShowsText(TextMesh tm) => tm.text.Length > 0 && tm.fontSize > 0;

    /// <summary>A 3D text as a text item: its block around the anchor point, in screen pixels.</summary>
    void AddTextMesh(TextMesh tm, Camera cam, Vector2 origin, Vector2 axisX, Vector2 axisY)
    {
        if (!ShowsText(tm)) return;
        tm.MeasureBlock(out var width, out var height);
        var k = tm.characterSize / 10f;
        var h = (int)tm.anchor % 3 * 0.5f;
        var v = (int)tm.anchor / 3 * 0.5f;
        // Room to spare on the side away from the anchor: the backend's shaping may be a little wider.
        width += tm.fontSize;
        var x0 = -width * h;
        var y1 = height * v;
        var t = tm.transform;
        Vector2 At(float x, float y)
        {
            var w = t.TransformPoint(new Vector3(x * k, y * k, 0f));
            return origin + axisX * w.x + axisY * w.y;
        }
        var item = new UiDrawItem
        {
            Kind = UiDrawKind.Text, Source = tm, Camera = cam, Color = tm.color, Alpha = 1f,
            Corner0 = At(x0, y1 - height), Corner1 = At(x0, y1), Corner2 = At(x0 + width, y1), Corner3 = At(x0 + width, y1 - height),
            HasClip = true, Clip = ToScreen(cam.pixelRect),
        };
        // Pixels per font unit: the world scale of one unit along the text's up axis.
        item.Scale = Vector2.Distance(item.Corner1, item.Corner0) / MathF.Max(height, 1e-6f);
        item.Origin = item.Corner0;
        item.ScreenRect = Rect.MinMaxRect(
            MathF.Min(MathF.Min(item.Corner0.x, item.Corner1.x), MathF.Min(item.Corner2.x, item.Corner3.x)),
            MathF.Min(MathF.Min(item.Corner0.y, item.Corner1.y), MathF.Min(item.Corner2.y, item.Corner3.y)),
            MathF.Max(MathF.Max(item.Corner0.x, item.Corner1.x), MathF.Max(item.Corner2.x, item.Corner3.x)),
            MathF.Max(MathF.Max(item.Corner0.y, item.Corner1.y), MathF.Max(item.Corner2.y, item.Corner3.y)));
        _items.Add(item);
    }

    /// <summary>The clip of the masks at and above <paramref name="t"/>, in screen pixels y down.</summary>
    bool FindClip(Transform? t, out Rect clip)
    {
        clip = default;
        var has = false;
        for (; t is not null; t = t.m_Parent)
        {
            var m = t.m_GameObject.GetComponent<RectMask2D>();
            if (m is null || !m.enabled) continue;
            var r = ToScreen(m.canvasRect);
            clip = has ? Intersect(clip, r) : r;
            has = true;
        }
        return has;
    }

    void Walk(GameObject go, Camera? camera, float scale, float alpha, bool blocks, bool hasClip, Rect clip, bool isCanvasRoot, int maskItem)
    {
        if (!go.m_ActiveInHierarchy) return;
        var comps = go.m_Components;
        if (!isCanvasRoot)
        {
            // A nested canvas that sorts itself is drawn in its own turn.
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { overrideSorting: true } nc && nc.isActiveAndEnabled) return;
        }
        RectMask2D? mask = null;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.enabled && !g.m_Destroyed)
            {
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
            }
            else if (comps[i] is RectMask2D m && m.enabled && !m.m_Destroyed) mask = m;
        }
        var childMask = maskItem;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.enabled || g.m_Destroyed) continue;
            var invisible = mask is Mask { showMaskGraphic: false };
            if (_forRaycasts) AddRaycastGraphic(g, camera, blocks, hasClip, clip);
            else AddGraphic(g, camera, scale, alpha, blocks, hasClip, clip, invisible, maskItem);
            // A mask's own graphic gives the shape its subtree is cut to.
            if (mask is Mask && childMask == maskItem && !_forRaycasts)
            {
                childMask = _items.Count;
                var own = _items[^1];
                own.IsMaskGraphic = true;
                _items[^1] = own;
            }
        }
        if (mask is not null)
        {
            var r = ToScreen(mask.canvasRect);
            clip = hasClip ? Intersect(clip, r) : r;
            hasClip = true;
        }
        var children = go.m_Transform.m_Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i].m_GameObject, camera, scale, alpha, blocks, hasClip, clip, false, childMask);
    }

    // Kept out of AddGraphic: its draw item is a large local that every call clears, used or not.
    void AddRaycastGraphic(Graphic g, Camera? camera, bool blocks, bool hasClip, Rect clip)
    {
        if (g is Text label) AddTextEffectPlaces(label);
        _raycastItems.Add(new UiRaycastItem { Graphic = g, Camera = camera, HasClip = hasClip, Clip = clip, Hittable = blocks && g.raycastTarget });
    }

    void AddGraphic(Graphic g, Camera? camera, float scale, float alpha, bool blocks, bool hasClip, Rect clip, bool invisible, int maskItem)
    {
        var rt = g.rectTransform;
        var color = g.DrawnColor;
        color.a *= alpha;
        var item = new UiDrawItem
        {
            Kind = UiDrawKind.Image, Graphic = g, Camera = camera, Color = color, Scale = scale, Alpha = alpha,
            Material = g.materialForRendering, Texture = g.mainTexture, Uv = new Rect(0f, 0f, 1f, 1f),
            HasClip = hasClip, Clip = clip, Invisible = invisible, Hittable = blocks && g.raycastTarget, MaskItem = maskItem,
        };
        // Local to world is affine: three points give the origin and the axes, and the corners follow.
        rt.TransformAxes(out var o, out var right, out var up);
        var ox = right - o;
        var oy = up - o;
        item.Origin = Flip(o);
        item.AxisX = new Vector2(ox.x, -ox.y);
        item.AxisY = new Vector2(oy.x, -oy.y);
        var r = rt.rect;
        item.Corner0 = item.Origin + item.AxisX * r.xMin + item.AxisY * r.yMin;
        item.Corner1 = item.Origin + item.AxisX * r.xMin + item.AxisY * r.yMax;
        item.Corner2 = item.Origin + item.AxisX * r.xMax + item.AxisY * r.yMax;
        item.Corner3 = item.Origin + item.AxisX * r.xMax + item.AxisY * r.yMin;
        var minX = MathF.Min(MathF.Min(item.Corner0.x, item.Corner1.x), MathF.Min(item.Corner2.x, item.Corner3.x));
        var maxX = MathF.Max(MathF.Max(item.Corner0.x, item.Corner1.x), MathF.Max(item.Corner2.x, item.Corner3.x));
        var minY = MathF.Min(MathF.Min(item.Corner0.y, item.Corner1.y), MathF.Min(item.Corner2.y, item.Corner3.y));
        var maxY = MathF.Max(MathF.Max(item.Corner0.y, item.Corner1.y), MathF.Max(item.Corner2.y, item.Corner3.y));
        item.ScreenRect = Rect.MinMaxRect(minX, minY, maxX, maxY);
        switch (g)
        {
            case Text label:
                item.Kind = UiDrawKind.Text;
                item.Texture = null;
                AddTextEffects(label, ref item);
                break;
            case Image image:
                if (image.type != ImageType.Simple || image.preserveAspect || image.HasMeshModifiers) item.Kind = UiDrawKind.Mesh;
                else item.Uv = image.UvRect();
                break;
            case RawImage raw:
                if (raw.HasMeshModifiers) item.Kind = UiDrawKind.Mesh;
                else item.Uv = raw.uvRect;
                break;
            default:
                item.Kind = UiDrawKind.Mesh;
                break;
        }
        _items.Add(item);
    }

    /// <summary>Shadows and outlines of a label: copies of it, offset and in the effect colour, drawn first.</summary>
    void AddTextEffects(Text label, ref UiDrawItem item)
    {
        var comps = label.m_GameObject.m_Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow s || !s.enabled || s.m_Destroyed) continue;
            for (var k = 0; k < s.CopyCount; k++)
            {
                var d = s.CopyOffset(k);
                var shift = item.AxisX * d.x + item.AxisY * d.y;
                var copy = item;
                copy.Color = s.effectColor;
                if (s.useGraphicAlpha) copy.Color.a *= Mathf.Clamp01(item.Color.a);
                copy.Corner0 += shift;
                copy.Corner1 += shift;
                copy.Corner2 += shift;
                copy.Corner3 += shift;
                copy.Origin += shift;
                copy.ScreenRect.position += shift;
                copy.Hittable = false;
                copy.IsEffectCopy = true;
                _items.Add(copy);
            }
        }
    }

    /// <summary>The places of a label's effect copies (drawn before it) in a raycast list; raycasts never hit them.</summary>
    void AddTextEffectPlaces(Text label)
    {
        var comps = label.m_GameObject.m_Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow s || !s.enabled || s.m_Destroyed) continue;
            for (var k = 0; k < s.CopyCount; k++) _raycastItems.Add(default);
        }
    }

    static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.xMin, b.xMin);
        var y0 = MathF.Max(a.yMin, b.yMin);
        var x1 = MathF.Max(x0, MathF.Min(a.xMax, b.xMax));
        var y1 = MathF.Max(y0, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    static Vector2 Flip(Vector3 p) => new(p.x, Screen.height - p.y);

    static Rect ToScreen(Rect bottomUp) => new(bottomUp.x, Screen.height - bottomUp.yMax, bottomUp.width, bottomUp.height);
}

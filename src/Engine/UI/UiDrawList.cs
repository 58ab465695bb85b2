namespace Engine.UI;

public enum UiDrawKind
{
    /// <summary>Clear <see cref="UiDrawItem.ScreenRect"/> to <see cref="UiDrawItem.Color"/> (a camera's background).</summary>
    Clear,

    /// <summary>Draw <see cref="UiDrawItem.Image"/>: its sprite (or a plain rectangle) tinted by the colour.</summary>
    Image,

    /// <summary>Draw <see cref="UiDrawItem.Text"/>'s text inside the rectangle with its font settings.</summary>
    Text,
}

/// <summary>
/// One thing to draw. Corners are screen pixels with y down from the top-left (the window's
/// convention) in the order bottom-left, top-left, top-right, bottom-right of the graphic;
/// <see cref="ScreenRect"/> is their bounding box. <see cref="Scale"/> is screen pixels per canvas
/// unit, for font sizes.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public Graphic? Graphic;
    public Camera? Camera;
    public Color Color;
    public Rect ScreenRect;
    public Vector2 Corner0;
    public Vector2 Corner1;
    public Vector2 Corner2;
    public Vector2 Corner3;
    public float Scale;

    public readonly Image? Image => Graphic as Image;
    public readonly Text? Text => Graphic as Text;
}

/// <summary>
/// Walks the scene and lists what a frame draws, in order: for each camera by depth, its clear and
/// then its screen-space-camera canvases by sorting order; then overlay canvases by sorting order.
/// Inside a canvas, enabled graphics on active objects in hierarchy order (parents before children).
/// The desktop backend calls <see cref="Build"/> in its draw hook and draws the items in order.
/// Steady-state building allocates nothing.
/// </summary>
public sealed class UiDrawList
{
    readonly List<UiDrawItem> _items = new(256);
    readonly List<Camera> _cameras = new();
    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _batch = new();
    readonly Vector3[] _corners = new Vector3[4];

    public List<UiDrawItem> Items => _items;

    public void Build()
    {
        _items.Clear();
        CollectRootCanvases();
        Camera.GetAllCameras(_cameras);
        for (var i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (cam.clearFlags == CameraClearFlags.SolidColor || cam.clearFlags == CameraClearFlags.Skybox)
            {
                var r = ToScreen(cam.pixelRect);
                _items.Add(new UiDrawItem { Kind = UiDrawKind.Clear, Camera = cam, Color = cam.backgroundColor, ScreenRect = r, Scale = 1f });
            }
            _batch.Clear();
            for (var k = 0; k < _canvases.Count; k++)
            {
                var c = _canvases[k];
                if (c.renderMode == RenderMode.ScreenSpaceCamera && c.worldCamera == cam) _batch.Add(c);
            }
            DrawBatch(cam);
        }
        _batch.Clear();
        for (var k = 0; k < _canvases.Count; k++)
        {
            var c = _canvases[k];
            if (c.renderMode == RenderMode.ScreenSpaceOverlay || (c.renderMode == RenderMode.ScreenSpaceCamera && (c.worldCamera is null || !c.worldCamera.isActiveAndEnabled)))
                _batch.Add(c);
        }
        DrawBatch(null);
    }

    void CollectRootCanvases()
    {
        _canvases.Clear();
        var list = World.Behaviours;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Canvas c && c.isActiveAndEnabled && c.renderMode != RenderMode.WorldSpace && c.isRootCanvas) _canvases.Add(c);
    }

    void DrawBatch(Camera? camera)
    {
        for (var i = 1; i < _batch.Count; i++)
        {
            var c = _batch[i];
            var j = i - 1;
            while (j >= 0 && _batch[j].sortingOrder > c.sortingOrder) { _batch[j + 1] = _batch[j]; j--; }
            _batch[j + 1] = c;
        }
        for (var i = 0; i < _batch.Count; i++)
        {
            var canvas = _batch[i];
            Walk(canvas.m_GameObject, camera, canvas.scaleFactor);
        }
    }

    void Walk(GameObject go, Camera? camera, float scale)
    {
        if (!go.m_ActiveInHierarchy) return;
        var comps = go.m_Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.enabled || g.m_Destroyed) continue;
            var kind = g is Text ? UiDrawKind.Text : g is Image ? UiDrawKind.Image : (UiDrawKind)(-1);
            if (kind < 0) continue;
            g.rectTransform.GetWorldCorners(_corners);
            var item = new UiDrawItem { Kind = kind, Graphic = g, Camera = camera, Color = g.color, Scale = scale };
            item.Corner0 = Flip(_corners[0]);
            item.Corner1 = Flip(_corners[1]);
            item.Corner2 = Flip(_corners[2]);
            item.Corner3 = Flip(_corners[3]);
            var minX = MathF.Min(MathF.Min(item.Corner0.x, item.Corner1.x), MathF.Min(item.Corner2.x, item.Corner3.x));
            var maxX = MathF.Max(MathF.Max(item.Corner0.x, item.Corner1.x), MathF.Max(item.Corner2.x, item.Corner3.x));
            var minY = MathF.Min(MathF.Min(item.Corner0.y, item.Corner1.y), MathF.Min(item.Corner2.y, item.Corner3.y));
            var maxY = MathF.Max(MathF.Max(item.Corner0.y, item.Corner1.y), MathF.Max(item.Corner2.y, item.Corner3.y));
            item.ScreenRect = Rect.MinMaxRect(minX, minY, maxX, maxY);
            _items.Add(item);
        }
        var children = go.m_Transform.m_Children;
        for (var i = 0; i < children.Count; i++) Walk(children[i].m_GameObject, camera, scale);
    }

    static Vector2 Flip(Vector3 p) => new(p.x, Screen.height - p.y);

    static Rect ToScreen(Rect bottomUp) => new(bottomUp.x, Screen.height - bottomUp.yMax, bottomUp.width, bottomUp.height);
}

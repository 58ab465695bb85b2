namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. A root canvas in screen space covers its screen area (the whole screen
/// for overlay, its camera's viewport for camera mode) and is placed so that world units under it
/// are screen pixels, y up from the bottom-left; its rectangle measures that area in canvas units
/// (pixels divided by <see cref="scaleFactor"/>).
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField("renderMode")] RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;
    [SerializeField("worldCamera")] Camera? m_WorldCamera;
    [SerializeField("sortingOrder")] int m_SortingOrder;
    [SerializeField("planeDistance")] float m_PlaneDistance = 100f;
    [SerializeField("overrideSorting")] bool m_OverrideSorting;

    internal override bool NeedsRectTransform => true;

    public RenderMode renderMode { get => m_RenderMode; set { m_RenderMode = value; Attach(); } }

    /// <summary>The camera of a screen-space-camera canvas; without one it draws as an overlay.</summary>
    public Camera? worldCamera { get => m_WorldCamera; set => m_WorldCamera = value; }

    public int sortingOrder { get => m_SortingOrder; set => m_SortingOrder = value; }

    [SerializeField("sortingLayerName")] string m_SortingLayerName = "Default";

    /// <summary>Kept for scripts; canvases sort by <see cref="sortingOrder"/> alone.</summary>
    public string sortingLayerName { get => m_SortingLayerName; set => m_SortingLayerName = value ?? "Default"; }

    /// <summary>The screen area the canvas covers, in pixels from the bottom-left (empty for world space).</summary>
    public Rect pixelRect => rootCanvas.ScreenArea ?? default;
    public float planeDistance { get => m_PlaneDistance; set => m_PlaneDistance = value; }
    public bool overrideSorting { get => m_OverrideSorting; set => m_OverrideSorting = value; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>True when no parent carries a canvas.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.m_Parent; t is not null; t = t.m_Parent)
                if (t.m_GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Pixels per canvas unit, from the canvas scaler when there is one.</summary>
    public float scaleFactor => TryGetScreenPlacement(out _, out var s, out _) ? s : 1f;

    /// <summary>The root canvas of this canvas's tree.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var t = transform.m_Parent; t is not null; t = t.m_Parent)
            {
                var c = t.m_GameObject.GetComponent<Canvas>();
                if (c is not null) root = c;
            }
            return root;
        }
    }

    /// <summary>The screen area the canvas covers, in pixels from the bottom-left; null for world space.</summary>
    public Rect? ScreenArea => TryGetScreenPlacement(out _, out _, out var area) ? area : null;

    protected override void Awake() => Attach();

    protected override void OnEnable() => Attach();

    protected override void OnDisable() => Detach();

    protected override void OnDestroy() => Detach();

    void Attach()
    {
        if (transform is RectTransform rt) rt.m_DrivingCanvas = this;
    }

    void Detach()
    {
        if (transform is RectTransform rt && rt.m_DrivingCanvas == this) rt.m_DrivingCanvas = null;
    }

    /// <summary>The canvas's screen area and scale, when it is an enabled root canvas in screen space.</summary>
    internal bool TryGetScreenPlacement(out Camera? camera, out float scale, out Rect area)
    {
        camera = null;
        scale = 1f;
        area = default;
        if (m_RenderMode == RenderMode.WorldSpace || !enabled || m_Destroyed || !isRootCanvas) return false;
        if (m_RenderMode == RenderMode.ScreenSpaceCamera && m_WorldCamera is not null && m_WorldCamera)
        {
            camera = m_WorldCamera;
            area = m_WorldCamera.pixelRect;
        }
        else area = new Rect(0f, 0f, Screen.width, Screen.height);
        var scaler = m_GameObject.GetComponent<CanvasScaler>();
        scale = scaler is not null && scaler.enabled ? scaler.ComputeScaleFactor(area.size) : 1f;
        if (!(scale > 0f)) scale = 1f;
        return true;
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }

public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Scales a root canvas with the screen. The defaults are this program's: a 1136 x 640 reference
/// matched on height, so a 640-pixel-high window shows the UI at 1:1.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    [SerializeField("uiScaleMode")] ScaleMode m_UiScaleMode = ScaleMode.ScaleWithScreenSize;
    [SerializeField("referenceResolution")] Vector2 m_ReferenceResolution = new(1136f, 640f);
    [SerializeField("screenMatchMode")] ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [SerializeField("matchWidthOrHeight")] float m_MatchWidthOrHeight = 1f;
    [SerializeField("scaleFactor")] float m_ScaleFactor = 1f;
    [SerializeField("referencePixelsPerUnit")] float m_ReferencePixelsPerUnit = 100f;

    public ScaleMode uiScaleMode { get => m_UiScaleMode; set => m_UiScaleMode = value; }
    public Vector2 referenceResolution { get => m_ReferenceResolution; set => m_ReferenceResolution = value; }
    public ScreenMatchMode screenMatchMode { get => m_ScreenMatchMode; set => m_ScreenMatchMode = value; }
    public float matchWidthOrHeight { get => m_MatchWidthOrHeight; set => m_MatchWidthOrHeight = Mathf.Clamp01(value); }
    public float scaleFactor { get => m_ScaleFactor; set => m_ScaleFactor = value; }
    public float referencePixelsPerUnit { get => m_ReferencePixelsPerUnit; set => m_ReferencePixelsPerUnit = value; }

    /// <summary>Pixels per canvas unit for a screen area of the given size.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (m_UiScaleMode != ScaleMode.ScaleWithScreenSize) return m_ScaleFactor;
        if (m_ReferenceResolution.x <= 0f || m_ReferenceResolution.y <= 0f || screenSize.x <= 0f || screenSize.y <= 0f) return 1f;
        var sx = screenSize.x / m_ReferenceResolution.x;
        var sy = screenSize.y / m_ReferenceResolution.y;
        return m_ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            // Blend in log space so that halving one side and doubling the other cancels out.
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), m_MatchWidthOrHeight)),
        };
    }
}

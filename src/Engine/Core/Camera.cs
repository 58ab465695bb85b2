namespace Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// An orthographic view (perspective is kept as a flag only). Cameras draw in order of
/// <see cref="depth"/>, each into its viewport <see cref="rect"/> (normalised, origin bottom-left).
/// The camera looks along its +z axis; <see cref="orthographicSize"/> is half the view's height in world units.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField("orthographic")] bool m_Orthographic = true;
    [SerializeField("orthographicSize")] float m_OrthographicSize = 5f;
    [SerializeField("backgroundColor")] Color m_BackgroundColor = new(0.192f, 0.302f, 0.475f, 1f);
    [SerializeField("clearFlags")] CameraClearFlags m_ClearFlags = CameraClearFlags.SolidColor;
    [SerializeField("depth")] float m_Depth;
    [SerializeField("rect")] Rect m_Rect = new(0f, 0f, 1f, 1f);
    [SerializeField("nearClipPlane")] float m_Near = 0.3f;
    [SerializeField("farClipPlane")] float m_Far = 1000f;
    [SerializeField("cullingMask")] int m_CullingMask = -1;

    public bool orthographic { get => m_Orthographic; set => m_Orthographic = value; }
    public float orthographicSize { get => m_OrthographicSize; set => m_OrthographicSize = value; }
    public Color backgroundColor { get => m_BackgroundColor; set => m_BackgroundColor = value; }
    public CameraClearFlags clearFlags { get => m_ClearFlags; set => m_ClearFlags = value; }
    public float depth { get => m_Depth; set => m_Depth = value; }
    public float nearClipPlane { get => m_Near; set => m_Near = value; }
    public float farClipPlane { get => m_Far; set => m_Far = value; }
    public int cullingMask { get => m_CullingMask; set => m_CullingMask = value; }

    /// <summary>The viewport, normalised to 0..1 of the screen, origin bottom-left.</summary>
    public Rect rect { get => m_Rect; set => m_Rect = value; }

    /// <summary>The viewport in screen pixels, origin bottom-left.</summary>
    public Rect pixelRect
    {
        get
        {
            float w = Screen.width, h = Screen.height;
            var x0 = Mathf.Clamp01(m_Rect.xMin) * w;
            var y0 = Mathf.Clamp01(m_Rect.yMin) * h;
            var x1 = Mathf.Clamp01(m_Rect.xMax) * w;
            var y1 = Mathf.Clamp01(m_Rect.yMax) * h;
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    public float aspect => pixelRect.height > 0f ? pixelRect.width / pixelRect.height : 1f;

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            var list = World.Behaviours;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Camera c && c.isActiveAndEnabled && c.m_GameObject.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    static readonly List<Camera> s_all = new();

    /// <summary>Enabled cameras on active objects, in drawing order.</summary>
    public static Camera[] allCameras
    {
        get
        {
            GetAllCameras(s_all);
            return s_all.ToArray();
        }
    }

    public static int allCamerasCount
    {
        get
        {
            GetAllCameras(s_all);
            return s_all.Count;
        }
    }

    /// <summary>Enabled cameras on active objects, in drawing order (by depth, then creation).</summary>
    public static void GetAllCameras(List<Camera> results)
    {
        results.Clear();
        var list = World.Behaviours;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is Camera c && c.isActiveAndEnabled) results.Add(c);
        // Insertion sort: stable and allocation-free for the handful of cameras a scene has.
        for (var i = 1; i < results.Count; i++)
        {
            var c = results[i];
            var j = i - 1;
            while (j >= 0 && results[j].m_Depth > c.m_Depth) { results[j + 1] = results[j]; j--; }
            results[j + 1] = c;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var local = Quaternion.Inverse(transform.rotation) * (position - transform.position);
        var halfH = m_OrthographicSize;
        var halfW = halfH * aspect;
        return new Vector3(
            halfW == 0f ? 0.5f : local.x / (2f * halfW) + 0.5f,
            halfH == 0f ? 0.5f : local.y / (2f * halfH) + 0.5f,
            local.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        var halfH = m_OrthographicSize;
        var halfW = halfH * aspect;
        var local = new Vector3((position.x - 0.5f) * 2f * halfW, (position.y - 0.5f) * 2f * halfH, position.z);
        return transform.position + transform.rotation * local;
    }

    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        var r = pixelRect;
        return new Vector3(r.x + v.x * r.width, r.y + v.y * r.height, v.z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        var r = pixelRect;
        var v = new Vector3(r.width == 0f ? 0f : (position.x - r.x) / r.width, r.height == 0f ? 0f : (position.y - r.y) / r.height, position.z);
        return ViewportToWorldPoint(v);
    }

    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        var r = pixelRect;
        return new Vector3(r.width == 0f ? 0f : (position.x - r.x) / r.width, r.height == 0f ? 0f : (position.y - r.y) / r.height, position.z);
    }

    /// <summary>
    /// The ray from a screen point (pixels, y up) into the scene: it starts on the near plane under
    /// the point and runs along the view direction (the view is orthographic).
    /// </summary>
    public Ray ScreenPointToRay(Vector3 position) =>
        new(ScreenToWorldPoint(new Vector3(position.x, position.y, m_Near)), transform.forward);

    public Ray ViewportPointToRay(Vector3 position) =>
        new(ViewportToWorldPoint(new Vector3(position.x, position.y, m_Near)), transform.forward);
}

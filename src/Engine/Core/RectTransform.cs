using Engine.UI;

namespace Engine;

/// <summary>
/// A transform for UI: a rectangle placed by anchors in the parent's rectangle, a pivot, an
/// anchored position (pivot relative to the anchor point) and a size delta. Positions are in the
/// canvas's units. The local position's x and y follow from the anchored position and the parent's
/// rectangle; only its z is stored.
/// </summary>
public sealed class RectTransform : Transform
{
    [SerializeField("anchorMin")] internal Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [SerializeField("anchorMax")] internal Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [SerializeField("pivot")] internal Vector2 m_Pivot = new(0.5f, 0.5f);
    [SerializeField("anchoredPosition")] internal Vector2 m_AnchoredPosition;
    [SerializeField("sizeDelta")] internal Vector2 m_SizeDelta = new(100f, 100f);

    /// <summary>Set while this is the rectangle of a root canvas in screen space.</summary>
    internal Canvas? m_DrivingCanvas;

    internal RectTransform() { }

    public Vector2 anchorMin { get => m_AnchorMin; set => m_AnchorMin = value; }
    public Vector2 anchorMax { get => m_AnchorMax; set => m_AnchorMax = value; }
    public Vector2 pivot { get => m_Pivot; set => m_Pivot = value; }
    public Vector2 anchoredPosition { get => m_AnchoredPosition; set => m_AnchoredPosition = value; }

    public Vector3 anchoredPosition3D
    {
        get => new(m_AnchoredPosition.x, m_AnchoredPosition.y, m_LocalPosition.z);
        set
        {
            m_AnchoredPosition = new Vector2(value.x, value.y);
            m_LocalPosition = new Vector3(0f, 0f, value.z);
        }
    }

    public Vector2 sizeDelta
    {
        get => TryGetDrivenSize(out var s) ? s : m_SizeDelta;
        set => m_SizeDelta = value;
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot);
        set
        {
            var offset = value - (m_AnchoredPosition - Vector2.Scale(m_SizeDelta, m_Pivot));
            m_SizeDelta -= offset;
            m_AnchoredPosition += Vector2.Scale(offset, Vector2.one - m_Pivot);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.one - m_Pivot);
        set
        {
            var offset = value - (m_AnchoredPosition + Vector2.Scale(m_SizeDelta, Vector2.one - m_Pivot));
            m_SizeDelta += offset;
            m_AnchoredPosition += Vector2.Scale(offset, m_Pivot);
        }
    }

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public Rect rect
    {
        get
        {
            var pass = ReadPass;
            if (pass == 0) return LocalRect();
            if (m_RectPass != pass)
            {
                m_PassRect = LocalRect();
                m_RectPass = pass;
            }
            return m_PassRect;
        }
    }

    long m_RectPass;
    Rect m_PassRect;

    Rect LocalRect()
    {
        var size = RectSize();
        return new Rect(-m_Pivot.x * size.x, -m_Pivot.y * size.y, size.x, size.y);
    }

    public override Vector3 localPosition
    {
        get
        {
            var a = AnchorReference();
            return new Vector3(a.x + m_AnchoredPosition.x, a.y + m_AnchoredPosition.y, m_LocalPosition.z);
        }
        set
        {
            var a = AnchorReference();
            m_AnchoredPosition = new Vector2(value.x - a.x, value.y - a.y);
            m_LocalPosition = new Vector3(0f, 0f, value.z);
        }
    }

    public void SetSizeWithCurrentAnchors(RectTransform.Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        var i = (int)axis;
        var sd = m_SizeDelta;
        sd[i] = size - parentSize[i] * (m_AnchorMax[i] - m_AnchorMin[i]);
        m_SizeDelta = sd;
    }

    public enum Axis { Horizontal, Vertical }

    /// <summary>Fills four local corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray is null || fourCornersArray.Length < 4)
        {
            Debug.LogError("Calling GetLocalCorners with an array that is null or has less than 4 elements.");
            return;
        }
        var r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0f);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0f);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0f);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Fills four world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray is null || fourCornersArray.Length < 4)
        {
            Debug.LogError("Calling GetWorldCorners with an array that is null or has less than 4 elements.");
            return;
        }
        GetLocalCorners(fourCornersArray);
        for (var i = 0; i < 4; i++) fourCornersArray[i] = TransformPoint(fourCornersArray[i]);
    }

    Vector2 RectSize()
    {
        if (TryGetDrivenSize(out var driven)) return driven;
        var parentSize = ParentRect().size;
        return new Vector2(
            parentSize.x * (m_AnchorMax.x - m_AnchorMin.x) + m_SizeDelta.x,
            parentSize.y * (m_AnchorMax.y - m_AnchorMin.y) + m_SizeDelta.y);
    }

    Rect ParentRect() => m_Parent is RectTransform p ? p.rect : default;

    /// <summary>The point in the parent's space that the anchored position is measured from.</summary>
    Vector2 AnchorReference()
    {
        if (m_Parent is not RectTransform p) return default;
        var pr = p.rect;
        var ax = m_AnchorMin.x + (m_AnchorMax.x - m_AnchorMin.x) * m_Pivot.x;
        var ay = m_AnchorMin.y + (m_AnchorMax.y - m_AnchorMin.y) * m_Pivot.y;
        return new Vector2(pr.x + pr.width * ax, pr.y + pr.height * ay);
    }

    bool TryGetDrivenSize(out Vector2 size)
    {
        var c = m_DrivingCanvas;
        if (c is not null && c.TryGetScreenPlacement(out _, out var scale, out var area))
        {
            size = new Vector2(area.width / scale, area.height / scale);
            return true;
        }
        size = default;
        return false;
    }

    internal override bool TryGetDriven(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var c = m_DrivingCanvas;
        if (c is not null && c.TryGetScreenPlacement(out _, out var s, out var area))
        {
            // The canvas rectangle covers its screen area in pixels, y up from the bottom-left.
            var size = new Vector2(area.width / s, area.height / s);
            position = new Vector3(area.x + (m_Pivot.x * size.x) * s, area.y + (m_Pivot.y * size.y) * s, 0f);
            rotation = Quaternion.identity;
            scale = new Vector3(s, s, s);
            return true;
        }
        position = default;
        rotation = default;
        scale = default;
        return false;
    }
}

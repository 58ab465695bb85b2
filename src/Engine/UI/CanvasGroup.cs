namespace Engine.UI;

/// <summary>
/// Fades, disables or makes click-through a whole subtree: alphas multiply down the tree,
/// interactable and raycast blocking are and-ed, up to a group that ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField("alpha")] float m_Alpha = 1f;
    [SerializeField("interactable")] bool m_Interactable = true;
    [SerializeField("blocksRaycasts")] bool m_BlocksRaycasts = true;
    [SerializeField("ignoreParentGroups")] bool m_IgnoreParentGroups;

    public float alpha { get => m_Alpha; set => m_Alpha = Mathf.Clamp01(value); }
    public bool interactable { get => m_Interactable; set => m_Interactable = value; }
    public bool blocksRaycasts { get => m_BlocksRaycasts; set => m_BlocksRaycasts = value; }
    public bool ignoreParentGroups { get => m_IgnoreParentGroups; set => m_IgnoreParentGroups = value; }

    /// <summary>The combined effect of the groups at and above <paramref name="go"/>.</summary>
    internal static void Combine(GameObject go, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var t = go.m_Transform; t is not null; t = t.m_Parent)
        {
            var comps = t.m_GameObject.m_Components;
            var stop = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.enabled || g.m_Destroyed) continue;
                alpha *= g.m_Alpha;
                interactable &= g.m_Interactable;
                blocksRaycasts &= g.m_BlocksRaycasts;
                stop |= g.m_IgnoreParentGroups;
            }
            if (stop) break;
        }
    }
}

/// <summary>Clips the graphics below it to its rectangle (for scroll-view viewports).</summary>
public class RectMask2D : Behaviour
{
    internal override bool NeedsRectTransform => true;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The rectangle's screen bounds, pixels y up.</summary>
    public Rect canvasRect
    {
        get
        {
            var c = UiDrawList.Corners;
            rectTransform.GetWorldCorners(c);
            float x0 = c[0].x, x1 = c[0].x, y0 = c[0].y, y1 = c[0].y;
            for (var i = 1; i < 4; i++)
            {
                x0 = MathF.Min(x0, c[i].x); x1 = MathF.Max(x1, c[i].x);
                y0 = MathF.Min(y0, c[i].y); y1 = MathF.Max(y1, c[i].y);
            }
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }
}

/// <summary>
/// Clips the graphics below it to its rectangle; the graphic on the mask's own object shows unless
/// <see cref="showMaskGraphic"/> is off. Clipping is by the rectangle's screen bounds.
/// </summary>
public sealed class Mask : RectMask2D
{
    [SerializeField("showMaskGraphic")] bool m_ShowMaskGraphic = true;

    public bool showMaskGraphic { get => m_ShowMaskGraphic; set => m_ShowMaskGraphic = value; }
}

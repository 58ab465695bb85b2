namespace Engine.UI;

/// <summary>What a layout element would like to measure.</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
}

/// <summary>
/// Sizes its rectangle to the preferred (or minimum) size of the layout element on the same object
/// (a text's or an image's own size), on the axes asked for, after the frame's updates.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }

    [SerializeField("horizontalFit")] FitMode m_HorizontalFit = FitMode.Unconstrained;
    [SerializeField("verticalFit")] FitMode m_VerticalFit = FitMode.Unconstrained;

    internal override bool NeedsRectTransform => true;

    public FitMode horizontalFit { get => m_HorizontalFit; set => m_HorizontalFit = value; }
    public FitMode verticalFit { get => m_VerticalFit; set => m_VerticalFit = value; }

    public void SetLayoutHorizontal() => Fit(RectTransform.Axis.Horizontal, m_HorizontalFit);

    public void SetLayoutVertical() => Fit(RectTransform.Axis.Vertical, m_VerticalFit);

    protected override void OnEnable()
    {
        SetLayoutHorizontal();
        SetLayoutVertical();
    }

    protected override void LateUpdate()
    {
        // Width first: a wrapped text's height depends on it.
        SetLayoutHorizontal();
        SetLayoutVertical();
    }

    void Fit(RectTransform.Axis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        var rt = (RectTransform)transform;
        var element = FindElement();
        var horizontal = axis == RectTransform.Axis.Horizontal;
        var size = element is null ? 0f
            : mode == FitMode.MinSize ? (horizontal ? element.minWidth : element.minHeight)
            : (horizontal ? element.preferredWidth : element.preferredHeight);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }

    ILayoutElement? FindElement()
    {
        var comps = m_GameObject.m_Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement e && comps[i] is Behaviour { enabled: true, m_Destroyed: false }) return e;
        return null;
    }
}

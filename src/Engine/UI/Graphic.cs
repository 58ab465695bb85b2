namespace Engine.UI;

/// <summary>Something a canvas draws: a rectangle with a colour. Drawing order is hierarchy order.</summary>
public abstract class Graphic : Behaviour
{
    [SerializeField("color")] Color m_Color = Color.white;
    [SerializeField("raycastTarget")] bool m_RaycastTarget = true;

    internal override bool NeedsRectTransform => true;

    public virtual Color color { get => m_Color; set => m_Color = value; }

    /// <summary>Whether pointer input can hit this graphic.</summary>
    public bool raycastTarget { get => m_RaycastTarget; set => m_RaycastTarget = value; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest canvas at or above this object, or null.</summary>
    public Canvas? canvas => m_GameObject.GetComponentInParent<Canvas>();
}

public enum ImageType { Simple, Sliced, Tiled, Filled }

public sealed class Image : Graphic
{
    [SerializeField("sprite")] Sprite? m_Sprite;
    [SerializeField("type")] ImageType m_Type = ImageType.Simple;
    [SerializeField("preserveAspect")] bool m_PreserveAspect;
    [SerializeField("fillAmount")] float m_FillAmount = 1f;

    /// <summary>The picture; without one the image is a plain rectangle of its colour.</summary>
    public Sprite? sprite { get => m_Sprite; set => m_Sprite = value; }
    public ImageType type { get => m_Type; set => m_Type = value; }
    public bool preserveAspect { get => m_PreserveAspect; set => m_PreserveAspect = value; }
    public float fillAmount { get => m_FillAmount; set => m_FillAmount = Mathf.Clamp01(value); }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (m_Sprite is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = m_Sprite.rect.size;
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text label. <see cref="fontName"/> names a font family the backend knows; empty means the
/// default fallback chain. Sizes are in canvas units.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField("text")] string m_Text = "";
    [SerializeField("font")] string m_FontName = "";
    [SerializeField("fontSize")] int m_FontSize = 14;
    [SerializeField("fontStyle")] FontStyle m_FontStyle = FontStyle.Normal;
    [SerializeField("alignment")] TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [SerializeField("lineSpacing")] float m_LineSpacing = 1f;
    [SerializeField("supportRichText")] bool m_RichText = true;
    [SerializeField("horizontalOverflow")] HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField("verticalOverflow")] VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Truncate;

    public Text() => color = new Color(0.196f, 0.196f, 0.196f, 1f);

    public string text { get => m_Text; set => m_Text = value ?? ""; }
    public string fontName { get => m_FontName; set => m_FontName = value ?? ""; }
    public int fontSize { get => m_FontSize; set => m_FontSize = Math.Max(0, value); }
    public FontStyle fontStyle { get => m_FontStyle; set => m_FontStyle = value; }
    public TextAnchor alignment { get => m_Alignment; set => m_Alignment = value; }
    public float lineSpacing { get => m_LineSpacing; set => m_LineSpacing = value; }
    public bool supportRichText { get => m_RichText; set => m_RichText = value; }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set => m_HorizontalOverflow = value; }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set => m_VerticalOverflow = value; }
}

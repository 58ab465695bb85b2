/*
 * Runs a drop-down whose open list is built from scratch at each opening and destroyed at each
 * closing. A left click or a submit reaches Show, which puts a full-canvas cover and a column of
 * rows under the root canvas. A click on a row comes back through Choose, which closes the list
 * and sets the value; a click on the cover only calls Hide. The two object fields on the drop-down
 * are the open state, so Show and Hide must keep them in step. Value changes pass through Set,
 * which clamps the index, redraws the caption and then raises the event.
 */
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A choice among <see cref="options"/>: the caption shows the chosen option; a click opens a list
/// of all options below the drop-down, and choosing one sets <see cref="value"/>. A click beside
/// the open list closes it without a change.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serializable]
    public class OptionData
    {
        public string text = "";
        public Sprite? image;

        public OptionData() { }
        public OptionData(string text) => this.text = text ?? "";
        public OptionData(Sprite? image) => this.image = image;
        public OptionData(string text, Sprite? image) { this.text = text ?? ""; this.image = image; }
    }

    public sealed class DropdownEvent : UIEvent<int> { }

    [SerializeField("captionText")] Text? m_CaptionText;
    [SerializeField("captionImage")] Image? m_CaptionImage;
    [SerializeField("itemColor")] Color m_ItemColor = Color.white;
    [SerializeField("listColor")] Color m_ListColor = new(0.95f, 0.95f, 0.95f, 1f);
    [SerializeField("options")] List<OptionData> m_Options = new();
    [SerializeField("value")] int m_Value;

    GameObject? m_List;
    GameObject? m_Blocker;

    public DropdownEvent onValueChanged { get; set; } = new();

    public Text? captionText { get => m_CaptionText; set { m_CaptionText = value; RefreshShownValue(); } }
    public Image? captionImage { get => m_CaptionImage; set { m_CaptionImage = value; RefreshShownValue(); } }

    public List<OptionData> options
    {
        get => m_Options;
        // Keeps the caller's list itself, so entries changed in it later need a RefreshShownValue
        // call to reach the caption. The chosen index is left as it was.
        set { m_Options = value ?? new(); RefreshShownValue(); }
    }

    public int value { get => m_Value; set => Set(value, true); }

    public bool IsExpanded => m_List != null;

    public void SetValueWithoutNotify(int input) => Set(input, false);

    void Set(int input, bool notify)
    {
        // With three options an input of 7 becomes 2 and -1 becomes 0; with no options the value
        // is 0.
        var v = m_Options.Count == 0 ? 0 : Math.Clamp(input, 0, m_Options.Count - 1);
        var changed = v != m_Value;
        m_Value = v;
        RefreshShownValue();
        // Raised last, so listeners read the new value and caption. An input that clamps to the
        // current value raises nothing.
        if (changed && notify) onValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        // The index can lie outside a list that was swapped for a shorter one: value 4 with two
        // options gives null here, which blanks the caption.
        var data = m_Value >= 0 && m_Value < m_Options.Count ? m_Options[m_Value] : null;
        if (m_CaptionText is not null) m_CaptionText.text = data?.text ?? "";
        if (m_CaptionImage is not null)
        {
            m_CaptionImage.sprite = data?.image;
            // An Image without a sprite still draws a plain rectangle, as the list background
            // does, so it is switched off.
            m_CaptionImage.enabled = data?.image is not null;
        }
    }

    public void AddOptions(List<OptionData> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        m_Options.AddRange(options);
        RefreshShownValue();
    }

    public void AddOptions(List<string> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var o in options) m_Options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> options)
    {
        ArgumentNullException.ThrowIfNull(options);
        foreach (var o in options) m_Options.Add(new OptionData(o));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        m_Options.Clear();
        // Resets the choice without raising onValueChanged.
        m_Value = 0;
        RefreshShownValue();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The list and cover hang under the root canvas, not under this object, so they would stay
        // on screen if not removed here.
        Hide();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    /// <summary>Opens the list of options over the root canvas.</summary>
    public void Show()
    {
        if (!isActiveAndEnabled || !IsInteractable() || m_List != null) return;
        var canvas = GetComponentInParent<Canvas>()?.rootCanvas;
        if (canvas is null) return;
        var root = canvas.rectTransform;

        // Parented before the list, so the cover is the earlier sibling and the list lies over it.
        m_Blocker = new GameObject("Blocker");
        var blocker = m_Blocker.AddComponent<Image>();
        blocker.color = Color.clear;
        var brt = blocker.rectTransform;
        brt.SetParent(root, false);
        brt.anchorMin = Vector2.zero;
        brt.anchorMax = Vector2.one;
        brt.sizeDelta = Vector2.zero;
        m_Blocker.AddComponent<DropdownCloser>().m_Dropdown = this;

        m_List = new GameObject("Dropdown List");
        var list = m_List.AddComponent<Image>();
        list.color = m_ListColor;
        var lrt = list.rectTransform;
        lrt.SetParent(root, false);
        var own = rectTransform.rect;
        var itemHeight = own.height;
        // With the pivot at the top left, placing the list at the drop-down's bottom-left corner
        // makes it hang downwards.
        lrt.pivot = new Vector2(0f, 1f);
        lrt.sizeDelta = new Vector2(own.width, itemHeight * m_Options.Count);
        // Goes through world space because the drop-down may be nested at any depth, while the
        // list's position is local to the root.
        var corner = root.InverseTransformPoint(rectTransform.TransformPoint(new Vector3(own.xMin, own.yMin, 0f)));
        lrt.localPosition = new Vector3(corner.x, corner.y, 0f);

        for (var i = 0; i < m_Options.Count; i++)
        {
            var item = new GameObject("Item " + i + ": " + m_Options[i].text);
            var bg = item.AddComponent<Image>();
            bg.color = i == m_Value ? m_ItemColor * new Color(0.8f, 0.9f, 1f, 1f) : m_ItemColor;
            var irt = bg.rectTransform;
            irt.SetParent(lrt, false);
            irt.anchorMin = new Vector2(0f, 1f);
            irt.anchorMax = new Vector2(1f, 1f);
            irt.pivot = new Vector2(0.5f, 1f);
            irt.sizeDelta = new Vector2(0f, itemHeight);
            // Rows hang from the list's top edge: at a height of 30, row 2 starts at -60.
            irt.anchoredPosition = new Vector2(0f, -itemHeight * i);
            item.AddComponent<DropdownItem>().Bind(this, i);

            var labelGo = new GameObject("Item Label");
            var label = labelGo.AddComponent<Text>();
            label.rectTransform.SetParent(irt, false);
            label.rectTransform.anchorMin = Vector2.zero;
            label.rectTransform.anchorMax = Vector2.one;
            label.rectTransform.sizeDelta = new Vector2(-20f, 0f);
            // Lets the pointer hit the row's background, whose object carries the click handler.
            label.raycastTarget = false;
            label.text = m_Options[i].text;
            if (m_CaptionText is not null)
            {
                label.fontName = m_CaptionText.fontName;
                label.fontSize = m_CaptionText.fontSize;
                label.color = m_CaptionText.color;
                label.alignment = m_CaptionText.alignment;
            }
            else label.alignment = TextAnchor.MiddleLeft;
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (m_List != null) Destroy(m_List);
        if (m_Blocker != null) Destroy(m_Blocker);
        // Cleared at once, so IsExpanded is false and Show can open a new list straight away.
        m_List = null;
        m_Blocker = null;
    }

    internal void Choose(int index)
    {
        // Closes first, so a listener on the value change finds the list shut and may open it
        // again.
        Hide();
        value = index;
    }
}

/// <summary>One row of an open drop-down list.</summary>
internal sealed class DropdownItem : Behaviour, IPointerClickHandler
{
    Dropdown? m_Dropdown;
    int m_Index;

    internal void Bind(Dropdown dropdown, int index)
    {
        m_Dropdown = dropdown;
        m_Index = index;
    }

    public void OnPointerClick(PointerEventData eventData) => m_Dropdown?.Choose(m_Index);
}

/// <summary>The transparent cover behind an open drop-down list: a click on it closes the list.</summary>
internal sealed class DropdownCloser : Behaviour, IPointerClickHandler
{
    internal Dropdown? m_Dropdown;

    public void OnPointerClick(PointerEventData eventData) => m_Dropdown?.Hide();
}

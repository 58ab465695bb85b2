/*
 * Keeps pointer, selection and interactable flags for clickable widgets and boils them down to one
 * state that picks the graphic's tint. The event handlers of Selectable update a flag and then
 * call ApplyState, which reads the flags through currentSelectionState. Button and Toggle add
 * click and submit, both led through one method that checks that the widget is active and
 * interactable. Toggle and ToggleGroup call each other: a toggle marks itself on before the group
 * switches the others off, because each of those asks the group whether another one is on before
 * it gives way.
 */
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>The tints of a selectable's graphic in each state.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    /// <summary>
    /// Start from this rather than from default(ColorBlock), whose colorMultiplier of 0 would scale
    /// every tint down to nothing.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of the widgets the pointer works: an interactable flag (and-ed with the canvas groups
/// above), a target graphic tinted by state (normal, highlighted, pressed, selected, disabled), and
/// selection by press.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint, SpriteSwap, Animation }

    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    [SerializeField("interactable")] bool m_Interactable = true;
    [SerializeField("transition")] Transition m_Transition = Transition.ColorTint;
    [SerializeField("colors")] ColorBlock m_Colors = ColorBlock.defaultColorBlock;
    [SerializeField("targetGraphic")] Graphic? m_TargetGraphic;

    bool m_PointerInside;
    bool m_PointerDown;
    bool m_Selected;

    internal override bool NeedsRectTransform => true;

    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value) return;
            m_Interactable = value;
            // A widget that can no longer be used gives up the selection if it holds it.
            // ApplyState follows, so the disabled tint has the last word.
            if (!value && EventSystem.current is { } es && es.currentSelectedGameObject == m_GameObject) es.SetSelectedGameObject(null);
            ApplyState();
        }
    }

    public Transition transition { get => m_Transition; set { m_Transition = value; ApplyState(); } }
    public ColorBlock colors { get => m_Colors; set { m_Colors = value; ApplyState(); } }

    /// <summary>The graphic the state tints; by default the image on the same object.</summary>
    public Graphic? targetGraphic
    {
        // Looked up on first use and then kept; while nothing is found, each read searches again.
        get => m_TargetGraphic ??= GetComponent<Graphic>();
        set { m_TargetGraphic = value; ApplyState(); }
    }

    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Interactable, and not switched off by a canvas group above.</summary>
    public virtual bool IsInteractable()
    {
        // Its own flag is enough to say no, so the canvas groups are only combined when it is on.
        if (!m_Interactable) return false;
        CanvasGroup.Combine(m_GameObject, out _, out var groups, out _);
        return groups;
    }

    /// <summary>
    /// Stricter than the Pressed state below, which ignores m_PointerInside: a press dragged off
    /// the widget keeps its pressed tint but no longer counts here.
    /// </summary>
    protected bool IsPressed() => isActiveAndEnabled && m_PointerDown && m_PointerInside;

    /// <summary>
    /// The order is the priority. After a click, with the pointer still over the widget, both
    /// m_Selected and m_PointerInside are true, and it shows Selected rather than Highlighted.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : m_PointerDown ? SelectionState.Pressed
        : m_Selected ? SelectionState.Selected
        : m_PointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        // Flags left set would make OnEnable start in the pressed or highlighted tint.
        m_PointerDown = m_PointerInside = false;
        // Reads the field, not the property, so that disabling never starts a component lookup.
        if (m_TargetGraphic != null) m_TargetGraphic.SetStateTint(Color.white);
    }

    protected void ApplyState()
    {
        // Only ColorTint has an effect here; the other transitions leave the graphic as it is.
        if (m_Transition != Transition.ColorTint) return;
        var g = targetGraphic;
        if (g is null) return;
        var c = currentSelectionState switch
        {
            SelectionState.Disabled => m_Colors.disabledColor,
            SelectionState.Pressed => m_Colors.pressedColor,
            SelectionState.Selected => m_Colors.selectedColor,
            SelectionState.Highlighted => m_Colors.highlightedColor,
            _ => m_Colors.normalColor,
        };
        g.CrossFadeColor(c * m_Colors.colorMultiplier, m_Colors.fadeDuration, true, true);
    }

    public virtual void Select()
    {
        var es = EventSystem.current;
        // A call made while the event system is already changing its selection is dropped instead
        // of starting a nested change.
        if (es is null || es.alreadySelecting) return;
        es.SetSelectedGameObject(m_GameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable()) Select();
        // Set even when the widget isn't interactable. Disabled outranks Pressed, so it doesn't
        // show unless the widget becomes interactable while still held.
        m_PointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        m_PointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        m_PointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        m_PointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        m_Selected = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        m_Selected = false;
        ApplyState();
    }
}

/// <summary>A click target: <see cref="onClick"/> runs every listener, in order, on each click.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ButtonClickedEvent : UIEvent { }

    public ButtonClickedEvent onClick { get; set; } = new();

    void Press()
    {
        // Clicks and submits both pass here, so neither reaches onClick on an inactive or
        // non-interactable button.
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}

/// <summary>An on/off switch; a click flips it. In a group, switching one on switches the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ToggleEvent : UIEvent<bool> { }

    [SerializeField("isOn")] bool m_IsOn = true;
    [SerializeField("graphic")] Graphic? m_Graphic;
    [SerializeField("group")] ToggleGroup? m_Group;

    public ToggleEvent onValueChanged { get; set; } = new();

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? graphic { get => m_Graphic; set { m_Graphic = value; ShowState(); } }

    public ToggleGroup? group
    {
        get => m_Group;
        set
        {
            m_Group?.Unregister(this);
            m_Group = value;
            // Registering comes before the notification: the toggles told to switch off look for
            // another one that is on, and only search the group's list.
            if (value is not null && isActiveAndEnabled) value.Register(this);
            if (m_IsOn && value is not null) value.NotifyToggleOn(this);
        }
    }

    public bool isOn { get => m_IsOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        // Setting the value it already has raises no event and leaves the group alone.
        if (m_IsOn == value) return;
        // The last toggle on in a group that must keep one on stays on.
        if (!value && m_Group is not null && m_Group.isActiveAndEnabled && !m_Group.allowSwitchOff && !m_Group.AnyOtherOn(this)) return;
        // Must precede the call to the group. With A on and B being switched on, A may only go off
        // if AnyOtherOn finds B already on; otherwise A would refuse and both would stay on.
        m_IsOn = value;
        // The flag is passed on, so a silent change is silent for the others too. Otherwise their
        // onValueChanged(false) runs before this toggle's onValueChanged(true).
        if (value && m_Group is not null) m_Group.NotifyToggleOn(this, notify);
        ShowState();
        if (notify) onValueChanged.Invoke(m_IsOn);
    }

    /// <summary>
    /// A duration of 0 shows or hides the mark at once, without a fade.
    /// </summary>
    void ShowState() => m_Graphic?.CrossFadeAlpha(m_IsOn ? 1f : 0f, 0f, true);

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Group?.Register(this);
        ShowState();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // While disabled, the toggle no longer counts as another one that is on, and the group
        // doesn't switch it off. It keeps m_Group and registers again in OnEnable.
        m_Group?.Unregister(this);
    }

    void InternalToggle()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        // Goes through Set, so clicking the last toggle that is on in a group that must keep one
        // changes nothing and raises no event.
        isOn = !isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : Behaviour
{
    /// <summary>
    /// While false, this only stops the last toggle from going off; if all are off, the group
    /// doesn't turn one on.
    /// </summary>
    [SerializeField("allowSwitchOff")] bool m_AllowSwitchOff;
    readonly List<Toggle> m_Toggles = new();

    public bool allowSwitchOff { get => m_AllowSwitchOff; set => m_AllowSwitchOff = value; }

    internal void Register(Toggle t)
    {
        // One entry per toggle, so the single Remove in Unregister takes it out completely.
        if (!m_Toggles.Contains(t)) m_Toggles.Add(t);
    }

    internal void Unregister(Toggle t) => m_Toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t)
    {
        foreach (var o in m_Toggles) if (o != t && o.isOn) return true;
        return false;
    }

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        // Switching a toggle off can run listeners that register or unregister toggles; a foreach
        // over the list would throw when that happens. Set with false never calls back here, so
        // this doesn't recurse by itself.
        for (var i = 0; i < m_Toggles.Count; i++)
        {
            var t = m_Toggles[i];
            if (t == on || !t.isOn) continue;
            if (notify) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in m_Toggles) if (t.isOn) return true;
        return false;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = m_AllowSwitchOff;
        // Lifted for the loop, since the last toggle on would otherwise refuse to go off, and put
        // back afterwards.
        m_AllowSwitchOff = true;
        // Works on a copy, because listeners may change the list while it is walked.
        foreach (var t in m_Toggles.ToArray())
        {
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
        m_AllowSwitchOff = old;
    }
}

/*
 * Keeps an editable string with two indexes into it, caret and selection anchor, and mirrors it
 * into a label. Text set from code goes through SetText; keys read in OnUpdateSelected go through
 * Insert or Erase, which both end in Commit. Incoming characters pass Validate in either route,
 * and UpdateLabel then refreshes label and placeholder before listeners hear of the change.
 * OnSelect and ActivateInputField start the focus that key handling depends on, and
 * DeactivateInputField ends it and reports the text. LateUpdate reads this state to place the
 * caret and selection images, creating them on first need.
 */
using System.Text;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// An editable text. Selected (by a press on it), it takes typed characters at the caret, replacing
/// the selection; Backspace and Delete remove, the arrows, Home and End move the caret (with Shift
/// they extend the selection), Ctrl+A selects all, Ctrl+C, Ctrl+X and Ctrl+V use the clipboard.
/// Return ends the edit of a single-line field (<see cref="onEndEdit"/>); so does losing the selection.
/// The content type filters what may be typed; <see cref="characterLimit"/> above 0 caps the length.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }

    /// <summary>
    /// MultiLineNewline lets line breaks into the text; with the other two, Validate refuses them
    /// and Return ends the edit.
    /// </summary>
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    public enum InputType { Standard, AutoCorrect, Password }

    public sealed class OnChangeEvent : UIEvent<string> { }

    public sealed class SubmitEvent : UIEvent<string> { }

    /// <summary>
    /// Gets the text before the insertion point, the index where the character would go and the
    /// character itself; returns the character to insert, or '\0' to refuse it.
    /// </summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    [SerializeField("textComponent")] Text? m_TextComponent;
    [SerializeField("placeholder")] Graphic? m_Placeholder;
    [SerializeField("text")] string m_Text = "";
    /// <summary>
    /// Counted in UTF-16 units, so a surrogate pair uses up two; 0 means no limit.
    /// </summary>
    [SerializeField("characterLimit")] int m_CharacterLimit;
    [SerializeField("contentType")] ContentType m_ContentType = ContentType.Standard;
    [SerializeField("lineType")] LineType m_LineType = LineType.SingleLine;
    [SerializeField("inputType")] InputType m_InputType = InputType.Standard;
    [SerializeField("readOnly")] bool m_ReadOnly;
    [SerializeField("asteriskChar")] char m_AsteriskChar = '*';
    [SerializeField("caretBlinkRate")] float m_CaretBlinkRate = 0.85f;

    /// <summary>
    /// The moving end of the selection, as a UTF-16 index from 0 to the text's length. It must be
    /// clamped whenever the text shrinks, since selectedText and Insert cut the string with it.
    /// </summary>
    int m_CaretPosition;
    /// <summary>
    /// The key pressed last among those asked about through Pressed; a single key can repeat at a
    /// time.
    /// </summary>
    KeyCode m_RepeatKey;
    float m_RepeatAt;
    Image? m_Caret;
    Image? m_Selection;
    float m_BlinkStart;
    /// <summary>
    /// The fixed end of the selection. Equal to the caret it means no selection, and it may lie on
    /// either side of the caret.
    /// </summary>
    int m_SelectAnchor;
    /// <summary>
    /// Not the same as being selected: Return and Escape clear it without deselecting the object,
    /// and keys are then ignored.
    /// </summary>
    bool m_Focused;
    /// <summary>
    /// Scratch buffer shared by SetText and Insert to avoid a new builder per edit. Both clear it
    /// first, so its content means nothing between calls.
    /// </summary>
    readonly StringBuilder m_Edit = new();

    public OnChangeEvent onValueChanged { get; set; } = new();
    public SubmitEvent onEndEdit { get; set; } = new();
    public OnValidateInput? onValidateInput { get; set; }

    public Text? textComponent { get => m_TextComponent; set { m_TextComponent = value; UpdateLabel(); } }
    public Graphic? placeholder { get => m_Placeholder; set { m_Placeholder = value; UpdateLabel(); } }
    /// <summary>
    /// Running the current text through SetText again cuts it to the new limit at once, and raises
    /// onValueChanged if that changed it. A negative limit becomes 0.
    /// </summary>
    public int characterLimit { get => m_CharacterLimit; set { m_CharacterLimit = Math.Max(0, value); SetText(m_Text, true); } }
    public ContentType contentType { get => m_ContentType; set { m_ContentType = value; if (value == ContentType.Password) m_InputType = InputType.Password; UpdateLabel(); } }
    public LineType lineType { get => m_LineType; set => m_LineType = value; }
    public InputType inputType { get => m_InputType; set { m_InputType = value; UpdateLabel(); } }
    public bool readOnly { get => m_ReadOnly; set => m_ReadOnly = value; }
    public char asteriskChar { get => m_AsteriskChar; set { m_AsteriskChar = value; UpdateLabel(); } }
    public float caretBlinkRate { get => m_CaretBlinkRate; set => m_CaretBlinkRate = value; }
    public bool multiLine => m_LineType != LineType.SingleLine;
    public bool isFocused => m_Focused;

    public string text { get => m_Text; set => SetText(value, true); }

    /// <summary>
    /// The input is still filtered and cut, and the label still follows; just the event is left
    /// out.
    /// </summary>
    public void SetTextWithoutNotify(string input) => SetText(input, false);

    public int caretPosition
    {
        get => m_CaretPosition;
        // Moves the anchor along, so setting the caret drops the selection; the two selection
        // properties below move one end and leave the other.
        set { m_CaretPosition = Math.Clamp(value, 0, m_Text.Length); m_SelectAnchor = m_CaretPosition; }
    }

    public int selectionAnchorPosition { get => m_SelectAnchor; set => m_SelectAnchor = Math.Clamp(value, 0, m_Text.Length); }
    public int selectionFocusPosition { get => m_CaretPosition; set => m_CaretPosition = Math.Clamp(value, 0, m_Text.Length); }

    /// <summary>The selected part of the text (empty without a selection).</summary>
    public string selectedText => m_Text.Substring(Math.Min(m_CaretPosition, m_SelectAnchor), Math.Abs(m_CaretPosition - m_SelectAnchor));

    void SetText(string? value, bool notify)
    {
        value ??= "";
        // Text set from code is filtered like typed text, and cut to the limit.
        m_Edit.Clear();
        // The text is rebuilt from nothing, so rules that look at earlier characters see what was
        // accepted, not what was passed in. With DecimalNumber, "1.2.3" becomes "1.23": the second
        // point finds one already in the buffer.
        foreach (var c in value)
        {
            if (m_CharacterLimit > 0 && m_Edit.Length >= m_CharacterLimit) break;
            var v = Validate(m_Edit, m_Edit.Length, c);
            if (v != '\0') m_Edit.Append(v);
        }
        var filtered = m_Edit.ToString();
        // Setting an equal text raises no event, but the label is still refreshed.
        if (filtered == m_Text) { UpdateLabel(); return; }
        m_Text = filtered;
        // The caret stays where it was unless the text became too short: at 5, with a new text of
        // 3 characters, it moves to 3.
        m_CaretPosition = Math.Min(m_CaretPosition, m_Text.Length);
        m_SelectAnchor = Math.Min(m_SelectAnchor, m_Text.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(m_Text);
    }

    /// <summary>The character to insert for <paramref name="c"/> at <paramref name="pos"/>, or '\0' to refuse it.</summary>
    char Validate(StringBuilder text, int pos, char c)
    {
        // A custom validator replaces all the rules below, those for line breaks and control
        // characters included.
        if (onValidateInput is { } custom) return custom(text.ToString(), pos, c);
        // Has to come before the control character test, which would refuse line breaks too.
        if (c == '\n' || c == '\r') return m_LineType == LineType.MultiLineNewline ? '\n' : '\0';
        if (char.IsControl(c)) return '\0';
        switch (m_ContentType)
        {
            case ContentType.IntegerNumber:
            case ContentType.Pin:
                if (char.IsAsciiDigit(c)) return c;
                // A minus is accepted as the first character of an IntegerNumber: "-12" stays as
                // it is, "1-2" becomes "12", and a Pin drops the sign altogether.
                return c == '-' && pos == 0 && m_ContentType == ContentType.IntegerNumber && !Contains(text, '-') ? c : '\0';
            case ContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return c;
                if (c == '-' && pos == 0 && !Contains(text, '-')) return c;
                return c == '.' && !Contains(text, '.') ? c : '\0';
            case ContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case ContentType.Name:
                // Capitalises the first letter of a word and leaves the others as typed, so "ann
                // lee" becomes "Ann Lee". A space is refused at the start and after another space;
                // an apostrophe is accepted anywhere.
                if (char.IsLetter(c)) return pos == 0 || (pos > 0 && text[pos - 1] == ' ') ? char.ToUpperInvariant(c) : c;
                return c == ' ' && pos > 0 && text[pos - 1] != ' ' ? c : c == '\'' ? c : '\0';
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.".Contains(c)) return c;
                return c == '@' && !Contains(text, '@') ? c : '\0';
            default:
                return c;
        }
    }

    static bool Contains(StringBuilder sb, char c)
    {
        for (var i = 0; i < sb.Length; i++) if (sb[i] == c) return true;
        return false;
    }

    void UpdateLabel()
    {
        // The mask has one character per UTF-16 unit of the text, so a caret index means the same
        // place in the label as in the text.
        if (m_TextComponent is not null)
            m_TextComponent.text = m_InputType == InputType.Password || m_ContentType == ContentType.Password ? new string(m_AsteriskChar, m_Text.Length) : m_Text;
        if (m_Placeholder is not null) m_Placeholder.enabled = m_Text.Length == 0;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Drops the focus directly, without the onEndEdit call that DeactivateInputField makes.
        m_Focused = false;
        if (m_Caret != null) m_Caret.enabled = false;
    }

    /// <summary>The colour behind selected text.</summary>
    public Color selectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>
    /// The caret: a thin bar in the label's colour before the caret's character, blinking while
    /// focused; and the selection: a band behind the selected characters of the first line it spans.
    /// </summary>
    protected override void LateUpdate()
    {
        // Comes first because the caret code below returns early when the caret is hidden, while
        // the selection must be updated regardless.
        ShowSelection();
        var label = m_TextComponent;
        var show = m_Focused && label is not null && label.isActiveAndEnabled && !m_ReadOnly;
        if (show && m_CaretBlinkRate > 0f)
        {
            // The caret shows during the first half of each cycle. At 0.85 cycles a second it is
            // hidden after 1 s (phase 0.85) and back after 1.2 s (phase 1.02). Unscaled time keeps
            // it blinking when game time is slowed or stopped; a rate of 0 or less skips this and
            // leaves it steady.
            var phase = (Time.unscaledTime - m_BlinkStart) * m_CaretBlinkRate;
            show = phase - MathF.Floor(phase) < 0.5f;
        }
        if (!show)
        {
            if (m_Caret != null) m_Caret.enabled = false;
            return;
        }
        if (m_Caret == null)
        {
            var go = new GameObject("Caret");
            m_Caret = go.AddComponent<Image>();
            // The bar must not catch pointer input meant for what lies under it.
            m_Caret.raycastTarget = false;
            m_Caret.rectTransform.SetParent(label!.transform, false);
        }
        var (x, bottom, top) = label!.CaretAt(m_CaretPosition);
        var rt = m_Caret.rectTransform;
        // Anchoring at the label's pivot makes anchoredPosition count from the label's local
        // origin, the space CaretAt answers in. With its own pivot at bottom centre, the 2-unit
        // bar covers x to x + 2.
        rt.anchorMin = rt.anchorMax = label.rectTransform.pivot;
        rt.pivot = new Vector2(0.5f, 0f);
        rt.anchoredPosition = new Vector2(x + 1f, bottom);
        rt.sizeDelta = new Vector2(2f, top - bottom);
        m_Caret.color = label.color;
        m_Caret.enabled = true;
    }

    void ShowSelection()
    {
        var label = m_TextComponent;
        // Unlike the caret, the selection also shows in a read-only field, where text can still be
        // selected and copied.
        var show = m_Focused && label is not null && label.isActiveAndEnabled && m_CaretPosition != m_SelectAnchor;
        if (!show)
        {
            if (m_Selection != null) m_Selection.enabled = false;
            return;
        }
        if (m_Selection == null)
        {
            var go = new GameObject("Selection");
            m_Selection = go.AddComponent<Image>();
            m_Selection.raycastTarget = false;
            // A sibling just before the label, so that it is drawn behind the text.
            m_Selection.rectTransform.SetParent(label!.transform.parent, false);
            m_Selection.rectTransform.SetSiblingIndex(label.transform.GetSiblingIndex());
        }
        var from = label!.CaretAt(Math.Min(m_CaretPosition, m_SelectAnchor));
        var to = label.CaretAt(Math.Max(m_CaretPosition, m_SelectAnchor));
        // A selection over several lines shows on its first line, up to the line's end.
        if (to.Bottom < from.Bottom - 0.5f) to = (label.rectTransform.rect.xMax, from.Bottom, from.Top);
        var parent = (RectTransform)m_Selection.transform.parent!;
        // CaretAt gives label coordinates, but the band is the label's sibling, so both corners go
        // through world space into the parent's. Using from.Top for the second corner keeps the
        // band one line high.
        var a = parent.InverseTransformPoint(label.transform.TransformPoint(new Vector3(from.X, from.Bottom, 0f)));
        var b = parent.InverseTransformPoint(label.transform.TransformPoint(new Vector3(to.X, from.Top, 0f)));
        var rt = m_Selection.rectTransform;
        rt.anchorMin = rt.anchorMax = parent.pivot;
        rt.pivot = Vector2.zero;
        // Taking minimum and absolute difference keeps the size positive even if the label is
        // mirrored within its parent.
        rt.anchoredPosition = new Vector2(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
        rt.sizeDelta = new Vector2(MathF.Abs(b.x - a.x), MathF.Abs(b.y - a.y));
        m_Selection.color = selectionColor;
        m_Selection.enabled = true;
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        Select();
        // Set here as well as in OnSelect, so that an object still selected after Return gets its
        // focus back whether or not Select raises that event.
        m_Focused = true;
    }

    public void DeactivateInputField()
    {
        // Makes a second call harmless: when Return has ended the edit, the later deselection does
        // not report it again. The flag is cleared before the event, so a listener that calls back
        // in stops here too.
        if (!m_Focused) return;
        m_Focused = false;
        m_SelectAnchor = m_CaretPosition;
        onEndEdit.Invoke(m_Text);
    }

    public void MoveTextEnd(bool shift)
    {
        m_CaretPosition = m_Text.Length;
        if (!shift) m_SelectAnchor = m_CaretPosition;
    }

    public void MoveTextStart(bool shift)
    {
        m_CaretPosition = 0;
        if (!shift) m_SelectAnchor = 0;
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (!IsInteractable()) return;
        m_Focused = true;
        m_BlinkStart = Time.unscaledTime;
        // Focusing selects the whole text, so typing replaces it.
        m_SelectAnchor = 0;
        m_CaretPosition = m_Text.Length;
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // The edit ends before the base class handles the deselection, so onEndEdit listeners run
        // first.
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!m_Focused) return;
        var ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        var shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.A)) { m_SelectAnchor = 0; m_CaretPosition = m_Text.Length; }
            // Copy and cut are refused for passwords because selectedText holds the real
            // characters, not the mask.
            if (Input.GetKeyDown(KeyCode.C) && !IsPassword) GUIUtility.systemCopyBuffer = selectedText;
            // Inserting an empty string removes the selection.
            if (Input.GetKeyDown(KeyCode.X) && !IsPassword && !m_ReadOnly) { GUIUtility.systemCopyBuffer = selectedText; Insert(""); }
            if (Input.GetKeyDown(KeyCode.V) && !m_ReadOnly) Insert(GUIUtility.systemCopyBuffer);
        }
        if (Pressed(KeyCode.LeftArrow)) MoveCaret(-1, shift);
        if (Pressed(KeyCode.RightArrow)) MoveCaret(1, shift);
        if (Input.GetKeyDown(KeyCode.Home)) MoveTextStart(shift);
        if (Input.GetKeyDown(KeyCode.End)) MoveTextEnd(shift);
        if (!m_ReadOnly)
        {
            if (Pressed(KeyCode.Backspace)) Erase(-1);
            if (Pressed(KeyCode.Delete)) Erase(1);
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // Return also ends the edit in a read-only field, whatever its line type.
            if (m_LineType == LineType.MultiLineNewline && !m_ReadOnly) Insert("\n");
            else { DeactivateInputField(); return; }
        }
        if (Input.GetKeyDown(KeyCode.Escape)) { DeactivateInputField(); return; }
        var typed = Input.inputString;
        // Characters typed with Ctrl held are skipped, so a shortcut's letter does not land in the
        // text.
        if (typed.Length > 0 && !ctrl && !m_ReadOnly) Insert(typed);
        eventData.Use();
    }

    /// <summary>Pressed this frame, or held long enough to repeat (after half a second, 20 times a second).</summary>
    bool Pressed(KeyCode key)
    {
        var now = Time.unscaledTime;
        if (Input.GetKeyDown(key))
        {
            // A new press takes over the repeat, so a key held from before stops repeating.
            m_RepeatKey = key;
            m_RepeatAt = now + 0.5f;
            return true;
        }
        if (m_RepeatKey != key || !Input.GetKey(key) || now < m_RepeatAt) return false;
        // Counted from now rather than from the planned time, so a slow frame gives one repeat and
        // no burst to catch up. A key pressed at 0 s answers then, from 0.5 s on, and at least
        // 0.05 s after each repeat.
        m_RepeatAt = now + 0.05f;
        return true;
    }

    bool IsPassword => m_InputType == InputType.Password || m_ContentType == ContentType.Password;

    void MoveCaret(int step, bool shift)
    {
        if (!shift && m_CaretPosition != m_SelectAnchor)
        {
            // Without Shift an arrow collapses the selection to its side.
            m_CaretPosition = step < 0 ? Math.Min(m_CaretPosition, m_SelectAnchor) : Math.Max(m_CaretPosition, m_SelectAnchor);
            m_SelectAnchor = m_CaretPosition;
            return;
        }
        // A position between the halves of a pair is stepped over in the same direction. In a text
        // of "a", a pair and "b", Right from 1 reaches 2, finds the low half there and goes on to
        // 3; Left from 3 returns to 1.
        var p = Math.Clamp(m_CaretPosition + step, 0, m_Text.Length);
        // Keep surrogate pairs whole.
        if (p > 0 && p < m_Text.Length && char.IsLowSurrogate(m_Text[p]) && char.IsHighSurrogate(m_Text[p - 1])) p += step;
        m_CaretPosition = Math.Clamp(p, 0, m_Text.Length);
        if (!shift) m_SelectAnchor = m_CaretPosition;
    }

    void Erase(int direction)
    {
        // With a selection, Backspace and Delete do the same: remove it and nothing beside it.
        if (m_CaretPosition != m_SelectAnchor) { Insert(""); return; }
        var at = m_CaretPosition;
        if (direction < 0 && at == 0 || direction > 0 && at >= m_Text.Length) return;
        var start = direction < 0 ? at - 1 : at;
        var count = 1;
        // Takes both halves of a pair, as half of one is no valid character. With "a", a pair and
        // "b", Backspace at 3 starts at 2, sees the low half, moves to 1 and removes two units,
        // leaving "ab".
        if (direction < 0 && start > 0 && char.IsLowSurrogate(m_Text[start]) && char.IsHighSurrogate(m_Text[start - 1])) { start--; count = 2; }
        else if (direction > 0 && start + 1 < m_Text.Length && char.IsHighSurrogate(m_Text[start]) && char.IsLowSurrogate(m_Text[start + 1])) count = 2;
        // The caret goes to where the removal began: further left after Backspace, unchanged after
        // Delete.
        Commit(m_Text.Remove(start, count), start);
    }

    /// <summary>Replaces the selection with <paramref name="input"/>, filtered and cut to the limit.</summary>
    void Insert(string input)
    {
        var from = Math.Min(m_CaretPosition, m_SelectAnchor);
        var to = Math.Max(m_CaretPosition, m_SelectAnchor);
        m_Edit.Clear();
        // The text before the selection is copied unfiltered, and Validate sees this part plus
        // what has been accepted so far.
        m_Edit.Append(m_Text, 0, from);
        foreach (var c in input)
        {
            // The tail behind the selection counts towards the limit, the replaced part does not.
            // With limit 5 and "bc" selected in "abcd", typing "wxyz" gives "awxyd": after "y" the
            // 4 characters built and the 1 in the tail fill it.
            if (m_CharacterLimit > 0 && m_Edit.Length + (m_Text.Length - to) >= m_CharacterLimit) break;
            var v = Validate(m_Edit, m_Edit.Length, c);
            if (v != '\0') m_Edit.Append(v);
        }
        // Read before the tail is added, so the caret lands right behind the inserted characters.
        var caret = m_Edit.Length;
        m_Edit.Append(m_Text, to, m_Text.Length - to);
        Commit(m_Edit.ToString(), caret);
    }

    void Commit(string value, int caret)
    {
        // Restarts the blink cycle, so the caret is visible right after an edit.
        m_BlinkStart = Time.unscaledTime;
        // Done before the equality test, so an edit that leaves the text as it was still collapses
        // the selection.
        m_CaretPosition = m_SelectAnchor = Math.Clamp(caret, 0, value.Length);
        if (value == m_Text) return;
        m_Text = value;
        UpdateLabel();
        // Raised last, when text, caret and label agree, since a listener may read the field or
        // set its text again.
        onValueChanged.Invoke(m_Text);
    }
}

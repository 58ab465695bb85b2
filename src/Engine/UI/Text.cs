namespace Engine.UI;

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
/// default fallback chain. Sizes are in canvas units. Its mesh has four vertices per UTF-16 unit
/// (an empty quad for spaces, line breaks and the low half of a surrogate pair), laid out with the
/// glyph metrics of <see cref="TextMetrics"/>.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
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

    static CharacterInfo[] s_chars = new CharacterInfo[64];
    static float[] s_x = new float[64];
    static int[] s_line = new int[64];
    static float[] s_lineWidth = new float[8];
    static bool[] s_isTag = new bool[64];
    static Color32[] s_colors = new Color32[64];
    static bool s_rich;

    public Text() => color = new Color(0.196f, 0.196f, 0.196f, 1f);

    public string text { get => m_Text; set { value ??= ""; if (m_Text == value) return; m_Text = value; SetVerticesDirty(); } }
    public string fontName { get => m_FontName; set { m_FontName = value ?? ""; SetAllDirty(); } }

    [NonSerialized] Font? m_Font;

    /// <summary>The font by its family name; null for the default chain. Setting it sets <see cref="fontName"/>.</summary>
    public Font? font
    {
        get
        {
            if (m_FontName.Length == 0) return null;
            if (m_Font is null || m_Font.name != m_FontName) m_Font = Font.FindLoaded(m_FontName) ?? new Font(m_FontName);
            return m_Font;
        }
        set
        {
            m_Font = value;
            fontName = value?.name ?? "";
        }
    }
    public int fontSize { get => m_FontSize; set { m_FontSize = Math.Max(0, value); SetAllDirty(); } }
    public FontStyle fontStyle { get => m_FontStyle; set { m_FontStyle = value; SetAllDirty(); } }
    public TextAnchor alignment { get => m_Alignment; set { m_Alignment = value; SetVerticesDirty(); } }
    public float lineSpacing { get => m_LineSpacing; set { m_LineSpacing = value; SetVerticesDirty(); } }
    public bool supportRichText { get => m_RichText; set { m_RichText = value; SetVerticesDirty(); } }
    public HorizontalWrapMode horizontalOverflow { get => m_HorizontalOverflow; set { m_HorizontalOverflow = value; SetVerticesDirty(); } }
    public VerticalWrapMode verticalOverflow { get => m_VerticalOverflow; set { m_VerticalOverflow = value; SetVerticesDirty(); } }

    /// <summary>The width the text needs on one line per line break, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            if (MeasureKeyChanged(float.PositiveInfinity, ref m_WidthKey)) m_PreferredWidth = MeasureWidth();
            return m_PreferredWidth;
        }
    }

    /// <summary>The height the text needs wrapped at the rectangle's width.</summary>
    public float preferredHeight
    {
        get
        {
            var width = m_HorizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity;
            if (MeasureKeyChanged(width, ref m_HeightKey)) m_PreferredHeight = Layout(width, out _) * LineStep;
            return m_PreferredHeight;
        }
    }

    // Preferred sizes are asked every frame by layout; they are measured again only when what they depend on changes.
    record struct MeasureKey(string Text, string Font, int Size, FontStyle Style, float LineSpacing, bool Rich, float Width, IGlyphSource Source);

    MeasureKey? m_WidthKey;
    MeasureKey? m_HeightKey;
    float m_PreferredWidth;
    float m_PreferredHeight;

    bool MeasureKeyChanged(float width, ref MeasureKey? key)
    {
        var now = new MeasureKey(m_Text, m_FontName, m_FontSize, m_FontStyle, m_LineSpacing, m_RichText, width, TextMetrics.Source);
        if (key is { } k && k == now) return false;
        key = now;
        return true;
    }

    float MeasureWidth()
    {
        var lines = Layout(float.PositiveInfinity, out _);
        var w = 0f;
        for (var i = 0; i < lines; i++) w = MathF.Max(w, s_lineWidth[i]);
        return w;
    }

    public float minWidth => 0f;

    public float minHeight => 0f;

    float LineStep => TextMetrics.Source.LineHeight(m_FontName, m_FontSize) * m_LineSpacing;

    /// <summary>
    /// Places the characters: fills the shared x and line tables and the line widths; returns the
    /// number of lines. Lines break at line feeds and, within <paramref name="width"/>, after the last
    /// space that fits (or before the character that does not fit, in a word longer than the line).
    /// </summary>
    int Layout(float width, out int count)
    {
        var t = m_Text;
        count = t.Length;
        if (s_chars.Length < count)
        {
            var n = Math.Max(count, s_chars.Length * 2);
            s_chars = new CharacterInfo[n];
            s_x = new float[n];
            s_line = new int[n];
            s_isTag = new bool[n];
            s_colors = new Color32[n];
        }
        TextMetrics.Measure(m_FontName, t, m_FontSize, m_FontStyle, s_chars.AsSpan(0, count));
        // Tags take no room: their characters keep their quads, empty, where they stand.
        s_rich = m_RichText && RichText.HasTags(t);
        if (s_rich)
        {
            RichText.Scan(t, s_isTag.AsSpan(0, count), s_colors.AsSpan(0, count), color);
            for (var k = 0; k < count; k++)
                if (s_isTag[k]) s_chars[k] = new CharacterInfo { index = t[k], size = m_FontSize, style = m_FontStyle };
        }
        var line = 0;
        var pen = 0f;
        var lineStart = 0;
        var lastSpace = -1;
        var i = 0;
        while (i < count)
        {
            var c = t[i];
            if (c == '\n')
            {
                SetLineWidth(line, lineStart, i);
                s_x[i] = pen;
                s_line[i] = line;
                line++;
                pen = 0f;
                lineStart = i + 1;
                lastSpace = -1;
                i++;
                continue;
            }
            var adv = s_chars[i].advance;
            if (pen + adv > width + 0.001f && i > lineStart && c != ' ')
            {
                // Break after the last space on the line, or here inside a long word.
                var breakAt = lastSpace >= lineStart ? lastSpace + 1 : i;
                SetLineWidth(line, lineStart, breakAt);
                line++;
                lineStart = breakAt;
                lastSpace = -1;
                pen = 0f;
                i = breakAt;
                continue;
            }
            if (c == ' ') lastSpace = i;
            s_x[i] = pen;
            s_line[i] = line;
            pen += adv;
            i++;
        }
        SetLineWidth(line, lineStart, count);
        return line + 1;
    }

    void SetLineWidth(int line, int from, int to)
    {
        if (s_lineWidth.Length <= line) Array.Resize(ref s_lineWidth, Math.Max(line + 1, s_lineWidth.Length * 2));
        // Trailing spaces do not count towards the width that alignment uses.
        var end = to;
        while (end > from && (m_Text[end - 1] == ' ' || m_Text[end - 1] == '\n')) end--;
        var w = 0f;
        for (var k = from; k < end; k++) w += s_chars[k].advance;
        s_lineWidth[line] = w;
    }

    /// <summary>
    /// Where a caret before character <paramref name="index"/> stands, in local units: x, and the
    /// bottom and top of its line. At the end of the text it stands after the last character.
    /// </summary>
    internal (float X, float Bottom, float Top) CaretAt(int index)
    {
        var r = rectTransform.rect;
        var step = LineStep;
        var ascent = TextMetrics.Source.Ascent(m_FontName, m_FontSize);
        var lines = m_Text.Length == 0 ? 1 : Layout(m_HorizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity, out _);
        if (m_Text.Length == 0) s_lineWidth[0] = 0f;
        index = Math.Clamp(index, 0, m_Text.Length);
        int line;
        float pen;
        if (index < m_Text.Length) { line = s_line[index]; pen = s_x[index]; }
        else if (m_Text.Length == 0) { line = 0; pen = 0f; }
        else
        {
            var last = m_Text.Length - 1;
            line = s_line[last];
            pen = s_x[last] + s_chars[last].advance;
            if (m_Text[last] == '\n') { line++; pen = 0f; lines = Math.Max(lines, line + 1); if (s_lineWidth.Length <= line) Array.Resize(ref s_lineWidth, line + 1); s_lineWidth[line] = 0f; }
        }
        var h = (int)m_Alignment % 3 * 0.5f;
        var v = (int)m_Alignment / 3 * 0.5f;
        var top = r.yMax - (r.height - lines * step) * v - line * step;
        var x = r.xMin + (r.width - s_lineWidth[line]) * h + pen;
        return (x, top - step, top - (step - ascent) * 0.5f);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (m_Text.Length == 0 || m_FontSize <= 0) return;
        var r = rectTransform.rect;
        var lines = Layout(m_HorizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity, out var count);
        var h = (int)m_Alignment % 3 * 0.5f;
        var v = (int)m_Alignment / 3 * 0.5f;
        var step = LineStep;
        var ascent = TextMetrics.Source.Ascent(m_FontName, m_FontSize);
        var total = lines * step;
        var top = r.yMax - (r.height - total) * v;
        var col = (Color32)color;
        for (var i = 0; i < count; i++)
        {
            var ln = s_line[i];
            var baseline = top - ascent - ln * step;
            var x = r.xMin + (r.width - s_lineWidth[ln]) * h + s_x[i];
            var ci = s_chars[i];
            var visible = ci.glyphWidth > 0 && ci.glyphHeight > 0
                && !(m_VerticalOverflow == VerticalWrapMode.Truncate && top - (ln + 1) * step < r.yMin - 0.001f);
            float x0 = x + ci.minX, x1 = x + ci.maxX, y0 = baseline + ci.minY, y1 = baseline + ci.maxY;
            if (!visible) { x0 = x1 = x; y0 = y1 = baseline; }
            AddQuad(vh, x0, y0, x1, y1, 0f, 0f, 1f, 1f, s_rich ? s_colors[i] : col);
        }
    }
}

using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using SkiaSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Engine.Desktop.Text;

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// How a label lays out its text, in pixels. <see cref="Wrap"/> breaks lines at the box's width;
/// <see cref="Truncate"/> drops the lines that do not fit wholly in its height.
/// </summary>
public readonly record struct TextStyle(
    float Size,
    HorizontalAlign Horizontal = HorizontalAlign.Left,
    VerticalAlign Vertical = VerticalAlign.Top,
    bool Wrap = true,
    float LineSpacing = 1f,
    bool Truncate = false,
    bool Bold = false,
    bool Italic = false);

/// <summary>One laid-out line: the text range it shows and its box, relative to the label's top-left.</summary>
public readonly record struct TextLine(int Start, int Length, float X, float Top, float Width, float Height, float Baseline);

/// <summary>Glyphs of one face, positioned relative to the label's top-left (y down, at the baseline).</summary>
public sealed class GlyphRun(int face, ushort[] glyphs, SKPoint[] positions)
{
    public int Face { get; } = face;
    public ushort[] Glyphs { get; } = glyphs;
    public SKPoint[] Positions { get; } = positions;
}

/// <summary>
/// Text shaped with the font chain and broken into lines inside a box. Paragraphs are cut at line
/// feeds; a line that does not fit the box's width breaks after a space, next to a Chinese or
/// Japanese character, or, when a word alone is too wide (Thai writes no spaces), between two
/// glyph clusters.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextLine> _lines = [];
    private readonly List<GlyphRun> _runs = [];

    public IReadOnlyList<TextLine> Lines => _lines;
    public IReadOnlyList<GlyphRun> Runs => _runs;

    /// <summary>The area covered by the lines, relative to the label's top-left.</summary>
    public SKRect Bounds { get; private set; }

    public static TextLayout Create(FontChain chain, string text, TextStyle style, float boxWidth, float boxHeight)
    {
        text = WithoutControls(text);
        var layout = new TextLayout();
        var builder = new Builder(chain, style, layout);
        var start = 0;
        while (true)
        {
            var end = text.IndexOfAny(LineFeeds, start);
            if (end < 0)
            {
                builder.Paragraph(text, start, text.Length - start, boxWidth);
                break;
            }
            builder.Paragraph(text, start, end - start, boxWidth);
            start = end + (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
        }
        builder.Place(boxWidth, boxHeight);
        return layout;
    }

    private static readonly char[] LineFeeds = ['\n', '\r', '\u2028', '\u2029'];

    // No font draws control characters: a tab is shown as a space and the others as nothing
    // (a zero-width space), index for index, so positions in the text still match.
    private static string WithoutControls(string text)
    {
        var i = 0;
        while (i < text.Length && !IsHiddenControl(text[i]))
            i++;
        if (i == text.Length)
            return text;
        return string.Create(text.Length, text, static (span, source) =>
        {
            for (var k = 0; k < span.Length; k++)
            {
                var c = source[k];
                span[k] = c == '\t' ? ' ' : IsHiddenControl(c) ? '\u200B' : c;
            }
        });
    }

    private static bool IsHiddenControl(char c) => c is < ' ' and not '\n' and not '\r' or >= '\u007F' and <= '\u009F';

    // A shaped glyph before it is placed on a line: x along its paragraph, y offset from the baseline.
    private record struct Shaped(int Face, ushort Glyph, int Cluster, float X, float Y);

    private sealed class Builder(FontChain chain, TextStyle style, TextLayout layout)
    {
        private readonly List<FontRun> _fontRuns = [];
        private readonly List<Shaped> _glyphs = [];
        private readonly List<(TextLine Line, int FirstGlyph, int GlyphCount)> _pending = [];
        private readonly List<Shaped> _placed = [];
        private float[] _clusterX = [];
        private readonly SKFont[] _fonts = CreateFonts(chain, style);

        private static SKFont[] CreateFonts(FontChain chain, TextStyle style)
        {
            var fonts = new SKFont[chain.Count];
            for (var i = 0; i < fonts.Length; i++)
                fonts[i] = chain.CreateFont(i, style.Size, style.Bold, style.Italic);
            return fonts;
        }

        public void Paragraph(string text, int start, int length, float boxWidth)
        {
            var span = text.AsSpan(start, length);
            Shape(span);
            var wrapWidth = style.Wrap ? boxWidth : float.PositiveInfinity;
            var lineStart = 0;
            do
            {
                var lineEnd = FindLineEnd(span, lineStart, wrapWidth);
                AddLine(span, start, lineStart, lineEnd);
                lineStart = lineEnd;
            }
            while (lineStart < length);
        }

        // Shapes each font run of the paragraph and records the x at which every cluster begins.
        private void Shape(ReadOnlySpan<char> span)
        {
            _glyphs.Clear();
            if (_clusterX.Length < span.Length + 1)
                _clusterX = new float[span.Length + 1];
            Array.Fill(_clusterX, float.NaN, 0, span.Length + 1);
            chain.SplitRuns(span, _fontRuns);
            var pen = 0f;
            foreach (var run in _fontRuns)
            {
                using var buffer = new Buffer();
                buffer.AddUtf16(span, run.Start, run.Length);
                // The languages this client speaks all run left to right.
                buffer.Direction = Direction.LeftToRight;
                buffer.GuessSegmentProperties();
                var result = chain.Shaper(run.Face).Shape(buffer, pen, 0, _fonts[run.Face]);
                for (var g = 0; g < result.Codepoints.Length; g++)
                {
                    var cluster = (int)result.Clusters[g];
                    if (float.IsNaN(_clusterX[cluster]))
                        _clusterX[cluster] = result.Points[g].X;
                    _glyphs.Add(new Shaped(run.Face, (ushort)result.Codepoints[g], cluster, result.Points[g].X, result.Points[g].Y));
                }
                pen += result.Width;
            }
            _clusterX[span.Length] = pen;
        }

        private bool IsBoundary(int index) => !float.IsNaN(_clusterX[index]);

        // Width of [from, to) without the spaces that end it.
        private float VisibleWidth(ReadOnlySpan<char> span, int from, int to)
        {
            while (to > from && char.IsWhiteSpace(span[to - 1]))
                to--;
            while (to > from && !IsBoundary(to))
                to--;
            return _clusterX[to] - _clusterX[from];
        }

        private int FindLineEnd(ReadOnlySpan<char> span, int start, float maxWidth)
        {
            if (float.IsPositiveInfinity(maxWidth))
                return span.Length;
            var lastBreak = -1;
            var lastFit = -1;
            var firstBoundary = -1;
            // Half a pixel of slack, so a box sized to its text does not wrap from rounding.
            var limit = maxWidth + 0.5f;
            for (var b = start + 1; b <= span.Length; b++)
            {
                if (!IsBoundary(b))
                    continue;
                if (firstBoundary < 0)
                    firstBoundary = b;
                if (VisibleWidth(span, start, b) > limit)
                    break;
                if (b == span.Length)
                    return b;
                lastFit = b;
                if (LineBreaks.IsBreakBefore(span, b))
                    lastBreak = b;
            }
            if (lastBreak > start)
                return lastBreak;
            if (lastFit > start)
                return lastFit;
            return firstBoundary > start ? firstBoundary : span.Length;
        }

        private void AddLine(ReadOnlySpan<char> span, int paragraphStart, int from, int to)
        {
            float ascent = 0, descent = 0, leading = 0;
            var first = _placed.Count;
            var x0 = _clusterX[from];
            var anyGlyph = false;
            foreach (var glyph in _glyphs)
            {
                if (glyph.Cluster < from || glyph.Cluster >= to)
                    continue;
                _placed.Add(glyph with { X = glyph.X - x0 });
                anyGlyph = true;
                Grow(glyph.Face, ref ascent, ref descent, ref leading);
            }
            if (!anyGlyph)
                Grow(0, ref ascent, ref descent, ref leading);
            var height = (ascent + descent + leading) * style.LineSpacing;
            var line = new TextLine(paragraphStart + from, to - from, 0, 0, VisibleWidth(span, from, to), height, ascent);
            _pending.Add((line, first, _placed.Count - first));
        }

        private void Grow(int face, ref float ascent, ref float descent, ref float leading)
        {
            _fonts[face].GetFontMetrics(out var m);
            ascent = MathF.Max(ascent, -m.Ascent);
            descent = MathF.Max(descent, m.Descent);
            leading = MathF.Max(leading, m.Leading);
        }

        // Aligns the lines inside the box and turns the placed glyphs into one run per face change.
        public void Place(float boxWidth, float boxHeight)
        {
            var total = 0f;
            var kept = 0;
            foreach (var p in _pending)
            {
                // Half a pixel of slack, as for the width.
                if (style.Truncate && total + p.Line.Height > boxHeight + 0.5f)
                    break;
                total += p.Line.Height;
                kept++;
            }
            _pending.RemoveRange(kept, _pending.Count - kept);
            var y = Fraction(style.Vertical) * (boxHeight - total);
            var bounds = SKRect.Empty;
            foreach (var (line, firstGlyph, count) in _pending)
            {
                var x = Fraction(style.Horizontal) * (boxWidth - line.Width);
                var placed = line with { X = x, Top = y, Baseline = y + line.Baseline };
                layout._lines.Add(placed);
                var rect = new SKRect(x, y, x + line.Width, y + line.Height);
                bounds = bounds.IsEmpty ? rect : SKRect.Union(bounds, rect);
                EmitRuns(firstGlyph, count, x, placed.Baseline);
                y += line.Height;
            }
            layout.Bounds = bounds;
            foreach (var font in _fonts)
                font.Dispose();
        }

        private void EmitRuns(int first, int count, float x, float baseline)
        {
            var i = first;
            var end = first + count;
            while (i < end)
            {
                var face = _placed[i].Face;
                var j = i;
                while (j < end && _placed[j].Face == face)
                    j++;
                var glyphs = new ushort[j - i];
                var positions = new SKPoint[j - i];
                for (var k = i; k < j; k++)
                {
                    glyphs[k - i] = _placed[k].Glyph;
                    positions[k - i] = new SKPoint(x + _placed[k].X, baseline + _placed[k].Y);
                }
                layout._runs.Add(new GlyphRun(face, glyphs, positions));
                i = j;
            }
        }

        private static float Fraction(HorizontalAlign a) => a switch
        {
            HorizontalAlign.Center => 0.5f,
            HorizontalAlign.Right => 1f,
            _ => 0f,
        };

        private static float Fraction(VerticalAlign a) => a switch
        {
            VerticalAlign.Middle => 0.5f,
            VerticalAlign.Bottom => 1f,
            _ => 0f,
        };
    }
}

/// <summary>Where a line may break: a small subset of the Unicode line-breaking rules.</summary>
internal static class LineBreaks
{
    /// <summary>Whether a line may end before <c>text[index]</c>.</summary>
    public static bool IsBreakBefore(ReadOnlySpan<char> text, int index)
    {
        Rune.DecodeLastFromUtf16(text[..index], out var before, out _);
        Rune.DecodeFromUtf16(text[index..], out var after, out _);
        if (NoBreakBefore(after) || NoBreakAfter(before))
            return false;
        if (Rune.IsWhiteSpace(before) && !Rune.IsWhiteSpace(after))
            return true;
        return IsIdeographic(before) || IsIdeographic(after);
    }

    private static bool IsIdeographic(Rune r) => r.Value is
        >= 0x2E80 and <= 0x9FFF     // CJK radicals, punctuation, kana, ideographs
        or >= 0xAC00 and <= 0xD7AF  // Hangul syllables
        or >= 0xF900 and <= 0xFAFF  // compatibility ideographs
        or >= 0xFF00 and <= 0xFFEF  // full-width forms
        or >= 0x20000 and <= 0x3FFFF;

    // Closing punctuation and marks stay on the line of what they follow.
    private static bool NoBreakBefore(Rune r) =>
        r.IsBmp && "，。！？、；：」』】》〉…,.!?;:%".Contains((char)r.Value)
        || Rune.GetUnicodeCategory(r) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.EnclosingMark or UnicodeCategory.ClosePunctuation or UnicodeCategory.FinalQuotePunctuation;

    // Opening punctuation stays on the line of what it opens.
    private static bool NoBreakAfter(Rune r) =>
        Rune.GetUnicodeCategory(r) is UnicodeCategory.OpenPunctuation or UnicodeCategory.InitialQuotePunctuation;
}

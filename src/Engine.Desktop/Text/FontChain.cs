using System.Globalization;
using System.Text;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Engine.Desktop.Text;

/// <summary>
/// An ordered list of typefaces; each character is drawn with the first face that has a glyph for
/// it, so one label can mix Latin, Thai and Chinese.
/// </summary>
public sealed class FontChain : IDisposable
{
    private readonly SKTypeface[] _faces;
    private readonly SKShaper[] _shapers;

    public FontChain(IReadOnlyList<SKTypeface> faces)
    {
        if (faces.Count == 0)
            throw new ArgumentException("a font chain needs at least one typeface", nameof(faces));
        _faces = [.. faces];
        _shapers = new SKShaper[_faces.Length];
        for (var i = 0; i < _faces.Length; i++)
            _shapers[i] = new SKShaper(_faces[i]);
    }

    /// <summary>Loads the chain from font files, in fallback order.</summary>
    public static FontChain FromFiles(IEnumerable<string> paths)
    {
        var faces = new List<SKTypeface>();
        foreach (var path in paths)
        {
            if (!File.Exists(path))
                throw new FileNotFoundException("font file not found: " + path, path);
            faces.Add(SKTypeface.FromFile(path)
                ?? throw new InvalidDataException("not a font file Skia can read: " + path));
        }
        return new FontChain(faces);
    }

    public int Count => _faces.Length;

    public SKTypeface Face(int index) => _faces[index];

    internal SKShaper Shaper(int index) => _shapers[index];

    /// <summary>
    /// A font of face <paramref name="index"/> at a pixel size, with unhinted advances so that
    /// measuring, shaping and drawing agree at every size. The faces are regular only: bold and
    /// italic are made by thickening and slanting.
    /// </summary>
    public SKFont CreateFont(int index, float size, bool bold = false, bool italic = false) =>
        new(_faces[index], size)
        {
            Subpixel = true,
            LinearMetrics = true,
            Edging = SKFontEdging.Antialias,
            Embolden = bold,
            SkewX = italic ? -0.2f : 0f,
        };

    /// <summary>Index of the first face with a glyph for the code point, or -1 when none has one.</summary>
    public int FaceFor(int codePoint)
    {
        for (var i = 0; i < _faces.Length; i++)
            if (_faces[i].ContainsGlyph(codePoint))
                return i;
        return -1;
    }

    /// <summary>
    /// Cuts <paramref name="text"/> into runs that one face draws. Marks, joiners, spaces and
    /// punctuation stay in the run before them when its face has them, so a Thai vowel sign never
    /// lands in another font than its consonant and a space does not split a Chinese line.
    /// Characters no face covers go to the first face (drawn as its missing glyph).
    /// </summary>
    public void SplitRuns(ReadOnlySpan<char> text, List<FontRun> runs)
    {
        runs.Clear();
        var runStart = 0;
        var runFace = -1;
        var i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
            var cp = rune.Value;
            int face;
            if (runFace >= 0 && Follows(rune) && _faces[runFace].ContainsGlyph(cp))
                face = runFace;
            else
            {
                face = FaceFor(cp);
                if (face < 0)
                    face = runFace >= 0 ? runFace : 0;
            }
            if (face != runFace)
            {
                if (runFace >= 0)
                    runs.Add(new FontRun(runStart, i - runStart, runFace));
                runStart = i;
                runFace = face;
            }
            i += used;
        }
        if (runFace >= 0)
            runs.Add(new FontRun(runStart, text.Length - runStart, runFace));
    }

    // Characters that belong to no script of their own, or attach to the one before.
    private static bool Follows(Rune rune)
    {
        switch (Rune.GetUnicodeCategory(rune))
        {
            case UnicodeCategory.NonSpacingMark:
            case UnicodeCategory.SpacingCombiningMark:
            case UnicodeCategory.EnclosingMark:
            case UnicodeCategory.Format:
            case UnicodeCategory.SpaceSeparator:
            case UnicodeCategory.ConnectorPunctuation:
            case UnicodeCategory.DashPunctuation:
            case UnicodeCategory.OpenPunctuation:
            case UnicodeCategory.ClosePunctuation:
            case UnicodeCategory.InitialQuotePunctuation:
            case UnicodeCategory.FinalQuotePunctuation:
            case UnicodeCategory.OtherPunctuation:
            case UnicodeCategory.DecimalDigitNumber:
            case UnicodeCategory.MathSymbol:
            case UnicodeCategory.CurrencySymbol:
            case UnicodeCategory.Control:
                return true;
            default:
                return false;
        }
    }

    public void Dispose()
    {
        foreach (var shaper in _shapers)
            shaper.Dispose();
        foreach (var face in _faces)
            face.Dispose();
    }
}

/// <summary>A stretch of text [Start, Start + Length) that face <see cref="Face"/> draws.</summary>
public readonly record struct FontRun(int Start, int Length, int Face);

namespace Engine;

/// <summary>
/// A font: a family name that text labels refer to and, for a font shipped as an asset, the font
/// file's bytes. A font made from bytes is announced through <see cref="FontAdded"/> so the
/// desktop backend can draw with it; labels name it by <see cref="name"/>.
/// </summary>
public sealed class Font : Object
{
    readonly byte[]? m_Data;
    static readonly Dictionary<string, Font> s_byName = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A font by family name, resolved by the backend from the fonts it knows.</summary>
    public Font(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        this.name = name;
        fontNames = [name];
    }

    Font(string name, byte[] data)
    {
        this.name = name;
        m_Data = data;
        fontNames = [name];
    }

    /// <summary>The family names tried in order.</summary>
    public string[] fontNames { get; set; }

    /// <summary>True when the font carries its own file.</summary>
    public bool hasData => m_Data is not null;

    /// <summary>A copy of the font file's bytes, or null for a font by name.</summary>
    public byte[]? GetData() => m_Data is null ? null : (byte[])m_Data.Clone();

    internal ReadOnlyMemory<byte> Data => m_Data;

    /// <summary>Prepares the characters of <paramref name="characters"/> at a size, so their metrics can be read.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, UI.FontStyle style = UI.FontStyle.Normal)
    {
        // Metrics come straight from the glyph source; nothing needs preparing ahead.
    }

    /// <summary>The metrics of one character at a size, from the text layout's glyph source; false for a size below 1.</summary>
    public bool GetCharacterInfo(char ch, out UI.CharacterInfo info, int size = 0, UI.FontStyle style = UI.FontStyle.Normal)
    {
        info = default;
        if (size < 1) return false;
        Span<UI.CharacterInfo> one = stackalloc UI.CharacterInfo[1];
        UI.TextMetrics.Measure(name, [ch], size, style, one);
        info = one[0];
        return true;
    }

    /// <summary>Raised on the main thread when a font is made from bytes.</summary>
    public static event Action<Font>? FontAdded;

    /// <summary>
    /// A font from the bytes of a TrueType or OpenType file. The bytes must start like one of those
    /// files; anything else is refused with an <see cref="ArgumentException"/>.
    /// </summary>
    public static Font FromBytes(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!LooksLikeFontFile(data)) throw new ArgumentException($"'{name}' is not a TrueType or OpenType font file", nameof(data));
        var font = new Font(name, (byte[])data.Clone());
        lock (s_byName) s_byName[name] = font;
        FontAdded?.Invoke(font);
        return font;
    }

    /// <summary>The last font made from bytes under that name, or null.</summary>
    public static Font? FindLoaded(string name)
    {
        lock (s_byName)
        {
            if (s_byName.TryGetValue(name, out var f) && f) return f;
            return null;
        }
    }

    /// <summary>A font by family name, as the desktop resolves system families.</summary>
    public static Font CreateDynamicFontFromOSFont(string fontname, int size) => new(fontname);

    static bool LooksLikeFontFile(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) return false;
        var tag = (uint)(d[0] << 24 | d[1] << 16 | d[2] << 8 | d[3]);
        // TrueType 1.0, "true", "OTTO" (CFF outlines) and "ttcf" (collections).
        return tag is 0x00010000 or 0x74727565 or 0x4F54544F or 0x74746366;
    }
}

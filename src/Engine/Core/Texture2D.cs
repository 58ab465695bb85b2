namespace Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>How a texture's pixels are laid out on the GPU; in memory every format holds RGBA colours.</summary>
public enum TextureFormat { RGBA32 = 4, BGRA32 = 14 }

/// <summary>
/// An RGBA image held in memory, rows bottom to top. Pixel changes reach the GPU copy after
/// <see cref="Apply"/>, which bumps <see cref="Version"/> for the desktop backend to notice.
/// </summary>
public class Texture2D : Object
{
    Color32[] m_Pixels;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false) { }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        this.width = width;
        this.height = height;
        format = textureFormat;
        m_Pixels = new Color32[width * height];
    }

    public int width { get; private set; }
    public int height { get; private set; }
    public TextureFormat format { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Shifts the mip level sampled; negative values keep a texture sharp when drawn small.</summary>
    public float mipMapBias { get; set; }

    /// <summary>Counts <see cref="Apply"/> calls; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public Color32 GetPixel32(int x, int y) => m_Pixels[Index(x, y)];

    public Color GetPixel(int x, int y) => m_Pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => m_Pixels[Index(x, y)] = color;

    public Color32[] GetPixels32() => (Color32[])m_Pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != m_Pixels.Length)
            throw new ArgumentException($"Expected {m_Pixels.Length} pixels, got {colors.Length}", nameof(colors));
        Array.Copy(colors, m_Pixels, colors.Length);
    }

    /// <summary>The pixels themselves, for the backend's upload; do not keep the span past the frame.</summary>
    public ReadOnlySpan<Color32> RawPixels => m_Pixels;

    public bool Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        this.width = width;
        this.height = height;
        m_Pixels = new Color32[width * height];
        return true;
    }

    public void Apply() => Version++;

    int Index(int x, int y)
    {
        // Out-of-range coordinates clamp to the edge, as sampling does.
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        return y * width + x;
    }
}

/// <summary>A region of a texture with a pivot, drawn by UI images.</summary>
public sealed class Sprite : Object
{
    Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    public Texture2D texture { get; }

    /// <summary>The region in texture pixels, origin bottom-left.</summary>
    public Rect rect { get; }

    /// <summary>The pivot in pixels from the region's bottom-left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; }

    public Vector2 bounds => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <param name="pivot">The pivot normalised to the region (0..1).</param>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.xMin < 0 || rect.yMin < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException("The sprite's rectangle lies outside its texture", nameof(rect));
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit <= 0f ? 100f : pixelsPerUnit, border);
    }
}

/// <summary>Text or bytes shipped as an asset.</summary>
public sealed class TextAsset : Object
{
    readonly byte[] m_Bytes;

    public TextAsset(string text)
    {
        m_Bytes = System.Text.Encoding.UTF8.GetBytes(text ?? "");
        this.text = text ?? "";
    }

    public TextAsset(byte[] bytes, string? name = null)
    {
        m_Bytes = bytes ?? [];
        text = DecodeText(m_Bytes);
        if (name is not null) this.name = name;
    }

    public string text { get; }

    public byte[] bytes => (byte[])m_Bytes.Clone();

    static string DecodeText(byte[] bytes)
    {
        // A byte-order mark, when present, is not part of the text.
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    public override string ToString() => text;
}

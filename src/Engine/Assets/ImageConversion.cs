namespace Engine;

/// <summary>Turns encoded image files into pixels. The desktop backend installs one; headless there is none.</summary>
public interface IImageDecoder
{
    /// <summary>
    /// Decodes PNG or JPEG bytes into RGBA pixels, rows bottom to top; false when the bytes are
    /// not an image this decoder reads.
    /// </summary>
    bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels);
}

/// <summary>Loading encoded image files into textures.</summary>
public static class ImageConversion
{
    /// <summary>The decoder in use; null until a backend installs one.</summary>
    public static IImageDecoder? Decoder { get; set; }

    /// <summary>
    /// Replaces the texture's size and pixels with the decoded image and applies it. On failure
    /// (no decoder, bytes that are not an image) the texture is left as it was and false returned.
    /// </summary>
    public static bool LoadImage(this Texture2D tex, byte[] data) => LoadImage(tex, data, false);

    public static bool LoadImage(this Texture2D tex, byte[] data, bool markNonReadable)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (data is null || data.Length == 0) return false;
        var decoder = Decoder;
        if (decoder is null)
        {
            Debug.LogError("No image decoder is installed; the image was not loaded");
            return false;
        }
        int width, height;
        Color32[] pixels;
        try
        {
            if (!decoder.TryDecode(data, out width, out height, out pixels)) return false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"The image could not be decoded: {e.Message}");
            return false;
        }
        if (width <= 0 || height <= 0 || pixels is null || pixels.Length != width * height) return false;
        tex.Reinitialize(width, height);
        tex.SetPixels32(pixels);
        tex.Apply();
        return true;
    }

    /// <summary>A new texture holding the decoded image, or null.</summary>
    public static Texture2D? DecodeTexture(byte[] data, string name = "")
    {
        var tex = new Texture2D(2, 2) { name = name };
        return tex.LoadImage(data) ? tex : null;
    }
}

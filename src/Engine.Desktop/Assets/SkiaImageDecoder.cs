using SkiaSharp;

namespace Engine.Desktop.Assets;

/// <summary>Decodes PNG and JPEG files with SkiaSharp into the engine's bottom-up RGBA rows.</summary>
public sealed class SkiaImageDecoder : IImageDecoder
{
    public static readonly SkiaImageDecoder Instance = new();

    /// <summary>Makes this the engine's image decoder.</summary>
    public static void Install() => ImageConversion.Decoder = Instance;

    public unsafe bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out Color32[] pixels)
    {
        width = height = 0;
        pixels = [];
        if (!IsPngOrJpeg(data)) return false;
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null) return false;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // BytesSize is an int that wraps for huge headers; Skia would then write past the buffer.
        if (info.Width <= 0 || info.Height <= 0 || info.BytesSize64 > Array.MaxLength) return false;
        var rows = new byte[info.BytesSize];
        fixed (byte* p = rows)
        {
            var result = codec.GetPixels(info, (nint)p);
            // A file cut short still decodes the rows it has; we refuse it instead of showing half a picture.
            if (result != SKCodecResult.Success) return false;
        }
        width = info.Width;
        height = info.Height;
        pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            var src = (height - 1 - y) * info.RowBytes;
            var dst = y * width;
            for (var x = 0; x < width; x++)
            {
                var o = src + x * 4;
                pixels[dst + x] = new Color32(rows[o], rows[o + 1], rows[o + 2], rows[o + 3]);
            }
        }
        return true;
    }

    static bool IsPngOrJpeg(ReadOnlySpan<byte> d) =>
        d.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
        || d.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
}

using SkiaSharp;

namespace Desktop.Tests;

/// <summary>Image files made in code with SkiaSharp.</summary>
internal static class Images
{
    /// <summary>A picture whose top half is <paramref name="top"/> and bottom half <paramref name="bottom"/>.</summary>
    public static byte[] TwoBands(int width, int height, SKColor top, SKColor bottom, SKEncodedImageFormat format, int quality = 100)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                bitmap.SetPixel(x, y, y < height / 2 ? top : bottom);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }
}

/// <summary>Tests that change the engine's process-wide services run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class EngineServicesCollection
{
    public const string Name = "Engine services";
}

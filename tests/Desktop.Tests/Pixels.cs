using SkiaSharp;

namespace Desktop.Tests;

/// <summary>Looking at screenshots of the 1136 x 640 window.</summary>
internal static class Pixels
{
    public const int Width = 1136, Height = 640;

    /// <summary>The pixels inside <paramref name="rect"/> (cut to the bitmap) that pass <paramref name="test"/>.</summary>
    public static int Count(SKBitmap bitmap, SKRectI rect, Func<SKColor, bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, rect.Top); y < Math.Min(bitmap.Height, rect.Bottom); y++)
            for (var x = Math.Max(0, rect.Left); x < Math.Min(bitmap.Width, rect.Right); x++)
                if (test(bitmap.GetPixel(x, y)))
                    n++;
        return n;
    }

    /// <summary>The largest difference of the red, green and blue channels.</summary>
    public static int Distance(SKColor a, SKColor b) =>
        Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));

    /// <summary>
    /// The screen rectangle (y down) of a template's rectangle transform with centred anchors and
    /// pivot on a canvas of the window's size: its anchored position from the screen centre.
    /// </summary>
    public static SKRectI CentredRect(System.Text.Json.JsonElement fields)
    {
        var pos = fields.GetProperty("anchoredPosition");
        var size = fields.GetProperty("sizeDelta");
        float x = pos[0].GetSingle(), y = pos[1].GetSingle(), w = size[0].GetSingle(), h = size[1].GetSingle();
        var left = Width / 2f + x - w / 2;
        var top = Height / 2f - y - h / 2;
        return SKRectI.Round(new SKRect(left, top, left + w, top + h));
    }
}

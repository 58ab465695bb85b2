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

    /// <summary>The connected areas (side by side or corner to corner) of the pixels that pass <paramref name="test"/>: each one's bounds and pixel count.</summary>
    public static List<(SKRectI Bounds, int Area)> Areas(SKBitmap bitmap, Func<SKColor, bool> test)
    {
        int w = bitmap.Width, h = bitmap.Height;
        var hit = new bool[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                hit[y * w + x] = test(bitmap.GetPixel(x, y));
        var areas = new List<(SKRectI, int)>();
        var stack = new Stack<int>();
        for (var start = 0; start < hit.Length; start++)
        {
            if (!hit[start]) continue;
            hit[start] = false;
            stack.Push(start);
            int left = w, top = h, right = 0, bottom = 0, area = 0;
            while (stack.TryPop(out var i))
            {
                int x = i % w, y = i / w;
                area++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h || !hit[ny * w + nx]) continue;
                        hit[ny * w + nx] = false;
                        stack.Push(ny * w + nx);
                    }
            }
            areas.Add((new SKRectI(left, top, right + 1, bottom + 1), area));
        }
        return areas;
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

namespace Engine.Desktop.Drawing;

/// <summary>
/// The rectangle of a picture's texels that has any alpha, grown by one texel on each side (in
/// texel edges, rows bottom first as the engine stores them; empty when nothing shows). A
/// bilinear sample outside it reads only transparent texels, so a quad cut to it draws the
/// same pixels as the whole quad.
/// </summary>
internal readonly record struct VisibleTexels(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0;

    public static VisibleTexels Of(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        int y0 = 0, y1 = height - 1;
        while (y0 < height && RowIsClear(pixels.Slice(y0 * width, width)))
            y0++;
        if (y0 == height)
            return default;
        while (RowIsClear(pixels.Slice(y1 * width, width)))
            y1--;
        int x0 = width, x1 = -1;
        for (var y = y0; y <= y1; y++)
        {
            var row = pixels.Slice(y * width, width);
            for (var x = 0; x < x0; x++)
                if (row[x].a != 0)
                {
                    x0 = x;
                    break;
                }
            for (var x = width - 1; x > x1; x--)
                if (row[x].a != 0)
                {
                    x1 = x;
                    break;
                }
        }
        return new VisibleTexels(Math.Max(0, x0 - 1), Math.Max(0, y0 - 1), Math.Min(width, x1 + 2), Math.Min(height, y1 + 2));
    }

    private static bool RowIsClear(ReadOnlySpan<Color32> row)
    {
        foreach (var p in row)
            if (p.a != 0)
                return false;
        return true;
    }
}

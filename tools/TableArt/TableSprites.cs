using SkiaSharp;

namespace TableArt;

/// <summary>The table's other pictures, each drawn at twice the size it is shown at.</summary>
public static class TableSprites
{
    /// <summary>A glowing shell pointing along +x in the seat's colour, white-hot at its nose.</summary>
    public static SKBitmap Bullet(SKColor seat) => Draw(56, 28, (c, p) =>
    {
        p.Color = seat.WithAlpha(90);
        c.DrawOval(new SKRect(0, 2, 56, 26), p);
        p.Color = seat;
        c.DrawOval(new SKRect(6, 6, 50, 22), p);
        p.Color = SKColors.White;
        c.DrawOval(new SKRect(30, 10, 48, 18), p);
    });

    /// <summary>A cannon pointing along +y: a round base below, a barrel banded in the seat's colour, a muzzle ring.</summary>
    public static SKBitmap Gun(SKColor seat) => Draw(120, 200, (c, p) =>
    {
        var metal = new SKColor(150, 160, 176);
        var dark = new SKColor(64, 70, 82);
        p.Color = dark;
        c.DrawCircle(60, 150, 46, p);
        p.Color = seat;
        c.DrawCircle(60, 150, 34, p);
        p.Color = metal;
        c.DrawRoundRect(new SKRect(42, 20, 78, 150), 8, 8, p);
        p.Color = seat;
        c.DrawRect(new SKRect(42, 70, 78, 84), p);
        c.DrawRect(new SKRect(42, 100, 78, 110), p);
        p.Color = dark;
        c.DrawRoundRect(new SKRect(36, 8, 84, 30), 6, 6, p);
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = dark };
        c.DrawRoundRect(new SKRect(42, 20, 78, 150), 8, 8, line);
    });

    /// <summary>A round net of crossing cords in the seat's colour.</summary>
    public static SKBitmap Net(SKColor seat) => Draw(128, 128, (c, p) =>
    {
        using var rim = new SKPath();
        rim.AddCircle(64, 64, 60);
        c.Save();
        c.ClipPath(rim, antialias: true);
        p.Color = seat.WithAlpha(60);
        c.DrawCircle(64, 64, 60, p);
        using var cord = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = seat.WithAlpha(220) };
        for (var i = -128; i <= 256; i += 18)
        {
            c.DrawLine(i, 0, i + 128, 128, cord);
            c.DrawLine(i + 128, 0, i, 128, cord);
        }
        c.Restore();
        cord.StrokeWidth = 6;
        c.DrawCircle(64, 64, 59, cord);
    });

    /// <summary>A gold coin with a rim, an inner ring and a shine.</summary>
    public static SKBitmap Coin() => Draw(56, 56, (c, p) =>
    {
        p.Color = new SKColor(196, 130, 16);
        c.DrawCircle(28, 28, 27, p);
        p.Color = new SKColor(255, 204, 48);
        c.DrawCircle(28, 28, 22, p);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(214, 150, 20) };
        c.DrawCircle(28, 28, 14, ring);
        p.Color = SKColors.White.WithAlpha(200);
        c.DrawOval(new SKRect(14, 10, 26, 18), p);
    });

    /// <summary>A crosshair ring in the colour of the seat that holds the lock.</summary>
    public static SKBitmap Lock(SKColor seat) => Draw(128, 128, (c, p) =>
    {
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 7, Color = seat };
        c.DrawCircle(64, 64, 50, line);
        line.StrokeWidth = 4;
        c.DrawCircle(64, 64, 22, line);
        line.StrokeWidth = 7;
        c.DrawLine(64, 2, 64, 30, line);
        c.DrawLine(64, 98, 64, 126, line);
        c.DrawLine(2, 64, 30, 64, line);
        c.DrawLine(98, 64, 126, 64, line);
    });

    /// <summary>
    /// The tide: a wall of water whose foaming front (its left edge) sweeps across the table, the
    /// water behind it fading out to the right.
    /// </summary>
    public static SKBitmap Tide() => Draw(600, 640, (c, p) =>
    {
        using var front = new SKPath();
        front.MoveTo(60, 0);
        for (var y = 0; y < 640; y += 80)
            front.QuadTo(y % 160 == 0 ? 10 : 70, y + 40, 50, y + 80);
        using var water = new SKPath(front);
        water.LineTo(600, 640);
        water.LineTo(600, 0);
        water.Close();
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(40, 0), new SKPoint(600, 0),
            [new SKColor(200, 240, 255, 235), new SKColor(60, 150, 220, 170), new SKColor(30, 90, 180, 0)], [0f, 0.35f, 1f], SKShaderTileMode.Clamp);
        c.DrawPath(water, p);
        p.Shader = null;
        using var foam = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 12, Color = SKColors.White };
        c.DrawPath(front, foam);
    });

    /// <summary>A plain white square: the count-down's border segments, tinted as they drain.</summary>
    public static SKBitmap Bar() => Draw(8, 8, (c, p) =>
    {
        p.Color = SKColors.White;
        c.DrawRect(new SKRect(0, 0, 8, 8), p);
    });

    /// <summary>A gold bar, light in the middle, filled from the bottom as it grows.</summary>
    public static SKBitmap GoldBar() => Draw(28, 412, (c, p) =>
    {
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(28, 0),
            [new SKColor(190, 120, 10), new SKColor(255, 226, 110), new SKColor(190, 120, 10)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(new SKRect(0, 0, 28, 412), 6, 6, p);
    });

    /// <summary>The dark block a gold bar's value sits on.</summary>
    public static SKBitmap Label() => Draw(28, 40, (c, p) =>
    {
        p.Color = new SKColor(20, 24, 40, 220);
        c.DrawRoundRect(new SKRect(0, 0, 28, 40), 6, 6, p);
    });

    static SKBitmap Draw(int width, int height, Action<SKCanvas, SKPaint> draw)
    {
        var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        draw(canvas, paint);
        return bitmap;
    }
}

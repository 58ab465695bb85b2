/*
 * Turns a FishLook and a frame number into a picture, with nearly all lengths taken as shares of
 * the look's width, height or body, so one routine serves every look. Frame works out the pose and
 * paints from back to front: BodyPath gives the body's shape, Mark paints the pattern inside it
 * and Draw fills and outlines each fin. They share one fill paint, recoloured before each use, and
 * one line paint that keeps the outline colour. No state outlives a call.
 */
using SkiaSharp;

namespace TableArt;

/// <summary>
/// Draws one swim frame of a fish facing right (+x): the tail swings and the side fin flaps over
/// the frames; fins behind the body, then the body with its belly and marking, the side fin, the
/// eye and the outline.
/// </summary>
public static class FishArt
{
    public static SKBitmap Frame(FishLook look, int frame)
    {
        float w = look.Width, h = look.Height;
        var bitmap = new SKBitmap(look.Width, look.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);

        // Four frames make a full turn, so frame 4 would repeat frame 0. The swing runs 0, 18, 0,
        // -18 degrees; the flap is a quarter turn ahead at 25, 0, -25, 0.
        var phase = frame * 2 * MathF.PI / Palette.SwimFrames;
        var swing = 18f * MathF.Sin(phase);
        var flap = 25f * MathF.Sin(phase + MathF.PI / 2);
        var bend = 0.02f * h * MathF.Sin(phase);

        // The body leaves the left 0.22 of the width to the tail. Parts placed from cy share the
        // bend, so the fish bobs as one: 0.8 pixels either way for the minnow, 40 high.
        float x0 = 0.22f * w, x1 = 0.97f * w, cy = h / 2 + bend;
        var length = x1 - x0;
        var body = look.Body * h;
        var outline = Outline(look.BodyColour);
        var stroke = Math.Max(1.5f, h / 45f);

        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke, Color = outline, StrokeJoin = SKStrokeJoin.Round };

        // The tail, turning about its root.
        using (var tail = new SKPath())
        {
            // The path has its root at (0, 0) because the rotation turns about the origin.
            // Translate then moves that point just inside the body, which is painted later and
            // covers it.
            var t = look.Tail * h;
            var reach = 0.2f * w;
            tail.MoveTo(0, -0.12f * body);
            tail.LineTo(-reach, -t);
            tail.QuadTo(-0.55f * reach, 0, -reach, t);
            tail.LineTo(0, 0.12f * body);
            tail.Close();
            canvas.Save();
            canvas.Translate(x0 + 0.04f * length, cy);
            canvas.RotateDegrees(swing);
            Draw(canvas, tail, fill, line, look.Fin);
            canvas.Restore();
        }

        // The fins on the back and below, behind the body.
        using (var dorsal = new SKPath())
        {
            var top = cy - body / 2;
            var rise = look.Dorsal * h;
            dorsal.MoveTo(x0 + 0.28f * length, top + 0.1f * body);
            // The tip is held a line's width inside the picture. In frame 0 the angel's body top
            // is at 51 and the rise is 141, giving -90, so the tip lands at 5.7.
            dorsal.LineTo(x0 + 0.42f * length, Math.Max(stroke, top - rise));
            dorsal.LineTo(x0 + 0.66f * length, top + 0.08f * body);
            dorsal.Close();
            if (look.Marking == Marking.DarkBands)
            {
                // A tall fish sweeps a second fin below as high as the one above.
                var bottom = cy + body / 2;
                dorsal.MoveTo(x0 + 0.3f * length, bottom - 0.1f * body);
                dorsal.LineTo(x0 + 0.42f * length, Math.Min(h - stroke, bottom + rise));
                dorsal.LineTo(x0 + 0.64f * length, bottom - 0.08f * body);
                dorsal.Close();
            }
            Draw(canvas, dorsal, fill, line, look.Fin);
        }

        using var shape = BodyPath(x0, x1, cy, body, look.Blunt);
        fill.Color = look.BodyColour;
        canvas.DrawPath(shape, fill);
        // The clip trims the belly and marking, whose shapes reach past the body. It must be
        // lifted before the outline is drawn, or the stroke would lose its outer half.
        canvas.Save();
        canvas.ClipPath(shape, antialias: true);
        fill.Color = look.Belly;
        canvas.DrawOval(new SKRect(x0 + 0.1f * length, cy + 0.1f * body, x1 - 0.04f * length, cy + 0.75f * body), fill);
        Mark(canvas, look, fill, line, x0, length, cy, body);
        canvas.Restore();
        canvas.DrawPath(shape, line);

        // The side fin, flapping about where it joins the body.
        using (var side = new SKPath())
        {
            // The oval's right end is the origin, so the fin turns about its front. The angle goes
            // 5, -20, -45, -20 over the frames, and a negative one lowers the free end.
            side.AddOval(new SKRect(-0.16f * length, -0.07f * body, 0, 0.07f * body));
            canvas.Save();
            canvas.Translate(x1 - 0.34f * length, cy + 0.14f * body);
            canvas.RotateDegrees(-20 + flap);
            Draw(canvas, side, fill, line, look.Fin);
            canvas.Restore();
        }

        // The eye: white, a pupil looking ahead, ringed in the outline colour.
        var er = Math.Max(2.5f, Math.Min(0.1f * body, 0.05f * length));
        var ex = x1 - 0.15f * length;
        var ey = cy - 0.12f * body;
        fill.Color = FishLook.EyeWhite;
        canvas.DrawCircle(ex, ey, er, fill);
        fill.Color = FishLook.Pupil;
        canvas.DrawCircle(ex + 0.3f * er, ey, 0.55f * er, fill);
        using (var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1f, stroke * 0.6f), Color = outline })
            canvas.DrawCircle(ex, ey, er, ring);
        // The caller owns the bitmap and must dispose it, as Program.Png does after saving.
        return bitmap;
    }

    /// <summary>An egg-shaped body from the tail's root (x0) to the nose (x1); a blunt nose is round, a sharp one pointed.</summary>
    static SKPath BodyPath(float x0, float x1, float cy, float body, float blunt)
    {
        // The body is tallest at xm, where the control points on both sides are level with the
        // curve, so the halves join without a kink. Blunt sets how far the nose's control points
        // stand from cy: the full half height for the puffer (1.0), only 0.15 of it for the shark.
        var length = x1 - x0;
        var xm = x0 + 0.55f * length;
        var half = body / 2;
        var nose = blunt * half;
        var p = new SKPath();
        p.MoveTo(x1, cy);
        p.CubicTo(x1, cy - nose, xm + 0.2f * length, cy - half, xm, cy - half);
        p.CubicTo(xm - 0.3f * length, cy - half, x0, cy - 0.3f * half, x0, cy);
        p.CubicTo(x0, cy + 0.3f * half, xm - 0.3f * length, cy + half, xm, cy + half);
        p.CubicTo(xm + 0.2f * length, cy + half, x1, cy + nose, x1, cy);
        p.Close();
        return p;
    }

    /// <summary>
    /// Needs the canvas clipped to the body, as several shapes run well outside it. It leaves the
    /// fill in the pattern colour, and reads only the width of the line paint.
    /// </summary>
    static void Mark(SKCanvas canvas, FishLook look, SKPaint fill, SKPaint line, float x0, float length, float cy, float body)
    {
        fill.Color = look.Pattern;
        switch (look.Marking)
        {
            case Marking.Stripe:
                // The stripe stops just short of the eye: on the minnow it ends 50.4 from x0 and
                // the eye begins at 51.
                canvas.DrawRect(new SKRect(x0, cy - 0.1f * body, x0 + 0.8f * length, cy + 0.04f * body), fill);
                break;
            case Marking.Bands:
                foreach (var at in new[] { 0.18f, 0.48f, 0.78f })
                {
                    // Each band is a tenth of the length wide, the first from 0.13 to 0.23. Top
                    // and bottom lie outside the clip, so only the upright edges show.
                    var band = new SKRect(x0 + (at - 0.05f) * length, cy - body, x0 + (at + 0.05f) * length, cy + body);
                    canvas.DrawRect(band, fill);
                    using var edge = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = line.StrokeWidth * 1.4f, Color = look.Fin };
                    canvas.DrawRect(band, edge);
                }
                break;
            case Marking.Spots:
                var spots = new (float X, float Y)[] { (0.2f, -0.2f), (0.35f, -0.32f), (0.5f, -0.18f), (0.62f, -0.34f), (0.3f, -0.05f), (0.45f, 0.02f), (0.72f, -0.1f), (0.15f, 0.05f) };
                foreach (var (x, y) in spots)
                    canvas.DrawCircle(x0 + x * length, cy + y * body, 0.055f * body, fill);
                break;
            case Marking.Back:
                canvas.DrawRect(new SKRect(x0 - length, cy - body, x0 + 2 * length, cy - 0.08f * body), fill);
                // The tuna shares this marking, so the name tells them apart; renaming the look in
                // Palette would drop the slits.
                if (look.Name == "shark")
                {
                    // Gill slits behind the head.
                    using var gill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = line.StrokeWidth, Color = look.Pattern };
                    for (var i = 0; i < 3; i++)
                    {
                        var gx = x0 + (0.7f + 0.03f * i) * length;
                        canvas.DrawLine(gx, cy - 0.1f * body, gx - 0.015f * length, cy + 0.08f * body, gill);
                    }
                }
                break;
            case Marking.DarkBands:
                foreach (var at in new[] { 0.25f, 0.55f })
                    canvas.DrawRect(new SKRect(x0 + (at - 0.06f) * length, cy - body, x0 + (at + 0.06f) * length, cy + body), fill);
                break;
        }
    }

    static void Draw(SKCanvas canvas, SKPath path, SKPaint fill, SKPaint line, SKColor colour)
    {
        fill.Color = colour;
        canvas.DrawPath(path, fill);
        canvas.DrawPath(path, line);
    }

    /// <summary>The outline: the body colour darkened.</summary>
    static SKColor Outline(SKColor c) => new((byte)(c.Red * 0.45f), (byte)(c.Green * 0.45f), (byte)(c.Blue * 0.45f));
}

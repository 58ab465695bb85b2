using SkiaSharp;
using static Desktop.Tests.Pixels;

namespace Desktop.Tests;

/// <summary>
/// The gallery's UI services as the window shows them: labels drawn from their meshes (letter
/// spacing, the two-colour text, rich-text colour and bold), the recycling list full of rows after
/// a fling, the count-down border, a mask cut to a disc, a camera picture through the wave pass, the
/// lightning line.
/// </summary>
public sealed class GalleryServicesScreenshotTests
{
    [WindowFact]
    public void TheGalleryShowsTheUiServicesAsTheirMeshesSay()
    {
        var scratch = Directory.CreateTempSubdirectory("shell-services-");
        try
        {
            var png = Path.Combine(scratch.FullName, "services.png");
            var result = AppProcess.Run(
                ["--scene", "Gallery", "--frames", "90", "--frame-time", "0.0166667", "--screenshot", png, "--data", Path.Combine(scratch.FullName, "data")],
                window: true);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Error}");
            using var shot = SKBitmap.Decode(png);
            var (widgets, bg) = GalleryScreenshotTests.Gallery();
            bool Ink(SKColor c) => Distance(c, bg) > 60;

            // Letter spacing: "Spaced" at 18 px spans about 55 px plain; 4 more per letter spreads it wide.
            var spaced = widgets["SpacedText"];
            var (left, right) = InkColumns(shot, spaced, Ink);
            Assert.True(right - left > 75, $"the spaced label spans only {right - left} px");

            // The two-colour text: white at its top, yellow below.
            var gold = widgets["GoldText"];
            var top = new SKRectI(gold.Left, gold.Top, gold.Right, gold.Top + gold.Height * 2 / 5);
            var bottom = new SKRectI(gold.Left, gold.Bottom - gold.Height * 2 / 5, gold.Right, gold.Bottom);
            Assert.True(Count(shot, bottom, c => c.Red > 200 && c.Green > 180 && c.Blue < 90) > 20, "the text's bottom is not yellow");
            Assert.True(Count(shot, top, c => c.Red > 200 && c.Green > 200 && c.Blue > 120) > 20, "the text's top is not white-ish");

            // Rich text: its colour tag draws red, the rest in the label's white, the bold part thicker.
            var rich = widgets["RichText"];
            var half = rich.Left + rich.Width / 2;
            Assert.True(Count(shot, new SKRectI(rich.Left, rich.Top, half - 8, rich.Bottom), c => c.Red > 200 && c.Green < 120) > 30, "no red in the colour tag");
            Assert.True(Count(shot, new SKRectI(half, rich.Top, rich.Right, rich.Bottom), c => c.Red > 200 && c.Green > 200 && c.Blue > 200) > 40, "no white bold part");

            // The recycling list is full of rows after its fling: no blank band in it.
            var list = SKRectI.Inflate(widgets["RecycleList"], -6, -6);
            for (var y = list.Top; y < list.Bottom; y += 14)
                Assert.True(Count(shot, new SKRectI(list.Left, y, list.Right, y + 14), c => Distance(c, SKColor.Parse("#37474F")) > 40) > 100, $"the list is blank at y {y}");

            // The count-down border is green while most of its time is left: its red rises from none
            // to full over the first half. The count-down runs on real time, which a busy machine
            // stretches, so more green than red is what the shot can promise.
            Assert.True(Count(shot, widgets["CountDownBox"], c => c.Green > 140 && c.Red < c.Green - 20 && c.Blue < 120) > 300, "no count-down border");

            // A mask cuts to its graphic's shape, not only to its rectangle: a disc, so the corners stay empty.
            var disc = widgets["MaskCircle"];
            Assert.True(Distance(shot.GetPixel(disc.MidX, disc.MidY), SKColor.Parse("#FF4081")) < 30, "the masked square is not drawn inside the disc");
            foreach (var (x, y) in new[] { (disc.Left + 3, disc.Top + 3), (disc.Right - 4, disc.Top + 3), (disc.Left + 3, disc.Bottom - 4), (disc.Right - 4, disc.Bottom - 4) })
                Assert.True(Distance(shot.GetPixel(x, y), bg) < 12, $"the mask's corner at {x},{y} is drawn");

            // A second camera's picture, bottom right, goes through the wave pass: the sprite it sees is drawn there.
            Assert.True(Count(shot, new SKRectI(1052, 542, 1128, 628), c => Math.Max(Math.Abs(c.Red - c.Green), Math.Abs(c.Green - c.Blue)) > 40) > 400, "no picture through the wave pass");

            // The lightning runs between its two ends in its colour.
            Assert.True(Count(shot, new SKRectI(568 + 0, 320 + 110, 568 + 110, 320 + 310), c => Distance(c, SKColor.Parse("#B388FF")) < 60) > 150, "no lightning");
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>The first and last columns of <paramref name="r"/> holding an inked pixel.</summary>
    private static (int Left, int Right) InkColumns(SKBitmap shot, SKRectI r, Func<SKColor, bool> ink)
    {
        int left = int.MaxValue, right = int.MinValue;
        for (var x = r.Left; x < r.Right; x++)
            for (var y = r.Top; y < r.Bottom; y++)
                if (ink(shot.GetPixel(x, y)))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    break;
                }
        return (left, right);
    }
}

using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;
using static Desktop.Tests.Pixels;

namespace Desktop.Tests;

/// <summary>
/// Runs the gallery scene with a pointer script that clicks the button and drags the scroll view,
/// through the window's input path, and looks at the last frame: every widget drawn, labels inked,
/// the effects doing what they are named for, the world renderers on screen.
/// </summary>
public sealed class GalleryScreenshotTests
{
    // Window pixels, y down: the button's centre, then a drag up the scroll view.
    private const string PointerScript = """
        # click the button
        10 138 120 up
        12 138 120 down
        14 138 120 up
        # drag the scroll view's content up
        20 448 330 up
        22 448 330 down
        24 448 310 down
        26 448 280 down
        28 448 250 down
        30 448 220 down
        32 448 190 down
        34 448 190 up
        # focus the input field: its text is selected
        40 138 420 up
        42 138 420 down
        44 138 420 up
        """;

    [WindowFact]
    public void TheGalleryDrawsEveryWidgetAndEffectAndThePointerScriptClicksAndScrolls()
    {
        var scratch = Directory.CreateTempSubdirectory("shell-gallery-");
        try
        {
            var png = Path.Combine(scratch.FullName, "gallery.png");
            var script = Path.Combine(scratch.FullName, "pointer.txt");
            File.WriteAllText(script, PointerScript);
            var result = AppProcess.Run(
                ["--scene", "Gallery", "--frames", "90", "--screenshot", png, "--pointer-script", script, "--data", Path.Combine(scratch.FullName, "data")],
                window: true);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Error}");

            // The click reached the button once, and the drag moved the content up by more than the threshold.
            Assert.Single(Regex.Matches(result.Error, "gallery: button clicked"));
            var y = float.Parse(Regex.Match(result.Error, @"gallery: scroll content y=([\d.-]+)").Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.InRange(y, 100f, 300.5f);

            using var shot = SKBitmap.Decode(png);
            Assert.Equal(Width, shot.Width);
            Assert.Equal(Height, shot.Height);
            var (widgets, background) = Gallery();
            var bg = background;

            foreach (var (name, rect) in widgets)
            {
                var inner = SKRectI.Inflate(rect, -3, -3);
                var drawn = Count(shot, inner, c => Distance(c, bg) > 30);
                Assert.True(drawn > inner.Width * inner.Height / 10, $"{name} at {rect}: only {drawn} pixels differ from the background");
            }

            // Labels are shaped text: many pixels in their own colour, not a filled box.
            foreach (var name in new[] { "OutlineText", "ShadowText", "Title" })
            {
                var r = widgets[name];
                var inked = Count(shot, r, c => Distance(c, bg) > 60);
                Assert.InRange(inked, 150, r.Width * r.Height * 2 / 3);
            }
            Assert.True(Count(shot, widgets["OutlineText"], c => Distance(c, SKColors.Black) < 30) > 80, "the outline is not drawn in black");

            // A mesh effect's colours reach the label: white at its top, orange-red at its bottom.
            var g = widgets["GradientText"];
            var upper = new SKRectI(g.Left, g.Top, g.Right, g.Top + g.Height / 3);
            var lower = new SKRectI(g.Left, g.Bottom - g.Height / 3, g.Right, g.Bottom);
            Assert.True(Count(shot, upper, c => c.Red > 200 && c.Green > 190 && c.Blue > 190) > 60, "the gradient's top is not white");
            Assert.True(Count(shot, lower, c => c.Red > 200 && c.Green < 150 && c.Blue < 100) > 60, "the gradient's bottom is not orange-red");

            // Grey is grey; the same picture plain is colourful.
            Assert.True(Count(shot, Inner(widgets["Pic"]), Colourful) > 2000);
            Assert.Equal(0, Count(shot, Inner(widgets["Fx_Grey"]), Colourful));
            // Blur softens the picture's hard edges.
            Assert.True(Edges(shot, Inner(widgets["Fx_Blur"])) * 3 < Edges(shot, Inner(widgets["Pic"])), "the blurred picture has as many hard edges as the plain one");
            // Dissolve shows the background through holes.
            var holes = Count(shot, Inner(widgets["Fx_Dissolve"]), c => Distance(c, bg) <= 6);
            Assert.InRange(holes, 900, 6000);
            // The faded group lets the background through: a white square at 40 % over it.
            var faded = shot.GetPixel(widgets["Faded"].MidX, widgets["Faded"].MidY);
            Assert.InRange(faded.Red, 100, 160);

            // The focused input field shows its text selected.
            var selectionBlue = new SKColor(0xC4, 0xDB, 0xFF);
            Assert.True(Count(shot, widgets["InputField"], c => Distance(c, selectionBlue) < 30) > 200, "no selection in the focused input field");

            // The scroll view no longer shows row 0 at its top.
            var view = widgets["ScrollView"];
            var top = shot.GetPixel(view.MidX - 80, view.Top + 12);
            Assert.True(Distance(top, SKColor.Parse("#E57373")) > 30, $"row 0 is still at the top ({top})");

            // World renderers: the line's colour along the line and particles above the emitter.
            Assert.True(Count(shot, new SKRectI(868, 430, 1090, 530), c => Distance(c, SKColor.Parse("#00E5FF")) < 40) > 300, "no line");
            Assert.True(Count(shot, new SKRectI(960, 500, 1040, 620), c => c.Red > 150 && c.Red > c.Blue + 60) > 40, "no particles");
            Assert.True(Count(shot, new SKRectI(740, 452, 796, 508), Colourful) > 800, "no sprite");
            var text3D = Count(shot, new SKRectI(668, 562, 808, 602), c => Distance(c, SKColors.White) < 60);
            Assert.InRange(text3D, 100, 2500);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    private static SKRectI Inner(SKRectI r) => SKRectI.Inflate(r, -4, -4);

    private static bool Colourful(SKColor c) => Math.Max(Math.Abs(c.Red - c.Green), Math.Max(Math.Abs(c.Green - c.Blue), Math.Abs(c.Red - c.Blue))) > 40;

    /// <summary>Neighbouring pixel pairs that differ sharply.</summary>
    private static int Edges(SKBitmap b, SKRectI r)
    {
        var n = 0;
        for (var y = r.Top; y < r.Bottom; y++)
            for (var x = r.Left; x < r.Right - 1; x++)
                if (Distance(b.GetPixel(x, y), b.GetPixel(x + 1, y)) > 80)
                    n++;
        return n;
    }

    /// <summary>The screen rectangles of the canvas's own children (centred anchors), by name, and the camera's background.</summary>
    internal static (Dictionary<string, SKRectI> Widgets, SKColor Background) Gallery()
    {
        var path = Path.Combine(AppProcess.AppFolder, "Resources", "Gallery.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var camera = doc.RootElement.GetProperty("objects")[0];
        var background = SKColor.Parse(camera.GetProperty("components")[1].GetProperty("fields").GetProperty("backgroundColor").GetString());
        var canvas = camera.GetProperty("children")[0];
        var widgets = new Dictionary<string, SKRectI>();
        foreach (var w in canvas.GetProperty("children").EnumerateArray())
        {
            var fields = w.GetProperty("components")[0].GetProperty("fields");
            if (fields.TryGetProperty("anchorMin", out _))
                continue;
            widgets[w.GetProperty("name").GetString()!] = CentredRect(fields);
        }
        return (widgets, background);
    }
}

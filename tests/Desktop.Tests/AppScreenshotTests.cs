/*
 * Runs the built program with --screenshot and compares the saved PNG with what the Welcome.json
 * in the program's output folder says should be there. LabelScene walks that template and yields
 * one Element per label or image plus the camera's background, and the test then counts matching
 * pixels inside each rectangle. Positions and colours therefore follow the template, but its
 * anchors and pivots must stay at their defaults. A second test covers a screenshot path that
 * cannot be written.
 */
using System.Text.Json;
using SkiaSharp;
using static Desktop.Tests.Pixels;

namespace Desktop.Tests;

/// <summary>
/// Runs the program for some frames and looks at the saved frame of the label scene: its size,
/// every text label inked, the image in its colour.
/// </summary>
public sealed class AppScreenshotTests
{
    /// <summary>A graphic of the label scene: its rectangle in screen pixels (y down) and what it shows.</summary>
    private sealed record Element(string Name, string Kind, SKRectI Rect, SKColor Color);

    [WindowFact]
    public void TheLabelSceneIsDrawnWithEveryLabelInkedAndTheImageInItsColour()
    {
        var scratch = Directory.CreateTempSubdirectory("shell-shot-");
        try
        {
            var png = Path.Combine(scratch.FullName, "out.png");
            var result = AppProcess.Run(
                ["--frames", "120", "--scene", "Welcome", "--screenshot", png, "--data", Path.Combine(scratch.FullName, "data")], window: true);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Error} / {result.Output}");

            using var shot = SKBitmap.Decode(png);
            // Decode gives null for an image it cannot read, and a using declaration accepts null,
            // so this assertion is what reports it.
            Assert.NotNull(shot);
            Assert.Equal(Width, shot.Width);
            Assert.Equal(Height, shot.Height);

            var (elements, background) = LabelScene();
            // Without these two checks an empty list would let the loop below pass without looking
            // at a single pixel.
            Assert.Contains(elements, e => e.Kind == "Text");
            Assert.Contains(elements, e => e.Kind == "Image");
            foreach (var e in elements)
            {
                if (e.Kind == "Text")
                {
                    // Two counts, because ink alone could be in the wrong colour. Smoothed glyph
                    // edges blend with the background and may miss the label's own colour, so the
                    // second count asks for fewer pixels.
                    var inked = Count(shot, e.Rect, c => Distance(c, background) > 60);
                    Assert.True(inked > 100, $"label {e.Name} at {e.Rect} is blank ({inked} pixels differ from the background)");
                    var own = Count(shot, e.Rect, c => Distance(c, e.Color) < 40);
                    Assert.True(own > 50, $"label {e.Name} is not drawn in its colour {e.Color} ({own} pixels)");
                }
                else
                {
                    // Cutting 4 pixels from each side keeps blended edges out of the count: a 100
                    // x 50 image leaves 92 x 42, or 3864 pixels. All of them must match, so a
                    // graphic drawn over the image would fail this too.
                    var inner = SKRectI.Inflate(e.Rect, -4, -4);
                    var area = inner.Width * inner.Height;
                    var matching = Count(shot, inner, c => Distance(c, e.Color) <= 6);
                    Assert.True(matching == area, $"image {e.Name}: {area - matching} of {area} pixels are not {e.Color}");
                }
            }
            // Outside every graphic the camera's background shows.
            Assert.True(Distance(shot.GetPixel(4, Height - 4), background) <= 6);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void AScreenshotThatCannotBeWrittenFailsTheRunWithTheReason()
    {
        var scratch = Directory.CreateTempSubdirectory("shell-shot-");
        try
        {
            // A file where the screenshot's folder should be.
            var blocker = Path.Combine(scratch.FullName, "file");
            File.WriteAllText(blocker, "");
            // The path runs through a regular file, so it fails whatever rights the user has; a
            // read-only folder would not stop root.
            var result = AppProcess.Run(
                ["--frames", "2", "--screenshot", Path.Combine(blocker, "out.png"), "--data", Path.Combine(scratch.FullName, "data")],
                window: true);
            Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}: {result.Error} / {result.Output}");
            Assert.Contains("the screenshot could not be saved", result.Error);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Reads the App's first-scene template for the rectangles of its images and labels. They sit
    /// on a 1136 x 640 canvas with centred anchors and pivots, so a window of that size shows them
    /// at anchored position + screen centre.
    /// </summary>
    private static (List<Element> Elements, SKColor Background) LabelScene()
    {
        var path = Path.Combine(AppProcess.AppFolder, "Resources", "Welcome.json");
        // JsonDocument throws on comments by default, so they have to be skipped explicitly.
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var elements = new List<Element>();
        SKColor? background = null;
        // Visits an object before its children. A parent's position is not added to a child's, so
        // a rectangle is right only when the parents are centred on the canvas.
        void Walk(JsonElement o)
        {
            // Starts empty for each object, so a Text or Image must come after its own object's
            // RectTransform in the component list; otherwise the assertion below fails.
            JsonElement? rect = null;
            foreach (var c in o.GetProperty("components").EnumerateArray())
            {
                var type = c.GetProperty("type").GetString();
                // A component without fields gets an undefined element, which does no harm unless
                // one of the cases below reads from it.
                var fields = c.TryGetProperty("fields", out var f) ? f : default;
                switch (type)
                {
                    case "RectTransform":
                        rect = fields;
                        break;
                    case "Camera":
                        background = SKColor.Parse(fields.GetProperty("backgroundColor").GetString());
                        break;
                    case "Text" or "Image":
                        Assert.NotNull(rect);
                        elements.Add(new Element(o.GetProperty("name").GetString()!, type, ScreenRect(rect.Value),
                            SKColor.Parse(fields.GetProperty("color").GetString())));
                        break;
                }
            }
            if (o.TryGetProperty("children", out var children))
                foreach (var child in children.EnumerateArray())
                    Walk(child);
        }
        foreach (var root in doc.RootElement.GetProperty("objects").EnumerateArray())
            Walk(root);
        Assert.NotNull(background);
        // The elements hold strings and plain values, not JsonElements, so they stay usable after
        // the document is disposed on return.
        return (elements, background.Value);
    }

    /// <summary>
    /// The mere presence of an anchor or pivot key fails the test, even if its value is the centre,
    /// because CentredRect would otherwise be applied to a rectangle laid out by other rules.
    /// </summary>
    private static SKRectI ScreenRect(JsonElement fields)
    {
        foreach (var key in new[] { "anchorMin", "anchorMax", "pivot" })
            Assert.False(fields.TryGetProperty(key, out _), $"the test reads centred rectangles only, not one with {key}");
        return CentredRect(fields);
    }
}

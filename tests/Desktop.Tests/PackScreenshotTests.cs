/*
 * Starts the real program on a pack built for the test and judges it by its screenshots, log and
 * exit code. BuildPack writes the pictures, font and template and packs them; Shot runs the
 * program for a given number of frames and returns the last picture with its log. The pixel
 * positions in the tests follow from the template's anchored positions, measured from the centre
 * of a 1136 by 640 window with y up, so a change to the template's numbers means changing them
 * too.
 */
using SkiaSharp;
using static Desktop.Tests.Pixels;

namespace Desktop.Tests;

/// <summary>
/// The program shows a template of a resource pack built by PackTool: its pictures are the pack's
/// sprites, and a tween slides one of them, frame by frame, as two screenshots show.
/// </summary>
public sealed class PackScreenshotTests
{
    /// <summary>
    /// Passed to the program as its fixed frame time and used in the expected position, so the
    /// tween does not depend on the machine's speed.
    /// </summary>
    private const float FrameTime = 1f / 60;
    private static readonly SKColor Magenta = new(255, 0, 255), Yellow = new(255, 255, 0);

    [WindowFact]
    public void ASpriteFromAPackSlidesBetweenTwoFrames()
    {
        var scratch = Directory.CreateTempSubdirectory("shell-pack-shot-");
        try
        {
            var pack = BuildPack(scratch.FullName);
            // Two separate runs from the start, not two moments of one run.
            using var early = Shot(scratch.FullName, pack, frames: 3);
            using var late = Shot(scratch.FullName, pack, frames: 40);

            // The tween starts with the first frame and first moves on the second: x = -300 + 600 t.
            int FishX(int frames) => (int)MathF.Round(1136 / 2f - 300 + 600 * (frames - 1) * FrameTime);
            var (x3, x40) = (FishX(3), FishX(40));
            // Worked through: 568 - 300 + 600 * 2 / 60 = 288 at frame 3, and 568 - 300 + 600 * 39
            // / 60 = 658 at frame 40.
            Assert.Equal((288, 658), (x3, x40));

            AssertFish(early.Bitmap, x3, "frame 3");
            AssertFish(late.Bitmap, x40, "frame 40");
            // The fish must also be absent from its other place; otherwise a sprite drawn twice or
            // smeared along its path would pass.
            Assert.True(Distance(early.Bitmap.GetPixel(x40, 588), Magenta) > 60, "at frame 3 the fish is already at its frame-40 place");
            Assert.True(Distance(late.Bitmap.GetPixel(x3, 588), Magenta) > 60, "at frame 40 the fish is still at its frame-3 place");

            // The label is drawn with the pack's font.
            Assert.DoesNotContain("PackThai\" is not known", early.Log);
            // The label's centre is at (568 - 400, 320 - 265) = (168, 55) and it is 300 wide,
            // giving columns 18 to 318; rows 15 to 75 are the middle of its height, where the
            // centred text lies.
            var inked = Count(early.Bitmap, new SKRectI(18, 15, 318, 75), c => Distance(c, SKColors.White) < 60);
            Assert.True(inked > 50, $"the label of the pack's font is blank ({inked} pixels)");

            // The board, a JPEG of the pack, stands still: white above, green below.
            foreach (var shot in new[] { early.Bitmap, late.Bitmap })
            {
                // The board is centred at (968, 70) and 60 high, so it covers rows 40 to 100; rows
                // 55 and 85 lie well inside its two halves, away from the JPEG's blurred seam.
                Assert.True(Distance(shot.GetPixel(968, 55), SKColors.White) < 30);
                Assert.True(Distance(shot.GetPixel(968, 85), new SKColor(0, 128, 0)) < 40);
            }
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void ATruncatedPackFailsTheRunWithTheReason()
    {
        var scratch = Directory.CreateTempSubdirectory("shell-pack-cut-");
        try
        {
            var pack = BuildPack(scratch.FullName);
            var bytes = File.ReadAllBytes(pack);
            // Keeps the first two thirds, so the file begins like a proper pack and breaks off
            // before its end.
            File.WriteAllBytes(pack, bytes[..(bytes.Length * 2 / 3)]);
            var result = AppProcess.Run(
                ["--frames", "2", "--data", Path.Combine(scratch.FullName, "data"), "--pack", pack, "--show", "Demo"], window: true);
            // The run must end with code 1 and name both the pack and the cause, rather than carry
            // on without the pack.
            Assert.Equal(1, result.ExitCode);
            Assert.Contains($"the resource pack {pack} could not be opened", result.Error);
            Assert.Contains("is not valid: the archive is truncated or damaged", result.Output + result.Error);
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Checks the fish centred on column x. Its colours meet at row 605, so rows 588 and 622 are
    /// each 17 pixels from the seam.
    /// </summary>
    private static void AssertFish(SKBitmap shot, int x, string when)
    {
        // 60 x 60 at screen y 575..635: magenta in its upper half, yellow in its lower.
        Assert.True(Distance(shot.GetPixel(x, 588), Magenta) < 20, $"{when}: no magenta at x {x} (saw {shot.GetPixel(x, 588)})");
        Assert.True(Distance(shot.GetPixel(x, 622), Yellow) < 20, $"{when}: no yellow at x {x} (saw {shot.GetPixel(x, 622)})");
        // Half the fish is 30 pixels wide, so a point 45 to the left lies 15 pixels outside it.
        Assert.True(Distance(shot.GetPixel(x - 45, 588), Magenta) > 60, $"{when}: the fish is wider than its sprite");
    }

    /// <summary>
    /// Owns the decoded bitmap; the caller disposes the record to free its native memory.
    /// </summary>
    private sealed record Screenshot(SKBitmap Bitmap, string Log) : IDisposable
    {
        public void Dispose() => Bitmap.Dispose();
    }

    private static Screenshot Shot(string scratch, string pack, int frames)
    {
        // The frame count in the name keeps the two runs from overwriting each other's picture.
        var png = Path.Combine(scratch, $"shot-{frames}.png");
        // The invariant culture keeps a decimal point in the frame time on machines that write a
        // comma, and "R" keeps the full precision of the float.
        var result = AppProcess.Run(
            ["--frames", frames.ToString(), "--screenshot", png, "--data", Path.Combine(scratch, "data"),
             "--pack", pack, "--show", "Demo", "--frame-time", FrameTime.ToString("R", System.Globalization.CultureInfo.InvariantCulture)],
            window: true);
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Error}");
        var shot = SKBitmap.Decode(png);
        // Decode returns null for a missing or unreadable picture, which is caught here and not at
        // the first pixel read.
        Assert.NotNull(shot);
        return new Screenshot(shot, result.Output + result.Error);
    }

    /// <summary>
    /// Returns the path of the finished pack. The scratch folder must exist and belong to one test,
    /// as the names inside it are fixed.
    /// </summary>
    private static string BuildPack(string scratch)
    {
        var src = Path.Combine(scratch, "demo");
        Directory.CreateDirectory(Path.Combine(src, "sprites"));
        // A 32 by 32 picture shown at 60 by 60, so the screen shows it stretched, with the colours
        // still meeting in the middle.
        File.WriteAllBytes(Path.Combine(src, "sprites", "fish.png"), Images.TwoBands(32, 32, Magenta, Yellow, SKEncodedImageFormat.Png));
        File.WriteAllBytes(Path.Combine(src, "sprites", "board.jpg"), Images.TwoBands(40, 20, SKColors.White, new SKColor(0, 128, 0), SKEncodedImageFormat.Jpeg, 95));
        // A font of the pack, named by a label of its template.
        Directory.CreateDirectory(Path.Combine(src, "fonts"));
        // Copied under a new name, which is the one the template's label asks for.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Fonts", "Loma.ttf"), Path.Combine(src, "fonts", "PackThai.ttf"));
        // The fish moves 600 units, from x -300 to 300, in 1 second at constant height; the
        // expected column in the slide test rests on these numbers.
        File.WriteAllText(Path.Combine(src, "Demo.json"), """
            { "name": "Demo",
              "components": [
                { "type": "RectTransform" },
                { "type": "Canvas", "fields": { "renderMode": "ScreenSpaceOverlay", "sortingOrder": 10 } },
                { "type": "CanvasScaler" } ],
              "children": [
                { "name": "Board", "components": [
                    { "type": "RectTransform", "fields": { "anchoredPosition": [400, 250], "sizeDelta": [200, 60] } },
                    { "type": "Image", "fields": { "sprite": { "asset": "board" } } } ] },
                { "name": "Label", "components": [
                    { "type": "RectTransform", "fields": { "anchoredPosition": [-400, 265], "sizeDelta": [300, 100] } },
                    { "type": "Text", "fields": { "text": "ปลาทอง", "font": "PackThai", "fontSize": 40, "alignment": "MiddleCenter", "color": "#FFFFFF" } } ] },
                { "name": "Fish", "components": [
                    { "type": "RectTransform", "fields": { "anchoredPosition": [-300, -285], "sizeDelta": [60, 60] } },
                    { "type": "Image", "fields": { "sprite": { "asset": "fish" } } },
                    { "type": "App.Demo.SlideOnStart", "fields": { "to": [300, -285, 0], "duration": 1 } } ] } ] }
            """);
        var pack = Path.Combine(scratch, "demo.assetbundle");
        Assert.Equal(0, PackTool.Program.Main([src, pack]));
        return pack;
    }
}

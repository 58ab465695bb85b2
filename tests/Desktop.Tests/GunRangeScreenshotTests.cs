using System.Globalization;
using System.Text.RegularExpressions;
using SkiaSharp;
using static Desktop.Tests.Pixels;

namespace Desktop.Tests;

/// <summary>
/// Runs the gun range scene with a pointer script through the window's input path: the seat's
/// gun turns toward the pointer and fires while the table is pressed, and neither happens while
/// the pointer presses the bottom strip.
/// </summary>
public sealed class GunRangeScreenshotTests
{
    // Window pixels, y down. The gun stands at table (0, -200), window (568, 520).
    private const string PointerScript = """
        # aim up and to the right, and hold the table pressed for 28 frames
        10 668 220 up
        12 668 220 down
        40 668 220 up
        # press in the bottom strip: no shot, and the gun stays where it points
        50 300 620 up
        52 300 620 down
        70 300 620 up
        """;

    [WindowFact]
    public void ThePointerAimsTheGunAndFiresWhileTheTableIsPressed()
    {
        var scratch = Directory.CreateTempSubdirectory("shell-gunrange-");
        try
        {
            var png = Path.Combine(scratch.FullName, "gunrange.png");
            var script = Path.Combine(scratch.FullName, "pointer.txt");
            File.WriteAllText(script, PointerScript);
            var result = AppProcess.Run(
                ["--scene", "GunRange", "--frames", "80", "--frame-time", "0.0166667", "--screenshot", png,
                 "--pointer-script", script, "--data", Path.Combine(scratch.FullName, "data")],
                window: true);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Error}");

            // Shots are 0.25 s apart, the first no earlier than 0.25 s after the start, all while the
            // table was pressed.
            var frames = Regex.Matches(result.Error, @"gunrange: shot \d+ at frame (\d+)")
                .Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(2, frames.Count);
            Assert.All(frames, f => Assert.InRange(f, 15, 41));
            Assert.InRange(frames[1] - frames[0], 15, 16);

            // Toward table (100, 100) from (0, -200): atan(100 / 300) to the right of straight up.
            var angle = float.Parse(Regex.Match(result.Error, @"gunrange: gun angle=([\d.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.InRange(angle, 341.5f, 341.7f);

            using var shot = SKBitmap.Decode(png);
            var gun = new SKColor(0xF0, 0xC0, 0x20);
            // The gun's tip, 150 units along its heading, is drawn there and not straight above the gun.
            Assert.True(Count(shot, new SKRectI(610, 368, 620, 378), c => Distance(c, gun) < 40) > 50, "no gun at its turned tip");
            Assert.Equal(0, Count(shot, new SKRectI(563, 365, 573, 375), c => Distance(c, gun) < 40));
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }
}

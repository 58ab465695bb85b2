using System.Text.RegularExpressions;
using SkiaSharp;
using static Desktop.Tests.Pixels;

namespace Desktop.Tests;

/// <summary>
/// Runs the scene that the UI element registry drives, clicks its buy button twice through the
/// window's input path and looks at the last frame: the texts set by name are drawn, the click
/// action ran once per click although the button was set up twice, and it turned the lamp green.
/// </summary>
public sealed class RegistryScreenshotTests
{
    // Window pixels, y down: the buy button sits left of the centre, the lamp right of it.
    private const string PointerScript = """
        10 368 320 up
        12 368 320 down
        14 368 320 up
        20 368 320 down
        22 368 320 up
        """;

    [WindowFact]
    public void ARegistryDrivenScreenShowsItsTextsAndRunsEachClickOnce()
    {
        var scratch = Directory.CreateTempSubdirectory("shell-registry-");
        try
        {
            var png = Path.Combine(scratch.FullName, "registry.png");
            var script = Path.Combine(scratch.FullName, "pointer.txt");
            File.WriteAllText(script, PointerScript);
            var result = AppProcess.Run(
                ["--scene", "RegistryDemo", "--frames", "40", "--frame-time", "0.05", "--screenshot", png, "--pointer-script", script,
                 "--data", Path.Combine(scratch.FullName, "data")],
                window: true);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Error}");
            Assert.Equal(["registry: bought 1", "registry: bought 2"], Regex.Matches(result.Error, @"registry: bought \d+").Select(m => m.Value));

            using var shot = SKBitmap.Decode(png);
            var panel = new SKColor(0x34, 0x40, 0x4C);
            // The lamp (80 x 80 around (768, 320)) turned green.
            var lamp = new SKRectI(738, 290, 798, 350);
            Assert.True(Count(shot, lamp, c => c.Green > 150 && c.Red < 80) > lamp.Width * lamp.Height * 9 / 10, "the lamp is not green");
            // The title, the amount, the status and the count-down were written through the registry.
            foreach (var (name, rect) in new[]
            {
                ("Title", new SKRectI(168, 90, 968, 150)),
                ("Amount", new SKRectI(168, 175, 968, 225)),
                ("Status", new SKRectI(168, 405, 968, 455)),
                ("Countdown", new SKRectI(168, 485, 968, 535)),
            })
            {
                var inked = Count(shot, rect, c => Distance(c, panel) > 100);
                Assert.True(inked > 100, $"{name}: only {inked} pixels of text");
            }
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }
}

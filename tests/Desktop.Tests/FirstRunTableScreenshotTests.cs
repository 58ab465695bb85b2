using System.Text.RegularExpressions;
using SkiaSharp;
using static Desktop.Tests.Pixels;

namespace Desktop.Tests;

/// <summary>
/// The program as a user first starts it: it starts the local servers, boots, downloads the
/// client logic and its pack, and plays the table; the last frame shows fish and a fired shot.
/// </summary>
public sealed class FirstRunTableScreenshotTests
{
    static readonly SKColor FishColour = new(0xFF, 0x8C, 0x2E);

    [WindowFact]
    public void AFirstRunReachesTheTableAndDrawsFishAndAShot()
    {
        var scratch = Directory.CreateTempSubdirectory("shell-table-");
        try
        {
            var png = Path.Combine(scratch.FullName, "table.png");
            var script = Path.Combine(AppProcess.AppFolder, "..", "..", "..", "..", "..", "samples", "ClientLogic", "table-pointer.txt");
            // A loopback address of this run's own: the other program runs of this suite serve
            // 127.0.0.1, and another suite running on the same machine must not lend us its stack.
            var host = $"127.{Random.Shared.Next(1, 255)}.{Random.Shared.Next(0, 256)}.{Random.Shared.Next(1, 255)}";
            var result = AppProcess.Run(
                ["--frames", "600", "--screenshot", png, "--pointer-script", Path.GetFullPath(script), "--data", Path.Combine(scratch.FullName, "data")],
                window: true,
                new Dictionary<string, string?> { ["SHELL_LOCAL_SERVER"] = host, ["SHELL_REPORT_HOST"] = host, ["SHELL_STEP_URL"] = $"http://{host}:8018/step/" });
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Error} / {result.Output}");

            // The program's log is its standard error.
            var lines = result.Error.Split('\n').Select(l => l.Trim()).ToArray();
            string[] steps = [$"local servers: files http://{host}:8018/", "解析DNS:" + host, "下载配置:", "加载配置", "下载资源列表:", "下载主DLL:", "client logic sample-1: init", "table reached: seat "];
            var at = steps.Select(s => Array.FindIndex(lines, l => l.StartsWith(s, StringComparison.Ordinal))).ToArray();
            Assert.True(at.All(i => i >= 0), "missing steps in: " + result.Error);
            Assert.Equal(at.Order(), at);
            Assert.Matches(new Regex(@"^table reached: seat [1-4], \d+ fish$"), lines[at[^1]]);

            using var shot = SKBitmap.Decode(png);
            Assert.Equal(Width, shot.Width);
            var fish = Count(shot, new SKRectI(0, 0, Width, Height), c => Distance(c, FishColour) < 12);
            Assert.True(fish > 56 * 28 * 5, $"only {fish} fish pixels");
            // The shot fired six frames before the end is a white square in flight below the status line.
            var bullet = Count(shot, new SKRectI(0, 60, Width, Height), c => Distance(c, SKColors.White) < 10);
            Assert.True(bullet >= 100, $"no shot in flight ({bullet} white pixels)");
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }
}

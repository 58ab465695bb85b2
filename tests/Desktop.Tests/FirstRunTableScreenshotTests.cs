using System.Text.RegularExpressions;
using SkiaSharp;
using TableArt;
using static Desktop.Tests.Pixels;

namespace Desktop.Tests;

/// <summary>
/// The program as a user first starts it: it starts the local servers, boots, downloads the
/// client logic and its pack, and plays the table; the last frame shows fish drawn from their
/// sprites and a shot of the other seat, the server's bot.
/// </summary>
public sealed class FirstRunTableScreenshotTests
{
    // The seat the server's bot plays (LocalServers.TableServer.BotSeat).
    const int BotSeat = 3;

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
            // Sprite fish: inside the bounds of one fish's body colour lie the other colours of its
            // drawing (belly, fins, marking, eye), where a plain rectangle would hold one colour.
            var fish = Palette.Looks.SelectMany(look => Areas(shot, c => Distance(c, look.BodyColour) < 14)
                    .Where(a => a.Area >= 40)
                    .Select(a => (look.Name, Colours: look.Colours.Count(colour => Count(shot, a.Bounds, c => Distance(c, colour) < 14) >= 3))))
                .Where(f => f.Colours >= 3)
                .ToList();
            Assert.True(fish.Count > 0, "no fish drawn with the colours of its kind");
            // The bot's shots: small areas of its seat's colour away from its gun (its lock ring and
            // nets are larger).
            var gun = new SKPoint(Width / 2f - 202, Height / 2f - 263);
            var bullets = Areas(shot, c => Distance(c, Palette.Seats[BotSeat - 1]) < 40)
                .Where(a => a.Area >= 30 && a.Bounds.Width <= 36 && a.Bounds.Height <= 36
                    && SKPoint.Distance(new SKPoint(a.Bounds.MidX, a.Bounds.MidY), gun) > 70)
                .ToList();
            Assert.True(bullets.Count > 0, "no shot of the bot's seat in flight");
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }
}

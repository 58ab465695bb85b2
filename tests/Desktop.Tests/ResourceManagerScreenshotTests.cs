/*
 * Packs a generated two-band PNG with PackTool, has the ResourceShot harness show it in a window,
 * and samples the screenshot that the harness leaves. The test and the child process share only
 * files: the data folder holding the pack goes in, and the PNG and the pack list come out. All of
 * them live in one scratch folder that is deleted even when an assertion fails.
 */
using SkiaSharp;
using static Desktop.Tests.Pixels;

namespace Desktop.Tests;

/// <summary>A sprite of a pack in the file cache, loaded through the resource manager's group and shown in a window.</summary>
public sealed class ResourceManagerScreenshotTests
{
    [WindowFact]
    public void ASpriteOfACachedPackIsShownWhereItsImageStands()
    {
        var scratch = Directory.CreateTempSubdirectory("shell-res-shot-");
        try
        {
            var data = Directory.CreateDirectory(Path.Combine(scratch.FullName, "data")).FullName;
            var src = Directory.CreateDirectory(Path.Combine(scratch.FullName, "src", "sprites")).FullName;
            File.WriteAllBytes(Path.Combine(src, "Badge.png"), Images.TwoBands(32, 32, new SKColor(255, 0, 255), new SKColor(0, 200, 255), SKEncodedImageFormat.Png));
            // The folder above sprites is packed. The pack goes into the data folder that the
            // harness gets as its first argument, so it must exist before the process starts.
            Assert.Equal(0, PackTool.Program.Main([Path.Combine(scratch.FullName, "src"), Path.Combine(data, "badge.assetbundle")]));

            var png = Path.Combine(scratch.FullName, "shot.png");
            var harness = Path.Combine(AppProcess.HarnessFolder("ResourceShot"), "ResourceShot.dll");
            var result = AppProcess.Run(harness, [data, "badge.assetbundle", "BADGE", "10", png], window: true);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Output} {result.Error}");
            Assert.Contains("加载资源：badge.assetbundle", result.Output + result.Error);

            using var shot = SKBitmap.Decode(png);
            Assert.NotNull(shot);
            // The 200 x 200 image at the centre: magenta above, cyan-blue below; the background around it.
            var (cx, cy) = (shot.Width / 2, shot.Height / 2);
            // The image reaches 100 pixels up and down from the centre, so 50 up or down is the
            // middle of a band, and 130 up is 30 pixels outside it.
            Assert.True(Distance(shot.GetPixel(cx, cy - 50), new SKColor(255, 0, 255)) < 30, $"top half is {shot.GetPixel(cx, cy - 50)}");
            Assert.True(Distance(shot.GetPixel(cx, cy + 50), new SKColor(0, 200, 255)) < 30, $"bottom half is {shot.GetPixel(cx, cy + 50)}");
            Assert.True(Distance(shot.GetPixel(cx, cy - 130), new SKColor(255, 0, 255)) > 60, "the sprite spills above its image");
            Assert.StartsWith("badge.assetbundle#", File.ReadAllText(Path.Combine(data, "QvFiles.lst")));
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }
}

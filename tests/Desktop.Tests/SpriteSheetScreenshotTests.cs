using System.Globalization;
using System.Text;
using SkiaSharp;
using static Desktop.Tests.Pixels;

namespace Desktop.Tests;

/// <summary>
/// Small pictures are drawn from shared sheets, and each quad is cut to the texels that show:
/// the pictures still look as they do alone. A magnified picture keeps its own edge colour up to
/// its border (no neighbour on the sheet bleeds in), a single magnified texel keeps the whole
/// fringe that bilinear filtering gives it, and pictures beyond what the sheets hold are drawn
/// all the same.
/// </summary>
public sealed class SpriteSheetScreenshotTests
{
    private static readonly SKColor Red = new(255, 0, 0), Green = new(0, 255, 0);

    // More 512 x 512 pictures than the sheets have room for.
    private const int Big = 40;

    [WindowFact]
    public void PicturesOnSheetsLookAsTheyDoAlone()
    {
        var scratch = Directory.CreateTempSubdirectory("shell-sheets-");
        try
        {
            var pack = BuildPack(scratch.FullName);
            var png = Path.Combine(scratch.FullName, "shot.png");
            var result = AppProcess.Run(
                ["--frames", "3", "--screenshot", png, "--data", Path.Combine(scratch.FullName, "data"), "--no-local-servers",
                 "--pack", pack, "--show", "Sheets"],
                window: true);
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}: {result.Error}");
            using var shot = SKBitmap.Decode(png);

            // The red square spans x 88..248, y 90..250; the green one lies beside it on the sheet.
            foreach (var (x, y) in new[] { (88, 170), (247, 170), (168, 90), (168, 249), (88, 90), (247, 249) })
                Assert.True(Distance(shot.GetPixel(x, y), Red) < 8, $"the red square's edge at ({x}, {y}) is {shot.GetPixel(x, y)}");
            Assert.True(Distance(shot.GetPixel(368, 170), Green) < 8);

            // The dot: one white texel of 16 x 16 drawn 16 pixels a texel, its centre at (776, 178).
            // Filtered, it fades to nothing one texel from its centre, past the texel's own edge: three
            // quarters of a texel out it keeps about a sixteenth of white (a quarter of its colour at a
            // quarter of its alpha).
            Assert.True(shot.GetPixel(776, 178).Red > 200, $"the dot's centre is {shot.GetPixel(776, 178)}");
            foreach (var (x, y) in new[] { (788, 178), (764, 178), (776, 190), (776, 166) })
            {
                var fringe = shot.GetPixel(x, y).Red;
                Assert.True(fringe is >= 5 and <= 30, $"the dot's fringe at ({x}, {y}) is {fringe}, not about a sixteenth of white");
            }
            Assert.True(shot.GetPixel(796, 178).Red < 3, "the dot spreads past one texel");

            for (var i = 0; i < Big; i++)
            {
                var (x, y) = BigCentre(i);
                Assert.True(Distance(shot.GetPixel(x, y), BigColour(i)) < 8, $"picture {i} at ({x}, {y}) is {shot.GetPixel(x, y)}, not {BigColour(i)}");
            }
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    private static SKColor BigColour(int i) => SKColor.FromHsv(i * 360f / Big, 90, 90);

    // Screen centres of the big pictures' cells: 20 to a row below the squares.
    private static (int X, int Y) BigCentre(int i) => (68 + i % 20 * 50, 420 + i / 20 * 80);

    private static string BuildPack(string scratch)
    {
        var src = Path.Combine(scratch, "sheets");
        Directory.CreateDirectory(src);
        File.WriteAllBytes(Path.Combine(src, "red.png"), Solid(8, Red));
        File.WriteAllBytes(Path.Combine(src, "green.png"), Solid(8, Green));
        File.WriteAllBytes(Path.Combine(src, "dot.png"), Picture(16, 16, (x, y) => x == 8 && y == 8 ? SKColors.White : SKColors.Transparent));
        var children = new List<string>
        {
            // Black under everything, so colours read as they are drawn.
            """{ "name": "Ground", "components": [ { "type": "RectTransform", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } }, { "type": "Image", "fields": { "color": "#000000" } } ] }""",
            Child("red", -400, 150, 160),
            Child("green", -200, 150, 160),
            Child("dot", 200, 150, 256),
        };
        for (var i = 0; i < Big; i++)
        {
            File.WriteAllBytes(Path.Combine(src, $"big{i}.png"), Solid(512, BigColour(i)));
            var (x, y) = BigCentre(i);
            children.Add(Child($"big{i}", x - Width / 2, Height / 2 - y, 30));
        }
        var template = new StringBuilder("""
            { "name": "Sheets",
              "components": [
                { "type": "RectTransform" },
                { "type": "Canvas", "fields": { "renderMode": "ScreenSpaceOverlay", "sortingOrder": 10 } },
                { "type": "CanvasScaler" } ],
              "children": [
            """);
        template.AppendJoin(",\n", children).Append(" ] }");
        File.WriteAllText(Path.Combine(src, "Sheets.json"), template.ToString());
        var pack = Path.Combine(scratch, "sheets.assetbundle");
        Assert.Equal(0, PackTool.Program.Main([src, pack]));
        return pack;
    }

    private static string Child(string sprite, int x, int y, int size) => string.Create(CultureInfo.InvariantCulture,
        $$"""{ "name": "{{sprite}}", "components": [ { "type": "RectTransform", "fields": { "anchoredPosition": [{{x}}, {{y}}], "sizeDelta": [{{size}}, {{size}}] } }, { "type": "Image", "fields": { "sprite": { "asset": "{{sprite}}" } } } ] }""");

    private static byte[] Picture(int width, int height, Func<int, int, SKColor> colour)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                bitmap.SetPixel(x, y, colour(x, y));
        return Png(bitmap);
    }

    private static byte[] Solid(int size, SKColor colour)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(colour);
        return Png(bitmap);
    }

    private static byte[] Png(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}

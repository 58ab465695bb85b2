using Engine.Desktop.Text;

namespace Desktop.Tests;

public sealed class ShippedFontsTests
{
    private static string FontsFolder => Path.Combine(AppProcess.AppFolder, "Resources", "Fonts");

    [Fact]
    public void TheProgramShipsEveryFontOfItsChainBesideIt()
    {
        foreach (var file in DesktopFonts.Files)
            Assert.True(File.Exists(Path.Combine(FontsFolder, file)), $"{file} is not in {FontsFolder}");
        // A file can exist and still not load, so the loaded chain is counted too.
        using var chain = DesktopFonts.Load(FontsFolder);
        Assert.Equal(DesktopFonts.Files.Length, chain.Count);
    }

    [Fact]
    public void EveryShippedFontHasItsCopyrightFile()
    {
        var fonts = Directory.GetFiles(FontsFolder, "*.ttf");
        // Without this an empty folder would pass, as the loop would check nothing.
        Assert.NotEmpty(fonts);
        foreach (var font in fonts)
        {
            var copyright = Path.ChangeExtension(font, ".copyright.txt");
            Assert.True(File.Exists(copyright), $"{Path.GetFileName(font)} ships without {Path.GetFileName(copyright)}");
            Assert.Contains("Copyright", File.ReadAllText(copyright));
        }
    }
}

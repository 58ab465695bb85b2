using Engine.Desktop.Text;

namespace Desktop.Tests;

/// <summary>The App's font chain, loaded once from the fonts the App ships.</summary>
public sealed class TestFonts : IDisposable
{
    public const int Latin = 0, Thai = 1, Chinese = 2;

    public FontChain Chain { get; } = DesktopFonts.Load(Path.Combine(AppContext.BaseDirectory, "Fonts"));

    public void Dispose() => Chain.Dispose();
}

[CollectionDefinition(Name)]
public sealed class FontsCollection : ICollectionFixture<TestFonts>
{
    public const string Name = "fonts";
}

namespace Engine.Desktop.Text;

/// <summary>The fonts the program ships, in fallback order: Latin first, then Thai, then Chinese.</summary>
public static class DesktopFonts
{
    public static readonly string[] Files = ["DejaVuSans.ttf", "Loma.ttf", "DroidSansFallbackFull.ttf"];

    /// <summary>Loads the chain from a folder holding <see cref="Files"/>.</summary>
    public static FontChain Load(string folder) => FontChain.FromFiles(Files.Select(f => Path.Combine(folder, f)));
}

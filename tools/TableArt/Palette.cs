using SkiaSharp;

namespace TableArt;

/// <summary>How a fish's body is marked.</summary>
public enum Marking
{
    /// <summary>One band along the body.</summary>
    Stripe,
    /// <summary>Light bands across the body, edged in the fin colour.</summary>
    Bands,
    /// <summary>Round spots over the back.</summary>
    Spots,
    /// <summary>A dark back above the flank line.</summary>
    Back,
    /// <summary>Dark bands across a tall body.</summary>
    DarkBands,
}

/// <summary>
/// One of the table's fish drawings: its picture size (twice the largest size it is shown at),
/// the share of that height its body takes, how blunt its nose is, its fins and its colours.
/// Every colour is a flat fill, so a picture of a fish holds these colours as they are.
/// </summary>
public sealed record FishLook(
    string Name, int Width, int Height, float Body, float Blunt, float Dorsal, float Tail,
    SKColor BodyColour, SKColor Belly, SKColor Fin, SKColor Pattern, Marking Marking)
{
    public static readonly SKColor EyeWhite = new(250, 250, 250);
    public static readonly SKColor Pupil = new(16, 16, 28);

    /// <summary>The colours a fish of this look shows, besides its outline.</summary>
    public IReadOnlyList<SKColor> Colours => [BodyColour, Belly, Fin, Pattern, EyeWhite, Pupil];
}

/// <summary>The table's colours and drawings, shared by the generator and the checks of its screenshots.</summary>
public static class Palette
{
    public static readonly FishLook[] Looks =
    [
        new("minnow", 84, 40, 0.62f, 0.55f, 0.25f, 0.34f, new(255, 206, 40), new(255, 240, 170), new(240, 120, 30), new(40, 110, 220), Marking.Stripe),
        new("puffer", 84, 60, 0.84f, 1.0f, 0.15f, 0.26f, new(130, 205, 60), new(245, 240, 200), new(60, 140, 40), new(40, 90, 30), Marking.Spots),
        new("clown", 120, 80, 0.70f, 0.7f, 0.22f, 0.3f, new(255, 120, 20), new(255, 176, 96), new(32, 24, 24), new(250, 250, 250), Marking.Bands),
        new("tuna", 228, 88, 0.50f, 0.2f, 0.3f, 0.42f, new(180, 195, 212), new(236, 240, 246), new(250, 210, 40), new(30, 50, 110), Marking.Back),
        new("shark", 388, 212, 0.44f, 0.15f, 0.42f, 0.36f, new(128, 138, 150), new(236, 236, 228), new(98, 108, 120), new(60, 66, 78), Marking.Back),
        new("angel", 276, 256, 0.60f, 0.8f, 0.55f, 0.3f, new(250, 220, 60), new(255, 240, 150), new(44, 40, 64), new(30, 30, 42), Marking.DarkBands),
    ];

    /// <summary>The drawing of each fish size class (the table's 14 fish sizes, small to large).</summary>
    public static readonly int[] LookOfSize = [0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 4, 5, 4];

    /// <summary>Seats 1 to 4: their guns, bullets and locks.</summary>
    public static readonly SKColor[] Seats =
    [
        new(255, 196, 32), new(40, 220, 255), new(240, 50, 200), new(110, 240, 60),
    ];

    public const int SwimFrames = 4;
}

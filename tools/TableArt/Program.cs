/*
 * Rebuilds an output folder from a source folder and from drawings computed in code. Main checks
 * its arguments, copies the source tree and calls Write, whose files replace copied ones of the
 * same name. Write walks the tables in Palette, saves pictures through Png and adds the sounds and
 * the JSON from FishTemplate and PackSettings. The JSON refers to pictures only by name, so those
 * names must agree with the saved files.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace TableArt;

/// <summary>
/// Makes the table pack's folder: the hand-written files of SOURCE, then the pictures, sounds and
/// fish templates drawn here, and the pack's settings. The same input gives the same files.
/// </summary>
public static class Program
{
    const string Usage = "usage: TableArt SOURCE-FOLDER OUTPUT-FOLDER";

    /// <summary>
    /// Returns 2 for a wrong number of arguments, 1 for a missing source folder and 0 once all is
    /// written. File errors are not caught and end the run as exceptions.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var source = Path.GetFullPath(args[0]);
        var output = Path.GetFullPath(args[1]);
        if (!Directory.Exists(source))
        {
            Console.Error.WriteLine($"TableArt: the folder '{args[0]}' does not exist");
            return 1;
        }
        // Whatever the output folder held is deleted, so nothing from an earlier run lingers and
        // File.Copy, which refuses to overwrite, starts with an empty folder.
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        Directory.CreateDirectory(output);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(output, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        Write(output);
        return 0;
    }

    /// <summary>Writes every generated file into the folder.</summary>
    public static void Write(string folder)
    {
        // The folder must already exist. Six looks of four frames give 24 pictures, fish_minnow_0
        // to fish_angel_3.
        foreach (var look in Palette.Looks)
            for (var f = 0; f < Palette.SwimFrames; f++)
                Png(folder, FrameName(look, f), FishArt.Frame(look, f));
        for (var size = 0; size < Palette.LookOfSize.Length; size++)
            File.WriteAllText(Path.Combine(folder, "Fish" + size + ".json"), FishTemplate(size));
        for (var seat = 1; seat <= Palette.Seats.Length; seat++)
        {
            Png(folder, "bullet_" + seat, TableSprites.Bullet(Palette.Seats[seat - 1]));
            Png(folder, "gun_" + seat, TableSprites.Gun(Palette.Seats[seat - 1]));
            Png(folder, "net_" + seat, TableSprites.Net(Palette.Seats[seat - 1]));
            Png(folder, "lock_" + seat, TableSprites.Lock(Palette.Seats[seat - 1]));
        }
        Png(folder, "coin", TableSprites.Coin());
        Png(folder, "tide", TableSprites.Tide());
        Png(folder, "bar", TableSprites.Bar());
        Png(folder, "goldbar", TableSprites.GoldBar());
        Png(folder, "label", TableSprites.Label());
        File.WriteAllBytes(Path.Combine(folder, "shot.wav"), Sounds.Shot());
        File.WriteAllBytes(Path.Combine(folder, "catch.wav"), Sounds.Catch());
        File.WriteAllBytes(Path.Combine(folder, "coins.wav"), Sounds.Coins());
        File.WriteAllText(Path.Combine(folder, "pack.json"), PackSettings());
    }

    /// <summary>
    /// Used both to save a frame and to refer to it in the fish templates, which keeps the two in
    /// step.
    /// </summary>
    static string FrameName(FishLook look, int frame) => "fish_" + look.Name + "_" + frame;

    /// <summary>
    /// A fish of one size class: its size, the swim animator, and one child per swim frame over
    /// the whole fish (the clip shows one at a time). Its pictures take no pointer.
    /// </summary>
    static string FishTemplate(int size)
    {
        // The size must be a valid index into both LookOfSize and SomeFishSize. Sizes can share a
        // look: 8, 9, 11 and 13 all give look 4, the shark.
        var look = Palette.Looks[Palette.LookOfSize[size]];
        var extent = UpdateTrans.SomeFishSize[size];
        var sb = new StringBuilder();
        sb.Append("{ \"name\": \"Fish").Append(size).Append("\",\n");
        sb.Append("  \"components\": [\n");
        sb.Append(Invariant($"    {{ \"type\": \"RectTransform\", \"fields\": {{ \"sizeDelta\": [{extent.x}, {extent.y}] }} }},\n"));
        sb.Append("    { \"type\": \"Animator\", \"fields\": { \"controller\": { \"asset\": \"FishSwim\" } } } ],\n");
        sb.Append("  \"children\": [\n");
        for (var f = 0; f < Palette.SwimFrames; f++)
        {
            sb.Append("    { \"name\": \"F").Append(f).Append('"');
            // F0 leaves the key out while F1 to F3 are switched off, so the frames do not start
            // piled on each other.
            if (f > 0) sb.Append(", \"active\": false");
            sb.Append(", \"components\": [\n");
            sb.Append("      { \"type\": \"RectTransform\", \"fields\": { \"anchorMin\": [0, 0], \"anchorMax\": [1, 1], \"sizeDelta\": [0, 0] } },\n");
            sb.Append("      { \"type\": \"Image\", \"fields\": { \"sprite\": { \"asset\": \"").Append(FrameName(look, f)).Append("\" }, \"raycastTarget\": false } } ] }");
            sb.Append(f + 1 < Palette.SwimFrames ? ",\n" : " ] }\n");
        }
        return sb.ToString();
    }

    /// <summary>The pack's name; a gun turns about its base.</summary>
    static string PackSettings()
    {
        var sb = new StringBuilder("{ \"name\": \"table\",\n  \"sprites\": {\n");
        for (var seat = 1; seat <= Palette.Seats.Length; seat++)
        {
            // The key must equal the name Write gives the gun's picture plus the extension that
            // Png adds.
            sb.Append("    \"gun_").Append(seat).Append(".png\": { \"pivot\": [0.5, 0.25] }");
            // The last seat takes no comma and closes both the sprites and the outer object.
            sb.Append(seat < Palette.Seats.Length ? ",\n" : " } }\n");
        }
        return sb.ToString();
    }

    /// <summary>
    /// The FormattableString parameter delays formatting until here. Under a culture with a decimal
    /// comma, 1.5 would become 1,5, which a JSON array reads as two numbers.
    /// </summary>
    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes over the bitmap and disposes it, so a caller must not use it afterwards. A file of the
    /// same name is replaced.
    /// </summary>
    static void Png(string folder, string name, SKBitmap bitmap)
    {
        using (bitmap)
        using (var image = SKImage.FromBitmap(bitmap))
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
        using (var file = File.Create(Path.Combine(folder, name + ".png")))
            data.SaveTo(file);
    }
}

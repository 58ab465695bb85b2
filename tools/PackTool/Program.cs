/*
 * Command line front end of PackBuilder. Main splits the arguments into an optional name and two
 * paths, then runs the build. It returns 0 on success, 1 when the build reports a failure and 2
 * for wrong usage.
 */
namespace PackTool;

public static class Program
{
    const string Usage = """
        usage: PackTool FOLDER OUTPUT.assetbundle [--name NAME]
          Packs the templates (.json, .prefab), images (.png, .jpg), sounds (.wav, .ogg), fonts
          (.ttf, .otf), texts (.txt, .bytes, .csv, .xml), clips (.anim), animator controllers
          (.controller) and materials (.mat) of FOLDER into a resource pack.
        """;

    public static int Main(string[] args)
    {
        string? name = null;
        var positional = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // Advancing i keeps the name from being taken as a path. A trailing --name without a
            // value drops to the next branch and is reported as unknown.
            if (args[i] == "--name" && i + 1 < args.Length) name = args[++i];
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"PackTool: unknown option \"{args[i]}\"");
                Console.Error.WriteLine(Usage);
                return 2;
            }
            else positional.Add(args[i]);
        }
        if (positional.Count != 2)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // Only expected failures become a one-line message; other exceptions pass through.
        try
        {
            var assets = PackBuilder.Build(positional[0], positional[1], name);
            Console.WriteLine($"{positional[1]}: {assets.Count} assets");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("PackTool: " + e.Message);
            return 1;
        }
    }
}

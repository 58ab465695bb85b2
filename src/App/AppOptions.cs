using System.Globalization;

namespace App;

/// <summary>The program's command line.</summary>
internal sealed record AppOptions(int? Frames, string? Screenshot, string? DataFolder, string? Scene = null, string? PointerScript = null)
{
    public const string Usage =
        """
        usage: Shell [--frames N] [--screenshot FILE] [--data DIR] [--scene NAME] [--pointer-script FILE]
          --frames N                 quit after N frames
          --screenshot FILE          save the last frame as a PNG file
          --data DIR                 keep persistent data in DIR
          --scene NAME               open the built-in scene NAME (e.g. Gallery) instead of the first scene
          --pointer-script FILE      replay the pointer from FILE ("FRAME X Y down|up" lines) instead of the mouse
        """;

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        int? frames = null;
        string? screenshot = null, data = null, scene = null, pointer = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].Length == 0)
                    throw new ArgumentException($"{name} needs a value");
                return args[++i];
            }
            switch (name)
            {
                case "--frames":
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        throw new ArgumentException($"--frames takes a whole number of at least 1, not \"{text}\"");
                    frames = n;
                    break;
                case "--screenshot":
                    screenshot = Value();
                    break;
                case "--data":
                    data = Value();
                    break;
                case "--scene":
                    scene = Value();
                    break;
                case "--pointer-script":
                    pointer = Value();
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{name}\"");
            }
        }
        return new AppOptions(frames, screenshot, data, scene, pointer);
    }
}

/*
 * Turns the command line into one immutable record. Parse walks the arguments once, and its local
 * function Value takes the argument after an option and moves the loop past it. An unknown option
 * or a missing or malformed value throws, so the caller gets either a complete record or a message
 * to show. Options left out stay null, or false for the plain switch, and a repeated option keeps
 * its last value. Usage is separate text that must be kept in step with the switch by hand.
 */
using System.Globalization;

namespace App;

/// <summary>The program's command line.</summary>
internal sealed record AppOptions(int? Frames, string? Screenshot, string? DataFolder, string? Scene = null, string? PointerScript = null)
{
    /// <summary>A resource pack to open at start, and the template of it to show over the first scene.</summary>
    public string? Pack { get; init; }

    /// <summary>
    /// Parse sets this and Pack together or not at all.
    /// </summary>
    public string? PackTemplate { get; init; }

    /// <summary>Seconds each frame advances the engine by, instead of the real frame time.</summary>
    public float? FrameTime { get; init; }

    /// <summary>Never start the local servers, even when the first scene asks for the local server.</summary>
    public bool NoLocalServers { get; init; }

    public const string Usage =
        """
        usage: Shell [--frames N] [--screenshot FILE] [--data DIR] [--scene NAME] [--pointer-script FILE]
                     [--pack FILE --show NAME] [--frame-time S] [--no-local-servers]
          --frames N                 quit after N frames
          --screenshot FILE          save the last frame as a PNG file
          --data DIR                 keep persistent data in DIR
          --scene NAME               open the built-in scene NAME (e.g. Gallery) instead of the first scene
          --pointer-script FILE      replay the pointer from FILE ("FRAME X Y down|up" lines) instead of the mouse
          --pack FILE                open the resource pack FILE at start
          --show NAME                show the pack's template NAME over the scene
          --frame-time S             advance every frame by S seconds instead of the real frame time
          --no-local-servers         do not start the local servers (another stack serves the address)
        """;

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        int? frames = null;
        string? screenshot = null, data = null, scene = null, pointer = null, pack = null, show = null;
        float? frameTime = null;
        var noLocal = false;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Advances the loop's own index, so the value isn't read again as an option. Only a
            // missing or empty argument is refused: in "--data --scene" the folder becomes
            // "--scene".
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
                    // NumberStyles.None admits digits only, so "+5", "-1", " 5" and "2.5" are
                    // refused, as is a number too large for an int; 0 fails the second test.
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
                case "--pack":
                    pack = Value();
                    break;
                case "--show":
                    show = Value();
                    break;
                case "--frame-time":
                    var seconds = Value();
                    // Written as !(s > 0f) because NaN fails every comparison and would slip past
                    // s <= 0f. Exponents are allowed, so "1e-2" gives 0.01, and the invariant
                    // culture keeps the point as decimal sign on any system.
                    if (!float.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0f) || s > 1f)
                        throw new ArgumentException($"--frame-time takes seconds above 0 and at most 1, not \"{seconds}\"");
                    frameTime = s;
                    break;
                case "--no-local-servers":
                    noLocal = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option \"{name}\"");
            }
        }
        // Checked after the loop, because the two options may come in either order.
        if ((pack is null) != (show is null))
            throw new ArgumentException("--pack and --show go together");
        return new AppOptions(frames, screenshot, data, scene, pointer) { Pack = pack, PackTemplate = show, FrameTime = frameTime, NoLocalServers = noLocal };
    }
}

/*
 * Parses the command line, opens the desktop host, loads the chosen scene and runs its frames,
 * turning expected failures into exit codes. Main owns the error reporting; Run does the work, and
 * its order matters: data folder and pointer script first, then component registration, fonts,
 * window, local servers and scene. The fonts, host and servers are using locals, so they are
 * released in reverse order when Run ends or throws.
 */
using Engine;
using Engine.Desktop;
using Engine.Desktop.Input;
using Engine.Desktop.Text;

namespace App;

public static class Program
{
    /// <summary>The built-in template the program opens with.</summary>
    private const string FirstScene = "FirstScene";

    /// <summary>
    /// Returns 2 with the usage text for a bad command line, 1 for a failure the filters below
    /// expect and 0 after a normal run; other exception types escape.
    /// </summary>
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Shell: " + e.Message);
            Console.Error.Write(AppOptions.Usage);
            return 2;
        }
        try
        {
            Run(options);
            return 0;
        }
        catch (DisplayUnavailableException e)
        {
            Console.Error.WriteLine("Shell: cannot open the window: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("Shell: " + e.Message);
            return 1;
        }
    }

    private static void ShowFromPack(string pack, string template)
    {
        var bundle = AssetBundle.LoadFromFile(pack)
            ?? throw new IOException($"the resource pack {pack} could not be opened (the log says why)");
        var root = bundle.LoadAsset<GameObject>(template)
            ?? throw new IOException($"the resource pack {pack} has no template \"{template}\"");
        Engine.Object.Instantiate(root).name = root.name;
    }

    private static void Run(AppOptions options)
    {
        if (options.DataFolder is not null)
            Application.SetPersistentDataPath(options.DataFolder);
        // Read before the window opens, so that a bad script is reported without one.
        var script = options.PointerScript is null ? null : PointerScript.Parse(File.ReadAllText(options.PointerScript));
        // Both registrations precede the scene load, because a template's component names are
        // looked up in this registry.
        ComponentRegistry.RegisterAssembly(typeof(Program).Assembly);
        Client.ClientComponents.Register();
        using var fonts = DesktopFonts.Load(Path.Combine(Application.builtInResourcesPath, "Fonts"));
        using var host = DesktopHost.Open(Application.productName, fonts);
        if (script is not null)
            host.Input.UseScript(script);
        // Checked before the servers start, so an unknown scene name goes through Main's
        // IOException filter and ends as exit code 1.
        var scene = options.Scene ?? FirstScene;
        if (Resources.Load<TextAsset>(scene) is null)
            throw new IOException($"no built-in scene named \"{scene}\"");
        // Before the scene wakes start-up, so its first attempt finds the servers up.
        using var servers = new StackScope(LocalServerHost.Start(options, scene));
        SceneManager.LoadScene(scene);
        host.FixedFrameTime = options.FrameTime;
        // Requires PackTemplate to be non-null whenever Pack is.
        if (options.Pack is not null)
            ShowFromPack(options.Pack, options.PackTemplate!);
        host.Run(options.Frames, options.Screenshot);
    }

    /// <summary>Stops the local servers when the window closes.</summary>
    private sealed class StackScope(IAsyncDisposable? stack) : IDisposable
    {
        /// <summary>
        /// Blocks until the asynchronous stop has finished, since Run is synchronous; with a null
        /// stack the whole chain is skipped.
        /// </summary>
        public void Dispose() => stack?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

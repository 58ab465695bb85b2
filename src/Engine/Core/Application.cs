namespace Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
}

/// <summary>
/// Facts about the running program and its folders.
/// The persistent data folder is, in order of precedence: the folder set by
/// <see cref="SetPersistentDataPath"/> (the App's "--data DIR" option), the environment variable
/// SHELL_DATA_DIR, or "$XDG_DATA_HOME/shell-client" (XDG_DATA_HOME defaulting to ~/.local/share).
/// The built-in resources folder is "Resources" beside the executable unless set.
/// </summary>
public static partial class Application
{
    public const string DataDirectoryVariable = "SHELL_DATA_DIR";
    public const string DataFolderName = "shell-client";

    static string? s_dataPathOverride;
    static string? s_createdPath;
    static string? s_builtInPath;
    static int s_targetFrameRate = -1;
    static LogCallback? s_logHandlers;
    static readonly object s_logLock = new();

    /// <summary>The folder for files that must outlive the run; created when first asked for.</summary>
    public static string persistentDataPath
    {
        get
        {
            var path = s_dataPathOverride ?? DefaultDataPath();
            if (path == s_createdPath) return path;
            try
            {
                Directory.CreateDirectory(path);
                s_createdPath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Reported once the caller tries to use it; the path itself is still the answer.
            }
            return path;
        }
    }

    /// <summary>Moves the persistent data folder; null goes back to the default.</summary>
    public static void SetPersistentDataPath(string? path)
    {
        s_dataPathOverride = string.IsNullOrEmpty(path) ? null : Path.GetFullPath(path);
    }

    static string DefaultDataPath()
    {
        var env = Environment.GetEnvironmentVariable(DataDirectoryVariable);
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
            xdg = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(xdg, DataFolderName);
    }

    /// <summary>The folder of the resources shipped with the program.</summary>
    public static string builtInResourcesPath
    {
        get => s_builtInPath ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        set => s_builtInPath = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    public static string streamingAssetsPath => builtInResourcesPath;

    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool isPlaying => true;

    public static bool isEditor => false;

    public static bool isMobilePlatform => false;

    public static string productName { get; set; } = "Shell";

    public static string version { get; set; } = "1.0";

    /// <summary>Whether the frame loop keeps running while the window is not focused.</summary>
    public static bool runInBackground { get; set; }

    /// <summary>Frames per second the desktop loop aims for; -1 means the platform default.</summary>
    public static int targetFrameRate
    {
        get => s_targetFrameRate;
        set => s_targetFrameRate = value <= 0 ? -1 : value;
    }

    /// <summary>True once <see cref="Quit"/> was called; the desktop loop ends after the current frame.</summary>
    public static bool isQuitting { get; private set; }

    public static void Quit() => isQuitting = true;

    /// <summary>
    /// Called for every log entry (message, stack trace, level), on the thread that wrote it.
    /// A handler that throws is dropped from that one delivery only.
    /// </summary>
    public static event LogCallback? logMessageReceived
    {
        add { lock (s_logLock) s_logHandlers += value; }
        remove { lock (s_logLock) s_logHandlers -= value; }
    }

    internal static void Deliver(string message, string stackTrace, LogType type)
    {
        var handlers = Volatile.Read(ref s_logHandlers);
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((LogCallback)d)(message, stackTrace, type);
            }
            catch (Exception e)
            {
                // Logging the failure would call the same handler again.
                Console.Error.WriteLine($"[Error] log handler failed: {e.Message}");
            }
        }
    }

    internal static void Reset()
    {
        isQuitting = false;
        s_targetFrameRate = -1;
        runInBackground = false;
    }
}

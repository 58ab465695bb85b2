namespace Engine;

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>The window's drawable size in pixels; the desktop backend keeps it current. 1136 x 640 until then.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1136;

    public static int height { get; private set; } = 640;

    public static bool fullScreen { get; set; }

    public static float dpi { get; set; } = 96f;

    /// <summary>Screen-sleep setting: <see cref="SleepTimeout.NeverSleep"/>, <see cref="SleepTimeout.SystemSetting"/> or seconds.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Raised when code asks for another window size; the desktop backend resizes its window.</summary>
    public static event Action<int, int, bool>? ResolutionRequested;

    public static void SetResolution(int width, int height, bool fullscreen)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Screen size must be positive");
        fullScreen = fullscreen;
        SetSize(width, height);
        ResolutionRequested?.Invoke(width, height, fullscreen);
    }

    /// <summary>The backend reports the real drawable size here.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Screen.width = width;
        Screen.height = height;
    }

    internal static void Reset()
    {
        width = 1136;
        height = 640;
        fullScreen = false;
        sleepTimeout = SleepTimeout.SystemSetting;
    }
}

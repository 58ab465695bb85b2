namespace Engine;

/// <summary>
/// Frame time and the clocks. Scaled values (<see cref="deltaTime"/>, <see cref="time"/>) follow
/// <see cref="timeScale"/>; the others do not. Frame values change only in <see cref="EngineLoop.Step"/>.
/// </summary>
public static class Time
{
    static IClock s_clock = SystemClock.Instance;
    static float s_timeScale = 1f;

    /// <summary>The clock every real-time reading comes from.</summary>
    public static IClock Clock
    {
        get => s_clock;
        set => s_clock = value ?? SystemClock.Instance;
    }

    public static float realtimeSinceStartup => (float)s_clock.RealtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => s_clock.RealtimeSinceStartup;

    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble { get; private set; }
    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double unscaledTimeAsDouble { get; private set; }
    public static int frameCount { get; private set; }

    public static float timeScale
    {
        get => s_timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be zero or more");
            s_timeScale = value;
        }
    }

    /// <summary>The system millisecond counter (signed 32-bit, wraps).</summary>
    public static int TickCount => s_clock.TickCount;

    /// <summary>Milliseconds since <paramref name="startTick"/> on the millisecond counter, correct across its wrap-around.</summary>
    public static int MillisecondsSince(int startTick) => unchecked(s_clock.TickCount - startTick);

    public static DateTime Now => s_clock.Now;
    public static DateTime UtcNow => s_clock.UtcNow;

    internal static void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        frameCount++;
        unscaledDeltaTime = unscaledDelta;
        deltaTime = unscaledDelta * s_timeScale;
        unscaledTimeAsDouble += unscaledDelta;
        timeAsDouble += deltaTime;
    }

    internal static void Reset()
    {
        s_clock = SystemClock.Instance;
        s_timeScale = 1f;
        deltaTime = unscaledDeltaTime = 0f;
        timeAsDouble = unscaledTimeAsDouble = 0;
        frameCount = 0;
    }
}

using System.Diagnostics;

namespace Engine;

/// <summary>The clocks the engine reads. Swap <see cref="Time.Clock"/> for a <see cref="ManualClock"/> to drive time in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started, steadily increasing.</summary>
    double RealtimeSinceStartup { get; }

    /// <summary>The system's millisecond counter: a signed 32-bit count that wraps around.</summary>
    int TickCount { get; }

    /// <summary>The wall clock in local time.</summary>
    DateTime Now { get; }

    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    readonly long _start = Stopwatch.GetTimestamp();

    public double RealtimeSinceStartup => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public int TickCount => Environment.TickCount;

    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that moves only when told to. <see cref="Advance"/> moves every reading together.</summary>
public sealed class ManualClock : IClock
{
    double _realtime;
    double _tickMs;
    int _tickBase;

    public ManualClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)) { }

    public ManualClock(DateTime now)
    {
        Now = now.Kind == DateTimeKind.Utc ? now.ToLocalTime() : now;
    }

    public double RealtimeSinceStartup
    {
        get => _realtime;
        set => _realtime = value;
    }

    public int TickCount
    {
        get => unchecked(_tickBase + (int)(long)_tickMs);
        set
        {
            _tickBase = value;
            _tickMs = 0;
        }
    }

    public DateTime Now { get; set; }

    public DateTime UtcNow => Now.ToUniversalTime();

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "A clock does not go back");
        _realtime += seconds;
        _tickMs += seconds * 1000.0;
        Now = Now.AddSeconds(seconds);
    }
}

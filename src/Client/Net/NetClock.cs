/// <summary>
/// The clocks that the network layer reads. Tests replace them to control deadlines and the hello;
/// the engine's own clocks can be plugged in here once they exist.
/// </summary>
internal static class NetClock
{
    /// <summary>The system's millisecond tick counter (signed 32-bit, wraps).</summary>
    internal static Func<int> TickCount = () => Environment.TickCount;

    /// <summary>The local wall clock.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    /// <summary>
    /// Whole seconds since 1970-01-01 00:00 UTC, taken as the local clock minus that instant
    /// expressed in local time, so a change of the zone's offset since 1970 shifts it.
    /// </summary>
    internal static uint UnixTime()
    {
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();
        return (uint)(long)(Now() - epoch).TotalSeconds;
    }
}

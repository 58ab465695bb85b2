using System.Globalization;
using Engine;

/// <summary>
/// Unix time and date texts for both toolboxes. Seconds are counted on the UTC clock, so a zone's
/// summer time or a change of its offset since 1970 does not shift them; local dates are converted
/// with the zone rules of their own day. Dates are written with the invariant calendar, so a Thai
/// or Japanese culture still writes 2026.
/// </summary>
static class UnixTime
{
    static readonly DateTime EpochUtc = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static DateTime LocalBase() => EpochUtc.ToLocalTime();

    public static uint Now() => Seconds(Time.UtcNow);

    /// <summary>Seconds to <paramref name="date"/>, a local wall time unless it says it is UTC.</summary>
    public static uint FromDate(DateTime date) =>
        Seconds(date.Kind == DateTimeKind.Utc ? date : DateTime.SpecifyKind(date, DateTimeKind.Local).ToUniversalTime());

    public static DateTime ToDate(uint val) => EpochUtc.AddSeconds(val).ToLocalTime();

    // Before 1970 and past 2106 saturate rather than wrap.
    static uint Seconds(DateTime utc) => (uint)Math.Clamp(Math.Floor((utc - EpochUtc).TotalSeconds), 0, uint.MaxValue);

    public static string Date(DateTime time) => time.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string TimeOfDay(DateTime time) => time.ToString("HH:mm:ss", CultureInfo.InvariantCulture);

    public static string DateTimeText(DateTime time) => time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>[-][d.]hh:mm:ss.</summary>
    public static string SecondText(int second) => TimeSpan.FromSeconds(second).ToString("c", CultureInfo.InvariantCulture);
}

/*
 * Checks that date, duration and Unix time texts do not depend on the machine's culture, and that
 * local dates follow the zone rules of their own day. Culture tests run their calls through
 * InCulture, which swaps the current culture and puts it back. The clock test replaces the static
 * Time.Clock and must clear it afterwards. Zone tests hand a TZ value to UiProbe and compare the
 * values it returns by name.
 */
using System.Globalization;
using Engine;

namespace Client.Tests.UI;

[Collection(UiCollection.Name)]
public class ClockTextTests
{
    /// <summary>
    /// The callback must do its formatting before it returns, because the old culture is back as
    /// soon as this method ends, also after an exception.
    /// </summary>
    static T InCulture<T>(string culture, Func<T> f)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            return f();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The Thai culture counts years in the Buddhist calendar, so a culture-bound format would
    /// write 2569 for 2026.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("th-TH")]
    public void Date_and_second_texts_are_the_same_in_every_culture(string culture)
    {
        var d = new DateTime(2026, 3, 4, 5, 6, 7);
        var texts = InCulture(culture, () => new[]
        {
            Utils.GetDateString(d), QvTool.GetTimeString(d), QvTool.GetDateTimeString(d),
            Utils.GetSecondString(3661), Utils.GetSecondString(90061), QvTool.GetSecondString(-5), Utils.GetSecondString(86400),
            Utils.GetDateTimeString(QvTool.TryParseDateTime("2026-03-04 05:06:07", DateTime.MinValue)),
        });
        // 90061 seconds are 86400 + 3600 + 60 + 1, so a day part appears in front: 1.01:01:01.
        // Below one day that part is left out.
        Assert.Equal(new[] { "2026-03-04", "05:06:07", "2026-03-04 05:06:07", "01:01:01", "1.01:01:01", "-00:00:05", "1.00:00:00", "2026-03-04 05:06:07" }, texts);
    }

    [Fact]
    public void A_culture_date_text_still_parses_after_ours()
    {
        // German order puts the day first, so 04.03. is 4 March; the missing seconds become 0.
        var d = InCulture("de-DE", () => QvTool.TryParseDateTime("04.03.2026 05:06", DateTime.MinValue));
        Assert.Equal(new DateTime(2026, 3, 4, 5, 6, 0), d);
        Assert.Equal(DateTime.MinValue, QvTool.TryParseDateTime("not a date", DateTime.MinValue));
        Assert.Equal(DateTime.MinValue, QvTool.TryParseDateTime(null!, DateTime.MinValue));
    }

    [Fact]
    public void Unix_time_now_comes_from_the_utc_clock()
    {
        var clock = new ManualClock(new DateTime(2026, 7, 1, 0, 0, 0, DateTimeKind.Utc));
        Time.Clock = clock;
        try
        {
            Assert.Equal(1782864000u, Utils.UnixTimestamp());
            Assert.Equal(1782864000u, QvTool.UnixTimestamp());
            Assert.Equal(1782864000u, Utils.UnixTimestamp(new DateTime(2026, 7, 1, 0, 0, 0, DateTimeKind.Utc)));
            Assert.Equal(new DateTime(2026, 7, 1, 0, 0, 0, DateTimeKind.Utc), Utils.FromUnixTimestamp(1782864000u).ToUniversalTime());
        }
        finally
        {
            // The clock is static, so a fixed one left here would freeze time for later tests.
            Time.Clock = null!;
        }
    }

    /// <summary>
    /// Noon local time in July and January. Berlin is two hours ahead of UTC in summer (1782907200
    /// - 7200 = 1782900000) but one in winter (1767268800 - 3600 = 1767265200), so using today's
    /// offset for both dates would fail one column.
    /// </summary>
    [ZoneDataTheory]
    [InlineData("Europe/Berlin", "en-US", 1782900000u, 1767265200u)]
    [InlineData("Europe/Berlin", "th-TH", 1782900000u, 1767265200u)]
    [InlineData("America/New_York", "de-DE", 1782921600u, 1767286800u)]
    [InlineData("UTC", "th-TH", 1782907200u, 1767268800u)]
    public void Local_dates_convert_with_their_own_days_zone_rules(string zone, string culture, uint summer, uint winter)
    {
        var r = UiProbe.Run(new Dictionary<string, string> { ["TZ"] = zone }, "clock", culture);
        Assert.Equal(summer.ToString(), r["summer"]);
        Assert.Equal(winter.ToString(), r["winter"]);
        Assert.Equal("2026-07-01 12:00:00", r["back"]);
        // A difference of 1 is accepted because the second can change between two clock readings.
        Assert.True(r["now"] is "0" or "1", "now is off by " + r["now"]);
        Assert.Equal("2026-07-01", r["date"]);
        Assert.Equal("1.01:01:01", r["seconds"]);
        Assert.Equal("2026-07-01 12:00:00", r["parsed"]);
    }
}

/// <summary>A theory that needs the system's zone data (Debian package tzdata); skipped with a message without it.</summary>
public sealed class ZoneDataTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// A Skip text set here makes xUnit skip the whole theory, the UTC row included.
    /// </summary>
    public ZoneDataTheoryAttribute()
    {
        if (!File.Exists("/usr/share/zoneinfo/Europe/Berlin"))
            Skip = "needs the zone data in /usr/share/zoneinfo (apt-get install tzdata)";
    }
}

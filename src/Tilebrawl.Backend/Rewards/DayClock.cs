using System.Globalization;

namespace Tilebrawl.Backend.Rewards;

/// <summary>
/// The service's own clock and calendar. Daily limits follow the calendar day of one zone
/// (UTC unless the DayTimeZone setting names another), never the client's clock.
/// </summary>
internal sealed class DayClock(TimeProvider time, TimeZoneInfo zone)
{
    public TimeZoneInfo Zone { get; } = zone;

    public DateTimeOffset UtcNow => time.GetUtcNow();

    public long NowMs => UtcNow.ToUnixTimeMilliseconds();

    public DateTimeOffset ZoneNow => TimeZoneInfo.ConvertTime(UtcNow, Zone);

    /// <summary>Today's key in the zone, yyyy-MM-dd.</summary>
    public string Today => DayKey(UtcNow);

    public string DayKey(DateTimeOffset utc) => TimeZoneInfo.ConvertTime(utc, Zone).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Time left until the zone's next midnight.</summary>
    public TimeSpan UntilNextDay
    {
        get
        {
            var now = UtcNow;
            var local = TimeZoneInfo.ConvertTime(now, Zone);
            var nextMidnight = local.Date.AddDays(1);
            // A midnight that a clock change skips maps to the first valid instant after it.
            while (Zone.IsInvalidTime(nextMidnight))
            {
                nextMidnight = nextMidnight.AddMinutes(30);
            }
            var nextUtc = new DateTimeOffset(nextMidnight, Zone.GetUtcOffset(nextMidnight));
            var left = nextUtc - now;
            return left < TimeSpan.Zero ? TimeSpan.Zero : left;
        }
    }

    public static string FormatSpan(TimeSpan span) =>
        string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)span.TotalHours, span.Minutes, span.Seconds);
}

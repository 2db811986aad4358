/*
 * Tells the time from a DayClock in two shapes. Describe and TimeManagerText build the JSON object
 * and the text without touching the response, and WriteJsonAsync and WriteTextAsync send them
 * uncached, since a stored answer would tell an old time. The private helpers turn offsets and
 * zone ids into text that does not depend on the server's culture.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tilebrawl.Backend.Rewards;

namespace Tilebrawl.Backend.Http;

/// <summary>
/// The service's clock for the game: GET /api/ip in the world-time JSON form and GET
/// /timemanager.php as text. Both tell the time in the zone whose days the daily limits follow.
/// </summary>
internal static class WorldTimeApi
{
    public static JsonObject Describe(DayClock clock, string? clientIp)
    {
        // The clock is read once and the other time fields derive from this instant, so they agree
        // even at midnight.
        var utc = clock.UtcNow;
        var zone = clock.Zone;
        var local = TimeZoneInfo.ConvertTime(utc, zone);
        var offset = local.Offset;
        var baseOffset = zone.BaseUtcOffset;
        var dst = zone.IsDaylightSavingTime(local);
        var utcText = utc.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff", CultureInfo.InvariantCulture) + "+00:00";
        // For a zone one hour ahead of UTC, in summer time, raw_offset is 3600, dst_offset 3600
        // and utc_offset "+02:00". day_of_week counts from Sunday as 0. The week is the ISO one,
        // so a 1 January that falls on a Friday gives 53.
        return new JsonObject
        {
            ["abbreviation"] = Abbreviation(zone, offset),
            ["client_ip"] = clientIp ?? "",
            ["datetime"] = local.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff", CultureInfo.InvariantCulture) + FormatOffset(offset),
            ["day_of_week"] = (int)local.DayOfWeek,
            ["day_of_year"] = local.DayOfYear,
            ["dst"] = dst,
            ["dst_from"] = null,
            ["dst_offset"] = dst ? (int)(offset - baseOffset).TotalSeconds : 0,
            ["dst_until"] = null,
            ["raw_offset"] = (int)baseOffset.TotalSeconds,
            ["timezone"] = ZoneName(zone),
            ["unixtime"] = utc.ToUnixTimeSeconds(),
            ["utc_datetime"] = utcText,
            ["utc_offset"] = FormatOffset(offset),
            ["week_number"] = ISOWeek.GetWeekOfYear(local.DateTime),
        };
    }

    /// <summary>
    /// "MM-dd-yyyy/HH:mm:ss": the game splits the text at "/" and takes the first part as the date
    /// and the second as the time, so the date itself must not contain a "/".
    /// </summary>
    public static string TimeManagerText(DayClock clock)
    {
        // One reading serves both halves; two could pair the old date with the new day's time.
        var local = clock.ZoneNow;
        return local.ToString("MM'-'dd'-'yyyy", CultureInfo.InvariantCulture) + "/" + local.ToString("HH':'mm':'ss", CultureInfo.InvariantCulture);
    }

    public static Task WriteJsonAsync(HttpContext ctx, DayClock clock)
    {
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.WriteAsync(Describe(clock, ctx.Connection.RemoteIpAddress?.ToString()).ToJsonString(Envelope.Json), ctx.RequestAborted);
    }

    public static Task WriteTextAsync(HttpContext ctx, DayClock clock)
    {
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        return ctx.Response.WriteAsync(TimeManagerText(clock), ctx.RequestAborted);
    }

    private static string FormatOffset(TimeSpan offset)
    {
        var sign = offset < TimeSpan.Zero ? "-" : "+";
        // The parts of a negative TimeSpan are negative too, so the sign is taken first: minus
        // 3:30 becomes "-", 3 and 30, giving "-03:30".
        var a = offset.Duration();
        return string.Format(CultureInfo.InvariantCulture, "{0}{1:D2}:{2:D2}", sign, a.Hours, a.Minutes);
    }

    /// <summary>
    /// Gives the UTC spellings one name and turns Windows ids into IANA ones; an id with no
    /// conversion is returned as it is.
    /// </summary>
    private static string ZoneName(TimeZoneInfo zone) =>
        zone.Id is "UTC" or "Etc/UTC" or "Coordinated Universal Time" ? "Etc/UTC"
        : TimeZoneInfo.TryConvertWindowsIdToIanaId(zone.Id, out var iana) ? iana : zone.Id;

    /// <summary>
    /// A zero offset alone is not enough: London in winter gives "+00:00", not "UTC".
    /// </summary>
    private static string Abbreviation(TimeZoneInfo zone, TimeSpan offset) =>
        offset == TimeSpan.Zero && ZoneName(zone) == "Etc/UTC" ? "UTC" : FormatOffset(offset);
}

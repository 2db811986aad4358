/*
 * Reads the server's time through two independent GET calls that share one BackendHttp. Each call
 * returns a send error unchanged, then turns a status outside 200 to 299 into an InvalidResponse
 * failure, and only then uses the body. GetWorldTimeAsync requires a readable datetime and lets
 * the other fields be null, while GetTimeManagerTextAsync hands its text back unparsed.
 */
using System.Globalization;
using System.Text.Json;

namespace Tilebrawl.Platform.Backend;

/// <param name="DateTime">The "datetime" field: local time of the service's zone with its offset.</param>
public sealed record WorldTime(DateTimeOffset DateTime, DateTimeOffset? UtcDateTime, long? UnixTime, string? TimeZone, string? UtcOffset, JsonElement Raw);

/// <summary>The server clock: GET /api/ip (world-time JSON) and GET /timemanager.php (text). Never throws.</summary>
public sealed class WorldTimeClient(Uri baseAddress, HttpClient? httpClient = null, TimeSpan? timeout = null)
{
    private readonly BackendHttp http = new(baseAddress, httpClient, timeout);

    public async Task<BackendResult<WorldTime>> GetWorldTimeAsync(CancellationToken ct = default)
    {
        var (status, body, error) = await http.SendAsync(HttpMethod.Get, "api/ip", null, null, ct).ConfigureAwait(false);
        if (error is not null)
        {
            return BackendResult<WorldTime>.Failure(error);
        }
        if (status is < 200 or >= 300)
        {
            return Invalid($"HTTP {status}", status);
        }
        try
        {
            using var doc = JsonDocument.Parse(body!);
            // The clone outlives doc, which is disposed on leaving this block; without it, reading
            // Raw later would throw.
            var root = doc.RootElement.Clone();
            // The offset in the text is kept: a time ending in 12:00:00+02:00 stays 12:00 at two
            // hours, not converted to UTC.
            if (PlayFabClient.Str(root, "datetime") is not { } text
                || !DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var dateTime))
            {
                return Invalid("The reply has no readable datetime", status);
            }
            // Optional: unreadable text gives null here instead of failing the call.
            DateTimeOffset? utc = PlayFabClient.Str(root, "utc_datetime") is { } u
                && DateTimeOffset.TryParse(u, CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed) ? parsed : null;
            // The kind is tested first because TryGetInt64 throws on a non-number; a fraction such
            // as 1.5 gives null.
            long? unix = root.TryGetProperty("unixtime", out var x) && x.ValueKind == JsonValueKind.Number && x.TryGetInt64(out var n) ? n : null;
            return BackendResult<WorldTime>.Success(new WorldTime(dateTime, utc, unix, PlayFabClient.Str(root, "timezone"), PlayFabClient.Str(root, "utc_offset"), root));
        }
        catch (JsonException)
        {
            return Invalid("The reply is not JSON", status);
        }
    }

    /// <summary>The time script's text, "MM-dd-yyyy/HH:mm:ss": split at "/" for the date and the time.</summary>
    public async Task<BackendResult<string>> GetTimeManagerTextAsync(CancellationToken ct = default)
    {
        var (status, body, error) = await http.SendAsync(HttpMethod.Get, "timemanager.php", null, null, ct).ConfigureAwait(false);
        if (error is not null)
        {
            return BackendResult<string>.Failure(error);
        }
        return status is >= 200 and < 300
            ? BackendResult<string>.Success(body!)
            : BackendResult<string>.Failure(new BackendError(status, BackendError.InvalidResponse, 0, $"HTTP {status}"));
    }

    /// <summary>
    /// Keeps the HTTP status, so an unparsable reply can be a failure with status 200.
    /// </summary>
    private static BackendResult<WorldTime> Invalid(string message, int status) =>
        BackendResult<WorldTime>.Failure(new BackendError(status, BackendError.InvalidResponse, 0, message));
}

/*
 * These types carry the outcome of a backend request, so callers test a result instead of catching
 * exceptions. A BackendError is built either locally, with one of the constant kinds, or by
 * FromEnvelope from the service's JSON error fields. BackendResult then wraps either that error or
 * a value, and Ok tells which. Both print themselves as a single report for logging.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tilebrawl.Platform.Backend;

/// <summary>
/// A failed request as the caller sees it: the service's error envelope when there was one, or a
/// local kind ("Timeout", "ConnectionFailed", "InvalidResponse", "NotLoggedIn") with HTTP status 0.
/// </summary>
public sealed record BackendError(int HttpStatus, string Error, int ErrorCode, string ErrorMessage, IReadOnlyDictionary<string, string[]>? ErrorDetails = null)
{
    public const string Timeout = "Timeout";
    public const string ConnectionFailed = "ConnectionFailed";
    /// <summary>
    /// Unlike the other three kinds, which use status 0, this one carries the HTTP status of the
    /// reply that was rejected.
    /// </summary>
    public const string InvalidResponse = "InvalidResponse";
    public const string NotLoggedIn = "NotLoggedIn";

    /// <summary>The whole report on one line, for the debug log.</summary>
    public string Report()
    {
        // Zero codes and statuses are left out: "Log in first (NotLoggedIn)" against "Bad name
        // (InvalidParams 1000, HTTP 400)". Details follow, as in "; DisplayName: too short,
        // taken".
        var sb = new StringBuilder();
        sb.Append(ErrorMessage).Append(" (").Append(Error);
        if (ErrorCode != 0)
        {
            sb.Append(' ').Append(ErrorCode.ToString(CultureInfo.InvariantCulture));
        }
        if (HttpStatus != 0)
        {
            sb.Append(", HTTP ").Append(HttpStatus.ToString(CultureInfo.InvariantCulture));
        }
        sb.Append(')');
        if (ErrorDetails is { Count: > 0 })
        {
            foreach (var (key, values) in ErrorDetails)
            {
                sb.Append("; ").Append(key).Append(": ").Append(string.Join(", ", values));
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Replaces the text a record generates, which would show the details dictionary only as a type
    /// name.
    /// </summary>
    public override string ToString() => Report();

    /// <summary>
    /// The root must be a JSON object, since property lookup throws on other kinds;
    /// PostEnvelopeAsync checks this first. Missing or mistyped fields fall back to defaults
    /// instead of failing.
    /// </summary>
    internal static BackendError FromEnvelope(JsonElement root, int httpStatus)
    {
        static string Text(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        var code = root.TryGetProperty("errorCode", out var c) && c.ValueKind == JsonValueKind.Number && c.TryGetInt32(out var n) ? n : 0;
        Dictionary<string, string[]>? details = null;
        if (root.TryGetProperty("errorDetails", out var d) && d.ValueKind == JsonValueKind.Object)
        {
            details = [];
            foreach (var p in d.EnumerateObject())
            {
                // Each detail becomes an array of strings: "short" gives one entry, and [1,"a"]
                // gives "1" and "a". A repeated key keeps its last value.
                details[p.Name] = p.Value.ValueKind == JsonValueKind.Array
                    ? [.. p.Value.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText())]
                    : [p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText()];
            }
        }
        var error = Text(root, "error");
        var message = Text(root, "errorMessage");
        return new BackendError(httpStatus, error.Length == 0 ? "Unknown" : error, code, message.Length == 0 ? "The service reported an error" : message, details);
    }
}

/// <summary>The outcome of one request: a value, or an error. Requests never throw.</summary>
public sealed class BackendResult<T>
{
    /// <summary>
    /// Private, so a result comes only from Success or Failure.
    /// </summary>
    private BackendResult(T? value, BackendError? error)
    {
        Value = value;
        Error = error;
    }

    public bool Ok => Error is null;

    /// <summary>
    /// On failure this is the type's default, which for a number is 0 and looks like a real value,
    /// so check Ok first.
    /// </summary>
    public T? Value { get; }

    public BackendError? Error { get; }

    public static BackendResult<T> Success(T value) => new(value, null);

    public static BackendResult<T> Failure(BackendError error) => new(default, error);

    public override string ToString() => Ok ? "Ok: " + Value : "Error: " + Error!.Report();
}

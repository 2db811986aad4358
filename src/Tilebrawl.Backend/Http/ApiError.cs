/*
 * Catalogue of the failures the API reports, each factory fixing the HTTP status, name and number
 * so that callers supply only the variable text. The values are immutable and do nothing by
 * themselves; a caller passes one to the envelope writer, as the application's fallback route
 * does. Numbers are not unique: 1071 serves three different names, so a client must also look at
 * the name or status.
 */
using System.Text.Json.Nodes;

namespace Tilebrawl.Backend.Http;

/// <summary>One failure in the client API's error envelope: HTTP status, name and number.</summary>
internal sealed record ApiError(int HttpStatus, string Error, int ErrorCode, string Message, JsonObject? Details = null)
{
    /// <summary>
    /// Naming a field adds details keyed by it: message "too long" with field "Name" gives {"Name":
    /// ["too long"]}. Without a field, Details stays null.
    /// </summary>
    public static ApiError InvalidParams(string message, string? field = null) =>
        new(400, "InvalidParams", 1000, message, field is null ? null : new JsonObject { [field] = new JsonArray(message) });

    public static ApiError AccountNotFound() => new(400, "AccountNotFound", 1001, "User not found");

    public static ApiError InvalidTitleId() => new(400, "InvalidTitleId", 1004, "Invalid title id");

    public static ApiError NameNotAvailable() => new(400, "NameNotAvailable", 1058, "Name not available");

    public static ApiError InsufficientFunds(string message) => new(400, "InsufficientFunds", 1059, message);

    /// <summary>
    /// Pass null when the exact limit is not known; the message then leaves out the number.
    /// </summary>
    public static ApiError BodyTooLarge(int? limit) =>
        new(413, "BodyTooLarge", 1068, limit is { } l ? $"The request body is larger than {l} bytes" : "The request body is too large");

    public static ApiError InvalidRequest(string message) => new(400, "InvalidRequest", 1071, message);

    public static ApiError UnsupportedMediaType() => new(415, "UnsupportedMediaType", 1071, "Send the body as application/json (UTF-8)");

    public static ApiError NotAuthenticated() => new(401, "NotAuthenticated", 1074, "This API method does not allow anonymous callers.");

    public static ApiError InvalidSessionTicket() => new(401, "InvalidSessionTicket", 1100, "Invalid session ticket");

    /// <summary>
    /// Promises that nothing was changed, so use it only when no commit can have happened.
    /// OutcomeUnknown covers the doubtful case with the same status, name and number, leaving only
    /// the message to tell them apart.
    /// </summary>
    public static ApiError ServiceUnavailable() => new(503, "ServiceUnavailable", 1123, "The service is temporarily unavailable; nothing was changed");

    /// <summary>The store did not confirm a commit: the request may or may not have been applied.</summary>
    public static ApiError OutcomeUnknown() => new(503, "ServiceUnavailable", 1123, "The request may or may not have been applied; check before trying again");

    public static ApiError CloudScriptNotFound(string name) => new(400, "CloudScriptNotFound", 1136, $"No function named '{name}' exists");

    /// <summary>
    /// Shares status 401 with NotAuthenticated and InvalidSessionTicket; the name and number tell a
    /// client that logging in again is the remedy.
    /// </summary>
    public static ApiError ExpiredAuthToken() => new(401, "ExpiredAuthToken", 1153, "The session ticket has expired; log in again");

    public static ApiError RateLimited() => new(429, "APIClientRequestRateLimitExceeded", 1199, "Too many requests; retry later");

    public static ApiError NotFound() => new(404, "NotFound", 1071, "No such API method");

    /// <summary>A limit the server keeps on what a client may grant itself.</summary>
    public static ApiError LimitExceeded(string message, string field) =>
        new(400, "InvalidParams", 1000, message, new JsonObject { [field] = new JsonArray(message) });
}

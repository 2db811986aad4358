using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Tilebrawl.Backend.Http;

internal static class RequestBody
{
    // A body over the limit is still read (and thrown away) up to this size, so the client gets
    // the envelope instead of a reset connection; beyond it the connection is closed.
    private const int DrainLimit = 8 * 1024 * 1024;

    /// <summary>Reads the body as a JSON object: an empty body counts as {}.</summary>
    public static async Task<(JsonDocument? Doc, ApiError? Error)> ReadJsonObjectAsync(HttpContext ctx, int limit)
    {
        var (bytes, error) = await ReadAsync(ctx, limit).ConfigureAwait(false);
        if (error is not null)
        {
            return (null, error);
        }
        if (bytes!.Length == 0)
        {
            return (JsonDocument.Parse("{}"), null);
        }
        JsonDocument doc;
        try
        {
            // A repeated key is refused: "amount":1,"amount":900 must not mean whichever a reader picks.
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 32, AllowDuplicateProperties = false });
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: the duplicate check met a key that is not valid text.
            return (null, ApiError.InvalidRequest("The request body is not valid JSON (or repeats a key)"));
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            return (null, ApiError.InvalidRequest("The request body must be a JSON object"));
        }
        if (!IsValidText(doc.RootElement))
        {
            doc.Dispose();
            return (null, ApiError.InvalidRequest("The request body holds text that is not valid Unicode"));
        }
        return (doc, null);
    }

    /// <summary>
    /// Only JSON sent as application/json (UTF-8, the default, or named) is read: a cross-site form
    /// (text/plain, form encodings) cannot reach the API.
    /// </summary>
    public static bool IsJson(HttpRequest request)
    {
        if (!Microsoft.Net.Http.Headers.MediaTypeHeaderValue.TryParse(request.ContentType, out var type))
        {
            return false;
        }
        var charset = type.Charset.Value;
        return string.Equals(type.MediaType.Value, "application/json", StringComparison.OrdinalIgnoreCase)
            && (string.IsNullOrEmpty(charset) || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase) || charset.Equals("utf8", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Every string and key decodes to valid UTF-16: invalid UTF-8 bytes or an escaped lone surrogate
    /// would otherwise fail deep inside a function, where it looks like a server fault.
    /// </summary>
    private static bool IsValidText(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        if (!IsWellFormed(p.Name) || !IsValidText(p.Value))
                        {
                            return false;
                        }
                    }
                    return true;
                case JsonValueKind.Array:
                    return e.EnumerateArray().All(IsValidText);
                case JsonValueKind.String:
                    return IsWellFormed(e.GetString()!);
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(s[i]))
            {
                return false;
            }
        }
        return true;
    }

    public static async Task<(byte[]? Bytes, ApiError? Error)> ReadAsync(HttpContext ctx, int limit)
    {
        if (ctx.Request.ContentLength > DrainLimit)
        {
            ctx.Response.Headers.Connection = "close";
            return (null, ApiError.BodyTooLarge(limit));
        }
        if (ctx.Request.ContentLength is { } length && length <= limit)
        {
            // The usual case: the size is known, so the body is read straight into one array.
            var exact = new byte[length];
            var filled = 0;
            while (filled < exact.Length)
            {
                var n = await ctx.Request.Body.ReadAsync(exact.AsMemory(filled), ctx.RequestAborted).ConfigureAwait(false);
                if (n == 0)
                {
                    return (null, ApiError.InvalidRequest("The request body ended early"));
                }
                filled += n;
            }
            return (exact, null);
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        long total = 0;
        int read;
        while ((read = await ctx.Request.Body.ReadAsync(chunk, ctx.RequestAborted).ConfigureAwait(false)) > 0)
        {
            total += read;
            if (total > DrainLimit)
            {
                ctx.Response.Headers.Connection = "close";
                return (null, ApiError.BodyTooLarge(limit));
            }
            if (total <= limit)
            {
                buffer.Write(chunk, 0, read);
            }
        }
        return total > limit ? (null, ApiError.BodyTooLarge(limit)) : (buffer.ToArray(), null);
    }
}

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
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException)
        {
            return (null, ApiError.InvalidRequest("The request body is not valid JSON"));
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            return (null, ApiError.InvalidRequest("The request body must be a JSON object"));
        }
        return (doc, null);
    }

    public static async Task<(byte[]? Bytes, ApiError? Error)> ReadAsync(HttpContext ctx, int limit)
    {
        if (ctx.Request.ContentLength > DrainLimit)
        {
            ctx.Response.Headers.Connection = "close";
            return (null, ApiError.BodyTooLarge(limit));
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

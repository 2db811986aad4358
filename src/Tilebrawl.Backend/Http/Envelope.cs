/*
 * Builds the JSON envelopes for success and error and sends them, for ClientApi as well as for the
 * rate limiting and guard middleware. Both public writers assemble a JsonObject and pass it to
 * WriteAsync, which sets the status and headers before writing the body.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Tilebrawl.Backend.Http;

/// <summary>Writes the client API's envelopes: <c>{"code":200,"status":"OK","data":{…}}</c> and the error form.</summary>
internal static class Envelope
{
    public static readonly JsonSerializerOptions Json = new()
    {
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
        // Answers are JSON, never embedded in HTML, so "'" and "+" need no escaping.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The data node becomes a child of the envelope, so it must not already have a parent.
    /// </summary>
    public static Task WriteOkAsync(HttpContext ctx, JsonNode data)
    {
        var body = new JsonObject
        {
            ["code"] = 200,
            ["status"] = "OK",
            ["data"] = data,
        };
        return WriteAsync(ctx, 200, body);
    }

    public static Task WriteErrorAsync(HttpContext ctx, ApiError error)
    {
        var body = new JsonObject
        {
            ["code"] = error.HttpStatus,
            ["status"] = StatusText(error.HttpStatus),
            ["error"] = error.Error,
            ["errorCode"] = error.ErrorCode,
            ["errorMessage"] = error.Message,
        };
        if (error.Details is not null)
        {
            // Cloned because a node can have only one parent; the error keeps its own copy and can
            // be written again.
            body["errorDetails"] = error.Details.DeepClone();
        }
        return WriteAsync(ctx, error.HttpStatus, body);
    }

    private static async Task WriteAsync(HttpContext ctx, int status, JsonObject body)
    {
        // Once the response has started, its status and headers can no longer change, so the
        // envelope is dropped.
        if (ctx.Response.HasStarted)
        {
            return;
        }
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        // Written as UTF-8 straight into the response, without a string in between.
        using (var writer = new Utf8JsonWriter(ctx.Response.BodyWriter, new JsonWriterOptions { Encoder = Json.Encoder, SkipValidation = true }))
        {
            body.WriteTo(writer, Json);
        }
        // Disposing the writer above has moved its last bytes into BodyWriter; this flush sends
        // them.
        await ctx.Response.BodyWriter.FlushAsync(ctx.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// A status not listed, such as 409, gives "Error".
    /// </summary>
    private static string StatusText(int status) => status switch
    {
        200 => "OK",
        400 => "BadRequest",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "NotFound",
        413 => "RequestEntityTooLarge",
        415 => "UnsupportedMediaType",
        429 => "TooManyRequests",
        500 => "InternalServerError",
        503 => "ServiceUnavailable",
        _ => "Error",
    };
}

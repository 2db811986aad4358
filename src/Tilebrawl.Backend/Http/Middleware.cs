using System.Diagnostics;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tilebrawl.Backend.Rewards;

namespace Tilebrawl.Backend.Http;

/// <summary>
/// Outermost layer: one log line per request with a path safe to log, and any unexpected failure
/// turned into an error envelope so that a client never sees a bare 500 page.
/// </summary>
internal sealed class GuardMiddleware(RequestDelegate next, ILogger<GuardMiddleware> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            await next(ctx).ConfigureAwait(false);
        }
        catch (BadHttpRequestException ex)
        {
            await Envelope.WriteErrorAsync(ctx, ex.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? ApiError.BodyTooLarge(null)
                : ApiError.InvalidRequest("The request could not be read")).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (Exception ex)
        {
            // Storage failures land here: the transaction was rolled back, so nothing changed.
            log.LogError("{Method} {Path} failed: {Error}: {Message}", ctx.Request.Method, SafePath(ctx.Request.Path), ex.GetType().Name, ex.Message);
            await Envelope.WriteErrorAsync(ctx, ApiError.ServiceUnavailable()).ConfigureAwait(false);
        }
        finally
        {
            log.LogInformation("{Method} {Path} -> {Status} in {Ms:F1} ms", ctx.Request.Method, SafePath(ctx.Request.Path), ctx.Response.StatusCode, watch.Elapsed.TotalMilliseconds);
        }
    }

    /// <summary>
    /// The path without what must not reach a log: leaderboard codes and names. Query strings
    /// (sign-in states) are never logged.
    /// </summary>
    public static string SafePath(PathString path)
    {
        var value = path.Value ?? "";
        if (value.StartsWith("/lb/", StringComparison.Ordinal))
        {
            var rest = value[4..];
            var slash = rest.IndexOf('/', StringComparison.Ordinal);
            var tail = slash < 0 ? "" : rest[(slash + 1)..];
            var verb = tail.Split('/')[0];
            return "/lb/***/" + verb;
        }
        return value.Length > 200 ? value[..200] : value;
    }
}

/// <summary>Token-bucket limit per caller (session ticket, else remote address), answered with 429 and Retry-After.</summary>
internal sealed class RateLimitMiddleware : IAsyncDisposable
{
    private readonly RequestDelegate next;
    private readonly PartitionedRateLimiter<HttpContext>? limiter;

    public RateLimitMiddleware(RequestDelegate next, BackendSettings settings)
    {
        this.next = next;
        if (settings.RateLimitPerSecond > 0)
        {
            var options = new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, settings.RateLimitBurst),
                TokensPerPeriod = settings.RateLimitPerSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            };
            limiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                RateLimitPartition.GetTokenBucketLimiter(CallerOf(ctx), _ => options));
        }
    }

    private static string CallerOf(HttpContext ctx)
    {
        var ticket = ctx.Request.Headers[ClientApi.TicketHeader].ToString();
        // Only well-formed tickets get their own bucket, so garbage headers cannot mint fresh buckets.
        return Secrets.LooksLikeToken(ticket) ? "t:" + Secrets.Hash(ticket) : "a:" + ctx.Connection.RemoteIpAddress;
    }

    public async Task InvokeAsync(HttpContext ctx)
    {
        if (limiter is null || ctx.Request.Path.StartsWithSegments("/health"))
        {
            await next(ctx).ConfigureAwait(false);
            return;
        }
        using var lease = limiter.AttemptAcquire(ctx);
        if (!lease.IsAcquired)
        {
            var retry = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 1;
            ctx.Response.Headers.RetryAfter = retry.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await Envelope.WriteErrorAsync(ctx, ApiError.RateLimited()).ConfigureAwait(false);
            return;
        }
        await next(ctx).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (limiter is not null)
        {
            await limiter.DisposeAsync().ConfigureAwait(false);
        }
    }
}

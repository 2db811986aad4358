using System.Diagnostics;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tilebrawl.Backend.Rewards;

namespace Tilebrawl.Backend.Http;

/// <summary>
/// Outermost layer: any unexpected failure turned into an error envelope so that a client never
/// sees a bare 500 page, and, when the AccessLog setting is on, one line per request with a path
/// safe to log (off by default: a log line per request costs more than the request itself).
/// </summary>
internal sealed class GuardMiddleware(RequestDelegate next, BackendSettings settings, ILogger<GuardMiddleware> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        if (!settings.AccessLog)
        {
            await GuardAsync(ctx).ConfigureAwait(false);
            return;
        }
        var watch = Stopwatch.StartNew();
        try
        {
            await GuardAsync(ctx).ConfigureAwait(false);
        }
        finally
        {
            log.LogInformation("{Method} {Path} -> {Status} in {Ms:F1} ms", ctx.Request.Method, SafePath(ctx.Request.Path), ctx.Response.StatusCode, watch.Elapsed.TotalMilliseconds);
        }
    }

    private async Task GuardAsync(HttpContext ctx)
    {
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
            // Storage failures land here: the transaction was rolled back, so nothing changed, unless
            // the commit itself went unconfirmed.
            log.LogError("{Method} {Path} failed: {Error}: {Message}", ctx.Request.Method, SafePath(ctx.Request.Path), ex.GetType().Name, ex.Message);
            await Envelope.WriteErrorAsync(ctx, ex is Storage.CommitUncertainException ? ApiError.OutcomeUnknown() : ApiError.ServiceUnavailable()).ConfigureAwait(false);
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

/// <summary>
/// Token buckets: one per remote address for everything not yet authenticated (logins, unknown
/// tickets, the leaderboard, pages), one per player once a ticket is verified. A ticket header alone
/// never earns a bucket of its own, so made-up tickets spend their address's tokens, including the
/// store lookups they cause. Buckets that are full again are dropped by the limiter after a short
/// idle time, so the table holds only callers active in the last seconds. Each instance keeps its
/// own buckets: N instances behind a balancer allow up to N times the rate, unless
/// RateLimitInstances says how many share it.
/// </summary>
internal sealed class RateLimits : IAsyncDisposable
{
    private readonly PartitionedRateLimiter<string>? limiter;

    public RateLimits(BackendSettings settings, Hosting.InstanceSettings instances)
    {
        if (settings.RateLimitPerSecond > 0)
        {
            // This instance's share when several split the limits (see InstanceSettings.RateLimitInstances).
            var share = instances.RateLimitInstances;
            var options = new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, settings.RateLimitBurst / share),
                TokensPerPeriod = Math.Max(1, settings.RateLimitPerSecond / share),
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            };
            limiter = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => options));
        }
    }

    public bool Enabled => limiter is not null;

    /// <summary>Null when allowed, else the seconds to tell the caller to wait.</summary>
    public int? TryAddress(HttpContext ctx) => Try("a:" + ctx.Connection.RemoteIpAddress);

    public int? TryPlayer(string playFabId) => Try("p:" + playFabId);

    private int? Try(string key)
    {
        if (limiter is null)
        {
            return null;
        }
        using var lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired)
        {
            return null;
        }
        return lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 1;
    }

    public static Task RefuseAsync(HttpContext ctx, int retryAfter)
    {
        ctx.Response.Headers.RetryAfter = retryAfter.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Envelope.WriteErrorAsync(ctx, ApiError.RateLimited());
    }

    public async ValueTask DisposeAsync()
    {
        if (limiter is not null)
        {
            await limiter.DisposeAsync().ConfigureAwait(false);
        }
    }
}

/// <summary>Charges the address bucket for every request that is not a ticketed client call; those are charged by <see cref="ClientApi"/>.</summary>
internal sealed class RateLimitMiddleware(RequestDelegate next, RateLimits limits)
{
    public static bool IsTicketedCall(HttpContext ctx) =>
        ctx.Request.Path.StartsWithSegments("/Client", StringComparison.Ordinal)
        && !ctx.Request.Path.Equals("/Client/LoginWithCustomID", StringComparison.Ordinal)
        && Secrets.LooksLikeToken(ctx.Request.Headers[ClientApi.TicketHeader].ToString());

    public async Task InvokeAsync(HttpContext ctx)
    {
        if (!limits.Enabled || ctx.Request.Path.StartsWithSegments("/health") || IsTicketedCall(ctx))
        {
            await next(ctx).ConfigureAwait(false);
            return;
        }
        if (limits.TryAddress(ctx) is { } retry)
        {
            await RateLimits.RefuseAsync(ctx, retry).ConfigureAwait(false);
            return;
        }
        await next(ctx).ConfigureAwait(false);
    }
}

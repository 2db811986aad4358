using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Hosting;

/// <summary>
/// Settings that matter once several instances run behind a load balancer. Bound from the same
/// "Backend" section as <see cref="BackendSettings"/> (e.g. <c>Backend__ShutdownDrainSeconds=5</c>).
/// </summary>
public sealed class InstanceSettings
{
    /// <summary>
    /// Seconds between a stop signal and closing the listener, during which readiness answers 503 so
    /// that the balancer takes this instance out of rotation; requests still arrive and are served.
    /// 0 (the default) suits one instance or an embedded service.
    /// </summary>
    public int ShutdownDrainSeconds { get; set; }

    /// <summary>
    /// Seconds the listener waits for requests in flight after it stopped accepting new ones; what is
    /// still running then is aborted (a payout it started is settled by a reconciler later).
    /// </summary>
    public int ShutdownTimeoutSeconds { get; set; } = 30;

    /// <summary>
    /// How many instances share the rate limits. Each instance keeps its own buckets and allows
    /// RateLimitPerSecond and RateLimitBurst divided by this number, so N instances behind a balancer
    /// that spreads callers evenly allow about the configured rate per caller in total. 1 (the
    /// default): every instance allows the whole rate, N instances up to N times it.
    /// </summary>
    public int RateLimitInstances { get; set; } = 1;

    internal string? Validate() =>
        ShutdownDrainSeconds is < 0 or > 600 || ShutdownTimeoutSeconds is < 1 or > 3600 || RateLimitInstances is < 1 or > 1000
            ? "ShutdownDrainSeconds, ShutdownTimeoutSeconds or RateLimitInstances is out of range"
            : null;

    internal static InstanceSettings From(IConfiguration configuration)
    {
        var settings = new InstanceSettings();
        configuration.GetSection(BackendSettings.SectionName).Bind(settings);
        return settings;
    }
}

/// <summary>
/// What a load balancer asks. Liveness never touches the store (a store outage must not get every
/// instance restarted); readiness answers 200 only while this instance is not draining, the store
/// answers and its schema is at least the version this service needs.
/// </summary>
internal sealed class Readiness(Db db)
{
    public const string LivePath = "/health/live";
    public const string ReadyPath = "/health/ready";

    // A balancer probes every few seconds; a store that takes longer than this counts as away.
    private static readonly TimeSpan StoreTimeout = TimeSpan.FromSeconds(3);

    private int draining;

    public bool Draining => Volatile.Read(ref draining) == 1;

    public void StartDraining() => Interlocked.Exchange(ref draining, 1);

    /// <summary>Null when ready, else why not.</summary>
    public async Task<(string? Problem, int SchemaVersion)> CheckAsync(CancellationToken ct)
    {
        if (Draining)
        {
            return ("draining", 0);
        }
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(StoreTimeout);
        try
        {
            var version = (int)await db.ReadAsync(conn => conn.LongAsync(null, "SELECT COALESCE(MAX(version), 0) FROM schema_version", timeout.Token), timeout.Token)
                .ConfigureAwait(false);
            return version < Migrations.LatestVersion
                ? ($"schema version {version}, this service needs {Migrations.LatestVersion}", version)
                : (null, version);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException && !ct.IsCancellationRequested)
        {
            return ("store not answering: " + ex.GetType().Name, 0);
        }
    }

    public static void Map(WebApplication app)
    {
        app.MapGet(LivePath, (HttpContext ctx) =>
        {
            ctx.Response.Headers.CacheControl = "no-store";
            return Results.Json(new { status = "live" });
        });
        app.MapGet(ReadyPath, async (HttpContext ctx, Readiness readiness, Db db) =>
        {
            ctx.Response.Headers.CacheControl = "no-store";
            var (problem, version) = await readiness.CheckAsync(ctx.RequestAborted).ConfigureAwait(false);
            return problem is null
                ? Results.Json(new { status = "ready", store = db.Kind.ToString().ToLowerInvariant(), schema = version })
                : Results.Json(new { status = "not ready", reason = problem }, statusCode: StatusCodes.Status503ServiceUnavailable);
        });
    }
}

/// <summary>
/// The first part of a graceful stop. The host stops in this order: every service's StoppingAsync
/// (here: readiness turns 503, then the drain time passes while requests are still served), then
/// the listener stops accepting and waits for requests in flight (up to ShutdownTimeoutSeconds),
/// then the reconciler stops, and last the store is closed when the services are disposed.
/// </summary>
internal sealed class DrainOnStop(Readiness readiness, InstanceSettings settings, ILogger<DrainOnStop> log) : IHostedLifecycleService
{
    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        readiness.StartDraining();
        if (settings.ShutdownDrainSeconds > 0)
        {
            log.LogInformation("Draining for {Seconds} s before the listener closes", settings.ShutdownDrainSeconds);
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(settings.ShutdownDrainSeconds), cancellationToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // The host's stop timeout ran out first; carry on stopping.
            }
        }
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

internal static class InstanceHosting
{
    /// <summary>Readiness, the drain on stop and the stop timeout; call before the app is built.</summary>
    public static InstanceSettings AddInstanceHosting(this IServiceCollection services, IConfiguration configuration)
    {
        var settings = InstanceSettings.From(configuration);
        if (settings.Validate() is { } problem)
        {
            throw new InvalidOperationException("Backend settings: " + problem);
        }
        services.AddSingleton(settings);
        services.AddSingleton<Readiness>();
        services.AddHostedService<DrainOnStop>();
        // The whole stop (drain, in-flight requests, reconciler) must fit the host's stop timeout.
        services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(settings.ShutdownDrainSeconds + settings.ShutdownTimeoutSeconds + 5));
        return settings;
    }
}

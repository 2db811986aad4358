/*
 * Assembles the rewards service as an ASP.NET Core application and starts it. Build merges
 * configuration and BackendOverrides into one validated BackendSettings, registers the store,
 * clock, payout and HTTP services around it and maps the routes, but opens no port. StartAsync
 * comes next on the same app: it prepares the database and only then listens. BaseAddress is meant
 * for after that, once a requested port 0 has become a real one; the embedded host calls the three
 * in this order.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tilebrawl.Backend.Http;
using Tilebrawl.Backend.Payouts;
using Tilebrawl.Backend.Rewards;
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Hosting;

/// <summary>What a host may replace when it builds the service (tests pin the clock, swap the payout provider).</summary>
internal sealed class BackendOverrides
{
    public TimeProvider? Time { get; init; }

    /// <summary>
    /// Factory the container runs when the provider is first resolved; null selects the sandbox
    /// provider.
    /// </summary>
    public Func<IServiceProvider, IPayoutProvider>? Payouts { get; init; }

    /// <summary>
    /// Runs after configuration is bound and before Validate, so it can override any bound value
    /// but its result is still checked.
    /// </summary>
    public Action<BackendSettings>? Configure { get; init; }

    public Action<ILoggingBuilder>? Logging { get; init; }

    internal Func<IServiceProvider, ITokenTransfers>? TokenTransfers { get; init; }

    public IDictionary<string, string?>? Settings { get; init; }

    /// <summary>Content root; the folder appsettings.json is read from.</summary>
    public string? ContentRoot { get; init; }

    public string[]? Urls { get; init; }
}

internal static class BackendApp
{
    public const string SqliteFileName = "tilebrawl.db";

    public static WebApplication Build(string[] args, BackendOverrides? overrides = null)
    {
        overrides ??= new BackendOverrides();
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            // Settings are read once at start, so a watcher on the content root (which holds the
            // SQLite files when embedded) would only wake on every database write.
            Args = ["--hostBuilder:reloadConfigOnChange=false", .. args],
            ContentRootPath = overrides.ContentRoot,
            ApplicationName = typeof(BackendApp).Assembly.GetName().Name,
        });
        if (overrides.Settings is not null)
        {
            // The last source holding a key wins, so these entries beat appsettings.json,
            // environment variables and command-line arguments.
            builder.Configuration.AddInMemoryCollection(overrides.Settings);
        }
        var settings = new BackendSettings();
        // Bind touches only properties whose keys are present; the others keep the defaults set in
        // BackendSettings.
        builder.Configuration.GetSection(BackendSettings.SectionName).Bind(settings);
        overrides.Configure?.Invoke(settings);
        // Validate returns null when all is well, so the pattern matches only a problem text. With
        // PayoutTimeoutSeconds 15, for example, a PayoutLeaseSeconds of 30 stops the build here
        // and 31 passes.
        if (settings.Validate() is { } problem)
        {
            throw new InvalidOperationException("Backend settings: " + problem);
        }
        if (overrides.Urls is { } urls)
        {
            builder.WebHost.UseUrls(urls);
        }
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Bodies are limited by the handlers (with an envelope); this only stops the absurd.
            k.Limits.MaxRequestBodySize = 16L * 1024 * 1024;
        });
        // Framework request logs print full paths and query strings, which carry leaderboard codes
        // and sign-in states; our own request log writes a redacted path instead.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Warning);
        // Comes after the filters above, which stay in force even if the callback clears the
        // logging providers.
        overrides.Logging?.Invoke(builder.Logging);

        var zone = TimeZoneInfo.FindSystemTimeZoneById(settings.DayTimeZone);
        var time = overrides.Time ?? TimeProvider.System;
        // A relative folder is resolved against the content root: "data" under /srv/app puts the
        // SQLite file in /srv/app/data.
        var dataDir = Path.IsPathRooted(settings.DataDir) ? settings.DataDir : Path.Combine(builder.Environment.ContentRootPath, settings.DataDir);
        var services = builder.Services;
        services.AddSingleton(settings);
        // Binds InstanceSettings from the configuration itself, so entries from overrides.Settings
        // reach it while changes made by overrides.Configure do not. Throws when a value is out of
        // range.
        services.AddInstanceHosting(builder.Configuration);
        services.AddSingleton(time);
        services.AddSingleton(new DayClock(time, zone));
        // The factory delays creating the store until something first asks for it. A blank
        // connection string counts as unset and selects SQLite.
        services.AddSingleton(_ => string.IsNullOrWhiteSpace(settings.PostgresConnectionString)
            ? Db.ForSqlite(Path.Combine(dataDir, SqliteFileName), settings.SqliteSynchronous)
            : Db.ForPostgres(settings.PostgresConnectionString, settings.PostgresWriters));
        services.AddSingleton<Accounts>();
        services.AddSingleton<PayoutSignIn>();
        services.AddSingleton<Settlement>();
        // Only registered here; it begins with app.StartAsync, by which time the schema steps in
        // StartAsync have finished.
        services.AddHostedService<ReconcilerService>();
        services.AddSingleton<CloudScripts>();
        services.AddSingleton<RateLimits>();
        services.AddSingleton<ClientApi>();
        services.AddSingleton<LeaderboardApi>();
        services.AddSingleton<SignInPages>();
        if (overrides.Payouts is { } payouts)
        {
            // The delegate's type selects the factory overload, so this registers IPayoutProvider
            // and not the delegate itself.
            services.AddSingleton(payouts);
        }
        else
        {
            services.AddSingleton<IPayoutProvider, SandboxPayoutProvider>();
        }
        if (overrides.TokenTransfers is { } tokens)
        {
            services.AddSingleton(tokens);
        }
        else
        {
            services.AddSingleton<ITokenTransfers, SandboxTokenTransfers>();
        }

        var app = builder.Build();
        // Middleware runs in the order added: the guard wraps the rate limiter, and both come
        // before the endpoint handlers, health probes included.
        app.UseMiddleware<GuardMiddleware>();
        app.UseMiddleware<RateLimitMiddleware>();
        app.MapGet("/health", async (HttpContext ctx, Db db) =>
        {
            // A store failure throws here, so "ok" is answered only after a query has succeeded.
            await db.ReadAsync(conn => conn.ScalarAsync(null, "SELECT 1", ctx.RequestAborted), ctx.RequestAborted).ConfigureAwait(false);
            return Results.Json(new { status = "ok", store = db.Kind.ToString().ToLowerInvariant() });
        });
        Readiness.Map(app);
        app.MapPost("/Client/{method}", (HttpContext ctx, string method, ClientApi api) => api.HandleAsync(ctx, method));
        app.MapGet("/api/ip", (HttpContext ctx, DayClock clock) => WorldTimeApi.WriteJsonAsync(ctx, clock));
        app.MapGet("/timemanager.php", (HttpContext ctx, DayClock clock) => WorldTimeApi.WriteTextAsync(ctx, clock));
        // The catch-all lets any number of segments through; LeaderboardApi splits the raw target
        // itself and does not use the captured value.
        app.MapGet("/lb/{**rest}", (HttpContext ctx, LeaderboardApi board) => board.HandleAsync(ctx));
        app.MapGet("/zbd/signin", (HttpContext ctx, SignInPages pages) => pages.ShowAsync(ctx));
        app.MapPost("/zbd/signin", (HttpContext ctx, SignInPages pages) => pages.ConfirmAsync(ctx));
        app.MapFallback(ctx => Envelope.WriteErrorAsync(ctx, ApiError.NotFound()));
        return app;
    }

    /// <summary>Brings the schema up to date, then starts listening.</summary>
    public static async Task StartAsync(WebApplication app, CancellationToken ct)
    {
        var db = app.Services.GetRequiredService<Db>();
        var clock = app.Services.GetRequiredService<DayClock>();
        // The three database steps are awaited before listening, so an exception in one of them
        // leaves the port closed and reaches the caller.
        var version = await Migrations.ApplyAsync(db, clock.NowMs, ct).ConfigureAwait(false);
        await Migrations.ClaimLegacyRowsAsync(db, app.Services.GetRequiredService<BackendSettings>().TitleId, ct).ConfigureAwait(false);
        await Migrations.CheckDayZoneAsync(db, clock, ct).ConfigureAwait(false);
        app.Logger.LogInformation("Store {Store} at schema version {Version}", db.Description, version);
        await app.StartAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The first address the server listens on, with a port even when 0 was asked for.</summary>
    public static Uri BaseAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("the server has no address");
        return new Uri(first.Replace("://[::]", "://127.0.0.1", StringComparison.Ordinal).Replace("://0.0.0.0", "://127.0.0.1", StringComparison.Ordinal)
            .Replace("://localhost", "://127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/");
    }
}

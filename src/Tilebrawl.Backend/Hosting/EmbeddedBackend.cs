using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Tilebrawl.Backend.Payouts;

namespace Tilebrawl.Backend.Hosting;

/// <summary>Options of the in-process service.</summary>
public sealed class EmbeddedBackendOptions
{
    /// <summary>Setting overrides by configuration key, e.g. "Backend:TitleId".</summary>
    public IDictionary<string, string?>? Settings { get; init; }

    /// <summary>Receives the service's log lines (level and text); none are written elsewhere.</summary>
    public Action<LogLevel, string>? Log { get; init; }

    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Clock of the service; the system clock when null.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Where payouts go; the sandbox when null.</summary>
    public IPayoutProvider? PayoutProvider { get; init; }
}

/// <summary>The outcome of <see cref="EmbeddedBackend.StartAsync"/>: a running service or why it did not start.</summary>
public sealed record BackendStartResult(RunningBackend? Backend, string? Error)
{
    public bool Started => Backend is not null;
}

/// <summary>A service started in this process.</summary>
public sealed class RunningBackend : IAsyncDisposable
{
    private readonly WebApplication app;
    private int stopped;

    internal RunningBackend(WebApplication app, Uri baseAddress, BackendSettings settings)
    {
        this.app = app;
        BaseAddress = baseAddress;
        Settings = settings;
    }

    /// <summary>Loopback address with the chosen port and a trailing slash, e.g. http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The settings in force (a copy): the game reads the title id and leaderboard codes from here.</summary>
    public BackendSettings Settings { get; }

    internal IServiceProvider Services => app.Services;

    /// <summary>Stops listening and releases the store. Safe to call more than once; never throws.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1)
        {
            return;
        }
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await app.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException)
        {
            // Already stopping; nothing is left to release but the app itself.
        }
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);
}

/// <summary>
/// Starts the rewards service inside the game's process: Kestrel on a free loopback port, SQLite
/// in <c>dataDir</c>. Used when the game has no back-end address configured.
/// </summary>
public static class EmbeddedBackend
{
    public static Task<BackendStartResult> StartAsync(string dataDir, EmbeddedBackendOptions? options = null, CancellationToken ct = default) =>
        StartAsync(dataDir, options, null, ct);

    internal static async Task<BackendStartResult> StartAsync(string dataDir, EmbeddedBackendOptions? options, BackendOverrides? extra, CancellationToken ct)
    {
        options ??= new EmbeddedBackendOptions();
        WebApplication? app = null;
        try
        {
            var full = Path.GetFullPath(dataDir);
            Directory.CreateDirectory(full);
            var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
            foreach (var (k, v) in options.Settings ?? new Dictionary<string, string?>())
            {
                settings[k] = v;
            }
            settings[BackendSettings.SectionName + ":" + nameof(BackendSettings.DataDir)] = full;
            BackendSettings? used = null;
            app = BackendApp.Build([], new BackendOverrides
            {
                ContentRoot = full,
                Settings = settings,
                Time = options.Clock ?? extra?.Time,
                Payouts = options.PayoutProvider is { } p ? _ => p : extra?.Payouts,
                TokenTransfers = extra?.TokenTransfers,
                Urls = ["http://127.0.0.1:0"],
                Configure = s =>
                {
                    extra?.Configure?.Invoke(s);
                    used = s.Clone();
                },
                Logging = logging =>
                {
                    logging.ClearProviders();
                    logging.SetMinimumLevel(options.MinimumLogLevel);
                    if (options.Log is { } sink)
                    {
                        logging.AddProvider(new CallbackLoggerProvider(sink, options.MinimumLogLevel));
                    }
                    extra?.Logging?.Invoke(logging);
                },
            });
            await BackendApp.StartAsync(app, ct).ConfigureAwait(false);
            return new BackendStartResult(new RunningBackend(app, BackendApp.BaseAddress(app), used!), null);
        }
        catch (Exception ex)
        {
            options.Log?.Invoke(LogLevel.Error, "The embedded back-end did not start: " + ex.Message);
            if (app is not null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }
            return new BackendStartResult(null, ex.Message);
        }
    }
}

internal sealed class CallbackLoggerProvider(Action<LogLevel, string> sink, LogLevel minimum) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new CallbackLogger(sink, minimum, categoryName);

    public void Dispose()
    {
    }

    private sealed class CallbackLogger(Action<LogLevel, string> sink, LogLevel minimum, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }
            try
            {
                sink(logLevel, category + ": " + formatter(state, exception));
            }
            catch (Exception)
            {
                // A failing sink must not take a request down with it.
            }
        }
    }
}

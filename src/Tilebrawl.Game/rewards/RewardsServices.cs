using Tilebrawl.Platform.Backend;
using Tilebrawl.Platform.Device;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// What the rewards layer talks to: the back-end client, the two time services, the device's identifier, the
/// installed wallet apps and the settings. Installed into an engine as a service before the first scene; without it
/// the rewards objects stay offline (they log that and change nothing).
/// </summary>
public sealed class RewardsServices
{
    private int inFlight;

    public RewardsServices(PlayFabClient client, WorldTimeClient worldTime, WorldTimeClient timeScript, IDeviceIdentity device,
        IAppLauncher apps, RewardsSettings settings)
    {
        Client = client;
        WorldTime = worldTime;
        TimeScript = timeScript;
        Device = device;
        Apps = apps;
        Settings = settings;
    }

    public PlayFabClient Client { get; }

    public WorldTimeClient WorldTime { get; }

    public WorldTimeClient TimeScript { get; }

    /// <summary>The host of the makers' time script.</summary>
    public Uri? TimeScriptHost { get; init; }

    public IDeviceIdentity Device { get; }

    public IAppLauncher Apps { get; }

    public RewardsSettings Settings { get; }

    /// <summary>The zone server times are shown in; the device's own unless a test pins it.</summary>
    public TimeZoneInfo LocalZone { get; init; } = TimeZoneInfo.Local;

    /// <summary>Requests sent whose result has not yet been handled on the game thread.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    internal void Began() => Interlocked.Increment(ref inFlight);

    internal void Ended() => Interlocked.Decrement(ref inFlight);

    public static RewardsServices? Of(Engine engine) => engine.GetService<RewardsServices>();

    /// <summary>
    /// Connects an engine to a rewards service at <paramref name="backend"/>. The time services default to the same
    /// host; the device identifier is kept in the engine's data folder (a temporary one without a folder).
    /// </summary>
    public static RewardsServices Install(Engine engine, Uri backend, string? titleId = null, RewardsSettings? settings = null,
        IDeviceIdentity? device = null, IAppLauncher? apps = null, HttpClient? http = null, TimeZoneInfo? localZone = null)
    {
        settings ??= RewardsSettings.Load(engine.Resources);
        var timeout = TimeSpan.FromSeconds(settings.requestTimeoutSeconds);
        var worldHost = settings.worldTimeHost.Length > 0 ? new Uri(settings.worldTimeHost) : backend;
        var scriptHost = settings.timeScriptHost.Length > 0 ? new Uri(settings.timeScriptHost) : backend;
        device ??= engine.DataPath.Length > 0
            ? DeviceIdFile.Load(engine.DataPath, engine.Log.Write)
            : FixedDeviceIdentity.Random();
        apps ??= new CommandAppLauncher(settings.wallet.commands
            .GroupBy(c => c.app, StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => new AppCommand(g.Last().command, g.Last().arguments), StringComparer.Ordinal));
        var services = new RewardsServices(
            new PlayFabClient(backend, string.IsNullOrWhiteSpace(titleId) ? "" : titleId, http, timeout),
            new WorldTimeClient(worldHost, http, timeout),
            new WorldTimeClient(scriptHost, http, timeout),
            device,
            apps,
            settings)
        {
            LocalZone = localZone ?? TimeZoneInfo.Local,
            TimeScriptHost = scriptHost,
        };
        engine.SetService(services);
        return services;
    }
}

/// <summary>
/// Runs back-end requests off the game thread and hands each result back to it: the request starts at once, its
/// result is handled at the start of a later frame, and no frame ever waits for the network. A result that arrives
/// after its component was destroyed is dropped.
/// </summary>
internal static class BackendCalls
{
    public static void Run<T>(Component owner, RewardsServices services, Func<Task<BackendResult<T>>> request, Action<BackendResult<T>> handle)
    {
        var engine = owner.gameObject.engine;
        services.Began();
        Task<BackendResult<T>> task;
        try
        {
            task = request();
        }
        catch (Exception ex)
        {
            task = Task.FromResult(BackendResult<T>.Failure(new BackendError(0, BackendError.ConnectionFailed, 0, ex.Message)));
        }
        task.ContinueWith(t =>
        {
            var result = t.IsCompletedSuccessfully
                ? t.Result
                : BackendResult<T>.Failure(new BackendError(0, BackendError.ConnectionFailed, 0, t.Exception?.GetBaseException().Message ?? "The request was cancelled"));
            engine.Post(() =>
            {
                try
                {
                    if (!owner.isDestroyed)
                    {
                        handle(result);
                    }
                }
                finally
                {
                    services.Ended();
                }
            });
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}

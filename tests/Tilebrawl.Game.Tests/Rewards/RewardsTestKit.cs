using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tilebrawl.Backend.Hosting;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Backend;
using Tilebrawl.Platform.Device;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.Rewards;

/// <summary>A clock the test sets; the service and the game read their dates from it.</summary>
internal sealed class PinnedClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>One request the game sent: its path and, for cloud scripts, the function and its argument.</summary>
internal sealed record SentRequest(string Path, string? Function, JsonNode? Parameter);

/// <summary>Passes requests on and keeps a copy of each, so a test can tell what was sent (or that nothing was).</summary>
internal sealed class RecordingHandler : DelegatingHandler
{
    private readonly List<SentRequest> sent = [];

    public RecordingHandler(HttpMessageHandler inner)
        : base(inner)
    {
    }

    public List<SentRequest> Sent
    {
        get
        {
            lock (sent)
            {
                return [.. sent];
            }
        }
    }

    public List<SentRequest> Scripts(string function) => Sent.Where(r => r.Function == function).ToList();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        string? function = null;
        JsonNode? parameter = null;
        if (request.Content is not null)
        {
            var body = await request.Content.ReadAsStringAsync(cancellationToken);
            if (request.RequestUri!.AbsolutePath.EndsWith("/ExecuteCloudScript", StringComparison.Ordinal) && JsonNode.Parse(body) is JsonObject o)
            {
                function = o["FunctionName"]?.GetValue<string>();
                parameter = o["FunctionParameter"]?.DeepClone();
            }
        }
        lock (sent)
        {
            sent.Add(new SentRequest(request.RequestUri!.AbsolutePath, function, parameter));
        }
        return await base.SendAsync(request, cancellationToken);
    }
}

/// <summary>
/// The game headless with the rewards service embedded on loopback (SQLite in a temporary folder) and both on one
/// pinned clock. Games are started on a data folder that outlives them, so a test can restart the game as a player
/// would. Waiting for the service steps frames of zero length: the game keeps running, game time stands still.
/// </summary>
internal sealed class RewardsWorld : IAsyncDisposable
{
    private readonly string root;
    private readonly List<HttpClient> clients = [];

    private RewardsWorld(string root, PinnedClock clock, RunningBackend backend)
    {
        this.root = root;
        Clock = clock;
        Backend = backend;
    }

    public PinnedClock Clock { get; }

    public RunningBackend Backend { get; }

    public string PlayerData => Path.Combine(root, "player");

    public GameHost Host { get; private set; } = null!;

    public RewardsServices Services { get; private set; } = null!;

    public RecordingHandler Requests { get; private set; } = null!;

    public RecordingAppLauncher Apps { get; } = new();

    public GameController Controller => GameController.Instance!;

    public static async Task<RewardsWorld> StartAsync(DateTimeOffset? now = null)
    {
        var clock = new PinnedClock(now ?? new DateTimeOffset(2026, 12, 17, 16, 52, 56, TimeSpan.Zero));
        var root = Path.Combine(Path.GetTempPath(), "tilebrawl-rewards-tests", Guid.NewGuid().ToString("N"));
        var started = await EmbeddedBackend.StartAsync(Path.Combine(root, "service"), new EmbeddedBackendOptions { Clock = clock });
        Assert.True(started.Started, started.Error);
        return new RewardsWorld(root, clock, started.Backend!);
    }

    public static RewardsSettings Settings(int cooldownHours = 12, int cooldownMinutes = 0) => new()
    {
        storeUrl = "https://play.example/tilebrawl",
        greeting = "Come and play!",
        cashOut = new CashOutSettings { hours = cooldownHours, minutes = cooldownMinutes, dataName = "CashOutStartTime", dataName2 = "CashOutStartDay" },
        followLinks =
        [
            new FollowLinkSettings { title = "Telegram", icon = "Plane", url = "https://t.me/tilebrawl", isRewarding = true },
            new FollowLinkSettings { title = "Website", icon = "Globe", url = "https://tilebrawl.example", isRewarding = false },
        ],
    };

    /// <summary>Starts (or restarts) the game on the hub, connected to the service, and waits for its login.</summary>
    /// <param name="deviceClock">The device's own clock; the service's clock when null.</param>
    public GameHost StartGame(RewardsSettings? settings = null, Uri? backend = null, HttpMessageHandler? handler = null, bool waitForLogin = true,
        TimeProvider? deviceClock = null, string scene = SceneNames.Hub)
    {
        Host = TilebrawlHost.CreateHeadless(dataDir: PlayerData, wallClock: deviceClock ?? Clock);
        Requests = new RecordingHandler(handler ?? new SocketsHttpHandler());
        var http = new HttpClient(Requests) { Timeout = Timeout.InfiniteTimeSpan };
        clients.Add(http);
        Services = RewardsServices.Install(Host.Engine, backend ?? Backend.BaseAddress, Backend.Settings.TitleId, settings ?? Settings(),
            apps: Apps, http: http, localZone: TimeZoneInfo.Utc);
        Host.LoadScene(scene);
        Host.Step();
        if (waitForLogin)
        {
            Settle();
            Assert.True(Controller.isLoggedIn, "the game did not log in");
        }
        return Host;
    }

    /// <summary>Steps zero-length frames until every request the game sent has been handled.</summary>
    public void Settle(int maxFrames = 5_000_000)
    {
        // One frame first: work posted from other threads (an app's answer) runs at its start and may send requests.
        Host.Step(1, 0f);
        SettleUntil(() => Services.InFlight == 0, maxFrames);
        Host.Step(1, 0f);
    }

    /// <summary>Steps zero-length frames until the condition holds, waiting on the service as needed.</summary>
    public void SettleUntil(Func<bool> condition, int maxFrames = 5_000_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            Host.Step(1, 0f);
        }
        Assert.True(condition(), $"the condition never held (requests open: {Services.InFlight})");
    }

    public string Label(string name) => Host.Find(name, includeInactive: true)!.GetComponent<Text>()!.text;

    public bool Active(string nameOrPath) => Host.Find(nameOrPath) is not null;

    public void Press(string nameOrPath) => Assert.True(Host.Press(nameOrPath), $"no active button '{nameOrPath}'");

    /// <summary>A client of the service logged in with this game's device identifier: the same player.</summary>
    public async Task<PlayFabClient> SamePlayerAsync()
    {
        var client = new PlayFabClient(Backend.BaseAddress, Backend.Settings.TitleId);
        var login = await client.LoginWithCustomIDAsync(Services.Device.DeviceUniqueIdentifier);
        Assert.True(login.Ok, login.ToString());
        return client;
    }

    public async Task<PlayFabClient> OtherPlayerAsync(string customId)
    {
        var client = new PlayFabClient(Backend.BaseAddress, Backend.Settings.TitleId);
        Assert.True((await client.LoginWithCustomIDAsync(customId)).Ok);
        return client;
    }

    public static async Task AddSatsAsync(PlayFabClient player, int amount)
    {
        var r = await player.ExecuteCloudScriptAsync("addPoint", new JsonObject { ["amount"] = amount });
        Assert.True(r.Ok && r.Value!.Error is null, r.ToString());
    }

    public static async Task<int> BalanceAsync(PlayFabClient player)
    {
        var r = await player.ExecuteCloudScriptAsync("getPoints");
        return int.Parse(r.Value!.FunctionResult!.Value.GetProperty("data").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The payout sign-in as the player does it: the game opens the sign-in page, the player confirms it in the
    /// browser, and the game reads the account again when its window gets the focus back.
    /// </summary>
    public async Task LinkZebedeeAsync(string gamertag = "tester")
    {
        var browser = (RecordingBrowser)Host.Engine.Browser;
        var opened = browser.Opened.Count;
        Controller.zebedee.StartLogin();
        SettleUntil(() => browser.Opened.Count > opened);
        var page = browser.Opened[^1];
        Assert.Equal("/zbd/signin", page.AbsolutePath);
        var state = System.Web.HttpUtility.ParseQueryString(page.Query)["state"]!;
        using var http = new HttpClient();
        using var confirm = await http.PostAsync(new Uri(Backend.BaseAddress, "zbd/signin"),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["state"] = state, ["gamertag"] = gamertag }));
        Assert.Equal(HttpStatusCode.OK, confirm.StatusCode);
        Host.Engine.SetFocus(false);
        Host.Engine.SetFocus(true);
        SettleUntil(() => Controller.zebedee.isLoggedIn);
    }

    public async ValueTask DisposeAsync()
    {
        await Backend.StopAsync();
        foreach (var c in clients)
        {
            c.Dispose();
        }
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Answers every request in a set way: garbage, an error, or never (until the client gives up).</summary>
internal sealed class CannedHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) => answer(request, cancellationToken);

    public static CannedHandler Text(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        new((_, _) => Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") }));

    /// <summary>Never answers: the request ends when the client's deadline cancels it.</summary>
    public static CannedHandler Silent() => new(async (_, ct) =>
    {
        await Task.Delay(Timeout.Infinite, ct);
        throw new OperationCanceledException(ct);
    });
}

internal static class JsonText
{
    public static string Of(JsonNode? node) => node?.ToJsonString() ?? "null";

    public static int Int(JsonNode? parameter, string name) => parameter![name]!.GetValue<int>();

    public static JsonElement Element(string json) => JsonDocument.Parse(json).RootElement.Clone();
}

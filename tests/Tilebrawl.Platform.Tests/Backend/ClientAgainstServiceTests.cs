/*
 * Runs the three client classes against an embedded backend over HTTP, so requests, replies and
 * stored state are tested together. xUnit makes a new instance of the class for each test, so each
 * one gets its own folder, clock and backend, started in InitializeAsync and stopped in
 * DisposeAsync. Accounts and balances live in the service: two clients in one test share them, but
 * each has its own login. The service reads its time from PinnedClock, so time stands still unless
 * a test sets it.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Tilebrawl.Backend.Hosting;
using Tilebrawl.Platform.Backend;

namespace Tilebrawl.Platform.Tests.Backend;

/// <summary>A clock the test sets; the service reads its time from it.</summary>
internal sealed class PinnedClock(DateTimeOffset now) : TimeProvider
{
    /// <summary>
    /// Can be changed while the service runs; the next call to GetUtcNow returns the new value.
    /// </summary>
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>The client layer against the real service, embedded on loopback with SQLite in a temporary folder.</summary>
public sealed class ClientAgainstServiceTests : IAsyncLifetime
{
    /// <summary>
    /// The random part of the path keeps tests, and leftovers of earlier runs, from sharing a
    /// database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tilebrawl-client-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Half an hour before the new year in UTC, so that a small move of the clock changes day,
    /// month and year at once.
    /// </summary>
    private readonly PinnedClock clock = new(new DateTimeOffset(2026, 12, 31, 23, 30, 0, TimeSpan.Zero));
    private RunningBackend backend = null!;

    public async Task InitializeAsync()
    {
        var started = await EmbeddedBackend.StartAsync(folder, new EmbeddedBackendOptions { Clock = clock });
        // The service's own error is passed as the failure message, so a failed start explains
        // itself.
        Assert.True(started.Started, started.Error);
        backend = started.Backend!;
    }

    public async Task DisposeAsync()
    {
        // Must come before the delete, because a running service can hold its database files open.
        await backend.StopAsync();
        // A file that is still locked leaves the temporary folder behind but must not fail a test
        // that has passed.
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Each call gives a client that is not logged in. Logging two of them in with the same custom
    /// id reaches the same account.
    /// </summary>
    private PlayFabClient NewClient() => new(backend.BaseAddress, backend.Settings.TitleId);

    /// <summary>
    /// Reads the text in the "data" property of a script's result. It fits calls that succeeded and
    /// returned an object; on others it throws and so fails the test.
    /// </summary>
    private static string Data(BackendResult<CloudScriptResult> r) => r.Value!.FunctionResult!.Value.GetProperty("data").GetString()!;

    [Fact]
    public async Task Login_cloud_scripts_and_balance_round_trip()
    {
        var client = NewClient();
        var notYet = await client.ExecuteCloudScriptAsync("getPoints");
        Assert.Equal(BackendError.NotLoggedIn, notYet.Error!.Error);

        var login = await client.LoginWithCustomIDAsync("device-1");
        Assert.True(login.Ok, login.ToString());
        Assert.True(login.Value!.NewlyCreated);
        Assert.Equal(0, login.Value.VirtualCurrency["PT"]);
        Assert.Equal(login.Value.PlayFabId, client.PlayFabId);

        // Fifty calls in parallel add 2 each, so the balance must be exactly 100. A read and write
        // that were not atomic would lose some updates and give less.
        await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => client.ExecuteCloudScriptAsync("addPoint", new { amount = 2 })));
        var points = await client.ExecuteCloudScriptAsync("getPoints", null, generatePlayStreamEvent: true);
        Assert.Equal("getPoints", points.Value!.FunctionResult!.Value.GetProperty("type").GetString());
        Assert.Equal("100", Data(points));

        // A new client with the same device id finds the stored account, which shows that the
        // balance is kept by the service and not by the first client.
        var again = await NewClient().LoginWithCustomIDAsync("device-1");
        Assert.False(again.Value!.NewlyCreated);
        Assert.Equal(100, again.Value.VirtualCurrency["PT"]);

        var refused = await client.ExecuteCloudScriptAsync("addPoint", new { amount = -1 });
        Assert.Equal(("InvalidParams", 1000, 400), (refused.Error!.Error, refused.Error.ErrorCode, refused.Error.HttpStatus));
        // The details are keyed by parameter name, so the caller can tell which argument was
        // refused.
        Assert.Contains("amount", refused.Error.ErrorDetails!.Keys);
        var missing = await client.ExecuteCloudScriptAsync("noSuchFunction");
        Assert.Equal(1136, missing.Error!.ErrorCode);
    }

    [Fact]
    public async Task A_taken_display_name_reads_Name_not_available()
    {
        var first = NewClient();
        var second = NewClient();
        await first.LoginWithCustomIDAsync("name-a");
        await second.LoginWithCustomIDAsync("name-b");

        // A new account has no display name, and this reads as null rather than an empty string.
        Assert.Null((await first.GetAccountInfoAsync()).Value!.DisplayName);
        Assert.True((await first.UpdateUserTitleDisplayNameAsync("TileMaster")).Ok);
        var taken = await second.UpdateUserTitleDisplayNameAsync("TileMaster");
        Assert.Equal("Name not available", taken.Error!.ErrorMessage);
        // The refused attempt must leave the name with its first owner.
        Assert.Equal("TileMaster", (await first.GetAccountInfoAsync()).Value!.DisplayName);
    }

    [Fact]
    public async Task Referral_sign_in_and_withdrawal_through_the_client()
    {
        var friend = NewClient();
        var player = NewClient();
        var friendId = (await friend.LoginWithCustomIDAsync("friend")).Value!.PlayFabId;
        await player.LoginWithCustomIDAsync("player");

        var refusal = await player.ExecuteCloudScriptAsync("RedeemReferral", new { referralCode = "nobody" }, true);
        // The shape of the result tells the outcomes apart: a refused code comes back as an object
        // with errorDetails, a redeemed one as an array of granted items. Both arrive as
        // successful calls with a Value.
        Assert.Equal(JsonValueKind.Object, refusal.Value!.FunctionResult!.Value.ValueKind);
        Assert.False(string.IsNullOrEmpty(refusal.Value.FunctionResult.Value.GetProperty("errorDetails").GetString()));
        var redeem = await player.ExecuteCloudScriptAsync("RedeemReferral", new { referralCode = friendId }, true);
        var granted = redeem.Value!.FunctionResult!.Value;
        Assert.Equal(JsonValueKind.Array, granted.ValueKind);
        Assert.Equal("referralBadge", PlayFabClient.ParseItem(granted[0]).ItemId);
        Assert.NotEmpty(redeem.Value.Logs);
        var inventory = await player.GetUserInventoryAsync();
        var badge = Assert.Single(inventory.Value!.Inventory);
        Assert.Equal("Referred by " + friendId, badge.Annotation);
        // The player had earned nothing before, so these 50 points come from the redemption. They
        // are exactly what is withdrawn below.
        Assert.Equal(50, inventory.Value.VirtualCurrency["PT"]);

        var withdraw = await player.ExecuteCloudScriptAsync("withdraw", new { amount = 50 });
        // A withdrawal without a linked account is answered with a message in data, and the points
        // stay: the same 50 are paid out later in the test.
        Assert.Equal("please login with ZEBEDEE", Data(withdraw));
        Assert.False((await player.GetAccountInfoAsync()).Value!.ZebedeeLinked);
        var url = await player.GetZebedeeLoginUrlAsync();
        Assert.True(url.Ok, url.ToString());
        // Plays the part of the player's browser, apart from the client, whose session takes no
        // part in the sign-in page.
        using (var browser = new HttpClient())
        {
            var page = await browser.GetStringAsync(url.Value);
            // The form carries a state value that must be posted back with the gamertag. The
            // client sees ZebedeeLinked as true only after this round trip.
            var state = Regex.Match(page, "name=\"state\" value=\"([^\"]+)\"").Groups[1].Value;
            using var confirm = await browser.PostAsync(new Uri(backend.BaseAddress, "zbd/signin"),
                new FormUrlEncodedContent(new Dictionary<string, string> { ["state"] = state, ["gamertag"] = "sat_stacker" }));
            Assert.True(confirm.IsSuccessStatusCode);
        }
        Assert.True((await player.GetAccountInfoAsync()).Value!.ZebedeeLinked);
        var paid = await player.ExecuteCloudScriptAsync("withdraw", new { amount = 50 });
        Assert.True(paid.Value!.FunctionResult!.Value.GetProperty("success").GetBoolean());
        // 50 minus 50 leaves 0, so the points were taken once.
        Assert.Equal("0", Data(await player.ExecuteCloudScriptAsync("getPoints")));
    }

    [Fact]
    public async Task World_time_follows_the_service_clock_across_the_new_year()
    {
        var time = new WorldTimeClient(backend.BaseAddress);

        var before = await time.GetWorldTimeAsync();
        Assert.Equal(clock.Now, before.Value!.DateTime);
        // The text is month-day-year, a slash, then a 24-hour time.
        Assert.Equal("12-31-2026/23:30:00", (await time.GetTimeManagerTextAsync()).Value);

        // Moves on 30 minutes and 5 seconds. Both formats must follow at once, so neither may come
        // from a cached time.
        clock.Now = new DateTimeOffset(2027, 1, 1, 0, 0, 5, TimeSpan.Zero);
        var after = await time.GetWorldTimeAsync();
        Assert.Equal(clock.Now, after.Value!.DateTime);
        Assert.Equal(clock.Now.ToUnixTimeSeconds(), after.Value.UnixTime);
        var parts = (await time.GetTimeManagerTextAsync()).Value!.Split('/');
        Assert.Equal(("01-01-2027", "00:00:05"), (parts[0], parts[1]));
    }

    [Fact]
    public async Task Leaderboard_names_travel_escaped_and_come_back_literally()
    {
        var settings = backend.Settings;
        var board = new LeaderboardClient(backend.BaseAddress, settings.LeaderboardPrivateCode, settings.LeaderboardPublicCode);

        Assert.True((await board.AddAsync("Ann Lee", 7)).Ok);
        // These characters have a meaning of their own in a URL. Unescaped, the slash, question
        // mark or hash would cut the name short or change the path.
        Assert.True((await board.AddAsync("50% off/?#&", 9)).Ok);
        // The pipe separates the fields of a row in the board's text, so a name containing one is
        // refused.
        var refused = await board.AddAsync("pipe|name", 3);
        Assert.False(refused.Ok);
        Assert.StartsWith("ERROR", refused.Error!.ErrorMessage);

        var rows = LeaderboardClient.ParseRows((await board.GetPipeAsync()).Value);
        // Rows come by falling score, not in the order added: 9 was sent after 7 but stands first.
        Assert.Equal([("50% off/?#&", 9), ("Ann Lee", 7)], rows.Select(r => (r.Name, r.Score)));
        var wrong = await new LeaderboardClient(backend.BaseAddress, "nope", "nope").GetPipeAsync();
        Assert.Equal(404, wrong.Error!.HttpStatus);
    }
}

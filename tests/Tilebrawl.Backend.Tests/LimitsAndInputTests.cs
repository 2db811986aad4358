/*
 * Runs in-process TestBackend instances, mostly on SQLite, and checks what clients see over HTTP
 * along with the rows left in the store. RawAsync sends exact bytes and headers for requests that
 * a JSON helper could not produce; the other tests use the backend's own call helpers. Two tests
 * start more than one backend on a shared StoreSpace, to show what carries over between titles or
 * between settings. Time-dependent tests move a manual clock instead of waiting, so expiry and
 * midnight are reached at once.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tilebrawl.Backend.Rewards;

namespace Tilebrawl.Backend.Tests;

/// <summary>Abuse limits, hostile text and bodies, title scopes, growth of the tables, the board and the day zone.</summary>
public sealed class LimitsAndInputTests
{
    /// <summary>
    /// ByteArrayContent sets no content type of its own, so a null contentType really sends none.
    /// ticket and fakeTicket go into the same header, and ticket wins if both are given; the second
    /// name only marks at the call site that the value is made up.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> RawAsync(TestBackend be, string path, byte[] body, string? contentType, string? ticket = null, string? fakeTicket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(body) };
        if (contentType is not null)
        {
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        if ((ticket ?? fakeTicket) is { } t)
        {
            // Skips the client's header validation, so the value reaches the service as given.
            request.Headers.TryAddWithoutValidation("X-Authorization", t);
        }
        using var response = await be.Http.SendAsync(request);
        // Parses the body whatever the status, so refusals have to be JSON too.
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Fact]
    public async Task Made_up_tickets_and_logins_spend_their_addresss_tokens_and_a_verified_player_keeps_its_own()
    {
        await using var be = await TestBackend.StartAsync(Store.Sqlite, s =>
        {
            // One token a second with a burst of five makes 30 simultaneous requests run far over
            // the allowance.
            s.RateLimitPerSecond = 1;
            s.RateLimitBurst = 5;
        });
        var player = await be.LoginAsync("honest");
        Assert.Equal(200, (await be.CallAsync(player, "getPoints")).GetProperty("code").GetInt32());

        var body = Encoding.UTF8.GetBytes("""{"FunctionName":"getPoints"}""");
        // Each request carries a new ticket. A limiter that counted by ticket text would see 30
        // different callers and refuse none, so the refusals show that unverified tickets are
        // counted together.
        var scripts = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => RawAsync(be, "/Client/ExecuteCloudScript", body, "application/json", fakeTicket: Secrets.NewToken())));
        var login = Encoding.UTF8.GetBytes($$"""{"TitleId":"{{TestBackend.TitleId}}","CustomId":"x","CreateAccount":true}""");
        var logins = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => RawAsync(be, "/Client/LoginWithCustomID", login, "application/json", fakeTicket: Secrets.NewToken())));

        // A burst of 5 would leave 25 of the 30 refused. Asking for 20 leaves room for a few
        // tokens refilled meanwhile; the logins get no such slack.
        Assert.True(scripts.Count(r => r.Status == HttpStatusCode.TooManyRequests) >= 20, "made-up tickets were not limited");
        Assert.True(logins.Count(r => r.Status == HttpStatusCode.TooManyRequests) >= 25, "logins were not limited");
        // The player calls from the same client as the flood, so a limit by address alone would
        // refuse this call as well.
        Assert.Equal(200, (await be.CallAsync(player, "getPoints")).GetProperty("code").GetInt32());
    }

    public static TheoryData<string, string?, int, string> HostileBodies => new()
    {
        // body (\xff stands for that raw byte), content type, HTTP status, error
        { """{"FunctionName":"getPoints","FunctionParameter":{"x":"a\xffb"}}""", "application/json", 400, "InvalidRequest" },
        { """{"FunctionName":"get\ud800Points"}""", "application/json", 400, "InvalidRequest" },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":1,"\udc00":2}}""", "application/json", 400, "InvalidRequest" },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":1,"amount":900}}""", "application/json", 400, "InvalidRequest" },
        { """{"FunctionName":"addPoint","FunctionName":"subtractPoint","FunctionParameter":{"amount":1}}""", "application/json", 400, "InvalidRequest" },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":1}}""", "text/plain", 415, "UnsupportedMediaType" },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":1}}""", "application/x-www-form-urlencoded", 415, "UnsupportedMediaType" },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":1}}""", "application/json; charset=iso-8859-1", 415, "UnsupportedMediaType" },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":1}}""", null, 415, "UnsupportedMediaType" },
    };

    [Theory]
    [MemberData(nameof(HostileBodies))]
    public async Task Hostile_bodies_are_refused_as_the_callers_fault_and_change_nothing(string body, string? contentType, int status, string error)
    {
        await using var be = await TestBackend.StartAsync(Store.Sqlite);
        var player = await be.LoginAsync("target");
        // No string encodes to the byte 0xff in UTF-8, so it cannot be written in the row
        // directly. The four characters \xff first become U+0001, which encodes as the single byte
        // 1, and that byte is then swapped for 0xff. This holds as long as no row uses U+0001
        // itself.
        var bytes = Encoding.UTF8.GetBytes(body.Replace("\\xff", "\u0001", StringComparison.Ordinal)).Select(b => b == 1 ? (byte)0xff : b).ToArray();

        var (code, reply) = await RawAsync(be, "/Client/ExecuteCloudScript", bytes, contentType, player.Ticket);

        Assert.Equal(status, (int)code);
        // The error number is read from the reply itself, so this row-by-row check covers the
        // status and the error name but pins no number.
        JsonAssert.Error(reply, status, error, reply.GetProperty("errorCode").GetInt32());
        // Most rows name addPoint, so a body that was refused but still executed would show up as
        // points here.
        Assert.Equal(0, await be.PointsAsync(player));
        // Bad input is the caller's fault, so it must not be logged as a failure of the service.
        Assert.DoesNotContain(be.Logs, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Critical", StringComparison.Ordinal));
        // The plain forms are accepted.
        var plain = await RawAsync(be, "/Client/ExecuteCloudScript", """{"FunctionName":"getPoints"}"""u8.ToArray(), "application/json", player.Ticket);
        Assert.Equal(HttpStatusCode.OK, plain.Status);
    }

    [Fact]
    public async Task A_lone_surrogate_in_a_login_or_a_display_name_is_refused_with_400()
    {
        await using var be = await TestBackend.StartAsync(Store.Sqlite);
        var player = await be.LoginAsync("namer");

        // The escape stays as text inside the raw string, so the bytes are valid UTF-8 and the
        // fault appears only when the JSON string is decoded.
        var login = await RawAsync(be, "/Client/LoginWithCustomID", Encoding.UTF8.GetBytes($$"""{"TitleId":"{{TestBackend.TitleId}}","CustomId":"a\ud800","CreateAccount":true}"""), "application/json");
        var name = await RawAsync(be, "/Client/UpdateUserTitleDisplayName", """{"DisplayName":"Bob\udfff"}"""u8.ToArray(), "application/json", player.Ticket);

        JsonAssert.Error(login.Body, 400, "InvalidRequest", 1071);
        JsonAssert.Error(name.Body, 400, "InvalidRequest", 1071);
        // The one row is namer's: the refused login left no account behind.
        Assert.Equal(1, await be.CountAsync("SELECT COUNT(*) FROM players"));
    }

    /// <summary>
    /// These are ordinary strings, so the escapes are real characters. FormKC explains several
    /// rows: the fullwidth letters become plain "Alice", which is taken, and U+3000 becomes a
    /// normal space, giving the free name "Ali ce". The i with a combining accent composes to a
    /// single accented letter, so that name is visibly different and allowed. After U+202E, "ecila"
    /// is displayed right to left and reads as Alice.
    /// </summary>
    public static TheoryData<string, string> LookAlikeNames => new()
    {
        // a name tried after "Alice" is taken, and what it gets
        { "Al\u200Bice", "InvalidParams" },
        { "Alice\u2060", "InvalidParams" },
        { "\uFEFFAlice", "InvalidParams" },
        { "\u202Eecila", "InvalidParams" },
        { "Alice\u00A0", "InvalidParams" },
        { "Ali\u3000ce", "OK" },
        { "\uFF21\uFF4C\uFF49\uFF43\uFF45", "NameNotAvailable" },
        { "ALICE", "NameNotAvailable" },
        { "Ali\u0301ce", "OK" },
    };

    [Theory]
    [MemberData(nameof(LookAlikeNames))]
    public async Task Display_names_are_compared_and_stored_in_their_visible_form(string name, string outcome)
    {
        await using var be = await TestBackend.StartAsync(Store.Sqlite);
        var first = await be.LoginAsync("first");
        var second = await be.LoginAsync("second");
        Assert.Equal(200, (await be.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = "Alice" }, first.Ticket)).GetProperty("code").GetInt32());

        var reply = await be.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = name }, second.Ticket);

        if (outcome == "OK")
        {
            Assert.Equal(200, reply.GetProperty("code").GetInt32());
            Assert.True(reply.GetProperty("data").GetProperty("DisplayName").GetString()!.IsNormalized(NormalizationForm.FormKC));
        }
        else
        {
            JsonAssert.Error(reply, 400, outcome, outcome == "NameNotAvailable" ? 1058 : 1000);
        }
    }

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task Tickets_and_accounts_belong_to_the_title_that_made_them(Store store)
    {
        await using var space = await TestBackend.StoreSpace.CreateAsync(store);
        await using var mine = await TestBackend.StartOnAsync(space);
        // Both backends run on the same store at once and differ in title, so whatever keeps the
        // accounts apart has to be in the stored data or the queries.
        await using var other = await TestBackend.StartOnAsync(space, s => s.TitleId = "OTHERTITLE");
        var player = await mine.LoginAsync("shared-device");
        await mine.ResultAsync(player, "addPoint", new { amount = 40 });

        // The ticket's session exists in the shared store, yet it must be refused under the other
        // title.
        JsonAssert.Error(await other.PostAsync("/Client/ExecuteCloudScript", new { FunctionName = "getPoints" }, player.Ticket), 401, "InvalidSessionTicket", 1100);
        var login = (await other.PostAsync("/Client/LoginWithCustomID", new { TitleId = "OTHERTITLE", CustomId = "shared-device", CreateAccount = true })).GetProperty("data");
        // The same CustomId makes a new account here, with its own id and no points, instead of
        // finding the first title's player.
        Assert.True(login.GetProperty("NewlyCreated").GetBoolean());
        Assert.NotEqual(player.Id, login.GetProperty("PlayFabId").GetString());
        var there = new Player(login.GetProperty("PlayFabId").GetString()!, login.GetProperty("SessionTicket").GetString()!);
        Assert.Equal(0, await other.PointsAsync(there));
        // Player ids are kept apart as well: a real id from the first title does not work as a
        // referral code in the second.
        Assert.Contains("does not exist", (await other.ResultAsync(there, "RedeemReferral", new { referralCode = player.Id })).GetProperty("errorDetails").GetString());
        var info = (await mine.PostAsync("/Client/GetAccountInfo", new { }, player.Ticket)).GetProperty("data").GetProperty("AccountInfo");
        // The player sees the CustomId exactly as it was sent, with no trace of the title in it.
        Assert.Equal("shared-device", info.GetProperty("CustomIdInfo").GetProperty("CustomId").GetString());
        Assert.Equal(40, await mine.PointsAsync(player));
    }

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task Sign_ins_sessions_and_keys_stay_bounded_and_expire(Store store)
    {
        await using var be = await TestBackend.StartAsync(store);
        var tickets = new List<Player>();
        for (var i = 0; i < 25; i++)
        {
            tickets.Add(await be.LoginAsync("busy-device"));
            // Gives each session its own creation time, so it is clear which are oldest when the
            // limit drops some.
            be.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var player = tickets[^1];
        for (var i = 0; i < 40; i++)
        {
            await be.ResultAsync(player, "getZebedeeLoginUrl");
        }
        await be.ResultAsync(player, "addPoint", new { amount = 1, idempotencyKey = "old-key-0001" });

        // The count has no player filter because one device made all 25 logins. It proves a limit
        // only while the constant is below 25; the sign-in check likewise needs one below the 40
        // URLs requested.
        Assert.Equal(Accounts.MaxSessionsPerPlayer, await be.CountAsync("SELECT COUNT(*) FROM sessions"));
        Assert.Equal(PayoutSignIn.MaxOpenPerPlayer, await be.CountAsync("SELECT COUNT(*) FROM signins WHERE status = 'open'"));
        // The first ticket is the oldest and has been pushed out, while the newest one has just
        // served 41 calls.
        JsonAssert.Error(await be.CallAsync(tickets[0], "getPoints"), 401, "InvalidSessionTicket", 1100);

        be.Clock.Advance(TimeSpan.FromHours(25));
        // Expired rows are counted only after a reconciler pass, which has to remove them from the
        // tables, not merely ignore them.
        await be.ReconcileAsync();
        Assert.Equal(0, await be.CountAsync("SELECT COUNT(*) FROM sessions"));
        Assert.Equal(0, await be.CountAsync("SELECT COUNT(*) FROM signins"));
        Assert.Equal(0, await be.CountAsync("SELECT COUNT(*) FROM idempotency_keys"));
    }

    [Fact]
    public async Task The_board_only_rises_keeps_its_row_limit_answers_briefly_and_reads_the_top()
    {
        await using var be = await TestBackend.StartAsync(Store.Sqlite, s =>
        {
            s.LeaderboardMaxRows = 5;
            s.LeaderboardReadLimit = 3;
        });
        var write = $"/lb/{be.Settings.LeaderboardPrivateCode}/add-pipe/";
        var read = $"/lb/{be.Settings.LeaderboardPublicCode}/pipe";
        // Single makes a repeated header fail as well as a wrong one; a missing header comes back
        // as null.
        async Task<(HttpStatusCode, string, string?)> GetAsync(string path)
        {
            using var r = await be.Http.GetAsync(path);
            return (r.StatusCode, await r.Content.ReadAsStringAsync(), r.Headers.TryGetValues("X-Content-Type-Options", out var v) ? v.Single() : null);
        }

        // Writes p1 with 10 up to p7 with 70. The table is full after p5, so p6 pushes out p1 and
        // p7 pushes out p2, leaving 30 to 70.
        for (var i = 1; i <= 7; i++)
        {
            Assert.Equal((HttpStatusCode.OK, "OK", "nosniff"), await GetAsync(write + "p" + i + "/" + (i * 10)));
        }
        // A lower score for a known name is answered OK but changes nothing: p7 still has 70 in
        // the board read below.
        Assert.Equal((HttpStatusCode.OK, "OK", "nosniff"), await GetAsync(write + "p7/3"));
        // The table is full and 5 is below its lowest score, 30, so a new name is refused instead
        // of replacing a better row.
        Assert.Equal(HttpStatusCode.Conflict, (await GetAsync(write + "late/5")).Item1);
        Assert.Equal((HttpStatusCode.OK, "OK", "nosniff"), await GetAsync(write + "p3/65"));

        var (status, board, sniff) = await GetAsync(read);
        Assert.Equal((HttpStatusCode.OK, "nosniff"), (status, sniff));
        // Three rows are read, and p3 is among them only because its score rose from 30 to 65. The
        // rows are sorted as text before comparing, so this checks which rows are returned and not
        // their order; fields after the score are ignored.
        Assert.Equal(new[] { "p3|65", "p6|60", "p7|70" }, board.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(r => string.Join('|', r.Split('|')[..2])).Order());
        Assert.Equal(5, await be.CountAsync("SELECT COUNT(*) FROM leaderboard"));
        Assert.Equal(0, await be.CountAsync("SELECT COUNT(*) FROM leaderboard WHERE name IN ('p1', 'p2', 'late')"));
        Assert.Equal("nosniff", (await GetAsync("/timemanager.php")).Item3);
    }

    [Fact]
    public async Task Changing_the_day_zone_while_its_day_is_open_is_refused_and_allowed_after_its_midnight()
    {
        await using var space = await TestBackend.StoreSpace.CreateAsync(Store.Sqlite);
        // At 23:30 UTC it is already 08:30 the next day in Tokyo, nine hours ahead. A switch of
        // zone now would start a new day half an hour early, right after the withdrawal of 200
        // below.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 17, 23, 30, 0, TimeSpan.Zero));
        // This backend is disposed before the next one starts, so what the second start knows of
        // the open day comes from the store.
        await using (var utc = await TestBackend.StartOnAsync(space, clock: clock))
        {
            var player = await utc.LoginAsync("zone-hopper");
            await utc.LinkPayoutAccountAsync(player);
            await utc.GrantAsync(player, 1000);
            Assert.True((await utc.ResultAsync(player, "withdraw", new { amount = 200 })).GetProperty("success").GetBoolean());
        }

        // Started through EmbeddedBackend because it reports a failed start as a result with an
        // error text, which can be checked for the name of the setting.
        var refused = await Hosting.EmbeddedBackend.StartAsync(space.Folder!, new Hosting.EmbeddedBackendOptions
        {
            Clock = clock,
            Settings = new Dictionary<string, string?> { ["Backend:DayTimeZone"] = "Asia/Tokyo", ["Backend:TitleId"] = TestBackend.TitleId },
        });
        Assert.False(refused.Started);
        Assert.Contains("DayTimeZone", refused.Error);

        // One second past midnight in UTC, the zone the day was counted in, that day is over and
        // the same change of zone is accepted.
        clock.Now = new DateTimeOffset(2026, 12, 18, 0, 0, 1, TimeSpan.Zero);
        await using var tokyo = await TestBackend.StartOnAsync(space, s => s.DayTimeZone = "Asia/Tokyo", clock: clock);
        Assert.Equal(HttpStatusCode.OK, (await tokyo.Http.GetAsync("/health")).StatusCode);
    }
}

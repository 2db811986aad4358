/*
 * Checks the HTTP surface around the game calls: the world time endpoints, the leaderboard, the
 * browser sign-in that links a payout account, and the embedded host. Most tests start their own
 * backend on a fresh store and talk to it over HTTP; those about time or expiry drive a manual
 * clock instead of waiting. The sign-in tests follow one path: ask for a login address, read the
 * state from its page, post it with a gamertag, then look at the link through game calls. The
 * order of those steps matters, because a state or code that has been used is refused afterwards.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tilebrawl.Backend.Rewards;

namespace Tilebrawl.Backend.Tests;

public sealed class TimeBoardAndSignInTests
{
    /// <summary>
    /// The cases cover the last half second of a year, midnight on New Year, a half-hour offset,
    /// and a zone where the old year still runs. 16:52:56 UTC plus 05:30 gives 22:22:56, and 03:00
    /// UTC on 1 January minus 05:00 gives 22:00 on 31 December.
    /// </summary>
    [Theory]
    [InlineData("UTC", "2026-12-31T23:59:59.5Z", "2026-12-31T23:59:59.500000+00:00", "12-31-2026/23:59:59")]
    [InlineData("UTC", "2027-01-01T00:00:00Z", "2027-01-01T00:00:00.000000+00:00", "01-01-2027/00:00:00")]
    [InlineData("Asia/Kolkata", "2026-12-17T16:52:56.123456Z", "2026-12-17T22:22:56.123456+05:30", "12-17-2026/22:22:56")]
    [InlineData("America/New_York", "2027-01-01T03:00:00Z", "2026-12-31T22:00:00.000000-05:00", "12-31-2026/22:00:00")]
    public async Task World_time_tells_the_pinned_clock_in_the_day_zone(string zone, string utc, string datetime, string text)
    {
        var at = DateTimeOffset.Parse(utc, System.Globalization.CultureInfo.InvariantCulture);
        await using var be = await TestBackend.StartAsync(Store.Sqlite, s => s.DayTimeZone = zone, clock: new ManualClock(at));

        var json = JsonDocument.Parse(await be.Http.GetStringAsync("/api/ip")).RootElement;
        Assert.Equal(datetime, json.GetProperty("datetime").GetString());
        // Unix time is in whole seconds, so the half second of the first case is dropped here,
        // while datetime keeps six digits of it.
        Assert.Equal(at.ToUnixTimeSeconds(), json.GetProperty("unixtime").GetInt64());
        // The UTC and the local text must parse back to the same instant; a wrong offset would
        // shift the local one.
        Assert.Equal(at, DateTimeOffset.Parse(json.GetProperty("utc_datetime").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(at, DateTimeOffset.Parse(json.GetProperty("datetime").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        // The last six characters of datetime are its offset, such as +05:30, and the separate
        // field has to agree with them.
        Assert.Equal(datetime[^6..], json.GetProperty("utc_offset").GetString());

        var plain = await be.Http.GetStringAsync("/timemanager.php");
        Assert.Equal(text, plain);
        // The date uses hyphens, so the one slash splits the text into exactly a date and a time.
        var parts = plain.Split('/');
        Assert.Equal(2, parts.Length);
    }

    [Fact]
    public void Time_left_in_the_day_counts_to_the_zones_midnight()
    {
        // 23:30 UTC leaves 30 minutes of the UTC day. Tokyo is nine hours ahead, where it is
        // already 08:30 on the 18th, so 15.5 hours remain there.
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 17, 23, 30, 0, TimeSpan.Zero));
        Assert.Equal(TimeSpan.FromMinutes(30), new DayClock(clock, TimeZoneInfo.Utc).UntilNextDay);
        Assert.Equal("00:30:00", DayClock.FormatSpan(new DayClock(clock, TimeZoneInfo.Utc).UntilNextDay));
        var tokyo = TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo");
        Assert.Equal(TimeSpan.FromHours(15.5), new DayClock(clock, tokyo).UntilNextDay);
        Assert.Equal("2026-12-18", new DayClock(clock, tokyo).Today);
    }

    [Fact]
    public async Task Leaderboard_keeps_one_literal_entry_per_name_highest_first()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 17, 12, 0, 0, TimeSpan.Zero));
        await using var be = await TestBackend.StartAsync(Store.Sqlite, clock: clock);
        // Writing goes through the private code and reading through the public one; the refusals
        // below also try to write with the public code.
        var write = $"/lb/{be.Settings.LeaderboardPrivateCode}/add-pipe/";
        var read = $"/lb/{be.Settings.LeaderboardPublicCode}/pipe";

        await be.Http.GetStringAsync(write + "bob/12");
        clock.Advance(TimeSpan.FromSeconds(1));
        await be.Http.GetStringAsync(write + Uri.EscapeDataString("Ann Lee") + "/30");
        // SQL text in a name must come back as plain characters and leave the table in place.
        await be.Http.GetStringAsync(write + Uri.EscapeDataString("'; DROP TABLE leaderboard;--") + "/1");
        // Escaping turns this into a%2Fb%2541, so the server must decode it exactly once. A second
        // decoding would turn %41 into A and store a/bA.
        await be.Http.GetStringAsync(write + Uri.EscapeDataString("a/b%41") + "/2");
        // The second score for bob takes the place of 12 in the same row and lifts him above Ann
        // Lee's 30.
        Assert.Equal("OK", await be.Http.GetStringAsync(write + "bob/31"));
        var board = await be.Http.GetStringAsync(read);

        // The board is one line per entry with fields split by a pipe, which is why the names
        // refused below include a pipe and a line break.
        var rows = board.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(r => r.Split('|')).ToArray();
        Assert.Equal(["bob", "Ann Lee", "a/b%41", "'; DROP TABLE leaderboard;--"], rows.Select(r => r[0]));
        Assert.Equal(["31", "30", "2", "1"], rows.Select(r => r[1]));
        // Five fields in each row also prove that none of the odd names added a separator.
        Assert.All(rows, r => Assert.Equal(5, r.Length));

        foreach (var bad in new[] { "a|b", "a*b", "line\nbreak", "tab\tname", "bell\a" })
        {
            using var refused = await be.Http.GetAsync(write + Uri.EscapeDataString(bad) + "/5");
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.StartsWith("ERROR:", await refused.Content.ReadAsStringAsync());
        }
        // (a %00 in the address is already refused by the web server itself)
        foreach (var bad in new[] { write + "nul%00", write + "x/-1", write + "x/1.5", write + "x/abc", write + "x/99999999999", $"/lb/{be.Settings.LeaderboardPublicCode}/add-pipe/x/5", "/lb/wrong/pipe" })
        {
            // These addresses cover a NUL in the name, negative, fractional, non-numeric and
            // oversized scores (99999999999 does not fit in 32 bits), a write with the public code
            // and an unknown code.
            using var refused = await be.Http.GetAsync(bad);
            Assert.False(refused.IsSuccessStatusCode, bad);
        }
        // The board is compared with the text read before the refusals, so none of them may have
        // left or changed a row.
        Assert.Equal(board, await be.Http.GetStringAsync(read));
    }

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task The_browser_sign_in_links_the_payout_account_once(Store store)
    {
        await using var be = await TestBackend.StartAsync(store);
        var player = await be.LoginAsync("signer");
        var status = (await be.ResultAsync(player, "getZebedeeStatus")).GetProperty("data").GetString();
        Assert.Equal("false", status);

        var url = (await be.ResultAsync(player, "getZebedeeLoginUrl")).GetProperty("data").GetString()!;
        Assert.StartsWith(be.BaseAddress.ToString(), url);
        var page = await be.Http.GetStringAsync(url);
        // The state ties the browser form to the player who asked for the link; the page is the
        // one place the test can get it from.
        var state = Regex.Match(page, "name=\"state\" value=\"([^\"]+)\"").Groups[1].Value;
        async Task<HttpResponseMessage> ConfirmAsync(string s, string tag) =>
            await be.Http.PostAsync("/zbd/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["state"] = s, ["gamertag"] = tag }));

        // A malformed gamertag is refused without using up the state, since the same state
        // succeeds in the next step. The page must not echo the markup either.
        using (var bad = await ConfirmAsync(state, "<script>alert(1)</script>"))
        {
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
            Assert.DoesNotContain("<script>", await bad.Content.ReadAsStringAsync());
        }
        using (var ok = await ConfirmAsync(state, "satoshi_fan"))
        {
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
            Assert.Contains("satoshi_fan", await ok.Content.ReadAsStringAsync());
        }
        // The state was spent by the successful confirmation, so a second gamertag cannot replace
        // the first.
        using (var again = await ConfirmAsync(state, "someone_else"))
        {
            Assert.Equal(HttpStatusCode.BadRequest, again.StatusCode);
        }
        // A fresh random token has the form of a state but was not issued for a login, so it must
        // be refused too.
        using (var forged = await ConfirmAsync(Secrets.NewToken(24), "someone_else"))
        {
            Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        }

        var info = (await be.PostAsync("/Client/GetAccountInfo", new { }, player.Ticket)).GetProperty("data").GetProperty("AccountInfo");
        // The link must also show in the account info, and just once despite the four posts.
        var link = Assert.Single(info.GetProperty("OpenIdInfo").EnumerateArray());
        Assert.Equal("ZEBEDEE", link.GetProperty("ConnectionId").GetString());
        var linked = await be.ResultAsync(player, "getZebedeeStatus");
        Assert.Equal(("true", "satoshi_fan"), (linked.GetProperty("data").GetString(), linked.GetProperty("gamertag").GetString()));

        var expiring = (await be.ResultAsync(player, "getZebedeeLoginUrl")).GetProperty("data").GetString()!;
        // Eleven minutes on the manual clock outlast the link, so even opening the page fails.
        be.Clock.Advance(TimeSpan.FromMinutes(11));
        using var expired = await be.Http.GetAsync(expiring);
        Assert.Equal(HttpStatusCode.BadRequest, expired.StatusCode);
        Assert.Contains("expired", await expired.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_game_holding_its_own_verifier_finishes_with_getUserData()
    {
        await using var be = await TestBackend.StartAsync(Store.Sqlite);
        var player = await be.LoginAsync("pkce");
        var other = await be.LoginAsync("pkce-other");
        // The game keeps this verifier and sends just its S256 challenge when it asks for the
        // address, as in PKCE. Whoever redeems the code later has to present the verifier itself.
        var verifier = Secrets.NewToken(48);
        const string redirect = "http://127.0.0.1:53123/callback";

        // A redirect to a foreign host is rejected before any login begins, because the code would
        // be delivered there.
        JsonAssert.Error(await be.CallAsync(player, "getZebedeeLoginUrl", new { code_challenge = Secrets.S256(verifier), redirect_uri = "http://evil.example/cb" }), 400, "InvalidParams", 1000);
        var url = (await be.ResultAsync(player, "getZebedeeLoginUrl", new { code_challenge = Secrets.S256(verifier), redirect_uri = redirect })).GetProperty("data").GetString()!;
        var state = Regex.Match(await be.Http.GetStringAsync(url), "name=\"state\" value=\"([^\"]+)\"").Groups[1].Value;
        // Nothing listens on the callback port, so the client must not follow the redirect; the
        // code is read from its Location header instead.
        using var noRedirect = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = be.BaseAddress };
        using var confirm = await noRedirect.PostAsync("/zbd/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["state"] = state, ["gamertag"] = "pkce_user" }));
        Assert.Equal(HttpStatusCode.Redirect, confirm.StatusCode);
        var location = confirm.Headers.Location!;
        Assert.StartsWith(redirect, location.ToString());
        // The code is escaped inside the query, and getUserData expects the plain value.
        var code = Uri.UnescapeDataString(Regex.Match(location.Query, "code=([^&]+)").Groups[1].Value);

        // The defaults describe a correct exchange, so each call below can change one part and
        // leave the rest valid.
        object Args(string v, string c, string r = redirect) => new { client_id = be.Settings.ZebedeeClientId, code_verifier = v, grant_type = "authorization_code", redirect_uri = r, code = c };
        // Another player, another verifier and another redirect address are each refused. None of
        // them may consume the code, because the correct call further down still needs it.
        Assert.False((await be.ResultAsync(other, "getUserData", Args(verifier, code))).GetProperty("success").GetBoolean());
        Assert.False((await be.ResultAsync(player, "getUserData", Args(Secrets.NewToken(48), code))).GetProperty("success").GetBoolean());
        Assert.False((await be.ResultAsync(player, "getUserData", Args(verifier, code, "http://127.0.0.1:1/other"))).GetProperty("success").GetBoolean());
        // A wrong grant type or client id is a parameter error, unlike the failed exchanges above,
        // which answer normally with success false.
        JsonAssert.Error(await be.CallAsync(player, "getUserData", new { client_id = "x", code_verifier = verifier, grant_type = "password", redirect_uri = redirect, code }), 400, "InvalidParams", 1000);
        var done = await be.ResultAsync(player, "getUserData", Args(verifier, code));
        Assert.Equal("pkce_user", done.GetProperty("data").GetString());
        // The code is spent by the successful exchange, so repeating the very same arguments
        // fails.
        Assert.False((await be.ResultAsync(player, "getUserData", Args(verifier, code))).GetProperty("success").GetBoolean());
        // The other player tried the same code first and must still have no link.
        Assert.Equal("false", (await be.ResultAsync(other, "getZebedeeStatus")).GetProperty("data").GetString());
        Assert.Equal("true", (await be.ResultAsync(player, "getZebedeeStatus")).GetProperty("data").GetString());
    }

    [Fact]
    public async Task The_embedded_service_reports_a_bad_setting_instead_of_throwing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tilebrawl-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The unknown time zone has to come back as a result that names the setting, with no
            // exception to catch.
            var result = await Hosting.EmbeddedBackend.StartAsync(folder, new Hosting.EmbeddedBackendOptions
            {
                Settings = new Dictionary<string, string?> { ["Backend:DayTimeZone"] = "Mars/Olympus_Mons" },
            });
            Assert.False(result.Started);
            Assert.Contains("DayTimeZone", result.Error);

            // The second start uses the same folder with default settings, so the failed one must
            // not have left anything that blocks it.
            var ok = await Hosting.EmbeddedBackend.StartAsync(folder);
            Assert.True(ok.Started, ok.Error);
            // The backend is disposed on leaving the try block, which comes before the finally
            // block deletes the folder holding its database.
            await using var backend = ok.Backend!;
            using var http = new HttpClient { BaseAddress = backend.BaseAddress };
            Assert.Contains("sqlite", await http.GetStringAsync("/health"));
            Assert.True(File.Exists(Path.Combine(folder, "tilebrawl.db")));
            await backend.StopAsync();
            // Stopping twice, followed by the disposal, must be harmless.
            await backend.StopAsync();
        }
        finally
        {
            // Each run leaves a database behind otherwise.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}

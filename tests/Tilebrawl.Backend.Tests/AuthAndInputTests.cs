/*
 * Sends missing, malformed, oversized and too frequent requests to a rewards back-end and checks
 * the status, error name and error code of the refusals. Each test starts its own TestBackend, so
 * rows and clock changes do not carry over from one test to the next. The usual path is to log
 * players in for their tickets, post a body with PostAsync or CallAsync, match the reply with
 * JsonAssert.Error, then read balances, audits or row counts to see what was stored. Within a test
 * the order matters, because later assertions build on balances, names and time left by earlier
 * steps.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Tilebrawl.Backend.Tests;

/// <summary>Tickets, hostile input and limits: every refusal is an envelope, nothing changes, the service keeps serving.</summary>
public sealed class AuthAndInputTests
{
    /// <summary>
    /// Walks one ticket through its life: refused when absent or altered, accepted until just
    /// before 24 hours, refused from 24 hours on. The three cases have separate error names and
    /// codes, so a client can tell "log in" from "log in again".
    /// </summary>
    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task Missing_garbage_and_expired_tickets_get_their_envelopes(Store store)
    {
        await using var be = await TestBackend.StartAsync(store);
        var player = await be.LoginAsync("ticket-owner");
        var body = new { FunctionName = "getPoints" };

        JsonAssert.Error(await be.PostAsync("/Client/ExecuteCloudScript", body), 401, "NotAuthenticated", 1074);
        // The last entry is the real ticket with one character added, so a match on the beginning
        // of a ticket is not enough. The 5000-character entry must get the same ordinary refusal
        // as the short ones.
        foreach (var garbage in new[] { "garbage", "x", new string('A', 43), new string('Z', 5000), "'; DROP TABLE sessions;--", player.Ticket + "x" })
        {
            JsonAssert.Error(await be.PostAsync("/Client/ExecuteCloudScript", body, garbage), 401, "InvalidSessionTicket", 1100);
        }
        JsonAssert.Error(await be.PostAsync("/Client/GetAccountInfo", new { }, "not a ticket at all"), 401, "InvalidSessionTicket", 1100);

        // Stops at 23:59:59 after login, where the ticket must still work. The next step adds one
        // second and lands on exactly 24:00:00, which already counts as expired. The successful
        // call in between must not extend the ticket, or the refusal after it would not come.
        be.Clock.Advance(TimeSpan.FromHours(24) - TimeSpan.FromSeconds(1));
        Assert.Equal(200, (await be.CallAsync(player, "getPoints")).GetProperty("code").GetInt32());
        be.Clock.Advance(TimeSpan.FromSeconds(1));
        JsonAssert.Error(await be.CallAsync(player, "getPoints"), 401, "ExpiredAuthToken", 1153);
        JsonAssert.Error(await be.PostAsync("/Client/GetUserInventory", new { }, player.Ticket), 401, "ExpiredAuthToken", 1153);

        // Logging in again with the same custom id must find the existing player and hand out a
        // working ticket, so expiry costs the player nothing but a new login.
        var fresh = await be.LoginAsync("ticket-owner");
        Assert.Equal(player.Id, fresh.Id);
        Assert.Equal(200, (await be.CallAsync(fresh, "getPoints")).GetProperty("code").GetInt32());
    }

    /// <summary>
    /// The player acted on comes from the ticket. A player id in the arguments is either ignored or
    /// refused, depending on the call, and Bob's balance and name must stay as they were.
    /// </summary>
    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task A_ticket_reaches_only_its_own_player(Store store)
    {
        await using var be = await TestBackend.StartAsync(store);
        var alice = await be.LoginAsync("alice-device");
        var bob = await be.LoginAsync("bob-device");
        // Bob's 30 is chosen against the later subtraction of 20: it would succeed on his balance
        // but fails on Alice's 5, so the error shows whose points were used.
        await be.ResultAsync(bob, "addPoint", new { amount = 30 });

        // Arguments naming another player are not a way in.
        await be.ResultAsync(alice, "addPoint", new Dictionary<string, object> { ["amount"] = 5, ["PlayFabId"] = bob.Id, ["playfab_id"] = bob.Id });
        var subtract = await be.CallAsync(alice, "subtractPoint", new { amount = 20, PlayFabId = bob.Id });
        JsonAssert.Error(subtract, 400, "InsufficientFunds", 1059);
        // Here the foreign id is refused outright, unlike in addPoint above, where it is passed
        // over and the points go to Alice.
        JsonAssert.Error(await be.PostAsync("/Client/GetAccountInfo", new { PlayFabId = bob.Id }, alice.Ticket), 400, "InvalidParams", 1000);
        // The reply is not checked here; the two account reads at the end show that the name
        // landed on Alice and not on Bob.
        await be.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = "Alice", PlayFabId = bob.Id }, alice.Ticket);

        Assert.Equal(5, await be.PointsAsync(alice));
        Assert.Equal(30, await be.PointsAsync(bob));
        var bobInfo = (await be.PostAsync("/Client/GetAccountInfo", new { }, bob.Ticket)).GetProperty("data").GetProperty("AccountInfo");
        Assert.Equal(bob.Id, bobInfo.GetProperty("PlayFabId").GetString());
        // Bob never set a name, so the property must be missing altogether; a DisplayName present
        // with a null value would fail this too.
        Assert.False(bobInfo.GetProperty("TitleInfo").TryGetProperty("DisplayName", out _));
        var aliceInfo = (await be.PostAsync("/Client/GetAccountInfo", new { }, alice.Ticket)).GetProperty("data").GetProperty("AccountInfo");
        Assert.Equal("Alice", aliceInfo.GetProperty("TitleInfo").GetProperty("DisplayName").GetString());
    }

    /// <summary>
    /// The bodies are raw text because several cases vanish once an object is serialised: the first
    /// row lacks its last closing brace, and 4.0 or 1e2 are whole numbers refused for how they are
    /// written. 9223372036854775808 is one more than a long can hold, while 1000000 is a plain
    /// integer that is still refused. Text that is not a JSON object gives InvalidRequest, a wrong
    /// field gives InvalidParams, and an unknown function name gives CloudScriptNotFound.
    /// </summary>
    public static TheoryData<string, string, int> BadCalls => new()
    {
        // raw body of /Client/ExecuteCloudScript, expected error, expected errorCode
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":5}""", "InvalidRequest", 1071 },
        { """not json""", "InvalidRequest", 1071 },
        { """[1,2,3]""", "InvalidRequest", 1071 },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":"5"}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":true}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":[5]}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"addPoint","FunctionParameter":{}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"addPoint","FunctionParameter":"amount=5"}""", "InvalidParams", 1000 },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":-5}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":0}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":2.5}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":1e30}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":9223372036854775808}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":1000000}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"subtractPoint","FunctionParameter":{"amount":-100}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"withdraw","FunctionParameter":{"amount":-1}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"withdraw","FunctionParameter":{"amount":0.5}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":1e2}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"addPoint","FunctionParameter":{"amount":4.0}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"withdrawPelmar","FunctionParameter":{"address":"0xaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa","amountInPelmar":1e1,"symbol":"PELMAR","market":"ethereum"}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"withdrawPelmar","FunctionParameter":{"address":"0xaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa","amountInPelmar":4.0,"symbol":"PELMAR","market":"ethereum"}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"withdrawPelmar","FunctionParameter":{"address":"0xaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa","amountInPelmar":1E1,"symbol":"PELMAR","market":"ethereum"}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"addPelmar","FunctionParameter":{"score":1.5,"type":"x","timestamp":1,"isTournamentFee":false}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"addPelmar","FunctionParameter":{"score":1,"type":5}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"addPelmar","FunctionParameter":{"score":1,"type":"x","isTournamentFee":"no"}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"withdrawPelmar","FunctionParameter":{"address":"0x'; DROP TABLE ledger;--","amountInPelmar":1,"symbol":"PELMAR","market":"ethereum"}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"RedeemReferral","FunctionParameter":{"referralCode":42}}""", "InvalidParams", 1000 },
        { """{"FunctionName":"nope"}""", "CloudScriptNotFound", 1136 },
        { """{"FunctionName":"'; DROP TABLE players;--"}""", "CloudScriptNotFound", 1136 },
        { """{"FunctionName":7}""", "InvalidParams", 1000 },
        { """{}""", "InvalidParams", 1000 },
        { """{"FunctionName":"getPoints","GeneratePlayStreamEvent":"yes"}""", "InvalidParams", 1000 },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public async Task Bad_cloud_script_calls_get_an_envelope_and_change_nothing(string raw, string error, int errorCode)
    {
        await using var be = await TestBackend.StartAsync(Store.Sqlite);
        var player = await be.LoginAsync("victim");
        // Gives the player a balance and a ledger row first, so a bad call that subtracts,
        // withdraws or adds would show up as a difference from the audit taken next.
        await be.ResultAsync(player, "addPoint", new { amount = 40 });
        var before = await be.AuditAsync(player.Id);

        var reply = await be.PostAsync("/Client/ExecuteCloudScript", raw, player.Ticket);

        JsonAssert.Error(reply, 400, error, errorCode);
        Assert.Equal(before, await be.AuditAsync(player.Id));
        // The audit without a currency and the one for PT must both match the earlier snapshot. PM
        // is checked separately below, since the addPelmar and withdrawPelmar rows would not have
        // to touch PT.
        Assert.Equal(before, await be.AuditAsync(player.Id, "PT"));
        Assert.Equal(0, (await be.AuditAsync(player.Id, "PM")).LedgerRows);
        Assert.Equal(1, await be.CountAsync("SELECT COUNT(*) FROM players"));
        // Holds only for a balance of 40, the amount added at the start: 40 + 1 = 41.
        Assert.Equal(41, await be.PointsAsync(player) + 1); // still serving
    }

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task A_megabyte_body_is_refused_and_the_service_keeps_serving(Store store)
    {
        await using var be = await TestBackend.StartAsync(store);
        var player = await be.LoginAsync("big-body");
        // The padding alone is 1,048,576 characters, so the JSON around it pushes the body past
        // one mebibyte. It is otherwise well formed with a valid amount of 1, which leaves size as
        // the reason for refusal. The opening quote of the padding is added separately because a
        // raw string literal cannot end in a quote next to its delimiter.
        var huge = """{"FunctionName":"addPoint","FunctionParameter":{"amount":1,"pad":""" + "\"" + new string('x', 1024 * 1024) + "\"}}";

        JsonAssert.Error(await be.PostAsync("/Client/ExecuteCloudScript", huge, player.Ticket), 413, "BodyTooLarge", 1068);
        // This body has no TitleId and would otherwise earn InvalidTitleId, so the 413 shows that
        // size is judged before content, and without a ticket.
        JsonAssert.Error(await be.PostAsync("/Client/LoginWithCustomID", huge), 413, "BodyTooLarge", 1068);

        Assert.Equal(0, await be.PointsAsync(player));
        Assert.Equal(0, (await be.AuditAsync(player.Id)).LedgerRows);
        Assert.Equal(HttpStatusCode.OK, (await be.Http.GetAsync("/health")).StatusCode);
    }

    public static TheoryData<string, string, int> BadLogins => new()
    {
        { """{"TitleId":"OTHER","CustomId":"d","CreateAccount":true}""", "InvalidTitleId", 1004 },
        { """{"CustomId":"d","CreateAccount":true}""", "InvalidTitleId", 1004 },
        { """{"TitleId":"TILEBRAWL","CreateAccount":true}""", "InvalidParams", 1000 },
        { """{"TitleId":"TILEBRAWL","CustomId":"","CreateAccount":true}""", "InvalidParams", 1000 },
        { """{"TitleId":"TILEBRAWL","CustomId":12,"CreateAccount":true}""", "InvalidParams", 1000 },
        { """{"TitleId":"TILEBRAWL","CustomId":"a\u0000b","CreateAccount":true}""", "InvalidParams", 1000 },
        { """{"TitleId":"TILEBRAWL","CustomId":"d","CreateAccount":"yes"}""", "InvalidParams", 1000 },
        { """{"TitleId":"TILEBRAWL","CustomId":"never-seen","CreateAccount":false}""", "AccountNotFound", 1001 },
        { """{"TitleId":"TILEBRAWL","CustomId":"d","InfoRequestParameters":[]}""", "InvalidParams", 1000 },
    };

    [Theory]
    [MemberData(nameof(BadLogins))]
    public async Task Bad_logins_get_an_envelope_and_create_nothing(string raw, string error, int errorCode)
    {
        await using var be = await TestBackend.StartAsync(Store.Sqlite);

        JsonAssert.Error(await be.PostAsync("/Client/LoginWithCustomID", raw), 400, error, errorCode);

        // Nobody logs in during this test, so a single row in either table must come from the
        // refused request.
        Assert.Equal(0, await be.CountAsync("SELECT COUNT(*) FROM players"));
        Assert.Equal(0, await be.CountAsync("SELECT COUNT(*) FROM sessions"));
    }

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task Display_names_are_checked_unique_and_stored_literally(Store store)
    {
        await using var be = await TestBackend.StartAsync(store);
        var first = await be.LoginAsync("name-1");
        var second = await be.LoginAsync("name-2");
        // The name is typed as object so that a value that is not a string, such as 42, can be
        // sent too.
        async Task<JsonElement> SetAsync(Player p, object name) => await be.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = name }, p.Ticket);

        Assert.Equal(200, (await SetAsync(first, "Robert'); DROP TABLE--")).GetProperty("code").GetInt32());
        // Differs from the first player's name in letter case only, so uniqueness must ignore
        // case.
        var taken = await SetAsync(second, "robert'); drop table--");
        JsonAssert.Error(taken, 400, "NameNotAvailable", 1058);
        Assert.Equal("Name not available", taken.GetProperty("errorMessage").GetString());
        // Covers both lengths just outside the limits (2 and 26), a number, a tab and outer
        // spaces. The SQL text fails as well, at 33 characters; quotes and semicolons are allowed,
        // as the first name shows.
        foreach (var bad in new object[] { "ab", new string('n', 26), "x'; DROP TABLE players; SELECT '1", 42, "tab\there", " padded " })
        {
            JsonAssert.Error(await SetAsync(second, bad), 400, "InvalidParams", 1000);
        }
        // The shortest and longest accepted names, 3 and 25 characters. The second call also shows
        // that a player may change a name already set.
        Assert.Equal(200, (await SetAsync(second, "abc")).GetProperty("code").GetInt32());
        Assert.Equal(200, (await SetAsync(second, new string('n', 25))).GetProperty("code").GetInt32());

        var info = (await be.PostAsync("/Client/GetAccountInfo", new { }, first.Ticket)).GetProperty("data").GetProperty("AccountInfo");
        Assert.Equal("Robert'); DROP TABLE--", info.GetProperty("TitleInfo").GetProperty("DisplayName").GetString());
        Assert.Equal(2, await be.CountAsync("SELECT COUNT(*) FROM players"));
    }

    [Fact]
    public async Task Too_many_requests_get_429_with_Retry_After()
    {
        await using var be = await TestBackend.StartAsync(Store.Sqlite, s =>
        {
            s.RateLimitPerSecond = 1;
            s.RateLimitBurst = 3;
        });
        var player = await be.LoginAsync("spammer");
        var statuses = new List<HttpStatusCode>();
        HttpResponseMessage? limited = null;
        // Ten tries are well over the burst of 3, and at one request per second the allowance
        // hardly refills during a quick loop. The loop ends at the first 429.
        for (var i = 0; i < 10 && limited is null; i++)
        {
            // Built by hand because PostAsync returns only the JSON body, and this test needs the
            // status code and the Retry-After header.
            using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/ExecuteCloudScript") { Content = new StringContent("""{"FunctionName":"getPoints"}""", Encoding.UTF8, "application/json") };
            request.Headers.Add("X-Authorization", player.Ticket);
            var response = await be.Http.SendAsync(request);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
            {
                // Kept undisposed, since its headers and body are read after the loop.
                limited = response;
            }
        }
        Assert.NotNull(limited);
        // A missing header, or one giving a date instead of seconds, leaves Delta null; the
        // comparison is then false and the assertion fails.
        Assert.True(limited.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        var body = JsonDocument.Parse(await limited.Content.ReadAsStringAsync()).RootElement;
        JsonAssert.Error(body, 429, "APIClientRequestRateLimitExceeded", 1199);
        Assert.Equal(HttpStatusCode.OK, (await be.Http.GetAsync("/health")).StatusCode);
    }

    /// <summary>
    /// Makes requests that carry secrets in a header, a query string and a path, with the access
    /// log on, then searches the captured log for each value.
    /// </summary>
    [Fact]
    public async Task Logs_never_carry_tickets_codes_or_sign_in_states()
    {
        await using var be = await TestBackend.StartAsync(Store.Sqlite, s => s.AccessLog = true);
        var player = await be.LoginAsync("logged");
        await be.ResultAsync(player, "addPoint", new { amount = 3 });
        await be.PostAsync("/Client/ExecuteCloudScript", "{broken", player.Ticket);
        var url = (await be.ResultAsync(player, "getZebedeeLoginUrl")).GetProperty("data").GetString()!;
        await be.Http.GetStringAsync(url);
        await be.LinkPayoutAccountAsync(player);
        await be.Http.GetStringAsync($"/lb/{be.Settings.LeaderboardPrivateCode}/add-pipe/SecretName/5");
        await be.Http.GetStringAsync($"/lb/{be.Settings.LeaderboardPublicCode}/pipe");

        // Takes the text between the first and second equals sign, which is the whole state value
        // as long as the login address has one query parameter.
        var state = new Uri(url).Query.Split('=')[1];
        var all = string.Join("\n", be.Logs);
        // Without this check an empty log would pass the searches below.
        Assert.Contains("/Client/ExecuteCloudScript", all); // the log is really captured
        Assert.DoesNotContain(player.Ticket, all);
        Assert.DoesNotContain(state, all);
        Assert.DoesNotContain(be.Settings.LeaderboardPrivateCode, all);
        Assert.DoesNotContain(be.Settings.LeaderboardPublicCode, all);
        Assert.DoesNotContain("SecretName", all);
    }

    [Fact]
    public async Task Unknown_routes_and_methods_answer_with_an_envelope()
    {
        await using var be = await TestBackend.StartAsync(Store.Sqlite);
        var player = await be.LoginAsync("wanderer");

        // Both requests carry a valid ticket, so the 404 is about the route and not the login.
        // Code 1071 is also used for InvalidRequest, so the error name and status are what tell
        // the two apart.
        JsonAssert.Error(await be.PostAsync("/Client/GetUserData", new { }, player.Ticket), 404, "NotFound", 1071);
        JsonAssert.Error(await be.PostAsync("/Server/AddUserVirtualCurrency", new { }, player.Ticket), 404, "NotFound", 1071);
    }
}

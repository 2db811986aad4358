/*
 * Exercises the health endpoints and the stop sequence over real HTTP. One test damages the
 * store's schema table and compares readiness with liveness. Another stops an embedded backend
 * while a slow payout provider holds a withdrawal open, then reopens the SQLite file to see what
 * was recorded. The last sends SIGTERM to a child process and checks its exit code. In both stop
 * tests the stop is started without being awaited, because readiness has to be observed while the
 * drain is still running.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tilebrawl.Backend.Hosting;
using Tilebrawl.Backend.Payouts;
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Tests.MultiInstance;

/// <summary>What a load balancer sees: liveness, readiness, and a stop that drains.</summary>
public sealed class HealthAndShutdownTests
{
    /// <summary>
    /// The body is cloned so that it no longer depends on the parsed document. A reply that is not
    /// JSON throws here, so the health paths must answer with JSON in their 503 state too.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonElement Body)> GetAsync(HttpClient http, string path)
    {
        using var response = await http.GetAsync(path);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    [Theory]
    [StoreData(Store.Sqlite, "none")]
    [StoreData(Store.Postgres, "none")]
    [StoreData(Store.Sqlite, "schema behind")]
    [StoreData(Store.Postgres, "schema behind")]
    [StoreData(Store.Sqlite, "store broken")]
    [StoreData(Store.Postgres, "store broken")]
    public async Task Readiness_follows_the_store_and_its_schema_while_liveness_never_asks_it(Store store, string fault)
    {
        await using var be = await TestBackend.StartAsync(store);
        // "none" matches no case and leaves the store as it was created.
        switch (fault)
        {
            case "schema behind":
                // Removing only the highest row makes the recorded version lower than the one the
                // code expects, while the table itself can still be read.
                await be.Db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "DELETE FROM schema_version WHERE version = (SELECT MAX(version) FROM schema_version)", CancellationToken.None), CancellationToken.None);
                break;
            case "store broken":
                // The database stays up here. Only the table is gone, and the test expects
                // readiness to report that as a store that does not answer.
                await be.Db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "DROP TABLE schema_version", CancellationToken.None), CancellationToken.None);
                break;
        }

        var live = await GetAsync(be.Http, "/health/live");
        var ready = await GetAsync(be.Http, "/health/ready");

        // Asserted before the branch, so it holds for the healthy store and for both faults.
        Assert.Equal(HttpStatusCode.OK, live.Status);
        if (fault == "none")
        {
            Assert.Equal(HttpStatusCode.OK, ready.Status);
            Assert.Equal("ready", ready.Body.GetProperty("status").GetString());
            Assert.Equal(Storage.Migrations.LatestVersion, ready.Body.GetProperty("schema").GetInt32());
        }
        else
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.Status);
            Assert.Contains(fault == "schema behind" ? "schema version" : "store not answering", ready.Body.GetProperty("reason").GetString());
        }
    }

    /// <summary>Answers every payout after a pause, and says when the first one arrived.</summary>
    private sealed class SlowProvider(TimeSpan delay) : IPayoutProvider
    {
        /// <summary>
        /// Continuations run asynchronously, so the waiting test does not resume inside SendAsync
        /// and hold up the payout.
        /// </summary>
        public readonly TaskCompletionSource Arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public async Task<PayoutResult> SendAsync(PayoutRequest request, CancellationToken ct)
        {
            // The Try form lets later payouts pass without throwing, as only the first can
            // complete the source.
            Arrived.TrySetResult();
            // The caller's token is ignored on purpose: a cancellation during the stop must not
            // cut the pause short, so the payout completes regardless.
            await Task.Delay(delay, CancellationToken.None);
            return new PayoutResult(request.IdempotencyKey, "p_" + request.IdempotencyKey, request.AmountMsat, PayoutStatus.Completed);
        }

        public Task<PayoutResult?> GetAsync(string idempotencyKey, CancellationToken ct) => Task.FromResult<PayoutResult?>(null);
    }

    [Fact]
    public async Task A_stop_turns_readiness_off_serves_what_is_in_flight_and_then_refuses_connections()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tilebrawl-tests", Guid.NewGuid().ToString("N"));
        // The pause of 1.5 s is longer than the one-second drain set below. The withdrawal is
        // therefore still running when the drain ends, and its reply arrives only if the stop also
        // waits for open requests.
        var provider = new SlowProvider(TimeSpan.FromMilliseconds(1500));
        var started = await EmbeddedBackend.StartAsync(folder, new EmbeddedBackendOptions
        {
            PayoutProvider = provider,
            MinimumLogLevel = LogLevel.Warning,
            Settings = new Dictionary<string, string?>
            {
                ["Backend:TitleId"] = TestBackend.TitleId,
                ["Backend:RateLimitPerSecond"] = "0",
                ["Backend:ShutdownDrainSeconds"] = "1",
            },
        });
        Assert.True(started.Started, started.Error);
        var backend = started.Backend!;
        try
        {
            using var http = new HttpClient { BaseAddress = backend.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
            async Task<JsonElement> PostAsync(string path, string body, string? ticket = null)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                if (ticket is not null)
                {
                    request.Headers.Add("X-Authorization", ticket);
                }
                using var response = await http.SendAsync(request);
                return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
            }
            var login = await PostAsync("/Client/LoginWithCustomID", $$"""{"TitleId":"{{TestBackend.TitleId}}","CustomId":"leaving","CreateAccount":true}""");
            var ticket = login.GetProperty("data").GetProperty("SessionTicket").GetString()!;
            var player = new Player(login.GetProperty("data").GetProperty("PlayFabId").GetString()!, ticket);
            var url = (await PostAsync("/Client/ExecuteCloudScript", """{"FunctionName":"getZebedeeLoginUrl"}""", ticket)).GetProperty("data").GetProperty("FunctionResult").GetProperty("data").GetString()!;
            // The sign-in form carries a state value that must be posted back with the gamertag to
            // link the wallet the withdrawal needs.
            var state = System.Text.RegularExpressions.Regex.Match(await http.GetStringAsync(url), "name=\"state\" value=\"([^\"]+)\"").Groups[1].Value;
            using (await http.PostAsync("/zbd/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["state"] = state, ["gamertag"] = "leaver" })))
            {
            }
            var db = (Db)backend.Services.GetService(typeof(Db))!;
            // A grant of 100 sats covers the withdrawal of 40.
            await db.WriteAsync((conn, tx) => Rewards.Books.ApplyAsync(conn, tx, player.Id, Rewards.Books.Sats, 100, "test grant", 0, CancellationToken.None), CancellationToken.None);

            // Not awaited: the request has to stay open across the start of the stop.
            var withdraw = PostAsync("/Client/ExecuteCloudScript", """{"FunctionName":"withdraw","FunctionParameter":{"amount":40}}""", ticket);
            // Once the provider has the payout, the withdrawal is certain to be in flight.
            // Stopping earlier could catch it before it got that far.
            await provider.Arrived.Task.WaitAsync(TimeSpan.FromSeconds(10));
            var stopping = backend.StopAsync();

            // Draining: the balancer is told to go away while requests are still served.
            await TestBackend.EventuallyAsync(async () => (await GetAsync(http, "/health/ready")).Status == HttpStatusCode.ServiceUnavailable, "readiness turns 503");
            Assert.Equal(HttpStatusCode.OK, (await GetAsync(http, "/health/live")).Status);
            // A new request sent after readiness went off, so the drain must accept fresh work and
            // not just finish what was open.
            var during = await PostAsync("/Client/ExecuteCloudScript", """{"FunctionName":"getPoints"}""", ticket);
            Assert.Equal(200, during.GetProperty("code").GetInt32());

            var reply = await withdraw;
            Assert.Equal(200, reply.GetProperty("code").GetInt32());
            Assert.StartsWith("You withdrew 40 sats", reply.GetProperty("data").GetProperty("FunctionResult").GetProperty("data").GetString());
            // The stop must be complete before the next check, since connections are still
            // accepted during the drain.
            await stopping;

            // A new client has no pooled connection, so its request must connect afresh.
            // ThrowsAsync wants exactly HttpRequestException: a refused connection passes, while a
            // timeout, which raises TaskCanceledException, fails.
            using var fresh = new HttpClient { BaseAddress = backend.BaseAddress, Timeout = TimeSpan.FromSeconds(5) };
            await Assert.ThrowsAsync<HttpRequestException>(() => fresh.GetAsync("/health/live"));
            await using var reopened = Db.ForSqlite(Path.Combine(folder, BackendApp.SqliteFileName));
            // The in-flight withdrawal was recorded before the store closed.
            Assert.Equal(1, await reopened.ReadAsync(conn => conn.LongAsync(null, "SELECT COUNT(*) FROM payouts WHERE status = 'completed'", CancellationToken.None), CancellationToken.None));
        }
        finally
        {
            // On the normal path this is a second stop, so StopAsync must tolerate being repeated.
            // After a failed assertion it may be the first.
            await backend.StopAsync();
            // Pooled SQLite connections can keep the database file open, so they are cleared
            // before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task SIGTERM_drains_the_process_and_it_exits_cleanly()
    {
        await using var space = await TestBackend.StoreSpace.CreateAsync(Store.Sqlite);
        // The two-second drain is the window in which the polling below must see the 503. The
        // child is declared after the space and so is disposed before it.
        await using var child = await ChildService.StartAsync(space, new Dictionary<string, string> { ["ShutdownDrainSeconds"] = "2" });
        using var http = new HttpClient { BaseAddress = child.Address, Timeout = TimeSpan.FromSeconds(5) };

        // Left running so that the drain can be watched. The 30 s limit counts from the moment the
        // signal has been sent.
        var exited = child.TerminateAsync(TimeSpan.FromSeconds(30));
        await TestBackend.EventuallyAsync(async () => (await GetAsync(http, "/health/ready")).Status == HttpStatusCode.ServiceUnavailable, "readiness turns 503");
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(http, "/health/live")).Status);

        // Zero means the process handled the signal and returned normally; one ended by SIGTERM
        // itself would report a non-zero code.
        Assert.Equal(0, await exited);
    }
}

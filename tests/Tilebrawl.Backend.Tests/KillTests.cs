/*
 * Drives one crash scenario against SQLite and against Postgres. RunAsync starts a ServiceProcess
 * on a StoreSpace, logs players in, links and funds them, then fires the calls and kills the
 * process partway through. It starts a second process on the same space, waits for open payouts to
 * settle, resends the unanswered calls under their old keys, and checks the tables by SQL through
 * its own Db. The calls array, the acked replies and the players list tie the phases together. The
 * order matters: the SQL totals are right only once each call has a reply and no payout is pending
 * or sent.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Tests;

/// <summary>
/// The service as its own process, killed with SIGKILL in the middle of concurrent addPoint and
/// withdraw calls, then started again on the same store: after its reconciler runs, the books,
/// the payouts and the sandbox's payments agree exactly, and clients retrying with their keys
/// neither lose nor double anything.
/// </summary>
public sealed class KillTests
{
    /// <summary>
    /// Twenty is even, so call i and its player i % 20 are odd or even together: even players only
    /// add points and odd players only withdraw, 25 calls each.
    /// </summary>
    private const int Players = 20;
    private const int Calls = 500;

    /// <summary>One service process on a store; killed or stopped by the test.</summary>
    private sealed class ServiceProcess : IAsyncDisposable
    {
        private readonly Process process;

        private ServiceProcess(Process process, Uri address)
        {
            this.process = process;
            Address = address;
        }

        public Uri Address { get; }

        public static async Task<ServiceProcess> StartAsync(TestBackend.StoreSpace space)
        {
            // The service's dll is expected beside the test assembly, so the build has to copy it
            // there.
            var dll = Path.Combine(AppContext.BaseDirectory, "Tilebrawl.Backend.dll");
            // Port 0: the service picks a free port and says which in its start-up line, so no other
            // server can take the port between a choice made here and the child's bind.
            var info = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { dll, "--urls", "http://127.0.0.1:0" },
                WorkingDirectory = space.Folder!,
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            var env = info.Environment;
            // A double underscore in an environment variable name stands for the colon between
            // configuration sections, so this sets Backend:TitleId.
            env["Backend__TitleId"] = TestBackend.TitleId;
            env["Backend__DataDir"] = space.Folder;
            // An empty value stands for no connection string. Open makes the matching choice from
            // the same StoreSpace, so the test reads the store that the service writes.
            env["Backend__PostgresConnectionString"] = space.ConnectionString ?? "";
            env["Backend__RateLimitPerSecond"] = "0";
            // One player's 25 addPoint calls come to 131 at most, far below this limit, so it
            // refuses none of them.
            env["Backend__DailyAddPointLimit"] = "1000000";
            env["Backend__PayoutTimeoutSeconds"] = "1";
            env["Backend__PayoutLeaseSeconds"] = "3";
            env["Backend__ReconcileIntervalSeconds"] = "1";
            // Payments take a moment, as real ones do: the kill finds some of them under way.
            env["Backend__SandboxPayoutDelayMilliseconds"] = "40";
            env["Logging__LogLevel__Default"] = "Warning";
            // The "Now listening on" line is logged at Information under this category. At the
            // Warning default it would not be printed, and the wait for the address would time
            // out.
            env["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
            // The folder is also the child's working directory, so it has to exist before Start.
            Directory.CreateDirectory(space.Folder!);
            // Continuations run asynchronously so that the rest of StartAsync does not run on the
            // thread that is reading the child's output.
            var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            var process = new Process { StartInfo = info };
            // Handlers are attached before Start so that no early line is missed. Data is null
            // when the stream ends, which the pattern skips.
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && Regex.Match(line, @"Now listening on: (http://127\.0\.0\.1:[0-9]+)") is { Success: true } m)
                {
                    listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
                }
            };
            // The lines are dropped, but the pipe still has to be read: a child that fills a
            // redirected pipe blocks on its next write.
            process.ErrorDataReceived += (_, _) => { };
            // Fails the wait at once when the child dies during start-up, instead of after the
            // full minute. On a later exit, such as the planned kill, the task already has its
            // address and TrySetException does nothing.
            process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the service process exited at start-up"));
            process.EnableRaisingEvents = true;
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            var service = new ServiceProcess(process, address);
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
            return service;
        }

        /// <summary>SIGKILL: no shutdown code runs.</summary>
        public void Kill()
        {
            process.Kill(entireProcessTree: true);
            // Kill only asks for the end of the process. Waiting here means the old process is
            // gone before a second one opens the same store.
            process.WaitForExit();
        }

        public ValueTask DisposeAsync()
        {
            // The test may have killed the process already; then only the handle is left to
            // release.
            if (!process.HasExited)
            {
                Kill();
            }
            process.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>
    /// Plain options keep property names as declared. PostAsJsonAsync without options uses the web
    /// defaults, which would send TitleId as titleId.
    /// </summary>
    private static readonly JsonSerializerOptions AsWritten = new();

    /// <summary>
    /// Holds all that is needed to send the same request twice. Key goes out as idempotencyKey, and
    /// it also indexes the acked replies.
    /// </summary>
    private sealed record Call(int Player, string Function, int Amount, string Key);

    /// <summary>
    /// Returns the FunctionResult only when the reply has code 200 and its data holds no Error. A
    /// refusal and a lost connection both come back as null, so the caller retries either one with
    /// the same key. A JSON reply without the expected properties throws out of here and fails the
    /// test.
    /// </summary>
    private static async Task<JsonElement?> SendAsync(HttpClient http, string ticket, Call call)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/ExecuteCloudScript")
            {
                Content = new StringContent(JsonSerializer.Serialize(new
                {
                    FunctionName = call.Function,
                    FunctionParameter = new Dictionary<string, object> { ["amount"] = call.Amount, ["idempotencyKey"] = call.Key },
                }), Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Authorization", ticket);
            using var response = await http.SendAsync(request);
            // Clone detaches the element from its JsonDocument, so it can be kept in acked and
            // compared much later.
            var root = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
            return root.GetProperty("code").GetInt32() == 200 && !root.GetProperty("data").TryGetProperty("Error", out _)
                ? root.GetProperty("data").GetProperty("FunctionResult")
                : null;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or JsonException or System.Net.Sockets.SocketException)
        {
            // No reply: the call is not acknowledged. (A connection opened while the server dies can
            // fail with a bare SocketException.)
            return null;
        }
    }

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task Kill_9_in_the_middle_of_concurrent_calls_loses_and_doubles_nothing(Store store)
    {
        var phase = "set-up";
        try
        {
            await RunAsync(store, p => phase = p);
        }
        catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
        {
            // A timeout or socket error does not say how far the scenario had come, so it is
            // wrapped with the current phase. Assertion failures pass through unchanged and keep
            // their own message.
            throw new InvalidOperationException($"failed during {phase}: {ex}", ex);
        }
    }

    private static async Task RunAsync(Store store, Action<string> phase)
    {
        // Declared first and so disposed last, after the restarted process and the test's own
        // connection have let go of the store.
        await using var space = await TestBackend.StoreSpace.CreateAsync(store);
        var players = new List<(string Id, string Ticket)>();
        var service = await ServiceProcess.StartAsync(space);
        using (var http = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(30) })
        {
            for (var i = 0; i < Players; i++)
            {
                using var login = await http.PostAsJsonAsync("/Client/LoginWithCustomID", new { TitleId = TestBackend.TitleId, CustomId = "victim-" + i, CreateAccount = true }, AsWritten);
                var data = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
                var player = (data.GetProperty("PlayFabId").GetString()!, data.GetProperty("SessionTicket").GetString()!);
                players.Add(player);
                await LinkAsync(http, player.Item2, "wallet_" + i);
            }
        }
        await using (var db = Open(space))
        {
            foreach (var (id, _) in players)
            {
                // The last balance check compares each balance with the sum of its ledger rows, so
                // the grant must appear in both. 150 sats cover a player's 25 withdrawals, which
                // come to 131 at most: player 13 has amounts 5, 7, 9, 2, 4, 6, 8, 1, 3 and round
                // again.
                await db.WriteAsync((conn, tx) => Rewards.Books.ApplyAsync(conn, tx, id, Rewards.Books.Sats, 150, "test grant", 0, CancellationToken.None), CancellationToken.None);
            }
        }

        phase("the calls and the kill");
        // Call 13, for example, is a withdrawal of 5 sats by player 13 with key kill-test-0013.
        // Keys are unique per call, which the later count of idempotency_keys relies on.
        var calls = Enumerable.Range(0, Calls).Select(i => new Call(i % Players, i % 2 == 0 ? "addPoint" : "withdraw", 1 + (i % 9), $"kill-test-{i:D4}")).ToArray();
        var acked = new ConcurrentDictionary<string, JsonElement>();
        var answered = 0;
        // At most 64 requests are on the wire at once; the others wait in the handler, and the
        // kill finds them unsent.
        using (var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(30) })
        {
            // The kill comes from the answer that makes a third: two thirds are in flight or not sent yet.
            var all = calls.Select(async c =>
            {
                if (await SendAsync(http, players[c.Player].Ticket, c) is { } reply)
                {
                    acked[c.Key] = reply;
                }
                // Counts finished calls, refused and failed ones included. Calls / 3 is 166, and
                // Interlocked hands that value to exactly one call, so the kill happens once even
                // though the count runs on to 500.
                if (Interlocked.Increment(ref answered) == Calls / 3)
                {
                    service.Kill();
                }
            }).ToArray();
            await Task.WhenAll(all);
        }
        await service.DisposeAsync();
        // Guards the scenario itself: with no acknowledged call, or with all 500, the kill would
        // not have fallen in the middle and the checks below would prove little.
        Assert.InRange(acked.Count, 1, Calls - 1);

        phase("the restart");
        await using var restarted = await ServiceProcess.StartAsync(space);
        await using var store2 = Open(space);
        // Reads through the test's own connection, so the counts show what is committed in the
        // store and not what the service reports.
        async Task<long> CountAsync(string sql) => await store2.ReadAsync(conn => conn.LongAsync(null, sql, CancellationToken.None), CancellationToken.None);
        await TestBackend.EventuallyAsync(async () => await CountAsync("SELECT COUNT(*) FROM payouts WHERE status IN ('pending', 'sent')") == 0, "the reconciler settles every payout");

        phase("the retries");
        // Every client retries what it has no reply for, with the same key.
        using (var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = restarted.Address, Timeout = TimeSpan.FromSeconds(30) })
        {
            // A call that was committed but never answered looks the same to the client as one
            // that never arrived. Both are resent here, and the ledger counts below show whether
            // the first kind was applied twice.
            var retried = await Task.WhenAll(calls.Select(async c => (c, Reply: acked.TryGetValue(c.Key, out var r) ? r : await SendAsync(http, players[c.Player].Ticket, c))));
            Assert.All(retried, r => Assert.True(r.Reply is not null, r.c.Key));
            // A replay of an acknowledged call answers what the first call answered.
            foreach (var (c, reply) in retried.Where(r => acked.ContainsKey(r.c.Key)).Take(50))
            {
                var again = await SendAsync(http, players[c.Player].Ticket, c);
                if (c.Function == "addPoint")
                {
                    Assert.Equal(reply!.Value.ToString(), again!.Value.ToString());
                }
                else
                {
                    // Only the reply's type has to match for a withdrawal; its text may differ
                    // between the first answer and the replay.
                    Assert.Equal(reply!.Value.GetProperty("type").GetString(), again!.Value.GetProperty("type").GetString());
                }
            }
        }
        await TestBackend.EventuallyAsync(async () => await CountAsync("SELECT COUNT(*) FROM payouts WHERE status IN ('pending', 'sent')") == 0, "the retried payouts settle");

        var adds = calls.Where(c => c.Function == "addPoint").ToArray();
        // Expects 250 rows: one for each addPoint call, whether it was applied before the kill or
        // by a retry. A lost call gives fewer rows and a doubled one more.
        Assert.Equal(adds.Length, await CountAsync("SELECT COUNT(*) FROM ledger WHERE reason = 'addPoint'"));
        // The 250 amounts add up to 1246. COALESCE turns the NULL sum of an empty ledger into 0,
        // so that case fails as a plain mismatch.
        Assert.Equal(adds.Sum(c => c.Amount), await CountAsync("SELECT COALESCE(SUM(change), 0) FROM ledger WHERE reason = 'addPoint'"));
        Assert.Equal(calls.Length, await CountAsync("SELECT COUNT(*) FROM idempotency_keys"));
        // The sandbox paid exactly the completed payouts, key by key and amount by amount.
        Assert.Equal(0, await CountAsync("""
            SELECT COUNT(*) FROM sandbox_payouts s WHERE NOT EXISTS (
                SELECT 1 FROM payouts p WHERE p.idempotency_key = s.idempotency_key AND p.status = 'completed' AND p.amount_sats * 1000 = s.amount_msat)
            """));
        // The reverse of the check before it: a payout marked completed must have been paid.
        // Together with the equal counts that follow, this also rules out a second sandbox payment
        // under one key.
        Assert.Equal(0, await CountAsync("""
            SELECT COUNT(*) FROM payouts p WHERE p.status = 'completed' AND NOT EXISTS (SELECT 1 FROM sandbox_payouts s WHERE s.idempotency_key = p.idempotency_key)
            """));
        Assert.Equal(await CountAsync("SELECT COUNT(*) FROM payouts WHERE status = 'completed'"), await CountAsync("SELECT COUNT(*) FROM sandbox_payouts"));
        // One reservation per payout, one refund per failed payout, and every balance equals its ledger.
        Assert.Equal(await CountAsync("SELECT COUNT(*) FROM payouts"), await CountAsync("SELECT COUNT(*) FROM ledger WHERE reason LIKE 'withdraw wd_%'"));
        // The two ledger patterns cannot overlap, because the text after "withdraw " starts with
        // wd in one and with refund in the other.
        Assert.Equal(await CountAsync("SELECT COUNT(*) FROM payouts WHERE status = 'failed'"), await CountAsync("SELECT COUNT(*) FROM ledger WHERE reason LIKE 'withdraw refund %'"));
        // COALESCE matters here: a balance without ledger rows would otherwise be compared with
        // NULL, which is never true, and would slip through.
        Assert.Equal(0, await CountAsync("""
            SELECT COUNT(*) FROM balances b WHERE b.amount <> (SELECT COALESCE(SUM(l.change), 0) FROM ledger l WHERE l.playfab_id = b.playfab_id AND l.currency = b.currency)
            """));
        // Acknowledged withdrawals are what the books say: a paid reply has its completed payout of that amount.
        var withdrawKeys = calls.Where(c => c.Function == "withdraw").Select(c => c.Key).ToHashSet();
        foreach (var (key, reply) in acked.Where(a => withdrawKeys.Contains(a.Key)))
        {
            var data = reply.GetProperty("data").GetString()!;
            // Replies with any other text are skipped, as they do not state a paid amount. acked
            // holds only answers from before the kill, so this tests what clients were told by the
            // process that died.
            if (Regex.Match(data, "^You withdrew ([0-9]+) sats") is { Success: true } m)
            {
                // The client's key is not the payout's own key. The idempotency_keys row joins
                // them: idem_key is what the client sent, and payout_key names the payout.
                var paid = await store2.ReadAsync(conn => conn.LongAsync(null, """
                    SELECT p.amount_sats FROM idempotency_keys k JOIN payouts p ON p.idempotency_key = k.payout_key WHERE k.idem_key = @k AND p.status = 'completed'
                    """, CancellationToken.None, ("k", key)), CancellationToken.None);
                Assert.Equal(long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), paid);
            }
        }
        // Caps held: nobody was paid more than the day's cap.
        Assert.Equal(0, await CountAsync("SELECT COUNT(*) FROM (SELECT playfab_id FROM payouts WHERE status = 'completed' GROUP BY playfab_id HAVING SUM(amount_sats) > 200) x"));
    }

    private static Db Open(TestBackend.StoreSpace space) =>
        space.ConnectionString is { } cs ? Db.ForPostgres(cs) : Db.ForSqlite(Path.Combine(space.Folder!, Hosting.BackendApp.SqliteFileName));

    /// <summary>
    /// Links a payout account the way a browser would: ask for the sign-in URL, load that page, and
    /// post its form back with a gamertag. The state value in the page's form ties the post, which
    /// carries no ticket, to the player who asked for the URL.
    /// </summary>
    private static async Task LinkAsync(HttpClient http, string ticket, string gamertag)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/ExecuteCloudScript") { Content = JsonContent.Create(new { FunctionName = "getZebedeeLoginUrl" }, options: AsWritten) };
        request.Headers.Add("X-Authorization", ticket);
        using var response = await http.SendAsync(request);
        var url = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("FunctionResult").GetProperty("data").GetString()!;
        var state = Regex.Match(await http.GetStringAsync(url), "name=\"state\" value=\"([^\"]+)\"").Groups[1].Value;
        using var confirm = await http.PostAsync("/zbd/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["state"] = state, ["gamertag"] = gamertag }));
        Assert.Equal(HttpStatusCode.OK, confirm.StatusCode);
    }
}

/*
 * Runs withdrawals against three child processes on one database, kills the first part-way, and
 * audits the tables afterwards. Setup logs players in, links a wallet and grants each a balance;
 * then all calls start at once. Calls without a successful reply are repeated under their old keys
 * on the two survivors, once no payout is open any more. The audit reads the database directly, so
 * it does not depend on any instance's answer, and it needs every payout to be settled first.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tilebrawl.Backend.Storage;
using Xunit.Abstractions;

namespace Tilebrawl.Backend.Tests.MultiInstance;

/// <summary>
/// Three service processes on one PostgreSQL database serve concurrent withdrawals; one is killed
/// with SIGKILL in the middle and never comes back. The other two take over what it left open once
/// its leases run out, and the books, the payouts and the sandbox's payments agree exactly.
/// </summary>
public sealed class KillOneOfThreeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Each player makes ten of the 300 calls, and each instance is sent 100.
    /// </summary>
    private const int Players = 30;
    private const int Calls = 300;

    /// <summary>
    /// The JSON helpers of HttpClient default to camel case; plain options keep names such as
    /// TitleId and FunctionName as they are spelled.
    /// </summary>
    private static readonly JsonSerializerOptions AsWritten = new();

    /// <summary>
    /// ChildService prefixes each key with "Backend__" and passes it as an environment variable.
    /// The 150 ms payment fits within the 1 s timeout, which in turn is shorter than the 3 s lease.
    /// </summary>
    private static readonly Dictionary<string, string> Settings = new()
    {
        ["RateLimitPerSecond"] = "0",
        ["PayoutTimeoutSeconds"] = "1",
        ["PayoutLeaseSeconds"] = "3",
        ["ReconcileIntervalSeconds"] = "1",
        // Payments take a moment, as real ones do: the kill finds some under way.
        ["SandboxPayoutDelayMilliseconds"] = "150",
    };

    /// <summary>
    /// The key identifies the call across attempts: a retry sends the same record again, so both
    /// attempts name one withdrawal.
    /// </summary>
    private sealed record Call(int Player, int Amount, string Key);

    /// <summary>
    /// Returns the function's result only for code 200 without an Error entry; null stands for a
    /// refusal as well as a lost reply. A result can still carry a message other than a successful
    /// withdrawal, which is why the final check matches its text.
    /// </summary>
    private static async Task<JsonElement?> WithdrawAsync(HttpClient http, string ticket, Call call)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/ExecuteCloudScript")
            {
                Content = new StringContent(JsonSerializer.Serialize(new
                {
                    FunctionName = "withdraw",
                    FunctionParameter = new Dictionary<string, object> { ["amount"] = call.Amount, ["idempotencyKey"] = call.Key },
                }), Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Authorization", ticket);
            using var response = await http.SendAsync(request);
            var root = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
            return root.GetProperty("code").GetInt32() == 200 && !root.GetProperty("data").TryGetProperty("Error", out _)
                ? root.GetProperty("data").GetProperty("FunctionResult")
                : null;
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or JsonException or System.Net.Sockets.SocketException)
        {
            return null; // no reply: not acknowledged
        }
    }

    [Theory]
    [StoreData(Store.Postgres)]
    public async Task Killing_one_of_three_instances_mid_withdrawals_leaves_every_payout_settled_once_by_the_others(Store store)
    {
        await using var space = await TestBackend.StoreSpace.CreateAsync(store);
        var services = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => ChildService.StartAsync(space, Settings)));
        // The test's own connection to the database, which outlives the killed instance.
        await using var db = Db.ForPostgres(space.ConnectionString!);
        Task<long> CountAsync(string sql, params (string, object?)[] args) => db.ReadAsync(conn => conn.LongAsync(null, sql, CancellationToken.None, args), CancellationToken.None);
        // With 100 calls per client and 64 connections, up to 36 wait in the client. The kill
        // therefore hits both requests on the wire and requests not yet sent.
        var clients = services.Select(s => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = s.Address, Timeout = TimeSpan.FromSeconds(30) }).ToArray();
        try
        {
            var tickets = new string[Players];
            for (var i = 0; i < Players; i++)
            {
                // Logged in on one instance, linked on another, used on all three.
                var http = clients[i % 3];
                using var login = await http.PostAsJsonAsync("/Client/LoginWithCustomID", new { TitleId = TestBackend.TitleId, CustomId = "spread-" + i, CreateAccount = true }, AsWritten);
                var data = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
                tickets[i] = data.GetProperty("SessionTicket").GetString()!;
                await LinkAsync(clients[(i + 1) % 3], tickets[i], "wallet_" + i);
                var id = data.GetProperty("PlayFabId").GetString()!;
                // Applied through the books, because the audit compares each balance with the sum
                // of its ledger rows.
                await db.WriteAsync((conn, tx) => Rewards.Books.ApplyAsync(conn, tx, id, Rewards.Books.Sats, 150, "test grant", 0, CancellationToken.None), CancellationToken.None);
            }

            // Call 30, for example, is player 0, amount 4, key spread-wd-0030. Player 8 asks for
            // the most, 9, 3 and 6 in turn, 63 in all, so the grant of 150 covers every player's
            // calls.
            var calls = Enumerable.Range(0, Calls).Select(i => new Call(i % Players, 1 + (i % 9), $"spread-wd-{i:D4}")).ToArray();
            var acked = new ConcurrentDictionary<string, JsonElement>();
            var answered = 0;
            // Because 30 is a multiple of 3, all ten calls of player p go to instance p % 3.
            await Task.WhenAll(calls.Select(async (c, i) =>
            {
                if (await WithdrawAsync(clients[i % 3], tickets[c.Player], c) is { } reply)
                {
                    acked[c.Key] = reply;
                }
                // Instance 0 dies when a third of its own calls are answered: the rest are in flight or queued.
                if (i % 3 == 0 && Interlocked.Increment(ref answered) == Calls / 9)
                {
                    // 300 / 9 is 33. Increment returns each number once, so exactly one call gets
                    // here, however many finish together. Replies that came back as null count as
                    // answered too.
                    services[0].Kill();
                }
            }));
            // Both ends matter: none acknowledged, or all of them, would mean the kill did not
            // fall in the middle.
            Assert.InRange(acked.Count, 1, Calls - 1);
            // Has to be read before waiting for settlement. The dead instance's leases are what
            // keep its payouts open until now.
            var leftOpen = await CountAsync("SELECT COUNT(*) FROM payouts WHERE status IN ('pending', 'sent')");
            Assert.True(leftOpen > 0, "the kill found no payout under way");

            // The survivors' reconcilers take over once the dead instance's leases run out.
            await SettledAsync(CountAsync);
            // Only reported in the output, not asserted.
            var takenOver = await CountAsync("SELECT COUNT(*) FROM payouts WHERE attempts > 0");

            // Clients retry what got no reply, under the same key, on the instances still up.
            var retried = await Task.WhenAll(calls.Where(c => !acked.ContainsKey(c.Key)).Select((c, i) => WithdrawAsync(clients[1 + (i % 2)], tickets[c.Player], c)));
            // The index in the Select above counts the retried calls alone, so they alternate
            // between instances 1 and 2 and never reach the dead one.
            Assert.All(retried, r => Assert.NotNull(r));
            // A retry may be the first attempt the store ever sees and open a new payout, so the
            // audit waits again.
            await SettledAsync(CountAsync);
            output.WriteLine($"acknowledged before the kill: {acked.Count} of {Calls}; payouts open after it: {leftOpen}; claimed by a reconciler: {takenOver}; " +
                $"completed: {await CountAsync("SELECT COUNT(*) FROM payouts WHERE status = 'completed'")}, failed: {await CountAsync("SELECT COUNT(*) FROM payouts WHERE status = 'failed'")}");

            // One row per call, although some calls were sent twice: the repeated key must not add
            // a second.
            Assert.Equal(Calls, await CountAsync("SELECT COUNT(*) FROM idempotency_keys"));
            // The sandbox paid exactly the completed payouts, key by key and amount by amount.
            Assert.Equal(0, await CountAsync("""
                SELECT COUNT(*) FROM sandbox_payouts s WHERE NOT EXISTS (
                    SELECT 1 FROM payouts p WHERE p.idempotency_key = s.idempotency_key AND p.status = 'completed' AND p.amount_sats * 1000 = s.amount_msat)
                """));
            // The query before this finds payments without a matching completed payout; equal
            // counts cover the other direction, a completed payout that was never paid.
            Assert.Equal(await CountAsync("SELECT COUNT(*) FROM payouts WHERE status = 'completed'"), await CountAsync("SELECT COUNT(*) FROM sandbox_payouts"));
            // One reservation per payout, one refund per failed payout and none for a completed one.
            Assert.Equal(await CountAsync("SELECT COUNT(*) FROM payouts"), await CountAsync("SELECT COUNT(*) FROM ledger WHERE reason LIKE 'withdraw wd_%'"));
            // Equal totals alone could hide a refund given to the wrong payout, so the next query
            // looks for refunds of completed ones.
            Assert.Equal(await CountAsync("SELECT COUNT(*) FROM payouts WHERE status = 'failed'"), await CountAsync("SELECT COUNT(*) FROM ledger WHERE reason LIKE 'withdraw refund %'"));
            Assert.Equal(0, await CountAsync("""
                SELECT COUNT(*) FROM payouts p WHERE p.status = 'completed' AND EXISTS (SELECT 1 FROM ledger l WHERE l.reason = 'withdraw refund ' || p.idempotency_key)
                """));
            // The ledger must explain each balance in full, with grants, reservations and refunds
            // included.
            Assert.Equal(0, await CountAsync("""
                SELECT COUNT(*) FROM balances b WHERE b.amount <> (SELECT COALESCE(SUM(l.change), 0) FROM ledger l WHERE l.playfab_id = b.playfab_id AND l.currency = b.currency)
                """));
            Assert.Equal(0, await CountAsync("SELECT COUNT(*) FROM (SELECT playfab_id FROM payouts WHERE status = 'completed' GROUP BY playfab_id HAVING SUM(amount_sats) > 150) x"));
            // An acknowledged "withdrew" is a completed payout of that amount.
            foreach (var (key, reply) in acked)
            {
                if (Regex.Match(reply.GetProperty("data").GetString()!, "^You withdrew ([0-9]+) sats") is { Success: true } m)
                {
                    // The client's key leads to the payout through payout_key. If no completed
                    // payout is found the sum is 0, which cannot equal an acknowledged amount of
                    // at least 1.
                    Assert.Equal(long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), await CountAsync("""
                        SELECT COALESCE(SUM(p.amount_sats), 0) FROM idempotency_keys k JOIN payouts p ON p.idempotency_key = k.payout_key WHERE k.idem_key = @k AND p.status = 'completed'
                        """, ("k", key)));
                }
            }
        }
        finally
        {
            foreach (var client in clients)
            {
                client.Dispose();
            }
            // The killed service is in this list too; its DisposeAsync skips the kill for a
            // process that has exited. The services are gone before the database handle and the
            // space are disposed.
            foreach (var service in services)
            {
                await service.DisposeAsync();
            }
        }
    }

    /// <summary>
    /// Polls until no payout is pending or sent: 300 rounds with 100 ms between them, so about 30 s
    /// plus the time of the queries.
    /// </summary>
    private static async Task SettledAsync(Func<string, (string, object?)[], Task<long>> count)
    {
        // Leases of 3 s and passes every second: well inside this bound once the leases have run out.
        for (var i = 0; i < 300; i++)
        {
            // The delegate type has no params array, so the empty argument list is passed
            // explicitly.
            if (await count("SELECT COUNT(*) FROM payouts WHERE status IN ('pending', 'sent')", []) == 0)
            {
                return;
            }
            await Task.Delay(100);
        }
        Assert.Fail("payouts are still open 30 s after the kill");
    }

    /// <summary>
    /// Links a wallet in three steps: ask for the login URL, read the state from its form, and post
    /// that state with the gamertag.
    /// </summary>
    private static async Task LinkAsync(HttpClient http, string ticket, string gamertag)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/ExecuteCloudScript") { Content = JsonContent.Create(new { FunctionName = "getZebedeeLoginUrl" }, options: AsWritten) };
        request.Headers.Add("X-Authorization", ticket);
        using var response = await http.SendAsync(request);
        var url = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("data").GetProperty("FunctionResult").GetProperty("data").GetString()!;
        var state = Regex.Match(await http.GetStringAsync(url), "name=\"state\" value=\"([^\"]+)\"").Groups[1].Value;
        using var confirm = await http.PostAsync("/zbd/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["state"] = state, ["gamertag"] = gamertag }));
        // Checked here so that a failed link stops the setup at once instead of showing up later
        // as refused withdrawals.
        Assert.Equal(System.Net.HttpStatusCode.OK, confirm.StatusCode);
    }
}

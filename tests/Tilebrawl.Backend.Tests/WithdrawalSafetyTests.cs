/*
 * Follows withdrawals from the client call through the payout provider to the stored payout,
 * ledger and balance, and breaks the path at chosen points. A scripted provider decides whether a
 * send completes, stays pending, fails or throws, while the tests move the clock past leases and
 * run the reconciler themselves. Most tests begin with FundedAsync and end with AssertBooksAsync,
 * which compares what the client sees with the ledger. Others cover retries under one idempotency
 * key, the cap shared by accounts with one recipient, racing sign-in confirmations and queued
 * token transfers.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tilebrawl.Backend.Payouts;

namespace Tilebrawl.Backend.Tests;

/// <summary>
/// Money that leaves: a payout completes or is refunded exactly once whatever the client, the
/// provider or the store does, retries with one key change nothing, and caps hold per recipient.
/// </summary>
public sealed class WithdrawalSafetyTests
{
    /// <summary>
    /// Flattens a function result so it can be compared as one tuple. It suits results whose data
    /// is a string; GetString throws on a number, so callers of getPelmar read the element
    /// directly.
    /// </summary>
    private static (string Type, bool Success, string Data) Reply(JsonElement r) =>
        (r.GetProperty("type").GetString()!, r.GetProperty("success").GetBoolean(), r.GetProperty("data").GetString()!);

    /// <summary>A provider the test steers: what sending answers, and what it has paid (by key, in msat).</summary>
    private sealed class ScriptedProvider : IPayoutProvider
    {
        /// <summary>
        /// Holds the accepted payments by idempotency key, pending ones included. A failed or
        /// unanswered send leaves no entry, so a later send with that key is judged afresh.
        /// </summary>
        public readonly ConcurrentDictionary<string, PayoutResult> Known = new();
        /// <summary>
        /// Counts the calls to SendAsync, also those that throw or repeat a known key. It is a
        /// field because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Sends;

        /// <summary>What a send does: answer a status, or throw when null.</summary>
        public PayoutStatus? SendAnswer { get; set; } = PayoutStatus.Completed;

        /// <summary>
        /// Time a send takes before it does anything else; zero skips the wait.
        /// </summary>
        public TimeSpan Delay { get; set; }

        /// <summary>
        /// Runs inside the send, after the delay and before the answer, so a test can change the
        /// store while a payout is under way.
        /// </summary>
        public Action? OnSend { get; set; }

        /// <summary>
        /// The count comes first, then the delay and the hook, then the lookup of an earlier
        /// payment, and last the scripted answer. A known key therefore returns its first result
        /// even if SendAnswer has changed since.
        /// </summary>
        public async Task<PayoutResult> SendAsync(PayoutRequest request, CancellationToken ct)
        {
            Interlocked.Increment(ref Sends);
            if (Delay > TimeSpan.Zero)
            {
                // The caller's token is ignored on purpose here: a provider goes on working when
                // the client behind the request has left.
                await Task.Delay(Delay, CancellationToken.None);
            }
            OnSend?.Invoke();
            if (Known.TryGetValue(request.IdempotencyKey, out var earlier))
            {
                return earlier;
            }
            // Throwing before anything is stored means that GetAsync knows nothing of the key
            // afterwards.
            var answer = SendAnswer ?? throw new HttpRequestException("connection reset");
            var result = new PayoutResult(request.IdempotencyKey, "p_" + request.IdempotencyKey, request.AmountMsat, answer, answer == PayoutStatus.Failed ? "route not found" : null);
            // A declined payment is not remembered, so the lookup answers null for it, just as for
            // a key that was not sent.
            if (answer != PayoutStatus.Failed)
            {
                Known[request.IdempotencyKey] = result;
            }
            return result;
        }

        /// <summary>
        /// Null tells the service that the provider has no payment under this key, which differs
        /// from a payment that is still pending.
        /// </summary>
        public Task<PayoutResult?> GetAsync(string idempotencyKey, CancellationToken ct) =>
            Task.FromResult(Known.TryGetValue(idempotencyKey, out var r) ? r : null);

        /// <summary>The provider finishes a payment it had accepted.</summary>
        public void Finish(string key, PayoutStatus status) => Known[key] = Known[key] with { Status = status, FailureReason = status == PayoutStatus.Failed ? "expired" : null };

        /// <summary>
        /// Pending entries are left out, so this is the money that has really gone, in
        /// millisatoshi.
        /// </summary>
        public long PaidMsat => Known.Values.Where(r => r.Status == PayoutStatus.Completed).Sum(r => r.AmountMsat);
    }

    /// <summary>
    /// Starts a backend with the given provider and a player who has a linked payout account and
    /// the given points. The caller takes over the backend and has to dispose it, which the tests
    /// do through a variable named owned.
    /// </summary>
    private static async Task<(TestBackend Be, Player Player)> FundedAsync(Store store, IPayoutProvider provider, long sats = 150, Action<BackendSettings>? configure = null)
    {
        var be = await TestBackend.StartAsync(store, configure, provider);
        var player = await be.LoginAsync("payee");
        await be.LinkPayoutAccountAsync(player);
        await be.GrantAsync(player, sats);
        return (be, player);
    }

    /// <summary>
    /// Checks the balance and the day's redeemed total as the client sees them, then that the
    /// ledger adds up to the stored balance. An amount held for an open payout already counts as
    /// redeemed, and a refund takes it out again.
    /// </summary>
    private static async Task AssertBooksAsync(TestBackend be, Player player, long balance, long redeemedToday)
    {
        Assert.Equal(balance, await be.PointsAsync(player));
        Assert.Equal(redeemedToday.ToString(System.Globalization.CultureInfo.InvariantCulture), (await be.ResultAsync(player, "getsatRedeemed")).GetProperty("data").GetString());
        var audit = await be.AuditAsync(player.Id);
        Assert.Equal(audit.Balance, audit.LedgerSum);
    }

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task A_client_that_gives_up_during_a_declined_payout_still_gets_its_refund(Store store)
    {
        // The provider declines after 1.5 seconds while the client below waits 0.5, so the client
        // is gone about a second before the answer arrives.
        var provider = new ScriptedProvider { SendAnswer = PayoutStatus.Failed, Delay = TimeSpan.FromSeconds(1.5) };
        var (be, player) = await FundedAsync(store, provider);
        await using var owned = be;
        using var impatient = new HttpClient { BaseAddress = be.BaseAddress, Timeout = TimeSpan.FromSeconds(0.5) };
        using var request = new HttpRequestMessage(HttpMethod.Post, "/Client/ExecuteCloudScript")
        {
            Content = new StringContent("""{"FunctionName":"withdraw","FunctionParameter":{"amount":100}}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("X-Authorization", player.Ticket);

        // HttpClient reports its own timeout as a cancelled task.
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => impatient.SendAsync(request));

        // No reply is left to wait for, so the test polls the store until the abandoned request
        // has recorded the decline.
        await TestBackend.EventuallyAsync(async () => await be.CountAsync("SELECT COUNT(*) FROM payouts WHERE status = 'failed'") == 1, "the declined payout is recorded as failed");
        // The full 150 points are back and nothing counts as redeemed today.
        await AssertBooksAsync(be, player, 150, 0);
    }

    /// <summary>
    /// Pairs each of the two stores with each of the four stories, which makes eight cases.
    /// </summary>
    public static TheoryData<Store, string> ReconcileCases()
    {
        var data = new TheoryData<Store, string>();
        foreach (var store in new[] { Store.Sqlite, Store.Postgres })
        {
            foreach (var story in new[] { "unanswered then paid", "pending then completed", "pending then failed", "never reachable" })
            {
                data.Add(store, story);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ReconcileCases))]
    public async Task The_reconciler_settles_every_open_payout_exactly_once(Store store, string story)
    {
        // Without a PostgreSQL connection string the case returns here and counts as passed.
        if (store == Store.Postgres && StoreDataAttribute.PostgresConnectionString is null)
        {
            return;
        }
        // The pending stories get an accepted payment that stays open; for the others null makes
        // the send throw, so the provider knows nothing of the payout.
        var provider = new ScriptedProvider { SendAnswer = story.StartsWith("pending", StringComparison.Ordinal) ? PayoutStatus.Pending : null };
        var (be, player) = await FundedAsync(store, provider);
        await using var owned = be;

        var first = Reply(await be.ResultAsync(player, "withdraw", new { amount = 100 }));
        // Nothing was paid yet, and the reply says so.
        Assert.False(first.Success, first.Data);
        Assert.Contains("being processed", first.Data);
        // The 100 sats are already taken from the 150 and counted as redeemed, though the payout
        // is still open. This keeps them from being spent a second time.
        await AssertBooksAsync(be, player, 50, 100);

        // "never reachable" matches no case on purpose, so its provider goes on throwing.
        switch (story)
        {
            case "unanswered then paid":
                provider.SendAnswer = PayoutStatus.Completed;
                break;
            case "pending then completed":
                // Finish needs the key the service chose; the one withdrawal so far makes it the
                // single known key.
                provider.Finish(provider.Known.Keys.Single(), PayoutStatus.Completed);
                break;
            case "pending then failed":
                provider.Finish(provider.Known.Keys.Single(), PayoutStatus.Failed);
                break;
        }
        // A pass leaves a payout alone while its lease is live, so the leases must run out before
        // the reconciler can claim it.
        be.PassLeases();
        // Two passes at once (as two instances would run them) and a later one: still exactly once.
        await Task.WhenAll(be.ReconcileAsync(), be.ReconcileAsync());
        // Without passing the leases again, the later pass could skip the row for that reason
        // alone and prove nothing.
        be.PassLeases();
        await be.ReconcileAsync();

        // These two states are the open ones; completed and failed are final.
        var open = await be.CountAsync("SELECT COUNT(*) FROM payouts WHERE status IN ('pending', 'sent')");
        switch (story)
        {
            case "unanswered then paid":
            case "pending then completed":
                Assert.Equal(0, open);
                // 100 sats are 100,000 msat, and a second payment under another key would raise
                // the sum to 200,000.
                Assert.Equal(100_000, provider.PaidMsat);
                Assert.Equal(1, await be.CountAsync("SELECT COUNT(*) FROM payouts WHERE status = 'completed' AND amount_sats = 100"));
                await AssertBooksAsync(be, player, 50, 100);
                break;
            case "pending then failed":
                Assert.Equal(0, open);
                Assert.Equal(0, provider.PaidMsat);
                // The hold is returned once: 50 + 100 = 150, and the day's total drops to 0.
                await AssertBooksAsync(be, player, 150, 0);
                Assert.Equal((150L, 150L, 3L), await be.AuditAsync(player.Id)); // grant, reservation, one refund
                break;
            default:
                // Never an answer: the amount stays held, nothing is refunded on a guess.
                Assert.Equal(1, open);
                // The hold must outlive all the passes, because an unreachable provider may still
                // have paid.
                await AssertBooksAsync(be, player, 50, 100);
                break;
        }
    }

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task A_payout_whose_record_cannot_be_stored_is_reported_paid_and_never_paid_again(Store store)
    {
        var provider = new ScriptedProvider();
        var (be, player) = await FundedAsync(store, provider);
        await using var owned = be;
        // The trigger makes each UPDATE on payouts fail while inserts and other tables still work.
        // The payout can thus be opened, but its outcome cannot be written.
        var block = store == Store.Sqlite
            ? "CREATE TRIGGER block_payouts BEFORE UPDATE ON payouts BEGIN SELECT RAISE(ABORT, 'disk gone'); END;"
            : """
              CREATE FUNCTION block_payouts() RETURNS trigger AS $$ BEGIN RAISE EXCEPTION 'disk gone'; END $$ LANGUAGE plpgsql;
              CREATE TRIGGER block_payouts BEFORE UPDATE ON payouts FOR EACH ROW EXECUTE FUNCTION block_payouts();
              """;
        // The trigger is installed from within the send, when the payout row already exists and
        // the money is about to go. The hook is synchronous, so it blocks until the trigger is in
        // place.
        provider.OnSend = () => be.Db.WriteAsync((conn, tx) => Storage.DbCommands.ExecAsync(conn, tx, block, CancellationToken.None), CancellationToken.None).GetAwaiter().GetResult();
        var args = new { amount = 100, idempotencyKey = "tap-0001-withdraw" };

        var reply = await be.CallAsync(player, "withdraw", args);
        var data = reply.GetProperty("data");
        Assert.False(data.TryGetProperty("Error", out _), data.ToString());
        // The money has left, so the reply must report success although the final update failed.
        Assert.Equal(("withdraw", true, "You withdrew 100 sats."), Reply(data.GetProperty("FunctionResult")));
        // The hook is removed first, since a further send would otherwise try to create the same
        // trigger again.
        provider.OnSend = null;
        var retry = Reply(await be.ResultAsync(player, "withdraw", args));
        Assert.Equal(1, provider.Sends);
        // The retry may be vague about the outcome, but it must not claim that nothing was
        // withdrawn.
        Assert.DoesNotContain("nothing was", retry.Data);

        // PostgreSQL names the table when dropping a trigger, while SQLite takes just the
        // trigger's name.
        await be.Db.WriteAsync((conn, tx) => Storage.DbCommands.ExecAsync(conn, tx, "DROP TRIGGER block_payouts" + (store == Store.Postgres ? " ON payouts" : ""), CancellationToken.None), CancellationToken.None);
        be.PassLeases();
        await be.ReconcileAsync();
        Assert.Equal(1, await be.CountAsync("SELECT COUNT(*) FROM payouts WHERE status = 'completed'"));
        // The payout is now completed with the send count still at 1, so the pass settled it from
        // what the provider already knew and did not send again.
        Assert.Equal(1, provider.Sends);
        await AssertBooksAsync(be, player, 50, 100);
    }

    /// <summary>
    /// FRIEND is replaced by a real player id when the test runs. The last row asks for more than
    /// the 100 points available, so a refusal has to be repeated unchanged as well.
    /// </summary>
    public static TheoryData<string, string, string> ChangingCalls => new()
    {
        // function, argument object (JSON, without the key), where the key goes
        { "addPoint", """{"amount":7}""", "argument" },
        { "addPoint", """{"amount":7}""", "header" },
        { "addPoint", """{"amount":7}""", "both" },
        { "subtractPoint", """{"amount":5}""", "argument" },
        { "withdraw", """{"amount":40}""", "argument" },
        { "withdraw", """{"amount":40}""", "header" },
        { "addPelmar", """{"score":3,"type":"level","timestamp":1,"isTournamentFee":false}""", "argument" },
        { "addPelmar", """{"score":-2,"type":"T-9","timestamp":1,"isTournamentFee":false}""", "header" },
        { "withdrawPelmar", """{"address":"0xaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa","amountInPelmar":4,"symbol":"PELMAR","market":"ethereum"}""", "argument" },
        { "RedeemReferral", """{"referralCode":"FRIEND"}""", "argument" },
        { "subtractPoint", """{"amount":5000}""", "argument" },
    };

    [Theory]
    [MemberData(nameof(ChangingCalls))]
    public async Task The_same_idempotency_key_answers_the_first_reply_and_changes_nothing_more(string function, string argsJson, string where)
    {
        var provider = new ScriptedProvider();
        var (be, player) = await FundedAsync(Store.Sqlite, provider, sats: 100);
        await using var owned = be;
        // The ten units seeded here cover the rows that take 2 or 4 of this currency; without them
        // those calls could be refused for lack of balance.
        await be.ResultAsync(player, "addPelmar", new { score = 10, type = "seed", timestamp = 1L, isTournamentFee = false });
        var friend = await be.LoginAsync("friend-device");
        argsJson = argsJson.Replace("FRIEND", friend.Id, StringComparison.Ordinal);
        const string key = "a1b2c3d4-tap-17";
        var args = System.Text.Json.Nodes.JsonNode.Parse(argsJson)!.AsObject();
        // "both" passes this check and the one for the header, so the same key is sent in both
        // places.
        if (where != "header")
        {
            args["idempotencyKey"] = key;
        }
        var headers = where == "argument" ? null : new Dictionary<string, string> { ["Idempotency-Key"] = key };
        // Joins both currencies' audits and three row counts into one string, so a change to a
        // balance, a ledger or one of those tables shows as a difference.
        async Task<string> SnapshotAsync() => string.Join(";",
            await be.AuditAsync(player.Id), await be.AuditAsync(player.Id, "PM"), await be.CountAsync("SELECT COUNT(*) FROM payouts"),
            await be.CountAsync("SELECT COUNT(*) FROM token_withdrawals"), await be.CountAsync("SELECT COUNT(*) FROM inventory"));

        var first = await be.CallAsync(player, function, args, headers);
        // The snapshot is taken after the first call, which is the one allowed to change
        // something.
        var changed = await SnapshotAsync();
        var second = await be.CallAsync(player, function, args, headers);
        var third = await be.CallAsync(player, function, args, headers);

        // The replies may differ in their execution time alone, so the first call's time is put
        // into the later reply before comparing.
        Assert.Equal(first.ToString(), second.ToString().Replace(ExecutionTime(second), ExecutionTime(first), StringComparison.Ordinal));
        Assert.Equal(first.ToString(), third.ToString().Replace(ExecutionTime(third), ExecutionTime(first), StringComparison.Ordinal));
        Assert.Equal(changed, await SnapshotAsync());
        // Withdrawals reach the provider once and the other functions not at all, so 1 is the
        // upper bound for every row.
        Assert.True(provider.Sends <= 1);

        // The key belongs to this function only; after a day it is forgotten and counts as new.
        JsonAssert.Error(await be.CallAsync(player, function == "addPoint" ? "subtractPoint" : "addPoint", new { amount = 1, idempotencyKey = key }), 400, "InvalidParams", 1000);
        be.Clock.Advance(TimeSpan.FromHours(24));
        if (function == "addPoint")
        {
            // Logging in with the same device id reaches the same account, so the snapshot of
            // player must now show a second addition of 7.
            var player2 = await be.LoginAsync("payee");
            await be.CallAsync(player2, function, args, headers);
            Assert.NotEqual(changed, await SnapshotAsync());
        }
    }

    /// <summary>
    /// Returns the time exactly as written in the reply. Without one it returns a NUL character,
    /// which raw JSON text cannot contain, so Replace accepts it and finds nothing to change.
    /// </summary>
    private static string ExecutionTime(JsonElement reply) =>
        reply.TryGetProperty("data", out var d) && d.TryGetProperty("ExecutionTimeSeconds", out var t) ? t.GetRawText() : "\u0000";

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task Concurrent_retries_with_one_key_apply_once(Store store)
    {
        var provider = new ScriptedProvider();
        var (be, player) = await FundedAsync(store, provider, sats: 500);
        await using var owned = be;

        // The two bursts run one after the other, and each sends 20 copies under a key of its own.
        var adds = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => be.ResultAsync(player, "addPoint", new { amount = 9, idempotencyKey = "burst-add-0001" })));
        var withdrawals = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => be.ResultAsync(player, "withdraw", new { amount = 30, idempotencyKey = "burst-withdraw-01" })));

        Assert.Single(adds.Select(a => a.ToString()).Distinct());
        // A replay that arrives while the first call is still paying learns just that.
        Assert.All(withdrawals.Select(Reply), r => Assert.True(r == ("withdraw", true, "You withdrew 30 sats.") || r.Data.Contains("being processed"), r.Data));
        // With the burst over, the key must give the final reply even if some copies were told to
        // wait.
        Assert.Equal(("withdraw", true, "You withdrew 30 sats."), Reply(await be.ResultAsync(player, "withdraw", new { amount = 30, idempotencyKey = "burst-withdraw-01" })));
        Assert.Equal(1, provider.Sends);
        // One addition and one withdrawal remain of 40 calls: 500 + 9 - 30 = 479.
        await AssertBooksAsync(be, player, 500 + 9 - 30, 30);
    }

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task Accounts_linked_to_one_recipient_share_one_daily_cap_and_a_second_link_is_refused_by_default(Store store)
    {
        // The first backend keeps the default limit, under which a second account may not link a
        // recipient that is already taken.
        await using (var be = await TestBackend.StartAsync(store))
        {
            var owner = await be.LoginAsync("owner");
            await be.LinkPayoutAccountAsync(owner, "shared_wallet");
            var sock = await be.LoginAsync("sock-puppet");
            var url = (await be.ResultAsync(sock, "getZebedeeLoginUrl")).GetProperty("data").GetString()!;
            var state = Regex.Match(await be.Http.GetStringAsync(url), "name=\"state\" value=\"([^\"]+)\"").Groups[1].Value;
            // The second link goes through the sign-in page itself, so that the refusal shown to
            // the user can be read.
            using var refused = await be.Http.PostAsync("/zbd/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["state"] = state, ["gamertag"] = "shared_wallet" }));
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.Contains("already linked", await refused.Content.ReadAsStringAsync());
            Assert.Equal("false", (await be.ResultAsync(sock, "getZebedeeStatus")).GetProperty("data").GetString());
            Assert.Contains(be.Logs, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("refused", StringComparison.Ordinal));
        }

        // Raising the limit to 10 lets all the accounts link, which leaves the shared daily cap as
        // the rule under test.
        await using (var be = await TestBackend.StartAsync(store, s => s.PayoutRecipientAccountLimit = 10))
        {
            var accounts = new List<Player>();
            for (var i = 0; i < 10; i++)
            {
                var p = await be.LoginAsync("throwaway-" + i);
                await be.LinkPayoutAccountAsync(p, "shared_wallet");
                await be.GrantAsync(p, 200);
                accounts.Add(p);
            }
            // Ten accounts ask for 200 each at once, 2000 sats in all, against one recipient's
            // cap.
            await Task.WhenAll(accounts.Select(p => be.ResultAsync(p, "withdraw", new { amount = 200 })));
            // Exactly one withdrawal of 200 sats got through, which is 200,000 msat.
            Assert.Equal(200_000, await be.CountAsync("SELECT COALESCE(SUM(amount_msat), 0) FROM sandbox_payouts"));
            // The nine refused accounts keep their points and the paid one has none: 2000 - 200 =
            // 1800.
            Assert.Equal(200 * 10 - 200, (await Task.WhenAll(accounts.Select(be.PointsAsync))).Sum());
        }
    }

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task A_sign_in_link_confirmed_many_times_at_once_links_once_and_every_page_tells_the_truth(Store store)
    {
        await using var be = await TestBackend.StartAsync(store);
        var player = await be.LoginAsync("clicker");
        var url = (await be.ResultAsync(player, "getZebedeeLoginUrl")).GetProperty("data").GetString()!;
        var state = Regex.Match(await be.Http.GetStringAsync(url), "name=\"state\" value=\"([^\"]+)\"").Groups[1].Value;

        // Sixteen posts share one state but name different gamertags, so the stored link shows
        // whose post won.
        var pages = await Task.WhenAll(Enumerable.Range(0, 16).Select(async i =>
        {
            using var r = await be.Http.PostAsync("/zbd/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["state"] = state, ["gamertag"] = "tag_" + i }));
            return (r.StatusCode, Body: await r.Content.ReadAsStringAsync(), Tag: "tag_" + i);
        }));

        var won = Assert.Single(pages, p => p.StatusCode == HttpStatusCode.OK);
        Assert.Contains(won.Tag, won.Body);
        // A post that lost must say that the link was used, neither claiming success nor failing
        // for some other reason.
        Assert.All(pages.Where(p => p.StatusCode != HttpStatusCode.OK), p => Assert.Contains("already used", p.Body));
        var linked = await be.ResultAsync(player, "getZebedeeStatus");
        // The stored tag must be the one on the success page; otherwise that page told its user
        // something false.
        Assert.Equal(won.Tag, linked.GetProperty("gamertag").GetString());
    }

    /// <summary>
    /// Gives every transfer the same fixed answer and records the requests.
    /// </summary>
    private sealed class ScriptedTokens(PayoutStatus answer) : ITokenTransfers
    {
        /// <summary>
        /// Keyed by withdrawal id, so sending one withdrawal twice still leaves one entry; it
        /// counts distinct withdrawals, not calls.
        /// </summary>
        public readonly ConcurrentDictionary<string, TokenTransferRequest> Sent = new();

        public Task<TokenTransferResult> SendAsync(TokenTransferRequest request, CancellationToken ct)
        {
            Sent.TryAdd(request.WithdrawalId, request);
            return Task.FromResult(new TokenTransferResult(request.WithdrawalId, "tx_" + request.WithdrawalId, answer, answer == PayoutStatus.Failed ? "bad address" : null));
        }

        /// <summary>
        /// Knows no earlier transfer, so the service has to settle from the answer to the send.
        /// </summary>
        public Task<TokenTransferResult?> GetAsync(string withdrawalId, CancellationToken ct) => Task.FromResult<TokenTransferResult?>(null);
    }

    [Theory]
    [InlineData(PayoutStatus.Completed, "completed", 6L)]
    [InlineData(PayoutStatus.Failed, "failed", 10L)]
    public async Task Queued_token_withdrawals_are_sent_or_returned(PayoutStatus answer, string status, long balanceAfter)
    {
        var tokens = new ScriptedTokens(answer);
        await using var be = await TestBackend.StartAsync(Store.Sqlite, tokens);
        var player = await be.LoginAsync("token-mover");
        await be.ResultAsync(player, "addPelmar", new { score = 10, type = "level", timestamp = 1L, isTournamentFee = false });

        // Success here means that the withdrawal was queued; the transfer itself waits for the
        // reconciler.
        Assert.True(Reply(await be.ResultAsync(player, "withdrawPelmar", new { address = "0x" + new string('b', 40), amountInPelmar = 4, symbol = "PELMAR", market = "ethereum" })).Success);
        await be.ReconcileAsync();
        be.PassLeases();
        // The second pass, with the leases run out, must find nothing left to send or return.
        await be.ReconcileAsync();

        Assert.Equal(1, await be.CountAsync("SELECT COUNT(*) FROM token_withdrawals WHERE status = @s", ("s", status)));
        Assert.Single(tokens.Sent);
        // A completed transfer leaves 10 - 4 = 6, and a failed one puts the 4 back once, which
        // gives 10.
        Assert.Equal(balanceAfter, (await be.ResultAsync(player, "getPelmar")).GetProperty("data").GetInt64());
        var pm = await be.AuditAsync(player.Id, "PM");
        Assert.Equal(pm.Balance, pm.LedgerSum);
    }
}

/*
 * Drives the cloud-script functions over HTTP against a running backend and checks both the
 * replies and the rows they leave in the store. A test starts a TestBackend, logs a player in,
 * puts points in place with GrantAsync or addPoint, calls functions, then compares balances,
 * counters and the ledger. Refusals come in two shapes: a normal reply with success false, read
 * through Reply, and an HTTP 400 envelope, checked with JsonAssert.Error. Withdrawals need a
 * linked payout account first, so LinkPayoutAccountAsync comes before a successful one. The nested
 * providers replace the payout service to force a refusal or a lost answer.
 */
using System.Text.Json;
using Tilebrawl.Backend.Payouts;

namespace Tilebrawl.Backend.Tests;

/// <summary>The functions' rules: the withdrawal cap and its day, earning limits, tokens, referrals, payouts.</summary>
public sealed class CloudScriptTests
{
    /// <summary>
    /// Flattens a function's result into a tuple so that one Assert.Equal can compare it whole. It
    /// requires data to be a JSON string or null: GetString throws on a number, which is why
    /// getPelmar's numeric data is read with GetInt64 instead.
    /// </summary>
    private static (string Type, bool Success, string Data) Reply(JsonElement r) =>
        (r.GetProperty("type").GetString()!, r.GetProperty("success").GetBoolean(), r.GetProperty("data").GetString()!);

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task Withdraw_follows_sign_in_balance_and_the_days_cap(Store store)
    {
        await using var be = await TestBackend.StartAsync(store);
        var player = await be.LoginAsync("cash-out");

        // The player has neither a linked account nor points here, so this message shows that the
        // sign-in check comes before the balance check.
        Assert.Equal(("withdraw", false, "please login with ZEBEDEE"), Reply(await be.ResultAsync(player, "withdraw", new { amount = 10 })));
        await be.LinkPayoutAccountAsync(player);
        Assert.Equal(("withdraw", false, "NOT ENOUGH BALANCE!"), Reply(await be.ResultAsync(player, "withdraw", new { amount = 10 })));

        await be.GrantAsync(player, 250);
        // 100 fits both the balance of 250 and the day's cap of 200, so it is paid in full.
        var first = Reply(await be.ResultAsync(player, "withdraw", new { amount = 100 }));
        Assert.True(first.Success);
        Assert.Equal("withdraw", first.Type);
        // Balance 150 with 100 redeemed today: asking for all 150 pays what is left of the cap.
        Assert.True(Reply(await be.ResultAsync(player, "withdraw", new { amount = 150 })).Success);
        // The second request was cut from 150 to the 100 left under the cap: 250 - 100 - 100 = 50.
        Assert.Equal(50, await be.PointsAsync(player));
        Assert.Equal("200", (await be.ResultAsync(player, "getsatRedeemed")).GetProperty("data").GetString());

        // Cap used up: a request of 0 is a processed withdrawal of nothing (it starts the game's cooldown).
        var capped = Reply(await be.ResultAsync(player, "withdraw", new { amount = 0 }));
        // Data is left out of the comparison because only the type and the success flag matter for
        // this zero payout.
        Assert.Equal(("withdraw", true), (capped.Type, capped.Success));
        Assert.Equal(50, await be.PointsAsync(player));
        Assert.False(Reply(await be.ResultAsync(player, "hasDayPassed")).Success);
        // "setsatRedeemed" cannot clear today's cap.
        await be.ResultAsync(player, "setsatRedeemed");
        Assert.Equal("200", (await be.ResultAsync(player, "getsatRedeemed")).GetProperty("data").GetString());

        // The sandbox books millisatoshi, so the sum is divided by 1000 to compare with sats:
        // 200,000 msat is the 200 sats redeemed.
        Assert.Equal(200, await be.CountAsync("SELECT SUM(amount_msat) FROM sandbox_payouts") / 1000);
        // The stored balance must equal the sum of the player's ledger changes; a withdrawal that
        // updated one without the other would show up here.
        var audit = await be.AuditAsync(player.Id);
        Assert.Equal(audit.Balance, audit.LedgerSum);
    }

    /// <summary>
    /// Midnight in the configured zone, written in UTC. Tokyo is nine hours ahead, so its day
    /// starts at 15:00Z; New York in winter is five hours behind, so its day starts at 05:00Z.
    /// Three rows release at exactly midnight, which proves the boundary itself belongs to the new
    /// day.
    /// </summary>
    public static TheoryData<string, string, string, string> DayBoundaries => new()
    {
        // zone, cap reached at (UTC), still capped at (UTC), released at (UTC)
        { "UTC", "2026-12-17T23:30:00Z", "2026-12-17T23:59:59Z", "2026-12-18T00:00:01Z" },
        { "UTC", "2026-12-31T23:30:00Z", "2026-12-31T23:59:59Z", "2027-01-01T00:00:00Z" },
        { "Asia/Tokyo", "2026-12-17T14:30:00Z", "2026-12-17T14:59:59Z", "2026-12-17T15:00:00Z" },
        { "America/New_York", "2026-12-31T23:30:00Z", "2027-01-01T04:59:59Z", "2027-01-01T05:00:00Z" },
    };

    [Theory]
    [MemberData(nameof(DayBoundaries))]
    public async Task The_server_day_decides_when_the_cap_is_released(string zone, string reached, string stillCapped, string released)
    {
        var clock = new ManualClock(DateTimeOffset.Parse(reached, System.Globalization.CultureInfo.InvariantCulture));
        // The zone goes in through the configure callback, before the service starts, and the
        // clock already stands at the moment the cap will be reached.
        await using var be = await TestBackend.StartAsync(Store.Sqlite, s => s.DayTimeZone = zone, clock: clock);
        var player = await be.LoginAsync("night-owl");
        await be.LinkPayoutAccountAsync(player);
        await be.GrantAsync(player, 1000);
        Assert.True(Reply(await be.ResultAsync(player, "withdraw", new { amount = 200 })).Success);

        // Moves to the last second of the same local day. In the New York row the UTC date and
        // year have already changed, so a cap keyed on the UTC date would be released too early.
        clock.Now = DateTimeOffset.Parse(stillCapped, System.Globalization.CultureInfo.InvariantCulture);
        var hasPassed = Reply(await be.ResultAsync(player, "hasDayPassed"));
        Assert.False(hasPassed.Success);
        Assert.Contains("next day starts in", hasPassed.Data);
        Assert.Contains("limit", Reply(await be.ResultAsync(player, "withdraw", new { amount = 50 })).Data);
        // The refused 50 took nothing: 1000 - 200 = 800.
        Assert.Equal(800, await be.PointsAsync(player));

        // The player keeps the same session across midnight; no new login is needed to release the
        // cap.
        clock.Now = DateTimeOffset.Parse(released, System.Globalization.CultureInfo.InvariantCulture);
        var passed = Reply(await be.ResultAsync(player, "hasDayPassed"));
        Assert.Equal(("hasDayPassed", true), (passed.Type, passed.Success));
        Assert.Equal("0", (await be.ResultAsync(player, "getsatRedeemed")).GetProperty("data").GetString());
        // A client still holding yesterday's figure asks for 0 and is told the day has passed.
        var stale = Reply(await be.ResultAsync(player, "withdraw", new { amount = 0 }));
        // The reply's type is hasDayPassed although withdraw was called, so a caller must look at
        // the type and not assume it matches the function name.
        Assert.Equal(("hasDayPassed", true), (stale.Type, stale.Success));
        // A full 200 is available again, which also shows that the zero request before it used up
        // none of the new day's cap: 800 - 200 = 600.
        Assert.True(Reply(await be.ResultAsync(player, "withdraw", new { amount = 200 })).Success);
        Assert.Equal(600, await be.PointsAsync(player));
    }

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task Self_granted_rewards_stop_at_the_daily_limit_and_restart_next_day(Store store)
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 17, 10, 0, 0, TimeSpan.Zero));
        // Small limits make each edge reachable in a few calls: points allow 50 a call and 120 a
        // day, tokens 5 a call and 8 a day.
        await using var be = await TestBackend.StartAsync(store, s =>
        {
            s.MaxAddPointPerCall = 50;
            s.DailyAddPointLimit = 120;
            s.MaxAddPelmarPerCall = 5;
            s.DailyAddPelmarLimit = 8;
        }, clock: clock);
        var player = await be.LoginAsync("grinder");

        await be.ResultAsync(player, "addPoint", new { amount = 50 });
        await be.ResultAsync(player, "addPoint", new { amount = 50 });
        // 51 is one above the limit for a single call. Limit violations are answered as HTTP 400,
        // so CallAsync is used; ResultAsync would fail on the code.
        JsonAssert.Error(await be.CallAsync(player, "addPoint", new { amount = 51 }), 400, "InvalidParams", 1000);
        // 21 is fine for one call but would bring the day to 100 + 21 = 121. The 20 that follows
        // lands on exactly 120 and passes, so the limit is inclusive and refused calls do not
        // count towards it.
        JsonAssert.Error(await be.CallAsync(player, "addPoint", new { amount = 21 }), 400, "InvalidParams", 1000);
        await be.ResultAsync(player, "addPoint", new { amount = 20 });
        Assert.Equal(120, await be.PointsAsync(player));

        var pelmar = new { score = 5, type = "Adding 1 Pelmar", timestamp = 1797000000L, isTournamentFee = false };
        await be.ResultAsync(player, "addPelmar", pelmar);
        // A second 5 would make 10 for the day, above 8, so it is refused and the balance stays at
        // 5.
        JsonAssert.Error(await be.CallAsync(player, "addPelmar", pelmar), 400, "InvalidParams", 1000);
        // Giving tokens back (the wallet's negative score) is not an earning and never exceeds the balance.
        await be.ResultAsync(player, "addPelmar", new { score = -2, type = "T-1", timestamp = 1L, isTournamentFee = false });
        // The balance is 5 - 2 = 3, so taking 4 fails for lack of funds, with a different error
        // from the limit's InvalidParams.
        JsonAssert.Error(await be.CallAsync(player, "addPelmar", new { score = -4, type = "T-2" }), 400, "InsufficientFunds", 1059);
        Assert.Equal(3, (await be.ResultAsync(player, "getPelmar")).GetProperty("data").GetInt64());

        clock.Advance(TimeSpan.FromHours(15)); // 01:00 the next day, same session
        await be.ResultAsync(player, "addPoint", new { amount = 50 });
        // The same arguments, timestamp included, are accepted again once the day has changed.
        // Balances carry over while the counters restart: 120 + 50 = 170 points and 3 + 5 = 8
        // tokens.
        await be.ResultAsync(player, "addPelmar", pelmar);
        Assert.Equal(170, await be.PointsAsync(player));
        Assert.Equal(8, (await be.ResultAsync(player, "getPelmar")).GetProperty("data").GetInt64());
        // Tokens are booked under the currency PM, apart from the points' default PT, so their
        // ledger is audited separately.
        var pm = await be.AuditAsync(player.Id, "PM");
        Assert.Equal(pm.Balance, pm.LedgerSum);
    }

    [Fact]
    public async Task Token_withdrawal_takes_whole_tokens_from_the_balance_only()
    {
        await using var be = await TestBackend.StartAsync(Store.Sqlite);
        var player = await be.LoginAsync("token-holder");
        Assert.True((await be.ResultAsync(player, "createUser")).GetProperty("success").GetBoolean());
        await be.ResultAsync(player, "addPelmar", new { score = 10, type = "level", timestamp = 1L, isTournamentFee = false });
        var address = "0x" + new string('a', 40);

        // Takes 4 of the 10 tokens. The 7 asked for next exceeds the 6 left and comes back as
        // success false, while a fraction or another symbol is malformed input and gets a 400.
        var ok = Reply(await be.ResultAsync(player, "withdrawPelmar", new { address, amountInPelmar = 4, symbol = "PELMAR", market = "ethereum", timestamp = 1L }));
        Assert.Equal(("withdrawPelmar", true), (ok.Type, ok.Success));
        Assert.False(Reply(await be.ResultAsync(player, "withdrawPelmar", new { address, amountInPelmar = 7, symbol = "PELMAR", market = "ethereum" })).Success);
        JsonAssert.Error(await be.CallAsync(player, "withdrawPelmar", new { address, amountInPelmar = 1.5, symbol = "PELMAR", market = "ethereum" }), 400, "InvalidParams", 1000);
        JsonAssert.Error(await be.CallAsync(player, "withdrawPelmar", new { address, amountInPelmar = 1, symbol = "ETH", market = "ethereum" }), 400, "InvalidParams", 1000);
        Assert.Equal(6, (await be.ResultAsync(player, "getPelmar")).GetProperty("data").GetInt64());
        // Just the accepted request may leave a row, since the refused ones must not be recorded
        // as withdrawals of 4.
        Assert.Equal(1, await be.CountAsync("SELECT COUNT(*) FROM token_withdrawals WHERE amount = 4"));
    }

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task Referral_grants_the_badge_and_welcome_reward_once(Store store)
    {
        await using var be = await TestBackend.StartAsync(store);
        var friend = await be.LoginAsync("friend");
        await be.PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = "FriendlyFox" }, friend.Ticket);
        var newcomer = await be.LoginAsync("newcomer");
        // Returns the refusal text. It also fails the test when a code is wrongly accepted,
        // because a grant is an array and has no errorDetails property.
        async Task<string> RefusalAsync(string code) => (await be.ResultAsync(newcomer, "RedeemReferral", new { referralCode = code })).GetProperty("errorDetails").GetString()!;

        Assert.Contains("does not exist", await RefusalAsync("0123456789ABCDEF"));
        // Quote characters in a code are treated as plain text: the answer is the same as for any
        // unknown code.
        Assert.Contains("does not exist", await RefusalAsync("' OR 1=1 --"));
        Assert.Contains("own", await RefusalAsync(newcomer.Id));
        Assert.Contains("enter", await RefusalAsync("   "));

        // Redemptions racing each other still grant once.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => be.ResultAsync(newcomer, "RedeemReferral", new { referralCode = friend.Id.ToLowerInvariant() })));
        // The reply's JSON kind tells the outcomes apart: a grant is an array of items, a refusal
        // is an object with errorDetails. One of eight may be a grant.
        var granted = Assert.Single(replies, r => r.ValueKind == JsonValueKind.Array);
        Assert.All(replies.Where(r => r.ValueKind == JsonValueKind.Object), r => Assert.Contains("already", r.GetProperty("errorDetails").GetString()));
        var badge = Assert.Single(granted.EnumerateArray());
        Assert.Equal("referralBadge", badge.GetProperty("ItemId").GetString());
        // The annotation carries the friend's display name, which is why it was set before the
        // redemption.
        Assert.Equal("Referred by FriendlyFox", badge.GetProperty("Annotation").GetString());

        Assert.Equal(50, await be.PointsAsync(newcomer));
        // The reward goes to the newcomer alone; the referrer's balance does not move.
        Assert.Equal(0, await be.PointsAsync(friend));
        var inventory = (await be.PostAsync("/Client/GetUserInventory", new { }, newcomer.Ticket)).GetProperty("data");
        var item = Assert.Single(inventory.GetProperty("Inventory").EnumerateArray());
        Assert.Equal(badge.GetProperty("ItemInstanceId").GetString(), item.GetProperty("ItemInstanceId").GetString());
        Assert.Equal(50, inventory.GetProperty("VirtualCurrency").GetProperty("PT").GetInt64());
        var audit = await be.AuditAsync(newcomer.Id);
        // Balance 50, ledger sum 50, one ledger row: a second grant, even one taken back later,
        // would add rows.
        Assert.Equal((50L, 50L, 1L), audit);
    }

    /// <summary>
    /// Answers definitely with Failed. That tells the service no money left, so it may give the
    /// reserved amount back.
    /// </summary>
    private sealed class RefusingProvider : IPayoutProvider
    {
        public Task<PayoutResult> SendAsync(PayoutRequest request, CancellationToken ct) =>
            Task.FromResult(new PayoutResult(request.IdempotencyKey, null, request.AmountMsat, PayoutStatus.Failed, "route not found"));

        public Task<PayoutResult?> GetAsync(string idempotencyKey, CancellationToken ct) => Task.FromResult<PayoutResult?>(null);
    }

    /// <summary>
    /// Never answers: the send throws, and a later lookup knows nothing of the key. The service
    /// cannot tell whether the payout happened.
    /// </summary>
    private sealed class SilentProvider : IPayoutProvider
    {
        /// <summary>
        /// A field rather than a property because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Sends;

        public Task<PayoutResult> SendAsync(PayoutRequest request, CancellationToken ct)
        {
            Interlocked.Increment(ref Sends);
            throw new HttpRequestException("connection reset");
        }

        public Task<PayoutResult?> GetAsync(string idempotencyKey, CancellationToken ct) => Task.FromResult<PayoutResult?>(null);
    }

    [Fact]
    public async Task A_refused_payout_takes_nothing_and_an_unanswered_one_holds_the_amount()
    {
        await using (var be = await TestBackend.StartAsync(Store.Sqlite, payouts: new RefusingProvider()))
        {
            var player = await be.LoginAsync("unlucky");
            await be.LinkPayoutAccountAsync(player);
            await be.GrantAsync(player, 100);
            Assert.False(Reply(await be.ResultAsync(player, "withdraw", new { amount = 60 })).Success);
            Assert.Equal(100, await be.PointsAsync(player));
            // The refund also returns the amount to the day's allowance, so a refused payout does
            // not use up the cap.
            Assert.Equal("0", (await be.ResultAsync(player, "getsatRedeemed")).GetProperty("data").GetString());
            var audit = await be.AuditAsync(player.Id);
            Assert.Equal((100L, 100L, 3L), audit); // grant, reservation, refund
        }

        var silent = new SilentProvider();
        await using (var be = await TestBackend.StartAsync(Store.Sqlite, payouts: silent))
        {
            var player = await be.LoginAsync("waiting");
            await be.LinkPayoutAccountAsync(player);
            await be.GrantAsync(player, 100);
            Assert.False(Reply(await be.ResultAsync(player, "withdraw", new { amount = 60 })).Success);
            Assert.Equal(2, silent.Sends); // one retry, same key
            // The 60 stays reserved (100 - 60 = 40) because the payout may have gone through;
            // refunding it now could pay the player twice.
            Assert.Equal(40, await be.PointsAsync(player));
            Assert.Equal(1, await be.CountAsync("SELECT COUNT(*) FROM payouts WHERE status = 'pending' AND amount_sats = 60"));
        }
    }

    [Fact]
    public async Task The_sandbox_pays_a_retried_key_once()
    {
        await using var be = await TestBackend.StartAsync(Store.Sqlite);
        // Calls the provider directly on the backend's database, without the withdraw function and
        // its caps, so the key handling is tested by itself.
        var sandbox = new SandboxPayoutProvider(be.Db, new Rewards.DayClock(be.Clock, TimeZoneInfo.Utc));
        var request = new PayoutRequest("key-1", "zbd_user", 5000, "test");

        var results = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => sandbox.SendAsync(request, CancellationToken.None)));
        // Reuses the key with another amount. That must fail rather than pay again or repeat the
        // first answer.
        var other = await sandbox.SendAsync(request with { AmountMsat = 9000 }, CancellationToken.None);

        Assert.All(results, r => Assert.Equal(PayoutStatus.Completed, r.Status));
        // All ten callers must get the same payout id, so the later ones were handed the stored
        // payout and not a new one.
        Assert.Single(results.Select(r => r.PayoutId).Distinct());
        Assert.Equal(PayoutStatus.Failed, other.Status);
        Assert.Equal(1, await be.CountAsync("SELECT COUNT(*) FROM sandbox_payouts"));
        Assert.Equal(5000, (await sandbox.GetAsync("key-1", CancellationToken.None))!.AmountMsat);
        Assert.Null(await sandbox.GetAsync("key-2", CancellationToken.None));
    }
}

public sealed class StorageFailureTests
{
    [Fact]
    public async Task A_function_whose_storage_fails_reports_Error_and_the_service_keeps_serving()
    {
        await using var be = await TestBackend.StartAsync(Store.Sqlite);
        var player = await be.LoginAsync("unlucky-store");
        await be.ResultAsync(player, "addPoint", new { amount = 9 });
        // Removing the table behind the earning limits makes addPoint fail inside its storage
        // work, while balances and ledger stay readable for the checks below.
        await be.Db.WriteAsync((conn, tx) => Storage.DbCommands.ExecAsync(conn, tx, "DROP TABLE daily_counters", CancellationToken.None), CancellationToken.None);

        var reply = await be.CallAsync(player, "addPoint", new { amount = 1 });

        // A function that breaks while running still gets code 200; the failure is reported inside
        // data, and FunctionResult is null.
        Assert.Equal(200, reply.GetProperty("code").GetInt32());
        var data = reply.GetProperty("data");
        Assert.Equal("CloudScriptExecutionError", data.GetProperty("Error").GetProperty("Error").GetString());
        Assert.Equal(JsonValueKind.Null, data.GetProperty("FunctionResult").ValueKind);
        Assert.Equal(9, await be.PointsAsync(player));
        // One ledger row for the first 9 shows that the failed call left no partial booking.
        Assert.Equal((9L, 9L, 1L), await be.AuditAsync(player.Id));
        // The test host puts the log level in front of each line, so a line starting with Error is
        // one logged at that level.
        Assert.Contains(be.Logs, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("addPoint", StringComparison.Ordinal));
        Assert.False((await be.CallAsync(player, "getPoints")).GetProperty("data").TryGetProperty("Error", out _));
    }
}

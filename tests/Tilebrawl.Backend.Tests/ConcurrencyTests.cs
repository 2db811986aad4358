/*
 * Fires many overlapping requests at a TestBackend and then checks totals that hold whatever order
 * the requests ran in. Task.WhenAll starts a batch and waits for it, and the books are read
 * afterwards, when no request of the batch is still running. The checks compare independent
 * records with each other: the player's balance, the ledger, the payouts table and what the
 * sandbox paid. One test runs two services on a single store, so locks inside one process are not
 * enough to pass it.
 */
namespace Tilebrawl.Backend.Tests;

/// <summary>Many requests for one player at once, on each store: the books must come out exact.</summary>
public sealed class ConcurrencyTests
{
    [Theory]
    [StoreData(Store.Sqlite, 500L)]
    [StoreData(Store.Postgres, 500L)]
    [StoreData(Store.Sqlite, 150L)]
    [StoreData(Store.Postgres, 150L)]
    public async Task Concurrent_withdrawals_never_pay_more_than_the_cap_or_the_balance(Store store, long balance)
    {
        await using var be = await TestBackend.StartAsync(store);
        var player = await be.LoginAsync("withdraw-race");
        await be.LinkPayoutAccountAsync(player);
        await be.GrantAsync(player, balance);

        // The 200 requests ask for about 1800 sats together, far above either balance, so the
        // limits are sure to be reached.
        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => be.ResultAsync(player, "withdraw", new { amount = 7 + (i % 5) })));

        var paid = await be.CountAsync("SELECT COALESCE(SUM(amount_msat), 0) FROM sandbox_payouts") / 1000;
        // With 500 points the daily cap of 200 is the limit; with 150 the balance runs out first.
        var expected = Math.Min(balance, be.Settings.SatsRedeemedValue);
        Assert.True(paid <= expected, $"paid {paid}, allowed {expected}");
        // Each request asks for 7..11, so whatever is left unpaid is smaller than one request.
        Assert.True(expected - paid < 11, $"paid {paid} of {expected}");
        Assert.Equal(balance - paid, await be.PointsAsync(player));
        var audit = await be.AuditAsync(player.Id);
        Assert.Equal(audit.Balance, audit.LedgerSum);
        // The service's completed payouts must match what the sandbox paid, so nothing was paid
        // without being recorded or recorded without being paid.
        Assert.Equal(paid, await be.CountAsync("SELECT COALESCE(SUM(amount_sats), 0) FROM payouts WHERE status = 'completed'"));
        Assert.All(replies, r => Assert.Equal("withdraw", r.GetProperty("type").GetString()));
        // The day's counter is a third record of the same sum; a lost update there would let later
        // requests exceed the cap.
        var redeemed = long.Parse((await be.ResultAsync(player, "getsatRedeemed")).GetProperty("data").GetString()!);
        Assert.Equal(paid, redeemed);
    }

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task A_thousand_concurrent_addPoint_of_one_add_exactly_a_thousand(Store store)
    {
        await using var be = await TestBackend.StartAsync(store);
        var player = await be.LoginAsync("earner");

        // Needs default limits that allow 1000 points in a day, since ResultAsync fails on any
        // refused call.
        await Task.WhenAll(Enumerable.Range(0, 1000).Select(_ => be.ResultAsync(player, "addPoint", new { amount = 1 })));

        Assert.Equal(1000, await be.PointsAsync(player));
        var audit = await be.AuditAsync(player.Id);
        // A thousand ledger rows as well as a balance of 1000: no addition was lost and none was
        // merged with another.
        Assert.Equal((1000L, 1000L, 1000L), audit);
    }

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task Parallel_first_logins_with_one_custom_id_make_one_account(Store store)
    {
        await using var be = await TestBackend.StartAsync(store);

        // None of the forty calls can rely on an existing account, so they compete to create it.
        // The losers must find the winner's account instead of failing.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => be.PostAsync("/Client/LoginWithCustomID",
            new { TitleId = TestBackend.TitleId, CustomId = "same-device", CreateAccount = true })));

        Assert.All(replies, r => Assert.Equal(200, r.GetProperty("code").GetInt32()));
        Assert.Single(replies.Select(r => r.GetProperty("data").GetProperty("PlayFabId").GetString()).Distinct());
        // Just the login that made the account may report NewlyCreated.
        Assert.Single(replies, r => r.GetProperty("data").GetProperty("NewlyCreated").GetBoolean());
        // Sessions are separate even though the account is shared, so each login gets its own
        // ticket.
        Assert.Equal(40, replies.Select(r => r.GetProperty("data").GetProperty("SessionTicket").GetString()).Distinct().Count());
        Assert.Equal(1, await be.CountAsync("SELECT COUNT(*) FROM players"));
    }

    /// <summary>Two service instances on one database: correctness must come from the database's locks.</summary>
    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task Two_instances_on_one_store_keep_the_books_exact(Store store)
    {
        // Declared before the two backends so that it is disposed after them; the store must
        // outlive both services.
        await using var space = await TestBackend.StoreSpace.CreateAsync(store);
        await using var a = await TestBackend.StartOnAsync(space);
        await using var b = await TestBackend.StartOnAsync(space);
        var onA = await a.LoginAsync("shared");
        var onB = await b.LoginAsync("shared");
        // Both instances resolve the custom id to the same account, so the work below contends for
        // the same rows.
        Assert.Equal(onA.Id, onB.Id);
        await a.LinkPayoutAccountAsync(onA);
        await a.GrantAsync(onA, 300);

        // Splits the 200 calls into four groups of 50: a adds at i % 4 = 0 and withdraws at 2, b
        // adds at 1 and withdraws at 3. That makes 300 points added and up to 300 asked for, above
        // the cap of 200.
        var work = Enumerable.Range(0, 200).Select(i => i % 2 == 0
            ? a.ResultAsync(onA, i % 4 == 0 ? "addPoint" : "withdraw", new { amount = 3 })
            : b.ResultAsync(onB, i % 4 == 1 ? "addPoint" : "withdraw", new { amount = 3 }));
        await Task.WhenAll(work);

        var paid = await a.CountAsync("SELECT COALESCE(SUM(amount_msat), 0) FROM sandbox_payouts") / 1000;
        Assert.True(paid <= 200);
        // Read through b although the grant and the totals went through a. If 200 was paid, 300 +
        // 300 - 200 = 400 must remain.
        Assert.Equal(300 + (100 * 3) - paid, await b.PointsAsync(onB));
        var audit = await a.AuditAsync(onA.Id);
        Assert.Equal(audit.Balance, audit.LedgerSum);
    }
}

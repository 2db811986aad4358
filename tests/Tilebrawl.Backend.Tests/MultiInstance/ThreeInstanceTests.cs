/*
 * Races calls against one shared database by sending them through cluster[i], where i runs past
 * the instance count and so wraps around the instances. Each test starts its own cluster, prepares
 * its players, fires the burst with Task.WhenAll, and then checks the replies as well as the
 * stored rows. Results are often read through another instance than the one that prepared the
 * player, so state held in one process would show up as a wrong number. The tests depend on how
 * many calls win, not on which one does.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tilebrawl.Backend.Tests.MultiInstance;

/// <summary>
/// Three instances on one PostgreSQL database with the requests spread across them round-robin:
/// every rule that must hold for the whole service holds, not only per process.
/// </summary>
public sealed class ThreeInstanceTests
{
    [Theory]
    [StoreData(Store.Postgres)]
    public async Task A_thousand_addPoint_of_one_spread_over_three_instances_add_exactly_a_thousand(Store store)
    {
        await using var cluster = await Cluster.StartAsync(store);
        var player = await cluster[0].LoginAsync("spread-earner");

        // All calls add to the same balance row, so an update computed from a stale read would
        // lose points and end below 1000.
        await Task.WhenAll(Enumerable.Range(0, 1000).Select(i => cluster[i].ResultAsync(player, "addPoint", new { amount = 1 })));

        for (var i = 0; i < cluster.Count; i++)
        {
            Assert.Equal(1000, await cluster[i].PointsAsync(player));
        }
        // The audit gives balance, ledger sum and number of ledger entries; a thousand additions
        // of 1 make all three 1000.
        Assert.Equal((1000L, 1000L, 1000L), await cluster[1].AuditAsync(player.Id));
    }

    [Theory]
    [StoreData(Store.Postgres, 500L)]
    [StoreData(Store.Postgres, 150L)]
    public async Task Two_hundred_withdrawals_spread_over_three_instances_pass_neither_the_cap_nor_the_balance(Store store, long balance)
    {
        await using var cluster = await Cluster.StartAsync(store);
        var player = await cluster[0].LoginAsync("spread-withdrawer");
        await cluster[0].LinkPayoutAccountAsync(player);
        await cluster[0].GrantAsync(player, balance);

        // The amounts cycle through 7 to 11, so 200 requests ask for 40 * 45 = 1800 sats, far more
        // than either balance can pay.
        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => cluster[i].ResultAsync(player, "withdraw", new { amount = 7 + (i % 5) })));

        var be = cluster[2];
        // The sandbox provider records millisatoshi, so dividing by 1000 gives the sats that
        // really left.
        var paid = await be.CountAsync("SELECT COALESCE(SUM(amount_msat), 0) FROM sandbox_payouts") / 1000;
        var allowed = Math.Min(balance, be.Settings.SatsRedeemedValue);
        // With 11 or more sats still free at the end, no request could have been refused for lack
        // of room, because 11 is the largest amount asked. A larger gap therefore means that a
        // withdrawal was turned down wrongly.
        Assert.True(paid <= allowed && allowed - paid < 11, $"paid {paid} of {allowed}");
        // The service's own payout rows must add up to what the provider paid, and the next check
        // allows no row in another state.
        Assert.Equal(paid, await be.CountAsync("SELECT COALESCE(SUM(amount_sats), 0) FROM payouts WHERE status = 'completed'"));
        Assert.Equal(0, await be.CountAsync("SELECT COUNT(*) FROM payouts WHERE status <> 'completed'"));
        Assert.Equal(balance - paid, await be.PointsAsync(player));
        var audit = await be.AuditAsync(player.Id);
        Assert.Equal(audit.Balance, audit.LedgerSum);
        // Every success said so, and the number of "withdrew" replies is the number of payments.
        Assert.Equal(await be.CountAsync("SELECT COUNT(*) FROM sandbox_payouts"),
            replies.Count(r => r.GetProperty("data").GetString()!.StartsWith("You withdrew", StringComparison.Ordinal)));
    }

    [Theory]
    [StoreData(Store.Postgres)]
    public async Task Parallel_first_logins_on_three_instances_make_one_account(Store store)
    {
        await using var cluster = await Cluster.StartAsync(store);

        // All 60 calls carry the same device id and ask for creation, so the instances compete to
        // insert the same player.
        var replies = await Task.WhenAll(Enumerable.Range(0, 60).Select(i => cluster[i].PostAsync("/Client/LoginWithCustomID",
            new { TitleId = TestBackend.TitleId, CustomId = "one-device", CreateAccount = true })));

        Assert.All(replies, r => Assert.Equal(200, r.GetProperty("code").GetInt32()));
        Assert.Single(replies.Select(r => r.GetProperty("data").GetProperty("PlayFabId").GetString()).Distinct());
        // One reply may claim to have created the account; the others must have found it, although
        // they started at the same time.
        Assert.Single(replies, r => r.GetProperty("data").GetProperty("NewlyCreated").GetBoolean());
        Assert.Equal(1, await cluster[0].CountAsync("SELECT COUNT(*) FROM players"));
        // One balance row per currency shows that a login that lost the race left no rows of its
        // own behind.
        Assert.Equal(Rewards.Books.Currencies.Count(), await cluster[0].CountAsync("SELECT COUNT(*) FROM balances"));
    }

    [Theory]
    [StoreData(Store.Postgres)]
    public async Task A_request_retried_on_other_instances_under_one_key_applies_once(Store store)
    {
        await using var cluster = await Cluster.StartAsync(store);
        var player = await cluster[0].LoginAsync("retrier");
        await cluster[0].LinkPayoutAccountAsync(player);
        await cluster[0].GrantAsync(player, 500);

        // The client lost the reply and sent the same call again; the balancer put each copy elsewhere.
        var adds = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => cluster[i].ResultAsync(player, "addPoint", new { amount = 9, idempotencyKey = "lost-reply-add-1" })));
        var withdrawals = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => cluster[i].ResultAsync(player, "withdraw", new { amount = 30, idempotencyKey = "lost-reply-wd-01" })));
        // This third key travels in the HTTP header instead of the argument object, and must work
        // across instances just the same.
        var header = new Dictionary<string, string> { ["Idempotency-Key"] = "lost-reply-add-2" };
        var byHeader = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => cluster[i].CallAsync(player, "addPoint", new { amount = 4 }, header)));

        Assert.Single(adds.Select(a => a.ToString()).Distinct());
        // Just the function result is compared, since the envelope around it carries values such
        // as the execution time that may differ per call.
        Assert.Single(byHeader.Select(a => a.GetProperty("data").GetProperty("FunctionResult").ToString()).Distinct());
        // A copy that arrives while the first withdrawal is still being paid cannot know the
        // outcome, so the "being processed" reply is accepted as well.
        Assert.All(withdrawals, w => Assert.True(w.GetProperty("data").GetString() is "You withdrew 30 sats." || w.GetProperty("data").GetString()!.Contains("being processed", StringComparison.Ordinal), w.ToString()));
        // After the burst the payment has finished, and the same key must now give the final reply
        // without paying again.
        Assert.Equal("You withdrew 30 sats.", (await cluster[2].ResultAsync(player, "withdraw", new { amount = 30, idempotencyKey = "lost-reply-wd-01" })).GetProperty("data").GetString());
        Assert.Equal(1, await cluster[0].CountAsync("SELECT COUNT(*) FROM sandbox_payouts"));
        // Thirty calls under three keys count as three: 500 + 9 + 4 - 30 = 483.
        Assert.Equal(500 + 9 + 4 - 30, await cluster[1].PointsAsync(player));
        // One ledger row for each of the two addPoint keys, though 18 addPoint calls were sent.
        Assert.Equal(2, await cluster[0].CountAsync("SELECT COUNT(*) FROM ledger WHERE reason = 'addPoint'"));
        var audit = await cluster[0].AuditAsync(player.Id);
        Assert.Equal(audit.Balance, audit.LedgerSum);
    }

    [Theory]
    [StoreData(Store.Postgres)]
    public async Task A_sign_in_link_confirmed_on_three_instances_at_once_links_once(Store store)
    {
        await using var cluster = await Cluster.StartAsync(store);
        var player = await cluster[0].LoginAsync("multi-clicker");
        var url = (await cluster[0].ResultAsync(player, "getZebedeeLoginUrl")).GetProperty("data").GetString()!;
        // The sign-in page carries the link's state in a form field; the posts below all send this
        // one value.
        var state = Regex.Match(await cluster[0].Http.GetStringAsync(url), "name=\"state\" value=\"([^\"]+)\"").Groups[1].Value;

        // Each post names a different gamertag, so the winner can be recognised in the page and in
        // the stored link.
        var pages = await Task.WhenAll(Enumerable.Range(0, 18).Select(async i =>
        {
            using var r = await cluster[i].Http.PostAsync("/zbd/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["state"] = state, ["gamertag"] = "tag_" + i }));
            return (r.StatusCode, Body: await r.Content.ReadAsStringAsync(), Tag: "tag_" + i);
        }));

        var won = Assert.Single(pages, p => p.StatusCode == HttpStatusCode.OK);
        Assert.Contains(won.Tag, won.Body);
        Assert.All(pages.Where(p => p.StatusCode != HttpStatusCode.OK), p => Assert.Contains("already used", p.Body));
        for (var i = 0; i < cluster.Count; i++)
        {
            // Each instance must report the winner's tag, which rules out a losing post
            // overwriting it and an instance answering from an old status.
            Assert.Equal(won.Tag, (await cluster[i].ResultAsync(player, "getZebedeeStatus")).GetProperty("gamertag").GetString());
        }
    }

    [Theory]
    [StoreData(Store.Postgres)]
    public async Task Referrals_and_display_names_raced_across_instances_hold_once(Store store)
    {
        await using var cluster = await Cluster.StartAsync(store);
        var friend = await cluster[0].LoginAsync("friend");
        await cluster[0].PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = "FriendlyFox" }, friend.Ticket);
        var newcomer = await cluster[1].LoginAsync("newcomer");
        var rivals = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => cluster[i].LoginAsync("rival-" + i)));

        // Nine copies of the same redemption carry no idempotency key, so the once-per-player rule
        // itself has to stop the repeats.
        var redemptions = await Task.WhenAll(Enumerable.Range(0, 9).Select(i => cluster[i].ResultAsync(newcomer, "RedeemReferral", new { referralCode = friend.Id })));
        var names = await Task.WhenAll(rivals.Select((p, i) => cluster[i].PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = "TopTank" }, p.Ticket)));

        // A successful redemption answers with a JSON array and a refused one with some other kind
        // of value, so counting arrays counts successes.
        Assert.Single(redemptions, r => r.ValueKind == JsonValueKind.Array);
        // The newcomer started with nothing, so a balance of exactly one reward excludes a second
        // credit.
        Assert.Equal(cluster[0].Settings.ReferralRewardSats, await cluster[2].PointsAsync(newcomer));
        Assert.Equal(1, await cluster[0].CountAsync("SELECT COUNT(*) FROM inventory"));
        // Six players ask for the same name at once; one gets code 200, and the table check below
        // confirms that a single row holds it.
        Assert.Single(names, n => n.GetProperty("code").GetInt32() == 200);
        Assert.Equal(1, await cluster[0].CountAsync("SELECT COUNT(*) FROM players WHERE display_name = 'TopTank'"));
    }
}

using Tilebrawl.Backend.Rewards;

namespace Tilebrawl.Backend.Tests.MultiInstance;

/// <summary>Session tickets across instances, and how long a cache may keep one the store dropped.</summary>
public sealed class TicketTests
{
    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task A_ticket_works_on_every_instance_and_one_the_store_dropped_is_refused_within_the_cache_bound(Store store)
    {
        await using var cluster = await Cluster.StartAsync(store);
        var first = await cluster[0].LoginAsync("roamer");
        // Instance 1 has verified the ticket (and caches it); instance 2 has not seen it yet.
        Assert.Equal(0, await cluster[0].PointsAsync(first));
        Assert.Equal(0, await cluster[1].PointsAsync(first));
        var checkedAt = cluster.Clock.Now;

        // Newer logins on instance 0 end the oldest session in the store.
        for (var i = 0; i < Accounts.MaxSessionsPerPlayer; i++)
        {
            cluster.Clock.Advance(TimeSpan.FromMilliseconds(1));
            await cluster[0].LoginAsync("roamer");
        }
        Assert.Equal(0, await cluster[0].CountAsync("SELECT COUNT(*) FROM sessions WHERE ticket_hash = @h", ("h", Secrets.Hash(first.Ticket))));

        // An instance that has to ask the store refuses it at once.
        JsonAssert.Error(await cluster[2].CallAsync(first, "getPoints"), 401, "InvalidSessionTicket", 1100);
        // The instance that cached it may accept it until the bound, not a moment longer.
        cluster.Clock.Now = checkedAt + TimeSpan.FromMilliseconds(Accounts.TicketCacheMs - 1);
        Assert.Equal(200, (await cluster[1].CallAsync(first, "getPoints")).GetProperty("code").GetInt32());
        cluster.Clock.Advance(TimeSpan.FromMilliseconds(1));
        JsonAssert.Error(await cluster[1].CallAsync(first, "getPoints"), 401, "InvalidSessionTicket", 1100);
    }
}

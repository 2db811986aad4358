/*
 * Starts a cluster on an empty SQLite or PostgreSQL store and checks that the migrations were
 * recorded once, then that each instance reports ready, logs in a player of its own and credits
 * it.
 */
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Tests.MultiInstance;

/// <summary>Instances that start together on an empty database.</summary>
public sealed class StartupTests
{
    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task Three_instances_started_at_once_on_an_empty_store_create_the_schema_once_and_all_serve(Store store)
    {
        await using var cluster = await Cluster.StartAsync(store);

        var versions = await cluster[0].Db.ReadAsync(conn => conn.QueryAsync(null, "SELECT version FROM schema_version ORDER BY version",
            r => (int)r.GetInt64(0), CancellationToken.None), CancellationToken.None);
        // A migration run by two instances would appear twice here, and a skipped one would leave
        // a gap in 1..LatestVersion.
        Assert.Equal(Enumerable.Range(1, Storage.Migrations.LatestVersion), versions);
        for (var i = 0; i < cluster.Count; i++)
        {
            using var ready = await cluster[i].Http.GetAsync("/health/ready");
            Assert.Equal(200, (int)ready.StatusCode);
            var player = await cluster[i].LoginAsync("starter-" + i);
            await cluster[i].ResultAsync(player, "addPoint", new { amount = 5 });
            Assert.Equal(5, await cluster[i].PointsAsync(player));
        }
        Assert.Equal(cluster.Count, await cluster[0].CountAsync("SELECT COUNT(*) FROM players"));
        // Each instance credited 5 once, so three instances leave a ledger sum of 15.
        Assert.Equal(5 * cluster.Count, await cluster[0].CountAsync("SELECT COALESCE(SUM(change), 0) FROM ledger"));
    }
}

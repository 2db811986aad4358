using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Tests;

/// <summary>Reads gathered into one query: every caller gets its own key's value, and a failure reaches every caller instead of leaving one waiting.</summary>
public sealed class BatchedReadsTests
{
    [Theory]
    [StoreData(Store.Postgres)]
    public async Task Concurrent_callers_each_get_their_own_keys_value(Store store)
    {
        await using var be = await TestBackend.StartAsync(store);
        await be.Db.WriteAsync((conn, tx) => conn.ExecAsync(tx, """
            CREATE TABLE kv (k TEXT PRIMARY KEY, v BIGINT NOT NULL, tag TEXT NOT NULL);
            INSERT INTO kv SELECT 'k' || i, i * 10, CASE WHEN i % 2 = 0 THEN 'even' ELSE 'odd' END FROM generate_series(0, 99) AS i;
            """, CancellationToken.None), CancellationToken.None);
        var reads = new BatchedReads<long>(be.Db, "SELECT k, v FROM kv WHERE k = ANY(@keys) AND tag = @tag", r => (r.GetString(0), r.Long(1)), -1, 4, ("tag", "even"));
        try
        {
            // The same key asked many times at once, keys without a row, and rows the fixed
            // parameter leaves out (odd tags) all answer as a query of their own would.
            var keys = Enumerable.Range(0, 2000).Select(i => "k" + (i % 130)).ToArray();
            var answers = await Task.WhenAll(keys.Select(k => Task.Run(() => reads.GetAsync(k, CancellationToken.None))));
            for (var i = 0; i < keys.Length; i++)
            {
                var n = i % 130;
                Assert.Equal(n < 100 && n % 2 == 0 ? n * 10 : -1, answers[i]);
            }
        }
        finally
        {
            reads.Close();
        }
    }

    [Theory]
    [StoreData(Store.Postgres)]
    public async Task A_failing_query_fails_its_callers_and_later_reads_still_run(Store store)
    {
        await using var be = await TestBackend.StartAsync(store);
        var reads = new BatchedReads<long>(be.Db, "SELECT k, v FROM no_such_table WHERE k = ANY(@keys)", r => (r.GetString(0), r.Long(1)), 0);
        try
        {
            var waiting = Enumerable.Range(0, 50).Select(i => reads.GetAsync("k" + i, CancellationToken.None)).ToArray();
            foreach (var read in waiting)
            {
                await Assert.ThrowsAnyAsync<Exception>(() => read.WaitAsync(TimeSpan.FromSeconds(10)));
            }
            await be.Db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "CREATE TABLE no_such_table (k TEXT PRIMARY KEY, v BIGINT NOT NULL); INSERT INTO no_such_table VALUES ('k1', 7)", CancellationToken.None), CancellationToken.None);
            Assert.Equal(7, await reads.GetAsync("k1", CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            reads.Close();
        }
    }
}

using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Tests;

/// <summary>Writes that share a transaction: each caller gets its own outcome, and a failing write takes only itself back.</summary>
public sealed class GroupCommitTests
{
    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task A_failing_write_among_concurrent_ones_is_undone_alone(Store store)
    {
        await using var be = await TestBackend.StartAsync(store);
        await be.Db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "CREATE TABLE notes (n INTEGER PRIMARY KEY)", CancellationToken.None), CancellationToken.None);

        var writes = Enumerable.Range(0, 200).Select(i => be.Db.WriteAsync(async (conn, tx) =>
        {
            await conn.ExecAsync(tx, "INSERT INTO notes (n) VALUES (@n)", CancellationToken.None, ("n", i));
            if (i % 7 == 3)
            {
                // Fails after it wrote: its row must not stay.
                await conn.ExecAsync(tx, "INSERT INTO notes (n) VALUES (@n)", CancellationToken.None, ("n", i));
            }
            return i * 2;
        }, CancellationToken.None, "p" + (i % 5))).ToArray();
        await Task.WhenAll(writes.Select(w => w.ContinueWith(_ => { }, TaskScheduler.Default)));

        for (var i = 0; i < writes.Length; i++)
        {
            if (i % 7 == 3)
            {
                Assert.True(writes[i].IsFaulted, $"write {i} should have failed");
            }
            else
            {
                Assert.Equal(i * 2, await writes[i]);
            }
        }
        Assert.Equal(200 - Enumerable.Range(0, 200).Count(i => i % 7 == 3), await be.CountAsync("SELECT COUNT(*) FROM notes"));
        Assert.Equal(0, await be.CountAsync("SELECT COUNT(*) FROM notes WHERE n % 7 = 3"));
    }
}

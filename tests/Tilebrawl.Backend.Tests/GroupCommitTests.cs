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

    [Fact]
    public async Task A_kept_statement_binds_each_calls_own_values()
    {
        // The writer and the readers keep their compiled statements and parameters between calls:
        // a later call must bind its own values, nulls included, whatever order it names them in.
        await using var be = await TestBackend.StartAsync(Store.Sqlite);
        await be.Db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "CREATE TABLE kv (k TEXT PRIMARY KEY, v TEXT NULL, n BIGINT NULL)", CancellationToken.None), CancellationToken.None);
        const string insert = "INSERT INTO kv (k, v, n) VALUES (@k, @v, @n)";
        (string Name, object? Value)[][] rows =
        [
            [("k", "a"), ("v", "first"), ("n", 1L)],
            [("k", "b"), ("v", null), ("n", 2L)],
            [("n", 3L), ("k", "c"), ("v", "third")],
            [("k", "d"), ("v", "fourth"), ("n", null)],
        ];
        foreach (var args in rows)
        {
            await be.Db.WriteAsync((conn, tx) => conn.ExecAsync(tx, insert, CancellationToken.None, args), CancellationToken.None);
        }

        foreach (var (k, v, n) in new[] { ("a", "first", (long?)1), ("b", null, 2), ("c", "third", 3), ("d", "fourth", null), ("a", "first", 1) })
        {
            var read = await be.Db.ReadAsync(conn => conn.QueryAsync(null, "SELECT v, n FROM kv WHERE k = @k", r => (r.NullableString(0), r.NullableLong(1)), CancellationToken.None, ("k", k)), CancellationToken.None);
            Assert.Equal((v, n), Assert.Single(read));
        }
    }

    [Theory]
    [InlineData("FULL")]
    [InlineData("NORMAL")]
    public async Task Every_answered_write_is_in_the_files_a_crash_would_leave(string synchronous)
    {
        // A copy of the database and its WAL taken while writes are still arriving is what a killed
        // process leaves behind: nothing may be missing that a caller was already told was done.
        var folder = Path.Combine(Path.GetTempPath(), "tilebrawl-gc-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, "t.db");
        try
        {
            var db = Db.ForSqlite(file, synchronous);
            await using (db)
            {
                await using (var conn = await db.OpenAsync(CancellationToken.None))
                {
                    await conn.ExecAsync(null, "PRAGMA journal_mode = WAL", CancellationToken.None);
                }
                await db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "CREATE TABLE notes (n INTEGER PRIMARY KEY)", CancellationToken.None), CancellationToken.None);
                var answered = new System.Collections.Concurrent.ConcurrentBag<int>();
                var writes = Enumerable.Range(0, 3000).Select(async i =>
                {
                    await Task.Yield();
                    await db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "INSERT INTO notes (n) VALUES (@n)", CancellationToken.None, ("n", i)), CancellationToken.None);
                    answered.Add(i);
                }).ToArray();
                while (answered.Count < 1000)
                {
                    await Task.Delay(1);
                }
                var seen = answered.ToHashSet();
                var copy = Path.Combine(folder, "copy.db");
                // The WAL first: a database file copied after it can only be newer, never missing what it holds.
                File.Copy(file + "-wal", copy + "-wal");
                File.Copy(file, copy);
                await Task.WhenAll(writes);

                var kept = new HashSet<int>();
                await using var reopened = Db.ForSqlite(copy, synchronous);
                await reopened.ReadAsync(async conn =>
                {
                    foreach (var n in await conn.QueryAsync(null, "SELECT n FROM notes", r => (int)r.Long(0), CancellationToken.None))
                    {
                        kept.Add(n);
                    }
                    return 0;
                }, CancellationToken.None);
                var missing = seen.Except(kept).ToList();
                Assert.Empty(missing);
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

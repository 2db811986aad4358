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

        // ToArray starts every write exactly once and keeps its task for the checks below. The
        // last argument spreads the writes over five keys, p0 to p4.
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
        // Waits for all writes to finish without throwing: the empty continuation completes even
        // when its write failed. Awaiting the writes directly would end the test at the first
        // expected failure.
        await Task.WhenAll(writes.Select(w => w.ContinueWith(_ => { }, TaskScheduler.Default)));

        for (var i = 0; i < writes.Length; i++)
        {
            if (i % 7 == 3)
            {
                Assert.True(writes[i].IsFaulted, $"write {i} should have failed");
            }
            else
            {
                // Each success must return its own number doubled, so results handed to the wrong
                // caller would be noticed.
                Assert.Equal(i * 2, await writes[i]);
            }
        }
        // The failing numbers are 3, 10, 17 and so on up to 199, which is 29 of them, so 171 rows
        // must remain.
        Assert.Equal(200 - Enumerable.Range(0, 200).Count(i => i % 7 == 3), await be.CountAsync("SELECT COUNT(*) FROM notes"));
        Assert.Equal(0, await be.CountAsync("SELECT COUNT(*) FROM notes WHERE n % 7 = 3"));
    }

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task Statement_writes_sent_together_answer_each_and_a_failing_one_is_undone_alone(Store store)
    {
        await using var be = await TestBackend.StartAsync(store);
        await be.Db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "CREATE TABLE notes (n INTEGER PRIMARY KEY, twice BIGINT NOT NULL)", CancellationToken.None), CancellationToken.None);

        // Every seventh note is written twice: the second copy breaks the key and must fail alone,
        // while the statements sent in the same batch keep their own rows and answers.
        var numbers = Enumerable.Range(0, 300).SelectMany(i => i % 7 == 3 ? new[] { i, i } : [i]).ToArray();
        var writes = numbers.Select(n => be.Db.WriteStatementAsync("INSERT INTO notes (n, twice) VALUES (@n, @t) RETURNING twice", r => r.Long(0),
            CancellationToken.None, "p" + (n % 3), ("n", n), ("t", 2L * n))).ToArray();
        await Task.WhenAll(writes.Select(w => w.ContinueWith(_ => { }, TaskScheduler.Default)));

        Assert.Equal(numbers.Length - 300, writes.Count(w => w.IsFaulted));
        for (var i = 0; i < numbers.Length; i++)
        {
            if (!writes[i].IsFaulted)
            {
                Assert.Equal(2L * numbers[i], await writes[i]);
            }
        }
        Assert.Equal(300, await be.CountAsync("SELECT COUNT(*) FROM notes"));
        Assert.Equal(0, await be.CountAsync("SELECT COUNT(*) FROM notes WHERE twice <> 2 * n"));
    }

    [Fact]
    public async Task A_ledger_row_for_a_missing_balance_row_starts_it_at_the_ledger_sum()
    {
        // SQLite's ledger rows move their balance themselves; with no balance row there is nothing
        // to move, and the balance row is then written with the change.
        await using var be = await TestBackend.StartAsync(Store.Sqlite);
        var player = await be.LoginAsync("no-pelmar-row");
        await be.Db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "DELETE FROM balances WHERE playfab_id = @id AND currency = 'PM'", CancellationToken.None, ("id", player.Id)), CancellationToken.None);

        await be.ResultAsync(player, "addPelmar", new { score = 3, type = "T-1", timestamp = 1L, isTournamentFee = false });
        await be.ResultAsync(player, "addPelmar", new { score = 4, type = "T-1", timestamp = 2L, isTournamentFee = false });

        Assert.Equal((7L, 7L, 2L), await be.AuditAsync(player.Id, "PM"));
    }

    [Theory]
    [StoreData(Store.Sqlite)]
    [StoreData(Store.Postgres)]
    public async Task A_write_that_yields_midway_still_commits_and_the_writer_goes_on(Store store)
    {
        // SQLite's writer runs its batches inline on a thread of its own; a write that really waits
        // on something moves the loop to the pool, which must keep serving the writes after it.
        await using var be = await TestBackend.StartAsync(store);
        await be.Db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "CREATE TABLE notes (n INTEGER PRIMARY KEY)", CancellationToken.None), CancellationToken.None);
        var writes = Enumerable.Range(0, 40).Select(i => be.Db.WriteAsync(async (conn, tx) =>
        {
            if (i % 10 == 0)
            {
                await Task.Delay(5);
            }
            return await conn.ExecAsync(tx, "INSERT INTO notes (n) VALUES (@n)", CancellationToken.None, ("n", i));
        }, CancellationToken.None)).ToArray();
        Assert.All(await Task.WhenAll(writes).WaitAsync(TimeSpan.FromSeconds(30)), rows => Assert.Equal(1, rows));
        Assert.Equal(1, await be.Db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "INSERT INTO notes (n) VALUES (1000)", CancellationToken.None), CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(41, await be.CountAsync("SELECT COUNT(*) FROM notes"));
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
                    // Run without a transaction because SQLite cannot switch to WAL inside one.
                    // The mode is stored in the database file, so later connections use it too.
                    await conn.ExecAsync(null, "PRAGMA journal_mode = WAL", CancellationToken.None);
                }
                await db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "CREATE TABLE notes (n INTEGER PRIMARY KEY)", CancellationToken.None), CancellationToken.None);
                var answered = new System.Collections.Concurrent.ConcurrentBag<int>();
                var writes = Enumerable.Range(0, 3000).Select(async i =>
                {
                    // Lets the Select move on at once, so the writes arrive together from the
                    // thread pool instead of one after another.
                    await Task.Yield();
                    await db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "INSERT INTO notes (n) VALUES (@n)", CancellationToken.None, ("n", i)), CancellationToken.None);
                    // Runs after WriteAsync has returned, so a number in the bag belongs to a
                    // write whose caller was already told it succeeded.
                    answered.Add(i);
                }).ToArray();
                while (answered.Count < 1000)
                {
                    await Task.Delay(1);
                }
                // Fixed before the copy starts. Writes confirmed during the copy may or may not be
                // in it, so they are not demanded.
                var seen = answered.ToHashSet();
                var copy = Path.Combine(folder, "copy.db");
                // The WAL first: a database file copied after it can only be newer, never missing what it holds.
                File.Copy(file + "-wal", copy + "-wal");
                File.Copy(file, copy);
                // Lets the remaining writes finish before the database is disposed at the end of
                // the block.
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
                // Only one direction counts: the copy may hold more rows than were confirmed, but
                // it may not lack a confirmed one.
                var missing = seen.Except(kept).ToList();
                Assert.Empty(missing);
            }
        }
        finally
        {
            // Pooled connections keep the database files open, which would stop the folder from
            // being deleted on Windows.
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

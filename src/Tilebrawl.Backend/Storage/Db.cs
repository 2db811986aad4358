using System.Collections.Concurrent;
using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Tilebrawl.Backend.Storage;

internal enum StoreKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// One database, SQLite or PostgreSQL, behind the same small surface. Every write runs in one
/// transaction that holds the database's own lock on what it changes, so several processes serving
/// one PostgreSQL database stay correct; nothing relies on in-process locks for correctness.
/// </summary>
internal sealed class Db : IAsyncDisposable
{
    // SQLite allows one writer at a time per file. Queuing this process's writers on a gate keeps
    // them from spinning in SQLite's busy handler; other processes are still kept out by BEGIN IMMEDIATE.
    private static readonly ConcurrentDictionary<string, SemaphoreSlim> SqliteWriteGates = new(StringComparer.Ordinal);

    private readonly string? sqliteConnectionString;
    private readonly SemaphoreSlim? sqliteGate;
    private readonly NpgsqlDataSource? postgres;

    private readonly Lane[] lanes;
    private string sqliteSynchronous = "FULL";

    // With "FULL", the writer commits without a flush of its own and this process flushes the WAL
    // file after the commit, outside the write lock: the next batch runs while the last one is
    // flushing, and one flush covers every batch committed before it started. Callers are answered
    // only after that flush, so what they were told is on the disk.
    private string? sqliteWalToFlush;

    private Db(StoreKind kind, string? sqliteConnectionString, SemaphoreSlim? sqliteGate, NpgsqlDataSource? postgres, string description, int writers)
    {
        Kind = kind;
        lanes = [.. Enumerable.Range(0, Math.Max(1, writers)).Select(_ => new Lane(this))];
        this.sqliteConnectionString = sqliteConnectionString;
        this.sqliteGate = sqliteGate;
        this.postgres = postgres;
        Description = description;
    }

    public StoreKind Kind { get; }

    /// <summary>What the log may say about the store: never a password.</summary>
    public string Description { get; }

    /// <param name="synchronous">
    /// "FULL": every commit is flushed to the disk (survives a power cut). "NORMAL": commits reach the
    /// operating system at once and the disk at checkpoints (survives a killed process, not a power cut).
    /// </param>
    public static Db ForSqlite(string filePath, string synchronous = "FULL")
    {
        var full = Path.GetFullPath(filePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var gate = SqliteWriteGates.GetOrAdd(full, _ => new SemaphoreSlim(1, 1));
        // One writer: SQLite takes one at a time anyway, and one batch means one flush.
        var normal = synchronous.Equals("NORMAL", StringComparison.OrdinalIgnoreCase);
        return new Db(StoreKind.Sqlite, cs, gate, null, "SQLite " + full, 1)
        {
            sqliteSynchronous = normal ? "NORMAL" : "FULL",
            sqliteWalToFlush = normal ? null : full + "-wal",
        };
    }

    /// <param name="writers">Writer connections; each commits its own batches.</param>
    public static Db ForPostgres(string connectionString, int writers = 8)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        // Statements used often are prepared once per connection and reused; a pooled connection is
        // not reset on every return (nothing here changes session state).
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 64;
            builder.AutoPrepareMinUsages = 2;
        }
        builder.NoResetOnClose = true;
        // Reads take pooled connections of their own: a multiplexed source, which writes many callers'
        // queries down a few connections, measured slower here (each read waits for the others on its
        // connection). Reads that come in crowds are gathered into one query instead (BatchedReads).
        return new Db(StoreKind.Postgres, null, null, NpgsqlDataSource.Create(builder.ConnectionString), description, writers);
    }

    /// <summary>
    /// A pooled connection. SQLite waits for another process's writer through the command timeout
    /// (DefaultTimeout); only a writer needs foreign keys switched on, once per batch.
    /// </summary>
    public async Task<DbConnection> OpenAsync(CancellationToken ct, bool forWrite = false)
    {
        if (postgres is not null)
        {
            return await postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        }
        var conn = new SqliteConnection(sqliteConnectionString);
        await conn.OpenAsync(ct).ConfigureAwait(false);
        if (forWrite)
        {
            await conn.ExecAsync(null, $"PRAGMA foreign_keys = ON; PRAGMA synchronous = {(sqliteWalToFlush is null ? sqliteSynchronous : "NORMAL")};", ct).ConfigureAwait(false);
        }
        return conn;
    }

    // Open SQLite connections kept for reads, each with its prepared statements (see StatementCache).
    private readonly ConcurrentQueue<SqliteConnection> readers = new();
    private int idleReaders; // readers.Count would walk the queue's segments on every read
    private const int MaxIdleReaders = 64;

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        if (postgres is not null)
        {
            await using var pooled = await postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
            return await work(pooled).ConfigureAwait(false);
        }
        if (readers.TryDequeue(out var conn))
        {
            Interlocked.Decrement(ref idleReaders);
        }
        else
        {
            conn = (SqliteConnection)await OpenAsync(ct).ConfigureAwait(false);
            StatementCache.Attach(conn);
        }
        T result;
        try
        {
            result = await work(conn).ConfigureAwait(false);
        }
        catch
        {
            await conn.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        if (Interlocked.Increment(ref idleReaders) <= MaxIdleReaders)
        {
            readers.Enqueue(conn);
        }
        else
        {
            Interlocked.Decrement(ref idleReaders);
            await conn.DisposeAsync().ConfigureAwait(false);
        }
        return result;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a transaction and commits it; the task completes only after
    /// the commit, so an answered write survives a crash. Writes that arrive together share one
    /// transaction and one flush (group commit): each runs under its own savepoint, so a write that
    /// fails is rolled back alone, and the writes of a batch run one after the other, each seeing
    /// the ones before it. Writes with the same <paramref name="partition"/> (a player's id) always go
    /// to the same writer, so two batches never wait on each other's player rows. On PostgreSQL the
    /// work locks the rows it changes (see <see cref="LockPlayerAsync"/>); on SQLite the batch holds
    /// the file's write lock from its first statement. The work must not start another write.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct, string? partition = null)
    {
        if (ct.IsCancellationRequested)
        {
            return Task.FromCanceled<T>(ct);
        }
        var item = new WriteItem<T>(work, ct);
        Enqueue(item, partition);
        return item.Task;
    }

    private void Enqueue(WriteItemBase item, string? partition)
    {
        var lane = partition is null
            ? (int)((uint)Interlocked.Increment(ref nextLane) % (uint)lanes.Length)
            : (int)((uint)StringComparer.Ordinal.GetHashCode(partition) % (uint)lanes.Length);
        lanes[lane].Enqueue(item);
    }

    private long nextLane;

    /// <summary>
    /// A write that is one statement answering one row, which either makes all of its change or none
    /// of it (a statement that reports a refusal in its row has changed nothing). It joins the same
    /// batches as <see cref="WriteAsync"/>; on PostgreSQL the statements of a batch made only of
    /// such writes go to the server together, one round trip for all of them instead of one each.
    /// </summary>
    public Task<T> WriteStatementAsync<T>(string sql, Func<DbDataReader, T> map, CancellationToken ct, string? partition, params (string Name, object? Value)[] args)
    {
        if (ct.IsCancellationRequested)
        {
            return Task.FromCanceled<T>(ct);
        }
        var item = new StatementItem<T>(sql, args, map, ct);
        Enqueue(item, partition);
        return item.Task;
    }

    /// <summary>The statement of a <see cref="StatementItem{T}"/>, for sending several in one batch.</summary>
    private interface IStatementItem
    {
        NpgsqlBatchCommand Command();

        /// <summary>Reads this statement's row from the batch's current result.</summary>
        Task ReadAsync(DbDataReader reader);
    }

    private sealed class StatementItem<T>(string sql, (string Name, object? Value)[] args, Func<DbDataReader, T> map, CancellationToken ct) : WriteItemBase, IStatementItem
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Task => done.Task;

        public override CancellationToken Ct => ct;

        public override async Task RunAsync(DbConnection conn, DbTransaction tx)
        {
            var rows = await conn.QueryAsync(tx, sql, map, CancellationToken.None, args).ConfigureAwait(false);
            result = rows.Count == 1 ? rows[0] : throw new InvalidOperationException($"a write statement answered {rows.Count} rows");
        }

        public NpgsqlBatchCommand Command()
        {
            var command = new NpgsqlBatchCommand(sql);
            foreach (var (name, value) in args)
            {
                command.Parameters.AddWithValue(name, value ?? DBNull.Value);
            }
            return command;
        }

        public async Task ReadAsync(DbDataReader reader)
        {
            if (!await reader.ReadAsync().ConfigureAwait(false))
            {
                throw new InvalidOperationException("a write statement answered no row");
            }
            result = map(reader);
        }

        public override void Complete() => done.TrySetResult(result!);

        public override void Fail(Exception ex) => done.TrySetException(ex);
    }

    /// <summary>
    /// PostgreSQL: runs a batch of statement writes in one round trip inside <paramref name="tx"/>.
    /// False when one of them failed: the server then skipped the rest and the transaction is
    /// aborted, so nothing of the batch stays and the caller runs it again write by write.
    /// </summary>
    private static async Task<bool> RunStatementsAsync(NpgsqlConnection conn, NpgsqlTransaction tx, List<WriteItemBase> batch)
    {
        await using var npgsqlBatch = new NpgsqlBatch(conn, tx);
        foreach (var item in batch)
        {
            npgsqlBatch.BatchCommands.Add(((IStatementItem)item).Command());
        }
        try
        {
            await using var reader = await npgsqlBatch.ExecuteReaderAsync(CancellationToken.None).ConfigureAwait(false);
            for (var i = 0; i < batch.Count; i++)
            {
                if (i > 0 && !await reader.NextResultAsync().ConfigureAwait(false))
                {
                    throw new InvalidOperationException("a write statement answered no result");
                }
                await ((IStatementItem)batch[i]).ReadAsync(reader).ConfigureAwait(false);
            }
            return true;
        }
        catch (PostgresException ex) when (!IsRetriable(ex))
        {
            return false;
        }
    }

    /// <summary>One queued write: the work, its caller's cancellation, and the caller's task.</summary>
    private abstract class WriteItemBase
    {
        public abstract CancellationToken Ct { get; }

        /// <summary>Runs the work and keeps its result until the batch has committed.</summary>
        public abstract Task RunAsync(DbConnection conn, DbTransaction tx);

        public abstract void Complete();

        public abstract void Fail(Exception ex);
    }

    private sealed class WriteItem<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct) : WriteItemBase
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Task => done.Task;

        public override CancellationToken Ct => ct;

        public override async Task RunAsync(DbConnection conn, DbTransaction tx) => result = await work(conn, tx).ConfigureAwait(false);

        public override void Complete() => done.TrySetResult(result!);

        public override void Fail(Exception ex) => done.TrySetException(ex);
    }

    /// <summary>One writer: a queue and the loop that drains it in batches.</summary>
    private sealed class Lane(Db db)
    {
        /// <summary>SQLite: the lane's own open connection with its prepared statements; null until needed or after a failure.</summary>
        public SqliteConnection? Writer;

        // SQLite: a batch commits after a few writes and goes to the flush while the writer goes on
        // with the next, so 32 callers do not all wait for one long batch and then for one flush.
        // PostgreSQL flushes inside the commit, which the lane waits for: it commits all it has.
        private readonly int maxBatch = db.Kind == StoreKind.Sqlite ? 8 : 256;
        private readonly System.Threading.Channels.Channel<WriteItemBase> queue =
            System.Threading.Channels.Channel.CreateUnbounded<WriteItemBase>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true });

        private int started;

        // Committed batches waiting for the WAL flush (only when the process flushes it itself).
        private readonly System.Threading.Channels.Channel<WriteItemBase[]> flushes =
            System.Threading.Channels.Channel.CreateUnbounded<WriteItemBase[]>(new System.Threading.Channels.UnboundedChannelOptions { SingleReader = true, SingleWriter = true });

        private Task? flusher;

        /// <summary>Answers <paramref name="committed"/> once the WAL holding them is on the disk.</summary>
        public void AfterFlush(WriteItemBase[] committed)
        {
            flusher ??= StartThread("db-wal-flush", FlushLoopAsync);
            if (!flushes.Writer.TryWrite(committed))
            {
                foreach (var item in committed)
                {
                    item.Fail(new ObjectDisposedException(nameof(Db)));
                }
            }
        }

        private async Task FlushLoopAsync()
        {
            var waiting = new List<WriteItemBase[]>();
            while (await WaitAsync(flushes.Reader).ConfigureAwait(false))
            {
                waiting.Clear();
                while (flushes.Reader.TryRead(out var committed))
                {
                    waiting.Add(committed);
                }
                Exception? error = null;
                try
                {
                    db.FlushWal();
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Committed but perhaps not on the disk: the callers must not be told it is.
                    error = new CommitUncertainException(ex);
                }
                foreach (var committed in waiting)
                {
                    foreach (var item in committed)
                    {
                        if (error is null)
                        {
                            item.Complete();
                        }
                        else
                        {
                            item.Fail(error);
                        }
                    }
                }
            }
        }

        /// <summary>No more writes: the loop ends once the queue is drained.</summary>
        public void Close() => queue.Writer.TryComplete();

        public void Enqueue(WriteItemBase item)
        {
            if (!queue.Writer.TryWrite(item))
            {
                item.Fail(new ObjectDisposedException(nameof(Db)));
                return;
            }
            if (Interlocked.Exchange(ref started, 1) == 0)
            {
                _ = db.Kind == StoreKind.Sqlite ? StartThread("db-writer", LoopAsync) : Task.Run(LoopAsync);
            }
        }

        // SQLite's calls never wait on the network: its writer and flusher run on threads of their own
        // and block between batches, instead of hopping between pool threads that the HTTP requests
        // keep busy. Every await inside a SQLite batch completes at once, so the batch runs inline;
        // should one ever yield, the loop goes on on the pool and waits there without blocking.
        [ThreadStatic]
        private static bool onOwnThread;

        private static Task StartThread(string name, Func<Task> loop)
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var thread = new Thread(() =>
            {
                onOwnThread = true;
                try
                {
                    loop().GetAwaiter().GetResult();
                    done.TrySetResult();
                }
                catch (Exception ex)
                {
                    done.TrySetException(ex);
                }
            })
            { IsBackground = true, Name = name };
            thread.Start();
            return done.Task;
        }

        /// <summary>Waits for the next item; on a lane's own thread it blocks rather than yield.</summary>
        private static async ValueTask<bool> WaitAsync<T>(System.Threading.Channels.ChannelReader<T> reader)
        {
            var wait = reader.WaitToReadAsync();
            if (wait.IsCompleted || !onOwnThread)
            {
                return await wait.ConfigureAwait(false);
            }
            return wait.AsTask().GetAwaiter().GetResult();
        }

        private async Task LoopAsync()
        {
            var batch = new List<WriteItemBase>(maxBatch);
            while (await WaitAsync(queue.Reader).ConfigureAwait(false))
            {
                batch.Clear();
                while (batch.Count < maxBatch && queue.Reader.TryRead(out var item))
                {
                    batch.Add(item);
                }
                try
                {
                    await db.RunBatchAsync(this, batch).ConfigureAwait(false);
                }
                catch (Exception ex)
                {
                    // RunBatchAsync settles every item itself; this only keeps the loop alive.
                    foreach (var item in batch)
                    {
                        item.Fail(ex);
                    }
                }
            }
            flushes.Writer.TryComplete();
            if (flusher is not null)
            {
                await flusher.ConfigureAwait(false);
            }
            if (Writer is not null)
            {
                await Writer.DisposeAsync().ConfigureAwait(false);
                Writer = null;
            }
        }
    }

    private static bool IsRetriable(Exception ex) =>
        ex is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };

    private async Task RunBatchAsync(Lane lane, List<WriteItemBase> batch)
    {
        var failed = new Exception?[batch.Count];
        // First without savepoints (two statements less per write); if a write fails, the batch is
        // rolled back whole and run again with one savepoint per write, so only that write is lost.
        var guarded = batch.Count == 1;
        for (var attempt = 1; ; attempt++)
        {
            Array.Clear(failed);
            try
            {
                if (await RunBatchOnceAsync(lane, batch, failed, guarded).ConfigureAwait(false))
                {
                    return;
                }
                guarded = true;
            }
            catch (Exception ex) when (attempt < 5 && IsRetriable(ex))
            {
                // The whole batch was rolled back; running it again is safe.
            }
            catch (Exception ex)
            {
                foreach (var item in batch)
                {
                    item.Fail(ex);
                }
                return;
            }
            finally
            {
                if (lane.Writer is { State: not ConnectionState.Open } broken)
                {
                    await broken.DisposeAsync().ConfigureAwait(false);
                    lane.Writer = null;
                }
            }
        }
    }

    /// <summary>False when an unguarded batch met a failing write and was rolled back (nobody answered yet).</summary>
    private async Task<bool> RunBatchOnceAsync(Lane lane, List<WriteItemBase> batch, Exception?[] failed, bool guarded)
    {
        if (sqliteGate is not null)
        {
            await sqliteGate.WaitAsync().ConfigureAwait(false);
        }
        DbConnection? pooled = null;
        try
        {
            DbConnection conn;
            if (postgres is not null)
            {
                conn = pooled = await OpenAsync(CancellationToken.None, forWrite: true).ConfigureAwait(false);
            }
            else
            {
                if (lane.Writer is null)
                {
                    lane.Writer = (SqliteConnection)await OpenAsync(CancellationToken.None, forWrite: true).ConfigureAwait(false);
                    StatementCache.Attach(lane.Writer);
                }
                conn = lane.Writer;
            }
            await using var tx = conn is SqliteConnection sqlite
                ? sqlite.BeginTransaction(deferred: false) // BEGIN IMMEDIATE: the write lock is taken now, not at the first write
                : await conn.BeginTransactionAsync(IsolationLevel.ReadCommitted).ConfigureAwait(false);
            var alone = batch.Count == 1;
            var savepoints = guarded && !alone;
            var together = !guarded && !alone && conn is NpgsqlConnection && batch.TrueForAll(item => item is IStatementItem && !item.Ct.IsCancellationRequested);
            if (together && !await RunStatementsAsync((NpgsqlConnection)conn, (NpgsqlTransaction)tx, batch).ConfigureAwait(false))
            {
                return false; // disposing the transaction rolls the batch back; it runs again write by write
            }
            for (var i = 0; i < batch.Count && !together; i++)
            {
                var item = batch[i];
                if (item.Ct.IsCancellationRequested)
                {
                    failed[i] = new OperationCanceledException(item.Ct);
                    continue;
                }
                if (savepoints)
                {
                    await tx.SaveAsync("w").ConfigureAwait(false);
                }
                try
                {
                    await item.RunAsync(conn, tx).ConfigureAwait(false);
                    if (savepoints)
                    {
                        await tx.ReleaseAsync("w").ConfigureAwait(false);
                    }
                }
                catch (Exception ex) when (!IsRetriable(ex))
                {
                    failed[i] = ex;
                    if (alone)
                    {
                        break;
                    }
                    if (!savepoints)
                    {
                        return false; // disposing the transaction rolls the batch back
                    }
                    // Undoes this write only; if even that fails the batch fails whole, before anyone was answered.
                    await tx.RollbackAsync("w").ConfigureAwait(false);
                }
            }
            var anyOk = failed.Any(f => f is null);
            if (anyOk)
            {
                try
                {
                    // Not cancellable: a commit cut short leaves the callers not knowing what happened.
                    await tx.CommitAsync(CancellationToken.None).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is DbException or InvalidOperationException && !IsRetriable(ex))
                {
                    for (var i = 0; i < batch.Count; i++)
                    {
                        failed[i] ??= new CommitUncertainException(ex);
                    }
                }
            }
            var flushFirst = sqliteWalToFlush is not null && anyOk ? new List<WriteItemBase>(batch.Count) : null;
            for (var i = 0; i < batch.Count; i++)
            {
                if (failed[i] is { } error)
                {
                    batch[i].Fail(error);
                }
                else if (flushFirst is not null)
                {
                    flushFirst.Add(batch[i]);
                }
                else
                {
                    batch[i].Complete();
                }
            }
            if (flushFirst is { Count: > 0 })
            {
                lane.AfterFlush([.. flushFirst]);
            }
            return true;
        }
        catch when (lane.Writer is not null)
        {
            // A failed SQLite writer is not trusted again: the next batch opens a fresh one.
            await lane.Writer.DisposeAsync().ConfigureAwait(false);
            lane.Writer = null;
            throw;
        }
        finally
        {
            if (pooled is not null)
            {
                await pooled.DisposeAsync().ConfigureAwait(false);
            }
            sqliteGate?.Release();
        }
    }

    /// <summary>Puts the SQLite WAL file on the disk: everything committed before this call survives a power cut.</summary>
    private void FlushWal()
    {
        // A fresh handle each time: the file may have been removed and created again since the last
        // flush. It exists while the writer's connection is open, which a committed batch implies.
        using var wal = new FileStream(sqliteWalToFlush!, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        if (OperatingSystem.IsLinux())
        {
            // fdatasync: the data and the size, without the times a full fsync also writes.
            if (NativeSync.fdatasync((int)wal.SafeFileHandle.DangerousGetHandle()) != 0)
            {
                throw new IOException("fdatasync of the WAL failed: errno " + System.Runtime.InteropServices.Marshal.GetLastPInvokeError());
            }
            return;
        }
        wal.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Locks a player's account row until the transaction ends, so that concurrent changes to the
    /// same player (from this process or another) run one after the other. Returns false when the
    /// player does not exist (on PostgreSQL; SQLite's write lock covers every row, and it answers true).
    /// </summary>
    public async Task<bool> LockPlayerAsync(DbConnection conn, DbTransaction tx, string playFabId, CancellationToken ct)
    {
        if (Kind == StoreKind.Sqlite)
        {
            return true; // the batch already holds the file's write lock
        }
        var found = await conn.ScalarAsync(tx, "SELECT 1 FROM players WHERE playfab_id = @id FOR UPDATE", ct, ("id", playFabId)).ConfigureAwait(false);
        return found is not null;
    }

    public static bool IsUniqueViolation(Exception ex) => ex switch
    {
        SqliteException s => s.SqliteErrorCode == 19, // SQLITE_CONSTRAINT
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    private readonly ConcurrentBag<Action> closers = [];

    /// <summary>Reads gathered into one query (see <see cref="BatchedReads{T}"/>); disposing the store stops their fetchers.</summary>
    public BatchedReads<T> Batched<T>(string sql, Func<DbDataReader, (string Key, T Value)> map, T missing, int fetchers, params (string Name, object? Value)[] extra)
    {
        var reads = new BatchedReads<T>(this, sql, map, missing, fetchers, extra);
        closers.Add(reads.Close);
        return reads;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var close in closers)
        {
            close();
        }
        foreach (var lane in lanes)
        {
            lane.Close();
        }
        while (readers.TryDequeue(out var reader))
        {
            await reader.DisposeAsync().ConfigureAwait(false);
        }
        if (postgres is not null)
        {
            await postgres.DisposeAsync().ConfigureAwait(false);
        }
    }
}

internal static class NativeSync
{
#pragma warning disable SYSLIB1054 // one plain int call; no marshalling to generate
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    internal static extern int fdatasync(int fd);
#pragma warning restore SYSLIB1054
}

/// <summary>The commit itself failed: the transaction may or may not have been applied.</summary>
internal sealed class CommitUncertainException(Exception inner) : Exception("the commit did not confirm: " + inner.Message, inner);

/// <summary>
/// Prepared statements of one long-lived SQLite connection, by SQL text: a command that ran once
/// keeps its compiled statement, so running it again only binds new values.
/// </summary>
internal sealed class StatementCache
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<DbConnection, StatementCache> Caches = new();
    private readonly Dictionary<string, DbCommand> commands = new(StringComparer.Ordinal);

    public static void Attach(DbConnection conn) => Caches.AddOrUpdate(conn, new StatementCache());

    /// <summary>A command for <paramref name="sql"/>; <c>Owned</c> tells the caller to dispose it.</summary>
    public static (DbCommand Command, bool Owned) Rent(DbConnection conn, DbTransaction? tx, string sql)
    {
        if (!Caches.TryGetValue(conn, out var cache))
        {
            var fresh = conn.CreateCommand();
            fresh.CommandText = sql;
            fresh.Transaction = tx;
            return (fresh, true);
        }
        if (!cache.commands.TryGetValue(sql, out var cmd))
        {
            cmd = conn.CreateCommand();
            cmd.CommandText = sql;
            if (cache.commands.Count < 256)
            {
                cache.commands[sql] = cmd;
            }
            else
            {
                cmd.Transaction = tx;
                return (cmd, true);
            }
        }
        cmd.Transaction = tx;
        return (cmd, false);
    }
}

internal static class DbCommands
{
    // SQLite looks a parameter up by the name exactly as given and, failing that, tries every
    // prefix in turn: "@name" is found at the first try.
    private static readonly ConcurrentDictionary<string, string> SqliteNames = new(StringComparer.Ordinal);

    private static (DbCommand Command, bool Owned) Command(this DbConnection conn, DbTransaction? tx, string sql, (string Name, object? Value)[] args)
    {
        var (cmd, owned) = StatementCache.Rent(conn, tx, sql);
        var sqlite = conn is SqliteConnection;
        var parameters = cmd.Parameters;
        if (parameters.Count == args.Length)
        {
            // A kept command with the same names in the same order: only the values change.
            var same = true;
            for (var i = 0; i < args.Length && same; i++)
            {
                var name = parameters[i].ParameterName;
                same = sqlite ? name.Length == args[i].Name.Length + 1 && name.AsSpan(1).SequenceEqual(args[i].Name) : name == args[i].Name;
            }
            if (same)
            {
                for (var i = 0; i < args.Length; i++)
                {
                    parameters[i].Value = args[i].Value ?? DBNull.Value;
                }
                return (cmd, owned);
            }
        }
        parameters.Clear();
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = sqlite ? SqliteNames.GetOrAdd(name, n => "@" + n) : name;
            p.Value = value ?? DBNull.Value;
            parameters.Add(p);
        }
        return (cmd, owned);
    }

    public static async Task<int> ExecAsync(this DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        var (cmd, owned) = conn.Command(tx, sql, args);
        try
        {
            return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
        }
        finally
        {
            if (owned)
            {
                await cmd.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    public static async Task<object?> ScalarAsync(this DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        var (cmd, owned) = conn.Command(tx, sql, args);
        try
        {
            var value = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
            return value is DBNull ? null : value;
        }
        finally
        {
            if (owned)
            {
                await cmd.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    public static async Task<long> LongAsync(this DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        var value = await conn.ScalarAsync(tx, sql, ct, args).ConfigureAwait(false);
        return value is null ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static async Task<List<T>> QueryAsync<T>(this DbConnection conn, DbTransaction? tx, string sql, Func<DbDataReader, T> map, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        var (cmd, owned) = conn.Command(tx, sql, args);
        try
        {
            await using var reader = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
            var rows = new List<T>();
            while (await reader.ReadAsync(ct).ConfigureAwait(false))
            {
                rows.Add(map(reader));
            }
            return rows;
        }
        finally
        {
            if (owned)
            {
                await cmd.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    public static string? NullableString(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    public static long Long(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    public static long? NullableLong(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.Long(i);
}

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

    private Db(StoreKind kind, string? sqliteConnectionString, SemaphoreSlim? sqliteGate, NpgsqlDataSource? postgres, string description)
    {
        Kind = kind;
        this.sqliteConnectionString = sqliteConnectionString;
        this.sqliteGate = sqliteGate;
        this.postgres = postgres;
        Description = description;
    }

    public StoreKind Kind { get; }

    /// <summary>What the log may say about the store: never a password.</summary>
    public string Description { get; }

    public static Db ForSqlite(string filePath)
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
        return new Db(StoreKind.Sqlite, cs, gate, null, "SQLite " + full);
    }

    public static Db ForPostgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        return new Db(StoreKind.Postgres, null, null, NpgsqlDataSource.Create(connectionString), description);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        if (postgres is not null)
        {
            return await postgres.OpenConnectionAsync(ct).ConfigureAwait(false);
        }
        var conn = new SqliteConnection(sqliteConnectionString);
        await conn.OpenAsync(ct).ConfigureAwait(false);
        // Waits for a writer of another process instead of failing at once.
        await conn.ExecAsync(null, "PRAGMA busy_timeout = 10000; PRAGMA foreign_keys = ON;", ct).ConfigureAwait(false);
        return conn;
    }

    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct).ConfigureAwait(false);
        return await work(conn).ConfigureAwait(false);
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits it. On PostgreSQL the work locks
    /// the rows it changes (see <see cref="LockPlayerAsync"/>); on SQLite the transaction holds the
    /// file's write lock from its first statement.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await WriteOnceAsync(work, ct).ConfigureAwait(false);
            }
            catch (PostgresException ex) when (attempt < 5 && ex.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected)
            {
                // The transaction was rolled back whole; running it again is safe.
            }
        }
    }

    private async Task<T> WriteOnceAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        if (sqliteGate is not null)
        {
            await sqliteGate.WaitAsync(ct).ConfigureAwait(false);
        }
        try
        {
            await using var conn = await OpenAsync(ct).ConfigureAwait(false);
            await using var tx = conn is SqliteConnection sqlite
                ? sqlite.BeginTransaction(deferred: false) // BEGIN IMMEDIATE: the write lock is taken now, not at the first write
                : await conn.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct).ConfigureAwait(false);
            var result = await work(conn, tx).ConfigureAwait(false);
            try
            {
                // Not cancellable: a commit cut short leaves the caller not knowing what happened.
                await tx.CommitAsync(CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is DbException or InvalidOperationException
                && ex is not PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected })
            {
                throw new CommitUncertainException(ex);
            }
            return result;
        }
        finally
        {
            sqliteGate?.Release();
        }
    }

    /// <summary>
    /// Locks a player's account row until the transaction ends, so that concurrent changes to the
    /// same player (from this process or another) run one after the other. Returns false when the
    /// player does not exist.
    /// </summary>
    public async Task<bool> LockPlayerAsync(DbConnection conn, DbTransaction tx, string playFabId, CancellationToken ct)
    {
        var sql = Kind == StoreKind.Postgres
            ? "SELECT 1 FROM players WHERE playfab_id = @id FOR UPDATE"
            : "SELECT 1 FROM players WHERE playfab_id = @id";
        var found = await conn.ScalarAsync(tx, sql, ct, ("id", playFabId)).ConfigureAwait(false);
        return found is not null;
    }

    public static bool IsUniqueViolation(Exception ex) => ex switch
    {
        SqliteException s => s.SqliteErrorCode == 19, // SQLITE_CONSTRAINT
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };

    public async ValueTask DisposeAsync()
    {
        if (postgres is not null)
        {
            await postgres.DisposeAsync().ConfigureAwait(false);
        }
    }
}

/// <summary>The commit itself failed: the transaction may or may not have been applied.</summary>
internal sealed class CommitUncertainException(Exception inner) : Exception("the commit did not confirm: " + inner.Message, inner);

internal static class DbCommands
{
    public static DbCommand Command(this DbConnection conn, DbTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecAsync(this DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = conn.Command(tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    public static async Task<object?> ScalarAsync(this DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = conn.Command(tx, sql, args);
        var value = await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    public static async Task<long> LongAsync(this DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        var value = await conn.ScalarAsync(tx, sql, ct, args).ConfigureAwait(false);
        return value is null ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static async Task<List<T>> QueryAsync<T>(this DbConnection conn, DbTransaction? tx, string sql, Func<DbDataReader, T> map, CancellationToken ct, params (string Name, object? Value)[] args)
    {
        await using var cmd = conn.Command(tx, sql, args);
        await using var reader = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var rows = new List<T>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            rows.Add(map(reader));
        }
        return rows;
    }

    public static string? NullableString(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    public static long Long(this DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    public static long? NullableLong(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.Long(i);
}

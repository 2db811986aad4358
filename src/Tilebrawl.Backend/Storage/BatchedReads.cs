using System.Data.Common;
using System.Threading.Channels;

namespace Tilebrawl.Backend.Storage;

/// <summary>
/// One value per key, read by many callers at once: the keys asked for together go to the store in
/// one query (<c>= ANY(@keys)</c>) instead of one round trip and one statement each. Each caller
/// still reads what was committed when its request was already waiting, as a query of its own would.
/// A few fetches run at a time, each taking every key that waits when it starts.
/// </summary>
internal sealed class BatchedReads<T>
{
    private const int MaxKeys = 256;

    private readonly Db db;
    private readonly string sql;
    private readonly Func<DbDataReader, (string Key, T Value)> map;
    private readonly T missing;
    private readonly (string Name, object? Value)[] extra;
    private readonly int fetchers;
    private readonly Channel<Pending> queue = Channel.CreateUnbounded<Pending>();
    private int started;

    /// <param name="sql">A query over the parameter <c>@keys</c> (an array of the keys) that answers (key, value) rows.</param>
    /// <param name="missing">The value of a key the query has no row for.</param>
    /// <param name="extra">Further parameters the query takes, the same for every key.</param>
    public BatchedReads(Db db, string sql, Func<DbDataReader, (string Key, T Value)> map, T missing, int fetchers = 4, params (string Name, object? Value)[] extra)
    {
        this.db = db;
        this.sql = sql;
        this.map = map;
        this.missing = missing;
        this.extra = extra;
        this.fetchers = Math.Max(1, fetchers);
    }

    private sealed record Pending(string Key, TaskCompletionSource<T> Done);

    public Task<T> GetAsync(string key, CancellationToken ct)
    {
        var pending = new Pending(key, new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!queue.Writer.TryWrite(pending))
        {
            return Task.FromException<T>(new ObjectDisposedException(nameof(BatchedReads<T>)));
        }
        if (Volatile.Read(ref started) == 0 && Interlocked.Exchange(ref started, 1) == 0)
        {
            for (var i = 0; i < fetchers; i++)
            {
                _ = Task.Run(FetchLoopAsync);
            }
        }
        // The shared query is not cut short by one caller going away; that caller just stops waiting.
        return ct.CanBeCanceled ? pending.Done.Task.WaitAsync(ct) : pending.Done.Task;
    }

    /// <summary>No more reads: the fetchers end once the queue is drained.</summary>
    public void Close() => queue.Writer.TryComplete();

    private async Task FetchLoopAsync()
    {
        var batch = new List<Pending>(MaxKeys);
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxKeys && queue.Reader.TryRead(out var pending))
            {
                batch.Add(pending);
            }
            if (batch.Count == 0)
            {
                continue;
            }
            try
            {
                var keys = batch.Select(p => p.Key).Distinct(StringComparer.Ordinal).ToArray();
                var args = new (string Name, object? Value)[extra.Length + 1];
                args[0] = ("keys", keys);
                extra.CopyTo(args, 1);
                var rows = await db.ReadAsync(conn => conn.QueryAsync(null, sql, map, CancellationToken.None, args), CancellationToken.None).ConfigureAwait(false);
                var found = new Dictionary<string, T>(rows.Count, StringComparer.Ordinal);
                foreach (var (key, value) in rows)
                {
                    found[key] = value;
                }
                foreach (var pending in batch)
                {
                    pending.Done.TrySetResult(found.TryGetValue(pending.Key, out var value) ? value : missing);
                }
            }
            catch (Exception ex)
            {
                foreach (var pending in batch)
                {
                    pending.Done.TrySetException(ex);
                }
            }
        }
    }
}

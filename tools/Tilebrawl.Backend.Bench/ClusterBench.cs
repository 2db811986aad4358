/*
 * Measures how throughput changes as more backend instances share one PostgreSQL database.
 * RunAsync does one round per instance count: it creates a schema, starts the instances on it,
 * logs the players in, and has LoadAsync drive getPoints and then addPoint through one HTTP client
 * per instance. It then compares balances with the ledger, prints a row with ratios to the
 * one-instance round, and tears the round down. Only those one-instance figures and the overall
 * verdict, which becomes the exit code, carry over between rounds.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Tilebrawl.Backend.Hosting;
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Bench;

/// <summary>
/// getPoints and addPoint with one, two, ... N service instances on one PostgreSQL database, the
/// clients spread round-robin over the instances as a balancer would spread them. The instances run
/// in this process, each with its own listener, connections and writers; everything shares this
/// machine's cores with PostgreSQL and the load client, so the figures are ratios, not capacity.
/// </summary>
internal static class ClusterBench
{
    /// <summary>
    /// Upper bound on the measured requests of one LoadAsync call, shared by its workers; warm-up
    /// requests do not count against it.
    /// </summary>
    private const int MaxRequests = 2_000_000;

    /// <summary>
    /// Returns 0 when the ledger check held in every round, the discarded one included, and 1
    /// otherwise. With maxInstances 3 the rounds run 1, 1, 2 and 3 instances.
    /// </summary>
    public static async Task<int> RunAsync(string pgBase, int maxInstances, int seconds, int workers, int playerCount)
    {
        Console.WriteLine($"store postgres, 1..{maxInstances} instances on one database, {seconds} s per scenario, {workers} concurrent clients, {playerCount} players, {Environment.ProcessorCount} cores");
        Console.WriteLine($"{"instances",9} {"getPoints/s",12} {"x one",6} {"p99 ms",7} {"addPoint/s",11} {"x one",6} {"p99 ms",7} {"ledger",7}");
        double? oneGet = null;
        double? oneAdd = null;
        var allGood = true;
        // Round 0 is one instance whose figures are thrown away: tiered JIT settles during it.
        for (var round = 0; round <= maxInstances; round++)
        {
            var n = Math.Max(1, round);
            // A fresh schema gives each round empty tables, so the ledger row count can be
            // compared with this round's addPoint calls alone.
            var schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
            await ExecAsync(pgBase, $"CREATE SCHEMA {schema}");
            var instances = new List<RunningBackend>();
            var clients = new List<HttpClient>();
            try
            {
                // The common search path is what makes the instances of a round share their
                // tables.
                var settings = new Dictionary<string, string?>
                {
                    ["Backend:RateLimitPerSecond"] = "0",
                    ["Backend:DailyAddPointLimit"] = int.MaxValue.ToString(CultureInfo.InvariantCulture),
                    ["Backend:PostgresConnectionString"] = new NpgsqlConnectionStringBuilder(pgBase) { SearchPath = schema, MaxPoolSize = 100 }.ToString(),
                };
                for (var i = 0; i < n; i++)
                {
                    var started = await EmbeddedBackend.StartAsync(Path.Combine(Path.GetTempPath(), "tilebrawl-bench", schema + "-" + i), new EmbeddedBackendOptions { Settings = settings });
                    instances.Add(started.Backend ?? throw new InvalidOperationException("an instance did not start: " + started.Error));
                    // Each worker can have its own connection, so requests do not queue in the
                    // client, and no connection is recycled by age during a measurement.
                    clients.Add(new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
                    {
                        BaseAddress = instances[i].BaseAddress,
                        Timeout = TimeSpan.FromSeconds(30),
                    });
                }
                var tickets = new List<(string Id, string Ticket)>();
                for (var p = 0; p < playerCount; p++)
                {
                    using var login = await clients[p % n].PostAsync("/Client/LoginWithCustomID", new StringContent(
                        $$"""{"TitleId":"{{instances[0].Settings.TitleId}}","CustomId":"bench-{{p}}","CreateAccount":true}""", Encoding.UTF8, "application/json"));
                    var data = System.Text.Json.JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("data");
                    tickets.Add((data.GetProperty("PlayFabId").GetString()!, data.GetProperty("SessionTicket").GetString()!));
                }
                // Worker w acts for player w % tickets.Count and calls instance w % n. With 3
                // instances and 64 players, worker 5 returns to instance 2, which issued its
                // ticket, but worker 64 takes the ticket player 0 got from instance 0 to instance
                // 1, so a ticket must be valid on every instance.
                Task<HttpResponseMessage> Script(int worker, string body)
                {
                    var request = new HttpRequestMessage(HttpMethod.Post, "/Client/ExecuteCloudScript") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                    request.Headers.Add("X-Authorization", tickets[worker % tickets.Count].Ticket);
                    return clients[worker % n].SendAsync(request);
                }
                var get = await LoadAsync(seconds, workers, w => Script(w, """{"FunctionName":"getPoints"}"""));
                var add = await LoadAsync(seconds, workers, w => Script(w, """{"FunctionName":"addPoint","FunctionParameter":{"amount":1}}"""));
                var db = instances[0].Services.GetRequiredService<Db>();
                var (balances, ledgerSum, ledgerRows) = await db.ReadAsync(async conn => (
                    await conn.LongAsync(null, "SELECT COALESCE(SUM(amount), 0) FROM balances WHERE currency = 'PT'", default),
                    await conn.LongAsync(null, "SELECT COALESCE(SUM(change), 0) FROM ledger WHERE currency = 'PT'", default),
                    await conn.LongAsync(null, "SELECT COUNT(*) FROM ledger WHERE currency = 'PT'", default)), default);
                // Each successful addPoint must leave one ledger row, and add.Ok includes the
                // warm-up calls for that reason. One failed request in either scenario also fails
                // the round.
                var ledgerOk = balances == ledgerSum && ledgerRows == add.Ok && get.Errors + add.Errors == 0;
                allGood &= ledgerOk;
                if (round == 0)
                {
                    continue;
                }
                // Set in round 1 and then kept, so that row shows ratios of 1.00.
                oneGet ??= get.Rps;
                oneAdd ??= add.Rps;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{n,9} {get.Rps,12:F0} {get.Rps / oneGet.Value,6:F2} {get.P99,7:F2} {add.Rps,11:F0} {add.Rps / oneAdd.Value,6:F2} {add.P99,7:F2} {(ledgerOk ? "OK" : "BROKEN"),7}"));
            }
            finally
            {
                // This also runs when a start or a request throws, and the lists then hold what
                // was created so far. The instances stop before the schema they use is dropped.
                foreach (var client in clients)
                {
                    client.Dispose();
                }
                foreach (var instance in instances)
                {
                    await instance.StopAsync();
                }
                await ExecAsync(pgBase, $"DROP SCHEMA {schema} CASCADE");
            }
        }
        return allGood ? 0 : 1;
    }

    /// <summary>
    /// Each worker sends its next request once the previous answer is read, so at most workers
    /// requests are in flight. Rps counts failed answers too, and an exception from send ends the
    /// run through WhenAll instead of counting as an error.
    /// </summary>
    private static async Task<(double Rps, long Ok, long Errors, double P99)> LoadAsync(int seconds, int workers, Func<int, Task<HttpResponseMessage>> send)
    {
        // Warm-up outside the figures (JIT, connections, prepared statements); its writes are counted as successes.
        long ok = 0;
        long errors = 0;
        await Task.WhenAll(Enumerable.Range(0, workers).Select(async w =>
        {
            for (var i = 0; i < 20; i++)
            {
                using var r = await send(w);
                Count(r, await r.Content.ReadAsStringAsync());
            }
        }));
        var latencies = new List<double>[workers];
        long issued = 0;
        var clock = Stopwatch.StartNew();
        var stopAt = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, workers).Select(async w =>
        {
            var mine = latencies[w] = new List<double>(100_000);
            // Time is checked before a request starts, so one in flight at the limit still
            // finishes and is recorded; elapsed is therefore read after the last one.
            while (clock.Elapsed < stopAt && Interlocked.Increment(ref issued) <= MaxRequests)
            {
                var start = Stopwatch.GetTimestamp();
                using var response = await send(w);
                var body = await response.Content.ReadAsStringAsync();
                mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                Count(response, body);
            }
        }));
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Nearest rank: 250 samples give ceil(247.5) - 1 = 247, the index of the 248th smallest
        // value.
        var p99 = all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(0.99 * all.Length) - 1)];
        return (all.Length / elapsed, ok, errors, p99);

        void Count(HttpResponseMessage response, string body)
        {
            // A success status is not enough: the body must hold this exact text, with no space
            // after the colon.
            if (response.IsSuccessStatusCode && body.Contains("\"success\":true", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref ok);
            }
            else
            {
                Interlocked.Increment(ref errors);
            }
        }
    }

    private static async Task ExecAsync(string cs, string sql)
    {
        await using var conn = new NpgsqlConnection(cs);
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, conn);
        await cmd.ExecuteNonQueryAsync();
    }
}

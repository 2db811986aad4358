/*
 * Drives one benchmark run from command-line flags to an exit code. With --instances it hands over
 * to the cluster benchmark; otherwise it starts a trivial web server and the embedded backend on a
 * fresh store, logs in the players, and then runs the scenarios one after another so they don't
 * compete for the cores. Script and RunAsync are local functions sharing the client, the player
 * list and the parsed flags, so logins must finish before a script scenario starts. The ledger is
 * compared only after the last scenario, while the backend is still up; then come shutdown and
 * clean-up. Exit code 2 means bad arguments, 1 a failed start, a failed request or a broken
 * ledger, and 0 success.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tilebrawl.Backend;
using Tilebrawl.Backend.Hosting;
using Tilebrawl.Backend.Storage;

// Loopback benchmark of the rewards service: requests per second and p50/p99 latency of
// "getPoints" and "addPoint" through /Client/ExecuteCloudScript beside GET /health and beside a
// trivial ASP.NET Core endpoint (one GET answering a short text, on its own Kestrel in this same
// process, same cores, same client), with the ratios to that trivial endpoint; then a check that
// every player's ledger sums to the balance and holds one row per successful addPoint.
//
//   dotnet run -c Release --project tools/Tilebrawl.Backend.Bench -- --store sqlite --seconds 5
//   dotnet run -c Release --project tools/Tilebrawl.Backend.Bench -- --store postgres --seconds 5 --pg "Host=127.0.0.1;..."
//   taskset -c 0 dotnet tools/Tilebrawl.Backend.Bench/bin/Release/net10.0/Tilebrawl.Backend.Bench.dll --store sqlite   (one core)
//   ... --only addPoint   (that scenario alone beside the trivial one, e.g. under a profiler)
//
// The PostgreSQL connection string comes from --pg or TILEBRAWL_TEST_PG; the run uses its own
// schema and drops it afterwards. Every loop stops at the time limit or at MaxRequests.

const int MaxRequests = 2_000_000;
// Tested before the other flags are parsed, so --store and --only have no effect in this mode.
if (Arg("--instances") is { } instanceCount)
{
    // dotnet run -c Release --project tools/Tilebrawl.Backend.Bench -- --instances 3 [--seconds 5] [--pg ...]
    var cs = Arg("--pg") ?? Environment.GetEnvironmentVariable("TILEBRAWL_TEST_PG");
    return string.IsNullOrEmpty(cs)
        ? 2
        : await Tilebrawl.Backend.Bench.ClusterBench.RunAsync(cs, int.Parse(instanceCount, CultureInfo.InvariantCulture), int.Parse(Arg("--seconds") ?? "5", CultureInfo.InvariantCulture),
            int.Parse(Arg("--concurrency") ?? "32", CultureInfo.InvariantCulture), int.Parse(Arg("--players") ?? "64", CultureInfo.InvariantCulture));
}
var store = Arg("--store") ?? "sqlite";
var synchronous = Arg("--sqlite-synchronous") ?? "FULL";
var seconds = int.Parse(Arg("--seconds") ?? "5", CultureInfo.InvariantCulture);
var workers = int.Parse(Arg("--concurrency") ?? "32", CultureInfo.InvariantCulture);
var playerCount = int.Parse(Arg("--players") ?? "64", CultureInfo.InvariantCulture);
// --only getPoints|addPoint|health: run that scenario alone (beside the trivial one), e.g. under a profiler.
var only = Arg("--only");
// The ranges are checked before any server, folder or schema exists, so a usage error leaves
// nothing to clean up. A value that is not a number has already thrown in int.Parse above.
if (store is not ("sqlite" or "postgres") || seconds is < 1 or > 300 || workers is < 1 or > 512 || playerCount < 1)
{
    Console.Error.WriteLine("usage: --store sqlite|postgres --seconds 1..300 [--concurrency 1..512] [--players N] [--pg CONNECTION] [--sqlite-synchronous FULL|NORMAL]");
    return 2;
}

// A new GUID per run gives each run its own folder, so an earlier ledger can't upset the row and
// balance totals checked at the end.
var folder = Path.Combine(Path.GetTempPath(), "tilebrawl-bench", Guid.NewGuid().ToString("N"));
string? pgBase = null;
string? schema = null;
// The ledger check counts successful addPoint calls for few players at full speed, so the daily
// limit is set to the largest int to keep it out of the way.
var settings = new Dictionary<string, string?>
{
    ["Backend:RateLimitPerSecond"] = "0",
    ["Backend:DailyAddPointLimit"] = int.MaxValue.ToString(CultureInfo.InvariantCulture),
    ["Backend:SqliteSynchronous"] = synchronous,
};
if (store == "postgres")
{
    pgBase = Arg("--pg") ?? Environment.GetEnvironmentVariable("TILEBRAWL_TEST_PG");
    if (string.IsNullOrEmpty(pgBase))
    {
        Console.Error.WriteLine("postgres needs --pg or TILEBRAWL_TEST_PG");
        return 2;
    }
    // Twelve hex digits after the prefix keep the name to lower-case letters, digits and an
    // underscore, so it can stand unquoted in CREATE SCHEMA and DROP SCHEMA.
    schema = "bench_" + Guid.NewGuid().ToString("N")[..12];
    await ExecPgAsync(pgBase, $"CREATE SCHEMA {schema}");
    // SearchPath makes unqualified table names resolve to this run's schema, which is what lets
    // one DROP remove everything afterwards.
    settings["Backend:PostgresConnectionString"] = new NpgsqlConnectionStringBuilder(pgBase) { SearchPath = schema, MaxPoolSize = 100 }.ToString();
}

// The yardstick: the least an ASP.NET Core endpoint costs on this machine.
var trivialBuilder = WebApplication.CreateSlimBuilder(["--hostBuilder:reloadConfigOnChange=false"]);
trivialBuilder.Logging.ClearProviders();
// Port 0 lets the system pick a free port. The real address is known only after StartAsync, so
// trivial.Urls must be read after it.
trivialBuilder.WebHost.UseUrls("http://127.0.0.1:0");
var trivial = trivialBuilder.Build();
trivial.MapGet("/trivial", () => Results.Text("ok"));
await trivial.StartAsync();
var trivialAddress = new Uri(trivial.Urls.First().TrimEnd('/') + "/");
// One connection per worker at most, and no lifetime limit, so requests neither queue for a
// connection nor pay for a planned reconnect mid-run. The backend's client below has the same
// settings, which keeps the ratios comparable.
using var trivialHttp = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
{
    BaseAddress = trivialAddress,
    Timeout = TimeSpan.FromSeconds(30),
};

var started = await EmbeddedBackend.StartAsync(folder, new EmbeddedBackendOptions { Settings = settings });
if (!started.Started)
{
    Console.Error.WriteLine("the service did not start: " + started.Error);
    return 1;
}
await using var backend = started.Backend!;
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = workers, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
{
    BaseAddress = backend.BaseAddress,
    Timeout = TimeSpan.FromSeconds(30),
};

var players = new List<(string Id, string Ticket)>();
for (var i = 0; i < playerCount; i++)
{
    // Players log in one at a time, outside the timed part. A reply without "data" throws at
    // GetProperty and ends the run.
    var login = await PostAsync(http, "/Client/LoginWithCustomID",
        $$"""{"TitleId":"{{backend.Settings.TitleId}}","CustomId":"bench-{{i}}","CreateAccount":true}""", null);
    var data = login.GetProperty("data");
    players.Add((data.GetProperty("PlayFabId").GetString()!, data.GetProperty("SessionTicket").GetString()!));
}

Console.WriteLine($"store {store}{(store == "sqlite" ? " (synchronous " + synchronous + ")" : "")}, {seconds} s per scenario, {workers} concurrent clients, {playerCount} players, {Environment.ProcessorCount} cores, loopback {backend.BaseAddress}");
Console.WriteLine($"{"scenario",-12} {"requests",10} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"errors",7}");
// The trivial scenario is never skipped by --only, because the ratios below divide by its rate. A
// skipped scenario returns NaN as its rate, and its ratio prints as NaN.
var baseline = await RunAsync("trivial", (_, _) => trivialHttp.GetAsync("/trivial"));
var health = await RunAsync("health", (_, _) => http.GetAsync("/health"));
var getPoints = await RunAsync("getPoints", (w, _) => Script(w, """{"FunctionName":"getPoints","GeneratePlayStreamEvent":true}"""));
var addPoint = await RunAsync("addPoint", (w, _) => Script(w, """{"FunctionName":"addPoint","FunctionParameter":{"amount":1}}"""));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"ratio to trivial: health {health.Rps / baseline.Rps:F2}x, getPoints {getPoints.Rps / baseline.Rps:F2}x (goal 0.5x), addPoint {addPoint.Rps / baseline.Rps:F2}x (goal 0.2x)"));
var oneCore = Environment.ProcessorCount == 1
    ? string.Create(CultureInfo.InvariantCulture, $"; on one core getPoints {getPoints.Rps:F0}/s, addPoint {addPoint.Rps:F0}/s (goal 6350/s)")
    : "";
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"p99 getPoints {getPoints.P99:F2} ms, addPoint {addPoint.P99:F2} ms (goal 10 ms)") + oneCore);
await trivial.StopAsync();

// Ledger invariant, read straight from the store, in one pass over the ledger.
var db = backend.Services.GetRequiredService<Db>();
var sums = (await db.ReadAsync(conn => conn.QueryAsync(null, "SELECT playfab_id, COALESCE(SUM(change), 0), COUNT(*) FROM ledger WHERE currency = 'PT' GROUP BY playfab_id",
    r => (Id: r.GetString(0), Sum: r.Long(1), Count: r.Long(2)), default), default)).ToDictionary(r => r.Id);
var broken = 0;
long rows = 0;
long total = 0;
foreach (var (id, _) in players)
{
    var balance = await db.ReadAsync(conn => conn.LongAsync(null, "SELECT amount FROM balances WHERE playfab_id = @id AND currency = 'PT'", default, ("id", id)), default);
    // A player with no ledger rows is missing from the grouped result and counts as sum 0 and 0
    // rows, so the balance must then be 0 too.
    var (sum, count) = sums.TryGetValue(id, out var s) ? (s.Sum, s.Count) : (0, 0);
    broken += balance == sum ? 0 : 1;
    rows += count;
    total += balance;
}
// Each addPoint call asks for amount 1, so rows, total balance and successes must be the same
// number: 1000 successes need 1000 rows and a total of 1000. The per-player test also catches
// points credited to the wrong player, which the totals alone would miss.
var invariantHolds = broken == 0 && rows == addPoint.Ok && total == addPoint.Ok;
Console.WriteLine($"ledger: {rows} rows, balances total {total}, successful addPoint {addPoint.Ok}, players with balance != ledger sum: {broken} -> {(invariantHolds ? "OK" : "BROKEN")}");

// The backend stops first, so that it no longer uses the schema or the database files when they
// are removed.
await backend.StopAsync();
if (schema is not null)
{
    await ExecPgAsync(pgBase!, $"DROP SCHEMA {schema} CASCADE");
}
// A folder that can't be deleted because of an IOException is left behind and doesn't change the
// exit code.
try
{
    Directory.Delete(folder, recursive: true);
}
catch (IOException)
{
}
return invariantHolds && baseline.Errors + health.Errors + getPoints.Errors + addPoint.Errors == 0 ? 0 : 1;

Task<HttpResponseMessage> Script(int worker, string body)
{
    var request = new HttpRequestMessage(HttpMethod.Post, "/Client/ExecuteCloudScript") { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    // Workers are spread over players by remainder. With 32 workers and 64 players each worker has
    // its own; with 8 players, workers 0, 8, 16 and 24 all write to player 0 and contend for one
    // balance.
    request.Headers.Add("X-Authorization", players[worker % players.Count].Ticket);
    return http.SendAsync(request);
}

async Task<(double Rps, long Ok, long Errors, double P99)> RunAsync(string name, Func<int, int, Task<HttpResponseMessage>> send)
{
    if (only is not null && name != "trivial" && name != only)
    {
        return (double.NaN, 0, 0, 0);
    }
    // A warm-up of a second so that JIT tiering and connection set-up stay out of the figures.
    long warm = 0;
    var warmUntil = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, workers).Select(async w =>
    {
        // Both conditions must be met before a worker stops: at least 20 requests and at least one
        // second.
        for (var i = 0; i < 20 || warmUntil.Elapsed < TimeSpan.FromSeconds(1); i++)
        {
            using var r = await send(w, i);
            Interlocked.Increment(ref warm);
        }
    }));
    // Warm-up addPoint calls write to the ledger too, so their number is carried into the returned
    // Ok for the final check. The printed request count and rate leave them out.
    warm = name == "addPoint" ? warm : 0;
    var latencies = new List<double>[workers];
    long ok = 0;
    long errors = 0;
    long issued = 0;
    var clock = Stopwatch.StartNew();
    var stopAt = TimeSpan.FromSeconds(seconds);
    await Task.WhenAll(Enumerable.Range(0, workers).Select(async w =>
    {
        // Each worker fills its own list, so adding a latency needs no lock; the large capacity
        // avoids most regrowth during timing.
        var mine = latencies[w] = new List<double>(100_000);
        var i = 0;
        // The time limit is tested only between requests, so a request in flight runs to its end.
        // The counter is shared by the workers, which caps the scenario as a whole and not each
        // worker.
        while (clock.Elapsed < stopAt && Interlocked.Increment(ref issued) <= MaxRequests)
        {
            var start = Stopwatch.GetTimestamp();
            using var response = await send(w, i++);
            // The body is read before the clock is, so a latency covers the whole answer and not
            // just its headers.
            var body = await response.Content.ReadAsStringAsync();
            mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // For script calls the status code alone isn't enough: the body must also hold this
            // exact text, without spaces, or the call counts as an error.
            if (response.IsSuccessStatusCode && (name is "health" or "trivial" || body.Contains("\"success\":true", StringComparison.Ordinal)))
            {
                Interlocked.Increment(ref ok);
            }
            else
            {
                Interlocked.Increment(ref errors);
            }
        }
    }));
    // The real elapsed time is used, not the requested seconds, because the last requests may end
    // after the limit.
    var elapsed = clock.Elapsed.TotalSeconds;
    var all = latencies.SelectMany(l => l).Order().ToArray();
    // Nearest rank on the sorted latencies: with 250 samples, p99 gives ceil(247.5) - 1 = 247, the
    // 248th smallest. No samples give 0.
    double Pct(double p) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(p * all.Length) - 1)];
    var rps = all.Length / elapsed;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-12} {all.Length,10} {rps,10:F0} {Pct(0.50),8:F2} {Pct(0.99),8:F2} {errors,7}"));
    return (rps, ok + warm, errors, Pct(0.99));
}

static async Task<JsonElement> PostAsync(HttpClient http, string path, string body, string? ticket)
{
    using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
    if (ticket is not null)
    {
        request.Headers.Add("X-Authorization", ticket);
    }
    using var response = await http.SendAsync(request);
    // Clone detaches the element from its JsonDocument, so the caller can keep it without holding
    // the document. The status code isn't checked here.
    return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
}

static async Task ExecPgAsync(string cs, string sql)
{
    await using var conn = new NpgsqlConnection(cs);
    await conn.OpenAsync();
    await using var cmd = new NpgsqlCommand(sql, conn);
    await cmd.ExecuteNonQueryAsync();
}

string? Arg(string name)
{
    var i = Array.IndexOf(args, name);
    // A flag that is absent or comes last gives null, so the caller's default applies. The first
    // occurrence wins, and the next argument is taken as it stands.
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

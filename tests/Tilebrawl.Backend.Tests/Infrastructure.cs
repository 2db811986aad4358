/*
 * Gives the tests a running backend, a store of its own and a clock they control. StoreSpace makes
 * a temporary folder or a PostgreSQL schema, StartOnAsync starts the service on it, and the
 * resulting TestBackend acts as HTTP client and as a direct door to the database. Function calls
 * go from ResultAsync through CallAsync to PostAsync, which checks the envelope's code against the
 * HTTP status. Disposal stops the service and then removes the store if this instance owns it.
 * StoreDataAttribute supplies theory rows per store, and ManualClock stands in for the system
 * time.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tilebrawl.Backend.Hosting;
using Tilebrawl.Backend.Payouts;
using Tilebrawl.Backend.Storage;
using Xunit.Sdk;

namespace Tilebrawl.Backend.Tests;

public enum Store
{
    Sqlite,
    Postgres,
}

/// <summary>One row per store; the PostgreSQL row is skipped unless TILEBRAWL_TEST_PG holds a connection string.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class StoreDataAttribute(Store store, params object[] more) : DataAttribute
{
    /// <summary>
    /// An empty variable counts as unset, so it leads to a skipped row and not to a connection
    /// attempt with an empty string.
    /// </summary>
    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable("TILEBRAWL_TEST_PG") is { Length: > 0 } cs ? cs : null;

    public override string? Skip
    {
        // Decided when the property is read; the setter ignores its value, so a Skip given on the
        // attribute has no effect.
        get => store == Store.Postgres && PostgresConnectionString is null ? "TILEBRAWL_TEST_PG is not set" : null;
        set { }
    }

    /// <summary>
    /// One row with the store first and the extra values after it: StoreData(Store.Sqlite, 500L)
    /// calls the test with (Sqlite, 500).
    /// </summary>
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[store, .. more]];
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    /// <summary>
    /// Kept as a plain long of UTC ticks because Interlocked can read and replace it in one step,
    /// while the service reads the time from other threads. A DateTimeOffset is too large for that.
    /// </summary>
    private long ticks = start.UtcTicks;

    public DateTimeOffset Now
    {
        get => new(Interlocked.Read(ref ticks), TimeSpan.Zero);
        // The value's offset is dropped; the same instant is read back with offset zero.
        set => Interlocked.Exchange(ref ticks, value.UtcTicks);
    }

    /// <summary>
    /// Replaces just the wall-clock time. Timers and timestamps taken from this provider still run
    /// on real time, so moving the clock does not fire them.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;

    /// <summary>
    /// Fixed to UTC so that results do not depend on the zone of the machine running the tests.
    /// </summary>
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// A logged-in session: Id is the PlayFabId from the login reply and Ticket its SessionTicket, so
/// two logins of one account give two different players with equal Ids.
/// </summary>
public sealed record Player(string Id, string Ticket);

/// <summary>The real service on 127.0.0.1 with a fresh store, and a client for it.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly RunningBackend backend;
    private readonly Func<Task> cleanup;

    private TestBackend(RunningBackend backend, Func<Task> cleanup, ManualClock clock, ConcurrentQueue<string> logs)
    {
        this.backend = backend;
        this.cleanup = cleanup;
        Clock = clock;
        Logs = logs;
        // At most 64 connections, so a burst of 1000 calls queues in the client. The 60 seconds
        // include that waiting, not just the server's work.
        Http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = backend.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public HttpClient Http { get; }

    public ManualClock Clock { get; }

    /// <summary>Every log line the service wrote, at every level.</summary>
    public ConcurrentQueue<string> Logs { get; }

    public Uri BaseAddress => backend.BaseAddress;

    public BackendSettings Settings => backend.Settings;

    /// <summary>
    /// Lets tests seed, break or audit the store through the same Db object the service uses,
    /// without passing the API's rules.
    /// </summary>
    internal Db Db => backend.Services.GetRequiredService<Db>();

    /// <summary>
    /// Written into the service's settings and sent with each login, so that both sides agree.
    /// </summary>
    public const string TitleId = "TILEBRAWL";

    // Property names exactly as written: the API's names are PascalCase, the arguments camelCase.
    private static readonly JsonSerializerOptions AsWritten = new();

    /// <summary>A place for a store: a temporary folder or a PostgreSQL schema.</summary>
    public sealed class StoreSpace : IAsyncDisposable
    {
        public required Store Store { get; init; }

        public string? Folder { get; init; }

        public string? ConnectionString { get; init; }

        public string? Schema { get; init; }

        public static async Task<StoreSpace> CreateAsync(Store store)
        {
            if (store == Store.Sqlite)
            {
                // A new folder name for each space keeps tests that run side by side apart.
                var folder = Path.Combine(Path.GetTempPath(), "tilebrawl-tests", Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(folder);
                return new StoreSpace { Store = store, Folder = folder };
            }
            var baseCs = StoreDataAttribute.PostgresConnectionString ?? throw new InvalidOperationException("TILEBRAWL_TEST_PG is not set");
            // The prefix makes the name start with a letter, and the rest is 16 hex digits, so it
            // can stand in the SQL text unquoted. An identifier cannot be passed as a parameter.
            var schema = "t_" + Guid.NewGuid().ToString("N")[..16];
            await using (var conn = new NpgsqlConnection(baseCs))
            {
                await conn.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", conn);
                await cmd.ExecuteNonQueryAsync();
            }
            // With the search path set, the service's unqualified table names resolve to this
            // schema, so tests sharing one server do not see each other's rows.
            var cs = new NpgsqlConnectionStringBuilder(baseCs) { SearchPath = schema }.ToString();
            return new StoreSpace { Store = store, ConnectionString = cs, Schema = schema, Folder = Path.Combine(Path.GetTempPath(), "tilebrawl-tests", schema) };
        }

        public async ValueTask DisposeAsync()
        {
            // CASCADE takes the tables along with the schema. The connection uses the base string,
            // as the schema itself is what gets dropped.
            if (Schema is not null)
            {
                await using var conn = new NpgsqlConnection(StoreDataAttribute.PostgresConnectionString);
                await conn.OpenAsync();
                await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {Schema} CASCADE", conn);
                await cmd.ExecuteNonQueryAsync();
            }
            if (Folder is not null)
            {
                // Cleanup is best effort: a file still in use, or a folder that was never created,
                // must not fail a test that has passed.
                try
                {
                    Directory.Delete(Folder, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    public static async Task<TestBackend> StartAsync(Store store, Action<BackendSettings>? configure = null, IPayoutProvider? payouts = null, ManualClock? clock = null)
    {
        var space = await StoreSpace.CreateAsync(store);
        // The space was made for this instance alone, so ownership goes with it and disposing the
        // backend deletes the store.
        return await StartOnAsync(space, configure, payouts, clock, ownsSpace: true);
    }

    internal static async Task<TestBackend> StartAsync(Store store, ITokenTransfers tokens, ManualClock? clock = null)
    {
        var space = await StoreSpace.CreateAsync(store);
        // Passes a token-transfer service in place of the default; settings and payouts stay as
        // they are.
        return await StartOnAsync(space, null, null, clock, ownsSpace: true, tokens: tokens);
    }

    /// <summary>Starts an instance on an existing store; several may share one.</summary>
    public static Task<TestBackend> StartOnAsync(StoreSpace space, Action<BackendSettings>? configure = null, IPayoutProvider? payouts = null, ManualClock? clock = null, bool ownsSpace = false) =>
        StartOnAsync(space, configure, payouts, clock, ownsSpace, null);

    internal static async Task<TestBackend> StartOnAsync(StoreSpace space, Action<BackendSettings>? configure, IPayoutProvider? payouts, ManualClock? clock, bool ownsSpace, ITokenTransfers? tokens)
    {
        // Noon UTC by default, far from midnight, so tests that ignore the day's change do not
        // cross it by chance.
        clock ??= new ManualClock(new DateTimeOffset(2026, 12, 17, 12, 0, 0, TimeSpan.Zero));
        var logs = new ConcurrentQueue<string>();
        var result = await EmbeddedBackend.StartAsync(space.Folder!, new EmbeddedBackendOptions
        {
            Clock = clock,
            PayoutProvider = payouts,
            MinimumLogLevel = LogLevel.Trace,
            Log = (level, line) => logs.Enqueue(level + " " + line),
        }, new BackendOverrides
        {
            TokenTransfers = tokens is null ? null : _ => tokens,
            Configure = s =>
            {
                // Set before the test's own configure runs, so a test can override either value.
                // The connection string is null for SQLite.
                s.TitleId = TitleId;
                s.PostgresConnectionString = space.ConnectionString;
                configure?.Invoke(s);
            },
        }, CancellationToken.None);
        // Fails with the service's own error text when it did not start; Backend may be used only
        // after this check.
        Assert.True(result.Started, result.Error);
        // With a shared space the cleanup does nothing, because other instances may still use the
        // store; whoever created the space disposes it.
        return new TestBackend(result.Backend!, ownsSpace ? () => space.DisposeAsync().AsTask() : () => Task.CompletedTask, clock, logs);
    }

    public async Task<JsonElement> PostAsync(string path, object? body, string? ticket = null, IReadOnlyDictionary<string, string>? headers = null)
    {
        // A string body is sent exactly as given, so a test can post malformed JSON. Other bodies
        // use AsWritten: the default web options would turn TitleId into titleId.
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = body is string raw ? new StringContent(raw, Encoding.UTF8, "application/json") : JsonContent.Create(body, options: AsWritten),
        };
        if (ticket is not null)
        {
            request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        }
        foreach (var (name, value) in headers ?? new Dictionary<string, string>())
        {
            // Skips the client's header validation, so odd values reach the service as the test
            // wrote them.
            request.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // Clone detaches the element from the parsed document, so a test can keep the reply as
        // long as it likes. A reply that is not JSON throws here.
        var doc = JsonDocument.Parse(text).RootElement.Clone();
        // Checked on all replies, errors included: the code in the body must repeat the HTTP
        // status.
        Assert.Equal((int)response.StatusCode, doc.GetProperty("code").GetInt32());
        return doc;
    }

    public async Task<Player> LoginAsync(string customId)
    {
        // The first login with a custom id creates the account; a later one with the same id
        // returns that account with a new ticket.
        var reply = await PostAsync("/Client/LoginWithCustomID", new { TitleId, CustomId = customId, CreateAccount = true, InfoRequestParameters = new { GetUserVirtualCurrency = true } });
        Assert.Equal(200, reply.GetProperty("code").GetInt32());
        var data = reply.GetProperty("data");
        return new Player(data.GetProperty("PlayFabId").GetString()!, data.GetProperty("SessionTicket").GetString()!);
    }

    /// <summary>The whole envelope of a cloud-script call.</summary>
    public Task<JsonElement> CallAsync(Player player, string function, object? args = null, IReadOnlyDictionary<string, string>? headers = null) =>
        PostAsync("/Client/ExecuteCloudScript", new { FunctionName = function, FunctionParameter = args, GeneratePlayStreamEvent = false }, player.Ticket, headers);

    /// <summary>One reconciler pass, as the service's timer runs it.</summary>
    internal Task<int> ReconcileAsync() => backend.Services.GetRequiredService<Rewards.Settlement>().RunOnceAsync(CancellationToken.None);

    /// <summary>Moves the clock past every lease a request holds on a payout.</summary>
    public void PassLeases() => Clock.Advance(TimeSpan.FromSeconds(Settings.PayoutLeaseSeconds + 1));

    /// <summary>Waits (bounded) for something the service finishes after it answered.</summary>
    public static async Task EventuallyAsync(Func<Task<bool>> condition, string what)
    {
        // Up to 200 tries with 50 ms between them, so about ten seconds plus the time the
        // condition takes. The waiting is in real time and does not move the manual clock.
        for (var i = 0; i < 200; i++)
        {
            if (await condition())
            {
                return;
            }
            await Task.Delay(50);
        }
        Assert.Fail("never happened: " + what);
    }

    /// <summary>The FunctionResult of a call that must succeed at the envelope level.</summary>
    public async Task<JsonElement> ResultAsync(Player player, string function, object? args = null)
    {
        var reply = await CallAsync(player, function, args);
        Assert.True(reply.GetProperty("code").GetInt32() == 200, reply.ToString());
        // Code 200 does not mean the function worked: one that threw also answers 200, with a null
        // FunctionResult here. Tests for that case use CallAsync and look at data's Error.
        return reply.GetProperty("data").GetProperty("FunctionResult");
    }

    /// <summary>
    /// getPoints returns the balance as a string, so it is parsed; a missing or non-numeric value
    /// fails the test.
    /// </summary>
    public async Task<long> PointsAsync(Player player) => long.Parse((await ResultAsync(player, "getPoints")).GetProperty("data").GetString()!);

    /// <summary>Credits a player directly in the books (as the server's own rewards do), past the client limits.</summary>
    internal Task GrantAsync(Player player, long sats) =>
        Db.WriteAsync((conn, tx) => Rewards.Books.ApplyAsync(conn, tx, player.Id, Rewards.Books.Sats, sats, "test grant", 0, CancellationToken.None), CancellationToken.None);

    /// <summary>Runs the browser sign-in: asks for the page, confirms it with a gamertag.</summary>
    public async Task LinkPayoutAccountAsync(Player player, string gamertag = "player_one")
    {
        var url = (await ResultAsync(player, "getZebedeeLoginUrl")).GetProperty("data").GetString()!;
        var page = await Http.GetStringAsync(url);
        // The page carries the sign-in's state in a form field. The confirmation below sends no
        // session ticket, so this value is what ties it to the player who asked for the URL.
        var state = Regex.Match(page, "name=\"state\" value=\"([^\"]+)\"").Groups[1].Value;
        using var confirm = await Http.PostAsync("/zbd/signin", new FormUrlEncodedContent(new Dictionary<string, string> { ["state"] = state, ["gamertag"] = gamertag }));
        Assert.Equal(200, (int)confirm.StatusCode);
    }

    /// <summary>Balance, ledger sum and ledger row count of one player and currency, read from the store.</summary>
    internal Task<(long Balance, long LedgerSum, long LedgerRows)> AuditAsync(string playFabId, string currency = "PT") =>
        Db.ReadAsync(async conn =>
        {
            // The three figures come from separate statements, so call this when the player's
            // requests have finished; otherwise a booking in between could make them disagree.
            var balance = await conn.LongAsync(null, "SELECT amount FROM balances WHERE playfab_id = @id AND currency = @c", CancellationToken.None, ("id", playFabId), ("c", currency));
            var sum = await conn.LongAsync(null, "SELECT COALESCE(SUM(change), 0) FROM ledger WHERE playfab_id = @id AND currency = @c", CancellationToken.None, ("id", playFabId), ("c", currency));
            var rows = await conn.LongAsync(null, "SELECT COUNT(*) FROM ledger WHERE playfab_id = @id AND currency = @c", CancellationToken.None, ("id", playFabId), ("c", currency));
            return (balance, sum, rows);
        }, CancellationToken.None);

    /// <summary>
    /// Returns the single number the query yields, so it serves for sums as well as counts.
    /// </summary>
    internal Task<long> CountAsync(string sql, params (string, object?)[] args) =>
        Db.ReadAsync(conn => conn.LongAsync(null, sql, CancellationToken.None, args), CancellationToken.None);

    public async ValueTask DisposeAsync()
    {
        // The order matters: the client closes first, then the service stops, and the store goes
        // last, because deleting it earlier would take the files or schema from a running service.
        Http.Dispose();
        await backend.StopAsync();
        await cleanup();
    }
}

public static class JsonAssert
{
    public static void Error(JsonElement reply, int httpCode, string error, int errorCode)
    {
        // The checks are joined so that a failure prints the whole reply, which says more than one
        // mismatched value.
        Assert.True(reply.GetProperty("code").GetInt32() == httpCode && reply.GetProperty("error").GetString() == error
            && reply.GetProperty("errorCode").GetInt32() == errorCode, reply.ToString());
        Assert.False(string.IsNullOrEmpty(reply.GetProperty("errorMessage").GetString()));
        Assert.Equal(JsonValueKind.String, reply.GetProperty("status").ValueKind);
    }

    /// <summary>
    /// Turns a read-only element into a JsonNode, which can be edited and compared; a JSON null
    /// becomes a C# null.
    /// </summary>
    public static JsonNode? Node(JsonElement e) => JsonNode.Parse(e.GetRawText());
}

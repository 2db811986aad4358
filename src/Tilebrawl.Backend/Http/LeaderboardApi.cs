using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Tilebrawl.Backend.Rewards;
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Http;

/// <summary>
/// The leaderboard in the dreamlo address form: GET /lb/{privateCode}/add-pipe/{name}/{score}[/{seconds}[/{text}]]
/// adds a name's entry or raises its score (a score never goes down: a player's level never does) and
/// answers "OK"; GET /lb/{publicCode}/pipe answers the highest LeaderboardReadLimit rows, one
/// "name|score|seconds|text|date" per line, highest score first. The board keeps at most
/// LeaderboardMaxRows rows: a new name on a full board replaces the lowest entry if it beats it.
/// </summary>
internal sealed class LeaderboardApi(Db db, DayClock clock, BackendSettings settings)
{
    // Arbitrary constant naming the lock that new names on a full board take, so two cannot both
    // squeeze past the row limit on PostgreSQL (SQLite writers are one at a time anyway).
    private const long PostgresBoardLock = 0x7442_5257_0002;

    public async Task HandleAsync(HttpContext ctx)
    {
        // The raw target keeps %2F and friends as sent; the name is decoded exactly once, here.
        var raw = ctx.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ctx.Request.Path.Value ?? "";
        var query = raw.IndexOf('?', StringComparison.Ordinal);
        if (query >= 0)
        {
            raw = raw[..query];
        }
        var parts = raw.Split('/');
        // parts: "", "lb", code, verb, ...
        if (parts.Length < 4)
        {
            await TextAsync(ctx, 404, "ERROR: unknown leaderboard request").ConfigureAwait(false);
            return;
        }
        var code = Uri.UnescapeDataString(parts[2]);
        var verb = parts[3];
        var ct = ctx.RequestAborted;
        if (verb == "pipe" && parts.Length == 4 && (Matches(code, settings.LeaderboardPublicCode) || Matches(code, settings.LeaderboardPrivateCode)))
        {
            await TextAsync(ctx, 200, await BoardAsync(ct).ConfigureAwait(false)).ConfigureAwait(false);
            return;
        }
        if (verb == "add-pipe" && parts.Length is >= 6 and <= 8 && Matches(code, settings.LeaderboardPrivateCode))
        {
            var name = Uri.UnescapeDataString(parts[4]);
            if (CheckName(name) is { } problem)
            {
                await TextAsync(ctx, 400, "ERROR: " + problem).ConfigureAwait(false);
                return;
            }
            if (!long.TryParse(Uri.UnescapeDataString(parts[5]), NumberStyles.None, CultureInfo.InvariantCulture, out var score) || score > int.MaxValue)
            {
                await TextAsync(ctx, 400, "ERROR: the score must be a whole number from 0 to 2147483647").ConfigureAwait(false);
                return;
            }
            long seconds = 0;
            if ((parts.Length >= 7 && !long.TryParse(Uri.UnescapeDataString(parts[6]), NumberStyles.None, CultureInfo.InvariantCulture, out seconds)) || seconds > int.MaxValue)
            {
                await TextAsync(ctx, 400, "ERROR: the seconds must be a whole number from 0 to 2147483647").ConfigureAwait(false);
                return;
            }
            var text = parts.Length == 8 ? Uri.UnescapeDataString(parts[7]) : "";
            if (text.Length > 200 || text.Any(c => char.IsControl(c) || c is '|'))
            {
                await TextAsync(ctx, 400, "ERROR: the text must be at most 200 characters without '|' or control characters").ConfigureAwait(false);
                return;
            }
            var stored = await db.WriteAsync((conn, tx) => AddAsync(conn, tx, name, score, seconds, text, ct), ct).ConfigureAwait(false);
            await TextAsync(ctx, stored ? 200 : 409, stored ? "OK" : "ERROR: the board is full and this score is below its lowest entry").ConfigureAwait(false);
            return;
        }
        await TextAsync(ctx, 404, "ERROR: unknown leaderboard or request").ConfigureAwait(false);
    }

    /// <summary>Adds or raises an entry; false when a new name does not make it onto a full board.</summary>
    private async Task<bool> AddAsync(System.Data.Common.DbConnection conn, System.Data.Common.DbTransaction tx, string name, long score, long seconds, string text, CancellationToken ct)
    {
        var now = clock.NowMs;
        var raised = await conn.ExecAsync(tx, """
            UPDATE leaderboard SET score = @s, seconds = @sec, text = @x, updated_at = @t WHERE name = @n AND score < @s
            """, ct, ("n", name), ("s", score), ("sec", seconds), ("x", text), ("t", now)).ConfigureAwait(false);
        if (raised == 1 || await conn.ScalarAsync(tx, "SELECT 1 FROM leaderboard WHERE name = @n", ct, ("n", name)).ConfigureAwait(false) is not null)
        {
            return true; // raised, or kept at its higher score
        }
        if (db.Kind == StoreKind.Postgres)
        {
            await conn.ExecAsync(tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", PostgresBoardLock)).ConfigureAwait(false);
        }
        if (await conn.LongAsync(tx, "SELECT COUNT(*) FROM leaderboard", ct).ConfigureAwait(false) >= settings.LeaderboardMaxRows)
        {
            var lowest = await conn.QueryAsync(tx, "SELECT name, score FROM leaderboard ORDER BY score ASC, updated_at DESC, name DESC LIMIT 1",
                r => (Name: r.GetString(0), Score: r.Long(1)), ct).ConfigureAwait(false);
            if (lowest.Count == 1 && lowest[0].Score >= score)
            {
                return false;
            }
            await conn.ExecAsync(tx, "DELETE FROM leaderboard WHERE name = @n", ct, ("n", lowest[0].Name)).ConfigureAwait(false);
        }
        await conn.ExecAsync(tx, """
            INSERT INTO leaderboard (name, score, seconds, text, updated_at) VALUES (@n, @s, @sec, @x, @t)
            ON CONFLICT (name) DO UPDATE SET score = excluded.score, seconds = excluded.seconds, text = excluded.text, updated_at = excluded.updated_at
            WHERE leaderboard.score < excluded.score
            """, ct, ("n", name), ("s", score), ("sec", seconds), ("x", text), ("t", now)).ConfigureAwait(false);
        return true;
    }

    /// <summary>Null when the name can be stored, else why not. Names are kept exactly as sent.</summary>
    public static string? CheckName(string name)
    {
        if (name.Length == 0 || name.Length > 64)
        {
            return "the name must be 1 to 64 characters";
        }
        if (name.Any(c => c is '|' or '*' || char.IsControl(c)) || name.Contains('\u2028', StringComparison.Ordinal) || name.Contains('\u2029', StringComparison.Ordinal))
        {
            return "the name must not contain '|', '*', line breaks or control characters";
        }
        return null;
    }

    private static bool Matches(string given, string expected) => given.Length == expected.Length && Secrets.FixedTimeEquals(given, expected);

    private async Task<string> BoardAsync(CancellationToken ct)
    {
        var rows = await db.ReadAsync(conn => conn.QueryAsync(null,
            $"SELECT name, score, seconds, text, updated_at FROM leaderboard ORDER BY score DESC, updated_at ASC, name ASC LIMIT {settings.LeaderboardReadLimit}",
            r => (Name: r.GetString(0), Score: r.Long(1), Seconds: r.Long(2), Text: r.GetString(3), At: r.Long(4)), ct), ct).ConfigureAwait(false);
        var sb = new StringBuilder();
        foreach (var row in rows)
        {
            var date = TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(row.At), clock.Zone)
                .ToString("M/d/yyyy h:mm:ss tt", CultureInfo.InvariantCulture);
            sb.Append(row.Name).Append('|').Append(row.Score.ToString(CultureInfo.InvariantCulture)).Append('|')
                .Append(row.Seconds.ToString(CultureInfo.InvariantCulture)).Append('|').Append(row.Text).Append('|').Append(date).Append('\n');
        }
        return sb.ToString();
    }

    private static Task TextAsync(HttpContext ctx, int status, string text)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        ctx.Response.Headers.CacheControl = "no-store";
        ctx.Response.Headers.XContentTypeOptions = "nosniff";
        return ctx.Response.WriteAsync(text, ctx.RequestAborted);
    }
}

using System.Data.Common;
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Rewards;

/// <summary>
/// Balances and the ledger. A balance only ever changes through <see cref="ApplyAsync"/>, inside the
/// caller's transaction, which writes the matching ledger row; so a player's ledger always sums to
/// the balance. On SQLite a trigger makes every ledger row move its balance, so the two are one write.
/// </summary>
internal static class Books
{
    /// <summary>Sats, shown to the game as the virtual currency "PT".</summary>
    public const string Sats = "PT";

    /// <summary>Pelmar reward tokens, shown as the virtual currency "PM".</summary>
    public const string Pelmar = "PM";

    public static readonly string[] Currencies = [Sats, Pelmar];

    // Keys of the per-day counters.
    public const string RedeemedSats = "redeem:PT";
    public const string EarnedSats = "earn:PT";
    public const string EarnedPelmar = "earn:PM";

    public static Task<long> BalanceAsync(DbConnection conn, DbTransaction? tx, string playFabId, string currency, CancellationToken ct) =>
        conn.LongAsync(tx, "SELECT amount FROM balances WHERE playfab_id = @id AND currency = @c", ct, ("id", playFabId), ("c", currency));

    public static async Task<Dictionary<string, long>> BalancesAsync(DbConnection conn, DbTransaction? tx, string playFabId, CancellationToken ct)
    {
        var result = Currencies.ToDictionary(c => c, _ => 0L);
        var rows = await conn.QueryAsync(tx, "SELECT currency, amount FROM balances WHERE playfab_id = @id",
            r => (r.GetString(0), r.Long(1)), ct, ("id", playFabId)).ConfigureAwait(false);
        foreach (var (currency, amount) in rows)
        {
            result[currency] = amount;
        }
        return result;
    }

    /// <summary>Adds <paramref name="change"/> (negative to take) and writes the ledger row; returns the new balance.</summary>
    public static async Task<long> ApplyAsync(DbConnection conn, DbTransaction tx, string playFabId, string currency, long change, string reason, long nowMs, CancellationToken ct)
    {
        object? updated;
        if (Migrations.IsSqlite(conn))
        {
            // SQLite: inserting the ledger row moves the balance (a trigger), in one statement that
            // answers the balance it left.
            updated = await conn.ScalarAsync(tx, """
                INSERT INTO ledger (playfab_id, currency, change, reason, created_at) VALUES (@id, @c, @d, @r, @t)
                RETURNING (SELECT amount FROM balances WHERE playfab_id = @id AND currency = @c)
                """, ct, ("id", playFabId), ("c", currency), ("d", change), ("r", reason), ("t", nowMs)).ConfigureAwait(false);
        }
        else
        {
            updated = await conn.ScalarAsync(tx, "UPDATE balances SET amount = amount + @d WHERE playfab_id = @id AND currency = @c RETURNING amount", ct,
                ("d", change), ("id", playFabId), ("c", currency)).ConfigureAwait(false);
            await conn.ExecAsync(tx, "INSERT INTO ledger (playfab_id, currency, change, reason, created_at) VALUES (@id, @c, @d, @r, @t)", ct,
                ("id", playFabId), ("c", currency), ("d", change), ("r", reason), ("t", nowMs)).ConfigureAwait(false);
        }
        if (updated is not null)
        {
            return Convert.ToInt64(updated, System.Globalization.CultureInfo.InvariantCulture);
        }
        // No balance row yet: the ledger row is written and the balance starts at the change.
        await conn.ExecAsync(tx, "INSERT INTO balances (playfab_id, currency, amount) VALUES (@id, @c, @d)", ct,
            ("id", playFabId), ("c", currency), ("d", change)).ConfigureAwait(false);
        return change;
    }

    public static Task<long> CounterAsync(DbConnection conn, DbTransaction? tx, string playFabId, string kind, string day, CancellationToken ct) =>
        conn.LongAsync(tx, "SELECT amount FROM daily_counters WHERE playfab_id = @id AND kind = @k AND day = @d", ct,
            ("id", playFabId), ("k", kind), ("d", day));

    public static Task AddCounterAsync(DbConnection conn, DbTransaction tx, string playFabId, string kind, string day, long change, CancellationToken ct) =>
        conn.ExecAsync(tx, """
            INSERT INTO daily_counters (playfab_id, kind, day, amount) VALUES (@id, @k, @d, @a)
            ON CONFLICT (playfab_id, kind, day) DO UPDATE SET amount = daily_counters.amount + excluded.amount
            """, ct, ("id", playFabId), ("k", kind), ("d", day), ("a", change));

    /// <summary>True when the player redeemed sats on a day before <paramref name="today"/>.</summary>
    public static async Task<bool> RedeemedBeforeAsync(DbConnection conn, DbTransaction? tx, string playFabId, string today, CancellationToken ct) =>
        await conn.LongAsync(tx, "SELECT COUNT(*) FROM daily_counters WHERE playfab_id = @id AND kind = @k AND day < @d AND amount > 0", ct,
            ("id", playFabId), ("k", RedeemedSats), ("d", today)).ConfigureAwait(false) > 0;
}

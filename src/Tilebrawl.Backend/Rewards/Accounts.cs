using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Rewards;

internal enum TicketStatus
{
    Missing,
    Invalid,
    Expired,
    Valid,
}

internal sealed record AccountRow(
    string PlayFabId,
    string CustomId,
    string? DisplayName,
    long CreatedAt,
    long LastLoginAt,
    string? ReferredBy,
    string? PayoutUserId,
    string? PayoutGamertag,
    long? PayoutLinkedAt);

internal sealed record ItemRow(string ItemInstanceId, string ItemId, string? ItemClass, string DisplayName, string? Annotation, long GrantedAt);

/// <summary>Accounts, their session tickets and display names.</summary>
internal sealed class Accounts(Db db, DayClock clock, BackendSettings settings)
{
    // Tickets checked recently, by hash. A ticket never changes owner or expiry, so a cached
    // answer stays right until the expiry it carries.
    private readonly ConcurrentDictionary<string, (string PlayFabId, long ExpiresAt)> ticketCache = new(StringComparer.Ordinal);
    private long logins;

    public static string? CheckCustomId(string? customId)
    {
        if (string.IsNullOrEmpty(customId))
        {
            return "CustomId is required";
        }
        if (customId.Length > 100 || customId.Any(char.IsControl))
        {
            return "CustomId must be 1 to 100 characters without control characters";
        }
        return null;
    }

    /// <summary>Finds or creates the account of <paramref name="customId"/>; null when it does not exist and may not be created.</summary>
    public Task<(string PlayFabId, bool NewlyCreated, string Ticket)?> LoginAsync(string customId, bool create, CancellationToken ct)
    {
        var now = clock.NowMs;
        var ticket = Secrets.NewToken();
        var expires = now + (settings.SessionLifetimeHours * 3_600_000L);
        return db.WriteAsync<(string, bool, string)?>(async (conn, tx) =>
        {
            var created = false;
            if (create)
            {
                var id = Secrets.NewHexId(8);
                // Parallel first logins race on the unique custom id; exactly one insert wins.
                created = await conn.ExecAsync(tx, """
                    INSERT INTO players (playfab_id, custom_id, created_at, last_login_at) VALUES (@id, @c, @t, @t)
                    ON CONFLICT (custom_id) DO NOTHING
                    """, ct, ("id", id), ("c", customId), ("t", now)).ConfigureAwait(false) == 1;
                if (created)
                {
                    foreach (var currency in Books.Currencies)
                    {
                        await conn.ExecAsync(tx, "INSERT INTO balances (playfab_id, currency, amount) VALUES (@id, @c, 0)", ct,
                            ("id", id), ("c", currency)).ConfigureAwait(false);
                    }
                }
            }
            var playFabId = (string?)await conn.ScalarAsync(tx, "SELECT playfab_id FROM players WHERE custom_id = @c", ct, ("c", customId)).ConfigureAwait(false);
            if (playFabId is null)
            {
                return null;
            }
            if (!created)
            {
                await conn.ExecAsync(tx, "UPDATE players SET last_login_at = @t WHERE playfab_id = @id", ct, ("t", now), ("id", playFabId)).ConfigureAwait(false);
            }
            await conn.ExecAsync(tx, "INSERT INTO sessions (ticket_hash, playfab_id, created_at, expires_at) VALUES (@h, @id, @t, @e)", ct,
                ("h", Secrets.Hash(ticket)), ("id", playFabId), ("t", now), ("e", expires)).ConfigureAwait(false);
            if (Interlocked.Increment(ref logins) % 500 == 0)
            {
                await conn.ExecAsync(tx, "DELETE FROM sessions WHERE expires_at < @t", ct, ("t", now)).ConfigureAwait(false);
            }
            return (playFabId, created, ticket);
        }, ct);
    }

    public async Task<(TicketStatus Status, string? PlayFabId)> ResolveTicketAsync(string? ticket, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(ticket))
        {
            return (TicketStatus.Missing, null);
        }
        if (!Secrets.LooksLikeToken(ticket))
        {
            return (TicketStatus.Invalid, null);
        }
        var hash = Secrets.Hash(ticket);
        var now = clock.NowMs;
        if (!ticketCache.TryGetValue(hash, out var entry))
        {
            var rows = await db.ReadAsync(conn => conn.QueryAsync(null, "SELECT playfab_id, expires_at FROM sessions WHERE ticket_hash = @h",
                r => (r.GetString(0), r.Long(1)), ct, ("h", hash)), ct).ConfigureAwait(false);
            if (rows.Count == 0)
            {
                return (TicketStatus.Invalid, null);
            }
            entry = rows[0];
            if (ticketCache.Count > 100_000)
            {
                ticketCache.Clear();
            }
            ticketCache[hash] = entry;
        }
        return now >= entry.ExpiresAt ? (TicketStatus.Expired, null) : (TicketStatus.Valid, entry.PlayFabId);
    }

    public async Task<AccountRow?> GetAsync(string playFabId, CancellationToken ct)
    {
        var rows = await db.ReadAsync(conn => conn.QueryAsync(null, """
            SELECT playfab_id, custom_id, display_name, created_at, last_login_at, referred_by, payout_user_id, payout_gamertag, payout_linked_at
            FROM players WHERE playfab_id = @id
            """, r => new AccountRow(r.GetString(0), r.GetString(1), r.NullableString(2), r.Long(3), r.Long(4), r.NullableString(5),
                r.NullableString(6), r.NullableString(7), r.NullableLong(8)), ct, ("id", playFabId)), ct).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }

    public Task<Dictionary<string, long>> BalancesAsync(string playFabId, CancellationToken ct) =>
        db.ReadAsync(conn => Books.BalancesAsync(conn, null, playFabId, ct), ct);

    public Task<List<ItemRow>> InventoryAsync(string playFabId, CancellationToken ct) =>
        db.ReadAsync(conn => conn.QueryAsync(null, """
            SELECT item_instance_id, item_id, item_class, display_name, annotation, granted_at
            FROM inventory WHERE playfab_id = @id ORDER BY granted_at, item_instance_id
            """, r => new ItemRow(r.GetString(0), r.GetString(1), r.NullableString(2), r.GetString(3), r.NullableString(4), r.Long(5)),
            ct, ("id", playFabId)), ct);

    /// <summary>Null when the name is acceptable, else why not.</summary>
    public static string? CheckDisplayName(string? name)
    {
        if (name is null)
        {
            return "DisplayName is required";
        }
        var length = name.EnumerateRunes().Count();
        if (length < 3 || length > 25)
        {
            return "DisplayName must be 3 to 25 characters";
        }
        if (name.Any(char.IsControl) || name.Trim().Length != name.Length)
        {
            return "DisplayName must not contain control characters or start or end with white space";
        }
        return null;
    }

    /// <summary>Sets the title display name; false when another player has it (names compare without case).</summary>
    public async Task<bool> SetDisplayNameAsync(string playFabId, string name, CancellationToken ct)
    {
        var key = name.Normalize(NormalizationForm.FormKC).ToUpperInvariant();
        try
        {
            return await db.WriteAsync(async (conn, tx) =>
            {
                var owner = (string?)await conn.ScalarAsync(tx, "SELECT playfab_id FROM players WHERE display_name_key = @k", ct, ("k", key)).ConfigureAwait(false);
                if (owner is not null && owner != playFabId)
                {
                    return false;
                }
                await conn.ExecAsync(tx, "UPDATE players SET display_name = @n, display_name_key = @k WHERE playfab_id = @id", ct,
                    ("n", name), ("k", key), ("id", playFabId)).ConfigureAwait(false);
                return true;
            }, ct).ConfigureAwait(false);
        }
        catch (Exception ex) when (Db.IsUniqueViolation(ex))
        {
            // Another instance gave the name away between our check and our write.
            return false;
        }
    }

    public static string Iso(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}

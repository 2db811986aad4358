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
    /// <summary>Sessions kept per player; a login beyond them ends the oldest.</summary>
    public const int MaxSessionsPerPlayer = 10;

    /// <summary>
    /// How long a cached ticket is trusted without asking the store again: a ticket the store no
    /// longer holds (ended by newer logins, pruned, or on another instance) works here at most this long.
    /// </summary>
    public const long TicketCacheMs = 30_000;

    // Tickets checked recently, by hash, with when they were checked. A ticket never changes owner
    // or expiry, so only its removal from the store needs the cache bound above.
    private readonly ConcurrentDictionary<string, (string PlayFabId, long ExpiresAt, long CheckedAt)> ticketCache = new(StringComparer.Ordinal);

    private string Scoped(string value) => settings.TitleId + "/" + value;

    private string Unscoped(string value) => value.StartsWith(settings.TitleId + "/", StringComparison.Ordinal) ? value[(settings.TitleId.Length + 1)..] : value;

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
                    INSERT INTO players (playfab_id, custom_id, title_id, created_at, last_login_at) VALUES (@id, @c, @title, @t, @t)
                    ON CONFLICT (custom_id) DO NOTHING
                    """, ct, ("id", id), ("c", Scoped(customId)), ("title", settings.TitleId), ("t", now)).ConfigureAwait(false) == 1;
                if (created)
                {
                    foreach (var currency in Books.Currencies)
                    {
                        await conn.ExecAsync(tx, "INSERT INTO balances (playfab_id, currency, amount) VALUES (@id, @c, 0)", ct,
                            ("id", id), ("c", currency)).ConfigureAwait(false);
                    }
                }
            }
            var playFabId = (string?)await conn.ScalarAsync(tx, "SELECT playfab_id FROM players WHERE custom_id = @c", ct, ("c", Scoped(customId))).ConfigureAwait(false);
            if (playFabId is null)
            {
                return null;
            }
            if (!created)
            {
                await conn.ExecAsync(tx, "UPDATE players SET last_login_at = @t WHERE playfab_id = @id", ct, ("t", now), ("id", playFabId)).ConfigureAwait(false);
            }
            await conn.ExecAsync(tx, "INSERT INTO sessions (ticket_hash, playfab_id, title_id, created_at, expires_at) VALUES (@h, @id, @title, @t, @e)", ct,
                ("h", Secrets.Hash(ticket)), ("id", playFabId), ("title", settings.TitleId), ("t", now), ("e", expires)).ConfigureAwait(false);
            await conn.ExecAsync(tx, $"""
                DELETE FROM sessions WHERE playfab_id = @id AND ticket_hash <> @h AND ticket_hash NOT IN (
                    SELECT ticket_hash FROM sessions WHERE playfab_id = @id AND ticket_hash <> @h ORDER BY created_at DESC, ticket_hash DESC LIMIT {MaxSessionsPerPlayer - 1})
                """, ct, ("id", playFabId), ("h", Secrets.Hash(ticket))).ConfigureAwait(false);
            return (playFabId, created, ticket);
        }, ct, "login:" + customId);
    }

    /// <summary>True when this instance has verified the ticket before (it is in the cache).</summary>
    public bool IsKnownTicket(string ticket) => Secrets.LooksLikeToken(ticket) && ticketCache.ContainsKey(Secrets.Hash(ticket));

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
        if (!ticketCache.TryGetValue(hash, out var entry) || now - entry.CheckedAt >= TicketCacheMs)
        {
            var rows = await db.ReadAsync(conn => conn.QueryAsync(null, "SELECT playfab_id, expires_at FROM sessions WHERE ticket_hash = @h AND title_id = @t",
                r => (r.GetString(0), r.Long(1)), ct, ("h", hash), ("t", settings.TitleId)), ct).ConfigureAwait(false);
            if (rows.Count == 0)
            {
                ticketCache.TryRemove(hash, out _);
                return (TicketStatus.Invalid, null);
            }
            entry = (rows[0].Item1, rows[0].Item2, now);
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
            """, r => new AccountRow(r.GetString(0), Unscoped(r.GetString(1)), r.NullableString(2), r.Long(3), r.Long(4), r.NullableString(5),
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

    /// <summary>
    /// The form a display name is stored and compared in: NFKC (so full-width and compatibility
    /// letters read as their plain forms, a no-break space as a space). Null when the name holds
    /// anything that does not show or that reorders text: format characters (zero-width, direction
    /// overrides), control and private-use characters, and spaces other than the plain one.
    /// </summary>
    public static string? NormalizeDisplayName(string name)
    {
        string normal;
        try
        {
            normal = name.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            return null; // not valid Unicode
        }
        foreach (var rune in normal.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                || (category == UnicodeCategory.SpaceSeparator && rune.Value != ' '))
            {
                return null;
            }
        }
        return normal;
    }

    /// <summary>Null when the name is acceptable (after <see cref="NormalizeDisplayName"/>), else why not.</summary>
    public static string? CheckDisplayName(string? name)
    {
        if (name is null)
        {
            return "DisplayName is required";
        }
        if (NormalizeDisplayName(name) is not { } normal)
        {
            return "DisplayName must not contain invisible, formatting or control characters";
        }
        var length = normal.EnumerateRunes().Count();
        if (length < 3 || length > 25)
        {
            return "DisplayName must be 3 to 25 characters";
        }
        if (normal.Trim().Length != normal.Length || normal.Contains("  ", StringComparison.Ordinal))
        {
            return "DisplayName must not start or end with white space or hold two spaces in a row";
        }
        return null;
    }

    /// <summary>
    /// Sets the title display name (checked by <see cref="CheckDisplayName"/>) in its normalized form;
    /// false when another player has it (names compare without case).
    /// </summary>
    public async Task<bool> SetDisplayNameAsync(string playFabId, string name, CancellationToken ct)
    {
        name = NormalizeDisplayName(name) ?? throw new ArgumentException("the display name was not checked", nameof(name));
        var key = Scoped(name.ToUpperInvariant());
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
            }, ct, playFabId).ConfigureAwait(false);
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

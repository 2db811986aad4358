using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tilebrawl.Backend.Storage;

/// <summary>
/// The schema, as numbered steps applied in order. A database records the steps it has in
/// <c>schema_version</c>; starting the service applies the missing ones. Steps are never edited
/// once shipped: a change is a new step.
/// </summary>
internal static class Migrations
{
    /// <summary>
    /// Carries one script per database kind, and ApplyAsync runs just the one that matches. Version
    /// decides whether the step is still missing; Name is only stored beside it in schema_version.
    /// </summary>
    private sealed record Step(int Version, string Name, string Sqlite, string Postgres);

    // Arbitrary constant naming the migration lock among PostgreSQL advisory locks.
    private const long PostgresMigrationLock = 0x7442_5257_0001;

    /// <summary>
    /// Shared by both databases, so it keeps to types and syntax that both accept; the ledger table
    /// is left to step 1 because its generated key is written differently in each. players comes
    /// first since PostgreSQL refuses a REFERENCES to a table that does not exist yet.
    /// display_name_key can be UNIQUE and still empty for many players, as both databases treat
    /// NULLs as distinct.
    /// </summary>
    private const string CoreTables = """
        CREATE TABLE players (
            playfab_id TEXT PRIMARY KEY,
            custom_id TEXT NOT NULL UNIQUE,
            display_name TEXT NULL,
            display_name_key TEXT NULL UNIQUE,
            created_at BIGINT NOT NULL,
            last_login_at BIGINT NOT NULL,
            token_account_created INTEGER NOT NULL DEFAULT 0,
            referred_by TEXT NULL,
            payout_user_id TEXT NULL,
            payout_gamertag TEXT NULL,
            payout_linked_at BIGINT NULL
        );
        CREATE TABLE balances (
            playfab_id TEXT NOT NULL REFERENCES players (playfab_id),
            currency TEXT NOT NULL,
            amount BIGINT NOT NULL,
            PRIMARY KEY (playfab_id, currency)
        );
        CREATE TABLE daily_counters (
            playfab_id TEXT NOT NULL REFERENCES players (playfab_id),
            kind TEXT NOT NULL,
            day TEXT NOT NULL,
            amount BIGINT NOT NULL,
            PRIMARY KEY (playfab_id, kind, day)
        );
        CREATE TABLE sessions (
            ticket_hash TEXT PRIMARY KEY,
            playfab_id TEXT NOT NULL REFERENCES players (playfab_id),
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX sessions_expiry ON sessions (expires_at);
        CREATE TABLE inventory (
            item_instance_id TEXT PRIMARY KEY,
            playfab_id TEXT NOT NULL REFERENCES players (playfab_id),
            item_id TEXT NOT NULL,
            item_class TEXT NULL,
            display_name TEXT NOT NULL,
            annotation TEXT NULL,
            granted_at BIGINT NOT NULL
        );
        CREATE INDEX inventory_player ON inventory (playfab_id);
        CREATE TABLE payouts (
            idempotency_key TEXT PRIMARY KEY,
            playfab_id TEXT NOT NULL REFERENCES players (playfab_id),
            amount_sats BIGINT NOT NULL,
            status TEXT NOT NULL,
            provider_payout_id TEXT NULL,
            failure TEXT NULL,
            created_at BIGINT NOT NULL,
            updated_at BIGINT NOT NULL
        );
        CREATE TABLE sandbox_payouts (
            idempotency_key TEXT PRIMARY KEY,
            payout_id TEXT NOT NULL,
            recipient TEXT NOT NULL,
            amount_msat BIGINT NOT NULL,
            description TEXT NOT NULL,
            status TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE token_withdrawals (
            id TEXT PRIMARY KEY,
            playfab_id TEXT NOT NULL REFERENCES players (playfab_id),
            address TEXT NOT NULL,
            amount BIGINT NOT NULL,
            symbol TEXT NOT NULL,
            market TEXT NOT NULL,
            status TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        """;

    /// <summary>
    /// The nullable columns let a sign-in row exist before its code, verifier or gamertag is known;
    /// code_hash is UNIQUE, yet any number of rows may hold NULL there. The leaderboard has name as
    /// its key, so a name has one row at most.
    /// </summary>
    private const string SignInAndBoard = """
        CREATE TABLE signins (
            state_hash TEXT PRIMARY KEY,
            playfab_id TEXT NOT NULL REFERENCES players (playfab_id),
            code_challenge TEXT NOT NULL,
            code_verifier TEXT NULL,
            redirect_uri TEXT NULL,
            code_hash TEXT NULL UNIQUE,
            gamertag TEXT NULL,
            status TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE TABLE leaderboard (
            name TEXT PRIMARY KEY,
            score BIGINT NOT NULL,
            seconds BIGINT NOT NULL,
            text TEXT NOT NULL,
            updated_at BIGINT NOT NULL
        );
        """;

    // Payouts and token withdrawals carry a lease (who may settle them until when), so that the
    // request that reserved them and the reconcilers of every instance never work on one at once.
    private const string Settlement = """
        ALTER TABLE payouts ADD COLUMN recipient TEXT NULL;
        ALTER TABLE payouts ADD COLUMN cap_day TEXT NULL;
        ALTER TABLE payouts ADD COLUMN lease_until BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE payouts ADD COLUMN attempts INTEGER NOT NULL DEFAULT 0;
        UPDATE payouts SET recipient = (SELECT p.payout_user_id FROM players p WHERE p.playfab_id = payouts.playfab_id);
        CREATE INDEX payouts_open ON payouts (status, lease_until);
        ALTER TABLE token_withdrawals ADD COLUMN lease_until BIGINT NOT NULL DEFAULT 0;
        ALTER TABLE token_withdrawals ADD COLUMN attempts INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE token_withdrawals ADD COLUMN transfer_id TEXT NULL;
        ALTER TABLE token_withdrawals ADD COLUMN failure TEXT NULL;
        ALTER TABLE token_withdrawals ADD COLUMN updated_at BIGINT NULL;
        CREATE INDEX token_withdrawals_open ON token_withdrawals (status, lease_until);
        CREATE TABLE sandbox_token_transfers (
            withdrawal_id TEXT PRIMARY KEY,
            transfer_id TEXT NOT NULL,
            address TEXT NOT NULL,
            amount BIGINT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE payout_recipients (
            recipient TEXT PRIMARY KEY,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE recipient_counters (
            recipient TEXT NOT NULL,
            day TEXT NOT NULL,
            amount BIGINT NOT NULL,
            PRIMARY KEY (recipient, day)
        );
        CREATE INDEX players_payout_user ON players (payout_user_id);
        CREATE TABLE idempotency_keys (
            playfab_id TEXT NOT NULL,
            idem_key TEXT NOT NULL,
            function_name TEXT NOT NULL,
            reply TEXT NULL,
            payout_key TEXT NULL,
            created_at BIGINT NOT NULL,
            PRIMARY KEY (playfab_id, idem_key)
        );
        CREATE INDEX idempotency_keys_age ON idempotency_keys (created_at);
        """;

    // Accounts and tickets belong to one title (legacy rows are claimed by the first title that
    // starts, see ClaimLegacyRowsAsync); the board is read by score; the day zone is remembered.
    private const string Scopes = """
        ALTER TABLE players ADD COLUMN title_id TEXT NOT NULL DEFAULT '';
        ALTER TABLE sessions ADD COLUMN title_id TEXT NOT NULL DEFAULT '';
        CREATE INDEX sessions_player ON sessions (playfab_id, created_at);
        CREATE INDEX signins_player ON signins (playfab_id, status);
        CREATE INDEX leaderboard_score ON leaderboard (score DESC, updated_at, name);
        CREATE TABLE service_state (
            name TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        """;

    // SQLite: the ledger's AUTOINCREMENT made every insert update sqlite_sequence as well; rows are
    // never deleted, so a plain rowid key numbers them the same way for one write less.
    private const string PlainLedgerIds = """
        CREATE TABLE ledger_plain (
            id INTEGER PRIMARY KEY,
            playfab_id TEXT NOT NULL REFERENCES players (playfab_id),
            currency TEXT NOT NULL,
            change BIGINT NOT NULL,
            reason TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        INSERT INTO ledger_plain (id, playfab_id, currency, change, reason, created_at)
            SELECT id, playfab_id, currency, change, reason, created_at FROM ledger;
        DROP TABLE ledger;
        ALTER TABLE ledger_plain RENAME TO ledger;
        CREATE INDEX ledger_player ON ledger (playfab_id, currency);
        """;

    // The ledger is written on every balance change and read only by audits, which scan it.
    // SQLite: its per-player index put each write on that player's own index page, so a batch of N
    // writes wrote up to N pages more to the WAL (most of a commit's cost).
    // PostgreSQL: the index is dropped too, and so is the reference to the player, which made every
    // insert lock the player's row for key share, a row write of its own. A ledger row is only
    // written beside a change to that player's balance row, which keeps its reference, so the
    // ledger cannot name a player who does not exist.

    // SQLite: a ledger row and its balance change become one statement, so a balance change costs
    // one statement less. The balance is moved before the row goes in, so the insert's RETURNING
    // reads the new balance. (A step that rebuilds the ledger table must create this trigger again.)
    private const string LedgerMovesBalance = """
        CREATE TRIGGER ledger_moves_balance BEFORE INSERT ON ledger
        BEGIN
            UPDATE balances SET amount = amount + NEW.change WHERE playfab_id = NEW.playfab_id AND currency = NEW.currency;
        END;
        """;

    private static readonly Step[] Steps =
    [
        new(1, "accounts, balances, sessions, inventory, payouts",
            CoreTables + """
                CREATE TABLE ledger (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    playfab_id TEXT NOT NULL REFERENCES players (playfab_id),
                    currency TEXT NOT NULL,
                    change BIGINT NOT NULL,
                    reason TEXT NOT NULL,
                    created_at BIGINT NOT NULL
                );
                CREATE INDEX ledger_player ON ledger (playfab_id, currency);
                """,
            CoreTables + """
                CREATE TABLE ledger (
                    id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                    playfab_id TEXT NOT NULL REFERENCES players (playfab_id),
                    currency TEXT NOT NULL,
                    change BIGINT NOT NULL,
                    reason TEXT NOT NULL,
                    created_at BIGINT NOT NULL
                );
                CREATE INDEX ledger_player ON ledger (playfab_id, currency);
                """),
        new(2, "payout-account sign-in and leaderboard", SignInAndBoard, SignInAndBoard),
        new(3, "payout settlement, recipient caps, idempotency keys", Settlement, Settlement),
        new(4, "title scopes, board and session indexes, service state", Scopes, Scopes),
        new(5, "ledger ids without AUTOINCREMENT (SQLite)", PlainLedgerIds, "SELECT 1;"),
        new(6, "ledger without its per-player index, and on PostgreSQL without its player reference", "DROP INDEX IF EXISTS ledger_player;", "ALTER TABLE ledger DROP CONSTRAINT IF EXISTS ledger_playfab_id_fkey; DROP INDEX IF EXISTS ledger_player;"),
        new(7, "ledger rows move their balance (SQLite)", LedgerMovesBalance, "SELECT 1;"),
    ];

    /// <summary>
    /// Takes the version of the last array element, currently 5, so it is the highest only while
    /// Steps stays sorted.
    /// </summary>
    public static int LatestVersion => Steps[^1].Version;

    /// <summary>Applies the missing steps; safe when several instances start at once.</summary>
    public static async Task<int> ApplyAsync(Db db, long nowMs, CancellationToken ct)
    {
        if (db.Kind == StoreKind.Sqlite)
        {
            // A connection of its own, used without a transaction and disposed at the end of this
            // block, before WriteAsync starts. The mode stays with the database file, so it still
            // holds for connections opened later.
            await using var conn = await db.OpenAsync(ct).ConfigureAwait(false);
            // WAL is a property of the file and cannot be switched inside a transaction.
            await conn.ExecAsync(null, "PRAGMA journal_mode = WAL;", ct).ConfigureAwait(false);
        }
        // The missing steps share this one transaction, so they take effect together when it
        // commits and not one by one.
        return await db.WriteAsync(async (conn, tx) =>
        {
            if (db.Kind == StoreKind.Postgres)
            {
                // Must come before the version is read. A second instance waits here until the
                // first one's transaction ends, so two of them cannot both see step 4 missing and
                // run it at the same time. The lock goes with the transaction, hence no unlock
                // call. SQLite has no advisory locks, but admits only one writer at a time.
                await conn.ExecAsync(tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", PostgresMigrationLock)).ConfigureAwait(false);
            }
            // Created outside the steps because it must exist before the version can be read. The
            // primary key rejects a second record of the same step.
            await conn.ExecAsync(tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)", ct).ConfigureAwait(false);
            // MAX over an empty table is NULL, which COALESCE turns into 0, so a new database gets
            // the steps from 1 on. Only the highest version is compared: a step added later with a
            // number below it would be skipped on that database.
            var current = (int)await conn.LongAsync(tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct).ConfigureAwait(false);
            // Equal versions pass and leave the loop below with nothing to do. A higher one is
            // refused before any step runs, since this service cannot know what the later steps
            // changed.
            if (current > LatestVersion)
            {
                throw new InvalidOperationException($"the database has schema version {current}, newer than this service ({LatestVersion})");
            }
            // Where keeps the array order: a database at version 3 gets step 4 and then step 5,
            // one at version 5 gets none.
            foreach (var step in Steps.Where(s => s.Version > current))
            {
                await conn.ExecAsync(tx, db.Kind == StoreKind.Sqlite ? step.Sqlite : step.Postgres, ct).ConfigureAwait(false);
                // Written in the same transaction as the step's script, so the schema change and
                // its record are committed together. Steps applied in one run share the caller's
                // nowMs as applied_at.
                await conn.ExecAsync(tx, "INSERT INTO schema_version (version, name, applied_at) VALUES (@v, @n, @t)", ct,
                    ("v", step.Version), ("n", step.Name), ("t", nowMs)).ConfigureAwait(false);
            }
            // Also correct when no step ran, because the database was then at this version
            // already.
            return LatestVersion;
        }, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Rows from before accounts were scoped by title belong to the title that starts first: its id
    /// becomes the prefix of their stored custom id and display-name key. Idempotent, and safe when
    /// several instances start at once (each row is claimed by one conditional update).
    /// </summary>
    public static Task ClaimLegacyRowsAsync(Db db, string titleId, CancellationToken ct) =>
        db.WriteAsync(async (conn, tx) =>
        {
            // SQL evaluates the right-hand sides against the old row, so with title T1 the custom
            // id abc becomes T1/abc, while a NULL display-name key stays NULL. Setting title_id
            // takes the row out of the WHERE, which is what stops a second run from adding the
            // prefix again; titleId must therefore differ from the value tested there.
            await conn.ExecAsync(tx, """
                UPDATE players SET title_id = @t, custom_id = @t || '/' || custom_id,
                    display_name_key = CASE WHEN display_name_key IS NULL THEN NULL ELSE @t || '/' || display_name_key END
                WHERE title_id = ''
                """, ct, ("t", titleId)).ConfigureAwait(false);
            // Tickets only need their title, as ticket_hash carries no prefix. Sharing the
            // transaction moves players and their sessions together.
            await conn.ExecAsync(tx, "UPDATE sessions SET title_id = @t WHERE title_id = ''", ct, ("t", titleId)).ConfigureAwait(false);
            // The delegate has to return a value; callers see a plain Task and never get it.
            return 0;
        }, ct);

    /// <summary>
    /// Daily caps are counted per calendar day of one zone. Changing the zone while a day of the old
    /// zone still has counters would let the same instant open a second day, so that is refused;
    /// after the old zone's midnight the new zone takes over.
    /// </summary>
    public static Task CheckDayZoneAsync(Db db, Rewards.DayClock clock, CancellationToken ct) =>
        db.WriteAsync(async (conn, tx) =>
        {
            if (db.Kind == StoreKind.Postgres)
            {
                // The same key as in ApplyAsync, so this waits for a running migration as well as
                // for another instance's zone check. It is taken before the stored zone is read,
                // so the read, the check and the replacement below are not interleaved with
                // another instance's.
                await conn.ExecAsync(tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", PostgresMigrationLock)).ConfigureAwait(false);
            }
            var zone = clock.Zone.Id;
            var stored = (string?)await conn.ScalarAsync(tx, "SELECT value FROM service_state WHERE name = 'day_zone'", ct).ConfigureAwait(false);
            // Ids are compared as exact text, so two names for the same zone, such as UTC and
            // Etc/UTC, count as a change and go through the check below.
            if (stored == zone)
            {
                return 0;
            }
            // With no stored zone there is no old day to protect, so the first start goes straight
            // to storing its own. The same happens when this system does not know the stored id,
            // because the old zone's current day cannot be worked out then.
            if (stored is not null && TimeZoneInfo.TryFindSystemTimeZoneById(stored, out var old))
            {
                // The current day as the old zone sees it: at 23:30 UTC on the 9th, a zone two
                // hours ahead is already on the 10th. The zero-padded, culture-independent form
                // makes text order equal date order, which the comparison in the queries below
                // depends on.
                var oldToday = TimeZoneInfo.ConvertTime(clock.UtcNow, old).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
                // Player and recipient counters both hold the old zone, so 2 rows in one table and
                // 1 in the other give 3. Using >= also catches days later than the old zone's
                // today, and counters standing at 0 do not block a change.
                var open = await conn.LongAsync(tx, "SELECT COUNT(*) FROM daily_counters WHERE day >= @d AND amount <> 0", ct, ("d", oldToday)).ConfigureAwait(false)
                    + await conn.LongAsync(tx, "SELECT COUNT(*) FROM recipient_counters WHERE day >= @d AND amount <> 0", ct, ("d", oldToday)).ConfigureAwait(false);
                if (open > 0)
                {
                    // Thrown before the stored zone is touched, so the old one stays on record and
                    // a start with the old setting passes the equality test above.
                    throw new InvalidOperationException(
                        $"DayTimeZone changed from '{stored}' to '{zone}' while the day {oldToday} of '{stored}' is open; keep '{stored}' until its midnight");
                }
            }
            // Delete and insert cover both cases, no row yet and a row to replace, with SQL that
            // both databases accept. Without the delete, the insert would collide with the primary
            // key on name.
            await conn.ExecAsync(tx, "DELETE FROM service_state WHERE name = 'day_zone'", ct).ConfigureAwait(false);
            await conn.ExecAsync(tx, "INSERT INTO service_state (name, value) VALUES ('day_zone', @z)", ct, ("z", zone)).ConfigureAwait(false);
            return 0;
        }, ct);

    /// <summary>
    /// Decides by the runtime type of the connection, so it needs no Db at hand; null gives false.
    /// </summary>
    internal static bool IsSqlite(DbConnection conn) => conn is SqliteConnection;
}

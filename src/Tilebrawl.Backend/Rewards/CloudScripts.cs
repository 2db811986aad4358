/*
 * Runs a named server function for one player: RunAsync parses the argument and picks a handler,
 * which answers with a ScriptOutcome or throws a ScriptArgException. Balance changes go through
 * ChangeAsync, which puts the player's lock, the idempotency key and the change in one
 * transaction, with EarnAsync and SpendAsync as the work inside it. Two paths go round it. A
 * keyless addPoint on PostgreSQL is one statement, and a sats withdrawal reserves the amount in
 * PlanAsync, pays through the settlement outside the transaction and settles afterwards.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
using Tilebrawl.Backend.Http;
using Tilebrawl.Backend.Payouts;
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Rewards;

/// <summary>The title's server functions, run through /Client/ExecuteCloudScript for the calling player only.</summary>
internal sealed partial class CloudScripts(
    Db db,
    DayClock clock,
    BackendSettings settings,
    Settlement settlement,
    PayoutSignIn signIn,
    ILogger<CloudScripts> log)
{
    /// <summary>
    /// PlanAsync answers this with success false when the player has no payout_user_id, before it
    /// looks at balance or caps.
    /// </summary>
    public const string PleaseLogin = "please login with ZEBEDEE";
    public const string NotEnoughBalance = "NOT ENOUGH BALANCE!";

    /// <summary>
    /// Exists reads this list while RunAsync has its own switch, so a new function has to be added
    /// to both: one missing here is reported as unknown, one missing there ends in
    /// CloudScriptNotFound.
    /// </summary>
    private static readonly string[] Names =
    [
        "createUser", "hasDayPassed", "addPoint", "subtractPoint", "getPoints", "getsatRedeemed", "withdraw", "setsatRedeemed",
        "getPelmar", "addPelmar", "withdrawPelmar", "RedeemReferral", "getUserData", "getZebedeeLoginUrl", "getZebedeeStatus",
    ];

    // PostgreSQL: the balances asked for at the same moment are read in one query (see BatchedReads).
    private readonly BatchedReads<long>? satsBalances = db.Kind == StoreKind.Postgres
        ? db.Batched("SELECT playfab_id, amount FROM balances WHERE playfab_id = ANY(@keys) AND currency = @c",
            r => (r.GetString(0), r.Long(1)), 0L, 4, ("c", Books.Sats))
        : null;

    /// <summary>
    /// The comparison is ordinal, so case counts: "addpoint" does not exist although "addPoint"
    /// does.
    /// </summary>
    public static bool Exists(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <param name="publicBase">This service's address as the caller reached it, for page links.</param>
    /// <param name="idempotencyHeader">The Idempotency-Key header, when the request had one.</param>
    public Task<ScriptOutcome> RunAsync(string name, string playFabId, JsonElement? parameter, Uri publicBase, CancellationToken ct, string? idempotencyHeader = null)
    {
        var args = ScriptArgs.From(parameter);
        // A local function, so the key is built only in the arms that call it; a read such as
        // getPoints pays no attention to an Idempotency-Key header.
        IdemKey? Key() => Idempotency.From(args, idempotencyHeader, name);
        // RunAsync is not async, so an unknown name, or an amount refused by addPoint,
        // subtractPoint or addPelmar, throws from the call itself and not from the returned task.
        // A caller must cover both the call and the await.
        return name switch
        {
            "createUser" => CreateUserAsync(playFabId, ct),
            "hasDayPassed" => HasDayPassedAsync(playFabId, ct),
            "addPoint" => AddPointAsync(playFabId, args, Key(), ct),
            "subtractPoint" => SubtractPointAsync(playFabId, args, Key(), ct),
            "getPoints" => GetPointsAsync(playFabId, ct),
            "getsatRedeemed" => GetRedeemedAsync("getsatRedeemed", playFabId, ct),
            "setsatRedeemed" => GetRedeemedAsync("setsatRedeemed", playFabId, ct),
            "withdraw" => WithdrawAsync(playFabId, args, Key(), ct),
            "getPelmar" => GetPelmarAsync(playFabId, ct),
            "addPelmar" => AddPelmarAsync(playFabId, args, Key(), ct),
            "withdrawPelmar" => WithdrawPelmarAsync(playFabId, args, Key(), ct),
            "RedeemReferral" => RedeemReferralAsync(playFabId, args, Key(), ct),
            "getUserData" => GetUserDataAsync(playFabId, args, ct),
            "getZebedeeLoginUrl" => GetLoginUrlAsync(playFabId, args, publicBase, ct),
            "getZebedeeStatus" => GetPayoutStatusAsync(playFabId, ct),
            _ => throw new ScriptArgException(ApiError.CloudScriptNotFound(name)),
        };
    }

    /// <summary>
    /// The invariant culture keeps the digits and the minus sign the same whatever the server's
    /// locale.
    /// </summary>
    private static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Runs a balance change in one transaction under the player's row lock. With a key, a replay
    /// inside the day answers the first reply (refusals included) and changes nothing; the key row
    /// commits with the change, so a crash leaves both or neither.
    /// </summary>
    /// <param name="selfLocking">
    /// The work is one statement that checks and changes in place (it needs no read first), so
    /// without a key the player's row lock can be left out.
    /// </param>
    private async Task<ScriptOutcome> ChangeAsync(string id, IdemKey? key, Func<DbConnection, DbTransaction, Task<ScriptOutcome>> work, CancellationToken ct, bool selfLocking = false)
    {
        var outcome = await db.WriteAsync(async (conn, tx) =>
        {
            // A key needs the lock even for self-locking work: two requests with the same key must
            // run one after the other, so that the second finds the reply the first one stored.
            if (key is not null || !selfLocking)
            {
                await db.LockPlayerAsync(conn, tx, id, ct).ConfigureAwait(false);
            }
            if (key is not null)
            {
                // Looked up only after the lock is held; before it, two copies of one request
                // could both find nothing and both make the change.
                var found = await Idempotency.FindAsync(conn, tx, id, key, clock.NowMs, ct).ConfigureAwait(false);
                if (found.Found)
                {
                    // Keys stored by this method carry a reply. WithdrawAsync stores a null reply
                    // next to a payout key, but it reads its own keys back, so a missing reply
                    // here is an error and not a case to answer.
                    return found.Reply ?? throw new InvalidOperationException("an idempotency key of " + key.Function + " has no reply");
                }
            }
            ScriptOutcome result;
            try
            {
                // Only a ScriptArgException, and only with a key, becomes a remembered reply. Any
                // other exception leaves the delegate before StoreAsync, so no reply is stored for
                // the key.
                result = await work(conn, tx).ConfigureAwait(false);
            }
            catch (ScriptArgException ex) when (key is not null)
            {
                // Refusals change nothing before they are thrown; the key remembers them too.
                result = new ScriptOutcome(null, [], ex.Error);
            }
            if (key is not null)
            {
                // A refusal gets here as a value, so the key row can commit with it. Work passed
                // in must therefore throw a ScriptArgException before its first change, or that
                // change would be committed along with the refusal.
                await Idempotency.StoreAsync(conn, tx, id, key, result, null, clock.NowMs, ct).ConfigureAwait(false);
            }
            return result;
        }, ct, id).ConfigureAwait(false);
        // The remembered refusal becomes an exception again only outside the transaction, so the
        // first keyed call, its replay and a keyless call all look the same to the caller.
        return outcome.Refusal is { } refusal ? throw new ScriptArgException(refusal) : outcome;
    }

    /// <summary>
    /// Setting the flag to 1 a second time changes nothing, so a repeated call gets the same answer
    /// and no key is needed.
    /// </summary>
    private async Task<ScriptOutcome> CreateUserAsync(string id, CancellationToken ct)
    {
        await db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "UPDATE players SET token_account_created = 1 WHERE playfab_id = @id", ct, ("id", id)), ct).ConfigureAwait(false);
        return ScriptOutcome.Reply("createUser", true, "Token account ready");
    }

    /// <summary>
    /// A new day means that the redeemed counter under today's key is 0, not that some hours have
    /// gone by. A player who has never withdrawn therefore gets true, and one with 10 sats counted
    /// today gets false until the day key changes.
    /// </summary>
    private async Task<ScriptOutcome> HasDayPassedAsync(string id, CancellationToken ct)
    {
        var redeemed = await db.ReadAsync(conn => Books.CounterAsync(conn, null, id, Books.RedeemedSats, clock.Today, ct), ct).ConfigureAwait(false);
        return redeemed == 0
            ? ScriptOutcome.Reply("hasDayPassed", true, $"A new day has begun: you can withdraw up to {settings.SatsRedeemedValue} sats today.")
            : ScriptOutcome.Reply("hasDayPassed", false, $"A day has not passed yet: the next day starts in {DayClock.FormatSpan(clock.UntilNextDay)}.");
    }

    private async Task<ScriptOutcome> GetPointsAsync(string id, CancellationToken ct)
    {
        // satsBalances is null unless the store is PostgreSQL; other stores read the one balance
        // row directly.
        var balance = satsBalances is not null
            ? await satsBalances.GetAsync(id, ct).ConfigureAwait(false)
            : await db.ReadAsync(conn => Books.BalanceAsync(conn, null, id, Books.Sats, ct), ct).ConfigureAwait(false);
        return ScriptOutcome.Reply("getPoints", true, Text(balance));
    }

    /// <summary>
    /// "getsatRedeemed" and "setsatRedeemed". The redeemed-today figure is kept per server day, so it
    /// restarts at 0 by itself when the day changes; "setsatRedeemed" therefore only reports it and
    /// can never clear a cap that is in force today.
    /// </summary>
    private async Task<ScriptOutcome> GetRedeemedAsync(string type, string id, CancellationToken ct)
    {
        var redeemed = await db.ReadAsync(conn => Books.CounterAsync(conn, null, id, Books.RedeemedSats, clock.Today, ct), ct).ConfigureAwait(false);
        return ScriptOutcome.Reply(type, true, Text(redeemed));
    }

    /// <summary>
    /// Lets through 1 to max, both included: with max 100, 0 and 101 are refused and 100 passes.
    /// The lower bound matters because SpendAsync negates the amount, so a negative one would pass
    /// its balance check and add to the balance.
    /// </summary>
    private static long PositiveAmount(ScriptArgs args, string name, long max)
    {
        var amount = args.Whole(name);
        if (amount <= 0)
        {
            throw ScriptArgs.Fail(name, $"'{name}' must be a whole number above 0");
        }
        if (amount > max)
        {
            throw ScriptArgs.Fail(name, $"'{name}' must be at most {max}");
        }
        return amount;
    }

    // PostgreSQL: earning in one statement. The counter moves only within the limit and only for a
    // player who has the balance row, the balance only when the counter moved, the ledger row only
    // when the balance did; so the statement makes all of its change or none of it.
    private const string EarnSql = """
        WITH has AS (SELECT 1 FROM balances WHERE playfab_id = @id AND currency = @cur),
        c AS (
            INSERT INTO daily_counters (playfab_id, kind, day, amount) SELECT @id, @k, @d, @a WHERE EXISTS (SELECT 1 FROM has)
            ON CONFLICT (playfab_id, kind, day) DO UPDATE SET amount = daily_counters.amount + excluded.amount
            WHERE daily_counters.amount + excluded.amount <= @limit
            RETURNING amount),
        b AS (
            UPDATE balances SET amount = amount + @a WHERE playfab_id = @id AND currency = @cur AND EXISTS (SELECT 1 FROM c)
            RETURNING amount),
        l AS (
            INSERT INTO ledger (playfab_id, currency, change, reason, created_at) SELECT @id, @cur, @a, @r, @t FROM b
            RETURNING 1)
        SELECT EXISTS (SELECT 1 FROM has), (SELECT amount FROM b), (SELECT COUNT(*) FROM l)
        """;

    /// <summary>
    /// Reads the three columns of EarnSql's last SELECT by position, so the order must be kept in
    /// step. The balance is null when the statement did not move it.
    /// </summary>
    private static (bool HasBalance, long? Balance, long Ledger) ReadEarned(DbDataReader r) =>
        (r.GetBoolean(0), r.IsDBNull(1) ? null : r.Long(1), r.Long(2));

    private (string Name, object? Value)[] EarnArgs(string id, string currency, string counter, long amount, long dailyLimit, string reason) =>
        [("id", id), ("k", counter), ("d", clock.Today), ("a", amount), ("limit", dailyLimit), ("cur", currency), ("r", reason), ("t", clock.NowMs)];

    /// <summary>
    /// The order of the arms matters: without a balance row Balance is null too, and that must not
    /// be reported as a reached limit. With a limit of 100 and 95 counted, earning 10 would make
    /// 105, so the row is (true, null, 0) and the call is refused; earning 5 makes exactly 100 and
    /// returns the new balance.
    /// </summary>
    private static long Earned((bool HasBalance, long? Balance, long Ledger) row, string currency, string id, long dailyLimit, string field) => row switch
    {
        { HasBalance: false } => throw new InvalidOperationException($"no {currency} balance row for {id}"),
        { Balance: { } b, Ledger: 1 } => b,
        { Balance: null } => throw new ScriptArgException(ApiError.LimitExceeded($"The daily limit of {dailyLimit} has been reached", field)),
        _ => throw new InvalidOperationException($"earning for {id} wrote {row.Ledger} ledger rows"),
    };

    /// <summary>
    /// Adds what the client asks for, within the per-call maximum and the day's earning limit. The
    /// limit refuses the whole call rather than paying part of it. Runs inside <see cref="ChangeAsync"/>.
    /// </summary>
    private async Task<long> EarnAsync(DbConnection conn, DbTransaction tx, string id, string currency, string counter, long amount, long dailyLimit, string reason, string field, CancellationToken ct)
    {
        // The amount is compared with the limit first because the statement's own check sits on
        // the conflict branch: the day's first insert meets no existing row and would accept 150
        // against a limit of 100. A larger amount falls through to the refusal below.
        if (db.Kind == StoreKind.Postgres && amount <= dailyLimit)
        {
            var rows = await conn.QueryAsync(tx, EarnSql, ReadEarned, ct, EarnArgs(id, currency, counter, amount, dailyLimit, reason)).ConfigureAwait(false);
            // The last SELECT has no FROM clause, so it gives exactly one row, even when nothing
            // was changed.
            return Earned(rows[0], currency, id, dailyLimit, field);
        }
        // One statement counts and checks: the counter only moves when it stays within the limit.
        var counted = amount <= dailyLimit && (await conn.QueryAsync(tx, """
            INSERT INTO daily_counters (playfab_id, kind, day, amount) VALUES (@id, @k, @d, @a)
            ON CONFLICT (playfab_id, kind, day) DO UPDATE SET amount = daily_counters.amount + excluded.amount
            WHERE daily_counters.amount + excluded.amount <= @limit
            RETURNING amount
            """, r => r.Long(0), ct, ("id", id), ("k", counter), ("d", clock.Today), ("a", amount), ("limit", dailyLimit)).ConfigureAwait(false)).Count == 1;
        // A row comes back only if the counter was inserted or moved. With 90 counted and a limit
        // of 100, asking for 20 returns none, and the refusal is thrown before the balance is
        // touched, as ChangeAsync needs.
        if (!counted)
        {
            throw new ScriptArgException(ApiError.LimitExceeded($"The daily limit of {dailyLimit} has been reached", field));
        }
        // Uses the same transaction as the counter, so the amount is counted against the limit and
        // paid together or not at all.
        return await Books.ApplyAsync(conn, tx, id, currency, amount, reason, clock.NowMs, ct).ConfigureAwait(false);
    }

    /// <summary>Takes what the client gives back; never more than the balance. Runs inside <see cref="ChangeAsync"/>.</summary>
    private async Task<long> SpendAsync(DbConnection conn, DbTransaction tx, string id, string currency, long amount, string reason, CancellationToken ct)
    {
        // The balance is read first and changed afterwards, which holds only under the player's
        // row lock. Callers must come through ChangeAsync without selfLocking, or two requests
        // could both spend the same balance.
        var have = await Books.BalanceAsync(conn, tx, id, currency, ct).ConfigureAwait(false);
        // Spending the whole balance is allowed: 50 from 50 leaves 0, while 51 is refused.
        if (have < amount)
        {
            throw new ScriptArgException(ApiError.InsufficientFunds("The balance is lower than the amount"));
        }
        return await Books.ApplyAsync(conn, tx, id, currency, -amount, reason, clock.NowMs, ct).ConfigureAwait(false);
    }

    private Task<ScriptOutcome> AddPointAsync(string id, ScriptArgs args, IdemKey? key, CancellationToken ct)
    {
        var amount = PositiveAmount(args, "amount", settings.MaxAddPointPerCall);
        // An amount above the daily limit must not reach EarnSql, for the reason given in
        // EarnAsync; it goes on to ChangeAsync and is refused there.
        if (key is null && db.Kind == StoreKind.Postgres && amount <= settings.DailyAddPointLimit)
        {
            // Without a key the change is the one statement: it joins its batch as a statement, so
            // the batch's statements reach the server together.
            return EarnAloneAsync();
            async Task<ScriptOutcome> EarnAloneAsync()
            {
                // No transaction is opened here, so Earned's checks run after the statement is
                // done. That works because a refused statement has changed nothing that would need
                // undoing.
                var row = await db.WriteStatementAsync(EarnSql, ReadEarned, ct, id,
                    EarnArgs(id, Books.Sats, Books.EarnedSats, amount, settings.DailyAddPointLimit, "addPoint")).ConfigureAwait(false);
                return ScriptOutcome.Reply("addPoint", true, Text(Earned(row, Books.Sats, id, settings.DailyAddPointLimit, "amount")));
            }
        }
        // selfLocking fits because EarnAsync never reads before it writes: the counter statement
        // checks the limit itself and the balance is moved by a relative change.
        return ChangeAsync(id, key, async (conn, tx) =>
        {
            var balance = await EarnAsync(conn, tx, id, Books.Sats, Books.EarnedSats, amount, settings.DailyAddPointLimit, "addPoint", "amount", ct).ConfigureAwait(false);
            return ScriptOutcome.Reply("addPoint", true, Text(balance));
        }, ct, selfLocking: true);
    }

    /// <summary>
    /// Takes the player lock even without a key, as SpendAsync needs. The day's earned counter is
    /// not lowered, so giving points back does not free any of the daily earning limit.
    /// </summary>
    private Task<ScriptOutcome> SubtractPointAsync(string id, ScriptArgs args, IdemKey? key, CancellationToken ct)
    {
        var amount = PositiveAmount(args, "amount", int.MaxValue);
        return ChangeAsync(id, key, async (conn, tx) =>
        {
            var balance = await SpendAsync(conn, tx, id, Books.Sats, amount, "subtractPoint", ct).ConfigureAwait(false);
            return ScriptOutcome.Reply("subtractPoint", true, Text(balance));
        }, ct);
    }

    /// <summary>The reply a withdrawal gets for where its payout stands; the same for the first answer and any replay.</summary>
    private static ScriptOutcome WithdrawReply(Settled state, long sats) => state switch
    {
        Settled.Completed => ScriptOutcome.Reply("withdraw", true, $"You withdrew {sats} sats."),
        Settled.Failed => ScriptOutcome.Reply("withdraw", false, "The payout failed; nothing was taken from your balance. Please try again later."),
        _ => ScriptOutcome.Reply("withdraw", false, $"Your withdrawal of {sats} sats is being processed; the amount is held until it completes."),
    };

    /// <summary>
    /// Maps a stored payout status for a replay. "pending" has no arm of its own and becomes
    /// Unknown, while "sent" becomes Pending; WithdrawReply words both as still being processed.
    /// </summary>
    private static Settled StateOf(string status) => status switch
    {
        "completed" => Settled.Completed,
        "failed" => Settled.Failed,
        "sent" => Settled.Pending,
        _ => Settled.Unknown,
    };

    /// <summary>
    /// Tells WithdrawAsync which of three ways to go: Answer is a finished reply with nothing to
    /// pay, Payout is a fresh reservation to pay now, and ReplayOf is the key of a payout that an
    /// earlier request with the same idempotency key made.
    /// </summary>
    private sealed record WithdrawPlan(ScriptOutcome? Answer, PayoutRow? Payout, string? ReplayOf);

    /// <summary>
    /// Pays min(asked, balance, what is left of today's cap for the account and for its payout
    /// recipient). The amount is reserved (debited, counted and recorded as a pending payout under a
    /// lease) in one transaction, paid outside it, and settled after; from the reservation on, nothing
    /// runs on the request's cancellation, and what the request cannot finish the reconciler does.
    /// </summary>
    private async Task<ScriptOutcome> WithdrawAsync(string id, ScriptArgs args, IdemKey? idem, CancellationToken ct)
    {
        var amount = args.Whole("amount");
        // 0 is let through on purpose: PlanAsync takes it as a question about the new day and not
        // as an amount.
        if (amount < 0 || amount > int.MaxValue)
        {
            throw ScriptArgs.Fail("amount", "'amount' must be a whole number from 0 to 2147483647");
        }
        var cap = settings.SatsRedeemedValue;
        // Read once, so that both counters and the payout's cap_day name the same day even if the
        // day changes while the withdrawal is being planned.
        var today = clock.Today;
        // This key names the payout in the ledger and the payouts table. It is separate from idem,
        // which comes with the request and recognises a repeat of it.
        var key = "wd_" + Secrets.NewHexId(12).ToLowerInvariant();
        var plan = await db.WriteAsync(async (conn, tx) =>
        {
            // The lock comes before the key lookup and the plan, so two withdrawals by one player
            // cannot both count on the same balance and the same remaining cap.
            await db.LockPlayerAsync(conn, tx, id, ct).ConfigureAwait(false);
            if (idem is not null)
            {
                var found = await Idempotency.FindAsync(conn, tx, id, idem, clock.NowMs, ct).ConfigureAwait(false);
                if (found.Found)
                {
                    return new WithdrawPlan(found.Reply, null, found.PayoutKey);
                }
            }
            var answer = await PlanAsync(conn, tx, id, amount, cap, today, key, ct).ConfigureAwait(false);
            if (idem is not null)
            {
                // For a reserved payout the reply is stored as null beside the payout key. A
                // replay then reports where the payout stands by now: a first answer of "being
                // processed" can be followed by "You withdrew" under the same key.
                await Idempotency.StoreAsync(conn, tx, id, idem, answer.Answer, answer.Payout?.Key, clock.NowMs, ct).ConfigureAwait(false);
            }
            return answer;
        }, ct, id).ConfigureAwait(false);
        if (plan.Answer is not null)
        {
            return plan.Answer;
        }
        if (plan.ReplayOf is not null)
        {
            var earlier = await settlement.FindPayoutAsync(plan.ReplayOf, ct).ConfigureAwait(false);
            // The sats come from the recorded payout, not from this request, because the earlier
            // one may have paid less than was asked.
            return earlier is null ? WithdrawReply(Settled.Unknown, 0) : WithdrawReply(StateOf(earlier.Status), earlier.AmountSats);
        }

        // With Answer and ReplayOf both null, PlanAsync has made a reservation, and it makes one
        // only for a recipient that is not null; the two null-forgiving marks rest on that.
        var payout = plan.Payout!;
        var result = await settlement.PayAsync(Settlement.RequestFor(payout, payout.Recipient!), CancellationToken.None).ConfigureAwait(false);
        Settled state;
        try
        {
            state = await settlement.SettleAsync(payout, result).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The provider answered but its answer could not be stored: say what the provider said;
            // the payout stays open and the reconciler records it.
            log.LogError("Payout {Key} answered {Status} but could not be recorded: {Error}: {Message}", payout.Key, result?.Status, ex.GetType().Name, ex.Message);
            // A null result counts as Unknown. Failed lands there too, but it is answered just
            // below and never gets as far as the warning.
            state = result?.Status switch
            {
                PayoutStatus.Completed => Settled.Completed,
                PayoutStatus.Pending => Settled.Pending,
                _ => Settled.Unknown,
            };
            // Recording the failure did not succeed, so the reserved sats are still debited.
            // WithdrawReply's text for a failure says that nothing was taken, which would not be
            // true yet, hence a reply of its own.
            if (result?.Status == PayoutStatus.Failed)
            {
                return ScriptOutcome.Reply("withdraw", false, $"The payout failed; the {payout.AmountSats} sats held for it will be returned to your balance shortly.");
            }
        }
        if (state == Settled.Unknown)
        {
            log.LogWarning("Payout {Key} has an unknown outcome and stays pending for the reconciler", payout.Key);
        }
        var reply = WithdrawReply(state, payout.AmountSats);
        // Tells the player why less was paid than asked. A payout that is still open gets no such
        // line, and neither does a replay, which returns before this point.
        if (state == Settled.Completed && payout.AmountSats < amount)
        {
            return reply with { Logs = [new ScriptLog("Info", $"Paid {payout.AmountSats} of {amount} sats: the most your balance and today's limit of {cap} sats allow")] };
        }
        return reply;
    }

    /// <summary>Decides the withdrawal inside the reservation transaction and reserves the amount.</summary>
    private async Task<WithdrawPlan> PlanAsync(DbConnection conn, DbTransaction tx, string id, long amount, long cap, string today, string key, CancellationToken ct)
    {
        var recipient = (string?)await conn.ScalarAsync(tx, "SELECT payout_user_id FROM players WHERE playfab_id = @id", ct, ("id", id)).ConfigureAwait(false);
        // The order of the checks decides which message wins: sign-in, then balance, then cap,
        // then the amount. An empty balance is thus reported even on a day when the cap is used
        // up.
        if (recipient is null)
        {
            return new WithdrawPlan(ScriptOutcome.Reply("withdraw", false, PleaseLogin), null, null);
        }
        var balance = await Books.BalanceAsync(conn, tx, id, Books.Sats, ct).ConfigureAwait(false);
        var redeemed = await Books.CounterAsync(conn, tx, id, Books.RedeemedSats, today, ct).ConfigureAwait(false);
        // Accounts sharing a recipient share its cap; the recipient's row serializes them.
        await conn.ExecAsync(tx, "INSERT INTO payout_recipients (recipient, created_at) VALUES (@r, @t) ON CONFLICT (recipient) DO NOTHING", ct,
            ("r", recipient), ("t", clock.NowMs)).ConfigureAwait(false);
        // The insert above makes sure there is a row to lock, but ON CONFLICT DO NOTHING does not
        // lock one that already exists, so PostgreSQL needs this extra step. SQLite has no FOR
        // UPDATE and admits one writer at a time.
        if (db.Kind == StoreKind.Postgres)
        {
            await conn.ExecAsync(tx, "SELECT 1 FROM payout_recipients WHERE recipient = @r FOR UPDATE", ct, ("r", recipient)).ConfigureAwait(false);
        }
        // Must follow the lock: read earlier, the figure could miss what another account with the
        // same recipient is just reserving.
        var recipientRedeemed = await conn.LongAsync(tx, "SELECT amount FROM recipient_counters WHERE recipient = @r AND day = @d", ct,
            ("r", recipient), ("d", today)).ConfigureAwait(false);
        // The tighter of the two caps counts. With a cap of 100, 30 redeemed by the account and 80
        // by the recipient, 70 and 20 remain, so left is 20. Max covers a cap set below what is
        // already redeemed: 50 - 80 gives 0, not -30.
        var left = Math.Max(0, Math.Min(cap - redeemed, cap - recipientRedeemed));
        if (balance <= 0)
        {
            return new WithdrawPlan(ScriptOutcome.Reply("withdraw", false, NotEnoughBalance), null, null);
        }
        if (left == 0)
        {
            // Reported as a processed withdrawal of 0, which is what starts the game's cooldown.
            return new WithdrawPlan(ScriptOutcome.Reply("withdraw", true, $"You have reached today's limit of {cap} sats. Come back tomorrow."), null, null);
        }
        if (amount == 0)
        {
            // Answers as "hasDayPassed" only if nothing is redeemed today and some earlier day has
            // a redeemed amount. A player who has never withdrawn gets "Invalid Amount" instead.
            return redeemed == 0 && await Books.RedeemedBeforeAsync(conn, tx, id, today, ct).ConfigureAwait(false)
                ? new WithdrawPlan(ScriptOutcome.Reply("hasDayPassed", true, $"A new day has begun: you can withdraw up to {left} sats today."), null, null)
                : new WithdrawPlan(ScriptOutcome.Reply("withdraw", false, "Invalid Amount"), null, null);
        }
        // The three values are at least 1 by now, so pay is too. Asking for 500 with a balance of
        // 300 and 200 left pays 200.
        var pay = Math.Min(amount, Math.Min(balance, left));
        var now = clock.NowMs;
        await Books.ApplyAsync(conn, tx, id, Books.Sats, -pay, "withdraw " + key, now, ct).ConfigureAwait(false);
        // Both counters go up at reservation and not at payment, so a second withdrawal made while
        // this one is open already sees the smaller remainder.
        await Books.AddCounterAsync(conn, tx, id, Books.RedeemedSats, today, pay, ct).ConfigureAwait(false);
        await conn.ExecAsync(tx, """
            INSERT INTO recipient_counters (recipient, day, amount) VALUES (@r, @d, @a)
            ON CONFLICT (recipient, day) DO UPDATE SET amount = recipient_counters.amount + excluded.amount
            """, ct, ("r", recipient), ("d", today), ("a", pay)).ConfigureAwait(false);
        // Commits together with the debit, so a process that dies before paying still leaves a
        // record of what is held and for whom. cap_day keeps the day whose counters were raised,
        // since created_at may already fall on the next one.
        await conn.ExecAsync(tx, """
            INSERT INTO payouts (idempotency_key, playfab_id, amount_sats, status, recipient, cap_day, lease_until, created_at, updated_at)
            VALUES (@k, @id, @a, 'pending', @r, @d, @l, @t, @t)
            """, ct, ("k", key), ("id", id), ("a", pay), ("r", recipient), ("d", today), ("l", settlement.LeaseUntil), ("t", now)).ConfigureAwait(false);
        // Repeats the values just inserted, so WithdrawAsync can pay without reading the row back;
        // a change to the insert has to be made here as well.
        return new WithdrawPlan(null, new PayoutRow(key, id, pay, "pending", recipient, today, now), null);
    }

    private async Task<ScriptOutcome> GetPelmarAsync(string id, CancellationToken ct)
    {
        // The balance is put in as a JSON number, whereas getPoints and addPelmar hand Reply a
        // text, so this reply is built by hand.
        var balance = await db.ReadAsync(conn => Books.BalanceAsync(conn, null, id, Books.Pelmar, ct), ct).ConfigureAwait(false);
        return new ScriptOutcome(new JsonObject { ["type"] = "getPelmar", ["success"] = true, ["data"] = balance }, []);
    }

    private Task<ScriptOutcome> AddPelmarAsync(string id, ScriptArgs args, IdemKey? key, CancellationToken ct)
    {
        var score = args.Whole("score");
        var type = args.Text("type", 200);
        args.OptionalWhole("timestamp"); // the client's clock is recorded nowhere; the ledger keeps server time
        var fee = args.OptionalBool("isTournamentFee") ?? false;
        if (score == 0)
        {
            throw ScriptArgs.Fail("score", "'score' must not be 0");
        }
        if (score > settings.MaxAddPelmarPerCall)
        {
            throw ScriptArgs.Fail("score", $"'score' must be at most {settings.MaxAddPelmarPerCall}");
        }
        // Accepts down to -2147483647, which keeps the negated amount passed to SpendAsync within
        // the positive int range.
        if (score < -int.MaxValue)
        {
            throw ScriptArgs.Fail("score", "'score' is out of range");
        }
        // The fee flag changes only this ledger text; limits and amounts are the same with and
        // without it.
        var reason = "addPelmar " + type + (fee ? " (tournament fee)" : "");
        // The lock is not left out here, because a negative score goes to SpendAsync, which reads
        // before it writes.
        return ChangeAsync(id, key, async (conn, tx) =>
        {
            // The sign chooses the way: a positive score counts towards the daily limit, a
            // negative one does not. A score of -50 on a balance of 80 spends 50 and leaves 30.
            var balance = score > 0
                ? await EarnAsync(conn, tx, id, Books.Pelmar, Books.EarnedPelmar, score, settings.DailyAddPelmarLimit, reason, "score", ct).ConfigureAwait(false)
                : await SpendAsync(conn, tx, id, Books.Pelmar, -score, reason, ct).ConfigureAwait(false);
            return ScriptOutcome.Reply("addPelmar", true, Text(balance));
        }, ct);
    }

    /// <summary>
    /// Checks the form only: 0x and 40 hexadecimal digits in either case, 42 characters together,
    /// which is also the limit passed when the address is read.
    /// </summary>
    [GeneratedRegex("^0x[0-9a-fA-F]{40}$")]
    private static partial Regex EthereumAddress();

    private async Task<ScriptOutcome> WithdrawPelmarAsync(string id, ScriptArgs args, IdemKey? key, CancellationToken ct)
    {
        var address = args.Text("address", 42);
        // The same whole-number rule as every other amount: digits only, so 1e1 and 4.0 are refused.
        var amount = args.Whole("amountInPelmar");
        var symbol = args.Text("symbol", 16);
        var market = args.Text("market", 32);
        args.OptionalWhole("timestamp");
        if (!EthereumAddress().IsMatch(address))
        {
            throw ScriptArgs.Fail("address", "'address' must be 0x followed by 40 hexadecimal digits");
        }
        if (amount <= 0 || amount > int.MaxValue)
        {
            throw ScriptArgs.Fail("amountInPelmar", "'amountInPelmar' must be a whole number above 0");
        }
        if (symbol != "PELMAR" || market != "ethereum")
        {
            // When both are wrong the error names the symbol, because it is tested first.
            throw ScriptArgs.Fail(symbol != "PELMAR" ? "symbol" : "market", "only PELMAR on ethereum can be withdrawn");
        }
        var tokens = amount;
        // Goes into both the ledger reason and the queue row, so a debit can be matched to its
        // withdrawal.
        var withdrawalId = "tw_" + Secrets.NewHexId(12).ToLowerInvariant();
        var outcome = await ChangeAsync(id, key, async (conn, tx) =>
        {
            // Too low a balance is returned as a reply and not thrown, so with a key it is stored
            // like any other answer. A replay within the key's day repeats it even if the balance
            // has grown since.
            if (await Books.BalanceAsync(conn, tx, id, Books.Pelmar, ct).ConfigureAwait(false) < tokens)
            {
                return ScriptOutcome.Reply("withdrawPelmar", false, "Insufficient Balance");
            }
            var left = await Books.ApplyAsync(conn, tx, id, Books.Pelmar, -tokens, "withdrawPelmar " + withdrawalId, clock.NowMs, ct).ConfigureAwait(false);
            // Queued with an open lease: the reconciler sends it (nudged below) and returns it if the transfer fails.
            await conn.ExecAsync(tx, """
                INSERT INTO token_withdrawals (id, playfab_id, address, amount, symbol, market, status, lease_until, created_at, updated_at)
                VALUES (@w, @id, @a, @n, @s, @m, 'queued', 0, @t, @t)
                """, ct, ("w", withdrawalId), ("id", id), ("a", address), ("n", tokens), ("s", symbol), ("m", market), ("t", clock.NowMs)).ConfigureAwait(false);
            return ScriptOutcome.Reply("withdrawPelmar", true, $"{tokens} PELMAR queued for {address}; {left} left");
        }, ct).ConfigureAwait(false);
        // Comes after the transaction, because a nudge from inside could send the reconciler
        // looking before the queued row is visible to it.
        settlement.Nudge();
        return outcome;
    }

    /// <summary>
    /// A refusal here is an ordinary reply with success false, so ChangeAsync lets the transaction
    /// finish and, with a key, stores it for replays.
    /// </summary>
    private static ScriptOutcome Refuse(string details) =>
        new(new JsonObject { ["type"] = "RedeemReferral", ["success"] = false, ["errorDetails"] = details }, []);

    /// <summary>
    /// Grants the badge naming the referrer and the welcome reward in one transaction. The code is
    /// the referrer's PlayFabId; own code, unknown code and a second redemption are refused.
    /// </summary>
    private async Task<ScriptOutcome> RedeemReferralAsync(string id, ScriptArgs args, IdemKey? key, CancellationToken ct)
    {
        var code = args.Text("referralCode", 64).Trim();
        if (code.Length == 0)
        {
            // Answered before ChangeAsync, so an empty or blank code takes no lock and leaves the
            // key unused for a later try.
            return Refuse("Please enter a referral code.");
        }
        var badgeId = settings.ReferralBadgeItemId;
        var reward = settings.ReferralRewardSats;
        var instanceId = Secrets.NewHexId(8);
        // Taken once, so the badge row, the ledger row and the returned item carry the same time.
        var now = clock.NowMs;
        return await ChangeAsync(id, key, async (conn, tx) =>
        {
            // Case is ignored because the lookup below turns the code into upper case; a player's
            // own id typed in lower case would otherwise find its owner.
            if (string.Equals(code, id, StringComparison.OrdinalIgnoreCase))
            {
                return Refuse("You cannot redeem your own referral code.");
            }
            var referrer = await conn.QueryAsync(tx, "SELECT playfab_id, display_name FROM players WHERE playfab_id = @c AND title_id = @t",
                r => (Id: r.GetString(0), Name: r.NullableString(1)), ct, ("c", code.ToUpperInvariant()), ("t", settings.TitleId)).ConfigureAwait(false);
            if (referrer.Count == 0)
            {
                return Refuse("This referral code does not exist.");
            }
            // Either sign is enough to refuse: a referrer on the player's row or the badge in the
            // inventory. Two redemptions at once cannot both pass, because ChangeAsync holds the
            // player's lock from before this check until the writes are committed.
            var already = await conn.ScalarAsync(tx, "SELECT referred_by FROM players WHERE playfab_id = @id", ct, ("id", id)).ConfigureAwait(false) is not null
                || await conn.LongAsync(tx, "SELECT COUNT(*) FROM inventory WHERE playfab_id = @id AND item_id = @b", ct, ("id", id), ("b", badgeId)).ConfigureAwait(false) > 0;
            if (already)
            {
                return Refuse("You have already redeemed a referral code.");
            }
            var (referrerId, referrerName) = referrer[0];
            // A referrer without a display name is shown by id.
            var annotation = "Referred by " + (referrerName ?? referrerId);
            await conn.ExecAsync(tx, "UPDATE players SET referred_by = @r WHERE playfab_id = @id", ct, ("r", referrerId), ("id", id)).ConfigureAwait(false);
            await conn.ExecAsync(tx, """
                INSERT INTO inventory (item_instance_id, playfab_id, item_id, item_class, display_name, annotation, granted_at)
                VALUES (@i, @id, @b, 'badge', 'Referral Badge', @a, @t)
                """, ct, ("i", instanceId), ("id", id), ("b", badgeId), ("a", annotation), ("t", now)).ConfigureAwait(false);
            // A reward of 0 grants the badge alone and leaves no ledger row with a change of 0.
            if (reward > 0)
            {
                // Goes straight to the books and past EarnAsync, so the reward uses up none of the
                // day's earning limit.
                await Books.ApplyAsync(conn, tx, id, Books.Sats, reward, "referral " + referrerId, now, ct).ConfigureAwait(false);
            }
            // Built from the inserted values and not read back, so the class and display name here
            // must stay equal to those in the INSERT above.
            var items = new JsonArray(ClientApi.ItemJson(new ItemRow(instanceId, badgeId, "badge", "Referral Badge", annotation, now)));
            return new ScriptOutcome(items,
            [
                new ScriptLog("Info", annotation),
                new ScriptLog("Info", $"Welcome reward: {reward} sats"),
            ]);
        }, ct).ConfigureAwait(false);
    }

    private async Task<ScriptOutcome> GetUserDataAsync(string id, ScriptArgs args, CancellationToken ct)
    {
        var clientId = args.Text("client_id", 128);
        var verifier = args.Text("code_verifier", 128);
        var grant = args.Text("grant_type", 64);
        var redirect = args.Text("redirect_uri", 2048);
        var code = args.Text("code", 256);
        // Tested before the exchange, so a wrong grant type does not reach the sign-in service.
        if (grant != "authorization_code")
        {
            throw ScriptArgs.Fail("grant_type", "'grant_type' must be authorization_code");
        }
        var (gamertag, error) = await signIn.ExchangeAsync(id, clientId, verifier, redirect, code, ct).ConfigureAwait(false);
        // A null gamertag marks a failed exchange. The player gets the service's error text, or
        // the general sentence if there is none, as a reply with success false and not as an
        // exception.
        return gamertag is null
            ? ScriptOutcome.Reply("getUserData", false, error ?? "The sign-in could not be completed.")
            : ScriptOutcome.Reply("getUserData", true, gamertag);
    }

    private async Task<ScriptOutcome> GetLoginUrlAsync(string id, ScriptArgs args, Uri publicBase, CancellationToken ct)
    {
        var challenge = args.OptionalText("code_challenge", 128);
        var redirect = args.OptionalText("redirect_uri", 2048);
        var (url, error) = await signIn.CreateAsync(id, publicBase, challenge, redirect, ct).ConfigureAwait(false);
        if (url is null)
        {
            // The error text is relied on to be present whenever there is no url. The blame goes
            // to code_challenge if the caller sent one and to redirect_uri otherwise.
            throw ScriptArgs.Fail(challenge is null ? "redirect_uri" : "code_challenge", error!);
        }
        return ScriptOutcome.Reply("getZebedeeLoginUrl", true, url);
    }

    /// <summary>
    /// Success is true either way; whether an account is linked is told by the text "true" or
    /// "false", and the gamertag property is added only when there is one.
    /// </summary>
    private async Task<ScriptOutcome> GetPayoutStatusAsync(string id, CancellationToken ct)
    {
        var tag = await db.ReadAsync(conn => conn.ScalarAsync(null, "SELECT payout_gamertag FROM players WHERE playfab_id = @id", ct, ("id", id)), ct).ConfigureAwait(false);
        var result = ScriptOutcome.Reply("getZebedeeStatus", true, tag is null ? "false" : "true");
        if (tag is not null)
        {
            ((JsonObject)result.Result!)["gamertag"] = (string)tag;
        }
        return result;
    }
}

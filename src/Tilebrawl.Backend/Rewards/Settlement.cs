using System.Data.Common;
using Microsoft.Extensions.Logging;
using Tilebrawl.Backend.Payouts;
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Rewards;

/// <summary>A reserved payout as the store keeps it. Amounts in sats.</summary>
internal sealed record PayoutRow(string Key, string PlayFabId, long AmountSats, string Status, string? Recipient, string? CapDay, long CreatedAt);

/// <summary>Where a payout stands after one settlement step.</summary>
internal enum Settled
{
    /// <summary>The provider's answer is not known; the amount stays held and the reconciler asks again.</summary>
    Unknown,

    /// <summary>The provider accepted the payment but has not finished it; the reconciler asks again.</summary>
    Pending,

    Completed,

    /// <summary>Not paid; the amount went back to the balance and to today's cap.</summary>
    Failed,
}

/// <summary>
/// Settles payouts and token withdrawals after their amount was reserved. Every step is a
/// conditional update of a row that is still open, so a payout completes or is refunded exactly
/// once, whether the request that reserved it, this instance's reconciler or another instance's
/// gets there first. Nothing here runs on a request's cancellation: once money may have moved,
/// the books are finished whatever the client does.
/// </summary>
internal sealed class Settlement(Db db, DayClock clock, BackendSettings settings, IPayoutProvider payouts, ITokenTransfers tokens, ILogger<Settlement> log)
{
    private const int ClaimBatch = 100;
    private readonly SemaphoreSlim wake = new(0, 1);

    /// <summary>Asks for a reconciler pass soon (after work was queued for it).</summary>
    public void Nudge()
    {
        try
        {
            wake.Release();
        }
        catch (SemaphoreFullException)
        {
            // A pass is already asked for.
        }
    }

    /// <summary>Waits until <paramref name="interval"/> has passed or a pass was asked for.</summary>
    public async Task WaitForWorkAsync(TimeSpan interval, CancellationToken ct) => await wake.WaitAsync(interval, ct).ConfigureAwait(false);

    public long LeaseUntil => clock.NowMs + (settings.PayoutLeaseSeconds * 1000L);

    private long NextLook => clock.NowMs + (settings.ReconcileIntervalSeconds * 1000L);

    /// <summary>Sends a payment; a call that throws or times out is asked about and retried once under the same key.</summary>
    public async Task<PayoutResult?> PayAsync(PayoutRequest request, CancellationToken stopping)
    {
        for (var attempt = 0; attempt < 2; attempt++)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping);
            timeout.CancelAfter(TimeSpan.FromSeconds(settings.PayoutTimeoutSeconds));
            try
            {
                if (attempt > 0 && await payouts.GetAsync(request.IdempotencyKey, timeout.Token).ConfigureAwait(false) is { } known)
                {
                    return known;
                }
                return await payouts.SendAsync(request, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                log.LogWarning("Payout {Key} attempt {Attempt} did not answer: {Error}", request.IdempotencyKey, attempt + 1, ex.GetType().Name);
            }
        }
        return null;
    }

    public static PayoutRequest RequestFor(PayoutRow row, string recipient) =>
        new(row.Key, recipient, row.AmountSats * 1000, $"Tilebrawl withdrawal of {row.AmountSats} sats");

    /// <summary>Records what the provider said. Throws only when the store fails; the row then stays open for the reconciler.</summary>
    public async Task<Settled> SettleAsync(PayoutRow row, PayoutResult? result)
    {
        var now = clock.NowMs;
        switch (result?.Status)
        {
            case null:
                await db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "UPDATE payouts SET lease_until = @l, updated_at = @t WHERE idempotency_key = @k AND status IN ('pending', 'sent')",
                    CancellationToken.None, ("l", NextLook), ("t", now), ("k", row.Key)), CancellationToken.None).ConfigureAwait(false);
                return Settled.Unknown;
            case PayoutStatus.Pending:
                await db.WriteAsync((conn, tx) => conn.ExecAsync(tx, """
                    UPDATE payouts SET status = 'sent', provider_payout_id = COALESCE(@p, provider_payout_id), lease_until = @l, updated_at = @t
                    WHERE idempotency_key = @k AND status IN ('pending', 'sent')
                    """, CancellationToken.None, ("p", result.PayoutId), ("l", NextLook), ("t", now), ("k", row.Key)), CancellationToken.None).ConfigureAwait(false);
                return Settled.Pending;
            case PayoutStatus.Completed:
                var status = await db.WriteAsync(async (conn, tx) =>
                {
                    await conn.ExecAsync(tx, """
                        UPDATE payouts SET status = 'completed', provider_payout_id = COALESCE(@p, provider_payout_id), updated_at = @t
                        WHERE idempotency_key = @k AND status IN ('pending', 'sent')
                        """, CancellationToken.None, ("p", result.PayoutId), ("t", now), ("k", row.Key)).ConfigureAwait(false);
                    return (string?)await conn.ScalarAsync(tx, "SELECT status FROM payouts WHERE idempotency_key = @k", CancellationToken.None, ("k", row.Key)).ConfigureAwait(false);
                }, CancellationToken.None).ConfigureAwait(false);
                if (status != "completed")
                {
                    // Refunded earlier on the provider's word, and now reported paid: the books cannot
                    // tell which is true, so a person has to.
                    log.LogError("Payout {Key} is reported completed by the provider but was recorded {Status}", row.Key, status);
                }
                return Settled.Completed;
            default:
                await RefundAsync(row, result.FailureReason ?? "failed").ConfigureAwait(false);
                log.LogWarning("Payout {Key} failed: {Reason}", row.Key, result.FailureReason);
                return Settled.Failed;
        }
    }

    private Task RefundAsync(PayoutRow row, string reason) =>
        db.WriteAsync(async (conn, tx) =>
        {
            var ct = CancellationToken.None;
            await db.LockPlayerAsync(conn, tx, row.PlayFabId, ct).ConfigureAwait(false);
            var updated = await conn.ExecAsync(tx, "UPDATE payouts SET status = 'failed', failure = @f, updated_at = @t WHERE idempotency_key = @k AND status IN ('pending', 'sent')", ct,
                ("f", reason.Length > 200 ? reason[..200] : reason), ("t", clock.NowMs), ("k", row.Key)).ConfigureAwait(false);
            if (updated == 1)
            {
                var day = row.CapDay ?? clock.DayKey(DateTimeOffset.FromUnixTimeMilliseconds(row.CreatedAt));
                await Books.ApplyAsync(conn, tx, row.PlayFabId, Books.Sats, row.AmountSats, "withdraw refund " + row.Key, clock.NowMs, ct).ConfigureAwait(false);
                await Books.AddCounterAsync(conn, tx, row.PlayFabId, Books.RedeemedSats, day, -row.AmountSats, ct).ConfigureAwait(false);
                if (row.Recipient is not null)
                {
                    await conn.ExecAsync(tx, "UPDATE recipient_counters SET amount = amount - @a WHERE recipient = @r AND day = @d", ct,
                        ("a", row.AmountSats), ("r", row.Recipient), ("d", day)).ConfigureAwait(false);
                }
            }
            return updated;
        }, CancellationToken.None, row.PlayFabId);

    public async Task<PayoutRow?> FindPayoutAsync(string key, CancellationToken ct)
    {
        var rows = await db.ReadAsync(conn => conn.QueryAsync(null, $"SELECT {PayoutColumns} FROM payouts WHERE idempotency_key = @k", ReadPayout, ct, ("k", key)), ct).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }

    public const string PayoutColumns = "idempotency_key, playfab_id, amount_sats, status, recipient, cap_day, created_at";

    public static PayoutRow ReadPayout(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.Long(2), r.GetString(3), r.NullableString(4), r.NullableString(5), r.Long(6));

    /// <summary>
    /// One reconciler pass: claims open payouts and token withdrawals whose lease ran out (rows another
    /// instance holds are skipped), asks the provider about each by its key (sending it under that key
    /// when the provider has never seen it) and settles it. Returns how many rows it looked at.
    /// </summary>
    public async Task<int> RunOnceAsync(CancellationToken stopping)
    {
        var looked = 0;
        foreach (var row in await ClaimPayoutsAsync(stopping).ConfigureAwait(false))
        {
            looked++;
            try
            {
                await SettleAsync(row, await AskAsync(row, stopping).ConfigureAwait(false)).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                log.LogWarning("Payout {Key} could not be settled this pass: {Error}: {Message}", row.Key, ex.GetType().Name, ex.Message);
            }
        }
        foreach (var row in await ClaimTokenWithdrawalsAsync(stopping).ConfigureAwait(false))
        {
            looked++;
            try
            {
                await SettleTokensAsync(row, await AskTokensAsync(row, stopping).ConfigureAwait(false)).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                log.LogWarning("Token withdrawal {Id} could not be settled this pass: {Error}: {Message}", row.Id, ex.GetType().Name, ex.Message);
            }
        }
        await PruneAsync(stopping).ConfigureAwait(false);
        return looked;
    }

    private string SkipLocked => db.Kind == StoreKind.Postgres ? " FOR UPDATE SKIP LOCKED" : "";

    private Task<List<PayoutRow>> ClaimPayoutsAsync(CancellationToken ct) =>
        db.WriteAsync((conn, tx) => conn.QueryAsync(tx, $"""
            UPDATE payouts SET lease_until = @l, attempts = attempts + 1
            WHERE idempotency_key IN (
                SELECT idempotency_key FROM payouts WHERE status IN ('pending', 'sent') AND lease_until <= @now
                ORDER BY created_at LIMIT {ClaimBatch}{SkipLocked})
            RETURNING {PayoutColumns}
            """, ReadPayout, ct, ("l", LeaseUntil), ("now", clock.NowMs)), ct);

    private async Task<PayoutResult?> AskAsync(PayoutRow row, CancellationToken stopping)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        timeout.CancelAfter(TimeSpan.FromSeconds(settings.PayoutTimeoutSeconds));
        try
        {
            if (await payouts.GetAsync(row.Key, timeout.Token).ConfigureAwait(false) is { } known)
            {
                return known;
            }
            if (row.Status != "pending")
            {
                log.LogWarning("Payout {Key} was accepted by the provider, which no longer knows it; asking again later", row.Key);
                return null;
            }
            var recipient = row.Recipient ?? (string?)await db.ReadAsync(conn => conn.ScalarAsync(null, "SELECT payout_user_id FROM players WHERE playfab_id = @id",
                timeout.Token, ("id", row.PlayFabId)), timeout.Token).ConfigureAwait(false);
            if (recipient is null)
            {
                return new PayoutResult(row.Key, null, row.AmountSats * 1000, PayoutStatus.Failed, "no payout recipient");
            }
            // Never seen by the provider: the request that reserved it died before sending, or its
            // send was lost. The same key makes sending now safe even if that send arrives late.
            return await payouts.SendAsync(RequestFor(row, recipient), timeout.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.LogWarning("Payout {Key}: the provider did not answer: {Error}", row.Key, ex.GetType().Name);
            return null;
        }
    }

    private sealed record TokenRow(string Id, string PlayFabId, string Address, long Amount, string Symbol, string Market, string Status);

    private Task<List<TokenRow>> ClaimTokenWithdrawalsAsync(CancellationToken ct) =>
        db.WriteAsync((conn, tx) => conn.QueryAsync(tx, $"""
            UPDATE token_withdrawals SET lease_until = @l, attempts = attempts + 1
            WHERE id IN (
                SELECT id FROM token_withdrawals WHERE status IN ('queued', 'sent') AND lease_until <= @now
                ORDER BY created_at LIMIT {ClaimBatch}{SkipLocked})
            RETURNING id, playfab_id, address, amount, symbol, market, status
            """, r => new TokenRow(r.GetString(0), r.GetString(1), r.GetString(2), r.Long(3), r.GetString(4), r.GetString(5), r.GetString(6)),
            ct, ("l", LeaseUntil), ("now", clock.NowMs)), ct);

    private async Task<TokenTransferResult?> AskTokensAsync(TokenRow row, CancellationToken stopping)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        timeout.CancelAfter(TimeSpan.FromSeconds(settings.PayoutTimeoutSeconds));
        try
        {
            return await tokens.GetAsync(row.Id, timeout.Token).ConfigureAwait(false)
                ?? (row.Status == "queued"
                    ? await tokens.SendAsync(new TokenTransferRequest(row.Id, row.Address, row.Amount, row.Symbol, row.Market), timeout.Token).ConfigureAwait(false)
                    : null);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            log.LogWarning("Token withdrawal {Id}: the transfer service did not answer: {Error}", row.Id, ex.GetType().Name);
            return null;
        }
    }

    private async Task SettleTokensAsync(TokenRow row, TokenTransferResult? result)
    {
        var ct = CancellationToken.None;
        var now = clock.NowMs;
        switch (result?.Status)
        {
            case null:
                await db.WriteAsync((conn, tx) => conn.ExecAsync(tx, "UPDATE token_withdrawals SET lease_until = @l WHERE id = @w AND status IN ('queued', 'sent')", ct,
                    ("l", NextLook), ("w", row.Id)), ct).ConfigureAwait(false);
                break;
            case PayoutStatus.Pending:
            case PayoutStatus.Completed:
                var status = result.Status == PayoutStatus.Completed ? "completed" : "sent";
                await db.WriteAsync((conn, tx) => conn.ExecAsync(tx, """
                    UPDATE token_withdrawals SET status = @s, transfer_id = COALESCE(@x, transfer_id), lease_until = @l, updated_at = @t
                    WHERE id = @w AND status IN ('queued', 'sent')
                    """, ct, ("s", status), ("x", result.TransferId), ("l", NextLook), ("t", now), ("w", row.Id)), ct).ConfigureAwait(false);
                break;
            default:
                await db.WriteAsync(async (conn, tx) =>
                {
                    await db.LockPlayerAsync(conn, tx, row.PlayFabId, ct).ConfigureAwait(false);
                    var reason = result.FailureReason ?? "failed";
                    if (await conn.ExecAsync(tx, "UPDATE token_withdrawals SET status = 'failed', failure = @f, updated_at = @t WHERE id = @w AND status IN ('queued', 'sent')", ct,
                        ("f", reason.Length > 200 ? reason[..200] : reason), ("t", now), ("w", row.Id)).ConfigureAwait(false) == 1)
                    {
                        await Books.ApplyAsync(conn, tx, row.PlayFabId, Books.Pelmar, row.Amount, "withdrawPelmar refund " + row.Id, now, ct).ConfigureAwait(false);
                    }
                    return 0;
                }, ct).ConfigureAwait(false);
                log.LogWarning("Token withdrawal {Id} failed and was returned: {Reason}", row.Id, result.FailureReason);
                break;
        }
    }

    /// <summary>Drops what has outlived its use: day-old idempotency keys, expired sessions and sign-ins.</summary>
    private Task PruneAsync(CancellationToken ct)
    {
        var now = clock.NowMs;
        return db.WriteAsync(async (conn, tx) =>
        {
            await conn.ExecAsync(tx, "DELETE FROM idempotency_keys WHERE created_at < @t", ct, ("t", now - Idempotency.LifetimeMs)).ConfigureAwait(false);
            await conn.ExecAsync(tx, "DELETE FROM sessions WHERE expires_at < @t", ct, ("t", now)).ConfigureAwait(false);
            await conn.ExecAsync(tx, "DELETE FROM signins WHERE expires_at < @t", ct, ("t", now)).ConfigureAwait(false);
            return 0;
        }, ct);
    }
}

using Tilebrawl.Backend.Rewards;
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Payouts;

/// <summary>
/// The default provider: pays nobody, records each payment in its own table and reports it
/// completed. A retried key finds its first record and pays once.
/// </summary>
internal sealed class SandboxPayoutProvider(Db db, DayClock clock, BackendSettings? settings = null) : IPayoutProvider
{
    public async Task<PayoutResult> SendAsync(PayoutRequest request, CancellationToken ct)
    {
        if (settings?.SandboxPayoutDelayMilliseconds is > 0 and var delay)
        {
            // A real payment takes a while; this lets a test catch the service in the middle of one.
            await Task.Delay(delay, ct).ConfigureAwait(false);
        }
        if (string.IsNullOrEmpty(request.IdempotencyKey) || string.IsNullOrEmpty(request.RecipientUserId) || request.AmountMsat <= 0)
        {
            return new PayoutResult(request.IdempotencyKey, null, request.AmountMsat, PayoutStatus.Failed, "invalid payout request");
        }
        var payoutId = "sbx_" + Secrets.NewHexId(10).ToLowerInvariant();
        var stored = await db.WriteAsync(async (conn, tx) =>
        {
            await conn.ExecAsync(tx, """
                INSERT INTO sandbox_payouts (idempotency_key, payout_id, recipient, amount_msat, description, status, created_at)
                VALUES (@k, @p, @r, @a, @d, 'completed', @t)
                ON CONFLICT (idempotency_key) DO NOTHING
                """, ct, ("k", request.IdempotencyKey), ("p", payoutId), ("r", request.RecipientUserId), ("a", request.AmountMsat),
                ("d", request.Description), ("t", clock.NowMs)).ConfigureAwait(false);
            return await ReadAsync(conn, tx, request.IdempotencyKey, ct).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        if (stored is null)
        {
            return new PayoutResult(request.IdempotencyKey, null, request.AmountMsat, PayoutStatus.Failed, "payout not recorded");
        }
        if (stored.AmountMsat != request.AmountMsat)
        {
            // Same key, other amount: a caller bug. The first payment stands; this one is refused.
            return new PayoutResult(request.IdempotencyKey, stored.PayoutId, request.AmountMsat, PayoutStatus.Failed, "idempotency key already used for another amount");
        }
        return stored;
    }

    public Task<PayoutResult?> GetAsync(string idempotencyKey, CancellationToken ct) =>
        db.ReadAsync(conn => ReadAsync(conn, null, idempotencyKey, ct), ct);

    private static async Task<PayoutResult?> ReadAsync(System.Data.Common.DbConnection conn, System.Data.Common.DbTransaction? tx, string key, CancellationToken ct)
    {
        var rows = await conn.QueryAsync(tx, "SELECT payout_id, amount_msat FROM sandbox_payouts WHERE idempotency_key = @k",
            r => new PayoutResult(key, r.GetString(0), r.Long(1), PayoutStatus.Completed), ct, ("k", key)).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }
}

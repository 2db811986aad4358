using Tilebrawl.Backend.Rewards;
using Tilebrawl.Backend.Storage;

namespace Tilebrawl.Backend.Payouts;

/// <summary>One token transfer out of the game; <paramref name="WithdrawalId"/> is its identity (a retry never sends twice).</summary>
internal sealed record TokenTransferRequest(string WithdrawalId, string Address, long Amount, string Symbol, string Market);

internal sealed record TokenTransferResult(string WithdrawalId, string? TransferId, PayoutStatus Status, string? FailureReason = null);

/// <summary>Where queued token withdrawals go; shaped like <see cref="IPayoutProvider"/>.</summary>
internal interface ITokenTransfers
{
    Task<TokenTransferResult> SendAsync(TokenTransferRequest request, CancellationToken ct);

    /// <summary>The transfer made for <paramref name="withdrawalId"/>, or null when there is none.</summary>
    Task<TokenTransferResult?> GetAsync(string withdrawalId, CancellationToken ct);
}

/// <summary>The default: sends nothing on any chain, records each transfer once and reports it completed.</summary>
internal sealed class SandboxTokenTransfers(Db db, DayClock clock) : ITokenTransfers
{
    public async Task<TokenTransferResult> SendAsync(TokenTransferRequest request, CancellationToken ct)
    {
        var transferId = "sbxt_" + Secrets.NewHexId(10).ToLowerInvariant();
        await db.WriteAsync((conn, tx) => conn.ExecAsync(tx, """
            INSERT INTO sandbox_token_transfers (withdrawal_id, transfer_id, address, amount, created_at) VALUES (@w, @x, @a, @n, @t)
            ON CONFLICT (withdrawal_id) DO NOTHING
            """, ct, ("w", request.WithdrawalId), ("x", transferId), ("a", request.Address), ("n", request.Amount), ("t", clock.NowMs)), ct).ConfigureAwait(false);
        return await GetAsync(request.WithdrawalId, ct).ConfigureAwait(false)
            ?? new TokenTransferResult(request.WithdrawalId, null, PayoutStatus.Failed, "transfer not recorded");
    }

    public async Task<TokenTransferResult?> GetAsync(string withdrawalId, CancellationToken ct)
    {
        var rows = await db.ReadAsync(conn => conn.QueryAsync(null, "SELECT transfer_id FROM sandbox_token_transfers WHERE withdrawal_id = @w",
            r => new TokenTransferResult(withdrawalId, r.GetString(0), PayoutStatus.Completed), ct, ("w", withdrawalId)), ct).ConfigureAwait(false);
        return rows.Count == 0 ? null : rows[0];
    }
}

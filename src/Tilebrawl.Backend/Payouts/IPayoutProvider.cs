namespace Tilebrawl.Backend.Payouts;

public enum PayoutStatus
{
    /// <summary>Accepted by the provider, not settled yet.</summary>
    Pending,

    Completed,

    /// <summary>Definitely not paid; nothing left the provider's wallet.</summary>
    Failed,
}

/// <summary>One Lightning payment to a linked payout account.</summary>
/// <param name="IdempotencyKey">Sending the same key again never pays twice.</param>
/// <param name="RecipientUserId">The payout account's user id, as linked by the sign-in.</param>
/// <param name="AmountMsat">Amount in millisatoshis (1 sat = 1000 msat).</param>
public sealed record PayoutRequest(string IdempotencyKey, string RecipientUserId, long AmountMsat, string Description);

public sealed record PayoutResult(string IdempotencyKey, string? PayoutId, long AmountMsat, PayoutStatus Status, string? FailureReason = null);

/// <summary>
/// Where sats leave the game, shaped like a Lightning payment API. Implementations must treat
/// <see cref="PayoutRequest.IdempotencyKey"/> as the identity of a payment: a retry with the same
/// key answers the first payment's result and pays nothing more.
/// </summary>
public interface IPayoutProvider
{
    Task<PayoutResult> SendAsync(PayoutRequest request, CancellationToken ct);

    /// <summary>The payment made under <paramref name="idempotencyKey"/>, or null when there is none.</summary>
    Task<PayoutResult?> GetAsync(string idempotencyKey, CancellationToken ct);
}

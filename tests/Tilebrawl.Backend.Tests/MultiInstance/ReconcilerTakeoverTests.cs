using System.Collections.Concurrent;
using Tilebrawl.Backend.Payouts;

namespace Tilebrawl.Backend.Tests.MultiInstance;

/// <summary>
/// Reconcilers of several instances over one open payout: a pass never takes a row another
/// instance holds under a live lease, takes it over once that lease has run out, and the late
/// answer of the instance that lost it changes nothing.
/// </summary>
public sealed class ReconcilerTakeoverTests
{
    /// <summary>One provider for every instance, steered by the test; can hold the first send it gets.</summary>
    private sealed class SteeredProvider : IPayoutProvider
    {
        public readonly ConcurrentDictionary<string, PayoutResult> Known = new();
        public readonly TaskCompletionSource Held = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource? Hold;
        public int Sends;
        private int holding;

        /// <summary>What a send answers; null throws, as a provider that cannot be reached.</summary>
        public PayoutStatus? Answer { get; set; }

        public async Task<PayoutResult> SendAsync(PayoutRequest request, CancellationToken ct)
        {
            Interlocked.Increment(ref Sends);
            if (Hold is { } hold && Interlocked.Exchange(ref holding, 1) == 0)
            {
                Held.TrySetResult();
                await hold.Task;
            }
            var answer = Answer ?? throw new HttpRequestException("provider unreachable");
            return Known.GetOrAdd(request.IdempotencyKey, k => new PayoutResult(k, "p_" + k, request.AmountMsat, answer, answer == PayoutStatus.Failed ? "route not found" : null));
        }

        public Task<PayoutResult?> GetAsync(string idempotencyKey, CancellationToken ct) =>
            Task.FromResult(Known.TryGetValue(idempotencyKey, out var r) ? r : null);
    }

    [Theory]
    [StoreData(Store.Postgres, PayoutStatus.Completed)]
    [StoreData(Store.Postgres, PayoutStatus.Failed)]
    [StoreData(Store.Sqlite, PayoutStatus.Completed)]
    [StoreData(Store.Sqlite, PayoutStatus.Failed)]
    public async Task An_open_payout_held_by_a_stalled_instance_is_taken_over_after_its_lease_and_settled_once(Store store, PayoutStatus outcome)
    {
        var provider = new SteeredProvider();
        // Passes only when the test runs them.
        await using var cluster = await Cluster.StartAsync(store, configure: s => s.ReconcileIntervalSeconds = 3600, payouts: provider);
        var player = await cluster[0].LoginAsync("stalled");
        await cluster[0].LinkPayoutAccountAsync(player);
        await cluster[0].GrantAsync(player, 100);

        // The provider cannot be reached: the amount stays held and the payout open.
        var first = await cluster[0].ResultAsync(player, "withdraw", new { amount = 60 });
        Assert.Contains("being processed", first.GetProperty("data").GetString());
        Assert.Equal(40, await cluster[1].PointsAsync(player));

        // Instance 0's reconciler claims the payout and stalls inside the provider call.
        provider.Answer = outcome;
        provider.Hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        cluster.Clock.Advance(TimeSpan.FromHours(2));
        var stalled = cluster[0].ReconcileAsync();
        await provider.Held.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, await cluster[1].ReconcileAsync() + await cluster[2].ReconcileAsync());

        // Its lease runs out: the first of the others to pass takes it over and settles it.
        cluster.Clock.Advance(TimeSpan.FromSeconds(cluster[0].Settings.PayoutLeaseSeconds + 1));
        var takeovers = await Task.WhenAll(cluster[1].ReconcileAsync(), cluster[2].ReconcileAsync());
        Assert.Equal(1, takeovers.Sum());
        var status = outcome == PayoutStatus.Completed ? "completed" : "failed";
        Assert.Equal(1, await cluster[0].CountAsync("SELECT COUNT(*) FROM payouts WHERE status = @s", ("s", status)));

        // The stalled instance comes back with the same answer: nothing changes a second time.
        provider.Hold.TrySetResult();
        Assert.Equal(1, await stalled);
        Assert.Equal(1, await cluster[0].CountAsync("SELECT COUNT(*) FROM payouts WHERE status = @s", ("s", status)));
        Assert.Equal(outcome == PayoutStatus.Completed ? 0 : 1, await cluster[0].CountAsync("SELECT COUNT(*) FROM ledger WHERE reason LIKE 'withdraw refund %'"));
        Assert.Equal(outcome == PayoutStatus.Completed ? 40 : 100, await cluster[2].PointsAsync(player));
        var redeemed = long.Parse((await cluster[1].ResultAsync(player, "getsatRedeemed")).GetProperty("data").GetString()!);
        Assert.Equal(outcome == PayoutStatus.Completed ? 60 : 0, redeemed);
        Assert.Single(provider.Known);
        var audit = await cluster[0].AuditAsync(player.Id);
        Assert.Equal(audit.Balance, audit.LedgerSum);
        Assert.DoesNotContain(cluster[0].Logs, l => l.StartsWith("Error", StringComparison.Ordinal));
    }
}

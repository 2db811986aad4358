using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Tilebrawl.Backend.Rewards;

namespace Tilebrawl.Backend.Hosting;

/// <summary>
/// Settles what a request left open: runs one pass at start-up (after the schema is up to date),
/// then one every ReconcileIntervalSeconds, or sooner when work was queued. Every instance runs
/// one; the leases and row locks of <see cref="Settlement"/> keep them from settling a row twice.
/// </summary>
internal sealed class ReconcilerService(Settlement settlement, BackendSettings settings, ILogger<ReconcilerService> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var interval = TimeSpan.FromSeconds(settings.ReconcileIntervalSeconds);
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                var looked = await settlement.RunOnceAsync(stoppingToken).ConfigureAwait(false);
                if (looked > 0)
                {
                    log.LogInformation("Reconciler looked at {Count} open payouts and token withdrawals", looked);
                }
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // The store may be away for a moment; the next pass tries again.
                log.LogWarning("Reconciler pass failed: {Error}: {Message}", ex.GetType().Name, ex.Message);
            }
            try
            {
                await settlement.WaitForWorkAsync(interval, stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}

namespace Tilebrawl.Backend.Tests.MultiInstance;

/// <summary>
/// Several service instances in this process on one store, each with its own connections, caches,
/// rate-limit buckets and reconciler, sharing one clock. Only the store is shared, as between machines.
/// </summary>
public sealed class Cluster : IAsyncDisposable
{
    private readonly TestBackend.StoreSpace space;
    private readonly TestBackend[] instances;

    private Cluster(TestBackend.StoreSpace space, TestBackend[] instances, ManualClock clock)
    {
        this.space = space;
        this.instances = instances;
        Clock = clock;
    }

    public ManualClock Clock { get; }

    public int Count => instances.Length;

    /// <summary>The instance a round-robin balancer would pick for the <paramref name="n"/>th request.</summary>
    public TestBackend this[int n] => instances[n % instances.Length];

    /// <summary>
    /// Starts <paramref name="count"/> instances at the same moment on a store nobody has used yet;
    /// <paramref name="payouts"/>, when given, is the one provider they all pay through.
    /// </summary>
    public static async Task<Cluster> StartAsync(Store store, int count = 3, Action<BackendSettings>? configure = null, Payouts.IPayoutProvider? payouts = null)
    {
        var space = await TestBackend.StoreSpace.CreateAsync(store);
        var clock = new ManualClock(new DateTimeOffset(2026, 12, 17, 12, 0, 0, TimeSpan.Zero));
        var starts = Enumerable.Range(0, count).Select(_ => Task.Run(() => TestBackend.StartOnAsync(space, configure, payouts, clock))).ToArray();
        try
        {
            return new Cluster(space, await Task.WhenAll(starts), clock);
        }
        catch
        {
            foreach (var started in starts.Where(s => s.IsCompletedSuccessfully))
            {
                await started.Result.DisposeAsync();
            }
            await space.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var instance in instances)
        {
            await instance.DisposeAsync();
        }
        await space.DisposeAsync();
    }
}

using Tilebrawl.Backend.Hosting;
using Tilebrawl.Backend.Http;

namespace Tilebrawl.Backend.Tests.MultiInstance;

/// <summary>Rate limits kept by each instance, with and without splitting them among the instances.</summary>
public sealed class RateLimitShareTests
{
    [Theory]
    [InlineData(1, 3 * 300)] // each instance allows the whole burst: three instances allow three times it
    [InlineData(3, 300)] // each allows a third: behind a round-robin balancer the caller gets the configured burst
    public async Task A_burst_spread_over_three_instances_is_allowed_per_instance_or_split(int share, int allowed)
    {
        var settings = new BackendSettings { RateLimitPerSecond = 1, RateLimitBurst = 300 };
        var instances = Enumerable.Range(0, 3).Select(_ => new RateLimits(settings, new InstanceSettings { RateLimitInstances = share })).ToArray();
        try
        {
            var passed = Enumerable.Range(0, 3000).Count(i => instances[i % 3].TryPlayer("one-player") is null);

            // The bucket refills by one token a second per instance at most while this runs.
            Assert.InRange(passed, allowed, allowed + 6);
        }
        finally
        {
            foreach (var limits in instances)
            {
                await limits.DisposeAsync();
            }
        }
    }
}

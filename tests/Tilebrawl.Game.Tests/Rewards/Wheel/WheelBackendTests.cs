/*
 * Plays two wheel spins through the hub's own buttons and checks that both prizes reach the
 * player's back-end balance, 10 + 25 = 35 sats. It also checks that two addPoint requests were
 * made and that the hub label shows the same sum one frame later.
 */
using Tilebrawl.Game.Rewards.Wheel;

namespace Tilebrawl.Game.Tests.Rewards.Wheel;

public class WheelBackendTests
{
    [Fact]
    public async Task Spins_claimed_in_the_hub_land_in_the_back_end_balance()
    {
        await using var world = await RewardsWorld.StartAsync();
        var host = world.StartGame();
        world.Press("OpenWheel");
        host.Step();
        var wheel = GameControllerWheel.instance!;
        wheel.controlResultReward = false;
        // Two spins: sector 3 (10 sats), then sector 5 (25 sats).
        var draws = new Queue<int>([0, 5, 3, 1, 6, 5]);
        // A spin takes three draws in order: easing, full turns, sector. The queue holds exactly
        // two spins, so a seventh draw would throw.
        wheel.RandomInt = (_, _) => draws.Dequeue();
        foreach (var _ in new[] { 3, 5 })
        {
            world.Press("TurnWheel");
            host.StepSeconds(wheel.maxLerpRotationTime + 0.3f);
            world.Press("ClaimReward");
            world.Settle();
        }
        var player = await world.SamePlayerAsync();
        Assert.Equal(35, await RewardsWorld.BalanceAsync(player));
        Assert.Equal(2, world.Requests.Scripts("addPoint").Count);
        host.Step();
        Assert.Equal("35 sats", world.Label("MainMenuSatsTxt"));
    }
}

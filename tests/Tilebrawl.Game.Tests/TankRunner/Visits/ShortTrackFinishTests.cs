using Krellwick;
using Tilebrawl.Game.Tests.TankRunner.World;

namespace Tilebrawl.Game.Tests.TankRunner.Visits;

/// <summary>
/// A track no longer than the platforms built at the start: the finish platform must be there before the lead tank
/// gets to the end of the track, however few platforms the level has; a setting that builds too few at the start
/// (the lead tank would drive off the end) is refused.
/// </summary>
public class ShortTrackFinishTests
{
    private static readonly int Minimum = PlatformController.MinimumStartPlatforms(TrackArt.PlatformLength);

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    [InlineData(9, 0)]
    // The shipped start (10 platforms) on level 1's shortest, equal and longest tracks.
    [InlineData(8, 10)]
    [InlineData(10, 10)]
    [InlineData(11, 10)]
    public void The_lead_tank_stops_on_the_finish_platform(int platforms, int initialPlatforms)
    {
        var kit = LevelKit.Create();
        kit.Settings = new LevelSettings { initialPlatformAmount = initialPlatforms == 0 ? Minimum : initialPlatforms };
        Assert.Null(kit.Settings.Validate());
        kit.Data = TestLevels.Data(TestLevels.Config(c =>
        {
            c.minTotalPlatformAmount = c.maxTotalPlatformAmount = platforms;
            c.minPlatformAmountPerPath = c.maxPlatformAmountPerPath = platforms;
            c.minObstacleAmount = c.maxObstacleAmount = 0;
            c.minTowerAmount = c.maxTowerAmount = 0;
            c.targetFrequency = 0;
            c.boosterFrequency = 0;
            c.minCoinItemAmount = c.maxCoinItemAmount = 0;
            c.magnetItemFrequency = c.shieldItemFrequency = 0;
        }));
        kit.Load();

        Assert.True(kit.Host.StepUntil(() => PlayerController.Instance!.HasReachedFinishPosition, 60 * 90), "the lead tank never stopped on the finish platform");
        Assert.True(kit.Finish.gameObject.activeSelf);
    }

    [Fact]
    public void Fewer_start_platforms_than_the_lead_tank_needs_ahead_are_refused()
    {
        Assert.Equal(4, Minimum);
        Assert.Contains("initialPlatformAmount: 3 is below 4", new LevelSettings { initialPlatformAmount = 3 }.Validate());
        Assert.Null(new LevelSettings { initialPlatformAmount = 4 }.Validate());
    }
}

/*
 * Builds a level with nothing on the track, so that a test decides what the lead tank meets. It
 * configures the kit, loads it and steps until the lead is alive; callers can then use
 * PlayerController.Instance directly.
 */
using Krellwick;
using Tilebrawl.Game.Tests.TankRunner.World;

namespace Tilebrawl.Game.Tests.TankRunner.Actors;

/// <summary>A level on one long, empty straight (no obstacles, towers, targets or items), with the lead tank living.</summary>
internal static class EmptyTrack
{
    public static LevelKit Playing(int seed = 1, Action<LevelConfiguration>? change = null, BossConfiguration? bosses = null, Action<EnemyConfiguration>? enemies = null)
    {
        var kit = LevelKit.Create(seed);
        // The data has to be complete before Load, which builds the level from it.
        kit.Data = TestLevels.Data(TestLevels.Config(c =>
        {
            c.minPlayerMovementSpeed = 4;
            c.maxPlayerMovementSpeed = 5;
            c.minPlayerSteeringSpeed = 3;
            c.maxPlayerSteeringSpeed = 4;
            c.minTotalPlatformAmount = 20;
            c.maxTotalPlatformAmount = 21;
            // A path takes as many platforms as the whole track, which keeps the track one
            // straight.
            c.minPlatformAmountPerPath = 20;
            c.maxPlatformAmountPerPath = 21;
            c.minObstacleAmount = c.maxObstacleAmount = 0;
            c.minTowerAmount = c.maxTowerAmount = 0;
            c.targetFrequency = 0;
            c.boosterFrequency = 0;
            c.minCoinItemAmount = c.maxCoinItemAmount = 0;
            c.magnetItemFrequency = c.shieldItemFrequency = 0;
            // Runs last, so a caller's values replace the ones above.
            change?.Invoke(c);
        }), bosses);
        enemies?.Invoke(kit.Data.listEnemyConfiguration[0]);
        kit.Load();
        kit.Host.StepUntil(() => PlayerController.Instance!.PlayerState == PlayerState.Player_Living, 60);
        return kit;
    }
}

using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>The start-up check of every data file the tank runner reads.</summary>
public static class TankRunnerData
{
    /// <summary>
    /// Reads the roster, the level data, every stat asset (each character's, and one per boss, squad tank,
    /// enemy tank and tower kind) and the coin, daily reward, leaderboard and service settings and throws a <see cref="DataAssetException"/> naming the file and the field of the
    /// first fault. Run once at install: the lookups during a level do not throw, they log and use defaults.
    /// </summary>
    public static void Validate(ResourceStore resources)
    {
        foreach (var c in CharacterRoster.All(resources))
        {
            StatAssets.Read<CharacterConfigObject>(resources, StatAssets.CharacterPath(c.name));
        }
        LevelData.Load(resources);
        foreach (var t in Enum.GetValues<BossType>())
        {
            StatAssets.Read<BossConfigObject>(resources, StatAssets.BossPath(t));
        }
        foreach (var t in Enum.GetValues<PlayerTankType>())
        {
            StatAssets.Read<TankConfigObject>(resources, StatAssets.PlayerTankPath(t));
        }
        foreach (var t in Enum.GetValues<EnemyTankType>())
        {
            StatAssets.Read<TankConfigObject>(resources, StatAssets.EnemyTankPath(t));
        }
        foreach (var t in Enum.GetValues<TowerType>())
        {
            StatAssets.Read<TowerConfigObject>(resources, StatAssets.TowerPath(t));
        }
        resources.LoadJson<CoinSettings>(CoinSettings.ResourcePath);
        resources.LoadJson<DailyRewardSettings>(DailyRewardSettings.ResourcePath);
        resources.LoadJson<LeaderboardSettings>(LeaderboardSettings.ResourcePath);
        resources.LoadJson<ServiceSettings>(ServiceSettings.ResourcePath);
    }
}

using Tilebrawl.Platform.Engine;

namespace Krellwick;

// Stand-ins for the level data, preference keys and tutorial flags that the data side is writing; the level flow is
// written against their names. This file goes once those land.

/// <summary>Preference keys of the tank runner.</summary>
public static class PreferenceKeys
{
    public const string PPK_SAVED_LEVEL = "ZORVEN_SAVED_LEVEL";
    public const string PPK_SAVED_USER_NAME = "ZORVEN_SAVED_USERNAME";
    public const string PPK_TUTORIAL_1 = "ZORVEN_TUTORIAL_1";
}

/// <summary>Helpers of the tank runner.</summary>
public static class Utilities
{
    /// <summary>True once the first tutorial has been closed.</summary>
    public static bool IsShowFirstTutorial() => PlayerPrefs.GetInt(PreferenceKeys.PPK_TUTORIAL_1, 0) == 1;
}

/// <summary>The level, enemy and boss records of every level number.</summary>
public sealed class LevelData
{
    public List<LevelConfiguration> listLevelConfiguration = new();
    public List<EnemyConfiguration> listEnemyConfiguration = new();
    public List<BossConfiguration> listBossConfiguration = new();

    public static LevelData Load(ResourceStore store)
    {
        _ = store;
        var level = new LevelConfiguration { minLevel = 1, maxLevel = int.MaxValue };
        level.listTargetConfiguration.Add(new TargetConfiguration());
        level.listTowerConfiguration.Add(new TowerConfiguration());
        level.listBoosterConfiguration.Add(new BoosterConfiguration());
        level.listObstacleConfiguration.Add(new ObstacleConfiguration());
        var data = new LevelData();
        data.listLevelConfiguration.Add(level);
        var enemies = new EnemyConfiguration { minLevel = 1, maxLevel = int.MaxValue };
        enemies.listTankTypeConfiguration.Add(new TankTypeConfiguration());
        data.listEnemyConfiguration.Add(enemies);
        return data;
    }

    public LevelConfiguration LevelFor(int level, Action<string> warn)
    {
        foreach (var c in listLevelConfiguration)
        {
            if (c.minLevel <= level && level < c.maxLevel)
            {
                return c;
            }
        }
        warn($"no level configuration covers level {level}; the last one is used");
        return listLevelConfiguration[^1];
    }

    public EnemyConfiguration? EnemiesFor(int level) => listEnemyConfiguration.Find(c => c.minLevel <= level && level < c.maxLevel);

    public BossConfiguration? BossesFor(int level) => listBossConfiguration.Find(c => c.targetLevel == level);

    public static int ReadSavedLevel(Engine engine) => Math.Max(1, engine.Prefs.GetInt(PreferenceKeys.PPK_SAVED_LEVEL, 1));
}

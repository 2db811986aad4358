using System.Numerics;
using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.TankRunner.World;

/// <summary>Level data made in a test: one configuration for every level number, with one record in each list.</summary>
internal static class TestLevels
{
    public static LevelConfiguration Config(Action<LevelConfiguration>? change = null)
    {
        var c = new LevelConfiguration { minLevel = 1, maxLevel = int.MaxValue };
        c.listTargetConfiguration.Add(new TargetConfiguration());
        c.listTowerConfiguration.Add(new TowerConfiguration());
        c.listBoosterConfiguration.Add(new BoosterConfiguration());
        c.listObstacleConfiguration.Add(new ObstacleConfiguration());
        change?.Invoke(c);
        return c;
    }

    public static LevelData Data(LevelConfiguration config, BossConfiguration? bosses = null)
    {
        var data = new LevelData();
        data.listLevelConfiguration.Add(config);
        var enemies = new EnemyConfiguration { minLevel = 1, maxLevel = int.MaxValue };
        enemies.listTankTypeConfiguration.Add(new TankTypeConfiguration());
        data.listEnemyConfiguration.Add(enemies);
        if (bosses is not null)
        {
            data.listBossConfiguration.Add(bosses);
        }
        return data;
    }
}

/// <summary>
/// A level scene in a headless host, with level data and settings chosen by the test; its first frame has run, so
/// the level has started and built its first platforms.
/// </summary>
internal sealed class LevelKit
{
    public const string SceneName = "TestLevel";

    private LevelKit(GameHost host) => Host = host;

    public GameHost Host { get; }

    public Engine Engine => Host.Engine;

    public IngameManager Ingame => IngameManager.Instance!;

    public PoolManager Pool => PoolManager.Instance!;

    public FinishPlatformController Finish => Ingame.FinishPlatformController!;

    public LevelData Data { get; set; } = TestLevels.Data(TestLevels.Config());

    public LevelSettings Settings { get; set; } = new();

    /// <summary>A host whose test scene builds a level from <see cref="Data"/> and <see cref="Settings"/> as they are at each load.</summary>
    public static LevelKit Create(int seed = 1)
    {
        var kit = new LevelKit(TilebrawlHost.CreateHeadless(seed));
        kit.Engine.RegisterScene(SceneName, () => IngameScene.BuildLevel(kit.Settings, kit.Data));
        return kit;
    }

    public static LevelKit Start(int seed = 1, LevelConfiguration? config = null, LevelSettings? settings = null)
    {
        var kit = Create(seed);
        if (config is not null)
        {
            kit.Data = TestLevels.Data(config);
        }
        kit.Settings = settings ?? new LevelSettings();
        kit.Load();
        return kit;
    }

    /// <summary>Loads the level scene and runs its first frame.</summary>
    public void Load()
    {
        Host.LoadScene(SceneName);
        Host.Step(1);
    }

    /// <summary>Builds the rest of the track, as the recycled platforms would, until the finish platform is placed.</summary>
    public void BuildWholeTrack()
    {
        for (var guard = 0; !Finish.gameObject.activeSelf && guard < 10000; guard++)
        {
            Ingame.CreateNextPlatform();
        }
        Assert.True(Finish.gameObject.activeSelf, "the finish platform was never placed");
    }

    public List<T> Active<T>() where T : class => Engine.FindObjectsOfType<T>();
}

internal static class VectorAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f, string? what = null) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what} expected {expected}, got {actual}");
}

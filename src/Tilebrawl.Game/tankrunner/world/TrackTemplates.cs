using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>Templates of the track pieces (models from <see cref="TrackArt"/>, controllers from here) and the pools' template sets.</summary>
public static class TrackTemplates
{
    /// <summary>The pieces of one theme. Wall ids name theme, side and variant, so no two variants share one.</summary>
    public static PlatformTemplateConfiguration ForTheme(PlatformType theme) => new()
    {
        platformType = theme,
        platformControllerTemplate = new Template($"Platform_{theme}", go =>
        {
            TrackArt.BuildStraight(go, theme);
            go.AddComponent<PlatformController>().PlatformType = theme;
        }),
        leftCornerPlatformTemplate = Corner(theme, CornerType.LEFT_CORNER),
        rightCornerPlatformTemplate = Corner(theme, CornerType.RIGHT_CORNER),
        leftCornerWallTemplate = Wall(theme, WallType.LEFT_CORNER_WALL, 0),
        rightCornerWallTemplate = Wall(theme, WallType.RIGHT_CORNER_WALL, 0),
        leftWallControllerTemplates = Enumerable.Range(0, TrackArt.WallVariants).Select(v => Wall(theme, WallType.LEFT_WALL, v)).ToArray(),
        rightWallControllerTemplates = Enumerable.Range(0, TrackArt.WallVariants).Select(v => Wall(theme, WallType.RIGHT_WALL, v)).ToArray(),
    };

    public static Template Corner(PlatformType theme, CornerType type) => new($"Corner_{theme}_{type}", go =>
    {
        var exit = TrackArt.BuildCorner(go, theme, type);
        var corner = go.AddComponent<CornerPlatformController>();
        corner.PlatformType = theme;
        corner.CornerType = type;
        corner.nextPlatformPoint = exit;
    });

    public static Template Wall(PlatformType theme, WallType type, int variant) => Wall(theme, type, variant, $"{theme}_{type}_{variant}");

    /// <summary>A wall variant with a chosen id (two themes may share a variant by sharing its id).</summary>
    public static Template Wall(PlatformType theme, WallType type, int variant, string wallId) => new($"Wall_{wallId}", go =>
    {
        TrackArt.BuildWall(go, theme, type, variant);
        var wall = go.AddComponent<WallController>();
        wall.WallType = type;
        wall.WallID = wallId;
        wall.PlatformType = theme;
    });

    /// <summary>Every theme's pieces, in theme order (the first set's straight platform gives the platform size).</summary>
    public static PlatformTemplateConfiguration[] AllThemes() => Enum.GetValues<PlatformType>().Select(ForTheme).ToArray();

    /// <summary>Every obstacle kind with its variants.</summary>
    public static ObstacleTemplateConfiguration[] AllObstacles() => Enum.GetValues<ObstacleType>().Select(kind => new ObstacleTemplateConfiguration
    {
        obstacleType = kind,
        obstacleControllerTemplates = Enumerable.Range(0, ActorArt.ObstacleVariants).Select(v => ActorTemplates.Obstacle(kind, v)).ToArray(),
    }).ToArray();

    /// <summary>Fills a pool manager with every template of the level: the track's and the actors'.</summary>
    public static void Fill(PoolManager pool)
    {
        pool.bulletControllerTemplate = ActorTemplates.Bullet();
        pool.enemyControllerTemplate = ActorTemplates.EnemyGroup();
        pool.itemControllerTemplates = Enum.GetValues<ItemType>().Select(ActorTemplates.Item).ToArray();
        pool.playerTankControllerTemplates = Enum.GetValues<PlayerTankType>().Select(ActorTemplates.SquadTank).ToArray();
        pool.enemyTankControllerTemplates = Enum.GetValues<EnemyTankType>().Select(ActorTemplates.EnemyTank).ToArray();
        pool.targetControllerTemplates = Enum.GetValues<TargetType>().Select(ActorTemplates.Target).ToArray();
        pool.towerControllerTemplates = Enum.GetValues<TowerType>().Select(ActorTemplates.Tower).ToArray();
        pool.boosterControllerTemplates = Enum.GetValues<BoosterType>().Select(ActorTemplates.Booster).ToArray();
        pool.bossControllerTemplates = Enum.GetValues<BossType>().Select(ActorTemplates.Boss).ToArray();
        pool.platformTemplateConfigurations = AllThemes();
        pool.obstacleTemplateConfigurations = AllObstacles();
    }
}

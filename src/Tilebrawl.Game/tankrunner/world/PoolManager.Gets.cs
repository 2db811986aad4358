using Tilebrawl.Platform.Engine;

namespace Krellwick;

public sealed partial class PoolManager
{
    public BulletController GetBulletController() =>
        Take(listBulletController, _ => true, bulletControllerTemplate, "bullet", _ => { });

    public EnemyController GetEnemyController() =>
        Take(listEnemyController, _ => true, enemyControllerTemplate, "enemy group", _ => { });

    public ItemController GetItemController(ItemType type)
    {
        foreach (var c in listItemController)
        {
            if (IsFree(c) && c.ItemType == type)
            {
                return c;
            }
        }
        return MakeItem(type);
    }

    private ItemController MakeItem(ItemType type) =>
        Make(listItemController, FirstTemplate<ItemController>(itemControllerTemplates, c => c.ItemType == type), "item " + type, c => c.ItemType = type);

    public PlayerTankController GetPlayerTankController(PlayerTankType type)
    {
        foreach (var c in listPlayerTankController)
        {
            if (IsFree(c) && c.PlayerTankType == type)
            {
                return c;
            }
        }
        return MakePlayerTank(type);
    }

    private PlayerTankController MakePlayerTank(PlayerTankType type) =>
        Make(listPlayerTankController, FirstTemplate<PlayerTankController>(playerTankControllerTemplates, c => c.PlayerTankType == type), "squad tank " + type, c => c.PlayerTankType = type);

    public EnemyTankController GetEnemyTankController(EnemyTankType type)
    {
        foreach (var c in listEnemyTankController)
        {
            if (IsFree(c) && c.EnemyTankType == type)
            {
                return c;
            }
        }
        return MakeEnemyTank(type);
    }

    private EnemyTankController MakeEnemyTank(EnemyTankType type) =>
        Make(listEnemyTankController, FirstTemplate<EnemyTankController>(enemyTankControllerTemplates, c => c.EnemyTankType == type), "enemy tank " + type, c => c.EnemyTankType = type);

    public TargetController GetTargetController(TargetType type)
    {
        foreach (var c in listTargetController)
        {
            if (IsFree(c) && c.TargetType == type)
            {
                return c;
            }
        }
        return MakeTarget(type);
    }

    private TargetController MakeTarget(TargetType type) =>
        Make(listTargetController, FirstTemplate<TargetController>(targetControllerTemplates, c => c.TargetType == type), "target " + type, c => c.TargetType = type);

    public TowerController GetTowerController(TowerType type)
    {
        foreach (var c in listTowerController)
        {
            if (IsFree(c) && c.TowerType == type)
            {
                return c;
            }
        }
        return MakeTower(type);
    }

    private TowerController MakeTower(TowerType type) =>
        Make(listTowerController, FirstTemplate<TowerController>(towerControllerTemplates, c => c.TowerType == type), "tower " + type, c => c.TowerType = type);

    public BoosterController GetBoosterController(BoosterType type)
    {
        foreach (var c in listBoosterController)
        {
            if (IsFree(c) && c.BoosterType == type)
            {
                return c;
            }
        }
        return MakeBooster(type);
    }

    private BoosterController MakeBooster(BoosterType type) =>
        Make(listBoosterController, FirstTemplate<BoosterController>(boosterControllerTemplates, c => c.BoosterType == type), "booster " + type, c => c.BoosterType = type);

    public BossController GetBossController(BossType type)
    {
        foreach (var c in listBossController)
        {
            if (IsFree(c) && c.BossType == type)
            {
                return c;
            }
        }
        return MakeBoss(type);
    }

    private BossController MakeBoss(BossType type) =>
        Make(listBossController, FirstTemplate<BossController>(bossControllerTemplates, c => c.BossType == type), "boss " + type, c => c.BossType = type);

    // The gets scan their pool without delegates or text, so that taking a pooled object allocates nothing; only
    // making a new one (a pool still growing) goes through the general path.

    public PlatformController GetPlatformController(PlatformType type)
    {
        foreach (var c in listPlatformController)
        {
            if (IsFree(c) && c.PlatformType == type)
            {
                return c;
            }
        }
        return MakePlatform(type);
    }

    private PlatformController MakePlatform(PlatformType type) =>
        Make(listPlatformController, SetOf(type)?.platformControllerTemplate, "platform " + type, c => c.PlatformType = type);

    public CornerPlatformController GetCornerPlatformController(PlatformType platformType, CornerType cornerType)
    {
        foreach (var c in listCornerPlatformController)
        {
            if (IsFree(c) && c.CornerType == cornerType && c.PlatformType == platformType)
            {
                return c;
            }
        }
        return MakeCorner(platformType, cornerType);
    }

    private CornerPlatformController MakeCorner(PlatformType platformType, CornerType cornerType)
    {
        var set = SetOf(platformType);
        var template = cornerType == CornerType.LEFT_CORNER ? set?.leftCornerPlatformTemplate : set?.rightCornerPlatformTemplate;
        return Make(listCornerPlatformController, template, $"corner {platformType} {cornerType}", c =>
        {
            c.PlatformType = platformType;
            c.CornerType = cornerType;
        });
    }

    /// <summary>
    /// A wall of the running level's theme. Corner walls are matched by type alone; a straight wall's variant is drawn
    /// from the theme's variants of that side and matched by its wall id, across themes.
    /// </summary>
    public WallController GetWallController(WallType type)
    {
        var theme = IngameManager.PlatformType;
        var set = SetOf(theme);
        if (type is WallType.LEFT_CORNER_WALL or WallType.RIGHT_CORNER_WALL)
        {
            foreach (var c in listCornerWallController)
            {
                if (IsFree(c) && c.WallType == type)
                {
                    return c;
                }
            }
            return MakeCornerWall(type, theme, type == WallType.LEFT_CORNER_WALL ? set?.leftCornerWallTemplate : set?.rightCornerWallTemplate);
        }
        var variants = (type == WallType.LEFT_WALL ? set?.leftWallControllerTemplates : set?.rightWallControllerTemplates) ?? Array.Empty<Template>();
        if (variants.Length == 0)
        {
            return MakeKeyed(listWallController, $"wall {theme} {type}", (c, id) =>
            {
                c.WallType = type;
                c.WallID = id;
            });
        }
        var wallId = variants[Rand.Range(0, variants.Length)].Get<WallController>()?.WallID ?? "";
        foreach (var c in listWallController)
        {
            if (IsFree(c) && c.WallID == wallId)
            {
                return c;
            }
        }
        return MakeWall(type, wallId, variants);
    }

    private WallController MakeCornerWall(WallType type, PlatformType theme, Template? template) =>
        Make(listCornerWallController, template, $"wall {theme} {type}", c => c.WallType = type);

    private WallController MakeWall(WallType type, string id, Template[] variants) =>
        Make(listWallController, FirstTemplate<WallController>(variants, c => c.WallID == id), "wall " + id, c =>
        {
            c.WallType = type;
            c.WallID = id;
        });

    /// <summary>An obstacle of a kind: its variant is drawn from the kind's variants and matched by its obstacle id.</summary>
    public ObstacleController GetObstacleController(ObstacleType type)
    {
        Template[] variants = Array.Empty<Template>();
        foreach (var set in obstacleTemplateConfigurations)
        {
            if (set.ObstacleType == type)
            {
                variants = set.obstacleControllerTemplates ?? Array.Empty<Template>();
                break;
            }
        }
        if (variants.Length == 0)
        {
            return MakeKeyed(listObstacleController, "obstacle " + type, (c, id) =>
            {
                c.ObstacleType = type;
                c.ObstacleID = id;
            });
        }
        var obstacleId = variants[Rand.Range(0, variants.Length)].Get<ObstacleController>()?.ObstacleID ?? "";
        foreach (var c in listObstacleController)
        {
            if (IsFree(c) && c.ObstacleID == obstacleId)
            {
                return c;
            }
        }
        return MakeObstacle(type, obstacleId, variants);
    }

    private ObstacleController MakeObstacle(ObstacleType type, string id, Template[] variants) =>
        Make(listObstacleController, FirstTemplate<ObstacleController>(variants, c => c.ObstacleID == id), "obstacle " + id, c =>
        {
            c.ObstacleType = type;
            c.ObstacleID = id;
        });

    /// <summary>A kind without templates, keyed by its description: reuse a stand-in of that key or make one.</summary>
    private T MakeKeyed<T>(List<T> pool, string kind, Action<T, string> stamp) where T : Component, new()
    {
        foreach (var c in pool)
        {
            if (IsFree(c) && c.name == kind)
            {
                return c;
            }
        }
        return Make(pool, null, kind, c => stamp(c, kind));
    }
}

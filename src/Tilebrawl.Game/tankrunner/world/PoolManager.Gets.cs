using Tilebrawl.Platform.Engine;

namespace Krellwick;

public sealed partial class PoolManager
{
    public BulletController GetBulletController() =>
        Take(listBulletController, _ => true, bulletControllerTemplate, "bullet", _ => { });

    public EnemyController GetEnemyController() =>
        Take(listEnemyController, _ => true, enemyControllerTemplate, "enemy group", _ => { });

    public ItemController GetItemController(ItemType type) =>
        Take(listItemController, c => c.ItemType == type, FirstTemplate<ItemController>(itemControllerTemplates, c => c.ItemType == type), "item " + type, c => c.ItemType = type);

    public PlayerTankController GetPlayerTankController(PlayerTankType type) =>
        Take(listPlayerTankController, c => c.PlayerTankType == type, FirstTemplate<PlayerTankController>(playerTankControllerTemplates, c => c.PlayerTankType == type), "squad tank " + type, c => c.PlayerTankType = type);

    public EnemyTankController GetEnemyTankController(EnemyTankType type) =>
        Take(listEnemyTankController, c => c.EnemyTankType == type, FirstTemplate<EnemyTankController>(enemyTankControllerTemplates, c => c.EnemyTankType == type), "enemy tank " + type, c => c.EnemyTankType = type);

    public TargetController GetTargetController(TargetType type) =>
        Take(listTargetController, c => c.TargetType == type, FirstTemplate<TargetController>(targetControllerTemplates, c => c.TargetType == type), "target " + type, c => c.TargetType = type);

    public TowerController GetTowerController(TowerType type) =>
        Take(listTowerController, c => c.TowerType == type, FirstTemplate<TowerController>(towerControllerTemplates, c => c.TowerType == type), "tower " + type, c => c.TowerType = type);

    public BoosterController GetBoosterController(BoosterType type) =>
        Take(listBoosterController, c => c.BoosterType == type, FirstTemplate<BoosterController>(boosterControllerTemplates, c => c.BoosterType == type), "booster " + type, c => c.BoosterType = type);

    public BossController GetBossController(BossType type) =>
        Take(listBossController, c => c.BossType == type, FirstTemplate<BossController>(bossControllerTemplates, c => c.BossType == type), "boss " + type, c => c.BossType = type);

    public PlatformController GetPlatformController(PlatformType type) =>
        Take(listPlatformController, c => c.PlatformType == type, SetOf(type)?.platformControllerTemplate, "platform " + type, c => c.PlatformType = type);

    public CornerPlatformController GetCornerPlatformController(PlatformType platformType, CornerType cornerType)
    {
        var set = SetOf(platformType);
        var template = cornerType == CornerType.LEFT_CORNER ? set?.leftCornerPlatformTemplate : set?.rightCornerPlatformTemplate;
        return Take(listCornerPlatformController, c => c.CornerType == cornerType && c.PlatformType == platformType, template, $"corner {platformType} {cornerType}", c =>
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
            var template = type == WallType.LEFT_CORNER_WALL ? set?.leftCornerWallTemplate : set?.rightCornerWallTemplate;
            return Take(listCornerWallController, c => c.WallType == type, template, $"wall {theme} {type}", c => c.WallType = type);
        }
        var variants = (type == WallType.LEFT_WALL ? set?.leftWallControllerTemplates : set?.rightWallControllerTemplates) ?? Array.Empty<Template>();
        if (variants.Length == 0)
        {
            var kind = $"wall {theme} {type}";
            return Take(listWallController, c => c.WallID == kind, null, kind, c =>
            {
                c.WallType = type;
                c.WallID = kind;
            });
        }
        var id = variants[Rand.Range(0, variants.Length)].Get<WallController>()?.WallID ?? "";
        return Take(listWallController, c => c.WallID == id, FirstTemplate<WallController>(variants, c => c.WallID == id), "wall " + id, c =>
        {
            c.WallType = type;
            c.WallID = id;
        });
    }

    /// <summary>An obstacle of a kind: its variant is drawn from the kind's variants and matched by its obstacle id.</summary>
    public ObstacleController GetObstacleController(ObstacleType type)
    {
        var variants = Array.Find(obstacleTemplateConfigurations, s => s.ObstacleType == type)?.obstacleControllerTemplates ?? Array.Empty<Template>();
        if (variants.Length == 0)
        {
            var kind = "obstacle " + type;
            return Take(listObstacleController, c => c.ObstacleID == kind, null, kind, c =>
            {
                c.ObstacleType = type;
                c.ObstacleID = kind;
            });
        }
        var id = variants[Rand.Range(0, variants.Length)].Get<ObstacleController>()?.ObstacleID ?? "";
        return Take(listObstacleController, c => c.ObstacleID == id, FirstTemplate<ObstacleController>(variants, c => c.ObstacleID == id), "obstacle " + id, c =>
        {
            c.ObstacleType = type;
            c.ObstacleID = id;
        });
    }
}

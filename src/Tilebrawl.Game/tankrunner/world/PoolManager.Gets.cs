using Tilebrawl.Platform.Engine;

namespace Krellwick;

public sealed partial class PoolManager
{
    /// <summary>
    /// Bullets have no kind to match: the test accepts whichever bullet is free, and a new one
    /// needs no stamp.
    /// </summary>
    public BulletController GetBulletController() =>
        Take(listBulletController, _ => true, bulletControllerTemplate, "bullet", _ => { });

    public EnemyController GetEnemyController() =>
        Take(listEnemyController, _ => true, enemyControllerTemplate, "enemy group", _ => { });

    public ItemController GetItemController(ItemType type) => FirstFree(listItemController, type, static (c, t) => c.ItemType == t) ?? MakeItem(type);

    /// <summary>
    /// The type is used twice: to choose the template and as the stamp on the new item. The stamp
    /// matters because GetItemController compares ItemType; an item carrying another value would
    /// not be reused for this type.
    /// </summary>
    private ItemController MakeItem(ItemType type) =>
        Make(listItemController, FirstTemplate<ItemController>(itemControllerTemplates, c => c.ItemType == type), "item " + type, c => c.ItemType = type);

    /// <summary>
    /// Squad tanks come from the same list that SquadTanks exposes and FindClosestPlayerTank walks,
    /// so pool order also settles ties between equally near tanks.
    /// </summary>
    public PlayerTankController GetPlayerTankController(PlayerTankType type) => FirstFree(listPlayerTankController, type, static (c, t) => c.PlayerTankType == t) ?? MakePlayerTank(type);

    private PlayerTankController MakePlayerTank(PlayerTankType type) =>
        Make(listPlayerTankController, FirstTemplate<PlayerTankController>(playerTankControllerTemplates, c => c.PlayerTankType == type), "squad tank " + type, c => c.PlayerTankType = type);

    public EnemyTankController GetEnemyTankController(EnemyTankType type) => FirstFree(listEnemyTankController, type, static (c, t) => c.EnemyTankType == t) ?? MakeEnemyTank(type);

    private EnemyTankController MakeEnemyTank(EnemyTankType type) =>
        Make(listEnemyTankController, FirstTemplate<EnemyTankController>(enemyTankControllerTemplates, c => c.EnemyTankType == type), "enemy tank " + type, c => c.EnemyTankType = type);

    public TargetController GetTargetController(TargetType type) => FirstFree(listTargetController, type, static (c, t) => c.TargetType == t) ?? MakeTarget(type);

    private TargetController MakeTarget(TargetType type) =>
        Make(listTargetController, FirstTemplate<TargetController>(targetControllerTemplates, c => c.TargetType == type), "target " + type, c => c.TargetType = type);

    public TowerController GetTowerController(TowerType type) => FirstFree(listTowerController, type, static (c, t) => c.TowerType == t) ?? MakeTower(type);

    private TowerController MakeTower(TowerType type) =>
        Make(listTowerController, FirstTemplate<TowerController>(towerControllerTemplates, c => c.TowerType == type), "tower " + type, c => c.TowerType = type);

    public BoosterController GetBoosterController(BoosterType type) => FirstFree(listBoosterController, type, static (c, t) => c.BoosterType == t) ?? MakeBooster(type);

    private BoosterController MakeBooster(BoosterType type) =>
        Make(listBoosterController, FirstTemplate<BoosterController>(boosterControllerTemplates, c => c.BoosterType == type), "booster " + type, c => c.BoosterType = type);

    public BossController GetBossController(BossType type) => FirstFree(listBossController, type, static (c, t) => c.BossType == t) ?? MakeBoss(type);

    private BossController MakeBoss(BossType type) =>
        Make(listBossController, FirstTemplate<BossController>(bossControllerTemplates, c => c.BossType == type), "boss " + type, c => c.BossType = type);

    // The gets scan their pool without delegates or text, so that taking a pooled object allocates nothing; only
    // making a new one (a pool still growing) goes through the general path.

    public PlatformController GetPlatformController(PlatformType type) => FirstFree(listPlatformController, type, static (c, t) => c.PlatformType == t) ?? MakePlatform(type);

    private PlatformController MakePlatform(PlatformType type) =>
        Make(listPlatformController, SetOf(type)?.platformControllerTemplate, "platform " + type, c => c.PlatformType = type);

    /// <summary>
    /// The key is a pair and both halves must match, so a free left corner is not handed out for a
    /// right one of the same theme. A value tuple carries the pair into the static test without a
    /// capture.
    /// </summary>
    public CornerPlatformController GetCornerPlatformController(PlatformType platformType, CornerType cornerType) =>
        FirstFree(listCornerPlatformController, (platformType, cornerType), static (c, k) => c.PlatformType == k.platformType && c.CornerType == k.cornerType)
        ?? MakeCorner(platformType, cornerType);

    private CornerPlatformController MakeCorner(PlatformType platformType, CornerType cornerType)
    {
        var set = SetOf(platformType);
        // Any corner type other than LEFT_CORNER takes the right-hand template.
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
        // The theme is that of the running level, read at each call, not that of the platform
        // asking for the wall.
        var theme = IngameManager.PlatformType;
        var set = SetOf(theme);
        if (type is WallType.LEFT_CORNER_WALL or WallType.RIGHT_CORNER_WALL)
        {
            // Corner walls have a list of their own, apart from the straight ones. The theme's
            // template is looked up only when no free wall of this type exists, since ?? skips its
            // right side on a hit.
            return FirstFree(listCornerWallController, type, static (c, t) => c.WallType == t) ?? MakeCornerWall(type, theme, type == WallType.LEFT_CORNER_WALL ? set?.leftCornerWallTemplate : set?.rightCornerWallTemplate);
        }
        var variants = (type == WallType.LEFT_WALL ? set?.leftWallControllerTemplates : set?.rightWallControllerTemplates) ?? Array.Empty<Template>();
        // An empty array must leave here, because the draw below indexes into it.
        if (variants.Length == 0)
        {
            return MakeBareWall(type, theme);
        }
        // The upper bound is excluded: three variants give index 0, 1 or 2. The draw comes before
        // the pool is searched, so one random number is used whether or not a free wall exists,
        // and a free wall of another variant is passed over.
        var wallId = variants[Rand.Range(0, variants.Length)].Get<WallController>()?.WallID ?? "";
        return FirstFree(listWallController, wallId, static (c, id) => c.WallID == id) ?? MakeWall(type, wallId, variants);
    }

    // Kept apart from the getter: a lambda there would capture the getter's parameter, and the captured state is
    // made on every call, also when a free wall is found.
    private WallController MakeBareWall(WallType type, PlatformType theme) =>
        MakeKeyed(listWallController, $"wall {theme} {type}", (c, id) =>
        {
            c.WallType = type;
            c.WallID = id;
        });

    private WallController MakeCornerWall(WallType type, PlatformType theme, Template? template) =>
        Make(listCornerWallController, template, $"wall {theme} {type}", c => c.WallType = type);

    /// <summary>
    /// Looks the template up again by id, so variants sharing an id are interchangeable here.
    /// </summary>
    private WallController MakeWall(WallType type, string id, Template[] variants) =>
        Make(listWallController, FirstTemplate<WallController>(variants, c => c.WallID == id), "wall " + id, c =>
        {
            c.WallType = type;
            // This id is the only thing GetWallController compares for straight walls, so it has
            // to tell the sides apart as well as the variants.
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
                // The first entry for the type wins, even when its templates are null; later
                // entries of that type are not read.
                break;
            }
        }
        // Covers a type with no entry as well as one whose entry holds no templates.
        if (variants.Length == 0)
        {
            return MakeBareObstacle(type);
        }
        var obstacleId = variants[Rand.Range(0, variants.Length)].Get<ObstacleController>()?.ObstacleID ?? "";
        return FirstFree(listObstacleController, obstacleId, static (c, id) => c.ObstacleID == id) ?? MakeObstacle(type, obstacleId, variants);
    }

    private ObstacleController MakeBareObstacle(ObstacleType type) =>
        MakeKeyed(listObstacleController, "obstacle " + type, (c, id) =>
        {
            c.ObstacleType = type;
            // The id is the key text itself, "obstacle " followed by the type.
            c.ObstacleID = id;
        });

    private ObstacleController MakeObstacle(ObstacleType type, string id, Template[] variants) =>
        Make(listObstacleController, FirstTemplate<ObstacleController>(variants, c => c.ObstacleID == id), "obstacle " + id, c =>
        {
            c.ObstacleType = type;
            c.ObstacleID = id;
        });

    /// <summary>A kind without templates, keyed by its description: reuse a stand-in of that key or make one.</summary>
    private T MakeKeyed<T>(List<T> pool, string kind, Action<T, string> stamp) where T : Component, new()
    {
        return FirstFree(pool, kind, static (c, k) => c.name == k) ?? MakeStandIn(pool, kind, stamp);
    }

    /// <summary>
    /// Separate from MakeKeyed so that the closure over stamp and kind is created only on a miss.
    /// </summary>
    private T MakeStandIn<T>(List<T> pool, string kind, Action<T, string> stamp) where T : Component, new() =>
        Make(pool, null, kind, c => stamp(c, kind));

    /// <summary>
    /// The first free instance whose key matches. The key travels as an argument to a static test, so a hit captures
    /// nothing and allocates nothing.
    /// </summary>
    private static T? FirstFree<T, TKey>(List<T> pool, TKey key, Func<T, TKey, bool> matches) where T : Component
    {
        // Scans in list order and reserves nothing: the instance stays free until its state
        // changes. CreateTowers, for example, activates each tower before asking for the next.
        foreach (var c in pool)
        {
            if (IsFree(c) && matches(c, key))
            {
                return c;
            }
        }
        return null;
    }
}

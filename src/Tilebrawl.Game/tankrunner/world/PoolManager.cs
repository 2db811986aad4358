using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// Every reusable object of a running level, and the finders that turn colliders into controllers.
/// Objects are never destroyed during a level: a get returns an inactive instance (made from its template only when
/// no inactive one of the right kind exists) that the caller places and activates; it comes back by deactivating
/// itself. An instance taken but not activated is returned again by the next get of its kind.
/// </summary>
public sealed partial class PoolManager : MonoBehaviour
{
    // Templates (scene values). Each template carries the key of the instances made from it.
    public Template? bulletControllerTemplate;
    public Template? enemyControllerTemplate;
    public Template[] itemControllerTemplates = Array.Empty<Template>();
    public Template[] playerTankControllerTemplates = Array.Empty<Template>();
    public Template[] enemyTankControllerTemplates = Array.Empty<Template>();
    public Template[] targetControllerTemplates = Array.Empty<Template>();
    public Template[] towerControllerTemplates = Array.Empty<Template>();
    public Template[] boosterControllerTemplates = Array.Empty<Template>();
    public Template[] bossControllerTemplates = Array.Empty<Template>();
    public PlatformTemplateConfiguration[] platformTemplateConfigurations = Array.Empty<PlatformTemplateConfiguration>();
    public ObstacleTemplateConfiguration[] obstacleTemplateConfigurations = Array.Empty<ObstacleTemplateConfiguration>();

    // Pools: append-only, empty at creation, nothing made in advance.
    private readonly List<BulletController> listBulletController = new();
    private readonly List<EnemyController> listEnemyController = new();
    private readonly List<ItemController> listItemController = new();
    private readonly List<PlayerTankController> listPlayerTankController = new();
    private readonly List<EnemyTankController> listEnemyTankController = new();
    private readonly List<TargetController> listTargetController = new();
    private readonly List<TowerController> listTowerController = new();
    private readonly List<BoosterController> listBoosterController = new();
    private readonly List<BossController> listBossController = new();
    private readonly List<PlatformController> listPlatformController = new();
    private readonly List<CornerPlatformController> listCornerPlatformController = new();
    private readonly List<WallController> listWallController = new();
    private readonly List<WallController> listCornerWallController = new();
    private readonly List<ObstacleController> listObstacleController = new();

    private readonly HashSet<string> reportedMissing = new();

    private static PoolManager? instance;

    /// <summary>The running level's one, or none when it belongs to another game instance (tests run many).</summary>
    public static PoolManager? Instance
    {
        get => instance is { isDestroyed: false } i && Engine.HasCurrent && ReferenceEquals(i.gameObject.engine, Engine.Current) ? i : null;
        private set => instance = value;
    }

    protected override void Awake()
    {
        // One live pool owner: a newer one replaces the older at once; one left by another engine is only forgotten.
        var old = Instance;
        if (old is not null && old != this && !old.isDestroyed && old.gameObject.engine == gameObject.engine)
        {
            GameObject.Destroy(old.gameObject);
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>An inactive instance from a pool: the first inactive one that matches, else a new one from the template.</summary>
    private T Take<T>(List<T> pool, Func<T, bool> matches, Template? template, string kind, Action<T> stamp) where T : Component, new()
    {
        foreach (var c in pool)
        {
            if (IsFree(c) && matches(c))
            {
                return c;
            }
        }
        return Make(pool, template, kind, stamp);
    }

    /// <summary>A pooled object that can be handed out: alive and inactive.</summary>
    private static bool IsFree(Component c) => !c.isDestroyed && !c.gameObject.activeInHierarchy;

    private T Make<T>(List<T> pool, Template? template, string kind, Action<T> stamp) where T : Component, new()
    {
        T? made = null;
        if (template is not null)
        {
            var go = template.Instantiate(Vector3.Zero, Quaternion.Identity);
            go.SetActive(false);
            made = go.GetComponent<T>();
            if (made is null)
            {
                GameObject.Destroy(go);
            }
        }
        if (made is null)
        {
            // The level asked for a kind its templates do not cover: a configuration error. Report it once and hand
            // out a bare object with the controller, so the caller goes on.
            if (reportedMissing.Add(kind))
            {
                engine.Log.Write(LogLevel.Error, $"PoolManager: no template for {kind}; a bare {typeof(T).Name} stands in");
            }
            var go = new GameObject(kind);
            go.SetActive(false);
            made = go.AddComponent<T>();
            stamp(made);
        }
        pool.Add(made);
        return made;
    }

    /// <summary>The first template whose prototype's key matches.</summary>
    private static Template? FirstTemplate<T>(IEnumerable<Template?> templates, Func<T, bool> matches) where T : class
    {
        foreach (var t in templates)
        {
            if (t?.Get<T>() is { } c && matches(c))
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>The first template set of a theme.</summary>
    private PlatformTemplateConfiguration? SetOf(PlatformType theme)
    {
        foreach (var s in platformTemplateConfigurations)
        {
            if (s.PlatformType == theme)
            {
                return s;
            }
        }
        return null;
    }
}

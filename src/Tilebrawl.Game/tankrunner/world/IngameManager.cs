using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// Runs one level of the tank runner: the level data, the track ahead of the lead tank and the level's state.
/// The scene sets it up before the first frame (<see cref="Configure"/>) and creates it before the lead tank, so
/// that its Start, which hands the lead tank its params, runs before the lead tank's Start.
/// </summary>
public sealed partial class IngameManager : MonoBehaviour
{
    private IngameState ingameState = IngameState.Ingame_GameOver;

    // Editor values (from the level settings).
    private int testLevel;
    private float reviveWaitTime = 5f;
    private int initialPlatformAmount = 10;
    private int bulletMovementSpeed = 70;
    private LevelData levelData = new();
    private FinishPlatformController? finishPlatformController;
    private Camera? levelCamera;

    private static IngameManager? instance;

    /// <summary>The running level's one, or none when it belongs to another game instance (tests run many).</summary>
    public static IngameManager? Instance
    {
        get => instance is { isDestroyed: false } i && Engine.HasCurrent && ReferenceEquals(i.gameObject.engine, Engine.Current) ? i : null;
        private set => instance = value;
    }

    /// <summary>Raised on every change of the level's state; never empty.</summary>
    public static event Action<IngameState> IngameStateChanged = delegate { };

    /// <summary>Theme of the running level.</summary>
    public static PlatformType PlatformType { get; internal set; }

    public IngameState IngameState => ingameState;

    /// <summary>Size of a straight platform: z its length along the track, x its width.</summary>
    public Vector3 PlatformSize { get; private set; }

    public int CurrentLevel { get; private set; }

    public bool IsRevived { get; private set; }

    public float ReviveWaitTime => reviveWaitTime;

    public int BulletMovementSpeed => bulletMovementSpeed;

    public FinishPlatformController? FinishPlatformController => finishPlatformController;

    public List<LevelConfiguration> listLevelConfiguration => levelData.listLevelConfiguration;

    public List<EnemyConfiguration> listEnemyConfiguration => levelData.listEnemyConfiguration;

    public List<BossConfiguration> listBossConfiguration => levelData.listBossConfiguration;

    /// <summary>The scene's values: settings, level data, the finish platform and the camera whose sky takes the theme.</summary>
    public void Configure(LevelSettings settings, LevelData data, FinishPlatformController? finish, Camera? camera)
    {
        testLevel = settings.testLevel;
        reviveWaitTime = settings.reviveWaitTime;
        initialPlatformAmount = settings.initialPlatformAmount;
        bulletMovementSpeed = settings.bulletMovementSpeed;
        levelData = data;
        finishPlatformController = finish;
        levelCamera = camera;
    }

    protected override void Awake()
    {
        // One live level controller: a newer one replaces the older at once. One left by another engine (an earlier
        // run in the same process) is only forgotten.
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
}

using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The lead tank the player steers: it drives on by itself, turns at corners, leads two columns of squad tanks,
/// dies on obstacles and may be revived once, and glides onto the finish platform at the end of the track.
/// One instance per level scene; a newer one replaces the older at creation.
/// </summary>
public sealed partial class PlayerController : MonoBehaviour
{
    private static readonly WaitForSeconds HalfSecond = new(0.5f);

    private readonly List<PlayerTankController> listLeftTank = new();
    private readonly List<PlayerTankController> listRightTank = new();
    private readonly Collider[] overlapBuffer = new Collider[8];
    private PlayerState playerState = PlayerState.Player_Prepare;
    private LeadTankSettings settings = new();
    private CharacterInfo? charInfor;
    private CharacterParams currentCharParams = new();
    private CharacterParams maxCharParams = new();
    private Vector3 firstInput;
    private Vector3 turningDirection;
    private float movementSpeed;
    private float currentDamage;
    private float currentRange;
    private float currentHealth;
    private float currentAccuracy;
    private int bulletPerMinute;
    private bool isLinedUp;
    private bool isStopControl = true;
    private bool isDisableTouch = true;
    private bool isTakingDamage;
    private Coroutine? speedUpRoutine;
    private Coroutine? cornerRoutine;

    private static PlayerController? instance;

    /// <summary>The running level's one, or none when it belongs to another game instance (tests run many).</summary>
    public static PlayerController? Instance
    {
        get => instance is { isDestroyed: false } i && Engine.HasCurrent && ReferenceEquals(i.gameObject.engine, Engine.Current) ? i : null;
        private set => instance = value;
    }

    /// <summary>Raised on every change of the lead tank's state; never empty.</summary>
    public static event Action<PlayerState> PlayerStateChanged = delegate { };

    // Scene set-up: the parts and anchors the builder made.
    internal MeshRenderer tankMeshRenderer = null!;
    internal MeshRenderer bodyMeshRenderer = null!;
    internal MeshRenderer turretMeshRenderer = null!;
    internal MeshFilter tankMeshFilter = null!;
    internal MeshFilter bodyMeshFilter = null!;
    internal MeshFilter turretMeshFilter = null!;
    internal Transform turretAimTrans = null!;
    internal Transform leftTankTrans = null!;
    internal Transform rightTankTrans = null!;
    internal GameObject shieldTrans = null!;
    internal Transform muzzleTrans = null!;
    internal CameraRootController? cameraRootController;
    internal int obstacleLayerMask = Layers.Mask(Layers.Obstacle);
    internal int finishLayerMask = Layers.Mask(Layers.Finish);

    public PlayerState PlayerState => playerState;

    public PlayerParams PlayerParams { get; private set; } = new();

    public Vector3 CurrentMovementDir { get; private set; } = Vector3.UnitZ;

    public float CurrentOffset { get; private set; }

    public bool IsActiveMagnetMode { get; private set; }

    public bool IsActiveShieldMode { get; private set; }

    public Vector3 CenterPosition => transform.position + Vector3.UnitY * 0.2f;

    /// <summary>True once the tank has glided onto the finish platform's stop point.</summary>
    public bool HasReachedFinishPosition { get; private set; }

    /// <summary>Current forward speed in units per second.</summary>
    public float MovementSpeed => movementSpeed;

    public float CurrentHealth => currentHealth;

    /// <summary>Health at the character's current level: the most the tank can hold.</summary>
    public float MaxHealth => currentCharParams.HealthAmount;

    /// <summary>True while drag steering is ignored (before play, during a corner turn, while dead).</summary>
    public bool IsTouchDisabled => isDisableTouch || isStopControl;

    /// <summary>Half the width of the lane the tank keeps to, either side of <see cref="CurrentOffset"/>.</summary>
    public float LaneHalfWidth => (IngameManager.Instance?.PlatformSize.X ?? TrackArt.PlatformWidth) / 2f - settings.sideMargin;

    public int SquadCount => listLeftTank.Count + listRightTank.Count;

    public IReadOnlyList<PlayerTankController> LeftTanks => listLeftTank;

    public IReadOnlyList<PlayerTankController> RightTanks => listRightTank;

    /// <summary>The selected character's name and level, as shown on the in-game view.</summary>
    public string CharacterName => charInfor?.Name ?? "";

    public void SetupParams(PlayerParams playerParams) => PlayerParams = playerParams;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this && !Instance.isDestroyed)
        {
            GameObject.Destroy(Instance.gameObject);
        }
        Instance = this;
        settings = LeadTankSettings.Load(engine);
    }

    protected override void OnEnable() => IngameManager.IngameStateChanged += OnIngameStateChanged;

    protected override void OnDisable() => IngameManager.IngameStateChanged -= OnIngameStateChanged;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void SetState(PlayerState state)
    {
        if (playerState == state)
        {
            return;
        }
        playerState = state;
        PlayerStateChanged(state);
    }

    private void OnIngameStateChanged(IngameState state)
    {
        // The event is shared by every level controller in the process; tests keep old games around.
        if (!ReferenceEquals(engine, Engine.Current))
        {
            return;
        }
        switch (state)
        {
            case IngameState.Ingame_Playing:
                LivingStart();
                break;
            case IngameState.Ingame_CompleteLevel:
                SetState(PlayerState.Player_CompletedLevel);
                break;
        }
    }

    private ITankRunnerSound Sound => TankRunnerServices.Sound(engine);
}

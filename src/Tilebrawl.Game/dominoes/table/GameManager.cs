using System.Numerics;
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// The dominoes table controller. One hand is played per load of the table scene. The rules, the board graph, the
/// layout arithmetic and the scoring live in <see cref="DominoBoard"/>; this class owns the scene objects, the timing
/// and the animations, and is split by concern into partial files.
/// </summary>
public sealed partial class GameManager : MonoBehaviour
{
    public static GameManager? instance { get; private set; }

    /// <summary>The table's rules and state without its scene.</summary>
    public DominoBoard core = null!;

    // Scene objects, wired by the scene builder.
    public Transform board = null!;
    public Transform groundTrans = null!;
    public Transform cam = null!;
    public Camera mainCam = null!;
    public RectTransform canvasRect = null!;
    public RectTransform handsParent = null!;
    public RectTransform bottomHandArea = null!;
    public RectTransform topHandHolder = null!;
    public RectTransform mainPlayerHand = null!;
    public RectTransform topOpponentHand = null!;
    public RectTransform leftOpponentHand = null!;
    public RectTransform rightOpponentHand = null!;
    public RectTransform boneYardContainer = null!;
    public RectTransform boneYardTiles = null!;
    public TextHelp txtHelp = null!;
    public RectTransform txtHelpRect = null!;
    public Text roundTitle = null!;
    public Text yourTitle = null!;
    public Text opponentTitle = null!;
    public Text roundValue = null!;
    public Text yourPointsText = null!;
    public Text opponentPointsText = null!;
    public Text plusPointsLabel = null!;
    public RectTransform pointLabelsContainer = null!;
    public CanvasGroup loadingScreen = null!;
    public Text loadingText = null!;
    public GameObject[] topSeatShadows = Array.Empty<GameObject>();
    public SpriteRenderer boardBackground = null!;

    // Panels hidden at creation.
    public GameObject endOfHandContainer = null!;
    public GameObject settingsContainer = null!;
    public GameObject endOfGameContainer = null!;
    public GameObject designContainer = null!;
    public GameObject unlockContainer = null!;

    /// <summary>Tile pictures in hands and in the boneyard panel, by tile id.</summary>
    public readonly Dictionary<int, RectTransform> dominosUIRects = new();

    /// <summary>Body sprite of each skin, and seven face sprites per skin.</summary>
    public Sprite[] dominoesSprites = Array.Empty<Sprite>();
    public Sprite[] faceSprites = Array.Empty<Sprite>();

    public Color[] lineColors = DominoArt.lineColors;

    // UI measures (see SetUISizes).
    public TableUISizes ui;
    public float widthDominoMainPlayerUI = TableLayout.DefaultWidthDominoMainPlayerUI;
    public float widthDominoOpponentsUI = TableLayout.DefaultWidthDominoOpponentsUI;
    public Vector2 screenSize;
    public Vector2 screenSizeUI;
    public float screenRatio;
    public float paddingDownUI;
    public float boardHeightUI;
    public float boardRatio;
    public float centerBoardFromCenterScreenUI;
    public float minValidDropY;

    // Camera easing.
    public float cameraSize;
    public float targetCameraSize;
    public Vector3 targetCameraPos;
    public bool adjustingCamera;
    public bool adjustingCameraPos;

    // Hand and game flow.
    public bool handEnded;
    public bool gameEnded;

    /// <summary>A panel over the table (settings) is open: the frame loop ignores touches.</summary>
    public bool gamePaused;

    /// <summary>The sound-effect player; silent until the scene supplies one (a component or service implementing it).</summary>
    public ITableSounds _SM = SilentTableSounds.Instance;

    /// <summary>Set when the table plays itself (soak runs and demos); null in normal play.</summary>
    public TableAutoplay? autoplay;

    public int playerTurn
    {
        get => core.playerTurn;
        set => core.playerTurn = value;
    }

    public PlayerManager[] players => core.players;

    public List<int> boneyardDominoes => core.boneyardDominoes;

    public int startDominoCount => core.startDominoCount;

    public bool gameHasBoneyard => core.gameHasBoneyard;

    public bool gameHasSpinner => core.gameHasSpinner;

    public int pointsTarget => core.pointsTarget;

    public DominoManager[] dominoes => core.dominoes;

    /// <summary>Text of a key in the player's language.</summary>
    public static string T(int key) => Language.Text(key);

    protected override void Awake()
    {
        instance = this;
        autoplay = engine.GetService<TableAutoplay>();
        core = new DominoBoard(n => Rand.Range(0, n));
        // The rule flags exist from creation; a restored record may change the seat count later.
        core.InstantiatePlayers(StaticData.playerCount);
        if (HomeScreen.instance is not null)
        {
            HomeScreen.instance.ShowBanner();
        }
        SetUISizes();
        endOfHandContainer.SetActive(false);
        settingsContainer.SetActive(false);
        endOfGameContainer.SetActive(false);
        designContainer.SetActive(false);
        unlockContainer.SetActive(false);
        boneYardContainer.gameObject.SetActive(false);
        boneYardContainer.anchoredPosition = new Vector2(580, boneYardContainer.anchoredPosition.Y);
        if (StaticData.playerCount <= 2)
        {
            leftOpponentHand.gameObject.SetActive(false);
            rightOpponentHand.gameObject.SetActive(false);
        }
        cameraSize = mainCam.orthographicSize;
        targetCameraSize = cameraSize;
        targetCameraPos = cam.position;
        roundTitle.text = T(12);
        yourTitle.text = T(13);
        opponentTitle.text = T(14);
        ApplyTheme();
        foreach (var s in topSeatShadows)
        {
            s.SetActive(false);
        }
        pointLabelsContainer.gameObject.SetActive(StaticData.gameType == 2);
        PreparePointLabels();
        plusPointsLabel.gameObject.SetActive(false);
        if (HomeScreen.instance is not null && PlayerPrefs.GetInt("CallEvent") == 0)
        {
            PlayerPrefs.SetInt("Levelno", PlayerPrefs.GetInt("Levelno") + 1);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        FindSoundPlayer();
        // The panels' contents exist by now (the scene builds them after the controller): fit them over the banner.
        KeepPanelsAboveTheBanner(BannerReserved);
        StartCoroutine(FadeOutLoading());
        InstantiateDominoes();
        var restoring = StaticData.pleaseLoadMe && !string.IsNullOrEmpty(StaticData.savedGame);
        // A game keeps the level it started with, through its hands and a restore of its saved record.
        var newGame = !restoring && StaticData.handCount == 1;
        computerDifficulty = newGame ? DifficultyChoice.StartGame(StaticData.gameType) : DifficultyChoice.Playing(StaticData.gameType);
        BeginStatistics(newGame);
        if (restoring)
        {
            RestoreSavedGame();
        }
        else
        {
            StartFreshHand();
        }
        MarkHandStart();
        RefreshTopBar();
        tableReady = true;
    }

    /// <summary>The hand is dealt (or restored): before that there is nothing to save.</summary>
    public bool tableReady { get; private set; }

    /// <summary>Deals a new hand and decides who moves first.</summary>
    private void StartFreshHand()
    {
        core.InstantiatePlayers(StaticData.playerCount);
        SetRules();
        InstantiatePlayers();
        DistributeStartDominoes();
        DisplayPlayerHands();
        if (StaticData.gameType == 2 || StaticData.handCount == 1)
        {
            DecideWhichPlayerStarts();
        }
        else
        {
            playerTurn = StaticData.playerTurn;
            NextTurn(true);
        }
    }

    /// <summary>Takes the scene's sound-effect player once every object of the scene exists.</summary>
    private void FindSoundPlayer()
    {
        if (_SM != SilentTableSounds.Instance)
        {
            return;
        }
        _SM = engine.FindObjectOfType<ITableSounds>() ?? engine.GetService<ITableSounds>() ?? SilentTableSounds.Instance;
    }

    public void RefreshTopBar()
    {
        roundValue.text = Digits(StaticData.handCount);
        yourPointsText.text = Digits(StaticData.yourPoints);
        opponentPointsText.text = Digits(StaticData.opponentPoints);
    }

    public static string Digits(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private System.Collections.IEnumerator FadeOutLoading()
    {
        loadingText.text = T(41);
        loadingScreen.gameObject.SetActive(true);
        loadingScreen.alpha = 1f;
        while (loadingScreen.alpha > 0f)
        {
            loadingScreen.alpha = MathF.Max(0f, loadingScreen.alpha - 3f * Time.deltaTime);
            yield return null;
        }
        loadingScreen.gameObject.SetActive(false);
    }

    /// <summary>Applies the chosen table background and domino skin to the scene.</summary>
    public void ApplyTheme()
    {
        var bg = Resources.LoadSprite(DominoArt.BackgroundPath(StaticData.bgIdx));
        boardBackground.sprite = bg;
    }

    /// <summary>Face sprite of a pip value in the current skin.</summary>
    public Sprite GetFaceSprite(int value) => faceSprites[value + 7 * Math.Clamp(StaticData.dominoIdx, 0, DominoArt.SkinCount - 1)];

    public Sprite BodySprite => dominoesSprites[Math.Clamp(StaticData.dominoIdx, 0, DominoArt.SkinCount - 1)];
}

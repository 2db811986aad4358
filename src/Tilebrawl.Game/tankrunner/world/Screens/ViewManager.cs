using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The tank runner's screen switcher, one for the whole run: it holds one screen per <see cref="ViewType"/> and shows
/// one at a time. The first one made wins and survives scene loads; a copy made by a later scene removes itself.
/// </summary>
/// <remarks>
/// The screens are made when the winner is created, and only if its object has exactly one child then (the scene's
/// event root): an object that already holds its screens makes none. Each screen is built by the entry of
/// <see cref="Templates"/> at its type's index, named after its class and closed at once, so every screen starts hidden.
/// While a scene outside the tank runner is active (the hub) the whole switcher is hidden, so its last screen neither
/// covers that scene nor takes its touches; a tank-runner scene shows it again by containing a copy of it.
/// </remarks>
public sealed class ViewManager : MonoBehaviour, ITankRunnerViews
{
    /// <summary>Draw order of the screens' canvas: above the scenes' own canvases, below the rewards layer's panels.</summary>
    public const int SortingOrder = 10;

    /// <summary>The screen of each type, in type order, with the object name each screen is given.</summary>
    private static readonly (string name, Func<Transform, BaseViewController> build)[] Templates =
    [
        (nameof(HomeViewController), HomeViewController.Build),
        (nameof(LeaderboardViewController), LeaderboardViewController.Build),
        (nameof(DailyRewardViewController), DailyRewardViewController.Build),
        (nameof(LoadingViewController), LoadingViewController.Build),
        (nameof(IngameViewController), IngameViewController.Build),
        (nameof(ReviveViewController), ReviveViewController.Build),
        (nameof(EndGameViewController), EndGameViewController.Build),
        (nameof(CharacterViewController), CharacterViewController.Build),
    ];

    /// <summary>
    /// Canvas units of height the screens are laid out for. A shorter canvas (a landscape window) shrinks every screen
    /// to fit this height and widens it to the window, so its panels stay on their edges and nothing overlaps.
    /// </summary>
    public const float LayoutHeight = 900f;

    private static ViewManager? instance;
    private Canvas? canvas;
    private float fittedScale = 1f;
    private readonly BaseViewController?[] screens = new BaseViewController?[Templates.Length];
    private BaseViewController? currentViewController;
    private bool wantedByScene;
    private Action<Scene>? onSceneLoaded;

    /// <summary>The run's switcher, or none when it belongs to another game instance (tests run many).</summary>
    public static ViewManager? Instance => Of(Engine.HasCurrent ? Engine.Current : null);

    /// <summary>The switcher of <paramref name="engine"/>, if one has been made there.</summary>
    public static ViewManager? Of(Engine? engine) =>
        engine is not null && instance is { isDestroyed: false } i && ReferenceEquals(i.gameObject.engine, engine) ? i : null;

    /// <summary>The screen shown last.</summary>
    public ViewType ActiveViewType { get; private set; }

    /// <summary>The screen shown now, if any.</summary>
    public BaseViewController? CurrentViewController => currentViewController;

    public HomeViewController HomeViewController => (HomeViewController)screens[(int)ViewType.HOME_VIEW]!;

    public LeaderboardViewController LeaderboardViewController => (LeaderboardViewController)screens[(int)ViewType.LEADERBOARD_VIEW]!;

    public DailyRewardViewController DailyRewardViewController => (DailyRewardViewController)screens[(int)ViewType.DAILY_REWARD_VIEW]!;

    public LoadingViewController LoadingViewController => (LoadingViewController)screens[(int)ViewType.LOADING_VIEW]!;

    public IngameViewController IngameViewController => (IngameViewController)screens[(int)ViewType.INGAME_VIEW]!;

    public ReviveViewController ReviveViewController => (ReviveViewController)screens[(int)ViewType.REVIVE_VIEW]!;

    public EndGameViewController EndGameViewController => (EndGameViewController)screens[(int)ViewType.ENDGAME_VIEW]!;

    public CharacterViewController CharacterViewController => (CharacterViewController)screens[(int)ViewType.CHARACTER_VIEW]!;

    /// <summary>The screen of a type; none for a value outside the types.</summary>
    public BaseViewController? Screen(ViewType type) => (int)type >= 0 && (int)type < screens.Length ? screens[(int)type] : null;

    /// <summary>
    /// The tank runner's objects that live for the whole run (with the app's own): the service holder and the screen
    /// switcher with its canvas. Every tank-runner scene makes them; the copies remove themselves.
    /// </summary>
    public static void CreatePersistentObjects()
    {
        Scenes.Persistent();
        var engine = Engine.Current;
        ScreenArt.Register(engine);
        new GameObject(nameof(ServicesManager)).AddComponent<ServicesManager>();
        var go = new GameObject(nameof(ViewManager), ui: true);
        go.AddComponent<Canvas>().sortingOrder = SortingOrder;
        UiKit.Node(go.transform, "EventSystem", System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        go.AddComponent<ViewManager>();
    }

    protected override void Awake()
    {
        var winner = Of(engine);
        if (!PersistentSingleton.Claim(ref instance, this))
        {
            // A copy in a newly built scene: that scene is one of the tank runner's, so the switcher shows there.
            if (winner is not null)
            {
                winner.wantedByScene = true;
            }
            return;
        }
        wantedByScene = true;
        canvas = GetComponent<Canvas>();
        onSceneLoaded = OnSceneLoaded;
        engine.SceneLoaded += onSceneLoaded;
        if (transform.childCount != 1)
        {
            return;
        }
        for (var i = 0; i < Templates.Length; i++)
        {
            var (name, build) = Templates[i];
            var screen = build(transform);
            screen.name = name;
            screens[i] = screen;
            screen.OnClose();
        }
        FitScreens(force: true);
    }

    protected override void Update() => FitScreens(force: false);

    /// <summary>Scale of the screens: 1 on a canvas at least <see cref="LayoutHeight"/> high, less on a shorter one.</summary>
    public float ScreenScale => fittedScale;

    private void FitScreens(bool force)
    {
        if (canvas is null)
        {
            return;
        }
        var size = canvas.size;
        var k = Math.Min(1f, size.Y / LayoutHeight);
        if (!force && k == fittedScale)
        {
            return;
        }
        fittedScale = k;
        foreach (var screen in screens)
        {
            if (screen is null)
            {
                continue;
            }
            // Stretched over the canvas, then grown by 1/k so that once scaled by k it covers the canvas again.
            var rt = screen.rectTransform;
            rt.Stretch();
            rt.sizeDelta = size * (1f / k - 1f);
            rt.localScale = new System.Numerics.Vector3(k, k, 1f);
        }
    }

    protected override void OnDestroy()
    {
        if (onSceneLoaded is not null)
        {
            engine.SceneLoaded -= onSceneLoaded;
            onSceneLoaded = null;
        }
        if (instance == this)
        {
            instance = null;
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        gameObject.SetActive(wantedByScene);
        wantedByScene = false;
    }

    /// <summary>Closes the current screen, then shows the one asked for (any other value only closes).</summary>
    public void OnShowView(ViewType viewType)
    {
        currentViewController?.OnClose();
        currentViewController = null;
        if (Screen(viewType) is not { } screen)
        {
            return;
        }
        screen.gameObject.SetActive(true);
        screen.OnShow();
        ActiveViewType = viewType;
        currentViewController = screen;
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Menu;

/// <summary>
/// The dominoes menu: pick a rule set, read its rules, continue its saved game or start a new one; the settings with
/// the sound and music switches, the design shop, the wallet, the store pages and the way back to the hub.
/// </summary>
public sealed class MenuManager : MonoBehaviour
{
    public static MenuManager? instance { get; private set; }

    // The new-game panel.
    public GameObject newGameContainer = null!;
    public RectTransform newGameBody = null!;
    public Text newGameTitle = null!;
    public Text newGameMainRule = null!;
    public Text newGameBoneyard = null!;
    public Text newGameSpinner = null!;
    public Text newGameSavedStats = null!;
    public Text newGameStarted = null!;
    public Text newGameLoadSavedGame = null!;
    public Text newGameStartNewGame = null!;
    public Button newGameLoadSaveGameBtn = null!;

    /// <summary>The computer's level for new games of the open rule set: a title, three buttons and the tally at that level.</summary>
    public Text newGameLevelTitle = null!;
    public Button[] difficultyBtns = [];
    public Text[] difficultyTexts = [];
    public Text newGameStatistics = null!;

    public static readonly Color LevelIdle = new(1, 1, 1, 0.16f);
    public static readonly Color LevelChosen = new(0.26f, 0.72f, 0.42f);

    /// <summary>The card holding the two saved-game lines; shown with the load button.</summary>
    public GameObject? newGameSavedBox;

    /// <summary>Height of the new-game panel with (x) and without (y) a saved game to load.</summary>
    public Vector2 newGameHeights = new(800, 640);

    /// <summary>The picture of the opened rule set at the top of the panel.</summary>
    public Image? newGameModeImg;

    /// <summary>The rule-set buttons: [0] Draw, [1] All Fives, [2] Block.</summary>
    public Button[] gameModeBtns = Array.Empty<Button>();

    /// <summary>The line under each rule-set button naming its points target.</summary>
    public Text[] gameModeTargets = Array.Empty<Text>();

    // The loading screen.
    public GameObject loadingContainer = null!;
    public Text loadingContainerText = null!;
    public Image? loadingImg;

    // The settings panel.
    public GameObject settingsContainer = null!;
    public RectTransform settingsBody = null!;
    public Text settingsTitle = null!;
    public Text settingsSoundText = null!;
    public Text settingsMusicText = null!;
    public AudioSwitches switches = null!;

    public Text settingsBottomTxt = null!;
    public Text designBottomTxt = null!;
    public Text MainMenuSatsTxt = null!;

    /// <summary>The menu background, showing the selected table background.</summary>
    public Image bgImg = null!;

    public DesignShop design = new();

    public SoundManager _SM = null!;

    /// <summary>The design shop's star counter (the ad layer refreshes it when a reward arrives).</summary>
    public Text designStarCountTxt => design.designStarCountTxt;

    /// <summary>A panel animation is running; panel open and close requests are ignored meanwhile.</summary>
    public bool animatingContainer;

    /// <summary>The screen in UI units: 600 by 600 × height / width.</summary>
    public Vector2 screenSizeUI;

    /// <summary>Store pages opened by the rate and more-games buttons (settings).</summary>
    public string rateUrl = "";
    public string moreGamesUrl = "";

    /// <summary>The loading transition has begun; the table is on its way.</summary>
    public bool loadingTable { get; private set; }

    private int shownSats = int.MinValue;

    /// <summary>Wall clock for the age of a saved game.</summary>
    private DateTime UtcNow => engine.WallClock.GetUtcNow().UtcDateTime;

    public static string T(int key) => Language.Text(key);

    protected override void Awake()
    {
        instance = this;
        HomeScreen.instance?.HideBanner();
        DesignShop.LoadSavedData();
        design.playSound = Sfx;
        design.applyTheme = SetThemeAndBackground;
        design.DisplayPrices();
        SetThemeAndBackground();
        newGameContainer.SetActive(false);
        settingsContainer.SetActive(false);
        design.designContainer.SetActive(false);
        design.unlockContainer.SetActive(false);
        loadingContainer.SetActive(false);
        screenSizeUI = Canvas.ScreenInUnits(engine);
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
        newGameLoadSavedGame.text = T(31);
        newGameStartNewGame.text = T(32);
        loadingContainerText.text = T(41);
        designBottomTxt.text = T(21);
        settingsBottomTxt.text = T(42);
        switches.ShowIcons();
        PanelKit.Fit(designBottomTxt, oneLine: true);
        PanelKit.Fit(settingsBottomTxt, oneLine: true);
        PanelKit.Fit(newGameLoadSavedGame);
        PanelKit.Fit(newGameStartNewGame, oneLine: true, smallest: 18);
        int[] names = { 24, 26, 25 };
        int[] modes = { 0, 2, 1 };
        for (var i = 0; i < gameModeBtns.Length && i < names.Length; i++)
        {
            var title = gameModeBtns[i].GetComponentInChildren<Text>();
            if (title is not null)
            {
                title.text = T(names[i]);
            }
            if (i < gameModeTargets.Length)
            {
                gameModeTargets[i].text = Language.Text(20, "100", modes[i] == 2 ? 150 : 100);
            }
        }
    }

    protected override void Update()
    {
        var sats = GameController.Instance?.Totalsats ?? 0;
        // Only rebuild the string when the balance changed, so idle frames allocate nothing.
        if (sats != shownSats)
        {
            shownSats = sats;
            MainMenuSatsTxt.text = sats.ToString(CultureInfo.InvariantCulture) + " sats";
        }
    }

    private void Sfx(string sound) => _SM?.PlaySound(sound, SoundManager.DefaultVolume);

    /// <summary>Slides a panel in or out; refused while another slide runs.</summary>
    public void AnimatingContainer(bool show, GameObject container, RectTransform body)
    {
        if (animatingContainer)
        {
            return;
        }
        animatingContainer = true;
        StartCoroutine(PanelAnimation.Run(show, container, body, screenSizeUI.Y, () => animatingContainer = false));
    }

    /// <summary>Opens the new-game panel of a rule set: 0 Draw, 1 Block, 2 All Fives.</summary>
    public void OpenNewGameContainer(int mode)
    {
        if (animatingContainer)
        {
            return;
        }
        Sfx("click");
        StaticData.gameType = mode;
        newGameTitle.text = T(24 + mode);
        switch (mode)
        {
            case 0:
                SetRules(27, 38, 30);
                break;
            case 1:
                SetRules(27, 29, 30);
                break;
            case 2:
                SetRules(40, 38, 39);
                break;
        }
        if (newGameModeImg is not null && mode is >= 0 and <= 2)
        {
            newGameModeImg.sprite = Resources.LoadSprite(mode switch { 0 => "Menu/ModeDraw", 1 => "Menu/ModeBlock", _ => "Menu/ModeFives" });
        }
        ShowSavedGameSummary(mode);
        ShowLevel(mode);
        AnimatingContainer(true, newGameContainer, newGameBody);
    }

    /// <summary>Picks the computer's level (0 Easy, 1 Normal, 2 Hard) for new games of the open rule set.</summary>
    public void ChooseDifficulty(int level)
    {
        if (level is < 0 or > 2)
        {
            return;
        }
        Sfx("click");
        DifficultyChoice.Set(StaticData.gameType, (Difficulty)level);
        ShowLevel(StaticData.gameType);
    }

    private void ShowLevel(int mode)
    {
        if (newGameLevelTitle is null)
        {
            return;
        }
        var chosen = DifficultyChoice.Get(mode);
        newGameLevelTitle.text = T(100);
        for (var i = 0; i < difficultyBtns.Length; i++)
        {
            difficultyTexts[i].text = T(101 + i);
            if (difficultyBtns[i].targetGraphic is Image img)
            {
                img.color = i == (int)chosen ? LevelChosen : LevelIdle;
            }
        }
        newGameStatistics.text = StatisticsLines(DominoStats.Load().Get(mode, chosen), k => T(k));
    }

    /// <summary>The tally of one rule set and level as the panel shows it (three lines), or the "no game yet" line.</summary>
    public static string StatisticsLines(StatsEntry e, Func<int, string> text)
    {
        if (e.played == 0)
        {
            return text(112);
        }
        static string N(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return $"{text(104)} {N(e.played)}  ·  {text(105)} {N(e.won)}  ·  {text(106)} {N(e.lost)}\n"
            + $"{text(107)} {N(e.WinRatePercent)}%  ·  {text(108)} {N(e.currentStreak)}  ·  {text(109).Replace("4", N(e.bestStreak), StringComparison.Ordinal)}\n"
            + $"{text(110)} {N(e.bestHand)}  ·  {text(111)} {N(e.bestMargin)}";
    }

    private void SetRules(int main, int boneyard, int spinner)
    {
        newGameMainRule.text = T(main);
        newGameBoneyard.text = T(boneyard);
        newGameSpinner.text = T(spinner);
    }

    private void ShowSavedGameSummary(int mode)
    {
        var key = SavedGame.KeyFor(mode);
        var text = PlayerPrefs.HasKey(key) ? PlayerPrefs.GetString(key) : null;
        var summary = SavedGame.Summarize(text, mode, UtcNow, k => T(k), StaticData.playerCount);
        if (summary.canLoad)
        {
            newGameSavedStats.text = summary.statsLine;
            newGameStarted.text = summary.ageLine;
            StaticData.savedGame = summary.savedGame;
        }
        else
        {
            // Without a record of this rule set, nothing of another rule set's record may stay on show or be loaded.
            newGameSavedStats.text = "";
            newGameStarted.text = "";
            StaticData.savedGame = null;
        }
        newGameLoadSaveGameBtn.gameObject.SetActive(summary.canLoad);
        newGameSavedBox?.SetActive(summary.canLoad);
        // Without the saved-game lines and their button the panel is shorter; its contents hang from its edges.
        var height = summary.canLoad ? newGameHeights.X : newGameHeights.Y;
        newGameBody.sizeDelta = new Vector2(newGameBody.sizeDelta.X, height);
        var fit = MathF.Min(1f, (screenSizeUI.Y - 40f) / height);
        newGameBody.localScale = new Vector3(fit, fit, 1);
    }

    public void HideNewGameContainer()
    {
        if (animatingContainer)
        {
            return;
        }
        Sfx("click");
        AnimatingContainer(false, newGameContainer, newGameBody);
    }

    /// <summary>A new game of the chosen rule set: its saved record goes first, the scores start from zero.</summary>
    public void StartNewGame()
    {
        if (loadingTable)
        {
            return;
        }
        Sfx("click");
        StaticData.pleaseLoadMe = false;
        PlayerPrefs.DeleteKey(SavedGame.KeyFor(StaticData.gameType));
        StaticData.RefreshDataForNewGame();
        StartCoroutine(StartingNewGame());
    }

    /// <summary>Continues the saved game of the chosen rule set (the table restores it).</summary>
    public void LoadSavedGame()
    {
        if (loadingTable)
        {
            return;
        }
        Sfx("click");
        StaticData.pleaseLoadMe = true;
        StartCoroutine(StartingNewGame());
    }

    /// <summary>The loading screen fades in over a third of a second; 0.2 s later the table loads.</summary>
    private IEnumerator StartingNewGame()
    {
        loadingTable = true;
        var group = loadingContainer.GetComponent<CanvasGroup>()!;
        group.alpha = 0f;
        loadingContainer.SetActive(true);
        while (group.alpha < 1f)
        {
            yield return null;
            group.alpha = MathF.Min(1f, group.alpha + 3f * Time.deltaTime);
        }
        yield return new WaitForSeconds(0.2f);
        SceneManager.LoadScene(SceneNames.DominoesTable);
    }

    public void ShowSettings()
    {
        if (animatingContainer)
        {
            return;
        }
        Sfx("click");
        settingsTitle.text = T(42);
        settingsSoundText.text = T(43);
        settingsMusicText.text = T(44);
        switches.ShowIcons();
        AnimatingContainer(true, settingsContainer, settingsBody);
    }

    public void HideSettings()
    {
        if (animatingContainer)
        {
            return;
        }
        Sfx("click");
        AnimatingContainer(false, settingsContainer, settingsBody);
    }

    public void ToggleSound() => switches.ToggleSound(_SM);

    public void ToggleMusic() => switches.ToggleMusic();

    public void ShowDesignContainer()
    {
        if (animatingContainer)
        {
            return;
        }
        Sfx("click");
        design.SetTexts();
        design.SetDesignBtnBorders();
        AnimatingContainer(true, design.designContainer, design.designBody);
    }

    public void HideDesign()
    {
        if (animatingContainer)
        {
            return;
        }
        Sfx("click");
        AnimatingContainer(false, design.designContainer, design.designBody);
    }

    public void ChangeBackground(int idx) => design.ChangeBackground(idx);

    public void ChangeDominoes(int idx) => design.ChangeDominoes(idx);

    public void HideUnlockContainer() => design.HideUnlockContainer();

    public void UnlockItem() => design.UnlockItem();

    public void Showrewarded() => DesignShop.Showrewarded();

    public void DisplayPrices() => design.DisplayPrices();

    public void SetDesignBtnBorders() => design.SetDesignBtnBorders();

    /// <summary>The selected background behind the menu and the loading screen; panels take its theme colour.</summary>
    public void SetThemeAndBackground()
    {
        var sprite = design.BackgroundSprite;
        bgImg.sprite = sprite;
        if (loadingImg is not null)
        {
            loadingImg.sprite = sprite;
        }
        var theme = design.ThemeColor;
        foreach (var body in new[] { newGameBody, settingsBody, design.designBody })
        {
            var img = body.GetComponent<Image>();
            if (img is not null)
            {
                img.color = theme;
            }
        }
        design.unlockCard.color = theme;
        design.SetDesignBtnBorders();
    }

    public void HomeBtnClicked() => SceneManager.LoadScene(SceneNames.Hub);

    public void RateClicked() => OpenStorePage(rateUrl, "RateClicked");

    public void MoreGamesClicked() => OpenStorePage(moreGamesUrl, "MoreGamesClicked");

    /// <summary>A short notice over the bottom bar: a link that could not be opened.</summary>
    public Text? linkNotice;

    public GameObject? linkNoticeBox;

    private Coroutine? linkNoticeHide;

    private void OpenStorePage(string address, string what)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            Debug.LogWarning($"{what}: no store address is configured");
            ShowLinkNotice();
            return;
        }
        if (!Application.TryOpenURL(address))
        {
            ShowLinkNotice();
        }
    }

    private void ShowLinkNotice()
    {
        if (linkNotice is null || linkNoticeBox is null)
        {
            return;
        }
        linkNotice.text = T(114);
        linkNoticeBox.SetActive(true);
        StopCoroutine(linkNoticeHide);
        linkNoticeHide = StartCoroutine(HideLinkNotice());
    }

    /// <summary>Seconds the link notice stays.</summary>
    public const float LinkNoticeSeconds = 3f;

    private IEnumerator HideLinkNotice()
    {
        yield return new WaitForSeconds(LinkNoticeSeconds);
        linkNoticeBox?.SetActive(false);
        linkNoticeHide = null;
    }

    /// <summary>Opens the wallet panel of the run-long rewards object.</summary>
    public void WalletBttnClicked()
    {
        var controller = GameController.Instance;
        if (controller is null)
        {
            Debug.LogWarning("WalletBttnClicked: the rewards object is not there");
            return;
        }
        controller.WithdrawPanel.SetActive(true);
    }

    public void OpenNewWallet()
    {
        var controller = GameController.Instance;
        if (controller is null)
        {
            Debug.LogWarning("OpenNewWallet: the rewards object is not there");
            return;
        }
        controller.OnStartReset();
    }

    public void CallLeaderboard()
    {
    }
}

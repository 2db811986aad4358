using System.Globalization;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// The rewards object that lives for the whole run: logs the device in to the rewards back-end, keeps the sats
/// balance, asks for a display name, runs the sats cloud scripts, carries out the once-a-day withdrawal and owns the
/// rewards panels the hub and the games open. A second copy made by reloading a scene removes itself.
///
/// Split by concern: login (GameController.Login.cs), display name, points and the shared reply handler, withdrawal,
/// and the panels (GameController.Panels.cs).
/// </summary>
public sealed partial class GameController : MonoBehaviour
{
    public const string TutorialKey = "pelmarWalletTutorial";
    public const string TotalCoinsKey = "TotalCoins";

    private static GameController? current;

    private RewardsServices? services;
    private RewardsSettings settings = new();
    private int shownSats = int.MinValue;
    private bool built;

    public static GameController? Instance => current is { isDestroyed: false } && Engine.HasCurrent && current.gameObject.engine == Engine.Current ? current : null;

    /// <summary>The back-end title id, used only when the back-end client has none.</summary>
    public string titleId { get; set; } = "TILEBRAWL";

    /// <summary>Sent with the login: asks for the virtual-currency balances, where the sats balance "PT" comes from.</summary>
    public CombinedInfoRequest info { get; set; } = new();

    /// <summary>Sats balance as last known from the back-end.</summary>
    public int Totalsats { get; set; }

    /// <summary>Sats redeemed today, as last read from the server.</summary>
    public int satsRedeemed { get; set; }

    /// <summary>The redeemed-today figure the withdraw panel's bar shows.</summary>
    public int totalSatoshiRedeemed { get; set; }

    /// <summary>The daily withdrawal cap in sats.</summary>
    public int satsRedeemedValue { get; set; } = 200;

    /// <summary>Amount of the withdrawal request in flight.</summary>
    public int satoshiToDetuct { get; set; }

    /// <summary>Coins per sat for <see cref="AddCoinsToGame"/>.</summary>
    public int PerUnit { get; set; } = 100;

    public Text RedeemSatsTxt { get; private set; } = null!;

    public Text ErrorMsg { get; private set; } = null!;

    public GameObject NoticeMsg { get; private set; } = null!;

    public Slider FillSlider { get; private set; } = null!;

    public Text FillText { get; private set; } = null!;

    public GameObject UserNamePanel { get; private set; } = null!;

    public InputField UserNameField { get; private set; } = null!;

    public Text NameTxt { get; private set; } = null!;

    public GameObject loding_canva { get; private set; } = null!;

    public GameObject WithdrawPanel { get; private set; } = null!;

    public GameObject TutorialPanel { get; private set; } = null!;

    public GameObject FortuneWheelPanel { get; private set; } = null!;

    public GameObject ReferralPanel { get; private set; } = null!;

    public GameObject ReferralCodePanel { get; private set; } = null!;

    public GameObject FollowPanel { get; private set; } = null!;

    public GameObject parentPanel { get; private set; } = null!;

    public GameObject withdrawPanel { get; private set; } = null!;

    public GameObject messagePanel { get; private set; } = null!;

    public GameObject installPanel { get; private set; } = null!;

    public mithdraw withdrawalObject { get; private set; } = null!;

    public Text errorMessage { get; private set; } = null!;

    public InputField withdrawalAmountInput { get; private set; } = null!;

    public Text dropDownCurrencyText { get; private set; } = null!;

    /// <summary>The ZEBEDEE login component: the logged-in flag and the start-login operation.</summary>
    public ZebedeeLogin zebedee { get; private set; } = null!;

    public ReferralCodeDemo referral { get; private set; } = null!;

    public WalletWithdraw wallet { get; private set; } = null!;

    /// <summary>The desktop share sheet, drawn over every other panel.</summary>
    public SharePanel sharePanel { get; private set; } = null!;

    internal RewardsServices? Services => services;

    internal RewardsSettings Settings => settings;

    protected override void Awake()
    {
        // Every creation, also of a copy that is about to remove itself, counts towards the tutorial's two showings.
        var tutorialCount = PlayerPrefs.GetInt(TutorialKey, 0);
        var showTutorial = tutorialCount <= 1;
        if (showTutorial)
        {
            PlayerPrefs.SetInt(TutorialKey, tutorialCount + 1);
        }
        if (!PersistentSingleton.Claim(ref current, this))
        {
            return;
        }
        services = RewardsServices.Of(engine);
        settings = services?.Settings ?? LoadSettings();
        satsRedeemedValue = settings.satsRedeemedValue;
        PerUnit = settings.perUnit;
        titleId = settings.titleId;
        RewardsArt.Register(engine.Resources);
        BuildPanels();
        built = true;
        if (showTutorial)
        {
            Invoke(nameof(OpenTutorial), 4f);
        }
    }

    private RewardsSettings LoadSettings()
    {
        try
        {
            return RewardsSettings.Load(engine.Resources);
        }
        catch (DataAssetException ex)
        {
            Debug.LogError("GameController: " + ex.Message + "; the built-in rewards settings are used");
            return new RewardsSettings();
        }
    }

    protected override void Start() => Login();

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }
    }

    protected override void Update()
    {
        ShowNextStartScreen();
        // The string is rebuilt only when the balance changed, so idle frames allocate nothing.
        if (Totalsats != shownSats)
        {
            shownSats = Totalsats;
            RedeemSatsTxt.text = Totalsats.ToString(CultureInfo.InvariantCulture) + " sats";
        }
    }

    private void OpenTutorial() => AskStartScreen(StartScreen.Tutorial);

    public void OpenFortuneWheel() => FortuneWheelPanel.SetActive(true);

    /// <summary>Asks the token balance component to add reward tokens (end panels, finished levels).</summary>
    public void AddPelmar(int score, string type, bool isTournament)
    {
        if (wallet is null || wallet.isDestroyed)
        {
            Debug.LogWarning("GameController: no token wallet to add " + score.ToString(CultureInfo.InvariantCulture) + " Pelmar to");
            return;
        }
        wallet.AddPelmar(score, type, isTournament);
    }

    /// <summary>The token-wallet panel set, opened fresh on its withdrawal form (the menu's wallet button).</summary>
    public void OnStartReset()
    {
        parentPanel.SetActive(true);
        withdrawPanel.SetActive(true);
        messagePanel.SetActive(false);
        installPanel.SetActive(false);
    }

    /// <summary>Opens the makers' wallet app's store page.</summary>
    public void OpenWalletApponStore() => OpenAddress(settings.wallet.makersWalletStoreUrl, "the wallet app's store page");

    internal static void OpenAddress(string address, string what)
    {
        if (string.IsNullOrWhiteSpace(address))
        {
            Debug.LogWarning($"No address is configured for {what}");
            return;
        }
        Application.OpenURL(address);
    }

    private bool Online(string what)
    {
        if (services is not null)
        {
            return true;
        }
        Debug.LogWarning($"GameController: {what} skipped: no rewards back-end is configured");
        return false;
    }
}

/// <summary>What the login asks the back-end to send back with the account.</summary>
public sealed class CombinedInfoRequest
{
    public bool GetUserVirtualCurrency { get; set; } = true;
}

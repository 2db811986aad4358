using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Rewards.Ads;
using Tilebrawl.Game.Rewards.Wheel;
using Tilebrawl.Platform.Ads;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// The advertising facade that lives for the whole run: it starts the ad SDK, keeps an interstitial, a rewarded ad
/// and an app-open ad loaded (retrying a failed load after 2, 4, 8 … 64 s), shows the banner, and grants the rewards
/// of rewarded ads. The splash asks it for the app-open ad, the hub and the table for the banner, the dominoes
/// panels and the wheel for interstitials and rewarded ads.
/// </summary>
public sealed partial class HomeScreen : MonoBehaviour
{
    /// <summary>Set by an end panel's rewarded button: the reward is 15 stars, 150 coins and a new game.</summary>
    public const string CompleteRvKey = "CompleteRV";

    /// <summary>Set by the roulette: the reward is the roulette's spin.</summary>
    public const string RewardCallBackKey = "RewardCallBack";

    private static HomeScreen? current;

    private readonly List<Action> unsubscribe = new();
    private IAdNetwork? sdk;
    private bool formatsSetUp;
    private bool bannerCreated;
    private bool bannerHasLoaded;
    private bool rewardedOnScreen;
    private Action? rewardedCallback;

    public static HomeScreen? instance => current is { isDestroyed: false } && Engine.HasCurrent && current.gameObject.engine == Engine.Current ? current : null;

    // Identifiers, from Resources/ads.json.
    public string MaxSdkKey { get; private set; } = "";

    public string InterstitialAdUnitId { get; private set; } = "";

    public string RewardedAdUnitId { get; private set; } = "";

    public string RewardedInterstitialAdUnitId { get; private set; } = "";

    public string AppOpenAdUnitId { get; private set; } = "";

    public string BannerAdUnitId { get; private set; } = "";

    public string MRecAdUnitId { get; private set; } = "";

    public bool isBannerShowing;
    public bool isMRecShowing;
    public int interstitialRetryAttempt;
    public int rewardedRetryAttempt;
    public int rewardedInterstitialRetryAttempt;

    /// <summary>Whether the banner is asked to be on screen (it appears once it has loaded).</summary>
    public bool bannerVisible => isBannerShowing;

    /// <summary>The ad SDK in use; null when the ad settings could not be read.</summary>
    public IAdNetwork? Sdk => sdk;

    /// <summary>The settings the facade was started with; null when they could not be read.</summary>
    public AdSettings? Settings { get; private set; }

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(ref current, this))
        {
            return;
        }
        try
        {
            Settings = AdSettings.Load(engine.Resources);
        }
        catch (DataAssetException ex)
        {
            Debug.LogError("Ad settings: " + ex.Message + "; the game runs without ads");
        }
        if (Settings is { } s)
        {
            MaxSdkKey = s.sdkKey;
            InterstitialAdUnitId = s.interstitialAdUnitId;
            RewardedAdUnitId = s.rewardedAdUnitId;
            RewardedInterstitialAdUnitId = s.rewardedInterstitialAdUnitId;
            AppOpenAdUnitId = s.appOpenAdUnitId;
            BannerAdUnitId = s.bannerAdUnitId;
            MRecAdUnitId = s.mrecAdUnitId;
            sdk = engine.GetService<IAdNetwork>() ?? HouseAds.Install(engine, s.houseNetwork);
        }
        // A flag left by a run that ended while its ad was on screen belongs to no ad of this run.
        PlayerPrefs.DeleteKey(CompleteRvKey);
        PlayerPrefs.DeleteKey(RewardCallBackKey);
        engine.SceneLoaded += OnSceneLoaded;
        unsubscribe.Add(() => engine.SceneLoaded -= OnSceneLoaded);
    }

    protected override void Start()
    {
        if (current != this || sdk is not { } network)
        {
            return;
        }
        network.SdkInitialized += OnSdkInitialized;
        unsubscribe.Add(() => network.SdkInitialized -= OnSdkInitialized);
        network.SetSdkKey(MaxSdkKey);
        network.InitializeSdk();
    }

    protected override void OnDestroy()
    {
        if (current != this)
        {
            return;
        }
        foreach (var u in unsubscribe)
        {
            u();
        }
        unsubscribe.Clear();
        current = null;
    }

    private static void OnSceneLoaded(Scene scene) => PanelAdTriggers.Attach(scene);

    private void OnSdkInitialized(AdSdkConfiguration config)
    {
        if (formatsSetUp)
        {
            return;
        }
        formatsSetUp = true;
        Debug.Log("MAX SDK Initialized");
        InitializeInterstitialAds();
        InitializeRewardedAds();
        InitializeRewardedInterstitialAds();
        InitializeAppOpenAds();
        InitializeBannerAds();
        InitializeMRecAds();
    }

    /// <summary>2^min(6, n) seconds: 2, 4, 8, 16, 32, then 64 for every later failure.</summary>
    public static float RetryDelay(int attempt) => (float)Math.Pow(2, Math.Min(6, Math.Max(0, attempt)));

    /// <summary>
    /// False for a unit left as a placeholder (or empty): it is logged once as not configured and never loaded, so it
    /// neither fails nor retries. Real units are set up as usual.
    /// </summary>
    private static bool Configured(string format, string unit)
    {
        if (AdSettings.IsConfigured(unit))
        {
            return true;
        }
        Debug.Log($"{format} ad unit is not configured ({AdIds.Short(unit)}); not loaded");
        return false;
    }

    private void Subscribe(AdFormat format, Func<string> unit, Action<AdInfo>? loaded = null, Action<string, AdError>? loadFailed = null,
        Action<AdInfo, AdError>? displayFailed = null, Action<AdInfo>? displayed = null, Action<AdInfo>? clicked = null,
        Action<AdInfo>? hidden = null, Action<AdInfo>? revenue = null, Action<AdInfo, AdReward>? reward = null) =>
        AdUnitEvents.Subscribe(sdk!, unsubscribe, format, unit, loaded, loadFailed, displayFailed, displayed, clicked, hidden, revenue, reward);

    // ---- Interstitials ----

    private void InitializeInterstitialAds()
    {
        if (!Configured("Interstitial", InterstitialAdUnitId))
        {
            return;
        }
        Subscribe(AdFormat.Interstitial, () => InterstitialAdUnitId,
            loaded: _ =>
            {
                Debug.Log("Interstitial loaded");
                interstitialRetryAttempt = 0;
            },
            loadFailed: (_, e) =>
            {
                interstitialRetryAttempt++;
                Debug.Log("Interstitial failed to load with error code: " + e.Code);
                Invoke(nameof(LoadInterstitial), RetryDelay(interstitialRetryAttempt));
            },
            displayFailed: (_, e) =>
            {
                Debug.Log("Interstitial failed to display with error code: " + e.Code);
                LoadInterstitial();
            },
            hidden: _ =>
            {
                Debug.Log("Interstitial dismissed");
                LoadInterstitial();
            },
            clicked: _ => Debug.Log("Interstitial clicked"),
            revenue: i => Debug.Log("Interstitial revenue paid: " + i.Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        LoadInterstitial();
    }

    private void LoadInterstitial() => sdk?.LoadInterstitial(InterstitialAdUnitId);

    /// <summary>Shows an interstitial when one is loaded; the placement is only passed on.</summary>
    public void ShowInterstitial(string placement)
    {
        if (sdk is not null && sdk.IsInterstitialReady(InterstitialAdUnitId))
        {
            sdk.ShowInterstitial(InterstitialAdUnitId, placement);
        }
    }

    // ---- Rewarded ads ----

    private void InitializeRewardedAds()
    {
        if (!Configured("Rewarded", RewardedAdUnitId))
        {
            return;
        }
        Subscribe(AdFormat.Rewarded, () => RewardedAdUnitId,
            loaded: _ =>
            {
                Debug.Log("Rewarded ad loaded");
                rewardedRetryAttempt = 0;
            },
            loadFailed: (_, e) =>
            {
                rewardedRetryAttempt++;
                Debug.Log("Rewarded ad failed to load with error code: " + e.Code);
                Invoke(nameof(LoadRewardedAd), RetryDelay(rewardedRetryAttempt));
            },
            displayFailed: (_, e) =>
            {
                Debug.Log("Rewarded ad failed to display with error code: " + e.Code);
                rewardedCallback = null;
                ClearRewardFlags();
                LoadRewardedAd();
            },
            displayed: _ =>
            {
                rewardedOnScreen = true;
                Time.timeScale = 0f;
                AudioListener.volume = 0f;
                Debug.Log("Rewarded ad displayed");
            },
            hidden: _ =>
            {
                rewardedOnScreen = false;
                Time.timeScale = 1f;
                AudioListener.volume = 1f;
                // The flags describe the ad that was on screen; the next rewarded ad starts without them.
                rewardedCallback = null;
                ClearRewardFlags();
                Debug.Log("Rewarded ad dismissed");
                LoadRewardedAd();
            },
            clicked: _ => Debug.Log("Rewarded ad clicked"),
            revenue: i => Debug.Log("Rewarded ad revenue paid: " + i.Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            reward: OnRewardedAdReceivedReward);
        LoadRewardedAd();
    }

    private void LoadRewardedAd() => sdk?.LoadRewardedAd(RewardedAdUnitId);

    /// <summary>Shows a rewarded ad when one is loaded. True when an ad came on screen; nothing is granted before it ends.</summary>
    public bool ShowRewardedAd()
    {
        if (sdk is null || !sdk.IsRewardedAdReady(RewardedAdUnitId))
        {
            return false;
        }
        sdk.ShowRewardedAd(RewardedAdUnitId);
        return rewardedOnScreen;
    }

    /// <summary>
    /// Shows a rewarded ad whose reward is <paramref name="onRewarded"/>, called once if the ad runs to its reward,
    /// instead of the stars and coins of the other rewarded buttons. False (and never a call) when no ad came on screen.
    /// </summary>
    public bool ShowRewardedAd(Action onRewarded)
    {
        rewardedCallback = onRewarded;
        if (ShowRewardedAd())
        {
            return true;
        }
        rewardedCallback = null;
        return false;
    }

    private static void ClearRewardFlags()
    {
        PlayerPrefs.DeleteKey(CompleteRvKey);
        PlayerPrefs.DeleteKey(RewardCallBackKey);
    }

    private void OnRewardedAdReceivedReward(AdInfo info, AdReward reward)
    {
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        if (rewardedCallback is { } granted)
        {
            rewardedCallback = null;
            Debug.Log("Rewarded ad received reward");
            granted();
            return;
        }
        if (PlayerPrefs.GetInt(CompleteRvKey) == 1)
        {
            DominoesBridge.GrantStarsAndCoins(15, 150);
            DominoesBridge.RestartGame();
        }
        else if (PlayerPrefs.GetInt(RewardCallBackKey) == 1)
        {
            // The roulette's spin is the reward of its ad; nothing is granted here.
            Roulette.ins?.RewardCallBack();
        }
        else
        {
            DominoesBridge.GrantStarsAndCoins(10, 100);
            DominoesBridge.ShowStarCount();
        }
        Debug.Log("Rewarded ad received reward");
    }

    // ---- Rewarded interstitials (the shipped unit is a placeholder: not loaded) ----

    private void InitializeRewardedInterstitialAds()
    {
        if (!Configured("Rewarded interstitial", RewardedInterstitialAdUnitId))
        {
            return;
        }
        Subscribe(AdFormat.RewardedInterstitial, () => RewardedInterstitialAdUnitId,
            loaded: _ =>
            {
                Debug.Log("Rewarded interstitial ad loaded");
                rewardedInterstitialRetryAttempt = 0;
            },
            loadFailed: (_, e) =>
            {
                rewardedInterstitialRetryAttempt++;
                Debug.Log("Rewarded interstitial ad failed to load with error code: " + e.Code);
                Invoke(nameof(LoadRewardedInterstitialAd), RetryDelay(rewardedInterstitialRetryAttempt));
            },
            displayFailed: (_, e) =>
            {
                Debug.Log("Rewarded interstitial ad failed to display with error code: " + e.Code);
                LoadRewardedInterstitialAd();
            },
            hidden: _ =>
            {
                Debug.Log("Rewarded interstitial ad dismissed");
                LoadRewardedInterstitialAd();
            },
            clicked: _ => Debug.Log("Rewarded interstitial ad clicked"),
            revenue: _ => Debug.Log("Rewarded interstitial ad revenue paid"),
            reward: (_, _) => Debug.Log("Rewarded interstitial ad received reward"));
        LoadRewardedInterstitialAd();
    }

    private void LoadRewardedInterstitialAd() => sdk?.LoadRewardedInterstitialAd(RewardedInterstitialAdUnitId);

    // ---- App-open ads ----

    private void InitializeAppOpenAds()
    {
        if (!Configured("App open", AppOpenAdUnitId))
        {
            return;
        }
        Subscribe(AdFormat.AppOpen, () => AppOpenAdUnitId,
            loaded: _ => Debug.Log("App open ad loaded"),
            loadFailed: (_, e) => Debug.Log("App open ad failed to load with error code: " + e.Code),
            displayFailed: (_, e) =>
            {
                Debug.Log("App open ad failed to display with error code: " + e.Code);
                LoadAppOpenAd();
            },
            hidden: _ =>
            {
                Debug.Log("App open ad dismissed");
                LoadAppOpenAd();
            },
            clicked: _ => Debug.Log("App open ad clicked"),
            revenue: _ => Debug.Log("App open ad revenue paid"));
        LoadAppOpenAd();
    }

    private void LoadAppOpenAd() => sdk?.LoadAppOpenAd(AppOpenAdUnitId);

    /// <summary>Shows the app-open ad when one is loaded, else starts loading one.</summary>
    public void ShowOpenAd()
    {
        Debug.Log("HomeScreen: app-open ad requested");
        // Before the SDK is up the set-up loads one anyway; a load asked for now would only fail.
        if (sdk is null || !formatsSetUp)
        {
            return;
        }
        if (sdk.IsAppOpenAdReady(AppOpenAdUnitId))
        {
            sdk.ShowAppOpenAd(AppOpenAdUnitId);
        }
        else
        {
            LoadAppOpenAd();
        }
    }

    // ---- Banner ----

    private void InitializeBannerAds()
    {
        if (!Configured("Banner", BannerAdUnitId))
        {
            return;
        }
        Subscribe(AdFormat.Banner, () => BannerAdUnitId,
            loaded: _ =>
            {
                Debug.Log("Banner ad loaded");
                bannerHasLoaded = true;
                UpdateBannerLoaded();
            },
            loadFailed: (_, e) => Debug.Log("Banner ad failed to load with error code: " + e.Code),
            clicked: _ => Debug.Log("Banner ad clicked"),
            revenue: _ => Debug.Log("Banner ad revenue paid"));
        // Bottom centre, fully transparent around the creative.
        sdk!.CreateBanner(BannerAdUnitId, AdViewPosition.BottomCenter, AdColor.Transparent);
        bannerCreated = true;
        if (isBannerShowing)
        {
            // The hub asked for the banner before the SDK was up.
            sdk!.ShowAdView(BannerAdUnitId);
        }
    }

    public void ShowBanner()
    {
        isBannerShowing = true;
        if (bannerCreated)
        {
            sdk?.ShowAdView(BannerAdUnitId);
        }
        UpdateBannerLoaded();
    }

    public void HideBanner()
    {
        isBannerShowing = false;
        if (bannerCreated)
        {
            sdk?.HideAdView(BannerAdUnitId);
        }
        UpdateBannerLoaded();
    }

    /// <summary>Hides the banner when it is showing, else shows it.</summary>
    public void ToggleBannerVisibility()
    {
        if (isBannerShowing)
        {
            HideBanner();
        }
        else
        {
            ShowBanner();
        }
    }

    /// <summary>
    /// The table raises its hands by the banner's height while a loaded banner is on screen. A banner that arrives
    /// (or goes) while a table is open makes the table lay out its hands again, so it never covers seat 0's tiles.
    /// </summary>
    private void UpdateBannerLoaded()
    {
        var was = StaticData.bannerLoaded;
        StaticData.bannerLoaded = isBannerShowing && bannerHasLoaded;
        if (was != StaticData.bannerLoaded && DominoesBridge.Table is not null)
        {
            // Next frame: the table may be in the middle of its own creation when it asks for the banner.
            Invoke(nameof(RelayoutTable), 0f);
        }
    }

    private void RelayoutTable() => DominoesBridge.Table?.SetUISizes();

    // ---- Medium rectangle (the shipped unit is a placeholder: not created) ----

    private void InitializeMRecAds()
    {
        if (!Configured("MRec", MRecAdUnitId))
        {
            return;
        }
        Subscribe(AdFormat.MRec, () => MRecAdUnitId,
            loaded: _ => Debug.Log("MRec ad loaded"),
            loadFailed: (_, e) => Debug.Log("MRec ad failed to load with error code: " + e.Code),
            clicked: _ => Debug.Log("MRec ad clicked"),
            revenue: _ => Debug.Log("MRec ad revenue paid"));
        sdk!.CreateMRec(MRecAdUnitId, AdViewPosition.Centered);
    }

    // ---- Hooks kept for analytics and attribution; nothing is connected to them ----

    protected override void OnApplicationPause(bool paused)
    {
    }

    public void TenjinConnect()
    {
    }

    public void GAEventStart()
    {
    }

    public void GAEventEnd()
    {
    }

    public void FirebaseEvent(string name)
    {
    }
}

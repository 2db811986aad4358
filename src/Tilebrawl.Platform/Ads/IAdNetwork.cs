namespace Tilebrawl.Platform.Ads;

/// <summary>
/// An advertising SDK: initialisation, full-screen advertisements (interstitial, rewarded, rewarded interstitial,
/// app-open) loaded, checked and shown by unit id, and ad views (banner, medium rectangle) created at a position and
/// shown or hidden. Every answer comes back as a notification on the game's main thread, never as an exception. Loads
/// and initialisation are answered on a later frame, never from inside the call that asked; a display that cannot
/// happen is reported at once.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Name the network reports in <see cref="AdInfo.NetworkName"/>.</summary>
    string NetworkName { get; }

    bool IsInitialized { get; }

    /// <summary>Raised once initialisation has finished (again for each later <see cref="InitializeSdk"/>).</summary>
    event Action<AdSdkConfiguration>? SdkInitialized;

    /// <summary>The notifications of one format.</summary>
    AdNotifications Events(AdFormat format);

    void SetSdkKey(string sdkKey);

    void InitializeSdk();

    /// <summary>Starts loading a full-screen advertisement; answered by Loaded or LoadFailed of the format.</summary>
    void LoadAd(AdFormat format, string adUnitId);

    bool IsAdReady(AdFormat format, string adUnitId);

    /// <summary>Shows a loaded full-screen advertisement; a failure is answered by DisplayFailed.</summary>
    void ShowAd(AdFormat format, string adUnitId, string? placement = null);

    /// <summary>Creates a banner or medium rectangle, hidden, and starts loading it.</summary>
    void CreateAdView(AdFormat format, string adUnitId, AdViewPosition position, AdColor background);

    /// <summary>Shows the view; one that has not loaded yet appears when it does.</summary>
    void ShowAdView(string adUnitId);

    void HideAdView(string adUnitId);

    void DestroyAdView(string adUnitId);
}

/// <summary>The format-named operations the game calls, written once over the format-generic ones.</summary>
public static class AdNetworkExtensions
{
    public static void LoadInterstitial(this IAdNetwork n, string adUnitId) => n.LoadAd(AdFormat.Interstitial, adUnitId);

    public static bool IsInterstitialReady(this IAdNetwork n, string adUnitId) => n.IsAdReady(AdFormat.Interstitial, adUnitId);

    public static void ShowInterstitial(this IAdNetwork n, string adUnitId, string? placement = null) => n.ShowAd(AdFormat.Interstitial, adUnitId, placement);

    public static void LoadRewardedAd(this IAdNetwork n, string adUnitId) => n.LoadAd(AdFormat.Rewarded, adUnitId);

    public static bool IsRewardedAdReady(this IAdNetwork n, string adUnitId) => n.IsAdReady(AdFormat.Rewarded, adUnitId);

    public static void ShowRewardedAd(this IAdNetwork n, string adUnitId, string? placement = null) => n.ShowAd(AdFormat.Rewarded, adUnitId, placement);

    public static void LoadRewardedInterstitialAd(this IAdNetwork n, string adUnitId) => n.LoadAd(AdFormat.RewardedInterstitial, adUnitId);

    public static bool IsRewardedInterstitialAdReady(this IAdNetwork n, string adUnitId) => n.IsAdReady(AdFormat.RewardedInterstitial, adUnitId);

    public static void LoadAppOpenAd(this IAdNetwork n, string adUnitId) => n.LoadAd(AdFormat.AppOpen, adUnitId);

    public static bool IsAppOpenAdReady(this IAdNetwork n, string adUnitId) => n.IsAdReady(AdFormat.AppOpen, adUnitId);

    public static void ShowAppOpenAd(this IAdNetwork n, string adUnitId, string? placement = null) => n.ShowAd(AdFormat.AppOpen, adUnitId, placement);

    public static void CreateBanner(this IAdNetwork n, string adUnitId, AdViewPosition position, AdColor background) =>
        n.CreateAdView(AdFormat.Banner, adUnitId, position, background);

    public static void CreateMRec(this IAdNetwork n, string adUnitId, AdViewPosition position) =>
        n.CreateAdView(AdFormat.MRec, adUnitId, position, AdColor.Transparent);

    public static bool IsFullScreen(this AdFormat f) => f is AdFormat.Interstitial or AdFormat.Rewarded or AdFormat.RewardedInterstitial or AdFormat.AppOpen;

    public static bool IsRewarded(this AdFormat f) => f is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
}

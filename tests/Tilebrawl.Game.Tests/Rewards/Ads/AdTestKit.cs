using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Rewards.Ads;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Ads;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.Rewards.Ads;

/// <summary>Passes every call on to the house network and notes when each load was asked for (game time).</summary>
internal sealed class RecordingAdNetwork(IAdNetwork inner, Func<double> clock) : IAdNetwork
{
    public List<(AdFormat format, string unit, double at)> Loads { get; } = new();

    public string NetworkName => inner.NetworkName;

    public bool IsInitialized => inner.IsInitialized;

    public event Action<AdSdkConfiguration>? SdkInitialized
    {
        add => inner.SdkInitialized += value;
        remove => inner.SdkInitialized -= value;
    }

    public AdNotifications Events(AdFormat format) => inner.Events(format);

    public void SetSdkKey(string sdkKey) => inner.SetSdkKey(sdkKey);

    public void InitializeSdk() => inner.InitializeSdk();

    public void LoadAd(AdFormat format, string adUnitId)
    {
        Loads.Add((format, adUnitId, clock()));
        inner.LoadAd(format, adUnitId);
    }

    public bool IsAdReady(AdFormat format, string adUnitId) => inner.IsAdReady(format, adUnitId);

    public void ShowAd(AdFormat format, string adUnitId, string? placement = null) => inner.ShowAd(format, adUnitId, placement);

    public void CreateAdView(AdFormat format, string adUnitId, AdViewPosition position, AdColor background) => inner.CreateAdView(format, adUnitId, position, background);

    public void ShowAdView(string adUnitId) => inner.ShowAdView(adUnitId);

    public void HideAdView(string adUnitId) => inner.HideAdView(adUnitId);

    public void DestroyAdView(string adUnitId) => inner.DestroyAdView(adUnitId);
}

/// <summary>A headless game whose house network is set up by the test (fill rate, latency), with what it showed written down.</summary>
internal sealed class AdWorld
{
    private AdWorld(GameHost host, HouseAdNetwork network, RecordingAdNetwork recorder)
    {
        Host = host;
        Network = network;
        Recorder = recorder;
        foreach (var f in Enum.GetValues<AdFormat>())
        {
            network.Events(f).Displayed += i => Displayed.Add(i);
            network.Events(f).LoadFailed += (u, e) => Failures.Add((f, u, e.Code, host.Engine.Time.timeAsDouble));
        }
    }

    public GameHost Host { get; }

    public HouseAdNetwork Network { get; }

    public RecordingAdNetwork Recorder { get; }

    public List<AdInfo> Displayed { get; } = new();

    public List<(AdFormat format, string unit, AdErrorCode code, double at)> Failures { get; } = new();

    public HomeScreen Facade => HomeScreen.instance!;

    public HouseAdPresenter Presenter => Host.FindComponent<HouseAdPresenter>(includeInactive: true)!;

    /// <summary>The shipped network settings with the fill rate and load latency a test wants.</summary>
    public static HouseAdSettings NetworkSettings(double fill = 1, double latency = 0.2)
    {
        var shipped = AdSettings.Load(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Resources"))).houseNetwork;
        return new HouseAdSettings
        {
            fillRate = fill,
            loadLatencyMinSeconds = latency,
            loadLatencyMaxSeconds = latency,
            initSeconds = shipped.initSeconds,
            interstitialSeconds = shipped.interstitialSeconds,
            rewardedSeconds = shipped.rewardedSeconds,
            appOpenSeconds = shipped.appOpenSeconds,
            bannerRefreshSeconds = shipped.bannerRefreshSeconds,
            creatives = shipped.creatives,
        };
    }

    /// <summary>Starts the game on a scene and lets the SDK come up and the first loads answer.</summary>
    public static AdWorld Start(string scene = SceneNames.Hub, double fill = 1, double latency = 0.2, int seed = 1, string? dataDir = null, float settle = 1.5f)
    {
        var host = TilebrawlHost.CreateHeadless(seed: seed, dataDir: dataDir);
        // The rewards tutorial would open over the hub after 4 s; these tests are about the ads.
        host.Engine.Prefs.SetInt(GameController.TutorialKey, 2);
        var network = HouseAds.Install(host.Engine, NetworkSettings(fill, latency));
        var recorder = new RecordingAdNetwork(network, () => host.Engine.Time.timeAsDouble);
        host.Engine.SetService<IAdNetwork>(recorder);
        var world = new AdWorld(host, network, recorder);
        host.LoadScene(scene);
        host.StepSeconds(settle);
        return world;
    }

    public FullScreenAd? OnScreen => Presenter.Current;

    /// <summary>Lets the full-screen ad run to its end and closes it.</summary>
    public void WatchToTheEnd()
    {
        var ad = OnScreen ?? throw new InvalidOperationException("no ad on screen");
        Host.StepSeconds(ad.DurationSeconds + 0.1f);
        Assert.True(Host.Press("CloseAd"));
        Host.Step();
    }

    public int Count(AdFormat format) => Displayed.Count(i => i.Format == format);
}

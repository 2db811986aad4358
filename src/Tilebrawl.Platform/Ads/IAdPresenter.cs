namespace Tilebrawl.Platform.Ads;

/// <summary>
/// Draws the house network's advertisements. The network decides what is loaded and when; the presenter puts it on
/// screen and reports back what the player did through the ad's Report… methods.
/// </summary>
public interface IAdPresenter
{
    /// <summary>Puts a full-screen advertisement on screen; false when it cannot (the network then reports a failed display).</summary>
    bool PresentFullScreen(FullScreenAd ad);

    /// <summary>Shows an ad view, or redraws it with the view's current creative after a refresh.</summary>
    void ShowAdView(AdViewHandle view);

    void HideAdView(AdViewHandle view);
}

public enum FullScreenAdState
{
    Presenting,
    Showing,
    Closed,
}

/// <summary>
/// One showing of a full-screen advertisement. The presenter calls <see cref="ReportShown"/> once it is on screen,
/// <see cref="ReportCompleted"/> when its countdown has run out and <see cref="ReportClosed"/> when the player closes
/// it. A rewarded advertisement grants its reward only through a completion reported after it has been on screen for
/// its whole duration of real time; closing it before that only dismisses it.
/// </summary>
public sealed class FullScreenAd
{
    private readonly HouseAdNetwork network;

    internal FullScreenAd(HouseAdNetwork network, AdInfo info, HouseCreative creative, float durationSeconds, AdReward? reward)
    {
        this.network = network;
        Info = info;
        Creative = creative;
        DurationSeconds = durationSeconds;
        Reward = reward;
    }

    public AdInfo Info { get; }

    public AdFormat Format => Info.Format;

    public HouseCreative Creative { get; }

    /// <summary>Real seconds the advertisement runs before it can be closed (or, rewarded, before it grants).</summary>
    public float DurationSeconds { get; }

    /// <summary>What a rewarded advertisement grants; null for the other formats.</summary>
    public AdReward? Reward { get; }

    public bool IsRewarded => Reward is not null;

    public FullScreenAdState State { get; internal set; } = FullScreenAdState.Presenting;

    public bool RewardGranted { get; internal set; }

    internal double shownAt = double.NaN;

    /// <summary>Real seconds since the advertisement came on screen.</summary>
    public double ElapsedSeconds => double.IsNaN(shownAt) ? 0 : network.Now - shownAt;

    public void ReportShown() => network.OnShown(this);

    public void ReportClicked() => network.OnClicked(this);

    /// <summary>The countdown has run out. True when a reward was granted by this call.</summary>
    public bool ReportCompleted() => network.OnCompleted(this);

    public void ReportClosed() => network.OnClosed(this);

    public void ReportFailedToShow(string why) => network.OnFailedToShow(this, why);
}

/// <summary>A banner or medium rectangle as the presenter sees it.</summary>
public sealed class AdViewHandle
{
    private readonly HouseAdNetwork network;

    internal AdViewHandle(HouseAdNetwork network, string adUnitId, AdFormat format, AdViewPosition position, AdColor background)
    {
        this.network = network;
        AdUnitId = adUnitId;
        Format = format;
        Position = position;
        Background = background;
    }

    public string AdUnitId { get; }

    public AdFormat Format { get; }

    public AdViewPosition Position { get; }

    public AdColor Background { get; }

    /// <summary>The creative on show; null until the first successful load.</summary>
    public HouseCreative? Creative { get; internal set; }

    public bool Visible { get; internal set; }

    internal bool Destroyed { get; set; }

    internal bool loading;
    internal double loadDueAt;
    internal double refreshAt = double.PositiveInfinity;
    internal bool refreshDue;
    internal bool impressionPaid;

    public void ReportClicked() => network.OnViewClicked(this);
}

/*
 * Answers ad requests from a timetable: a load only records a due time, and Tick later turns it
 * into a loaded or failed notification. Full-screen formats go through LoadAd and ShowAd, which
 * hands the presenter a FullScreenAd whose progress comes back through OnShown, OnCompleted,
 * OnClosed and their siblings. Banners and rectangles live as AdViewHandle entries that Tick
 * reloads periodically. A valid key must be set before InitializeSdk, and loads that fall due
 * before a Tick has completed initialisation fail. Showing limits full-screen ads to one at a
 * time. Nothing is locked, so calls must come from one thread.
 */
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Ads;

/// <summary>
/// Our own ad network: it fills every well-formed unit with promotions of our games, decided by a seeded random source
/// (fill rate and load latency come from <see cref="HouseAdSettings"/>), and leaves the drawing to an
/// <see cref="IAdPresenter"/>. Time is real time from the injected clock, so advertisements keep counting while the
/// game's time scale is 0. Loads and initialisation are answered from <see cref="Tick"/>, which the host calls once a
/// frame; display notifications follow the presenter's reports.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public const string Name = "House";

    private readonly HouseAdSettings settings;
    private readonly Func<double> clock;
    private readonly Action<LogLevel, string> log;
    private readonly Random random;
    /// <summary>
    /// The constructor adds an entry for each declared format, so indexing by any of them cannot
    /// miss.
    /// </summary>
    private readonly Dictionary<AdFormat, AdNotifications> events = new();
    /// <summary>
    /// Keyed by format and unit together, so the same id under two formats has two independent
    /// loads.
    /// </summary>
    private readonly Dictionary<(AdFormat format, string unit), UnitState> units = new();
    /// <summary>
    /// Keyed by unit id alone, so one id cannot have a Banner and an MRec at the same time.
    /// </summary>
    private readonly Dictionary<string, AdViewHandle> views = new(StringComparer.Ordinal);
    private readonly List<UnitState> dueUnits = new();
    private readonly List<AdViewHandle> dueViews = new();
    private string sdkKey = "";
    /// <summary>
    /// NaN means no initialisation is pending.
    /// </summary>
    private double initDueAt = double.NaN;
    private double fillRate;

    /// <param name="seed">Seed of the network's own random source (kept apart from the game's, so ads never change a deal).</param>
    /// <param name="clock">Real seconds since start.</param>
    public HouseAdNetwork(HouseAdSettings settings, int seed, Func<double> clock, Action<LogLevel, string> log)
    {
        this.settings = settings;
        this.clock = clock;
        this.log = log;
        random = new Random(seed);
        // Goes through the property so that the configured rate is clamped too.
        FillRate = settings.fillRate;
        foreach (var f in Enum.GetValues<AdFormat>())
        {
            events[f] = new AdNotifications(f, log);
        }
    }

    /// <summary>
    /// A unit is idle, loading or loaded; DueAt counts only while Loading is true, and Loaded holds
    /// the creative until ShowAd takes it.
    /// </summary>
    private sealed class UnitState
    {
        public required AdFormat Format;
        public required string Unit;
        public bool Loading;
        public double DueAt;
        public HouseCreative? Loaded;
    }

    public string NetworkName => Name;

    public bool IsInitialized { get; private set; }

    public event Action<AdSdkConfiguration>? SdkInitialized;

    public IAdPresenter? Presenter { get; set; }

    public HouseAdSettings Settings => settings;

    /// <summary>Share of loads that fill from now on (starts at the settings' value; a test or a debug menu may change it).</summary>
    public double FillRate
    {
        get => fillRate;
        // Math.Clamp lets NaN through, so NaN becomes 0 first; 1.5 becomes 1.
        set => fillRate = Math.Clamp(double.IsNaN(value) ? 0 : value, 0, 1);
    }

    /// <summary>The full-screen advertisement on screen (or being put there), if any.</summary>
    public FullScreenAd? Showing { get; private set; }

    internal double Now => clock();

    public AdNotifications Events(AdFormat format) => events[format];

    public void SetSdkKey(string sdkKey) => this.sdkKey = sdkKey ?? "";

    public void InitializeSdk()
    {
        if (!AdIds.IsSdkKey(sdkKey))
        {
            // The key itself is never written to the log.
            log(LogLevel.Error, $"House ads: the SDK key is missing or is not {AdIds.SdkKeyLength} letters and digits; ads stay off");
            return;
        }
        // A repeated call while initialisation is pending keeps the first due time.
        if (double.IsNaN(initDueAt))
        {
            initDueAt = Now + settings.initSeconds;
        }
    }

    public void LoadAd(AdFormat format, string adUnitId)
    {
        adUnitId ??= "";
        if (!format.IsFullScreen())
        {
            log(LogLevel.Warning, $"House ads: {format} is not a full-screen format; create it as an ad view");
            return;
        }
        // Neither initialisation nor the id's form is checked here; a bad request is accepted and
        // fails through LoadFailed when Tick answers it.
        var state = Unit(format, adUnitId);
        // A request for a unit already loading or loaded is dropped without a notification of its
        // own.
        if (state.Loading || state.Loaded is not null)
        {
            return;
        }
        state.Loading = true;
        state.DueAt = Now + Latency();
    }

    public bool IsAdReady(AdFormat format, string adUnitId) =>
        IsInitialized && units.TryGetValue((format, adUnitId ?? ""), out var s) && s.Loaded is not null;

    public void ShowAd(AdFormat format, string adUnitId, string? placement = null)
    {
        adUnitId ??= "";
        var bare = AdInfo.ForUnit(adUnitId, format, Name, placement);
        if (!format.IsFullScreen())
        {
            events[format].RaiseDisplayFailed(bare, new AdError(AdErrorCode.WrongFormat, $"{format} is shown as an ad view"));
            return;
        }
        if (!IsInitialized)
        {
            events[format].RaiseDisplayFailed(bare, new AdError(AdErrorCode.SdkNotInitialized, "the SDK has not finished initialising"));
            return;
        }
        if (Showing is not null)
        {
            events[format].RaiseDisplayFailed(bare, new AdError(AdErrorCode.FullscreenAdAlreadyShowing, "another full-screen ad is on screen"));
            return;
        }
        // Looks the unit up directly, since Unit() would create a record for an id that was never
        // loaded.
        if (!units.TryGetValue((format, adUnitId), out var state) || state.Loaded is null)
        {
            events[format].RaiseDisplayFailed(bare, new AdError(AdErrorCode.FullscreenAdNotReady, "no ad is loaded for this unit"));
            return;
        }
        var creative = state.Loaded;
        // The creative is used up before the presenter is asked, so one load gives at most one
        // display; after a failed display the caller must load again.
        state.Loaded = null;
        var info = bare with { CreativeId = creative.id, Revenue = settings.impressionRevenue };
        var reward = format.IsRewarded() ? new AdReward(settings.rewardLabel, settings.rewardAmount) : null;
        var ad = new FullScreenAd(this, info, creative, (float)DurationOf(format), reward);
        // Set before the presenter is called because it may report back from inside
        // PresentFullScreen, and OnShown ignores an ad that is not the current one.
        Showing = ad;
        var presented = false;
        try
        {
            presented = Presenter?.PresentFullScreen(ad) ?? false;
        }
        catch (Exception ex)
        {
            log(LogLevel.Error, $"House ads: the presenter failed: {ex}");
        }
        // The state check leaves alone an ad that the presenter already reported as shown or
        // closed before it returned false or threw.
        if (!presented && ad.State == FullScreenAdState.Presenting)
        {
            OnFailedToShow(ad, Presenter is null ? "nothing draws ads" : "the presenter refused it");
        }
    }

    public void CreateAdView(AdFormat format, string adUnitId, AdViewPosition position, AdColor background)
    {
        adUnitId ??= "";
        if (format is not (AdFormat.Banner or AdFormat.MRec))
        {
            log(LogLevel.Warning, $"House ads: {format} is not an ad view format");
            return;
        }
        // An existing view keeps its format, position and background; destroy it first to change
        // them.
        if (views.ContainsKey(adUnitId))
        {
            return;
        }
        var v = new AdViewHandle(this, adUnitId, format, position, background);
        views[adUnitId] = v;
        // Loading starts while the view may still be hidden, so a creative can be ready when it is
        // shown.
        StartViewLoad(v);
    }

    public void ShowAdView(string adUnitId)
    {
        if (!views.TryGetValue(adUnitId ?? "", out var v))
        {
            log(LogLevel.Warning, $"House ads: no ad view was created for unit {AdIds.Short(adUnitId)}");
            return;
        }
        // Set even when no creative has arrived, because AnswerViewLoad presents the view later if
        // this is true.
        v.Visible = true;
        if (v.Creative is not null)
        {
            Present(v);
        }
        // Makes up for a refresh that fell due while the view was hidden; the old creative stays
        // up until the new one is answered.
        if (v.refreshDue && !v.loading)
        {
            v.refreshDue = false;
            StartViewLoad(v);
        }
    }

    public void HideAdView(string adUnitId)
    {
        if (!views.TryGetValue(adUnitId ?? "", out var v) || !v.Visible)
        {
            return;
        }
        v.Visible = false;
        GuardPresenter(p => p.HideAdView(v));
    }

    public void DestroyAdView(string adUnitId)
    {
        // Hiding must come before removal, because HideAdView finds the view through the
        // dictionary and would otherwise never tell the presenter.
        HideAdView(adUnitId);
        if (views.Remove(adUnitId ?? "", out var v))
        {
            // Tick may still hold this handle in its due list, and this flag makes it skip the
            // view.
            v.Destroyed = true;
        }
    }

    /// <summary>Answers the loads and the initialisation whose time has come. Call once a frame.</summary>
    public void Tick()
    {
        var now = Now;
        if (!double.IsNaN(initDueAt) && now >= initDueAt)
        {
            initDueAt = double.NaN;
            // Set before handlers run and before loads are answered, so a load due in this same
            // tick no longer fails as uninitialised.
            IsInitialized = true;
            log(LogLevel.Info, "House ads: SDK initialised");
            var config = new AdSdkConfiguration(Name, false);
            if (SdkInitialized is { } handlers)
            {
                // Handlers are called one by one so that an exception in one does not silence the
                // rest.
                foreach (var d in handlers.GetInvocationList())
                {
                    try
                    {
                        ((Action<AdSdkConfiguration>)d)(config);
                    }
                    catch (Exception ex)
                    {
                        log(LogLevel.Error, $"Exception in an SDK initialised handler: {ex}");
                    }
                }
            }
        }
        // Handlers may start new loads; collect first, answer after.
        dueUnits.Clear();
        foreach (var s in units.Values)
        {
            if (s.Loading && now >= s.DueAt)
            {
                dueUnits.Add(s);
            }
        }
        dueViews.Clear();
        foreach (var v in views.Values)
        {
            // A loading view waits for its answer and its refresh time is ignored; otherwise the
            // refresh time decides.
            if ((v.loading && now >= v.loadDueAt) || (!v.loading && now >= v.refreshAt))
            {
                dueViews.Add(v);
            }
        }
        foreach (var s in dueUnits)
        {
            AnswerLoad(s);
        }
        foreach (var v in dueViews)
        {
            if (v.Destroyed)
            {
                continue;
            }
            if (v.loading)
            {
                AnswerViewLoad(v);
            }
            else
            {
                // Infinity stops the refresh from falling due again on each tick; the next
                // answered load sets a new time.
                v.refreshAt = double.PositiveInfinity;
                if (v.Visible)
                {
                    StartViewLoad(v);
                }
                else
                {
                    // A hidden view does not fetch a new creative; ShowAdView settles the debt.
                    v.refreshDue = true;
                }
            }
        }
    }

    private void AnswerLoad(UnitState s)
    {
        // Cleared before the notification, so a LoadFailed handler can call LoadAd again at once
        // without being dropped as a duplicate.
        s.Loading = false;
        var problem = LoadProblem(s.Unit);
        if (problem is not null)
        {
            events[s.Format].RaiseLoadFailed(s.Unit, problem);
            return;
        }
        // Stored before Loaded is raised, so a handler can show the ad straight away.
        s.Loaded = PickCreative(null);
        events[s.Format].RaiseLoaded(new AdInfo(s.Unit, s.Format, Name, s.Loaded.id, null, 0));
    }

    private void AnswerViewLoad(AdViewHandle v)
    {
        v.loading = false;
        var problem = LoadProblem(v.AdUnitId);
        if (problem is not null)
        {
            // Only a missing fill schedules another try here, since a malformed id would fail
            // again. The creative from an earlier load is kept in either case.
            if (problem.Code == AdErrorCode.NoFill && settings.bannerRefreshSeconds > 0)
            {
                v.refreshAt = Now + settings.bannerRefreshSeconds;
            }
            events[v.Format].RaiseLoadFailed(v.AdUnitId, problem);
            return;
        }
        v.Creative = PickCreative(v.Creative);
        // Each newly loaded creative may earn its impression once.
        v.impressionPaid = false;
        if (settings.bannerRefreshSeconds > 0)
        {
            v.refreshAt = Now + settings.bannerRefreshSeconds;
        }
        events[v.Format].RaiseLoaded(ViewInfo(v));
        // Read after the notification, so a handler that hides or destroys the view prevents it
        // from being presented.
        if (v.Visible)
        {
            Present(v);
        }
    }

    /// <summary>
    /// Returns null when the load fills. With a fill rate of 0.25, a draw of 0.2 fills and a draw
    /// of 0.3 gives NoFill.
    /// </summary>
    private AdError? LoadProblem(string unit)
    {
        if (!IsInitialized)
        {
            return new AdError(AdErrorCode.SdkNotInitialized, "the SDK has not finished initialising");
        }
        if (!AdIds.IsAdUnitId(unit))
        {
            return new AdError(AdErrorCode.InvalidAdUnitId, $"'{AdIds.Short(unit)}' is not a unit of this network");
        }
        // No draw at the ends, so a fill rate of 1 or 0 does not move the random sequence.
        var fills = fillRate >= 1 || (fillRate > 0 && random.NextDouble() < fillRate);
        return fills ? null : new AdError(AdErrorCode.NoFill, "no ad to show this time");
    }

    private void StartViewLoad(AdViewHandle v)
    {
        v.loading = true;
        v.loadDueAt = Now + Latency();
    }

    private void Present(AdViewHandle v)
    {
        GuardPresenter(p => p.ShowAdView(v));
        if (!v.impressionPaid)
        {
            // Set before the event, so hiding and reshowing the same creative, or a handler that
            // shows the view again, does not pay twice.
            v.impressionPaid = true;
            events[v.Format].RaiseRevenuePaid(ViewInfo(v) with { Revenue = settings.impressionRevenue });
        }
    }

    /// <summary>
    /// Drops the call when no presenter is attached and logs what it throws, so one failing view
    /// does not stop Tick from serving the others.
    /// </summary>
    private void GuardPresenter(Action<IAdPresenter> call)
    {
        if (Presenter is null)
        {
            return;
        }
        try
        {
            call(Presenter);
        }
        catch (Exception ex)
        {
            log(LogLevel.Error, $"House ads: the presenter failed: {ex}");
        }
    }

    private AdInfo ViewInfo(AdViewHandle v) => new(v.AdUnitId, v.Format, Name, v.Creative?.id ?? "", null, 0);

    private HouseCreative PickCreative(HouseCreative? avoid)
    {
        var list = settings.creatives.Length > 0 ? settings.creatives : HouseAdSettings.DefaultCreatives;
        var i = random.Next(list.Length);
        if (list.Length > 1 && ReferenceEquals(list[i], avoid))
        {
            // Steps on by 1 to Length - 1 places, which can never land on the avoided entry. With
            // four creatives and index 2 avoided, the step is 1, 2 or 3 and gives 3, 0 or 1.
            i = (i + 1 + random.Next(list.Length - 1)) % list.Length;
        }
        return list[i];
    }

    private double Latency()
    {
        var min = settings.loadLatencyMinSeconds;
        var max = settings.loadLatencyMaxSeconds;
        // Equal or reversed bounds give the minimum without a random draw. For 0.5 to 2 seconds, a
        // draw of 0.4 gives 0.5 + 0.4 * 1.5 = 1.1.
        return max <= min ? min : min + random.NextDouble() * (max - min);
    }

    private double DurationOf(AdFormat f) => f switch
    {
        AdFormat.Rewarded or AdFormat.RewardedInterstitial => settings.rewardedSeconds,
        AdFormat.AppOpen => settings.appOpenSeconds,
        _ => settings.interstitialSeconds,
    };

    private UnitState Unit(AdFormat format, string unit)
    {
        if (!units.TryGetValue((format, unit), out var s))
        {
            s = new UnitState { Format = format, Unit = unit };
            units[(format, unit)] = s;
        }
        return s;
    }

    internal void OnShown(FullScreenAd ad)
    {
        // Drops repeated reports and reports for an ad that is no longer current, so Displayed and
        // its revenue are sent once per ad.
        if (ad.State != FullScreenAdState.Presenting || ad != Showing)
        {
            return;
        }
        ad.State = FullScreenAdState.Showing;
        ad.shownAt = Now;
        events[ad.Format].RaiseDisplayed(ad.Info);
        events[ad.Format].RaiseRevenuePaid(ad.Info);
    }

    internal void OnClicked(FullScreenAd ad)
    {
        if (ad.State == FullScreenAdState.Showing)
        {
            events[ad.Format].RaiseClicked(ad.Info);
        }
    }

    /// <summary>
    /// Returns true only for the call that grants the reward; ads without a reward, and repeated
    /// reports, get false.
    /// </summary>
    internal bool OnCompleted(FullScreenAd ad)
    {
        if (ad.State != FullScreenAdState.Showing || ad.Reward is null || ad.RewardGranted)
        {
            return false;
        }
        // The presenter's word is not enough: the ad must really have been on screen for its whole run.
        if (ad.ElapsedSeconds + 1e-3 < ad.DurationSeconds)
        {
            // The check allows one millisecond for rounding: 29.9995 s of a 30 s ad passes, 29.9 s
            // ends here. The ad stays on screen and may report completion again later.
            log(LogLevel.Warning, $"House ads: a completion after {ad.ElapsedSeconds:0.00} s of {ad.DurationSeconds:0.00} s grants nothing");
            return false;
        }
        // Set before the event, so a handler that triggers another completion cannot grant a
        // second reward.
        ad.RewardGranted = true;
        events[ad.Format].RaiseRewardReceived(ad.Info, ad.Reward);
        return true;
    }

    internal void OnClosed(FullScreenAd ad)
    {
        if (ad.State == FullScreenAdState.Closed)
        {
            return;
        }
        // An ad closed before it appeared is reported as a failed display, so Hidden is not sent
        // for something that was never Displayed.
        if (ad.State == FullScreenAdState.Presenting)
        {
            OnFailedToShow(ad, "closed before it was shown");
            return;
        }
        ad.State = FullScreenAdState.Closed;
        // Freed before Hidden is raised, so a handler can show the next ad immediately.
        if (Showing == ad)
        {
            Showing = null;
        }
        events[ad.Format].RaiseHidden(ad.Info);
    }

    internal void OnFailedToShow(FullScreenAd ad, string why)
    {
        // Only the first failure of an ad not yet shown counts, which lets both ShowAd and the
        // presenter report it without a double notification.
        if (ad.State != FullScreenAdState.Presenting)
        {
            return;
        }
        ad.State = FullScreenAdState.Closed;
        if (Showing == ad)
        {
            Showing = null;
        }
        events[ad.Format].RaiseDisplayFailed(ad.Info, new AdError(AdErrorCode.DisplayUnavailable, why));
    }

    internal void OnViewClicked(AdViewHandle v)
    {
        // A click that arrives after the view was hidden or destroyed, or before it has a
        // creative, is ignored.
        if (v.Visible && v.Creative is not null && !v.Destroyed)
        {
            events[v.Format].RaiseClicked(ViewInfo(v));
        }
    }
}

/*
 * Exercises the house ad network without a screen or real time. NetworkRig owns the clock, passes
 * it to the network as a callback, and writes every notification into Events as one line of text.
 * FakePresenter stands where the screen would be: it records what it is asked to draw, and tests
 * then call the report methods on the recorded FullScreenAd to act as the player. Loads and
 * initialisation are answered inside Tick, so a test starts something, calls Advance to let time
 * pass, and then compares Events. Calling Clear between phases keeps earlier notifications out of
 * the next comparison.
 */
using Tilebrawl.Platform.Ads;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Tests.Ads;

/// <summary>A presenter that puts nothing on screen and lets the test play the player.</summary>
internal sealed class FakePresenter : IAdPresenter
{
    /// <summary>
    /// Set to false, this makes PresentFullScreen refuse without recording the ad, which is how a
    /// test provokes DisplayUnavailable.
    /// </summary>
    public bool Accept { get; set; } = true;

    /// <summary>
    /// Kept in order of presentation and not pruned on close, so the last entry is the latest ad,
    /// whether or not it is still on screen.
    /// </summary>
    public List<FullScreenAd> Shown { get; } = new();

    /// <summary>
    /// One entry per show or hide call. The creative's id is copied at that moment, so a later
    /// refresh leaves older entries as they were and two entries can be compared.
    /// </summary>
    public List<(string unit, bool visible, string? creative)> Views { get; } = new();

    public bool PresentFullScreen(FullScreenAd ad)
    {
        if (!Accept)
        {
            return false;
        }
        Shown.Add(ad);
        // Reported from inside the call, after the ad is recorded, so a handler that runs during
        // the report already finds the ad in Shown.
        ad.ReportShown();
        return true;
    }

    public void ShowAdView(AdViewHandle view) => Views.Add((view.AdUnitId, true, view.Creative?.id));

    public void HideAdView(AdViewHandle view) => Views.Add((view.AdUnitId, false, view.Creative?.id));
}

/// <summary>The house network with a hand-driven clock, a fake presenter and every notification written down.</summary>
internal sealed class NetworkRig
{
    public const string Key = "b2MPSIVVWoxsskauKR8FBcN9O18IG8HUw8CQogWGaONs2R6bvtjFIUx9BogzwyHMiQFGw4VwWz8ekxXgyWupdG";
    /// <summary>
    /// Sixteen hexadecimal digits, the form AdIds.IsAdUnitId accepts. Banner below has the same
    /// form but a different value, so event lines tell the two units apart.
    /// </summary>
    public const string Unit = "0123456789abcdef";
    public const string Banner = "fedcba9876543210";

    public NetworkRig(HouseAdSettings? settings = null, int seed = 7, bool initialise = true)
    {
        // The clock callback reads Now afresh on each call, so setting Now is enough to move the
        // network's time. The lists used here exist already because property initialisers run
        // before the constructor body.
        Network = new HouseAdNetwork(settings ?? Settings(), seed, () => Now, (level, text) => Log.Add((level, text)));
        Network.Presenter = Presenter;
        // Subscribes for each format before initialisation, so nothing raised later is missed. The
        // format name starts each line, which lets a test tell a Rewarded event from an
        // Interstitial one.
        foreach (var f in Enum.GetValues<AdFormat>())
        {
            var n = Network.Events(f);
            n.Loaded += i => Events.Add($"{f} loaded {i.AdUnitId}");
            n.LoadFailed += (u, e) => Events.Add($"{f} load failed {u} {e.Code}");
            n.DisplayFailed += (i, e) => Events.Add($"{f} display failed {e.Code}");
            n.Displayed += _ => Events.Add($"{f} displayed");
            n.Clicked += _ => Events.Add($"{f} clicked");
            n.Hidden += _ => Events.Add($"{f} hidden");
            n.RevenuePaid += _ => Events.Add($"{f} revenue");
            n.RewardReceived += (_, r) => Events.Add($"{f} reward {r.Label} {r.Amount}");
        }
        // Initialisation is answered on a later tick, so the rig runs one second to get past it.
        // Tests using such a rig therefore start at Now = 1, not 0. Tests of the uninitialised
        // state pass false.
        if (initialise)
        {
            Network.SetSdkKey(Key);
            Network.InitializeSdk();
            Advance(1);
        }
    }

    public double Now { get; set; }

    public HouseAdNetwork Network { get; }

    public FakePresenter Presenter { get; } = new();

    public List<string> Events { get; } = new();

    public List<(LogLevel level, string text)> Log { get; } = new();

    /// <summary>
    /// The defaults fill each valid load. Equal latency bounds make the answer time exact, and two
    /// creatives with different ids are needed so that a banner refresh can be seen to change the
    /// picture.
    /// </summary>
    public static HouseAdSettings Settings(double fill = 1, double latencyMin = 0.25, double latencyMax = 1, double refresh = 30) => new()
    {
        fillRate = fill,
        loadLatencyMinSeconds = latencyMin,
        loadLatencyMaxSeconds = latencyMax,
        bannerRefreshSeconds = refresh,
        rewardedSeconds = 5,
        interstitialSeconds = 3,
        creatives = new[]
        {
            new HouseCreative { id = "a", art = "dominoes", headline = "A", callToAction = "PLAY", url = "https://example.org/a" },
            new HouseCreative { id = "b", art = "tanks", headline = "B", callToAction = "PLAY", url = "https://example.org/b" },
        },
    };

    /// <summary>Moves the clock on in steps of a frame, ticking the network each step.</summary>
    public void Advance(double seconds, double step = 1.0 / 60)
    {
        var end = Now + seconds;
        // The tolerance absorbs rounding in the summed steps. Advance(0.1) is six steps of 1/60;
        // if they end a hair below 0.1, no seventh tick of almost no length follows. Zero or
        // negative seconds give no tick.
        while (Now < end - 1e-9)
        {
            // The last step is cut to land on the end, so the clock does not overshoot when the
            // time is not a whole number of frames.
            Now = Math.Min(end, Now + step);
            Network.Tick();
        }
    }

    /// <summary>
    /// Empties the notifications only; Log and the presenter's lists keep their entries.
    /// </summary>
    public void Clear() => Events.Clear();
}

public class HouseAdNetworkTests
{
    [Fact]
    public void Initialisation_is_answered_on_a_later_tick_and_a_bad_key_keeps_ads_off_without_logging_it()
    {
        var rig = new NetworkRig(initialise: false);
        var told = 0;
        rig.Network.SdkInitialized += _ => told++;
        rig.Network.SetSdkKey(NetworkRig.Key);
        rig.Network.InitializeSdk();
        // The event must not be raised from inside InitializeSdk itself; it needs a tick.
        Assert.Equal(0, told);
        rig.Advance(0.2);
        Assert.Equal(1, told);
        Assert.True(rig.Network.IsInitialized);

        var bad = new NetworkRig(initialise: false);
        bad.Network.SetSdkKey("secret-but-short");
        bad.Network.InitializeSdk();
        bad.Advance(5);
        Assert.False(bad.Network.IsInitialized);
        // Exactly one error line is expected although the clock ran for five seconds, so the
        // refusal must not be logged again on each tick.
        var line = Assert.Single(bad.Log, l => l.level == LogLevel.Error);
        Assert.DoesNotContain("secret", line.text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(1.0, "0123456789abcdef", "Rewarded loaded 0123456789abcdef")]
    [InlineData(0.0, "0123456789abcdef", "Rewarded load failed 0123456789abcdef NoFill")]
    [InlineData(1.0, "YOUR_AD_UNIT_ID", "Rewarded load failed YOUR_AD_UNIT_ID InvalidAdUnitId")]
    [InlineData(1.0, "0123456789abcdeg", "Rewarded load failed 0123456789abcdeg InvalidAdUnitId")]
    public void A_load_is_answered_after_its_latency_by_fill_rate_and_unit(double fill, string unit, string expected)
    {
        // With both bounds at 0.5 the answer must fall between the checks at 0.45 and 0.55
        // seconds. The rows with an invalid unit must wait as long as the others. The last row's
        // id has the right length but ends in g, which is no hexadecimal digit.
        var rig = new NetworkRig(NetworkRig.Settings(fill: fill, latencyMin: 0.5, latencyMax: 0.5));
        rig.Network.LoadRewardedAd(unit);
        rig.Advance(0.45);
        Assert.Empty(rig.Events);
        rig.Advance(0.1);
        Assert.Equal(new[] { expected }, rig.Events);
        // The expected text doubles as the flag: "load failed" does not contain "loaded", so the
        // ad must be ready only in the row that fills.
        Assert.Equal(expected.Contains("loaded", StringComparison.Ordinal), rig.Network.IsRewardedAdReady(unit));
    }

    [Fact]
    public void A_load_before_initialisation_fails_and_a_second_load_while_one_runs_is_ignored()
    {
        var rig = new NetworkRig(initialise: false);
        rig.Network.LoadInterstitial(NetworkRig.Unit);
        // Both calls come before any tick, so the first is still pending. A second load that was
        // not ignored would add a second failure line.
        rig.Network.LoadInterstitial(NetworkRig.Unit);
        rig.Advance(2);
        Assert.Equal(new[] { "Interstitial load failed 0123456789abcdef SdkNotInitialized" }, rig.Events);
    }

    [Fact]
    public void Fills_come_from_the_seeded_source_so_the_same_seed_gives_the_same_answers()
    {
        // Builds a fresh rig for each run, so two runs share nothing but the seed.
        List<bool> Run(int seed)
        {
            var rig = new NetworkRig(NetworkRig.Settings(fill: 0.5, latencyMin: 0, latencyMax: 0), seed);
            var answers = new List<bool>();
            rig.Network.Events(AdFormat.Interstitial).Loaded += _ => answers.Add(true);
            rig.Network.Events(AdFormat.Interstitial).LoadFailed += (_, _) => answers.Add(false);
            for (var i = 0; i < 400; i++)
            {
                // A filled ad is shown and closed first, so each load starts with no ad ready and
                // none on screen.
                if (rig.Network.IsInterstitialReady(NetworkRig.Unit))
                {
                    rig.Network.ShowInterstitial(NetworkRig.Unit);
                    rig.Presenter.Shown[^1].ReportClosed();
                }
                rig.Network.LoadInterstitial(NetworkRig.Unit);
                // One frame is one tick, enough to answer a load whose latency is zero.
                rig.Advance(1.0 / 60);
            }
            return answers;
        }

        var first = Run(11);
        Assert.Equal(first, Run(11));
        Assert.NotEqual(first, Run(12));
        // At a fill rate of 0.5, 400 loads give about 200 fills with a standard deviation of 10,
        // so the range allows five deviations each way. The fixed seed keeps the count the same
        // from run to run.
        Assert.InRange(first.Count(a => a), 150, 250);
    }

    [Fact]
    public void A_rewarded_ad_grants_once_and_only_after_its_whole_run_on_screen()
    {
        var rig = new NetworkRig(NetworkRig.Settings(latencyMin: 0, latencyMax: 0));
        rig.Network.LoadRewardedAd(NetworkRig.Unit);
        rig.Advance(0.1);
        rig.Clear();
        rig.Network.ShowRewardedAd(NetworkRig.Unit, "shop");
        var ad = Assert.Single(rig.Presenter.Shown);
        Assert.Equal("shop", ad.Info.Placement);
        Assert.False(rig.Network.IsRewardedAdReady(NetworkRig.Unit));
        // Settings gives a rewarded ad 5 seconds. At 4.9 completion is refused with a warning; the
        // further 0.1 below reaches the full run.
        rig.Advance(4.9);
        // A presenter that reports the end too early is not believed.
        Assert.False(ad.ReportCompleted());
        Assert.Contains(rig.Log, l => l.level == LogLevel.Warning);
        rig.Advance(0.1);
        Assert.True(ad.ReportCompleted());
        // The second completion and the second close must both be without effect, which is why the
        // list below has one reward and one hidden line. The reward comes at completion, before
        // the ad is closed.
        Assert.False(ad.ReportCompleted());
        ad.ReportClicked();
        ad.ReportClosed();
        ad.ReportClosed();
        Assert.Equal(new[] { "Rewarded displayed", "Rewarded revenue", "Rewarded reward reward 1", "Rewarded clicked", "Rewarded hidden" }, rig.Events);
    }

    [Fact]
    public void Closing_a_rewarded_ad_early_only_dismisses_it()
    {
        var rig = new NetworkRig(NetworkRig.Settings(latencyMin: 0, latencyMax: 0));
        rig.Network.LoadRewardedAd(NetworkRig.Unit);
        rig.Advance(0.1);
        rig.Network.ShowRewardedAd(NetworkRig.Unit);
        var ad = rig.Presenter.Shown[0];
        rig.Advance(2);
        rig.Clear();
        ad.ReportClosed();
        // Moves the clock well past the 5 seconds after the close. Completion must still be
        // refused, so time counts only while the ad is on screen.
        rig.Advance(10);
        Assert.False(ad.ReportCompleted());
        Assert.Equal(new[] { "Rewarded hidden" }, rig.Events);
        Assert.False(ad.RewardGranted);
        Assert.Null(rig.Network.Showing);
    }

    [Fact]
    public void Showing_without_a_loaded_ad_another_ad_on_screen_or_nothing_to_draw_fails_the_display()
    {
        var rig = new NetworkRig(NetworkRig.Settings(latencyMin: 0, latencyMax: 0));
        rig.Network.ShowInterstitial(NetworkRig.Unit);
        Assert.Equal(new[] { "Interstitial display failed FullscreenAdNotReady" }, rig.Events);
        Assert.Empty(rig.Presenter.Shown);

        rig.Network.LoadInterstitial(NetworkRig.Unit);
        rig.Network.LoadRewardedAd(NetworkRig.Unit);
        rig.Advance(0.1);
        rig.Network.ShowInterstitial(NetworkRig.Unit);
        rig.Clear();
        rig.Network.ShowRewardedAd(NetworkRig.Unit);
        Assert.Equal(new[] { "Rewarded display failed FullscreenAdAlreadyShowing" }, rig.Events);
        // A refusal because another ad is on screen does not use up the loaded ad. The last part
        // of the test relies on this: it shows the same rewarded ad without loading again.
        Assert.True(rig.Network.IsRewardedAdReady(NetworkRig.Unit));

        rig.Presenter.Shown[0].ReportClosed();
        rig.Presenter.Accept = false;
        rig.Clear();
        rig.Network.ShowRewardedAd(NetworkRig.Unit);
        Assert.Equal(new[] { "Rewarded display failed DisplayUnavailable" }, rig.Events);
        // When the presenter refuses, the network must not go on treating the ad as showing, or
        // later ads would be turned away as FullscreenAdAlreadyShowing.
        Assert.Null(rig.Network.Showing);
    }

    [Fact]
    public void A_banner_shown_before_it_loads_appears_when_it_does_and_refreshes_only_while_visible()
    {
        var rig = new NetworkRig(NetworkRig.Settings(latencyMin: 0.5, latencyMax: 0.5, refresh: 30));
        rig.Network.CreateBanner(NetworkRig.Banner, AdViewPosition.BottomCenter, AdColor.Transparent);
        rig.Network.ShowAdView(NetworkRig.Banner);
        // Nothing has loaded yet, so the request is only remembered and the presenter is not
        // called.
        Assert.Empty(rig.Presenter.Views);
        rig.Advance(0.6);
        Assert.Equal(new[] { "Banner loaded fedcba9876543210", "Banner revenue" }, rig.Events);
        var first = Assert.Single(rig.Presenter.Views);
        Assert.True(first.visible);

        rig.Clear();
        // Counted from creation, the load is answered at 0.5 s, the refresh falls due at 30.5 and
        // is answered at 31.0. The clock stops at 31.6, long before a second refresh, so one pair
        // of events is expected.
        rig.Advance(31);
        // A refresh (30 s after the load, then its own latency) brings another creative and pays for its impression.
        Assert.Equal(new[] { "Banner loaded fedcba9876543210", "Banner revenue" }, rig.Events);
        Assert.NotEqual(first.creative, rig.Presenter.Views[^1].creative);

        rig.Network.HideAdView(NetworkRig.Banner);
        rig.Clear();
        // Four refresh intervals pass while hidden, and none may load or pay.
        rig.Advance(120);
        Assert.Empty(rig.Events);
        // Shown again, it shows the creative it had (no new impression) and catches up with the refresh it missed.
        var views = rig.Presenter.Views.Count;
        // The count was taken after the hide was recorded, so the one extra entry is this show
        // call.
        rig.Network.ShowAdView(NetworkRig.Banner);
        Assert.Equal(views + 1, rig.Presenter.Views.Count);
        Assert.Empty(rig.Events);
        rig.Advance(0.6);
        Assert.Equal(new[] { "Banner loaded fedcba9876543210", "Banner revenue" }, rig.Events);
    }

    [Fact]
    public void A_placeholder_medium_rectangle_never_fills()
    {
        var rig = new NetworkRig();
        rig.Network.CreateMRec("YOUR_AD_UNIT_ID", AdViewPosition.Centered);
        rig.Network.ShowAdView("YOUR_AD_UNIT_ID");
        // Ten refresh intervals pass, yet one failure is expected: an invalid unit is not tried
        // again.
        rig.Advance(300);
        Assert.Equal(new[] { "MRec load failed YOUR_AD_UNIT_ID InvalidAdUnitId" }, rig.Events);
        Assert.Empty(rig.Presenter.Views);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_others_still_hear_the_news()
    {
        var rig = new NetworkRig(NetworkRig.Settings(latencyMin: 0, latencyMax: 0));
        var heard = 0;
        // Subscribed before the counting handler on purpose. A plain multicast call would stop at
        // the exception and leave heard at 0, so the network has to call and guard each handler on
        // its own.
        rig.Network.Events(AdFormat.Interstitial).Loaded += _ => throw new InvalidOperationException("boom");
        rig.Network.Events(AdFormat.Interstitial).Loaded += _ => heard++;
        rig.Network.LoadInterstitial(NetworkRig.Unit);
        rig.Advance(0.1);
        Assert.Equal(1, heard);
        Assert.Contains(rig.Log, l => l.level == LogLevel.Error && l.text.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs a text the error message must contain with a function that spoils valid
    /// settings. NaN has its own row because comparisons with it are false, so a check for "below 0
    /// or above 1" would let it through. The last row repeats one creative and so its id.
    /// </summary>
    public static TheoryData<string, Func<HouseAdSettings, HouseAdSettings>> BadSettings => new()
    {
        { "fillRate", s => Copy(s, fill: 1.5) },
        { "fillRate", s => Copy(s, fill: double.NaN) },
        { "loadLatency", s => Copy(s, min: 2, max: 1) },
        { "loadLatency", s => Copy(s, min: -1, max: 1) },
        { "creatives", s => Copy(s, creatives: Array.Empty<HouseCreative>()) },
        { "url", s => Copy(s, creatives: new[] { new HouseCreative { id = "x", art = "a", headline = "h", callToAction = "c", url = "http://example.org/" } }) },
        { "colorTop", s => Copy(s, creatives: new[] { new HouseCreative { id = "x", art = "a", headline = "h", callToAction = "c", url = "https://example.org/", colorTop = "red" } }) },
        { "used twice", s => Copy(s, creatives: new[] { s.creatives[0], s.creatives[0] }) },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Settings_are_checked_field_by_field(string field, Func<HouseAdSettings, HouseAdSettings> spoil)
    {
        // Proves the starting settings valid, so that a problem found afterwards comes from the
        // spoiled copy.
        Assert.Null(NetworkRig.Settings().Validate());
        var problem = spoil(NetworkRig.Settings()).Validate();
        Assert.NotNull(problem);
        Assert.Contains(field, problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Upper and lower case both pass, while 15 and 17 digits fail, so the length is exact.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef", true)]
    [InlineData("0123456789ABCDEF", true)]
    [InlineData("0123456789abcde", false)]
    [InlineData("0123456789abcdefa", false)]
    [InlineData("YOUR_AD_UNIT_ID", false)]
    [InlineData("", false)]
    public void Unit_ids_are_sixteen_hexadecimal_digits(string id, bool ok) => Assert.Equal(ok, AdIds.IsAdUnitId(id));

    /// <summary>
    /// A null argument keeps the value of s. Fields not set here, such as rewardedSeconds and
    /// bannerRefreshSeconds, take the defaults of HouseAdSettings and not the values of s.
    /// </summary>
    private static HouseAdSettings Copy(HouseAdSettings s, double? fill = null, double? min = null, double? max = null, HouseCreative[]? creatives = null) => new()
    {
        fillRate = fill ?? s.fillRate,
        loadLatencyMinSeconds = min ?? s.loadLatencyMinSeconds,
        loadLatencyMaxSeconds = max ?? s.loadLatencyMaxSeconds,
        creatives = creatives ?? s.creatives,
    };
}

/*
 * Runs the game with a simulated ad network and checks how HomeScreen loads, retries and shows ads
 * and pays out rewards. AdWorld.Start builds the game in a chosen scene with a given fill rate and
 * latency, and its recorder and failure list keep the times that the retry tests compare. A
 * rewarded ad pays only when watched to its end; the grant goes to StaticData, and the stars to
 * PlayerPrefs as well. While an ad covers the screen, game time and sound stand still but the ad's
 * own clock runs on.
 */
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Rewards.Ads;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Ads;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Rewards.Ads;

public class AdFacadeTests
{
    [Fact]
    public void Start_up_sets_up_every_format_in_order_once_the_sdk_is_initialised()
    {
        var w = AdWorld.Start(latency: 0.2);
        var lines = w.Host.Log.Lines.Select(l => l.Message).ToList();
        var init = lines.IndexOf("MAX SDK Initialized");
        Assert.True(init >= 0);
        // Distinct keeps the first occurrence of each format, so the list shows the order in which
        // formats were first requested, whatever repeats follow.
        var loads = w.Recorder.Loads.Select(l => l.format).Distinct().ToList();
        // The rewarded interstitial's unit is a placeholder, so that format is never loaded.
        Assert.Equal(new[] { AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.AppOpen }, loads);
        Assert.Contains("Interstitial loaded", lines);
        Assert.Contains("Rewarded ad loaded", lines);
        Assert.Contains("App open ad loaded", lines);
        Assert.Contains("Banner ad loaded", lines);
        // The warnings have to come after initialisation, which shows that the check belongs to
        // setting up the formats and not to building the scene.
        Assert.True(lines.IndexOf("Rewarded interstitial ad unit is not configured (YOUR_A…); not loaded") > init);
        Assert.True(lines.IndexOf("MRec ad unit is not configured (YOUR_A…); not loaded") > init);
        Assert.Equal(0, w.Host.Log.ErrorCount);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)]
    public void Over_minutes_of_play_a_placeholder_unit_is_reported_once_and_never_loaded_while_real_units_keep_retrying(double fill)
    {
        var w = AdWorld.Start(fill: fill, latency: 0.2);
        // Five minutes leave room for the whole retry schedule and several waits of 64 s, so a
        // placeholder unit caught up in the retries would be reported more than once.
        w.Host.StepSeconds(5 * 60);
        var lines = w.Host.Log.Lines.Select(l => l.Message).ToList();
        Assert.Single(lines, l => l.StartsWith("Rewarded interstitial ad unit is not configured", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("MRec ad unit is not configured", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("InvalidAdUnitId", StringComparison.Ordinal));
        Assert.DoesNotContain(w.Recorder.Loads, l => l.format == AdFormat.RewardedInterstitial);
        Assert.DoesNotContain(w.Failures, f => f.format is AdFormat.RewardedInterstitial or AdFormat.MRec);
        // The count stays at zero because a format that is never requested cannot fail.
        Assert.Equal(0, w.Facade.rewardedInterstitialRetryAttempt);
        if (fill >= 1)
        {
            Assert.DoesNotContain(lines, l => l.Contains("failed to load", StringComparison.Ordinal));
        }
        else
        {
            // A real unit that does not fill is still retried on its 2, 4, 8 … 64 s schedule.
            Assert.True(w.Failures.Count(f => f.format == AdFormat.Rewarded) >= 7);
            Assert.Contains("Rewarded ad failed to load with error code: NoFill", lines);
        }
    }

    [Fact]
    public void With_fill_rate_zero_the_rewarded_retries_come_after_2_4_8_16_32_and_then_every_64_seconds()
    {
        var w = AdWorld.Start(fill: 0, latency: 0, settle: 0.5f);
        // The schedule adds up to 254 s; the extra second lets the request after the last 64 s
        // wait be recorded. With zero latency a failure follows its request without delay.
        w.Host.StepSeconds(2 + 4 + 8 + 16 + 32 + 64 + 64 + 64 + 1);
        var unit = w.Facade.RewardedAdUnitId;
        var failures = w.Failures.Where(f => f.format == AdFormat.Rewarded && f.unit == unit).ToList();
        var loads = w.Recorder.Loads.Where(l => l.format == AdFormat.Rewarded && l.unit == unit).ToList();
        Assert.True(failures.Count >= 8, $"{failures.Count} failures");
        var waits = new List<double>();
        for (var i = 0; i + 1 < loads.Count && i < failures.Count; i++)
        {
            // A wait runs from one failure to the next request, so failure i is paired with load i
            // + 1. Eight waits therefore need nine loads.
            waits.Add(loads[i + 1].at - failures[i].at);
        }
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64, 64 }, waits.Take(8).Select(x => Math.Round(x, 3)));
        Assert.All(failures, f => Assert.Equal(AdErrorCode.NoFill, f.code));
        Assert.Contains(w.Host.Log.Lines, l => l.Message == "Rewarded ad failed to load with error code: NoFill");
    }

    /// <summary>
    /// The delay is 2 to the power of the attempt, capped at 64: attempt 5 gives 32 s, and 6 and 7
    /// both give 64 s. The largest int checks that a huge count neither overflows nor gets past the
    /// cap.
    /// </summary>
    [Theory]
    [InlineData(2, 4f)]
    [InlineData(1, 2f)]
    [InlineData(5, 32f)]
    [InlineData(6, 64f)]
    [InlineData(7, 64f)]
    [InlineData(int.MaxValue, 64f)]
    public void Retry_delay_doubles_up_to_64_seconds(int attempt, float seconds) => Assert.Equal(seconds, HomeScreen.RetryDelay(attempt));

    [Fact]
    public void A_successful_load_resets_the_retry_count()
    {
        var w = AdWorld.Start(fill: 0, latency: 0, settle: 0.5f);
        // Failures fall at about 0, 2 and 6 s, which makes three attempts; the next request is due
        // at about 14 s. Stepping 9 s more, after the network has recovered, passes that point.
        w.Host.StepSeconds(2 + 4 + 1);
        Assert.Equal(3, w.Facade.rewardedRetryAttempt);
        // A network that starts filling again: the next retry (after 8 s) loads.
        w.Network.FillRate = 1;
        w.Host.StepSeconds(9);
        Assert.Equal(0, w.Facade.rewardedRetryAttempt);
        Assert.True(w.Network.IsRewardedAdReady(w.Facade.RewardedAdUnitId));
    }

    [Fact]
    public void A_rewarded_ad_asked_for_while_none_is_loaded_shows_nothing_and_grants_nothing()
    {
        var w = AdWorld.Start(fill: 0, latency: 0);
        Assert.False(w.Facade.ShowRewardedAd());
        // Retries go on during these 10 s; the refused request must not be remembered and answered
        // by a later ad.
        w.Host.StepSeconds(10);
        Assert.Null(w.OnScreen);
        Assert.DoesNotContain(w.Displayed, d => d.Format == AdFormat.Rewarded);
        Assert.Equal(0, StaticData.stars);
        Assert.Equal(0, StaticData.Coins);
        // A grant would write this key, so its absence shows that not even a zero was stored.
        Assert.False(PlayerPrefs.HasKey("stars"));
        Assert.DoesNotContain(w.Host.Log.Lines, l => l.Message == "Rewarded ad received reward");
    }

    [Fact]
    public void The_first_reward_with_neither_flag_grants_10_stars_and_100_coins_and_the_design_shop_shows_them()
    {
        var w = AdWorld.Start(SceneNames.DominoesMenu);
        var menu = MenuManager.instance!;
        Assert.True(w.Host.Press("ShowDesignContainer"));
        // Lets the design panel slide in before the next button is pressed.
        w.Host.StepSeconds(1);
        Assert.Equal("0", menu.designStarCountTxt.text);
        Assert.True(w.Host.Press("Showrewarded"));
        var ad = w.OnScreen;
        Assert.NotNull(ad);
        Assert.Equal(AdFormat.Rewarded, ad!.Format);
        w.WatchToTheEnd();
        Assert.Equal(10, StaticData.stars);
        Assert.Equal(100, StaticData.Coins);
        Assert.Equal(10, PlayerPrefs.GetInt("stars"));
        // The text changes while the panel stays open, so the grant itself has to refresh it.
        Assert.Equal("10", menu.designStarCountTxt.text);
        Assert.Contains(w.Host.Log.Lines, l => l.Message == "Rewarded ad received reward");
    }

    [Fact]
    public void While_a_rewarded_ad_is_on_screen_the_game_clock_and_the_sound_stop_and_come_back_after()
    {
        var w = AdWorld.Start();
        Assert.True(w.Facade.ShowRewardedAd());
        w.Host.Step();
        Assert.Equal(0f, w.Host.Engine.Time.timeScale);
        Assert.Equal(0f, AudioListener.volume);
        var gameTime = w.Host.Engine.Time.timeAsDouble;
        // The ad counts in real time while game time stands still.
        w.Host.StepSeconds(2);
        // Exact equality is right here: at a time scale of 0 no game time is added, however many
        // frames run.
        Assert.Equal(gameTime, w.Host.Engine.Time.timeAsDouble);
        Assert.True(w.OnScreen!.ElapsedSeconds >= 1.9);
        Assert.True(w.Host.Press("CloseAd"));
        // Clock and sound must be back as soon as the ad closes, without another frame.
        Assert.Equal(1f, w.Host.Engine.Time.timeScale);
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void Closing_a_rewarded_ad_early_grants_nothing_and_leaves_the_next_one_to_grant_normally()
    {
        var w = AdWorld.Start();
        Assert.True(w.Facade.ShowRewardedAd());
        w.Host.StepSeconds(2);
        Assert.True(w.Host.Press("CloseAd"));
        Assert.Equal(0, StaticData.stars);
        Assert.Contains(w.Host.Log.Lines, l => l.Message == "Rewarded ad dismissed");
        // Gives the next rewarded ad time to load; the request after it would be refused
        // otherwise.
        w.Host.StepSeconds(1);
        Assert.True(w.Facade.ShowRewardedAd());
        w.WatchToTheEnd();
        // Exactly 10 shows that the ad closed early left no reward behind to be paid with this
        // one.
        Assert.Equal(10, StaticData.stars);
    }

    [Fact]
    public void A_reward_granted_before_the_menu_read_the_stored_stars_adds_to_them()
    {
        var w = AdWorld.Start();
        // Written behind the game's back while it is in the hub, so the count in StaticData has
        // not taken it in. The grant must start from the stored 500; starting from memory would
        // overwrite it with 10.
        PlayerPrefs.SetInt("stars", 500);
        Assert.True(w.Facade.ShowRewardedAd());
        w.WatchToTheEnd();
        Assert.Equal(510, PlayerPrefs.GetInt("stars"));
        Assert.True(w.Host.Press("selectDomino"));
        w.Host.StepSeconds(1);
        Assert.Equal(510, StaticData.stars);
    }

    /// <summary>
    /// Ten stars on top of int.MaxValue - 4 would overflow, so the sum stops at int.MaxValue. A
    /// negative count is treated as 0, so -30 becomes 10 and not -20.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 4, int.MaxValue)]
    [InlineData(-30, 10)]
    public void A_reward_on_a_stored_count_at_either_end_is_still_granted_and_stored(int stored, int expected)
    {
        var w = AdWorld.Start();
        PlayerPrefs.SetInt("stars", stored);
        Assert.True(w.Facade.ShowRewardedAd());
        w.WatchToTheEnd();
        Assert.Equal(expected, StaticData.stars);
        Assert.Equal(expected, PlayerPrefs.GetInt("stars"));
        Assert.Contains(w.Host.Log.Lines, l => l.Message == "Rewarded ad received reward");
    }

    [Fact]
    public void A_full_screen_ad_takes_every_touch_so_the_hub_below_gets_none()
    {
        var w = AdWorld.Start();
        // The position is taken before the ad opens. Tapping a pixel goes to whatever lies on top
        // there, which is what this test is about.
        var button = w.Host.PixelOf("selectDomino");
        w.Facade.ShowInterstitial("test");
        Assert.NotNull(w.OnScreen);
        // The first entry is the front-most element under that pixel.
        var front = w.Host.UiAt(button)[0];
        Assert.Equal("AdFullScreen", front.gameObject.name);
        w.Host.Tap(button);
        w.Host.Step(2);
        Assert.Equal(SceneNames.Hub, w.Host.Engine.ActiveScene!.name);
        // An interstitial can be closed only once its countdown is over.
        Assert.False(w.Host.Press("CloseAd"));
        w.Host.StepSeconds(3.1f);
        Assert.True(w.Host.Press("CloseAd"));
        // The same tap as before now reaches the hub, which proves that the ad alone had blocked
        // it.
        w.Host.Tap(button);
        w.Host.Step(2);
        Assert.Equal(SceneNames.DominoesMenu, w.Host.Engine.ActiveScene!.name);
    }

    [Fact]
    public void The_splash_shows_the_app_open_ad_over_the_hub_and_the_next_one_loads_when_it_closes()
    {
        var w = AdWorld.Start(SceneNames.Splash, settle: 2.1f);
        Assert.Equal(SceneNames.Hub, w.Host.Engine.ActiveScene!.name);
        Assert.Equal(AdFormat.AppOpen, w.OnScreen?.Format);
        // Counted while the ad is still showing, so that the one extra load can be tied to its
        // closing.
        var appOpenLoads = w.Recorder.Loads.Count(l => l.format == AdFormat.AppOpen);
        w.WatchToTheEnd();
        Assert.Null(w.OnScreen);
        Assert.Equal(appOpenLoads + 1, w.Recorder.Loads.Count(l => l.format == AdFormat.AppOpen));
        // The request goes out on closing, but the ad is ready only after the network's latency.
        w.Host.StepSeconds(1);
        Assert.True(w.Network.IsAppOpenAdReady(w.Facade.AppOpenAdUnitId));
    }

    [Fact]
    public void The_banner_follows_the_hub_and_the_menu_and_tells_the_table_it_is_there()
    {
        var w = AdWorld.Start();
        var unit = w.Facade.BannerAdUnitId;
        Assert.True(w.Facade.isBannerShowing);
        Assert.True(w.Presenter.IsAdViewVisible(unit));
        Assert.True(StaticData.bannerLoaded);
        // Moving on to the menu hides the banner and clears the flag that the table reads; the
        // toggles after it bring the banner back and hide it again.
        Assert.True(w.Host.Press("selectDomino"));
        w.Host.Step(2);
        Assert.False(w.Presenter.IsAdViewVisible(unit));
        Assert.False(StaticData.bannerLoaded);
        w.Facade.ToggleBannerVisibility();
        Assert.True(w.Presenter.IsAdViewVisible(unit));
        w.Facade.ToggleBannerVisibility();
        Assert.False(w.Presenter.IsAdViewVisible(unit));
        Assert.False(w.Facade.isBannerShowing);
    }

    [Fact]
    public void A_table_opened_before_the_banner_loads_is_laid_out_for_it_from_the_start_and_does_not_jump()
    {
        // A latency of 1 s against 0.2 s of settling makes sure the table is laid out while the
        // banner is still loading.
        var w = AdWorld.Start(SceneNames.DominoesTable, latency: 1, settle: 0.2f);
        var table = GameManager.instance!;
        var before = table.mainPlayerHand.anchoredPosition.Y;
        Assert.False(StaticData.bannerLoaded);
        Assert.True(table.BannerReserved);
        // The padding must already match the layout computed with a banner, although none has
        // loaded.
        Assert.Equal(table.paddingDownUI, TableLayout.SetUISizes(w.Host.Engine.ScreenWidth, w.Host.Engine.ScreenHeight, true, 2).paddingDownUI, 3);
        w.Host.StepSeconds(2);
        Assert.True(StaticData.bannerLoaded);
        Assert.Equal(before, table.mainPlayerHand.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Bad_ad_settings_are_refused_and_the_game_runs_without_ads()
    {
        // The settings are altered in a private copy with a unique name, so the resources shared
        // with other tests stay untouched.
        var dir = Path.Combine(Path.GetTempPath(), "tilebrawl-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Resources"), "*.json", SearchOption.AllDirectories))
            {
                // Keeps each file's relative path, because resources are looked up by their place
                // below the folder.
                var target = Path.Combine(dir, Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "Resources"), f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            // Breaks just the interstitial unit; the error checked below has to name that setting.
            File.WriteAllText(Path.Combine(dir, AdSettings.ResourcePath), File.ReadAllText(Path.Combine(dir, AdSettings.ResourcePath)).Replace("\"3b6a6ef92c64ce2b\"", "\"not-a-unit\"", StringComparison.Ordinal));
            var host = new Tilebrawl.Platform.Hosting.GameHost(new EngineOptions { Seed = 1, ResourcesPath = dir });
            TilebrawlGame.Install(host.Engine);
            host.LoadScene(SceneNames.Hub);
            host.StepSeconds(3);
            Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("interstitialAdUnitId", StringComparison.Ordinal));
            // One bad unit turns off the whole SDK. The calls that follow must cope with a null
            // Sdk: ShowBanner must not throw, and ShowRewardedAd must return false.
            Assert.Null(HomeScreen.instance!.Sdk);
            HomeScreen.instance.ShowBanner();
            Assert.False(HomeScreen.instance.ShowRewardedAd());
            Assert.Equal(SceneNames.Hub, host.Engine.ActiveScene!.name);
        }
        finally
        {
            // Runs after a failed assertion too, so no copies pile up in the temp folder.
            Directory.Delete(dir, true);
        }
    }
}

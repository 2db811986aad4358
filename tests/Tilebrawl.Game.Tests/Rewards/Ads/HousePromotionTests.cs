/*
 * Tests which house promotions may be advertised and what opening one does. A creative leads
 * either to a scene registered with the engine or to a web address, and one that can do neither is
 * filtered out before the network can show it. The tests move from single lookups, through
 * filtering a settings object, to ads shown in a running hub and a promotion opened from it.
 */
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Rewards.Ads;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Ads;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.Rewards.Ads;

public class HousePromotionTests
{
    private static HouseCreative Creative(string id, string url) =>
        new() { id = id, art = "house", headline = id, callToAction = "GO", url = url };

    /// <summary>
    /// Single throws on a missing or duplicated id, so a renamed creative fails here and not in a
    /// later assertion.
    /// </summary>
    private static HouseCreative Shipped(string id) => AdWorld.NetworkSettings().creatives.Single(c => c.id == id);

    /// <summary>An engine that knows only the scenes given, with the shipped resources.</summary>
    private static GameHost WithScenes(params string[] scenes)
    {
        var host = new GameHost(new EngineOptions { Headless = true, Seed = 1 });
        foreach (var s in scenes)
        {
            // The empty action builds nothing; registering the name is enough for the engine to
            // count the scene as known.
            host.Engine.RegisterScene(s, () => { });
        }
        return host;
    }

    [Fact]
    public void The_shipped_promotions_open_the_games_of_the_app_and_the_makers_page()
    {
        var host = TilebrawlHost.CreateHeadless();
        var creatives = AdWorld.NetworkSettings().creatives;
        Assert.Equal(SceneNames.DominoesMenu, HousePromotions.SceneOf(host.Engine, Shipped("domino-clash")));
        Assert.Equal(SceneNames.TankHome, HousePromotions.SceneOf(host.Engine, Shipped("tank-merge-run")));
        // This creative has no scene, yet it passes the CanOpen check below, so it is its address
        // that makes it openable.
        Assert.Null(HousePromotions.SceneOf(host.Engine, Shipped("lucky-wheel")));
        Assert.All(creatives, c => Assert.True(HousePromotions.CanOpen(host.Engine, c, out var why), c.id + ": " + why));
    }

    [Theory]
    [InlineData("https://example.org/game", true)]
    [InlineData("http://example.org/game", true)]
    [InlineData("mailto:games@example.org", false)]
    [InlineData("tilebrawl://Home", false)]
    [InlineData("", false)]
    public void A_promotion_with_an_address_can_be_opened_only_over_http_or_https(string url, bool openable)
    {
        var host = WithScenes(SceneNames.Hub);
        Assert.Equal(openable, HousePromotions.CanOpen(host.Engine, Creative("promo", url), out _));
    }

    [Fact]
    public void A_promotion_of_a_scene_the_app_lacks_is_left_out_and_said_so_and_none_left_shows_nothing()
    {
        // The tank scene is deliberately not registered, so of the three creatives one fails for
        // its scene, one for its mailto scheme, and only domino-clash stays.
        var host = WithScenes(SceneNames.Hub, SceneNames.DominoesMenu);
        var all = new HouseAdSettings { creatives = new[] { Shipped("domino-clash"), Shipped("tank-merge-run"), Creative("mail", "mailto:x@example.org") } };
        var kept = HousePromotions.Openable(host.Engine, all);
        Assert.Equal(new[] { "domino-clash" }, kept.creatives.Select(c => c.id));
        Assert.True(host.Log.Contains("'tank-merge-run' is left out"));
        Assert.True(host.Log.Contains("'mail' is left out"));
        // Every other member carries over.
        Assert.Equal(all.appOpenSeconds, kept.appOpenSeconds);
        Assert.Equal(all.fillRate, kept.fillRate);

        var none = HousePromotions.Openable(WithScenes(SceneNames.Hub).Engine, new HouseAdSettings { creatives = new[] { Shipped("tank-merge-run") } });
        Assert.Empty(none.creatives);
        // With no creative left the fill rate falls to 0, so loads go unanswered by an ad instead
        // of yielding an empty one.
        Assert.Equal(0, none.fillRate);
    }

    [Fact]
    public void Ads_shown_over_and_over_never_promote_what_the_app_cannot_open()
    {
        var host = TilebrawlHost.CreateHeadless();
        host.Engine.Prefs.SetInt(GameController.TutorialKey, 2);
        var shipped = AdWorld.NetworkSettings(latency: 0.1);
        var settings = new HouseAdSettings
        {
            loadLatencyMinSeconds = 0.1,
            loadLatencyMaxSeconds = 0.1,
            interstitialSeconds = shipped.interstitialSeconds,
            creatives = shipped.creatives.Append(Creative("mail", "mailto:x@example.org")).ToArray(),
        };
        // The network and the listener are in place before the hub loads, so the first display is
        // already counted.
        var network = HouseAds.Install(host.Engine, settings);
        var shown = new List<string>();
        network.Events(AdFormat.Interstitial).Displayed += i => shown.Add(i.CreativeId);
        host.LoadScene(SceneNames.Hub);
        host.StepSeconds(1.5f);
        for (var i = 0; i < 30; i++)
        {
            Assert.True(host.StepUntil(() => network.IsInterstitialReady(HomeScreen.instance!.InterstitialAdUnitId), 600));
            HomeScreen.instance!.ShowInterstitial("test");
            // The ad has to run its full length before CloseAd is pressed; the extra 0.1 s keeps
            // the press clear of the boundary.
            host.StepSeconds((float)settings.interstitialSeconds + 0.1f);
            Assert.True(host.Press("CloseAd"));
            host.Step();
        }
        Assert.Equal(30, shown.Count);
        Assert.DoesNotContain("mail", shown);
        // Each shipped creative must have come up at least once in the 30 rounds. That shows the
        // rotation is broad enough for the absence of the mail creative to mean something. Both
        // sides are sorted because the order of showing doesn't matter.
        Assert.Equal(shipped.creatives.Select(c => c.id).Order(), shown.Distinct().Order());
    }

    [Fact]
    public void The_tank_promotion_closes_its_ad_and_opens_the_tank_runner_without_the_banner()
    {
        var w = AdWorld.Start();
        // Establishes that the banner is up first, so the false reading after the scene change is
        // a real change.
        Assert.True(w.Facade.isBannerShowing);
        var closed = 0;
        HousePromotions.Open(Shipped("tank-merge-run"), () => closed++);
        // The scene change is not finished when Open returns; the frames let it complete before
        // the active scene is read.
        w.Host.Step(2);
        Assert.Equal(1, closed);
        Assert.Equal(SceneNames.TankHome, w.Host.Engine.ActiveScene!.name);
        Assert.False(w.Facade.isBannerShowing);
        Assert.Equal(0, w.Host.Log.ErrorCount);
    }
}

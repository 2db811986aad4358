/*
 * Tests the services around the tank runner that reach outside the game or do very little: the
 * rate button, the ads and the notifications. The rate tests swap the engine's browser for a
 * recording one, so an opened address ends up in a list. The ad and notification tests check that
 * the calls finish without showing or logging anything.
 */
using System.Collections;
using Krellwick;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Sound;

public class ServiceStubTests
{
    /// <summary>
    /// Builds a scratch kit with the given settings text, or with no settings file when it is null.
    /// The caller owns the kit and has to dispose it.
    /// </summary>
    private static (TankRunnerKit kit, RecordingBrowser browser) Rate(string? servicesJson)
    {
        var kit = TankRunnerKit.Scratch();
        if (servicesJson is not null)
        {
            kit.Write(ServiceSettings.ResourcePath, servicesJson);
        }
        var browser = new RecordingBrowser();
        kit.Engine.Browser = browser;
        return (kit, browser);
    }

    [Fact]
    public void Rate_buttons_open_the_shipped_store_page()
    {
        using var kit = TankRunnerKit.Shipped();
        var browser = new RecordingBrowser();
        kit.Engine.Browser = browser;
        var rate = RateAppManager.Of(kit.Engine);
        Assert.StartsWith("https://", rate.androidAppUrl);
        rate.OpenAllUrl();
        Assert.Equal(rate.androidAppUrl, Assert.Single(browser.Opened).AbsoluteUri);
        // Sharing must not open a page: the list still holds the single address from the call
        // before.
        rate.NativeShare();
        Assert.Single(browser.Opened);
    }

    [Theory]
    [InlineData("http://example.com/rate?id=7", true)]
    [InlineData("  https://example.com/x  ", true)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("market://details?id=tilebrawl", false)]
    [InlineData("ftp://example.com/", false)]
    [InlineData("example.com/rate", false)]
    [InlineData("https://", false)]
    public void Only_an_http_or_https_address_is_opened_and_anything_else_is_logged(string address, bool opens)
    {
        var (kit, browser) = Rate($$"""{ "androidAppUrl": "{{address}}" }""");
        using (kit)
        {
            var rate = RateAppManager.Of(kit.Engine);
            rate.OpenAllUrl();
            Assert.Equal(opens, browser.Opened.Count == 1);
            if (!opens)
            {
                Assert.Empty(browser.Opened);
                Assert.Contains(kit.Engine.Log.Lines, l => l.Message.StartsWith("rate app: ", StringComparison.Ordinal));
            }
        }
    }

    /// <summary>
    /// The cases are no file, JSON that breaks off, and a property name the settings do not have.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ \"androidAppUrl\": ")]
    [InlineData("{ \"rateUrl\": \"https://example.com\" }")]
    public void A_missing_or_unreadable_settings_file_opens_nothing(string? json)
    {
        var (kit, browser) = Rate(json);
        using (kit)
        {
            RateAppManager.Of(kit.Engine).OpenAllUrl();
            Assert.Empty(browser.Opened);
            // A missing file is accepted silently, while a file that cannot be used logs exactly
            // one error.
            Assert.Equal(json is null ? 0 : 1, kit.Errors.Count());
        }
    }

    /// <summary>
    /// Wraps a wait in a coroutine and raises a flag once it has ended, so the test can see when
    /// that was.
    /// </summary>
    private sealed class Runner : MonoBehaviour
    {
        public bool done;

        public IEnumerator Run(IEnumerator wait)
        {
            yield return wait;
            done = true;
        }
    }

    [Fact]
    public void The_ad_controller_is_never_ready_and_its_shows_only_wait_on_their_clocks()
    {
        using var kit = TankRunnerKit.Scratch();
        var ads = AdmobController.Of(kit.Engine);
        Assert.False(ads.IsInterstitialAdReady());
        Assert.False(ads.IsRewardedAdReady());
        ads.HideBannerAd();
        Assert.Equal(IngameState.Ingame_CompleteLevel, ads.interstitialAdConfig.ingameStateWhenShowingAd);
        Assert.Equal(3, ads.interstitialAdConfig.ingameStateAmountWhenShowingAd);

        var banner = new GameObject("banner").AddComponent<Runner>();
        var interstitial = new GameObject("interstitial").AddComponent<Runner>();
        var rewarded = new GameObject("rewarded").AddComponent<Runner>();
        // Counted after the three runners exist, so a later difference could only come from the ad
        // calls.
        var objects = kit.Engine.AllObjects.Count;
        banner.StartCoroutine(banner.Run(ads.ShowBannerAd(1f)));
        interstitial.StartCoroutine(interstitial.Run(ads.ShowInterstitialAd(1f)));
        rewarded.StartCoroutine(rewarded.Run(ads.ShowRewardedAd(1f)));
        // Game time at half speed: the real-time wait ends first.
        kit.Engine.Time.timeScale = 0.5f;
        // 11 frames of 0.1 make 1.1 seconds of real time but 0.55 of game time, so only the
        // rewarded wait of 1 second is over. The 10 frames further down bring game time to 1.05
        // and end the other two.
        for (var i = 0; i < 11; i++)
        {
            kit.Engine.Frame(0.1f);
        }
        Assert.True(rewarded.done);
        Assert.False(banner.done);
        Assert.False(interstitial.done);
        for (var i = 0; i < 10; i++)
        {
            kit.Engine.Frame(0.1f);
        }
        Assert.True(banner.done);
        Assert.True(interstitial.done);
        // Nothing was shown: no object appeared.
        Assert.Equal(objects, kit.Engine.AllObjects.Count);
    }

    /// <summary>
    /// Pausing and resuming leave the log empty, and asking again returns the same manager.
    /// </summary>
    [Fact]
    public void The_notification_manager_does_nothing()
    {
        using var kit = TankRunnerKit.Scratch();
        var n = NotificationManager.Of(kit.Engine);
        n.OnApplicationPause(true);
        n.OnApplicationPause(false);
        Assert.Same(n, NotificationManager.Of(kit.Engine));
        Assert.Empty(kit.Engine.Log.Lines);
    }
}

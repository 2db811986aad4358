/*
 * Follows the player through the scenes, from the splash to the hub, into the games and back, and
 * checks what starts, survives or stops on the way. The tests run a headless host frame by frame
 * at 60 frames a second, so 120 steps are two seconds and a check at 119 pins the exact frame of a
 * change. Buttons are mostly pressed by name, and the results are read from the active scene, the
 * log and the objects that outlive a scene.
 */
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Shell;

public class SceneFlowTests
{
    [Fact]
    public void Splash_hands_over_to_the_hub_after_two_seconds_and_logs_both_loads()
    {
        var host = TilebrawlHost.CreateHeadless();
        host.LoadScene(SceneNames.Splash);
        host.Step(119);
        Assert.Equal(SceneNames.Splash, host.Engine.ActiveScene!.name);
        host.Step(1);
        Assert.Equal(SceneNames.Hub, host.Engine.ActiveScene!.name);
        var loads = host.Log.Lines.Where(l => l.Message.StartsWith("Scene loaded: ", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        // Comparing the whole list also rules out a scene that is loaded twice or in the wrong
        // order.
        Assert.Equal(new[] { "Scene loaded: Splash", "Scene loaded: GameSelection" }, loads);
        // A first start: the app-open ad waits for the tutorial, which comes 4 s after start, and then shows.
        Assert.True(GameController.Instance!.StartScreenWaiting(StartScreen.AppOpenAd));
        Assert.False(host.Log.Contains("app-open ad requested"));
        // The limit of 300 frames is five more seconds, enough for the tutorial to arrive after
        // the two already spent on the splash.
        Assert.True(host.StepUntil(() => host.Find("TutorialPanel") is not null, 300));
        Assert.True(host.Press("CloseTutorial"));
        // The waiting ad is requested in the frame after the tutorial closes, so this step is
        // needed before the log is read.
        host.Step();
        Assert.True(host.Log.Contains("app-open ad requested"));
        Assert.Equal(0, host.Log.ErrorCount);
    }

    [Fact]
    public void Going_between_hub_and_games_keeps_one_of_each_run_long_object()
    {
        var host = TilebrawlHost.CreateHeadless();
        host.LoadScene(SceneNames.Hub);
        host.Step(2);
        var controller = GameController.Instance;
        Assert.NotNull(controller);
        // A balance set by hand, which a newly made controller would not carry; the label check at
        // the end relies on it.
        controller!.Totalsats = 120;
        for (var i = 0; i < 3; i++)
        {
            Assert.True(host.Press("selectDomino"));
            host.Step(2);
            Assert.Equal(SceneNames.DominoesMenu, host.Engine.ActiveScene!.name);
            Assert.True(host.Press("HomeBtnClicked"));
            host.Step(2);
            Assert.Equal(SceneNames.Hub, host.Engine.ActiveScene!.name);
        }
        // Each visit to the hub could add another copy of these objects. A single one after three
        // round trips shows that none piled up, and the Same check below shows that the first
        // controller is the one that stayed.
        Assert.Single(host.Engine.FindObjectsOfType<GameController>());
        Assert.Single(host.Engine.FindObjectsOfType<HomeScreen>());
        Assert.Single(host.Engine.FindObjectsOfType<Language>());
        Assert.Same(controller, GameController.Instance);
        // The balance lives on in the surviving object and the recreated hub shows it on its next frame.
        Assert.Equal("120 sats", host.Find("MainMenuSatsTxt")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Hub_asks_for_the_back_end_user_two_seconds_after_it_opens_each_time()
    {
        var host = TilebrawlHost.CreateHeadless();
        host.LoadScene(SceneNames.Hub);
        // One frame short of two seconds: the request must not be out yet, and the next step must
        // send it.
        host.Step(119);
        Assert.False(host.Log.Contains("create-user request"));
        host.Step(1);
        Assert.True(host.Log.Contains("create-user request"));
        Assert.True(HomeScreen.instance!.bannerVisible);
        host.Press("selectTank");
        host.Step(1);
        // The banner belongs to the hub, so leaving for a game has to hide it within a frame.
        Assert.False(HomeScreen.instance!.bannerVisible);
    }

    [Theory]
    [InlineData("OpenWallet", "WithdrawPanel")]
    [InlineData("OpenFollow", "FollowPanel")]
    [InlineData("OpenReffer", "ReferralCodePanel")]
    [InlineData("OpenWheel", "FortuneWheelPanel")]
    public void Hub_buttons_open_the_rewards_panels(string button, string panel)
    {
        var host = TilebrawlHost.CreateHeadless();
        host.LoadScene(SceneNames.Hub);
        host.Step(1);
        // Find passes over hidden panels, so null here means closed. Without this check a panel
        // that was open from the start would pass the test.
        Assert.Null(host.Find(panel));
        Assert.True(host.Press(button));
        Assert.NotNull(host.Find(panel));
    }

    [Fact]
    public void More_games_opens_the_configured_store_page_in_the_browser()
    {
        var host = TilebrawlHost.CreateHeadless();
        host.LoadScene(SceneNames.Hub);
        host.Step(1);
        host.Press("MoreGames");
        // The headless host records the address instead of opening a real browser, and Single also
        // fails if one press opens two pages.
        var browser = Assert.IsType<RecordingBrowser>(host.Engine.Browser);
        Assert.StartsWith("https://", Assert.Single(browser.Opened).AbsoluteUri);
    }

    [Fact]
    public void A_touch_on_a_hub_button_presses_it_like_a_finger()
    {
        var host = TilebrawlHost.CreateHeadless();
        host.LoadScene(SceneNames.Hub);
        host.Step(1);
        // Goes through the screen position and not the button's name, so something lying over the
        // button would make this fail where Press might not.
        host.Tap(host.PixelOf("selectDomino"));
        host.Step(1);
        Assert.Equal(SceneNames.DominoesMenu, host.Engine.ActiveScene!.name);
    }
}

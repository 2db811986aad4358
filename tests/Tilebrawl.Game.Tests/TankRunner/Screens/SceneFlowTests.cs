/*
 * Plays scene changes through a headless host as a player would: press a button, step frames, then
 * read the active scene, the screen switcher and the log. A press only starts a change, so the
 * tests keep stepping until the wanted scene is active or a frame limit runs out. Each test builds
 * its own host and stores the preferences or coins it needs before loading a scene. The platform
 * theme is a static value that outlives a host, so the test that changes it puts it back.
 */
using Krellwick;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.TankRunner.Screens;

public class SceneFlowTests
{
    /// <summary>
    /// Each name serves twice in the hub check: it finds the pixel to probe and it is the name the
    /// hit must carry.
    /// </summary>
    private static readonly string[] HubButtons = ["selectDomino", "selectTank", "OpenWheel", "OpenWallet", "OpenReffer", "OpenFollow", "MoreGames"];

    private static string Scene(GameHost host) => host.Engine.ActiveScene!.name;

    /// <summary>
    /// Presses a button and steps up to 900 frames until the scene is active, noting each change of
    /// scene on the way. From the home screen to a level the notes could read home, loading,
    /// ingame, which shows the path taken as well as the arrival.
    /// </summary>
    private static void PressAndArrive(GameHost host, string button, string scene)
    {
        Assert.True(host.Press(button), "no button " + button);
        var seen = new List<string>();
        Assert.True(host.StepUntil(() =>
        {
            // The count is tested first because seen[^1] throws on an empty list; after that a
            // name is added only when the scene differs from the last one noted.
            if (seen.Count == 0 || seen[^1] != Scene(host))
            {
                seen.Add(Scene(host));
            }
            return Scene(host) == scene;
        }, 900), $"{button} never reached {scene}; scenes: {string.Join(", ", seen)}");
        // Every scene change asked for by a screen goes through the loading scene.
        Assert.Contains(SceneNames.TankLoading, seen);
        // One more frame runs after arrival, so callers look at a scene that has already been
        // stepped.
        host.Step(1);
    }

    /// <summary>The button the finger would hit at the centre of a hub button: the button itself, not something over it.</summary>
    private static string? ButtonUnderFinger(GameHost host, string name) =>
        host.UiAt(host.PixelOf(name)).FirstOrDefault()?.GetComponentInParent<Button>()?.name;

    /// <summary>
    /// Follows one switcher through home, level, end screen and hub. The same instance has to
    /// survive the scene changes, hidden while the hub is up and shown again on return.
    /// </summary>
    [Fact]
    public void From_the_hub_through_home_loading_and_a_level_back_to_the_hub_where_no_tank_screen_is_left_over()
    {
        var host = TilebrawlHost.CreateHeadless();
        // Both tutorials are marked as seen before the scene loads; otherwise their panels could
        // stand in the way of the presses below.
        host.Engine.Prefs.SetInt(GameController.TutorialKey, 2);
        host.Engine.Prefs.SetInt(PreferenceKeys.PPK_TUTORIAL_1, 1);
        host.LoadScene(SceneNames.Hub);
        host.Step(1);
        Assert.True(host.Press("selectTank"));
        host.Step(2);
        Assert.Equal(SceneNames.TankHome, Scene(host));
        var views = ViewManager.Instance!;
        Assert.Equal(ViewType.HOME_VIEW, views.ActiveViewType);
        Assert.Equal(1, host.Engine.Prefs.GetInt(PreferenceKeys.PPK_SAVED_LEVEL));

        PressAndArrive(host, nameof(HomeViewController.OnClickPlayButton), SceneNames.TankIngame);
        host.StepSeconds(0.5f);
        Assert.Equal(ViewType.INGAME_VIEW, views.ActiveViewType);
        Assert.Equal(IngameState.Ingame_Playing, IngameManager.Instance!.IngameState);

        // Ending the run directly spares the test from playing until the tank dies. The end screen
        // comes up after a delay, hence the 1.5 seconds.
        IngameManager.Instance.GameOver();
        host.StepSeconds(1.5f);
        Assert.Equal(ViewType.ENDGAME_VIEW, views.ActiveViewType);
        PressAndArrive(host, nameof(EndGameViewController.OnClickHomeButton), SceneNames.TankHome);
        Assert.Equal(ViewType.HOME_VIEW, views.ActiveViewType);

        host.StepSeconds(1);
        PressAndArrive(host, nameof(HomeViewController.OnClickHome), SceneNames.Hub);
        // Hidden but still the same object: the switcher is kept for the next visit, not destroyed
        // with the tank scenes.
        Assert.False(views.gameObject.activeInHierarchy);
        Assert.Same(views, ViewManager.Instance);
        // A tank screen left over the hub would be hit first at these pixels, so a wrong name or
        // null here means that something still covers the button.
        foreach (var button in HubButtons)
        {
            Assert.Equal(button, ButtonUnderFinger(host, button));
        }
        Assert.Equal(0, host.Log.ErrorCount);

        // Back in the tank runner the switcher shows again, on its home screen.
        host.Tap(host.PixelOf("selectTank"));
        host.Step(2);
        Assert.Equal(SceneNames.TankHome, Scene(host));
        Assert.True(views.gameObject.activeInHierarchy);
        Assert.Equal(ViewType.HOME_VIEW, views.ActiveViewType);
        Assert.True(views.HomeViewController.gameObject.activeInHierarchy);
    }

    /// <summary>
    /// Checks that the home screen takes its texts from stored values and live balances, and that
    /// its buttons change what is shown.
    /// </summary>
    [Fact]
    public void The_home_screen_shows_the_saved_level_the_switches_and_the_balances_and_its_wallet_button_opens_the_withdrawal_panel()
    {
        var host = TilebrawlHost.CreateHeadless();
        host.Engine.Prefs.SetInt(GameController.TutorialKey, 2);
        host.Engine.Prefs.SetInt(PreferenceKeys.PPK_SAVED_LEVEL, 4);
        CoinManager.Of(host.Engine).TotalCoins = 250;
        host.LoadScene(SceneNames.TankHome);
        host.StepSeconds(1);
        var home = ViewManager.Instance!.HomeViewController;
        Assert.Equal("Level: 4", home.currentLevelText.text);
        Assert.Equal("250", home.totalCoinsText.text);
        GameController.Instance!.Totalsats = 37;
        // The balance changed after the screen was up, so a frame has to pass before its text is
        // read.
        host.Step(1);
        Assert.Equal("37 sats", home.MainMenuSatsTxt.text);
        // No reward has ever been claimed: the badge says one is waiting.
        Assert.True(home.warningSignTrans.gameObject.activeSelf);

        Assert.True(home.soundOnButtonTrans.gameObject.activeSelf);
        Assert.True(host.Press(nameof(HomeViewController.OnClickSoundButton)));
        Assert.True(SoundManager.Of(host.Engine).IsSoundOff());
        Assert.False(home.soundOnButtonTrans.gameObject.activeSelf);
        Assert.True(home.soundOffButtonTrans.gameObject.activeSelf);

        Assert.True(host.Press(nameof(HomeViewController.OnClickSettingButton)));
        // The side panel slides, so the position is read after 0.6 seconds and compared within 1
        // unit: near 10 when open, near -150 when closed again.
        host.StepSeconds(0.6f);
        Assert.Equal(10f, home.leftPanelTrans.anchoredPosition.X, 1f);
        Assert.True(host.Press(nameof(HomeViewController.OnClickSettingButton)));
        host.StepSeconds(0.6f);
        Assert.Equal(-150f, home.leftPanelTrans.anchoredPosition.X, 1f);

        Assert.False(GameController.Instance.WithdrawPanel.activeSelf);
        Assert.True(host.Press(nameof(HomeViewController.WalletBttnClicked)));
        Assert.True(GameController.Instance.WithdrawPanel.activeInHierarchy);

        Assert.True(host.Press(nameof(HomeViewController.OnClickLeaderboardButton)));
        Assert.Equal(ViewType.LEADERBOARD_VIEW, ViewManager.Instance.ActiveViewType);
        Assert.True(host.Press(nameof(LeaderboardViewController.OnClickCloseButton)));
        Assert.Equal(ViewType.HOME_VIEW, ViewManager.Instance.ActiveViewType);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    /// <summary>
    /// Loads the home scene with a chosen theme and watches the moving track for 1200 frames, long
    /// enough to show whether the pieces are carried round again without a gap.
    /// </summary>
    [Fact]
    public void The_home_showcase_wears_the_selected_tank_and_runs_the_last_themes_conveyor_without_end()
    {
        var host = TilebrawlHost.CreateHeadless();
        // Set before the scene loads, because the showcase picks its platform group from this
        // value.
        IngameManager.PlatformType = PlatformType.SNOWY;
        try
        {
            host.LoadScene(SceneNames.TankHome);
            host.Step(1);
            var home = host.FindComponent<HomeManager>()!;
            var model = ActorArt.LeadTank(CharacterRoster.Selected(host.Engine).LeadTankModel);
            Assert.Same(model.Chassis, home.tankMeshFilter.mesh);
            Assert.Same(model.Turret, home.turretMeshFilter.mesh);
            var group = home.SelectedPlatform!;
            Assert.Equal("SNOWY", group.name);
            // The whole filtered list is compared, so a second theme left active would fail as
            // well as a wrong one.
            Assert.Equal([group], home.platformsTrans.Where(t => t.gameObject.activeSelf));

            var turret = home.turretMeshFilter.transform;
            var rest = turret.localPosition;
            var kicked = false;
            // 60 * 20 is 1200 frames, each of them checked, so a gap that lasts a single frame is
            // still caught.
            for (var i = 0; i < 60 * 20; i++)
            {
                host.Step(1);
                // The flag stays set once the turret has been more than 0.1 behind its rest
                // position, as a kick is over again long before the loop ends.
                kicked |= turret.localPosition.Z < rest.Z - 0.1f;
                // The pieces stay one platform length apart, front first, and never run out behind the tank.
                for (var c = 1; c < group.childCount; c++)
                {
                    // Child order must match track order: piece c lies one platform length behind
                    // piece c - 1, also after pieces have moved to the front.
                    Assert.Equal(group.GetChild(c - 1).position.Z - TrackArt.PlatformLength, group.GetChild(c).position.Z, 0.01f);
                }
                Assert.True(group.GetChild(0).position.Z > 40f);
                Assert.True(group.GetChild(group.childCount - 1).position.Z > HomeManager.ConveyorEnd - 1f);
            }
            Assert.True(kicked, "the turret never kicked back");
            Assert.Equal(0, host.Log.ErrorCount);
        }
        finally
        {
            // Restored even when an assertion fails, because the static value would otherwise leak
            // into later tests.
            IngameManager.PlatformType = PlatformType.FOREST;
        }
    }

    /// <summary>
    /// The second press comes 3 frames after the first, while the button still answers, so it is
    /// the screen that must ignore it.
    /// </summary>
    [Fact]
    public void A_second_press_during_the_delay_of_a_scene_change_asks_for_no_second_one()
    {
        var host = TilebrawlHost.CreateHeadless();
        host.LoadScene(SceneNames.TankHome);
        host.Step(2);
        Assert.True(host.Press(nameof(HomeViewController.OnClickPlayButton)));
        host.Step(3);
        Assert.True(host.Press(nameof(HomeViewController.OnClickPlayButton)));
        Assert.True(host.StepUntil(() => Scene(host) == SceneNames.TankIngame, 900));
        // The extra second gives a wrongly queued second change time to show up in the log before
        // the lines are counted.
        host.StepSeconds(1);
        // Counts loads of the loading scene: one change passes through it once, two would leave
        // two lines.
        Assert.Single(host.Log.Lines, l => l.Message == "Scene loaded: " + SceneNames.TankLoading);
    }
}

/*
 * Plays the tank level headless and checks its revive, end and in-game screens through the state,
 * log lines and wallet requests they lead to. Most tests start a ScreenLevel, bring it to play,
 * cause a death, win or loss on the in-game manager, step until the wanted view is shown, and
 * press buttons by their handler's name. Time is game time and moves only when frames are stepped,
 * so delays can be checked to a few frames. The pilot test at the end builds its own host and lets
 * the autoplayer do the pressing.
 */
using Krellwick;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Ads;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Screens;

public class LevelScreenTests
{
    /// <summary>Game seconds from the revive screen's opening to the level's game over, and the countdown texts seen.</summary>
    private static (float? gameOverAfter, List<string> texts) RunRevive(ScreenLevel level, float seconds, Action<ScreenLevel>? atOpen = null, bool stopAtGameOver = false)
    {
        level.Ingame.HandlePlayerDied();
        level.StepUntilShown(ViewType.REVIVE_VIEW, 120);
        // Read before atOpen runs, so any time stepped in that callback counts towards the game
        // over time. The frame limit below does not include it.
        var opened = Time.time;
        atOpen?.Invoke(level);
        float? over = null;
        var texts = new List<string>();
        var countdown = level.Views.ReviveViewController.countDownText;
        var frames = (int)(seconds * 60);
        // On until the screen closes: the end screen replaces it 0.25 s after the game over.
        for (var i = 0; i < frames && level.Views.ReviveViewController.gameObject.activeSelf && !(stopAtGameOver && over is not null); i++)
        {
            // The text is read before each step, so the opening "5" is caught, and only changes
            // are added, which gives one entry per number shown.
            if (texts.Count == 0 || texts[^1] != countdown.text)
            {
                texts.Add(countdown.text);
            }
            level.Host.Step(1);
            // Keeps the first frame in which the game is over; later frames must not overwrite it.
            if (over is null && level.Ingame.IngameState == IngameState.Ingame_GameOver)
            {
                over = Time.time - opened;
            }
        }
        return (over, texts);
    }

    [Fact]
    public void The_revive_countdown_runs_from_5_to_0_and_ends_the_level_about_5_75_s_after_the_screen_opened()
    {
        var level = ScreenLevel.Start().Playing();
        var (over, texts) = RunRevive(level, 8);
        Assert.NotNull(over);
        // The tolerance of 0.05 s is three frames at 60 per second.
        Assert.InRange(over!.Value, 5.75f - 0.05f, 5.75f + 0.05f);
        Assert.Equal(["5", "4", "3", "2", "1", "0"], texts);
        level.StepUntilShown(ViewType.ENDGAME_VIEW, 60);
        Assert.Single(level.Lines("game over"));
    }

    [Fact]
    public void A_revive_screen_closed_before_its_countdown_ends_never_ends_the_level()
    {
        var level = ScreenLevel.Start().Playing();
        // Leaves for the in-game view 2 s into the countdown, well before it could finish. The
        // state stays at Ingame_Revive because changing the view neither revives the player nor
        // ends the level.
        var (over, _) = RunRevive(level, 8, l =>
        {
            l.Host.StepSeconds(2);
            l.Views.OnShowView(ViewType.INGAME_VIEW);
        });
        Assert.Null(over);
        Assert.Equal(IngameState.Ingame_Revive, level.Ingame.IngameState);
    }

    [Fact]
    public void The_close_button_pressed_just_after_the_countdown_ended_ends_the_level_once()
    {
        var level = ScreenLevel.Start().Playing();
        // Returning in the very frame of the game over is what leaves the close button still
        // pressable.
        var (over, _) = RunRevive(level, 8, stopAtGameOver: true);
        Assert.NotNull(over);
        // The end screen comes 0.25 s later; the revive screen and its close button are still up.
        Assert.True(level.Host.Press(nameof(ReviveViewController.OnClickCloseButton)));
        level.StepUntilShown(ViewType.ENDGAME_VIEW, 60);
        // Two more seconds give a second game over or a second end screen time to show up in the
        // log and the wallet.
        level.Host.StepSeconds(2);
        Assert.Single(level.Lines("game over"));
        Assert.Single(level.Lines("end game"));
        Assert.Single(level.Wallet.Requests);
    }

    [Fact]
    public void The_revive_button_plays_a_rewarded_ad_and_the_level_goes_on_only_once_the_ad_grants_its_reward()
    {
        var level = ScreenLevel.Start().Playing();
        var ads = level.Engine.GetService<HouseAdNetwork>()!;
        // The ad has to be loaded before the player dies, or the button would take the no-ad path.
        Assert.True(level.Host.StepUntil(() => ads.IsAdReady(AdFormat.Rewarded, HomeScreen.instance!.RewardedAdUnitId), 600), "no rewarded ad loaded");
        var starsBefore = Tilebrawl.Game.Dominoes.Table.StaticData.stars;
        level.Ingame.HandlePlayerDied();
        level.StepUntilShown(ViewType.REVIVE_VIEW, 120);
        level.Host.StepSeconds(1);
        Assert.True(level.Host.Press(nameof(ReviveViewController.OnClickReviveButton)));
        Assert.NotNull(ads.Showing);

        // The ad stops the game clock: the countdown waits, and nothing is granted before the ad's end.
        level.Host.StepSeconds((float)ads.Settings.rewardedSeconds - 1);
        // Stepped to one second before the ad's end: still no reward.
        Assert.Equal(IngameState.Ingame_Revive, level.Ingame.IngameState);
        Assert.False(level.Ingame.IsRevived);
        // Passes the ad's end by half a second, so the reward has been granted. The 0.2 s after it
        // covers the short delay before play resumes.
        level.Host.StepSeconds(1.5f);
        Assert.True(level.Ingame.IsRevived);
        level.Host.StepSeconds(0.2f);
        Assert.Equal(IngameState.Ingame_Playing, level.Ingame.IngameState);
        Assert.Equal(ViewType.INGAME_VIEW, level.Views.ActiveViewType);
        // The revive was the reward: no dominoes stars for it.
        Assert.Equal(starsBefore, Tilebrawl.Game.Dominoes.Table.StaticData.stars);
        Assert.Empty(level.Lines("game over"));
    }

    [Fact]
    public void With_no_ad_to_show_the_revive_button_says_so_and_the_countdown_ends_the_level()
    {
        // The fill rate is set when a scene loads, so no rewarded ad is ready by the time the
        // button is pressed. The pattern skips the step if the service is not registered.
        var level = ScreenLevel.Start(before: e => e.SceneLoaded += _ =>
        {
            if (e.GetService<HouseAdNetwork>() is { } n)
            {
                n.FillRate = 0;
            }
        }).Playing();
        var (over, _) = RunRevive(level, 8, l =>
        {
            l.Host.StepSeconds(1);
            Assert.True(l.Host.Press(nameof(ReviveViewController.OnClickReviveButton)));
            Assert.Equal(ReviveViewController.NoAdLabel, l.Views.ReviveViewController.reviveButtonText.text);
        });
        Assert.NotNull(over);
        // The range is still around 5.75 s although the button was pressed after 1 s, so a failed
        // press neither stops nor restarts the countdown.
        Assert.InRange(over!.Value, 5.7f, 5.8f);
        Assert.False(level.Ingame.IsRevived);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_end_screen_asks_for_one_token_per_finished_level_won_or_lost(bool won)
    {
        var level = ScreenLevel.Start().Playing();
        if (won)
        {
            level.Ingame.CompletedLevel();
        }
        else
        {
            level.Ingame.GameOver();
        }
        level.StepUntilShown(ViewType.ENDGAME_VIEW, 120);
        var end = level.Views.EndGameViewController;
        // Each outcome shows its own text and button and hides the other pair, so all four are
        // checked in both cases.
        Assert.Equal(won, end.levelCompletedTextTrans.gameObject.activeSelf);
        Assert.Equal(won, end.nextLevelButtonTrans.gameObject.activeSelf);
        Assert.Equal(!won, end.levelFailedTextTrans.gameObject.activeSelf);
        Assert.Equal(!won, end.replayLevelButtonTrans.gameObject.activeSelf);
        Assert.Single(level.Lines(won ? "end win" : "end fail"));
        // Comparing the whole list also proves that there was just one request, and that it is the
        // same for a win and a loss.
        Assert.Equal([(1, EndGameViewController.TokenReason, false)], level.Wallet.Requests);

        // The same level's end shown again earns nothing more.
        level.Views.OnShowView(ViewType.ENDGAME_VIEW);
        level.Host.StepSeconds(1);
        Assert.Single(level.Wallet.Requests);
    }

    [Fact]
    public void An_autoplayed_level_earns_no_token()
    {
        var level = ScreenLevel.Start(tutorialClosed: false, before: e => e.SetService(new TankPilot(e, 0))).Playing();
        // The same loss without a pilot asks for a token in the test above, so the registered
        // TankPilot is what makes the difference.
        level.Ingame.GameOver();
        level.StepUntilShown(ViewType.ENDGAME_VIEW, 120);
        level.Host.StepSeconds(1);
        Assert.Empty(level.Wallet.Requests);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void The_coin_group_and_the_double_coin_button_show_only_with_coins_collected(int collected, bool shown)
    {
        var level = ScreenLevel.Start().Playing();
        var coins = CoinManager.Of(level.Engine);
        // Set directly in place of picking coins up, and before the level is completed, so the end
        // screen finds the value when it opens.
        coins.CollectedCoins = collected;
        var before = coins.TotalCoins;
        level.Ingame.CompletedLevel();
        level.StepUntilShown(ViewType.ENDGAME_VIEW, 120);
        // Time for the coin group to fade in; its alpha is checked to be 1 below.
        level.Host.StepSeconds(1.5f);
        var end = level.Views.EndGameViewController;
        Assert.Equal(shown, end.collectedCoinsCanvasGroup.gameObject.activeSelf);
        Assert.Equal(shown, end.doubleCoinButtonTrans.gameObject.activeSelf);
        // With nothing collected there is no claim to press, so the case ends here.
        if (!shown)
        {
            return;
        }
        Assert.Equal(1f, end.collectedCoinsCanvasGroup.alpha, 0.01f);
        // The text and the sum below are written for the one shown case, 3 coins; another shown
        // case would need them taken from the parameter.
        Assert.Equal("3", end.collectedCoinsText.text);
        Assert.True(level.Host.Press(nameof(EndGameViewController.OnClickClaimButton)));
        level.Host.Step(1);
        // The stored total rises within a frame of the claim, ahead of the number on the screen.
        Assert.Equal(before + 3, coins.TotalCoins);
        Assert.False(end.collectedCoinsCanvasGroup.gameObject.activeSelf);
        // The shown total counts up to the stored one.
        level.Host.StepSeconds(0.6f);
        Assert.Equal((before + 3).ToString(System.Globalization.CultureInfo.InvariantCulture), end.totalCoinsText.text);
    }

    [Fact]
    public void Closing_the_first_tutorial_stores_it_and_starts_play_and_the_next_level_starts_by_itself()
    {
        var level = ScreenLevel.Start(tutorialClosed: false);
        level.Host.StepSeconds(1);
        var screen = level.Views.IngameViewController;
        Assert.True(screen.firstTutorialPanelTrans.gameObject.activeInHierarchy);
        // Ingame_GameOver is also the state before play begins, so on its own it does not mean
        // that a level was lost.
        Assert.Equal(IngameState.Ingame_GameOver, level.Ingame.IngameState);

        Assert.True(level.Host.Press(nameof(IngameViewController.OnClickCloseFirstTutorialButton)));
        Assert.Equal(1, level.Engine.Prefs.GetInt(PreferenceKeys.PPK_TUTORIAL_1));
        Assert.False(screen.firstTutorialPanelTrans.gameObject.activeSelf);
        Assert.Equal(IngameState.Ingame_Playing, level.Ingame.IngameState);

        // The closed tutorial is now in the prefs, so the reloaded level starts without a press,
        // between 0.1 and 0.2 s after loading.
        level.Host.LoadScene(ScreenLevel.SceneName);
        level.Host.StepSeconds(0.1f);
        Assert.NotEqual(IngameState.Ingame_Playing, level.Ingame.IngameState);
        level.Host.StepSeconds(0.1f);
        Assert.Equal(IngameState.Ingame_Playing, level.Ingame.IngameState);
        Assert.False(screen.firstTutorialPanelTrans.gameObject.activeSelf);
    }

    [Fact]
    public void The_level_screen_follows_the_lead_tank_and_its_modes()
    {
        var level = ScreenLevel.Start().Playing();
        level.Host.StepSeconds(0.5f);
        var screen = level.Views.IngameViewController;
        // Taken only once play has begun, as the lead tank is needed for the icon name and the
        // magnet mode.
        var lead = PlayerController.Instance!;
        Assert.NotNull(screen.iconImage.sprite);
        Assert.Equal(ScreenArt.CharacterIconFolder + lead.CharacterName, screen.iconImage.sprite!.name);
        Assert.Equal("Level: 1", screen.playerLevelText.text);
        Assert.Equal(1f, screen.healthSlider.fillAmount, 1e-3f);
        Assert.EndsWith("/S", screen.fireRateText.text);
        Assert.Contains("/", screen.damageText.text);
        Assert.False(screen.magnetModePanelTrans.gameObject.activeSelf);

        lead.ActiveMagnetMode();
        level.Host.StepSeconds(1);
        Assert.True(screen.magnetModePanelTrans.gameObject.activeSelf);
        // After one second the bar has started to drain but is at least half full. The 20 s that
        // follow outlast the mode, after which the panel is hidden and the bar is full again.
        Assert.InRange(screen.magnetModeSlider.fillAmount, 0.5f, 0.99f);
        level.Host.StepSeconds(20);
        Assert.False(screen.magnetModePanelTrans.gameObject.activeSelf);
        Assert.Equal(1f, screen.magnetModeSlider.fillAmount);
    }

    /// <summary>
    /// Seconds per shot are 60 divided by bullets per minute: 60 / 600 = 0.1 and 60 / 90 =
    /// 0.666..., shown as 0.67. Trailing zeros are dropped.
    /// </summary>
    [Theory]
    [InlineData(600, "0.1/S")]
    [InlineData(90, "0.67/S")]
    public void The_fire_rate_shows_seconds_between_shots_to_two_decimals(int bulletsPerMinute, string text)
    {
        var level = ScreenLevel.Start();
        var screen = level.Views.IngameViewController;
        screen.UpdateFireRate(bulletsPerMinute);
        Assert.Equal(text, screen.fireRateText.text);
        screen.UpdateDamage(12.5f, 20f);
        Assert.Equal("12.5/20", screen.damageText.text);
    }
}

/// <summary>
/// Runs the revive from end to end with no button pressed by the test: once the player has died,
/// the pilot must press revive, sit through the ad and close it.
/// </summary>
public class PilotReviveTests
{
    [Fact]
    public void The_pilot_takes_the_revive_by_its_button_lets_the_ad_run_to_its_reward_and_closes_it()
    {
        var host = TilebrawlHost.CreateHeadless(4);
        // The tutorial value and the pilot are in place before the scene loads, so the level finds
        // both as it starts.
        host.Engine.Prefs.SetInt(GameController.TutorialKey, 2);
        host.Engine.SetService(new TankPilot(host.Engine, 0));
        host.LoadScene(SceneNames.TankIngame);
        // Instance may still be null while the scene comes up, hence the null-conditional access.
        Assert.True(host.StepUntil(() => IngameManager.Instance?.IngameState == IngameState.Ingame_Playing, 120));
        var ads = host.Engine.GetService<HouseAdNetwork>()!;
        Assert.True(host.StepUntil(() => ads.IsAdReady(AdFormat.Rewarded, HomeScreen.instance!.RewardedAdUnitId), 600));
        IngameManager.Instance!.HandlePlayerDied();
        // Both conditions are needed: the reward is granted while the ad may still be on screen,
        // and play can go on only after the pilot has dismissed it.
        Assert.True(host.StepUntil(() => IngameManager.Instance.IsRevived && ads.Showing is null, 60 * 15), "the pilot never took the revive");
        // Play goes on 0.05 s after the revive is accepted.
        host.StepSeconds(0.1f);
        Assert.Equal(IngameState.Ingame_Playing, IngameManager.Instance.IngameState);
        // The two log lines tell an ad that paid its reward from one that was merely closed, and
        // the error count covers the whole run.
        Assert.Contains(host.Log.Lines, l => l.Message == "Rewarded ad received reward");
        Assert.Contains(host.Log.Lines, l => l.Message == "Rewarded ad dismissed");
        Assert.Equal(0, host.Log.ErrorCount);
    }
}

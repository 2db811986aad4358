/*
 * Tests the triggers that tie ads and effects to the table's end panels, plus three small
 * behaviours: a panel that hides itself, a spinner and a timer. The trigger tests build a table in
 * an AdWorld, switch panels on and off, step the engine and read what was displayed, saved or
 * granted. Activation drives the triggers, so a panel must be closed before it can count as opened
 * again. The helper tests need no ads and run in a plain headless hub.
 */
using System.Numerics;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Rewards.Ads;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Ads;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Rewards.Ads;

public class PanelAdTriggerTests
{
    private static AdWorld Table() => AdWorld.Start(SceneNames.DominoesTable, settle: 2f);

    [Fact]
    public void The_table_end_panels_get_their_triggers_when_the_table_is_built()
    {
        var w = Table();
        // The end panels start hidden, so the search must include inactive objects. The hand panel
        // carries its trigger itself, while the game panel carries it on a child container.
        var hand = w.Host.Find(PanelAdTriggers.EndOfHandPanel, includeInactive: true)!;
        Assert.NotNull(hand.GetComponent<PanelAdTrigger>());
        var game = w.Host.Find(PanelAdTriggers.EndOfGamePanel, includeInactive: true)!;
        var container = game.transform.Find(PanelAdTrigger.EndGameContainerName)!;
        var trigger = container.GetComponent<PanelAdTrigger>()!;
        Assert.NotNull(trigger.Particle);
        Assert.Equal("SkipBttn", trigger.SkipBttn!.name);
    }

    [Fact]
    public void A_panel_opened_four_times_shows_an_interstitial_on_the_fourth_opening_only()
    {
        var w = Table();
        var panel = GameManager.instance!.endOfHandContainer;
        var shownAt = new List<int>();
        for (var opening = 1; opening <= 6; opening++)
        {
            // An ad must be ready before each opening; otherwise a missing interstitial could mean
            // an empty slot and not the trigger's decision.
            Assert.True(w.Network.IsInterstitialReady(w.Facade.InterstitialAdUnitId), $"no interstitial loaded before opening {opening}");
            var before = w.Count(AdFormat.Interstitial);
            panel.SetActive(true);
            w.Host.Step();
            if (w.Count(AdFormat.Interstitial) > before)
            {
                shownAt.Add(opening);
                w.WatchToTheEnd();
            }
            panel.SetActive(false);
            // Gives the next interstitial time to load, as a load takes 0.2 s in this world.
            w.Host.StepSeconds(1);
        }
        // Openings 1, 2, 3 and 5 show nothing. The static counter val goes up with each opening
        // whether or not an ad appears, so it ends at 6.
        Assert.Equal(new[] { 4, 6 }, shownAt);
        Assert.Equal(6, PanelAdTrigger.val);
    }

    [Fact]
    public void The_hand_panel_plays_its_effect_for_a_won_hand_and_closing_it_clears_the_flag()
    {
        var w = Table();
        var table = GameManager.instance!;
        var trigger = table.endOfHandContainer.GetComponent<PanelAdTrigger>()!;
        table.endOfHandContainer.SetActive(true);
        Assert.False(trigger.Particle!.activeSelf);
        table.endOfHandContainer.SetActive(false);

        // The flag must be set before the panel opens, because the opening is when the trigger
        // decides whether to play the effect.
        table.Partcleon = true;
        table.endOfHandContainer.SetActive(true);
        Assert.True(trigger.Particle.activeSelf);
        w.Host.StepSeconds(0.3f);
        Assert.True(trigger.Particle.GetComponent<UiParticles>()!.Alive > 0);
        table.endOfHandContainer.SetActive(false);
        // Closing resets both flag and effect, so a won hand can't light up the panel of the next
        // one.
        Assert.False(table.Partcleon);
        Assert.False(trigger.Particle.activeSelf);
    }

    [Fact]
    public void The_end_of_game_container_asks_for_an_interstitial_for_the_level_and_shows_its_skip_button_after_5_seconds()
    {
        var w = Table();
        var panel = GameManager.instance!.endOfGameContainer;
        var trigger = panel.transform.Find(PanelAdTrigger.EndGameContainerName)!.GetComponent<PanelAdTrigger>()!;
        panel.SetActive(true);
        w.Host.Step();
        var shown = Assert.Single(w.Displayed, d => d.Format == AdFormat.Interstitial);
        Assert.Equal("Level:" + PlayerPrefs.GetInt("Levelno", 0), shown.Placement);
        Assert.True(trigger.Particle!.activeSelf);
        Assert.False(trigger.SkipBttn!.activeSelf);
        // The ad is left open on purpose: the delay runs on beneath it. 4.9 s is just short of the
        // 5 s mark and a further 0.2 s passes it.
        w.Host.StepSeconds(4.9f);
        Assert.False(trigger.SkipBttn.activeSelf);
        w.Host.StepSeconds(0.2f);
        Assert.True(trigger.SkipBttn.activeSelf);
    }

    [Fact]
    public void The_end_panel_rewarded_button_grants_15_stars_and_150_coins_and_starts_a_new_game_once()
    {
        var w = Table();
        // A non-zero score makes the reset to 0 visible once the new game starts.
        StaticData.yourPoints = 40;
        var panel = GameManager.instance!.endOfGameContainer;
        panel.SetActive(true);
        w.Host.Step();
        // Opening the panel already put up an interstitial, which has to be closed before the
        // rewarded button is used.
        w.WatchToTheEnd();
        // The table's first load is already in the log, so restarts are measured against this
        // count.
        var loads = w.Host.Log.Lines.Count(l => l.Message == "Scene loaded: Table");
        Assert.True(w.Host.Press("Rewardedcall"));
        // The flag is stored while the ad is still running and is read when the reward is granted,
        // which turns the ordinary reward into the end-of-game one.
        Assert.Equal(1, PlayerPrefs.GetInt(Tilebrawl.Game.Rewards.HomeScreen.CompleteRvKey));
        w.WatchToTheEnd();
        Assert.Equal(15, StaticData.stars);
        Assert.Equal(150, StaticData.Coins);
        Assert.Equal(0, StaticData.yourPoints);
        Assert.Equal(loads + 1, w.Host.Log.Lines.Count(l => l.Message == "Scene loaded: Table"));
        // The flag belonged to that ad: the next rewarded ad grants the ordinary 10 stars and restarts nothing.
        Assert.False(PlayerPrefs.HasKey(Tilebrawl.Game.Rewards.HomeScreen.CompleteRvKey));
        w.Host.StepSeconds(1);
        Assert.True(w.Facade.ShowRewardedAd());
        w.WatchToTheEnd();
        // 15 stars from the first ad plus the ordinary 10 make 25, and the load count has not
        // moved.
        Assert.Equal(25, StaticData.stars);
        Assert.Equal(loads + 1, w.Host.Log.Lines.Count(l => l.Message == "Scene loaded: Table"));
    }

    [Fact]
    public void The_rewarded_button_with_no_ad_loaded_sets_no_flag()
    {
        var w = AdWorld.Start(SceneNames.DominoesTable, fill: 0, settle: 1f);
        var panel = GameManager.instance!.endOfGameContainer;
        panel.SetActive(true);
        w.Host.Step();
        Assert.True(w.Host.Press("Rewardedcall"));
        // The press itself goes through, but the flag must wait for an ad that really starts. Left
        // behind, it would give the next ordinary rewarded ad the end-of-game grant and a restart.
        Assert.False(PlayerPrefs.HasKey(Tilebrawl.Game.Rewards.HomeScreen.CompleteRvKey));
        Assert.Null(w.OnScreen);
    }
}

public class PanelHelperTests
{
    private static Tilebrawl.Platform.Hosting.GameHost Hub()
    {
        var host = TilebrawlHost.CreateHeadless();
        host.LoadScene(SceneNames.Hub);
        host.Step();
        return host;
    }

    [Fact]
    public void Auto_hide_panel_goes_away_2_seconds_after_each_opening()
    {
        var host = Hub();
        var go = UiKit.Node(host.Find("HubCanvas")!.transform, "Notice", Vector2.Zero, new Vector2(10, 10));
        // Switched off before the component is added, so that the SetActive call below is the
        // first opening it sees.
        go.SetActive(false);
        go.AddComponent<AutoHidePanel>();
        go.SetActive(true);
        host.StepSeconds(1.9f);
        Assert.True(go.activeSelf);
        // Reopened, it counts again from its new opening.
        go.SetActive(false);
        go.SetActive(true);
        host.StepSeconds(1.9f);
        // By now 3.8 s have passed since the first opening, so the panel would be gone if the
        // countdown had not restarted.
        Assert.True(go.activeSelf);
        host.StepSeconds(0.2f);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void Rotate_turns_about_the_vertical_axis_at_100_degrees_a_second_from_its_start()
    {
        var host = Hub();
        var go = new GameObject("Spinner");
        go.transform.localEulerAngles = new Vector3(0, 30, 0);
        go.AddComponent<Rotate>();
        host.Step(60);
        // Sixty steps make one second of game time: 30 degrees at the start plus 100 turned gives
        // 130.
        Assert.Equal(130f, go.transform.localEulerAngles.Y, 1);
        Assert.Equal(0f, go.transform.localEulerAngles.X, 3);
    }

    [Fact]
    public void The_timer_counts_up_while_running_and_stops_when_it_reads_below_zero()
    {
        var host = Hub();
        var timer = new GameObject("Timer").AddComponent<timercontroller>();
        Assert.Same(timer, timercontroller.instance);
        host.Step(60);
        Assert.True(timer.timerIsRunning);
        Assert.Equal(1f, timer.timeRemaining, 2);
        // One frame adds only about 0.02 s, so the value is still below zero when the timer checks
        // it.
        timer.timeRemaining = -0.5f;
        host.Step();
        Assert.False(timer.timerIsRunning);
        Assert.Contains(host.Log.Lines, l => l.Message == "Time has run out!");
    }
}

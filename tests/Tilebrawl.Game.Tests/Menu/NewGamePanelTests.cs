/*
 * Drives the menu's new-game panel by button name and checks what it shows and what it hands to
 * the table. A test builds a MenuRun, whose prefs callback can plant saved records before the menu
 * scene loads, then presses buttons and steps frames. The rule set, record text and scores pass
 * between scenes through StaticData, while PlayerPrefs keeps one record per rule set. Slides and
 * fades take simulated frames, so presses often need settling in between. MenuReturn brings a run
 * back from the table.
 */
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using static Tilebrawl.Game.Tests.Menu.MenuRun;

namespace Tilebrawl.Game.Tests.Menu;

public class NewGamePanelTests
{
    /// <summary>
    /// The numbers after the mode are Language keys. Rule sets share some lines: mode 1 differs
    /// from mode 0 only in its title (25) and boneyard rule (29).
    /// </summary>
    [Theory]
    [InlineData(0, 24, 27, 38, 30)]
    [InlineData(1, 25, 27, 29, 30)]
    [InlineData(2, 26, 40, 38, 39)]
    public void Each_rule_set_shows_its_name_and_rules(int mode, int title, int main, int boneyard, int spinner)
    {
        var run = new MenuRun();
        run.Press("OpenNewGameContainer" + mode);
        Assert.Equal(mode, StaticData.gameType);
        Assert.Equal(L(title), run.Menu.newGameTitle.text);
        Assert.Equal(L(main), run.Menu.newGameMainRule.text);
        Assert.Equal(L(boneyard), run.Menu.newGameBoneyard.text);
        Assert.Equal(L(spinner), run.Menu.newGameSpinner.text);
    }

    [Fact]
    public void The_rule_set_buttons_read_draw_all_fives_block_in_that_order_and_open_those_rule_sets()
    {
        // L looks keys up in the current language, so it would match the labels even if French had
        // not been applied; the literal "Dominos Classique" below pins the language itself.
        var run = new MenuRun(language: "fr");
        Assert.Equal(new[] { L(24), L(26), L(25) }, run.Menu.gameModeBtns.Select(b => b.GetComponentInChildren<Text>()!.text));
        // Position is not the rule-set number: index 1 opens rule set 2 and index 2 opens rule set
        // 1.
        Assert.Equal(new[] { "OpenNewGameContainer0", "OpenNewGameContainer2", "OpenNewGameContainer1" }, run.Menu.gameModeBtns.Select(b => b.name));
        Assert.Equal("Dominos Classique", run.Menu.gameModeBtns[0].GetComponentInChildren<Text>()!.text);
        Assert.Equal(Language.Text(20, "100", 150), run.Menu.gameModeTargets[1].text);
        Assert.Equal(L(31), run.Menu.newGameLoadSavedGame.text);
        Assert.Equal(L(32), run.Menu.newGameStartNewGame.text);
        Assert.Equal(L(42), run.Menu.settingsBottomTxt.text);
        Assert.Equal(L(21), run.Menu.designBottomTxt.text);
        Assert.Equal(L(41), run.Menu.loadingContainerText.text);
    }

    [Fact]
    public void Opening_block_shows_only_the_block_saved_game_and_then_draw_shows_only_its_own()
    {
        var run = new MenuRun(() =>
        {
            Records.Store(0, Records.Example(2, 15, 0));
            Records.Store(1, Records.Example(5, 40, 22, "2024-03-01 16:52:05"));
        });
        run.Press("OpenNewGameContainer1");
        Assert.Equal("Round 5 - You 40 / 22 Opponent", run.Menu.newGameSavedStats.text);
        // 90 minutes before the pinned clock: hours rounded up.
        Assert.Equal("Started 2 hours ago", run.Menu.newGameStarted.text);
        Assert.True(run.Menu.newGameLoadSaveGameBtn.gameObject.activeSelf);
        Assert.Contains("\"handcount\":\"5\"", StaticData.savedGame);
        // A close is refused while the opening slide runs, so the slide has to finish before the
        // next press.
        run.Settle();
        run.Press("HideNewGameContainer");
        run.Settle();

        run.Press("OpenNewGameContainer0");
        Assert.Equal("Round 2 - You 15 / 0 Opponent", run.Menu.newGameSavedStats.text);
        Assert.Equal("Started 0 minutes ago", run.Menu.newGameStarted.text);
        Assert.Contains("\"handcount\":\"2\"", StaticData.savedGame);
    }

    /// <summary>
    /// The cases are no record, text that is not JSON, JSON that is not an object, and an object
    /// with a laid tile 99 and two empty hands.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not a record")]
    [InlineData("[1,2,3]")]
    [InlineData("""{"laid":[["99","0"]],"players":[{"ids":[]},{"ids":[]}]}""")]
    public void Without_a_valid_record_of_the_rule_set_nothing_of_another_rule_set_stays_on_show(string? blockRecord)
    {
        var run = new MenuRun(() =>
        {
            Records.Store(0, Records.Example(2, 15, 0));
            if (blockRecord is not null)
            {
                Records.Store(1, blockRecord);
            }
        });
        // Draw is opened first so that its valid record fills the texts and StaticData.savedGame;
        // only then could leftovers show in the block panel.
        run.Press("OpenNewGameContainer0");
        run.Settle();
        run.Press("HideNewGameContainer");
        run.Settle();
        run.Press("OpenNewGameContainer1");
        Assert.False(run.Menu.newGameLoadSaveGameBtn.gameObject.activeSelf);
        Assert.False(run.Menu.newGameSavedBox!.activeSelf);
        Assert.Equal("", run.Menu.newGameSavedStats.text);
        Assert.Equal("", run.Menu.newGameStarted.text);
        Assert.Null(StaticData.savedGame);
        // The panel is shorter without the saved-game lines; a record that is there but broken is left in the store.
        Assert.Equal(MenuScene.NewGameHeightWithoutSave, run.Menu.newGameBody.sizeDelta.Y);
        Assert.Equal(blockRecord is not null, PlayerPrefs.HasKey(SavedGame.KeyFor(1)));
    }

    [Fact]
    public void Start_a_new_game_deletes_that_rule_sets_record_at_once_and_opens_the_table_after_the_fade()
    {
        var run = new MenuRun(() =>
        {
            Records.Store(0, Records.Example(2, 15, 0));
            Records.Store(1, Records.Example(5, 40, 22));
        });
        run.Press("OpenNewGameContainer1");
        run.Settle();
        // Scores of an earlier game are planted so that the reset to hand 1 and 0 points is a
        // visible change.
        StaticData.yourPoints = 40;
        StaticData.handCount = 5;
        run.Press("StartNewGame");
        Assert.False(PlayerPrefs.HasKey(SavedGame.KeyFor(1)));
        Assert.True(PlayerPrefs.HasKey(SavedGame.KeyFor(0)));
        Assert.False(StaticData.pleaseLoadMe);
        Assert.Equal((1, 0, 0), (StaticData.handCount, StaticData.yourPoints, StaticData.opponentPoints));

        // The loading screen rises at 3 per second, then 0.2 s pass before the table loads.
        var group = run.Menu.loadingContainer.GetComponent<CanvasGroup>()!;
        Assert.True(run.Menu.loadingContainer.activeSelf);
        // Ten frames at 60 a second are 1/6 s, which gives an alpha of 0.5. The fade is full at
        // frame 20 and the wait adds 12 frames, so the menu is still active at frame 30 and the
        // table by frame 34.
        run.Step(10);
        Assert.InRange(group.alpha, 0.45f, 0.55f);
        run.Step(10);
        Assert.InRange(group.alpha, 0.99f, 1f);
        run.Step(10);
        Assert.Equal(SceneNames.DominoesMenu, run.Scene);
        run.Step(4);
        Assert.Equal(SceneNames.DominoesTable, run.Scene);
        run.Step();
        Assert.Equal(1, StaticData.handCount);

        // The table's main-menu button saves the new game; the menu then sums up that one.
        new MenuReturn(run).ToMenu();
        // The old block record was deleted on starting, so this summary has to come from the one
        // written on leaving the table.
        run.Press("OpenNewGameContainer1");
        Assert.Equal("Round 1 - You 0 / 0 Opponent", run.Menu.newGameSavedStats.text);
    }

    [Fact]
    public void Load_saved_game_restores_the_record_on_the_table()
    {
        var run = new MenuRun(() => Records.Store(0, Records.Example(2, 15, 0)));
        run.Press("OpenNewGameContainer0");
        run.Settle();
        run.Press("LoadSavedGame");
        Assert.True(StaticData.pleaseLoadMe);
        run.Seconds(0.7f);
        Assert.Equal(SceneNames.DominoesTable, run.Scene);
        run.Step();
        var gm = GameManager.instance!;
        // These are the first numbers of the record's laid pairs, in stored order.
        Assert.Equal(new[] { 12, 10, 24 }, gm.core.layed_ids.ToArray());
        Assert.Equal((2, 15, 0), (StaticData.handCount, StaticData.yourPoints, StaticData.opponentPoints));
    }

    [Fact]
    public void A_second_start_while_the_table_is_loading_is_ignored()
    {
        var run = new MenuRun();
        run.Press("OpenNewGameContainer0");
        run.Settle();
        run.Press("StartNewGame");
        run.Step(5);
        run.Press("StartNewGame");
        // That makes 33 frames in all: enough for the first start, which needs about 32, but too
        // few if the second press had begun the wait again at frame 5.
        run.Step(28);
        Assert.Equal(SceneNames.DominoesTable, run.Scene);
        Assert.Equal(1, run.Host.Log.Lines.Count(l => l.Message == "Scene loaded: Table"));
    }
}

/// <summary>Leaves the table for the menu the way the player does: settings, then "Main Menu".</summary>
internal sealed class MenuReturn(MenuRun run)
{
    /// <summary>
    /// Call it with the table as the active scene and its hand still running, because the settings
    /// do not open once a hand has ended. The 0.7 s cover the fade and the wait before the scene
    /// changes.
    /// </summary>
    public void ToMenu()
    {
        run.Press("ShowSettings");
        run.Settle();
        run.Press("GoToMenuBtn");
        run.Seconds(0.7f);
        Assert.Equal(SceneNames.DominoesMenu, run.Scene);
        run.Step();
    }
}

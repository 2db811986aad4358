/*
 * Checks the saved-game record of the dominoes table in both directions: the table writes it to
 * PlayerPrefs under savedgame_ plus the rule-set number, and a new table or the menu summary reads
 * it back. A TableRun given a savedGame text starts from that record; without one it deals a fresh
 * hand. Pausing the engine or pressing the menu button triggers the write, and SavedGame.Read then
 * turns the text into fields to compare with the live table. Scores and hand count sit in the
 * static StaticData, so they describe whichever table ran last.
 */
using System.Text.Json;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Table;

/// <summary>The saved game at the table: written on pause and by the main-menu button, restored at the start of play.</summary>
public class TableSaveTests
{
    /// <summary>
    /// Each laid pair is a tile id followed by the id it was joined to; the opening tile has no
    /// neighbour and carries 0. Three laid tiles plus hands of five and six make 14 of the 28, so
    /// the boneyard is not stored and has to be worked out as the 14 left over.
    /// </summary>
    private const string Example =
        """{"started":"2024-03-01 18:22:05","laid":[["12","0"],["10","12"],["24","10"]],"players":[{"ids":["3","22","26","27","19"]},{"ids":["1","8","13","17","21","5"]}],"handcount":"2","you":"15","opponent":"0","playercount":"2","turn":"1"}""";

    private static readonly DateTimeOffset Now = new(2025, 6, 7, 8, 9, 10, TimeSpan.Zero);

    /// <summary>
    /// Lists the members in document order with their raw JSON text, so a quoted "2" and a bare 2
    /// count as different. ToList has to run before the return, because the elements cannot be read
    /// once the document is disposed.
    /// </summary>
    private static List<(string name, string value)> Members(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.EnumerateObject().Select(p => (p.Name, p.Value.GetRawText())).ToList();
    }

    [Fact]
    public void The_example_record_restores_exactly_and_saves_again_with_a_new_start_time()
    {
        var clock = new PinnedClock(Now);
        var run = new TableRun(0, seed: 5, savedGame: Example, clock: clock);
        var gm = run.Gm;
        Assert.False(StaticData.pleaseLoadMe);
        Assert.Equal((2, 15, 0), (StaticData.handCount, StaticData.yourPoints, StaticData.opponentPoints));
        Assert.Equal("2", gm.roundValue.text);
        Assert.Equal("15", gm.yourPointsText.text);

        // The board is re-laid in order and stands at its places at once, framed by the camera.
        Assert.Equal([12, 10, 24], gm.core.layed_ids);
        foreach (var id in gm.core.layed_ids)
        {
            var d = gm.dominoes[id];
            Assert.True(d.trans!.activeSelf);
            Assert.Equal(d.targetLocalPosition, d.trans.transform.localPosition);
            Assert.Equal(2 * d.layed_id, d.dominoBody!.sortingOrder);
        }
        // Asking for the frame again at the present camera height must return the size and
        // position the camera already has, which shows that no glide towards the board is still
        // running.
        var frame = gm.core.AdjustCamera(gm.ui, gm.cam.position.Y);
        Assert.Equal(frame.size, gm.mainCam.orthographicSize);
        Assert.Equal(frame.position, gm.cam.position);

        // The hands, picture by picture, and the other fourteen tiles in the boneyard panel.
        Assert.Equal([3, 22, 26, 27, 19], gm.players[0].idsInHand);
        Assert.Equal([1, 8, 13, 17, 21, 5], gm.players[1].idsInHand);
        Assert.Equal(gm.players[0].idsInHand, gm.mainPlayerHand.Children.Select(c => c.GetComponent<DominoManagerUI>()!.domino_id));
        Assert.Equal(gm.players[1].idsInHand, gm.topOpponentHand.Children.Select(c => c.GetComponent<DominoManagerUI>()!.domino_id));
        var rest = Enumerable.Range(0, 28).Except([12, 10, 24, 3, 22, 26, 27, 19, 1, 8, 13, 17, 21, 5]).ToList();
        Assert.Equal(rest, gm.boneyardDominoes.Order());
        // The same ids were just matched in sorted order, so this line is about order alone: the
        // rebuilt boneyard must not lie in ascending id order, or the next draws could be
        // foretold.
        Assert.NotEqual(rest, gm.boneyardDominoes);
        Assert.Equal(gm.boneyardDominoes, gm.boneYardTiles.Children.Select(c => c.GetComponent<DominoManagerUI>()!.domino_id));

        // Seat 1 moves first, no start decision.
        Assert.Equal(1, gm.playerTurn);
        Assert.DoesNotContain(run.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("saved game", StringComparison.Ordinal));

        // Saved again right away: the same members in the same order, with the new time.
        clock.Now = Now.AddMinutes(3);
        run.Host.Engine.SetPaused(true);
        var again = PlayerPrefs.GetString("savedgame_0");
        var before = Members(Example);
        var after = Members(again);
        Assert.Equal(before.Select(m => m.name), after.Select(m => m.name));
        // The start time is the first member and the one value expected to differ, so it is
        // skipped here and checked by itself on the next line.
        Assert.Equal(before.Skip(1), after.Skip(1));
        Assert.Equal(("started", "\"2025-06-07 08:12:10\""), after[0]);
        run.Host.Engine.SetPaused(false);

        // Seat 1 then plays after its second of thought.
        run.Until(() => gm.core.layed_ids.Count == 4, "seat 1's move", maxFrames: 120);
    }

    [Fact]
    public void Pausing_during_a_hand_saves_it_and_loading_the_record_gives_the_same_table()
    {
        var run = new TableRun(2, seed: 9);
        Assert.True(run.PlayUntilSeatZeroWaitsWith(() => run.Core.layed_ids.Count >= 4));
        run.Host.Engine.SetPaused(true);
        var text = PlayerPrefs.GetString("savedgame_2");
        var record = SavedGame.Read(text, 2);
        Assert.True(record.IsValid, record.refusal);
        var core = run.Core;
        Assert.Equal(core.layed_ids, record.laid.Select(p => p.id));
        // The opening tile is skipped because it has no neighbour, so its second number describes
        // no link.
        Assert.Equal(core.layed_ids.Skip(1).Select(id => core.dominoes[id].first_connected_id), record.laid.Skip(1).Select(p => p.connected_id));
        Assert.Equal(core.players.Select(p => p.idsInHand), record.players!);
        Assert.Equal(0, record.turn);

        // The menu's load: the same record on a new table.
        var again = new TableRun(2, seed: 10, savedGame: text);
        // The new table gets seed 10 where the first had 9, so equal hands and positions have to
        // come from the record and not from a repeated deal.
        var restored = again.Core;
        Assert.Equal(core.layed_ids, restored.layed_ids);
        // The record holds ids and links but no coordinates; equal positions prove that laying the
        // tiles again in the same order rebuilds the same layout.
        Assert.Equal(core.layed_ids.Select(id => core.dominoes[id].bottom_pos), restored.layed_ids.Select(id => restored.dominoes[id].bottom_pos));
        Assert.Equal(core.players.Select(p => p.idsInHand), restored.players.Select(p => p.idsInHand));
        Assert.Equal(core.boneyardDominoes.Order(), restored.boneyardDominoes.Order());
        Assert.True(again.SeatZeroWaits);
    }

    [Fact]
    public void A_pause_before_the_deal_writes_nothing()
    {
        var host = TilebrawlHost.CreateHeadless(2);
        host.LoadScene(SceneNames.DominoesTable);
        // The window loses focus on its first frame, before the table's start of play.
        host.Engine.SetPaused(true);
        Assert.False(PlayerPrefs.HasKey("savedgame_0"));
    }

    [Fact]
    public void Pausing_after_the_hand_ended_saves_the_scores_for_the_next_hand()
    {
        var run = new TableRun(0, seed: 4, autoplayGames: 1);
        run.Until(() => run.Gm.endOfHandContainer.activeSelf, "the end-of-hand panel", maxFrames: 200_000);
        // Read before the pause, so the expected number does not depend on anything saving might
        // do to the counter. A record written after hand 1 must say 2.
        var hand = StaticData.handCount;
        run.Host.Engine.SetPaused(true);
        var record = SavedGame.Read(PlayerPrefs.GetString("savedgame_0"), 0);
        Assert.True(record.IsValid);
        // Between hands there are no tiles to store: players is null and laid is empty, yet the
        // record still counts as valid because the scores alone are enough to go on with.
        Assert.Null(record.players);
        Assert.Empty(record.laid);
        Assert.Equal((hand + 1, StaticData.yourPoints, StaticData.opponentPoints), (record.handcount, record.you, record.opponent));
    }

    [Fact]
    public void A_record_saved_while_an_All_Fives_score_shows_names_the_next_seat()
    {
        var run = new TableRun(2, seed: 5, autoplayGames: 1);
        run.Until(() => run.Gm.displayingAllFivePoints && StaticData.yourPoints < 150 && StaticData.opponentPoints < 150, "a scoring move", maxFrames: 200_000);
        var mover = run.Gm.playerTurn;
        run.Host.Engine.SetPaused(true);
        var record = SavedGame.Read(PlayerPrefs.GetString("savedgame_2"), 2);
        Assert.True(record.IsValid, record.refusal);
        // The mover's turn is over; restoring must not let it play twice.
        Assert.Equal((mover + 1) % 2, record.turn);
        Assert.Equal(mover, run.Gm.playerTurn);
    }

    /// <summary>
    /// The records break one tile rule each: id 40 lies outside 0 to 27, tile 10 is laid twice,
    /// tile 10 hangs on 24 which is not on the board, and tile 12 is both laid and in a hand. The
    /// scores are judged separately, so hand 3 and 20 points survive, while an opponent score of
    /// "x" or none at all becomes 0.
    /// </summary>
    [Theory]
    [InlineData("""{"laid":[["12","0"],["40","12"]],"players":[{"ids":["3"]},{"ids":["1"]}],"handcount":"3","you":"20","opponent":"x","turn":"1"}""")]
    [InlineData("""{"laid":[["12","0"],["10","12"],["10","12"]],"players":[{"ids":["3"]},{"ids":["1"]}],"handcount":"3","you":"20","turn":"1"}""")]
    [InlineData("""{"laid":[["12","0"],["10","24"]],"players":[{"ids":["3"]},{"ids":["1"]}],"handcount":"3","you":"20","turn":"1"}""")]
    [InlineData("""{"laid":[["12","0"]],"players":[{"ids":["3","12"]},{"ids":["1"]}],"handcount":"3","you":"20","turn":"1"}""")]
    public void A_record_that_cannot_be_restored_is_refused_as_a_whole_and_a_fresh_hand_keeps_its_valid_scores(string saved)
    {
        var run = new TableRun(0, seed: 6, savedGame: saved);
        var gm = run.Gm;
        Assert.Contains(run.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("The saved game cannot be restored", StringComparison.Ordinal));
        // A fresh deal: nothing laid, seven each, fourteen in the boneyard, every tile once.
        Assert.Empty(gm.core.layed_ids);
        Assert.Equal(28, gm.core.layed_ids.Count + gm.players.Sum(p => p.idsInHand.Count) + gm.boneyardDominoes.Count);
        Assert.Equal((3, 20, 0), (StaticData.handCount, StaticData.yourPoints, StaticData.opponentPoints));
        // The menu treats it as a record that does not parse.
        PlayerPrefs.SetString("savedgame_0", saved);
        Assert.False(GameManager.SummarizeSavedGame(0).canLoad);
    }

    [Fact]
    public void The_menu_summary_reads_the_stored_record_of_its_rule_set()
    {
        // The clock stands 90 minutes after the record's start of 18:22:05, and the summary must
        // call that 2 hours, so an hour and a half is not cut down to 1.
        var clock = new PinnedClock(new DateTimeOffset(2024, 3, 1, 19, 52, 5, TimeSpan.Zero));
        var host = TilebrawlHost.CreateHeadless(1, wallClock: clock);
        host.LoadScene(SceneNames.DominoesTable);
        PlayerPrefs.SetString("savedgame_0", Example);
        var summary = GameManager.SummarizeSavedGame(0);
        Assert.True(summary.canLoad);
        Assert.Equal("Round 2 - You 15 / 0 Opponent", summary.statsLine);
        Assert.Equal("Started 2 hours ago", summary.ageLine);
        Assert.Equal(Members(Example), Members(summary.savedGame!));
        // A record under one rule set must not make another rule set loadable.
        Assert.False(GameManager.SummarizeSavedGame(1).canLoad);
    }

    [Fact]
    public void The_main_menu_button_saves_and_leaves_for_the_menu()
    {
        var run = new TableRun(1, seed: 3);
        run.Until(() => run.SeatZeroWaits, "seat 0's turn");
        var pressed = run.Host.Engine.Time.frameCount;
        run.Gm.GoToMenuBtn();
        // No frame has run since the button call, so the save has to happen inside the call itself
        // and cannot wait for the fade.
        Assert.True(PlayerPrefs.HasKey("savedgame_1"));
        Assert.True(run.Gm.loadingScreen.gameObject.activeSelf);
        run.Until(() => run.Host.Engine.ActiveScene?.name == SceneNames.DominoesMenu, "the menu", maxFrames: 60);
        // A third of a second of fade and 0.2 s more.
        Assert.InRange(run.Host.Engine.Time.frameCount - pressed, 30, 40);
    }
}

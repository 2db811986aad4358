/*
 * Checks the domino statistics from the arithmetic up to what the player reads. The first two
 * tests work on DominoStats in memory: one feeds it known games and a round trip through text, the
 * other feeds it stored text it must reject. The rest play whole games headless through TableRun
 * and read the tally back with DominoStats.Load. Runs that must share one store are given the same
 * data folder, which stands in for restarting the app.
 */
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Tests.Menu;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Table;

public sealed class StatisticsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random name gives each
    /// case its own store and no tally leaks from one into another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "tilebrawl-stats-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never hand the folder to a run may leave it uncreated, and Directory.Delete
        // throws on a missing path.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Streaks_margins_and_hands_follow_the_games()
    {
        var stats = new DominoStats();
        // The current streak runs 1, 2, 0, 1, 2, 3, so both it and the best end at 3. The winning
        // margins are 60, 10, 90, 1 and 30, so the best is 90. Five wins in six games is 83.3 %,
        // shown as 83.
        foreach (var (won, you, opponent) in new[] { (true, 100, 40), (true, 100, 90), (false, 60, 100), (true, 100, 10), (true, 100, 99), (true, 100, 70) })
        {
            stats.RecordGame(2, Difficulty.Hard, won, you, opponent);
        }
        // The better hand comes first, so a store that merely kept the latest value would end at
        // 20 and fail.
        stats.RecordHand(2, Difficulty.Hard, 35);
        stats.RecordHand(2, Difficulty.Hard, 20);
        var e = stats.Get(2, Difficulty.Hard);
        Assert.Equal((6, 5, 1, 3, 3, 35, 90, 83), (e.played, e.won, e.lost, e.currentStreak, e.bestStreak, e.bestHand, e.bestMargin, e.WinRatePercent));
        // Other rule sets and levels are apart.
        Assert.Equal(0, stats.Get(2, Difficulty.Normal).played);
        Assert.Equal(0, stats.Get(0, Difficulty.Hard).played);

        // The warning callback fails the test, so the store's own output must parse without
        // complaint as well as give equal numbers.
        var back = DominoStats.Parse(stats.Serialize(), m => Assert.Fail(m)).Get(2, Difficulty.Hard);
        Assert.Equal((e.played, e.won, e.lost, e.currentStreak, e.bestStreak, e.bestHand, e.bestMargin), (back.played, back.won, back.lost, back.currentStreak, back.bestStreak, back.bestHand, back.bestMargin));
    }

    /// <summary>
    /// In order: text that is not JSON, a root that is not an object, version 0, missing entries, 2
    /// won + 2 lost against 3 played, a streak of 4 from 3 wins, rules 7, an unknown level, a
    /// number given as a string, and the same rules and level twice.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("""{"version":0,"entries":[]}""")]
    [InlineData("""{"version":1}""")]
    [InlineData("""{"version":1,"entries":[{"rules":2,"level":"hard","played":3,"won":2,"lost":2,"streak":0,"bestStreak":1,"bestHand":5,"bestMargin":5}]}""")]
    [InlineData("""{"version":1,"entries":[{"rules":2,"level":"hard","played":3,"won":3,"lost":0,"streak":4,"bestStreak":4,"bestHand":5,"bestMargin":5}]}""")]
    [InlineData("""{"version":1,"entries":[{"rules":7,"level":"hard","played":0,"won":0,"lost":0,"streak":0,"bestStreak":0,"bestHand":0,"bestMargin":0}]}""")]
    [InlineData("""{"version":1,"entries":[{"rules":1,"level":"expert","played":0,"won":0,"lost":0,"streak":0,"bestStreak":0,"bestHand":0,"bestMargin":0}]}""")]
    [InlineData("""{"version":1,"entries":[{"rules":1,"level":"easy","played":"2"}]}""")]
    [InlineData("""{"version":1,"entries":[{"rules":0,"level":"easy","played":1,"won":1,"lost":0,"streak":1,"bestStreak":1,"bestHand":0,"bestMargin":3},{"rules":0,"level":"easy","played":1,"won":1,"lost":0,"streak":1,"bestStreak":1,"bestHand":0,"bestMargin":3}]}""")]
    public void A_store_that_cannot_be_trusted_starts_from_zero_with_a_warning(string stored)
    {
        var warnings = new List<string>();
        var stats = DominoStats.Parse(stored, warnings.Add);
        // Exactly one warning is expected per store, however many things are wrong with it.
        var warning = Assert.Single(warnings);
        Assert.Contains("counting starts again from zero", warning);
        // Every pair of rules and level is read, so an entry kept from a half-accepted store would
        // show up.
        foreach (var rules in new[] { 0, 1, 2 })
        {
            foreach (var level in Difficulties.All)
            {
                Assert.Equal(0, stats.Get(rules, level).played);
            }
        }
    }

    [Fact]
    public void A_game_end_is_counted_once_shown_on_the_panel_and_kept_across_a_restart()
    {
        var run = new TableRun(1, 4, autoplayGames: 1, computers: Difficulty.Normal, dataDir: folder);
        run.Until(() => run.Host.Engine.QuitRequested, "the end of the game", maxFrames: 2_000_000);
        // The winner is taken from the final points, so the expectations below hold whichever side
        // this seed lets win.
        var won = StaticData.yourPoints > StaticData.opponentPoints;
        var entry = DominoStats.Load().Get(1, Difficulty.Normal);
        Assert.Equal((1, won ? 1 : 0, won ? 0 : 1, won ? 1 : 0), (entry.played, entry.won, entry.lost, entry.bestStreak));
        Assert.True(entry.bestHand > 0);
        Assert.Equal(GameManager.StreakLine(entry), run.Gm.endOfGamePanel!.statsLine.text);
        Assert.Contains("Best streak: " + entry.bestStreak, run.Gm.endOfGamePanel.statsLine.text);
        // Stepping on past the end counts nothing more.
        run.Step(120);
        // The 120 extra frames are two seconds at the 60 frames per second that TableRun assumes.
        Assert.Equal(1, DominoStats.Load().Get(1, Difficulty.Normal).played);

        // A new run on the same store (the app restarted) finds the tally, and the menu shows it at that level.
        var menu = new MenuRun(() => DifficultyChoice.Set(1, Difficulty.Normal), dataDir: folder);
        menu.Press("OpenNewGameContainer1");
        menu.Settle();
        // With a single game played the win rate can only be 0 or 100, hence won times 100.
        Assert.StartsWith($"Played 1  ·  Won {entry.won}  ·  Lost {entry.lost}\nWin rate {entry.won * 100}%", menu.Menu.newGameStatistics.text);
        menu.Press("ChooseDifficulty2");
        Assert.Equal("No game finished at this level yet", menu.Menu.newGameStatistics.text);
        Assert.Equal(Difficulty.Hard, DifficultyChoice.Get(1));
    }

    [Fact]
    public void A_game_restored_from_its_saved_record_is_counted_once_however_often_it_is_finished()
    {
        // Play the first hand, leave for the menu (the game is saved), then come back to it twice and finish it.
        var first = new TableRun(0, 8, autoplayGames: 1, computers: Difficulty.Hard, dataDir: folder);
        // Waiting for a ready table with the hand still open makes the save fall inside hand two,
        // not in the change between hands.
        first.Until(() => StaticData.handCount >= 2 && GameManager.instance is { tableReady: true, handEnded: false }, "the second hand", maxFrames: 400_000);
        first.Gm.SaveGame();
        var saved = PlayerPrefs.GetString(SavedGame.KeyFor(0));
        Assert.False(string.IsNullOrEmpty(saved));
        // Hands alone do not count: the tally stays at zero until the game itself is finished.
        Assert.Equal(0, DominoStats.Load().Get(0, Difficulty.Hard).played);

        // Both visits load the same saved text but use seeds 9 and 10, so the game may end
        // differently each time and must still be recognised as the one already counted.
        for (var visit = 0; visit < 2; visit++)
        {
            var again = new TableRun(0, 9 + visit, autoplayGames: 1, savedGame: saved, dataDir: folder);
            // No level is passed to this run, so Hard can only have come with the saved game.
            Assert.Equal(Difficulty.Hard, again.Gm.computerDifficulty);
            again.Until(() => again.Host.Engine.QuitRequested, "the end of the restored game", maxFrames: 2_000_000);
            Assert.Equal(1, DominoStats.Load().Get(0, Difficulty.Hard).played);
        }

        // A new game after that is a game of its own, at the level chosen for new games.
        var next = new TableRun(0, 12, autoplayGames: 1, dataDir: folder, prefs: () => DifficultyChoice.Set(0, Difficulty.Hard));
        next.Until(() => next.Host.Engine.QuitRequested, "the end of a new game", maxFrames: 2_000_000);
        Assert.Equal(Difficulty.Hard, next.Gm.computerDifficulty);
        Assert.Equal(2, DominoStats.Load().Get(0, Difficulty.Hard).played);
    }

    [Fact]
    public void A_corrupt_store_is_replaced_by_a_fresh_tally_at_the_first_game_end()
    {
        // The JSON breaks off in the middle of an entry. The prefs hook runs before the scene
        // loads, so the table finds the broken store from its first frame.
        var run = new TableRun(1, 4, autoplayGames: 1, prefs: () => PlayerPrefs.SetString(DominoStats.PrefKey, "{\"version\":1,\"entries\":[{\"rules\":1"));
        run.Until(() => run.Host.Engine.QuitRequested, "the end of the game", maxFrames: 2_000_000);
        Assert.Contains(run.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Statistics: ", StringComparison.Ordinal));
        // The run names no level and the hook sets none, so the game is counted under Easy.
        Assert.Equal(1, DominoStats.Load().Get(1, Difficulty.Easy).played);
    }
}

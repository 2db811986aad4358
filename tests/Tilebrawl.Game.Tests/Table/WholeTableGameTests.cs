using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Table;

/// <summary>Whole games at the table, played by the table itself, from the deal to the end-of-game panel.</summary>
public class WholeTableGameTests
{
    [Theory]
    [InlineData(0, 2, 3)]
    [InlineData(1, 2, 3)]
    [InlineData(2, 2, 3)]
    [InlineData(0, 2, 11)]
    [InlineData(2, 2, 11)]
    [InlineData(0, 4, 7)]
    [InlineData(2, 4, 7)]
    public void A_whole_game_reaches_the_end_of_game_panel_with_the_winner_exactly_on_the_target(int rules, int players, int seed)
    {
        // The run checks the 28 tiles (laid + hands + boneyard, none twice) and the board objects on every frame.
        var run = new TableRun(rules, seed, players, autoplayGames: 1);
        var target = run.Core.pointsTarget;
        var hands = 0;
        var lastHand = 0;
        int? endedAt = null, panelAt = null, adAt = null;
        var frame = 0;
        run.Until(() =>
        {
            frame++;
            if (GameManager.instance is { gameEnded: true } ended)
            {
                endedAt ??= frame;
                if (ended.endOfGameContainer.activeSelf)
                {
                    panelAt ??= frame;
                }
                var ad = ended.endOfGameContainer.transform.Find(Tilebrawl.Game.Rewards.Ads.PanelAdTrigger.EndGameContainerName)?.GetComponent<Tilebrawl.Game.Rewards.Ads.PanelAdTrigger>();
                if (ad is { enabled: true } && ended.endOfGameContainer.activeSelf)
                {
                    adAt ??= frame;
                }
            }
            if (GameManager.instance is { } gm && gm.handEnded && StaticData.handCount != lastHand)
            {
                lastHand = StaticData.handCount;
                hands++;
            }
            return run.Host.Engine.QuitRequested;
        }, "the end of the game", maxFrames: 2_000_000);

        var table = run.Gm;
        Assert.True(table.gameEnded && table.handEnded);
        // The last move and its message first, then the panel, and only after the panel has been seen, its advertisement.
        Assert.InRange(panelAt!.Value - endedAt!.Value, (int)(GameManager.PanelAfterLastMove * 60) - 1, (int)(GameManager.PanelAfterLastMove * 60) + 2);
        Assert.True(adAt!.Value - panelAt.Value >= (int)(GameManager.AdAfterPanel * 60), $"the ad came {adAt - panelAt} frames after the panel");
        Assert.True(table.endOfGameContainer.activeSelf);
        Assert.False(table.endOfHandContainer.activeSelf);
        Assert.Equal(target, Math.Max(StaticData.yourPoints, StaticData.opponentPoints));
        Assert.True(Math.Min(StaticData.yourPoints, StaticData.opponentPoints) < target);
        // The counting ended on the real scores, in the top bar and on the panel.
        Assert.Equal(GameManager.Digits(StaticData.yourPoints), table.yourPointsText.text);
        Assert.Equal(GameManager.Digits(StaticData.opponentPoints), table.endOfGamePanel!.totals[1].text);

        var won = StaticData.yourPoints > StaticData.opponentPoints;
        Assert.Equal(won ? 10 : 0, StaticData.stars);
        Assert.Equal(won ? 100 : 0, StaticData.Coins);
        Assert.Equal(won ? 10 : 0, PlayerPrefs.GetInt("stars"));
        Assert.Equal(Language(won ? 45 : 46), table.endOfGamePanel.title.text);
        Assert.Equal(won, table.endOfGamePanel.fullStar.gameObject.activeSelf);
        Assert.False(PlayerPrefs.HasKey(SavedGame.KeyFor(rules)));

        var lines = run.Host.Log.Lines.Select(l => l.Message).ToList();
        Assert.Equal(hands, lines.Count(l => l.StartsWith("Autoplay: " + TableAutoplay.RulesName(rules) + " hand ", StringComparison.Ordinal)));
        var game = Assert.Single(lines, l => l.StartsWith("Autoplay: game ", StringComparison.Ordinal));
        Assert.Contains($"game 1 of 1 ({TableAutoplay.RulesName(rules)}) won by {(won ? "you" : "opponent")}", game);
        Assert.Equal(1, run.Autoplay!.gamesEndedOnTarget);
        // None of the table's own warnings (a refused move, a tile that could not be dealt, a turn without a move).
        Assert.DoesNotContain(run.Host.Log.Lines, l => l.Level == LogLevel.Warning && (l.Message.StartsWith("Tile ", StringComparison.Ordinal) || l.Message.StartsWith("Seat ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_won_game_on_a_star_count_at_the_largest_number_keeps_it_instead_of_wrapping_negative()
    {
        // Seats play by the computer's rule; look for a seed where seat 0's side takes the game.
        foreach (var seed in new[] { 2, 4, 6, 8, 10, 12 })
        {
            var run = new TableRun(1, seed, autoplayGames: 1);
            StaticData.stars = int.MaxValue - 3;
            StaticData.Coins = int.MaxValue - 30;
            run.Until(() => run.Host.Engine.QuitRequested, "the end of the game", maxFrames: 2_000_000);
            if (StaticData.yourPoints <= StaticData.opponentPoints)
            {
                continue;
            }
            Assert.Equal(int.MaxValue, StaticData.stars);
            Assert.Equal(int.MaxValue, StaticData.Coins);
            Assert.Equal(int.MaxValue, PlayerPrefs.GetInt("stars"));
            return;
        }
        Assert.Fail("no seed gave seat 0 the game");
    }

    [Fact]
    public void Autoplay_starts_a_new_game_after_each_and_stops_after_the_last()
    {
        var run = new TableRun(1, seed: 4, autoplayGames: 2);
        run.Until(() => run.Host.Engine.QuitRequested, "two games", maxFrames: 2_000_000);
        Assert.Equal(2, run.Autoplay!.gamesPlayed);
        var games = run.Host.Log.Lines.Where(l => l.Message.StartsWith("Autoplay: game ", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.Equal(2, games.Count);
        Assert.StartsWith("Autoplay: game 2 of 2 (Block)", games[1]);
        // The second game started from nothing, at hand 1.
        Assert.Equal(2, run.Host.Log.Lines.Count(l => l.Message.StartsWith("Autoplay: Block hand 1:", StringComparison.Ordinal)));
    }

    private static string Language(int key) => Game.Dominoes.Menu.Language.Text(key);
}

/// <summary>The computer's levels at the real table: Hard thinks in slices over frames and the game line names the winner.</summary>
public class TableOpponentTests
{
    [Theory]
    [InlineData(2, 2, 5)]
    [InlineData(0, 2, 6)]
    [InlineData(1, 4, 7)]
    public void A_hard_seat_zero_against_normal_computers_plays_a_whole_game_in_slices(int rules, int players, int seed)
    {
        var run = new TableRun(rules, seed, players, autoplayGames: 1, seat0: Difficulty.Hard, computers: Difficulty.Normal);
        var hard = run.Gm.PlayerOf(0);
        Assert.Equal(Difficulty.Hard, hard.difficulty);
        Assert.Equal(Difficulty.Normal, run.Gm.PlayerOf(1).difficulty);
        var last = 0;
        var busiest = 0;
        run.Until(() =>
        {
            // Counted per frame across decisions: a new decision restarts the count.
            var now = GameManager.instance?.PlayerOf(0).Search.playouts ?? 0;
            busiest = Math.Max(busiest, now >= last ? now - last : now);
            last = now;
            return run.Host.Engine.QuitRequested;
        }, "the end of the game", maxFrames: 2_000_000);
        Assert.InRange(busiest, 1, GameManager.PlayoutsPerFrame);
        var game = Assert.Single(run.Host.Log.Lines.Select(l => l.Message), l => l.StartsWith("Autoplay: game ", StringComparison.Ordinal));
        var won = StaticData.yourPoints > StaticData.opponentPoints;
        Assert.Contains(won ? "won by your side (seat 0, hard)" : "won by opponent side (computers, normal)", game);
        Assert.DoesNotContain(run.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Seat ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_keeps_the_level_it_started_with_when_the_choice_changes()
    {
        var run = new TableRun(2, 3);
        Assert.Equal(Difficulty.Easy, run.Gm.computerDifficulty);
        DifficultyChoice.Set(2, Difficulty.Hard);
        // The next hand of the same game, and a new game.
        StaticData.handCount = 2;
        run.Host.LoadScene(Tilebrawl.Game.Shell.SceneNames.DominoesTable);
        run.Step(2);
        Assert.Equal(Difficulty.Easy, run.Gm.computerDifficulty);
        StaticData.handCount = 1;
        run.Host.LoadScene(Tilebrawl.Game.Shell.SceneNames.DominoesTable);
        run.Step(2);
        Assert.Equal(Difficulty.Hard, run.Gm.computerDifficulty);
        Assert.Equal(Difficulty.Hard, run.Gm.PlayerOf(1).difficulty);
        // Other rule sets keep their own choice.
        Assert.Equal(Difficulty.Easy, DifficultyChoice.Get(0));
    }
}

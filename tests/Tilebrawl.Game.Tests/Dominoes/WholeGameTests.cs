/*
 * Plays whole games without a scene through CoreGame and checks two promises: how a game ends, and
 * that a saved hand can be restored. The second test hooks afterMove, saves the live board as
 * text, reads it back into a new DominoBoard and compares the two. The game then plays on with its
 * own board, so one run tests many positions.
 */
using Tilebrawl.Game.Dominoes.Table;

namespace Tilebrawl.Game.Tests.Dominoes;

public class WholeGameTests
{
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(0, 4)]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    public void Games_end_with_the_winner_at_exactly_the_target(int rules, int seats)
    {
        for (int seed = 1; seed <= 25; seed++)
        {
            var game = new CoreGame(rules, seats, seed);
            game.PlayGame();
            // The larger score must equal the target and not pass it, and the other must stay
            // below, so a game cannot end level.
            Assert.Equal(game.Target, Math.Max(game.you, game.opponent));
            Assert.True(Math.Min(game.you, game.opponent) < game.Target);
            Assert.True(game.moves > 0);
        }
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(2, 4)]
    [InlineData(0, 4)]
    public void A_hand_saved_after_any_move_restores_to_the_same_table(int rules, int seats)
    {
        var check = new Random(99);
        int restored = 0;
        var game = new CoreGame(rules, seats, 4242)
        {
            afterMove = (board, g) =>
            {
                // Roughly one move in three is checked; the fixed seed makes the choice
                // repeatable.
                if (check.Next(3) != 0)
                {
                    return;
                }

                // The fixed time lets the second save below match this text character for
                // character.
                string text = SavedGame.SaveGame(board, false, false, g.handCount, g.you, g.opponent, new DateTime(2025, 5, 6, 7, 8, 9, DateTimeKind.Utc))!;
                SavedGameRecord record = SavedGame.Read(text, rules);
                Assert.True(record.IsValid, record.refusal);
                var copy = new DominoBoard(check.Next) { boardRatio = board.boardRatio };
                Assert.Equal(RestoreOutcome.Restored, copy.Restore(record, rules, 2));
                copy.AssertInvariant();

                Assert.Equal(board.playerCount, copy.playerCount);
                Assert.Equal(board.playerTurn, copy.playerTurn);
                Assert.Equal(board.layed_ids, copy.layed_ids);
                Assert.Equal(board.spinnerPosed, copy.spinnerPosed);
                foreach (int id in board.layed_ids)
                {
                    DominoManager a = board.dominoes[id], b = copy.dominoes[id];
                    Assert.Equal((a.first_connected_id, a.bottom_pos, a.top_pos, a.isSpinner), (b.first_connected_id, b.bottom_pos, b.top_pos, b.isSpinner));
                    Assert.Equal(a.connected_dominoes, b.connected_dominoes);
                }

                for (int s = 0; s < board.players.Length; s++)
                {
                    Assert.Equal(board.players[s].idsInHand, copy.players[s].idsInHand);
                }

                // The boneyard is compared sorted, so its order may differ after a restore, while
                // hands must keep theirs.
                Assert.Equal(board.boneyardDominoes.Order(), copy.boneyardDominoes.Order());
                // Saving the copy again catches any saved field that the comparisons above leave
                // out.
                Assert.Equal(text, SavedGame.SaveGame(copy, false, false, g.handCount, g.you, g.opponent, new DateTime(2025, 5, 6, 7, 8, 9, DateTimeKind.Utc)));
                restored++;
            },
        };
        game.PlayGame();
        // Without this count the test would pass even if the callback had checked no move.
        Assert.True(restored > 5);
    }
}

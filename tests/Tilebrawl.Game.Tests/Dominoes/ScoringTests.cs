/*
 * Checks the points for single All Fives moves, for finished hands and for the game score. Boards
 * are built by hand: Lay puts a tile on the table, with a second pair naming the tile it joins,
 * and Give adds tiles to a seat's hand. CalculateAllFivesPoints adds up the open ends and pays the
 * total when it divides by five, EndOfHand compares what is left in the hands, and
 * ScoreAllFivesMove and ApplyHandResult carry points into the two running scores. Board takes the
 * rule set, where 2 is All Fives with a target of 150, while 0 and 1 play to 100.
 */
using Tilebrawl.Game.Dominoes.Table;
using static Tilebrawl.Game.Tests.Dominoes.Kit;

namespace Tilebrawl.Game.Tests.Dominoes;

public class ScoringTests
{
    /// <summary>
    /// The full total is paid, not a fifth of it: [5,5] gives 10. lastOpenEndsTotal keeps the sum
    /// even when it pays nothing, as with 3 for [1,2].
    /// </summary>
    [Theory]
    [InlineData(5, 5, 10)]
    [InlineData(2, 3, 5)]
    [InlineData(1, 2, 0)] // 3: no score
    [InlineData(0, 0, 0)] // a blank end scores nothing
    public void A_lone_first_tile_counts_both_values(int a, int b, int points)
    {
        DominoBoard board = Board(2);
        board.Lay(a, b);
        Assert.Equal(points, board.CalculateAllFivesPoints(false, -1));
        Assert.Equal(a + b, board.lastOpenEndsTotal);
        Assert.Equal([T(a, b)], board.allFivesEndsToAnimate);
    }

    [Fact]
    public void The_spinner_counts_both_halves_until_its_second_joint()
    {
        DominoBoard board = Board(2);
        board.Lay(6, 6);
        board.Lay(4, 6, 6, 6);
        Assert.Equal(0, board.CalculateAllFivesPoints(false, -1)); // 12 + 4 = 16
        Assert.Equal(16, board.lastOpenEndsTotal);
        Assert.Equal([T(6, 6), T(4, 6)], board.allFivesEndsToAnimate);

        board.Lay(1, 6, 6, 6);
        Assert.Equal(5, board.CalculateAllFivesPoints(false, -1)); // 4 + 1, the spinner counts 0
        // With joints on both sides the [6,6] is no longer an open end, so it also drops out of
        // the tiles to animate.
        Assert.Equal([T(4, 6), T(1, 6)], board.allFivesEndsToAnimate);

        board.Lay(3, 6, 6, 6); // a side arm: 4 + 1 + 3
        Assert.Equal(0, board.CalculateAllFivesPoints(false, -1));
        Assert.Equal(8, board.lastOpenEndsTotal);
    }

    [Fact]
    public void An_ordinary_double_at_an_end_counts_both_halves()
    {
        DominoBoard board = Board(2);
        board.Lay(1, 2);
        // The first double laid becomes the spinner, whatever its place in the line; the later
        // [1,1] is an ordinary double.
        board.Lay(2, 2, 1, 2); // the spinner
        board.Lay(1, 1, 1, 2); // an ordinary double at the other end
        Assert.Equal(0, board.CalculateAllFivesPoints(false, -1)); // 4 + 2 = 6
        Assert.Equal(6, board.lastOpenEndsTotal);
        // Covering [1,1] takes its 2 away and opens the 4 of [1,4]. The spinner still has one
        // joint and counts 4, so the sum is 8.
        board.Lay(1, 4, 1, 1);
        Assert.Equal(0, board.CalculateAllFivesPoints(false, -1)); // 4 + 4
        board.Lay(2, 3, 2, 2); // the spinner's second joint: it now counts nothing
        Assert.Equal(0, board.CalculateAllFivesPoints(false, -1));
        Assert.Equal(4 + 3, board.lastOpenEndsTotal);
    }

    [Fact]
    public void Moves_score_for_the_mover_s_side()
    {
        DominoBoard board = Board(2);
        board.Give(0, (5, 5));
        board.Give(1, (0, 1));
        board.playerTurn = 0;
        board.BuildListOfPossibleMoves();
        // −1 stands for no tile to join, as the table is empty.
        board.PlayTile(0, T(5, 5), -1);
        int you = 0, opponent = 0;
        Assert.Equal(10, board.ScoreAllFivesMove(ref you, ref opponent, out bool reached));
        Assert.Equal((10, 0, false), (you, opponent, reached));

        // The same lone [5,5] is scored again with seat 1 to move, which shows that playerTurn
        // decides whose score grows. The method still returns the full 10, though only 5 of them
        // fit below the target.
        board.playerTurn = 1;
        you = 0;
        opponent = 145;
        Assert.Equal(10, board.ScoreAllFivesMove(ref you, ref opponent, out reached));
        Assert.Equal((0, 150, true), (you, opponent, reached)); // 155 passes the target: set to 150
    }

    [Fact]
    public void Label_estimate_adds_the_held_tile_s_open_end()
    {
        DominoBoard board = Board(2);
        board.Lay(1, 4);
        board.Lay(1, 5, 1, 4); // open: 4 on [1,4], 5 on [1,5]
        // The estimate leaves out the end that would be covered: without the 4 of [1,4], only the
        // 5 of [1,5] remains.
        Assert.Equal(5, board.CalculateAllFivesPoints(true, T(1, 4), T(4, 6)));
        Assert.Equal(11, board.AllFivesLabelValue(T(4, 6), T(1, 4))); // 5 + 6
        Assert.Equal(4 + 6, board.AllFivesLabelValue(T(5, 6), T(1, 5)));
        Assert.Equal(4 + 10, board.AllFivesLabelValue(T(5, 5), T(1, 5))); // a double adds both halves

        DominoBoard lone = Board(2);
        lone.Lay(3, 5);
        // On a lone tile the half that is not joined stays open: [5,6] covers the 5, leaving 3 +
        // 6.
        Assert.Equal(3 + 6, lone.AllFivesLabelValue(T(5, 6), T(3, 5)));
        Assert.Equal(5 + 1, lone.AllFivesLabelValue(T(1, 3), T(3, 5)));
        DominoBoard loneDouble = Board(2);
        loneDouble.Lay(3, 3);
        // A lone double still counts both halves after its first joint, so its 6 stays and the new
        // end adds another 6.
        Assert.Equal(6 + 6, loneDouble.AllFivesLabelValue(T(3, 6), T(3, 3)));
        Assert.Equal(0, loneDouble.lastOpenEndsTotal); // estimates change nothing
    }

    /// <summary>
    /// The nearest multiple of five is taken: a remainder of 1 or 2 goes down and 3 or 4 goes up.
    /// Whole pips never fall exactly halfway.
    /// </summary>
    [Theory]
    [InlineData(17, 15)]
    [InlineData(18, 20)]
    [InlineData(2, 0)]
    [InlineData(3, 5)]
    [InlineData(25, 25)]
    [InlineData(0, 0)]
    public void All_Fives_hand_points_round_to_five(int points, int rounded)
    {
        Assert.Equal(rounded, Scoring.RoundToFive(points));
    }

    [Fact]
    public void A_domino_scores_the_other_hand()
    {
        DominoBoard board = Board(0);
        board.Give(0, (6, 6), (2, 3));
        HandResult result = board.EndOfHand();
        // Seat 1 holds nothing and so went out; it earns the pips of seat 0, 12 + 5 = 17. All
        // Fives rounds the same hand to 15.
        Assert.Equal((1, true, false, 17, 7), (result.winner, result.byDomino, result.yourSideWon, result.points, result.messageKey));

        DominoBoard allFives = Board(2);
        allFives.Give(0, (6, 6), (2, 3));
        Assert.Equal(15, allFives.EndOfHand().points);
        // Give adds to the hand, so seat 0 now holds 17 + 1 = 18 pips, which round up to 20.
        allFives.Give(0, (0, 1));
        Assert.Equal(20, allFives.EndOfHand().points); // 18

        DominoBoard won = Board(0);
        won.Give(1, (1, 2));
        result = won.EndOfHand();
        Assert.Equal((0, true, 6, 3), (result.winner, result.byDomino, result.messageKey, result.points));
    }

    [Fact]
    public void The_seat_that_went_out_wins_even_against_a_lone_blank_double()
    {
        DominoBoard board = Board(0);
        // Both seats count 0 pips here, so the winner has to be found by the empty hand and not by
        // the lower sum.
        board.Give(1, (0, 0)); // 0 pips but still a tile in hand
        HandResult result = board.EndOfHand();
        Assert.Equal((0, true, 6), (result.winner, result.byDomino, result.messageKey));

        DominoBoard blocked = Board(1);
        blocked.Give(0, (2, 3));
        blocked.Give(1, (0, 0));
        result = blocked.EndOfHand();
        Assert.Equal((1, false, 9, 5), (result.winner, result.byDomino, result.messageKey, result.points));
    }

    [Fact]
    public void A_blocked_tie_goes_to_the_holder_of_the_lightest_tile()
    {
        DominoBoard board = Board(1);
        // Both hands weigh 12, as 5 + 6 + 0 + 1 equals 6 + 6. The [0,1] decides for seat 1, which
        // earns the 12 of the other seat.
        board.Give(0, (6, 6));
        board.Give(1, (5, 6), (0, 1));
        HandResult result = board.EndOfHand();
        Assert.Equal((1, false, 12, 9), (result.winner, result.byDomino, result.points, result.messageKey));
        Assert.Equal((T(0, 1), 1), (result.lightestTile, result.lightestHolder));

        board = Board(1);
        board.Give(0, (1, 2), (4, 5));
        board.Give(1, (0, 3), (4, 6));
        // The winner gets the loser's whole 13, not the difference of 1.
        result = board.EndOfHand(); // 12 against 13: the lower count wins
        Assert.Equal((0, 13), (result.winner, result.points));
    }

    [Fact]
    public void Lightest_tile_ties_keep_the_first_found()
    {
        // The hands weigh 13 and 12, so no tie has to be settled, yet the lightest tile is
        // reported all the same. An equal weight does not replace the one already found, and seat
        // 0 is searched first.
        DominoBoard board = Board(1);
        board.Give(0, (5, 6), (0, 2));
        board.Give(1, (1, 1), (4, 6)); // [1,1] weighs as much as [0,2]
        HandResult result = board.EndOfHand();
        Assert.Equal(0, result.lightestHolder);
        Assert.Equal(T(0, 2), result.lightestTile);
    }

    [Fact]
    public void Four_players_score_by_team_and_the_winner_takes_its_partner_s_pips()
    {
        // Seats 0 and 1 play together against seats 2 and 3. Points cover the three hands other
        // than the winner's, so a partner's pips count too: the 4 of seat 1 is part of the 24
        // while the winner's own 3 is not.
        DominoBoard board = Board(0, seats: 4);
        board.Give(0, (1, 2));
        board.Give(1, (0, 4));
        board.Give(2, (4, 6));
        board.Give(3, (5, 5));
        HandResult result = board.EndOfHand(); // blocked: team 7 against 20
        Assert.Equal((0, true, false, 4 + 10 + 10, 10), (result.winner, result.yourSideWon, result.byDomino, result.points, result.messageKey));

        DominoBoard domino = Board(0, seats: 4);
        domino.Give(0, (1, 2));
        domino.Give(2, (4, 6));
        domino.Give(3, (5, 5));
        result = domino.EndOfHand(); // seat 1, your partner, went out
        Assert.Equal((1, true, true, 3 + 10 + 10, 6), (result.winner, result.yourSideWon, result.byDomino, result.points, result.messageKey));

        DominoBoard tie = Board(0, seats: 4);
        tie.Give(0, (3, 4));
        tie.Give(1, (2, 2));
        tie.Give(2, (0, 1));
        tie.Give(3, (4, 6)); // 11 against 11; [0,1] is the lightest
        result = tie.EndOfHand();
        // Seat 2 wins for its team through [0,1]. Its own pip is left out: 7 + 4 + 10 = 21.
        Assert.Equal((2, false, false, 7 + 4 + 10, 10), (result.winner, result.yourSideWon, result.byDomino, result.points, result.messageKey));
    }

    [Fact]
    public void A_score_passing_the_target_ends_the_game_at_exactly_the_target()
    {
        int you = 95, opponent = 40;
        Assert.True(Scoring.AddPoints(ref you, ref opponent, true, 17, 100));
        Assert.Equal((100, 40), (you, opponent));

        // Reaching the target exactly is enough: 99 + 1 ends the game, while 10 + 89 = 99 below
        // does not.
        you = 10;
        opponent = 99;
        Assert.True(Scoring.AddPoints(ref you, ref opponent, false, 1, 100));
        Assert.Equal((10, 100), (you, opponent));

        you = 10;
        opponent = 20;
        Assert.False(Scoring.AddPoints(ref you, ref opponent, true, 89, 100));
        Assert.Equal(99, you);

        DominoBoard board = Board(0);
        board.Give(0, (6, 6), (2, 3));
        you = 0;
        opponent = 90;
        Assert.True(board.ApplyHandResult(board.EndOfHand(), ref you, ref opponent));
        // 90 + 17 is cut to 100 in the game score only.
        Assert.Equal((0, 100), (you, opponent));
        Assert.Equal([0, 17], board.playersHandPoints); // the panel shows the hand's own points
        Assert.False(Scoring.YouWonGame(you, opponent));
    }

    [Fact]
    public void Score_counting_steps_by_two_while_far_behind()
    {
        int shownYou = 0, shownOpponent = 10;
        Assert.False(Scoring.StepScoreCount(ref shownYou, 25, ref shownOpponent, 11));
        Assert.Equal((2, 11), (shownYou, shownOpponent));
        int ticks = 1;
        bool done;
        do
        {
            done = Scoring.StepScoreCount(ref shownYou, 25, ref shownOpponent, 11);
            ticks++;
        }
        while (!done);

        Assert.Equal((25, 11), (shownYou, shownOpponent));
        // The step depends on the gap: at 4 the remaining 21 still moves by two, at 6 the
        // remaining 19 moves by one. The call that reaches both targets already returns true, so
        // no extra tick is counted.
        Assert.Equal(3 + 19, ticks); // 2, 4, 6, then 7 … 25 one by one
    }
}

/*
 * Checks the drag-and-drop arithmetic of TouchRules with plain numbers, then the turn and drawing
 * flow of DominoBoard on boards set up by hand. The TouchRules tests need no scene: they pass in
 * positions, times and flags and compare the result. The board tests lay [6,6], deal chosen tiles,
 * set playerTurn and call NextTurn, whose answer says what the seat must do. Where that answer is
 * to draw, the test goes on with DrawForSeatZero for seat 0 or OpponentDrawStep for the computer.
 */
using System.Numerics;
using Tilebrawl.Game.Dominoes.Table;
using static Tilebrawl.Game.Tests.Dominoes.Kit;

namespace Tilebrawl.Game.Tests.Dominoes;

public class TouchRulesTests
{
    private static readonly Vector2 Screen = new(540, 960);
    /// <summary>
    /// The height keeps the screen's proportions: 600 * 960 / 540 is about 1066.67, so one UI unit
    /// covers 0.9 pixels on both axes.
    /// </summary>
    private static readonly Vector2 ScreenUI = new(600, 600f * 960 / 540);

    [Fact]
    public void Pixels_map_to_bottom_centre_UI_units_and_back()
    {
        // The origin moves from the corner to the middle of the bottom edge, so x runs from -300
        // to 300 while y starts at 0.
        Assert.Equal(new Vector2(-300, 0), TouchRules.pixelToBottomCenterUI(Vector2.Zero, Screen, ScreenUI));
        Assert.Equal(new Vector2(0, ScreenUI.Y / 2), TouchRules.pixelToBottomCenterUI(Screen / 2, Screen, ScreenUI));
        Assert.Equal(new Vector2(300, ScreenUI.Y), TouchRules.pixelToBottomCenterUI(Screen, Screen, ScreenUI));
        // Viewport values are fractions of the screen: (0.75 - 0.5) * 600 = 150.
        Assert.Equal(new Vector2(150, ScreenUI.Y / 4), TouchRules.ViewportToBottomCenterUI(new Vector2(0.75f, 0.25f), ScreenUI));
        Assert.Equal(Screen / 2, TouchRules.CenteredUIToScreen(Vector2.Zero, Screen, ScreenUI));
        // Label units measure x from the left edge, so the middle is 300 where the bottom-centre
        // units give 0.
        Assert.Equal(new Vector2(300, ScreenUI.Y / 2), TouchRules.ScreenToLabelUI(Screen / 2, Screen, ScreenUI));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)] // the whole offset at pick-up: the tile does not jump
    [InlineData(0.05f, 10f, 5f)]
    [InlineData(0.1f, 20f, 10f)] // on the finger from 0.1 s on
    [InlineData(2f, 20f, 10f)]
    public void The_held_tile_eases_onto_the_finger_in_a_tenth_of_a_second(float elapsed, float x, float y)
    {
        var finger = new Vector2(20, 10);
        var offset = new Vector2(20, 10); // finger minus tile at pick-up
        // The offset still left shrinks evenly: at 0.05 s half remains, (20, 10) - (10, 5) = (10,
        // 5). From 0.1 s it stays at zero, so a long hold does not carry the tile past the finger.
        Assert.Equal(new Vector2(x, y), TouchRules.DragPosition(finger, offset, elapsed));
    }

    [Fact]
    public void The_nearest_candidate_is_marked_above_the_drop_line_only()
    {
        Vector2[] candidates = [new(0, 500), new(100, 500), new(-100, 500)];
        // The finger is about 28 units from candidate 1 and 82 from candidate 0.
        Assert.Equal(1, TouchRules.ClosestMove(new Vector2(80, 480), candidates, 110));
        Assert.Equal(0, TouchRules.ClosestMove(new Vector2(50, 500), candidates, 110)); // tie: the lower index
        Assert.Equal(-1, TouchRules.ClosestMove(new Vector2(80, 110), candidates, 110)); // not above the line
        Assert.Equal(-1, TouchRules.ClosestMove(new Vector2(80, 480), [], 110));
    }

    [Theory]
    [InlineData(true, 2, 5f, 3, true)] // over the board: always
    [InlineData(false, 0, 0.2f, 1, true)] // Draw: a tap on a one-place tile plays it
    [InlineData(false, 1, 0.29f, 1, true)] // Block too
    [InlineData(false, 0, 0.2f, 2, false)] // two places: the tap does nothing
    [InlineData(false, 0, 0.3f, 1, false)] // too slow for a tap
    [InlineData(false, 2, 0.1f, 1, false)] // All Fives: a tap never plays
    public void A_release_plays_over_the_board_or_as_a_tap_in_Draw_and_Block(bool overBoard, int rules, float held, int places, bool valid)
    {
        // The tap limit is exclusive: 0.29 s still plays, 0.3 s does not. Held time, rules and
        // places count only when the tile is not over the board.
        Assert.Equal(valid, TouchRules.IsValidDrop(overBoard, rules, held, places));
    }

    [Theory]
    [InlineData(true, 15f, 200f, true)]
    [InlineData(true, 15f, 111.09f, true)]
    [InlineData(true, 15f, 100f, false)] // below minValidDropY: back to the hand
    [InlineData(true, 20.5f, 200f, false)] // the ray met the ground too far
    [InlineData(false, 0f, 200f, false)]
    public void Over_the_board_means_the_ray_hits_the_ground_and_the_tile_is_high_enough(bool hit, float distance, float y, bool over)
    {
        // The minimum height is inclusive, since 111.09 itself passes, while ClosestMove refuses a
        // height equal to its line.
        Assert.Equal(over, TouchRules.IsOverBoard(hit, distance, y, 111.09f));
    }

    [Theory]
    [InlineData(-1, 3, 0)]
    [InlineData(2, 3, 2)]
    [InlineData(3, 3, 0)]
    public void A_drop_joins_the_marked_candidate_or_the_first(int marked, int count, int chosen)
    {
        // An index is usable only from 0 to count - 1, so both -1 (nothing marked) and 3 of 3 fall
        // back to candidate 0.
        Assert.Equal(chosen, TouchRules.ChosenCandidate(marked, count));
    }

    [Fact]
    public void Marking_dims_the_other_candidates()
    {
        Assert.Equal([0, 0, 0], Enumerable.Range(0, 3).Select(i => TouchRules.HighlightColorIndex(i, -1)));
        // Index 0 is the normal colour and 1 the dimmed one; with -1 nothing is marked and nothing
        // dims.
        Assert.Equal([1, 0, 1], Enumerable.Range(0, 3).Select(i => TouchRules.HighlightColorIndex(i, 1)));
    }

    [Theory]
    [InlineData(3, 0, 5, 0, 1f, 2f)] // along x: half its length ahead, 2 aside
    [InlineData(-3, 0, -5, 0, -1f, 2f)]
    [InlineData(21, -2, 21, -4, -2f, -1f)] // along y on the right: 2 toward the centre
    [InlineData(-21, 2, -21, 4, 2f, 1f)] // along y on the left
    public void Point_labels_sit_beside_their_candidate(int bx, int by, int tx, int ty, float dx, float dz)
    {
        // The direction from bottom_pos to top_pos picks the case. For (3,0) to (5,0) half the
        // difference is 1 along x, with 2 aside; for (21,-2) to (21,-4) it is -1 along the other
        // axis, and x is -2 because the tile lies right of the centre.
        var tile = new DominoManager(5) { bottom_pos = new GridPoint(bx, by), top_pos = new GridPoint(tx, ty) };
        Assert.Equal(new Vector2(dx, dz), TouchRules.LabelOffset(tile));
    }

    [Fact]
    public void The_reminder_is_due_after_four_seconds()
    {
        float t = 0;
        int frames = 0;
        // The ref argument carries the time from call to call. Steps of 0.5 add up exactly, so
        // after eight calls t is 4.0 and the limit must be passed, not just reached.
        while (!TouchRules.ReminderDue(ref t, 0.5f))
        {
            frames++;
        }

        Assert.Equal(8, frames); // due on the ninth half-second frame, past 4 s
    }

    [Fact]
    public void Seat_zero_must_draw_until_it_can_play_or_the_boneyard_is_empty()
    {
        DominoBoard board = Board(0);
        board.Lay(6, 6);
        board.Give(0, (0, 1));
        board.Give(1, (2, 3));
        // Leave only [1,2] and [5,6] in the boneyard.
        foreach (int id in board.boneyardDominoes.ToArray())
        {
            if (id != T(1, 2) && id != T(5, 6))
            {
                board.GiveTile(1, id);
            }
        }

        // NextTurn(true) moves on to the next seat before judging, so the turn starts at seat 1 to
        // reach seat 0.
        board.playerTurn = 1;
        Assert.Equal(TurnAction.HumanDraws, board.NextTurn(true));
        Assert.Equal(HumanDrawResult.Ignored, board.DrawForSeatZero(T(0, 1))); // not in the boneyard
        // Only a 6 can join [6,6]: [1,2] leaves seat 0 stuck, and [5,6] gives it its one move.
        Assert.Equal(HumanDrawResult.DrawAgain, board.DrawForSeatZero(T(1, 2)));
        Assert.Equal(HumanDrawResult.CanPlay, board.DrawForSeatZero(T(5, 6)));
        Assert.Equal([T(5, 6)], board.possibleMoves.Keys);
        board.AssertInvariant();
    }

    [Fact]
    public void Block_seats_pass_and_the_hand_ends_when_all_have_passed()
    {
        DominoBoard board = Board(1);
        board.Lay(6, 6);
        board.Give(0, (0, 1));
        board.Give(1, (2, 3));
        board.playerTurn = 0;
        // NextTurn(false) judges the seat whose turn it already is, here seat 0, and records the
        // pass itself.
        Assert.Equal(TurnAction.HumanPasses, board.NextTurn(false));
        Assert.True(board.players[0].hasPassed);
        Assert.Equal(TurnAction.ComputerPasses, board.NextTurn(true));
        Assert.Equal(TurnAction.EndHand, board.NextTurn(true));
        HandResult result = board.EndOfHand();
        // Seat 0 holds 1 pip and seat 1 holds 5, so the lower hand wins and scores the loser's 5,
        // not the difference of 4.
        Assert.Equal((0, false, 5, 9), (result.winner, result.byDomino, result.points, result.messageKey));
    }

    [Fact]
    public void A_stuck_computer_draws_tile_after_tile_then_passes_when_the_boneyard_runs_out()
    {
        DominoBoard board = Board(2, seed: 3);
        board.Lay(6, 6);
        board.Give(0, (5, 6));
        board.Give(1, (0, 1));
        // Seat 0 gets the remaining 6s, so no tile that seat 1 draws can join [6,6]. ToArray takes
        // a snapshot because GiveTile changes the boneyard during the loop.
        foreach (int id in board.boneyardDominoes.ToArray())
        {
            if (DominoIds.Carries(id, 6))
            {
                board.GiveTile(0, id);
            }
        }

        board.playerTurn = 0;
        Assert.Equal(TurnAction.ComputerDraws, board.NextTurn(true));
        int drawn = 0;
        DrawStep step;
        // Each call draws one tile. The call that finds the boneyard empty also marks the seat as
        // passed.
        while ((step = board.OpponentDrawStep(out int id)) == DrawStep.Drew)
        {
            Assert.Contains(id, board.players[1].idsInHand);
            drawn++;
        }

        Assert.Equal(DrawStep.BoneyardEmpty, step);
        Assert.True(board.players[1].hasPassed);
        Assert.Equal(28 - 7 - 1, drawn); // every tile without a 6 but seat 1's [0,1]
        board.AssertInvariant();
    }
}

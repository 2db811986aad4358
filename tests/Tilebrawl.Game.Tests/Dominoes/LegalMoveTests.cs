/*
 * Exercises the rules of the domino table: which tiles may be laid where, what each joint records,
 * and when a move is refused. The tests set up a board through the Kit helpers, where Board takes
 * the rule number (0 Draw, 1 Block, 2 All Fives) and T turns two pip values into a tile id. They
 * then either build the list of moves for a dealt hand or lay tiles directly and read the joints
 * back. The move list is a snapshot, so hands, laid tiles and playerTurn have to be in place
 * before BuildListOfPossibleMoves runs.
 */
using Tilebrawl.Game.Dominoes.Table;
using static Tilebrawl.Game.Tests.Dominoes.Kit;

namespace Tilebrawl.Game.Tests.Dominoes;

public class LegalMoveTests
{
    [Fact]
    public void On_an_empty_board_every_hand_tile_may_open_in_hand_order()
    {
        DominoBoard board = Board(0);
        board.Give(0, (5, 6), (0, 0), (2, 3));
        board.BuildListOfPossibleMoves();
        Assert.Equal([T(5, 6), T(0, 0), T(2, 3)], board.possibleMoves.Keys);
        // An opening tile has no partner, so its list holds the single entry -1, the same value
        // LayDomino takes as the partner of a first tile.
        Assert.All(board.possibleMoves.Keys, id => Assert.Equal([-1], board.possibleMoves[id]));
    }

    [Fact]
    public void A_tile_matching_two_open_ends_lists_both_in_laying_order()
    {
        DominoBoard board = Board(0);
        board.Lay(2, 6);
        board.Lay(5, 6, 2, 6); // open ends: 2 on [2,6], 5 on [5,6]
        board.Give(0, (1, 1), (2, 5), (0, 2));
        board.BuildListOfPossibleMoves();

        Assert.Equal([T(2, 5), T(0, 2)], board.possibleMoves.Keys); // hand order, [1,1] has no place
        // [2,5] fits the 2 of [2,6] and the 5 of [5,6], so it gets two partners, ordered by when
        // those were laid rather than by pip value.
        Assert.Equal([T(2, 6), T(5, 6)], board.possibleMoves[T(2, 5)]);
        Assert.False(board.IsPlayable(T(1, 1)));
        Assert.True(board.TryGetComputerMove(out int id, out int on));
        Assert.Equal((T(2, 5), T(2, 6)), (id, on)); // first playable tile, earliest partner
    }

    [Fact]
    public void First_tile_joint_takes_the_value_the_new_tile_carries_and_the_other_end_stays_open()
    {
        DominoBoard board = Board(0);
        DominoManager first = board.Lay(3, 5);
        DominoManager second = board.Lay(5, 6, 3, 5);
        // Both tiles keep the joint: each stores the shared pip under the other tile's id, so the
        // two entries have to agree.
        Assert.Equal(5, first.connected_dominoes[T(5, 6)]);
        Assert.Equal(5, second.connected_dominoes[T(3, 5)]);
        Assert.Equal((1, 1), (first.connected_count, second.connected_count));
        // layed_id counts from zero, so the second tile has 1; first_connected_id keeps the tile
        // it was laid against.
        Assert.Equal((1, T(3, 5)), (second.layed_id, second.first_connected_id));

        Assert.True(board.CanJoin(T(1, 3), T(3, 5)));
        Assert.False(board.CanJoin(T(1, 5), T(3, 5))); // the 5 end is used
        DominoManager third = board.Lay(1, 3, 3, 5);
        Assert.Equal(3, third.connected_dominoes[T(3, 5)]);
        Assert.False(board.CanJoin(T(3, 4), T(3, 5))); // both ends used
    }

    /// <summary>
    /// A spinner takes four joints where another double takes two. The result's spinnerPosed tells
    /// whether this one move made the spinner, so it is false for the four tiles that follow.
    /// </summary>
    [Fact]
    public void First_double_of_All_Fives_is_the_spinner_and_takes_four_joints()
    {
        DominoBoard board = Board(2);
        LayResult opened = board.LayDomino(T(4, 4), -1);
        Assert.True(opened.spinnerPosed);
        Assert.True(board.dominoes[T(4, 4)].isSpinner && board.spinnerPosed);

        int[] others = [0, 1, 2, 3];
        foreach (int v in others)
        {
            Assert.True(board.CanJoin(T(v, 4), T(4, 4)), $"joint {v}");
            Assert.False(board.LayDomino(T(v, 4), T(4, 4)).spinnerPosed);
        }

        Assert.Equal(4, board.dominoes[T(4, 4)].connected_count);
        // [4,5] does carry a 4, so the refusal comes from the joint count having reached four and
        // not from the pips.
        Assert.False(board.CanJoin(T(4, 5), T(4, 4))); // the fifth is refused
        Assert.All(others, v => Assert.Equal(4, board.dominoes[T(4, 4)].connected_dominoes[T(v, 4)]));
    }

    [Fact]
    public void A_later_first_double_becomes_the_spinner_and_a_second_double_does_not()
    {
        DominoBoard board = Board(2);
        board.Lay(1, 5);
        Assert.True(board.LayDomino(T(5, 5), T(1, 5)).spinnerPosed);
        Assert.False(board.LayDomino(T(1, 1), T(1, 5)).spinnerPosed);
        Assert.False(board.dominoes[T(1, 1)].isSpinner);
        // The spinner has one joint and accepts three more; the ordinary double [1,1] accepts one more.
        board.Lay(5, 6, 5, 5);
        board.Lay(2, 5, 5, 5);
        // [1,5], [5,6] and [2,5] already hold three joints of [5,5]. [0,5] may still become the
        // fourth, and once it is laid [3,5] is refused.
        Assert.True(board.CanJoin(T(0, 5), T(5, 5)));
        board.Lay(0, 5, 5, 5);
        Assert.False(board.CanJoin(T(3, 5), T(5, 5)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Without_a_spinner_a_double_takes_two_joints_and_none_is_ever_a_spinner(int rules)
    {
        DominoBoard board = Board(rules);
        Assert.False(board.LayDomino(T(3, 3), -1).spinnerPosed);
        board.Lay(3, 6, 3, 3);
        Assert.True(board.CanJoin(T(1, 3), T(3, 3)));
        board.Lay(1, 3, 3, 3);
        Assert.False(board.CanJoin(T(0, 3), T(3, 3))); // two sides are still free, but it is full
        // These doubles are laid on the 6 of [3,6] and the 1 of [1,3], which shows that a later
        // double is no spinner under these rules either.
        board.Lay(6, 6, 3, 6);
        board.Lay(1, 1, 1, 3);
        Assert.DoesNotContain(board.layed_ids, id => board.dominoes[id].isSpinner);
        Assert.False(board.spinnerPosed);
    }

    [Fact]
    public void Joint_values_of_a_double_and_on_a_double()
    {
        DominoBoard board = Board(0);
        board.Lay(2, 4);
        Assert.Equal(4, board.Lay(4, 4, 2, 4).connected_dominoes[T(2, 4)]);
        Assert.Equal(4, board.Lay(4, 6, 4, 4).connected_dominoes[T(4, 4)]);
        // [4,6] has spent its 4 on the double, so [0,6] joins on the 6. In the same way [2,4] has
        // only its 2 left for [2,5].
        Assert.Equal(6, board.Lay(0, 6, 4, 6).connected_dominoes[T(4, 6)]);
        Assert.Equal(2, board.Lay(2, 5, 2, 4).connected_dominoes[T(2, 4)]);
    }

    [Fact]
    public void LayDomino_refuses_impossible_calls_without_changing_anything()
    {
        // The order matters: the first call needs an empty board, and the others need [2,2] as the
        // single laid tile. [1,2] would fit [2,2], so its refusals come from the partner argument
        // and not from the pips. Id 28 is one past the last tile, as ids run from 0 to 27.
        DominoBoard board = Board(0);
        Assert.False(board.LayDomino(T(1, 2), T(2, 2)).laid); // partner not on the board
        board.Lay(2, 2);
        Assert.False(board.LayDomino(T(2, 2), -1).laid); // already laid
        Assert.False(board.LayDomino(T(1, 2), -1).laid); // a second first tile
        Assert.False(board.LayDomino(28, T(2, 2)).laid);
        Assert.False(board.LayDomino(T(1, 2), 99).laid);
        Assert.Equal([T(2, 2)], board.layed_ids);
        Assert.Empty(board.dominoes[T(2, 2)].connected_dominoes);
    }

    [Fact]
    public void Later_tiles_draw_above_earlier_ones()
    {
        DominoBoard board = Board(0);
        Assert.Equal(0, board.LayDomino(T(1, 2), -1).bodySortingOrder);
        LayResult second = board.LayDomino(T(2, 3), T(1, 2));
        // The body order is twice the laying index and the face sits one above it: index 1 gives 2
        // and 3, which stays below the next tile's body at 4.
        Assert.Equal((2, 3), (second.bodySortingOrder, second.faceSortingOrder));
        Assert.Equal(4, board.LayDomino(T(1, 1), T(1, 2)).bodySortingOrder);
        // Holds the index of the last laid tile and not the number of tiles, so three tiles give
        // 2.
        Assert.Equal(2, board.layed_increment_id);
    }

    [Fact]
    public void PlayTile_only_plays_a_listed_move_of_the_seat_to_play()
    {
        DominoBoard board = Board(0);
        board.Lay(1, 2);
        board.Give(0, (2, 6), (0, 0));
        board.Give(1, (1, 5));
        board.playerTurn = 0;
        // The list is built for the seat in playerTurn, so the turn is set first.
        board.BuildListOfPossibleMoves();

        // [1,5] is in seat 1's hand and fits the 1 of [1,2], which leaves the turn as the reason
        // for the refusal.
        Assert.False(board.PlayTile(1, T(1, 5), T(1, 2)).laid); // not its turn
        Assert.False(board.PlayTile(0, T(0, 0), T(1, 2)).laid); // no place
        Assert.False(board.PlayTile(0, T(1, 5), T(1, 2)).laid); // not in the hand
        Assert.True(board.PlayTile(0, T(2, 6), T(1, 2)).laid);
        // The hand has lost just the played tile, so the three refused calls took nothing from it,
        // and the separate counter has followed the list.
        Assert.Equal([T(0, 0)], board.players[0].idsInHand);
        Assert.Equal(1, board.players[0].dominoes_in_hand);
        board.AssertInvariant();
    }

    [Fact]
    public void Rebuilding_the_moves_on_a_full_hand_allocates_nothing()
    {
        DominoBoard board = DominoBenchmarkBoards.DealtHand(2, seed: 7, laidCount: 6);
        // Warm-up rounds let buffers that are kept between calls grow to their size, so that
        // one-time allocations stay out of the measurement.
        for (int i = 0; i < 10; i++)
        {
            board.BuildListOfPossibleMoves();
        }

        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it. One small object created in any of the 100 rebuilds would make the difference
        // non-zero.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            board.BuildListOfPossibleMoves();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

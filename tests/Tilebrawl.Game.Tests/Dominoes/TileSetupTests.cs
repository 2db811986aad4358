/*
 * Checks what happens before the first move: tile numbering, rule settings, dealing, shuffling,
 * choosing who starts and placing tiles in rows. DominoBoard takes its random source as a function
 * from a bound to an index, so the tests can feed it fixed answers and record what it asks for.
 * StartNewHand deals from the boneyard and shuffles the rest, after which DecideWhichPlayerStarts
 * inspects the dealt hands and sets playerTurn. TableLayout is plain arithmetic and needs no
 * board. StaticData is shared by the whole process, so its test resets it before and after use and
 * sits in a collection of its own.
 */
using Tilebrawl.Game.Dominoes.Table;
using static Tilebrawl.Game.Tests.Dominoes.Kit;

namespace Tilebrawl.Game.Tests.Dominoes;

public class TileSetupTests
{
    [Fact]
    public void Ids_enumerate_the_set_by_first_then_second_value()
    {
        int expected = 0;
        for (int i = 0; i <= 6; i++)
        {
            // Starting j at i visits each tile once: 7 + 6 + … + 1 = 28. Looking up (j, i) as well
            // shows that the order of the two values does not matter.
            for (int j = i; j <= 6; j++)
            {
                Assert.Equal(expected, DominoIds.IdOf(i, j));
                Assert.Equal(expected, DominoIds.IdOf(j, i));
                Assert.Equal((i, j), (DominoIds.Low(expected), DominoIds.High(expected)));
                expected++;
            }
        }

        Assert.Equal(28, expected);
        Assert.Equal([0, 7, 13, 18, 22, 25, 27], Enumerable.Range(0, 28).Where(DominoIds.IsDouble));
        // Values outside 0–6 give −1 instead of the id of some other tile.
        Assert.Equal(-1, DominoIds.IdOf(7, 1));
        Assert.Equal(-1, DominoIds.IdOf(-1, 1));
    }

    [Theory]
    [InlineData(0, 2, 7, true, false, 100)]
    [InlineData(1, 2, 7, false, false, 100)]
    [InlineData(2, 2, 7, true, true, 150)]
    [InlineData(0, 4, 5, true, false, 100)]
    [InlineData(2, 4, 5, true, true, 150)]
    [InlineData(9, 2, 7, true, true, 0)] // an unknown rule set keeps the defaults
    public void SetRules_follows_the_rule_table(int rules, int seats, int tiles, bool boneyard, bool spinner, int target)
    {
        DominoBoard board = Board(rules, seats);
        Assert.Equal((tiles, boneyard, spinner, target), (board.startDominoCount, board.gameHasBoneyard, board.gameHasSpinner, board.pointsTarget));
    }

    [Fact]
    public void Deal_alternates_seats_and_draws_at_random_indices_of_the_shrinking_boneyard()
    {
        var asked = new List<int>();
        var board = new DominoBoard(n =>
        {
            asked.Add(n);
            return 0;
        });
        board.StartNewHand(0, 2);

        // Index 0 takes the lowest tile left, so alternating seats give seat 0 the even ids and
        // seat 1 the odd ones.
        Assert.Equal([0, 2, 4, 6, 8, 10, 12], board.players[0].idsInHand);
        Assert.Equal([1, 3, 5, 7, 9, 11, 13], board.players[1].idsInHand);
        Assert.Equal(board.players[0].idsInHand, board.players[0].receivedIds);
        Assert.Equal(7, board.players[1].dominoes_received);
        // The deal asks for [0, 28) down to [0, 15); then the shuffle asks for [0, 14) down to [0, 2).
        Assert.Equal(Enumerable.Range(15, 14).Reverse().Concat(Enumerable.Range(2, 13).Reverse()), asked);
        // Shuffle with r = 0 each time: entry n − 1 swaps with entry 0 for n = 14 … 2.
        Assert.Equal([15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 25, 26, 27, 14], board.boneyardDominoes);
        board.AssertInvariant();
    }

    [Theory]
    [InlineData(0, 2, 7, 14)]
    [InlineData(1, 2, 7, 14)]
    [InlineData(2, 2, 7, 14)]
    [InlineData(0, 4, 5, 8)]
    [InlineData(2, 4, 5, 8)]
    public void Deal_leaves_the_rest_in_the_boneyard(int rules, int seats, int each, int left)
    {
        // The left-over tiles stay in boneyardDominoes even under rule set 1, which has no
        // boneyard to draw from: 28 − 2·7 = 14. Twenty seeds repeat the check on different deals.
        for (int seed = 0; seed < 20; seed++)
        {
            var board = new DominoBoard(new Random(seed).Next);
            board.StartNewHand(rules, seats);
            Assert.All(board.players, p => Assert.Equal(each, p.dominoes_in_hand));
            Assert.Equal(left, board.boneyardDominoes.Count);
            board.AssertInvariant();
        }
    }

    [Fact]
    public void Random_source_answering_out_of_range_is_folded_back()
    {
        // n + 3 lies past the end for any bound n and −5 before the start. Used directly as list
        // indices they would throw, and the invariant check confirms that the deal is still
        // complete.
        var board = new DominoBoard(n => n + 3);
        board.StartNewHand(0, 2);
        board.AssertInvariant();
        board = new DominoBoard(_ => -5);
        board.StartNewHand(2, 4);
        board.AssertInvariant();
    }

    /// <summary>
    /// Half to even sends 6.5 to 6 and 3.5 to 4, so the longer row can be either one. A single tile
    /// gives 0.5, which becomes 0 and puts it in the second row.
    /// </summary>
    [Theory]
    [InlineData(14, 7, 7)]
    [InlineData(8, 4, 4)]
    [InlineData(13, 6, 7)] // 6.5 rounds to even
    [InlineData(7, 4, 3)] // 3.5 rounds to even
    [InlineData(1, 0, 1)]
    public void Boneyard_rows_split_the_count_in_half_rounded_to_even(int count, int first, int second)
    {
        const float W = 560, H = 300, w = 50;
        Assert.Equal(first, TableLayout.BoneyardFirstRowCount(count));
        // Tiles and gaps fill the width, with one gap more than tiles. For 14 tiles the first row
        // has 7, so f = (560 − 350) / 8 = 26.25.
        float f = (W - (w * first)) / (first + 1);
        // Two rows of tiles 2w high leave three equal vertical gaps: (300 − 200) / 3, about 33.3.
        float g = (H - (4 * w)) / 3;
        var positions = Enumerable.Range(0, count).Select(i => TableLayout.BoneyardTilePosition(i, count, W, H, w)).ToList();
        float row0 = (H / 2) - g - w;
        Assert.Equal(first, positions.Count(p => Math.Abs(p.Y - row0) < 1e-3));
        Assert.Equal(second, positions.Count(p => Math.Abs(p.Y - (row0 - g - (2 * w))) < 1e-3));
        Assert.Equal((-W / 2) + f + (w / 2), positions[0].X, 3);
        if (first > 1)
        {
            Assert.Equal(f + w, positions[1].X - positions[0].X, 3);
        }

        if (second > 0)
        {
            Assert.Equal(positions[0].X, positions[first].X, 3); // the second row restarts at the left
        }
    }

    [Fact]
    public void Starter_is_the_highest_double()
    {
        DominoBoard board = Board(0);
        board.Give(0, (2, 2), (0, 6), (5, 6));
        board.Give(1, (1, 1), (4, 4), (4, 6));
        // [4,4] wins although [5,6] weighs 11 against its 8, since doubles are compared before
        // weight. The decision carries 0 as its second value when a double starts and 8 when none
        // does.
        StarterDecision decision = board.DecideWhichPlayerStarts();
        Assert.Equal(new StarterDecision(1, 0, T(4, 4), true), decision);
        Assert.Equal(1, board.playerTurn);
    }

    [Fact]
    public void Any_double_beats_a_heavier_non_double()
    {
        DominoBoard board = Board(0);
        board.Give(0, (6, 5), (5, 4));
        board.Give(1, (3, 4), (0, 0));
        Assert.Equal(new StarterDecision(1, 0, T(0, 0), true), board.DecideWhichPlayerStarts());
    }

    [Fact]
    public void Without_doubles_the_heaviest_tile_starts_and_ties_keep_the_first_found()
    {
        DominoBoard board = Board(1);
        board.Give(0, (0, 1), (1, 4));
        board.Give(1, (2, 3), (0, 2));
        // [1,4] and [2,3] both weigh 5: seat 0 found it first.
        Assert.Equal(new StarterDecision(0, 8, T(1, 4), false), board.DecideWhichPlayerStarts());

        board = Board(1);
        board.Give(0, (0, 1), (0, 2));
        // [2,3] and [1,4] tie at 5 within one hand. The one dealt first wins, although [1,4] has
        // the lower id.
        board.Give(1, (0, 3), (1, 2), (2, 3), (1, 4));
        Assert.Equal(new StarterDecision(1, 8, T(2, 3), false), board.DecideWhichPlayerStarts());
    }

    [Fact]
    public void Seat_zero_keeps_the_start_when_its_first_tile_is_best()
    {
        DominoBoard board = Board(0, seats: 4);
        board.Give(0, (6, 6), (0, 1));
        board.Give(1, (5, 5));
        board.Give(2, (4, 4));
        board.Give(3, (3, 3));
        // A turn left over from earlier must be overwritten even when seat 0 wins with the very
        // first tile looked at.
        board.playerTurn = 3;
        Assert.Equal(new StarterDecision(0, 0, T(6, 6), true), board.DecideWhichPlayerStarts());
        Assert.Equal(0, board.playerTurn);
    }

    [Fact]
    public void Only_the_first_dealt_tiles_take_part_in_the_start_decision()
    {
        DominoBoard board = Board(0, seats: 4); // five tiles each
        // The [6,6] is the sixth tile and lies beyond the five dealt, so it is ignored. Of the
        // others [0,5] weighs 5 and loses to the 6 of [2,4].
        board.Give(0, (0, 1), (0, 2), (0, 3), (0, 4), (0, 5), (6, 6));
        board.Give(1, (2, 4));
        Assert.Equal(new StarterDecision(1, 8, T(2, 4), false), board.DecideWhichPlayerStarts());
    }

    /// <summary>
    /// The row width is count · width plus 5 for each gap, and the scale is 595 divided by it once
    /// it is wider. Eight tiles of 75 give 600 + 35 = 635 and shrink, while seven give 555 and keep
    /// full size.
    /// </summary>
    [Theory]
    [InlineData(0, 14, 80f, 595f / 1185f)] // 14·80 + 13·5 = 1185
    [InlineData(1, 14, 80f, 595f / 1185f)]
    [InlineData(2, 14, 80f, 1f)] // side rows never shrink
    [InlineData(3, 20, 50f, 1f)]
    [InlineData(0, 7, 75f, 1f)] // 7·75 + 30 = 555
    [InlineData(0, 8, 75f, 595f / 635f)]
    public void Hand_rows_wider_than_595_shrink_for_seats_0_and_1_only(int seat, int count, float width, float scale)
    {
        Assert.Equal(scale, TableLayout.HandRowScale(seat, count, width), 5);
    }

    [Fact]
    public void Hand_tiles_are_spread_from_the_centre_with_5_unit_gaps()
    {
        // Three tiles of width 75: the row is 235 wide.
        Assert.Equal(-80f, TableLayout.HandTileX(0, 3, 75), 4);
        Assert.Equal(0f, TableLayout.HandTileX(1, 3, 75), 4);
        Assert.Equal(80f, TableLayout.HandTileX(2, 3, 75), 4);
        Assert.Equal(0f, TableLayout.HandTileX(0, 1, 50), 4);
    }

    [Fact]
    public void Playing_a_tile_keeps_it_in_the_received_list()
    {
        var player = new PlayerManager(0);
        player.DistributeDomino(5);
        player.DistributeDomino(9);
        Assert.True(player.RemoveFromHand(5));
        // Removing a tile that is no longer held reports false and leaves both lists and counts as
        // they were.
        Assert.False(player.RemoveFromHand(5));
        Assert.Equal([9], player.idsInHand);
        Assert.Equal([5, 9], player.receivedIds);
        Assert.Equal((2, 1), (player.dominoes_received, player.dominoes_in_hand));
    }
}

/// <summary>
/// xUnit runs a collection marked this way apart from the parallel ones, so other tests do not run
/// while the shared static values are being changed.
/// </summary>
[CollectionDefinition("Dominoes StaticData", DisableParallelization = true)]
public class StaticDataCollection
{
}

[Collection("Dominoes StaticData")]
public class StaticDataTests
{
    [Fact]
    public void Static_data_defaults_and_new_game_refresh()
    {
        // Resetting first makes the defaults below independent of whatever used StaticData before.
        StaticData.ResetAll();
        Assert.Equal((0, 1, 0, 0, 2), (StaticData.gameType, StaticData.handCount, StaticData.yourPoints, StaticData.opponentPoints, StaticData.playerCount));
        Assert.Equal([60, 200, 500, 1000, 1800], StaticData.bgPrices);
        Assert.Equal([120, 300, 800, 1500, 2200], StaticData.dominoesPrices);
        Assert.True(StaticData.hasSound && StaticData.hasMusic);
        StaticData.handCount = 4;
        StaticData.yourPoints = 50;
        StaticData.opponentPoints = 60;
        StaticData.stars = 30;
        StaticData.RefreshDataForNewGame();
        // A new game clears the hand number and both scores but keeps stars, which outlast a
        // single game.
        Assert.Equal((1, 0, 0, 30), (StaticData.handCount, StaticData.yourPoints, StaticData.opponentPoints, StaticData.stars));
        StaticData.ResetAll();
    }
}

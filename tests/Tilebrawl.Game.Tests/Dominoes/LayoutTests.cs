/*
 * Pins down the geometry of the domino table: where tiles land on the grid, how the screen is
 * divided, and how the camera and tile glides move. Boards are built by laying tiles in a set
 * order and then calling LayDominoesOnBoard, which works out the positions, so boardRatio has to
 * be set before that call. Each half of a tile is a grid point, and the two halves of a tile are
 * two units apart. Most expected points can be followed by hand from the first tile, which is
 * centred on the origin.
 */
using System.Numerics;
using Tilebrawl.Game.Dominoes.Table;
using static Tilebrawl.Game.Tests.Dominoes.Kit;

namespace Tilebrawl.Game.Tests.Dominoes;

public class LayoutTests
{
    private static GridPoint P(int x, int y) => new(x, y);

    /// <summary>Lays a chain of tiles, each joined to the one before it, and lays the board out.</summary>
    private static DominoBoard Chain(int rules, float boardRatio, params (int a, int b)[] tiles)
    {
        // The ratio goes in before the layout because the height limit maxY is derived from maxX
        // and boardRatio. Neighbouring tiles in the list must share a value, or Lay fails its
        // assertion.
        DominoBoard board = Board(rules);
        board.boardRatio = boardRatio;
        board.Lay(tiles[0].a, tiles[0].b);
        for (int i = 1; i < tiles.Length; i++)
        {
            board.Lay(tiles[i].a, tiles[i].b, tiles[i - 1].a, tiles[i - 1].b);
        }

        board.LayDominoesOnBoard();
        board.AssertInvariant();
        return board;
    }

    [Fact]
    public void Second_tile_continues_the_first_along_x()
    {
        DominoBoard board = Chain(0, 1f, (2, 5), (5, 6));
        DominoManager first = board.dominoes[T(2, 5)];
        DominoManager second = board.dominoes[T(5, 6)];
        Assert.Equal((P(-1, 0), P(1, 0)), (first.bottom_pos, first.top_pos));
        Assert.Equal((P(3, 0), P(5, 0)), (second.bottom_pos, second.top_pos)); // near (3, 0) carries the 5
        // A tile's position is that of its bottom half, not its middle, so (3, 0) is expected and
        // not (4, 0).
        Assert.Equal(new Vector3(3, 0, 0), second.targetLocalPosition);
        Assert.Equal(new Vector3(0, 0, 0), second.targetLocalEulerAngles);
    }

    [Fact]
    public void Joined_on_the_first_tile_s_smaller_value_the_line_grows_left()
    {
        DominoBoard board = Chain(0, 1f, (2, 5), (1, 2));
        DominoManager second = board.dominoes[T(1, 2)];
        // The top half of [1,2] carries the 2 and sits at the joint, so the bottom lies further
        // left. The tile therefore keeps angle 0 although the line grows leftward.
        Assert.Equal((P(-3, 0), P(-5, 0)), (second.top_pos, second.bottom_pos)); // its 2 at the joint
        Assert.Equal(0f, second.targetLocalEulerAngles.Y); // top right of bottom
    }

    [Theory]
    [InlineData(0, 0, 1, 0, 0f)]
    [InlineData(0, 0, -1, 0, 180f)]
    [InlineData(0, 0, 0, 1, -90f)]
    [InlineData(0, 0, 0, -1, 90f)]
    public void A_tile_turns_to_point_from_its_bottom_to_its_top(int bx, int by, int tx, int ty, float angle)
    {
        var tile = new DominoManager(3) { bottom_pos = P(bx, by), top_pos = P(tx, ty) };
        DominoBoard.LayDominoInItsCoordinates(tile);
        Assert.Equal(new Vector3(0, angle, 0), tile.targetLocalEulerAngles);
        // Grid y becomes world z, and world y stays 0 because the table is flat.
        Assert.Equal(new Vector3(bx, 0, by), tile.targetLocalPosition);
    }

    [Fact]
    public void Spinner_first_grows_right_left_down_up()
    {
        // Under rules 2 a double laid first stands upright, with halves at y = −1 and 1. The arms
        // take their directions in the order they were laid. Sideways arms start two units from
        // the centre, while the upright ones start at 1 + 2 = 3, beyond the spinner's own halves.
        DominoBoard board = Board(2);
        board.boardRatio = 0.8f;
        board.Lay(4, 4);
        board.Lay(1, 4, 4, 4);
        board.Lay(2, 4, 4, 4);
        board.Lay(3, 4, 4, 4);
        board.Lay(4, 5, 4, 4);
        board.LayDominoesOnBoard();

        DominoManager spinner = board.dominoes[T(4, 4)];
        Assert.Equal((P(0, -1), P(0, 1), P(2, 0)), (spinner.bottom_pos, spinner.top_pos, spinner.initVec));
        Assert.Equal((P(2, 0), P(4, 0)), (board.dominoes[T(1, 4)].HalfWith(4), board.dominoes[T(1, 4)].HalfWith(1)));
        Assert.Equal((P(-2, 0), P(-4, 0)), (board.dominoes[T(2, 4)].HalfWith(4), board.dominoes[T(2, 4)].HalfWith(2)));
        Assert.Equal((P(0, -3), P(0, -5)), (board.dominoes[T(3, 4)].HalfWith(4), board.dominoes[T(3, 4)].HalfWith(3)));
        Assert.Equal((P(0, 3), P(0, 5)), (board.dominoes[T(4, 5)].HalfWith(4), board.dominoes[T(4, 5)].HalfWith(5)));
    }

    [Fact]
    public void Double_after_a_non_double_lies_across_and_the_spinner_arms_leave_at_right_angles()
    {
        // [2,5] ends at x = 1, so the double is centred on x = 3 with its halves above and below
        // the line. [5,6] continues the line at x = 5, and the next two tiles leave from the
        // double's ends, first down and then up.
        DominoBoard board = Board(2);
        board.boardRatio = 0.8f;
        board.Lay(2, 5);
        board.Lay(5, 5, 2, 5);
        board.Lay(5, 6, 5, 5);
        board.Lay(0, 5, 5, 5);
        board.Lay(3, 5, 5, 5);
        board.LayDominoesOnBoard();

        DominoManager spinner = board.dominoes[T(5, 5)];
        Assert.True(spinner.isSpinner);
        Assert.Equal((P(3, 1), P(3, -1), P(2, 0)), (spinner.bottom_pos, spinner.top_pos, spinner.initVec));
        Assert.Equal(90f, spinner.targetLocalEulerAngles.Y);
        Assert.Equal((P(5, 0), P(7, 0)), (board.dominoes[T(5, 6)].HalfWith(5), board.dominoes[T(5, 6)].HalfWith(6)));
        Assert.Equal((P(3, -3), P(3, -5)), (board.dominoes[T(0, 5)].HalfWith(5), board.dominoes[T(0, 5)].HalfWith(0)));
        Assert.Equal((P(3, 3), P(3, 5)), (board.dominoes[T(3, 5)].HalfWith(5), board.dominoes[T(3, 5)].HalfWith(3)));
    }

    [Fact]
    public void A_line_growing_right_on_the_centre_line_turns_down_at_maxX()
    {
        DominoBoard board = Chain(0, 1f, (0, 1), (1, 2), (2, 3), (3, 4), (4, 5), (5, 6), (0, 6));
        // [5,6] itself still goes straight: from x = 17 its first step reaches 19, and 19 + |−1| =
        // 20 is not over the limit. Its far half may therefore end beyond maxX.
        Assert.Equal(20, board.maxX);
        // Far ends at x = 5, 9, 13, 17, 21; the next step would reach x = 23, and 23 + |−1| > 20.
        Assert.Equal(P(21, 0), board.dominoes[T(5, 6)].HalfWith(6));
        DominoManager turned = board.dominoes[T(0, 6)];
        Assert.Equal((P(21, -2), P(21, -4)), (turned.HalfWith(6), turned.HalfWith(0)));
        Assert.Equal(-90f, turned.targetLocalEulerAngles.Y); // bottom (0) below top (6)
    }

    [Fact]
    public void A_line_growing_left_on_the_centre_line_turns_up_at_maxX()
    {
        // [0,2] joins the first tile at its 0, on the left end, so the whole chain mirrors the
        // previous test. From x = −21 the next step would be −23, which with the right edge at 1
        // spans 24 > 20.
        DominoBoard board = Chain(0, 1f, (0, 1), (0, 2), (2, 3), (3, 4), (4, 5), (5, 6), (1, 6));
        Assert.Equal(P(-21, 0), board.dominoes[T(5, 6)].HalfWith(6));
        DominoManager turned = board.dominoes[T(1, 6)];
        Assert.Equal((P(-21, 2), P(-21, 4)), (turned.HalfWith(6), turned.HalfWith(1)));
    }

    [Fact]
    public void A_line_going_down_turns_toward_the_centre_line_at_maxY()
    {
        // maxY = 20 / 2 = 10: after turning down at x = 21 the line turns back left toward x = 0.
        DominoBoard board = Chain(0, 2f, (0, 1), (1, 2), (2, 3), (3, 4), (4, 5), (5, 6), (0, 6), (0, 2), (2, 4), (4, 6));
        Assert.Equal(10, board.maxY);
        Assert.Equal((P(21, -6), P(21, -8)), (board.dominoes[T(0, 2)].HalfWith(0), board.dominoes[T(0, 2)].HalfWith(2)));
        // [2,4] stays vertical because its first step reaches y = −10, exactly the limit. The step
        // after its far end would reach −14, so [4,6] turns.
        Assert.Equal((P(21, -10), P(21, -12)), (board.dominoes[T(2, 4)].HalfWith(2), board.dominoes[T(2, 4)].HalfWith(4)));
        Assert.Equal((P(19, -12), P(17, -12)), (board.dominoes[T(4, 6)].HalfWith(4), board.dominoes[T(4, 6)].HalfWith(6)));
    }

    [Theory]
    // Horizontal steps turn toward y = 0; on it, clockwise seen from above: right → down, left → up.
    [InlineData(2, 0, 21, 0, 0, -2)]
    [InlineData(-2, 0, -21, 0, 0, 2)]
    [InlineData(2, 0, 21, 3, 0, -2)]
    [InlineData(-2, 0, -21, 3, 0, -2)]
    [InlineData(2, 0, 21, -3, 0, 2)]
    // Vertical steps turn toward x = 0; on it: up → right, down → left.
    [InlineData(0, 2, 0, 21, 2, 0)]
    [InlineData(0, -2, 0, -21, -2, 0)]
    [InlineData(0, 2, 5, 21, -2, 0)]
    [InlineData(0, -2, -5, -21, 2, 0)]
    // Inside the limits the step is kept.
    [InlineData(2, 0, 15, 0, 2, 0)]
    public void adjustVec_turns_toward_the_centre_line(int vx, int vy, int sx, int sy, int ex, int ey)
    {
        // No tiles are laid: the limits and the occupied box are set by hand, so only the turning
        // rule is under test. The box covers the origin and the start point with one unit to
        // spare. From (21, 0) a step right reaches 23, and 23 + |−1| exceeds 20, while from (15,
        // 0) it gives 17 + 1 = 18 and is kept.
        DominoBoard board = Board(0);
        board.maxX = 20;
        board.maxY = 20;
        board.min_point = P(Math.Min(0, sx) - 1, Math.Min(0, sy) - 1);
        board.max_point = P(Math.Max(0, sx) + 1, Math.Max(0, sy) + 1);
        Assert.Equal(P(ex, ey), board.adjustVec(P(vx, vy), P(sx, sy), 1));
    }

    [Fact]
    public void A_tile_before_a_double_looks_further_ahead()
    {
        // [4,5] starts at x = 13. Alone it goes straight; before a double it looks k steps ahead:
        // an ordinary double with two joints gives k = 4 (x = 21, too far), a spinner with one gives k = 4 too.
        DominoBoard straight = Chain(0, 1f, (0, 1), (1, 2), (2, 3), (3, 4), (4, 5), (5, 6));
        // The 4 is the half at the joint: x = 15 means the tile went on to the right, while (13,
        // −2) below means it turned down.
        Assert.Equal(P(15, 0), straight.dominoes[T(4, 5)].HalfWith(4));

        DominoBoard drawDouble = Chain(0, 1f, (0, 1), (1, 2), (2, 3), (3, 4), (4, 5), (5, 5), (5, 6));
        Assert.Equal(P(13, -2), drawDouble.dominoes[T(4, 5)].HalfWith(4));

        DominoBoard drawDoubleAlone = Chain(0, 1f, (0, 1), (1, 2), (2, 3), (3, 4), (4, 5), (5, 5));
        Assert.Equal(P(15, 0), drawDoubleAlone.dominoes[T(4, 5)].HalfWith(4)); // k = 3 reaches x = 19 only

        DominoBoard spinnerAlone = Chain(2, 1f, (0, 1), (1, 2), (2, 3), (3, 4), (4, 5), (5, 5));
        Assert.True(spinnerAlone.dominoes[T(5, 5)].isSpinner);
        Assert.Equal(P(13, -2), spinnerAlone.dominoes[T(4, 5)].HalfWith(4));
        // The double then lies across the vertical line below it and keeps going down.
        DominoManager spinner = spinnerAlone.dominoes[T(5, 5)];
        Assert.Equal((P(14, -6), P(12, -6), P(0, -2)), (spinner.bottom_pos, spinner.top_pos, spinner.initVec));
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(13, 20)] // ⌈19.5⌉ = 20
    [InlineData(14, 21)]
    [InlineData(27, 41)]
    [InlineData(28, 42)]
    public void maxX_grows_with_the_number_of_laid_tiles(int count, int maxX)
    {
        // The expected limits follow 1.5 units per tile with a floor of 20: 14 tiles give 21, and
        // 27 give 40.5, rounded up to 41.
        DominoBoard board = DominoBenchmarkBoards.LaidLine(0, count, boardRatio: 0.8f);
        Assert.Equal(count, board.layed_ids.Count);
        Assert.Equal(maxX, board.maxX);
        // The height limit must follow the width limit through the board ratio: 20 / 0.8 = 25.
        Assert.Equal(BoardGrid.RoundToEven(maxX / 0.8), board.maxY);
        board.AssertInvariant();
    }

    [Fact]
    public void Every_laid_tile_is_two_units_long_and_whole_lines_stay_within_their_limits()
    {
        for (int rules = 0; rules <= 2; rules++)
        {
            DominoBoard board = DominoBenchmarkBoards.LaidLine(rules, 28, boardRatio: 0.8f);
            foreach (int id in board.layed_ids)
            {
                DominoManager tile = board.dominoes[id];
                GridPoint d = tile.top_pos - tile.bottom_pos;
                // One of the two differences has to be 0 and the other ±2. A sum of 2 alone would
                // also let a diagonal (1, 1) through, so the exact positions are left to the tests
                // above.
                Assert.Equal(2, Math.Abs(d.x) + Math.Abs(d.y));
            }

            // The 4 spare units are needed because the limit is tested on a step before the tile
            // is placed. In the seven-tile chain above, the line runs from −1 to 21, a width of 22
            // with maxX at 20.
            Assert.True(board.max_point.x - board.min_point.x <= board.maxX + 4, $"{board.min_point}..{board.max_point}");
        }
    }

    [Fact]
    public void A_layout_pass_is_repeatable_and_allocates_nothing()
    {
        DominoBoard board = DominoBenchmarkBoards.LaidLine(2, 28);
        GridPoint[] first = board.layed_ids.Select(id => board.dominoes[id].bottom_pos).ToArray();
        // Warm-up passes, so that one-time allocations on the first calls are over before
        // measuring starts.
        for (int i = 0; i < 10; i++)
        {
            board.LayDominoesOnBoard();
        }

        // The counter covers the current thread only, so tests running in parallel don't disturb
        // it. The LINQ snapshots allocate and must stay outside the measured stretch.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            board.LayDominoesOnBoard();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(first, board.layed_ids.Select(id => board.dominoes[id].bottom_pos));
    }

    [Fact]
    public void UI_sizes_of_a_portrait_phone()
    {
        TableUISizes ui = TableLayout.SetUISizes(540, 960, false, 2);
        float ratio = 540f / 960f;
        // Height of the player's hand area on a canvas that is 600 wide: the ratio is 0.5625, so a
        // = 300 − 151.875 = 148.125. Most sizes below derive from it.
        float a = 300 - (270 * ratio);
        Assert.Equal(new Vector2(600, 600f * 960 / 540), ui.screenSizeUI);
        Assert.Equal(a / 2, ui.widthDominoMainPlayerUI, 4);
        Assert.Equal(a / 3, ui.widthDominoOpponentsUI, 4);
        Assert.Equal(new Vector2(600, a), ui.bottomHandAreaSize);
        Assert.Equal(new Vector2(0, a + 80), ui.hintLinePosition);
        Assert.Equal((100 * ratio) - 233, ui.topHandHolderPosition.Y, 4);
        // The board gets what the two hand bands leave: about 1066.7 − 148.1 − 176.75 = 741.8,
        // which gives the ratio 600 / 741.8 ≈ 0.809.
        float boardHeight = ui.screenSizeUI.Y - a - Math.Abs((100 * ratio) - 233);
        Assert.Equal(boardHeight, ui.boardHeightUI, 3);
        Assert.Equal(600 / boardHeight, ui.boardRatio, 4);
        Assert.Equal(a + (boardHeight / 2) - (ui.screenSizeUI.Y / 2), ui.centerBoardFromCenterScreenUI, 3);
        Assert.Equal((20, 25), (ui.maxX, ui.maxY)); // 20 / 0.809 = 24.7
        Assert.Equal(a - (a / 4), ui.minValidDropY, 4);
    }

    [Fact]
    public void A_banner_raises_the_hand_area_by_90()
    {
        // Only the banner flag differs, so each difference is the banner's doing. What the hand
        // area gains in height the board loses.
        TableUISizes plain = TableLayout.SetUISizes(540, 960, false, 2);
        TableUISizes banner = TableLayout.SetUISizes(540, 960, true, 2);
        Assert.Equal(plain.paddingDownUI + 90, banner.paddingDownUI, 4);
        Assert.Equal(plain.hintLinePosition.Y + 90, banner.hintLinePosition.Y, 4);
        Assert.Equal(plain.boardHeightUI - 90, banner.boardHeightUI, 4);
        Assert.Equal(plain.minValidDropY + 90, banner.minValidDropY, 4);
    }

    [Fact]
    public void Four_players_use_the_two_player_band_with_the_four_player_aspect()
    {
        TableUISizes two = TableLayout.SetUISizes(540, 960, false, 2);
        TableUISizes four = TableLayout.SetUISizes(540, 960, false, 4);
        float w = four.widthDominoOpponentsUI;
        // With side hands the ratio comes from the width left between them, 600 − 2w, and a height
        // of its own, Y − 3w. It is not 600 / boardHeightUI as with two players, although the
        // board band itself stays the same.
        Assert.Equal((600 - (2 * w)) / (four.screenSizeUI.Y - (3 * w)), four.boardRatio, 4);
        Assert.Equal(two.boardHeightUI, four.boardHeightUI);
        Assert.Equal(two.centerBoardFromCenterScreenUI, four.centerBoardFromCenterScreenUI);
    }

    /// <summary>
    /// The portrait formula 300 − 270 · ratio would turn negative on wide screens, −180 at 960 ×
    /// 540, and 0 × 0 has no ratio at all. Such sizes must still give a finite layout that the
    /// board and camera can use.
    /// </summary>
    [Theory]
    [InlineData(960, 540)]
    [InlineData(1000, 1000)]
    [InlineData(3000, 400)]
    [InlineData(0, 0)]
    public void Wide_or_degenerate_screens_keep_positive_sizes(float width, float height)
    {
        TableUISizes ui = TableLayout.SetUISizes(width, height, true, 4);
        Assert.True(ui.widthDominoMainPlayerUI > 0 && ui.widthDominoOpponentsUI > 0);
        Assert.True(ui.boardHeightUI > 0 && float.IsFinite(ui.boardRatio) && ui.boardRatio > 0);
        DominoBoard board = DominoBenchmarkBoards.LaidLine(0, 10);
        board.ApplyUISizes(ui);
        board.LayDominoesOnBoard();
        CameraTarget target = board.AdjustCamera(ui, 15);
        Assert.True(float.IsFinite(target.size) && target.size >= 10);
    }

    [Fact]
    public void Camera_frames_the_board_and_never_gets_smaller_than_10()
    {
        TableUISizes ui = Portrait();
        DominoBoard board = Chain(0, ui.boardRatio, (2, 5), (5, 6));
        CameraTarget small = board.AdjustCamera(ui, 12);
        // The width needed is 1 + 5 + 3 = 9 units. Divided by the screen ratio 0.5625 that is 16,
        // and half of it is 8, so the minimum of 10 applies.
        Assert.Equal(10f, small.size);
        // Extents x −1…5, y 0…0: centred at x = 2, shifted by the board area's offset.
        Assert.Equal(new Vector3(2, 12, -(2f * 10 * ui.ClearCenterUI / ui.screenSizeUI.Y)), small.position);

        DominoBoard full = DominoBenchmarkBoards.LaidLine(0, 28, ui.boardRatio);
        CameraTarget big = full.AdjustCamera(ui, 12);
        // Adding absolute values gives the full span because the first tile lies around the
        // origin, so the minimum is never above 0 nor the maximum below it.
        float w = Math.Abs(full.min_point.x) + Math.Abs(full.max_point.x) + 3;
        float h = (Math.Abs(full.min_point.y) + Math.Abs(full.max_point.y) + 4) / ui.ClearHeightUI * ui.screenSizeUI.Y;
        Assert.Equal(Math.Max(10, Math.Max(h, w / ui.screenRatio) / 2), big.size, 4);

        // Changes only the seats and leaves the laid tiles in place, so the comparison isolates
        // the effect of the side hands.
        full.InstantiatePlayers(4);
        Assert.True(full.AdjustCamera(ui, 12).size >= big.size); // side hands take width

        // From anywhere the camera may be, the size that contains the board keeps it whole; at the target it is the target's.
        foreach (var from in new[] { big.position, big.position + new Vector3(6, 0, -4), new Vector3(0, 12, 0) })
        {
            float contain = full.SizeToContain(ui, from);
            Assert.True(contain <= full.AdjustCamera(ui, 12).size + 1e-3f || from != full.AdjustCamera(ui, 12).position);
        }
        var four = full.AdjustCamera(ui, 12);
        Assert.Equal(four.size, Math.Max(10, full.SizeToContain(ui, four.position)), 2);
    }

    [Fact]
    public void Camera_easing_closes_a_fraction_each_frame_then_snaps()
    {
        float size = 10;
        int frames = 0;
        // StepSize returns true only on the call that snaps to the target. That call is not
        // counted in frames.
        while (!CameraFit.StepSize(ref size, 20, 1f / 60))
        {
            frames++;
            Assert.InRange(size, 10, 20);
        }

        Assert.Equal(20f, size);
        Assert.InRange(frames, 40, 80); // 1/15 of the gap per frame at 60 fps: ln(200)/ln(15/14) ≈ 77
        size = 10;
        // The fraction is four times the elapsed time, so a full second would overshoot without
        // the clamp. The size lands on 20, yet the result is false: arrival is reported by a snap,
        // not by a step that happens to land there.
        Assert.False(CameraFit.StepSize(ref size, 20, 1f)); // the fraction is clamped at 1
        Assert.Equal(20f, size);

        Vector3 position = Vector3.Zero;
        Assert.False(CameraFit.StepPosition(ref position, new Vector3(0, 0, 8), 0.125f));
        // 4 × 0.125 = 0.5, so half of the 8 units is covered. At 7.97 the gap is small enough to
        // snap instead.
        Assert.Equal(new Vector3(0, 0, 4), position);
        position = new Vector3(0, 0, 7.97f);
        Assert.True(CameraFit.StepPosition(ref position, new Vector3(0, 0, 8), 0.125f));
        Assert.Equal(new Vector3(0, 0, 8), position);
    }

    [Fact]
    public void A_tile_glide_interpolates_its_angles_without_wrapping()
    {
        var tile = new DominoManager(4)
        {
            lastLocalPosition = new Vector3(4, 0, -2),
            lastLocalEulerAngles = new Vector3(0, 90, 0),
            targetLocalPosition = new Vector3(-2, 0, 6),
            targetLocalEulerAngles = new Vector3(0, -90, 0),
        };
        CameraFit.GlidePose(tile, 0.5f, out Vector3 position, out Vector3 angles);
        Assert.Equal(new Vector3(1, 0, 2), position);
        Assert.Equal(new Vector3(0, 0, 0), angles); // through 0°, not 180°
        // The glide advances by three per second, so a full run from 0 to 1 takes a third of a
        // second.
        Assert.Equal(0.05f, CameraFit.AdvanceGlide(0, 1f / 60), 5);
        // Completing copies the target pose into the last pose, so that the next glide starts
        // where this one ended.
        tile.CompleteGlide();
        Assert.Equal((tile.targetLocalPosition, tile.targetLocalEulerAngles), (tile.lastLocalPosition, tile.lastLocalEulerAngles));
    }
}

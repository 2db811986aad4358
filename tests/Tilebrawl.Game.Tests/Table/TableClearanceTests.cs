/*
 * Plays at the real table and compares rectangles in window pixels, origin top left, whenever the
 * camera is at rest. AssertClear gathers the laid tiles through BoardRect and the hand pictures
 * and hint line through UiRect, then tests each tile against each of those blockers. BoardRect
 * goes through the 3D camera and UiRect through the canvas, so both must end in the same pixel
 * space before Rect can compare them. The first test covers whole games, the second a crowded
 * position restored from a record.
 */
using System.Globalization;
using System.Numerics;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Table;

/// <summary>At the real table, in pixels: once the camera rests, no board tile lies under a hand or under the hint.</summary>
public class TableClearanceTests
{
    /// <summary>
    /// Each row is rules, number of players, seed.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 3)]
    [InlineData(0, 4, 5)]
    [InlineData(1, 4, 6)]
    [InlineData(2, 2, 7)]
    [InlineData(0, 2, 8)]
    public void Whole_games_keep_the_board_clear_of_every_hand_and_the_hint(int rules, int players, int seed)
    {
        var run = new TableRun(rules, seed, players, autoplayGames: 1);
        var checks = 0;
        run.Until(() =>
        {
            // While the camera is still adjusting, tiles may pass under a hand for a moment, so
            // only resting frames with at least one laid tile are judged.
            if (GameManager.instance is { handEnded: false, adjustingCamera: false, adjustingCameraPos: false } gm && gm.core.layed_ids.Count > 0)
            {
                AssertClear(run, gm);
                checks++;
            }
            return run.Host.Engine.QuitRequested;
        }, "the end of the game", maxFrames: 2_000_000);
        // Guards against passing on nothing: if the resting condition hardly ever held, no
        // assertion above would have run.
        Assert.True(checks > 100);
    }

    [Fact]
    public void A_twelve_tile_top_hand_and_a_long_line_stay_apart()
    {
        // Draw, eight tiles laid in a line, seat 1 holding twelve, seat 0 five: restored from a record.
        int T(int a, int b) => DominoIds.IdOf(a, b);
        // Each pair is a tile and the tile it was laid against; the opening double six has 0
        // there. The line runs from 6-6 down to 2-3.
        var laid = new[] { (T(6, 6), 0), (T(5, 6), T(6, 6)), (T(5, 5), T(5, 6)), (T(4, 5), T(5, 5)), (T(4, 4), T(4, 5)), (T(3, 4), T(4, 4)), (T(3, 3), T(3, 4)), (T(2, 3), T(3, 3)) };
        // Five tiles here, twelve for seat 1 and eight laid make 25 of the 28 in a double-six set,
        // with none used twice. That leaves 2-6, 3-6 and 4-6 for the boneyard, so a change to one
        // list must keep the others disjoint.
        int[] seat0 = [T(0, 0), T(0, 1), T(1, 1), T(0, 2), T(1, 2)];
        int[] seat1 = [T(0, 3), T(1, 3), T(2, 2), T(0, 4), T(1, 4), T(2, 4), T(0, 5), T(1, 5), T(2, 5), T(3, 5), T(0, 6), T(1, 6)];
        // The record holds its numbers as quoted strings, so the ids are quoted too.
        string Ids(IEnumerable<int> ids) => string.Join(",", ids.Select(i => "\"" + i.ToString(CultureInfo.InvariantCulture) + "\""));
        var record = "{\"started\":\"2024-03-01 18:22:05\",\"laid\":[" + string.Join(",", laid.Select(p => $"[\"{p.Item1}\",\"{p.Item2}\"]"))
            + "],\"players\":[{\"ids\":[" + Ids(seat0) + "]},{\"ids\":[" + Ids(seat1) + "]}],\"handcount\":\"2\",\"you\":\"10\",\"opponent\":\"5\",\"playercount\":\"2\",\"turn\":\"1\"}";
        var run = new TableRun(0, 3, 2, autoplayGames: 1, savedGame: record);
        // Confirms that the record was really loaded; a freshly dealt hand would make the
        // clearance checks meaningless.
        Assert.Equal(12, run.Core.players[1].idsInHand.Count);
        // The check after this does not ask whether the camera rests, so it is given a second to
        // settle.
        run.Seconds(1);
        AssertClear(run, run.Gm);
        var checks = 0;
        run.Until(() =>
        {
            if (GameManager.instance is { handEnded: false, adjustingCamera: false, adjustingCameraPos: false } gm)
            {
                AssertClear(run, gm);
                checks++;
            }
            return GameManager.instance is { handEnded: true };
        }, "the end of the hand", maxFrames: 200_000);
        Assert.True(checks > 10);
    }

    private static void AssertClear(TableRun run, GameManager gm)
    {
        var tiles = gm.core.layed_ids.Select(id => (id, rect: BoardRect(run, gm.core.dominoes[id]))).ToList();
        var blockers = new List<(string what, Rect rect)>();
        for (var seat = 0; seat < gm.core.playerCount; seat++)
        {
            foreach (var id in gm.core.players[seat].idsInHand)
            {
                // A drawn tile still flying to its hand is not yet in the row.
                if (gm.dominosUIRects.TryGetValue(id, out var rt) && rt.gameObject.activeInHierarchy && rt.parent == gm.HandOf(seat))
                {
                    blockers.Add(($"seat {seat}'s {DominoIds.Describe(id)}", UiRect(run, rt)));
                }
            }
        }
        // The hint blocks tiles only while it is shown, and it is the line's background that is
        // measured, not the text on it.
        if (gm.txtHelp.mainText.gameObject.activeInHierarchy)
        {
            blockers.Add(("the hint line", UiRect(run, gm.txtHelp.line.rectTransform)));
        }
        foreach (var (id, rect) in tiles)
        {
            foreach (var (what, blocker) in blockers)
            {
                Assert.False(rect.Overlaps(blocker), $"board tile {DominoIds.Describe(id)} at {rect} lies under {what} at {blocker}");
            }
            // And inside the screen.
            Assert.True(rect.xMin >= -1 && rect.yMin >= -1 && rect.xMax <= run.Host.Engine.ScreenWidth + 1 && rect.yMax <= run.Host.Engine.ScreenHeight + 1, $"board tile {DominoIds.Describe(id)} at {rect} leaves the screen");
        }
    }

    // A laid tile covers its two halves: a 2 × 2 square around each half's grid point.
    private static Rect BoardRect(TableRun run, DominoManager d)
    {
        // Halves at (0,0) and (2,0) give corners (-1,-1) and (3,1), a tile of 4 × 2 units.
        var lo = new Vector2(Math.Min(d.bottom_pos.x, d.top_pos.x) - 1, Math.Min(d.bottom_pos.y, d.top_pos.y) - 1);
        var hi = new Vector2(Math.Max(d.bottom_pos.x, d.top_pos.x) + 1, Math.Max(d.bottom_pos.y, d.top_pos.y) + 1);
        var a = run.PixelOfBoard(new Vector3(lo.X, 0, lo.Y));
        var b = run.PixelOfBoard(new Vector3(hi.X, 0, hi.Y));
        // Pixel Y grows downwards while the board's may run the other way, so the corners are
        // sorted again after projection.
        return Rect.MinMaxRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    private static Rect UiRect(TableRun run, RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // The extremes start inverted so that the first corner replaces all four.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in c)
        {
            var px = run.Host.Engine.EventSystem.CanvasToScreen(new Vector2(corner.X, corner.Y));
            // CanvasToScreen counts from the bottom; flipping Y matches the top-left origin of
            // PixelOfBoard.
            var y = run.Host.Engine.ScreenHeight - px.Y;
            x0 = Math.Min(x0, px.X);
            x1 = Math.Max(x1, px.X);
            y0 = Math.Min(y0, y);
            y1 = Math.Max(y1, y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}

/// <summary>
/// Expects min not above max on both axes. Nothing here sorts the values, so callers do it before
/// building one.
/// </summary>
internal readonly record struct Rect(float xMin, float yMin, float xMax, float yMax)
{
    public static Rect MinMaxRect(float x0, float y0, float x1, float y1) => new(x0, y0, x1, y1);

    // Touching edges do not count: tiles may meet a hand's outline but not go under it.
    public bool Overlaps(Rect o) => xMin < o.xMax - 0.5f && o.xMin < xMax - 0.5f && yMin < o.yMax - 0.5f && o.yMin < yMax - 0.5f;

    /// <summary>
    /// Rounded to whole pixels, with the invariant culture keeping failure messages the same on
    /// every machine.
    /// </summary>
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({xMin:0},{yMin:0})-({xMax:0},{yMax:0})");
}

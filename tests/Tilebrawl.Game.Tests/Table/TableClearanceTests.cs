using System.Globalization;
using System.Numerics;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Table;

/// <summary>At the real table, in pixels: once the camera rests, no board tile lies under a hand or under the hint.</summary>
public class TableClearanceTests
{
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
            if (GameManager.instance is { handEnded: false, adjustingCamera: false, adjustingCameraPos: false } gm && gm.core.layed_ids.Count > 0)
            {
                AssertClear(run, gm);
                checks++;
            }
            return run.Host.Engine.QuitRequested;
        }, "the end of the game", maxFrames: 2_000_000);
        Assert.True(checks > 100);
    }

    [Theory]
    [InlineData(540, 960, 2, 11)]
    [InlineData(540, 960, 4, 12)]
    [InlineData(600, 800, 2, 13)]
    [InlineData(600, 800, 4, 14)]
    [InlineData(1280, 720, 2, 15)]
    [InlineData(1280, 720, 4, 16)]
    [InlineData(1920, 1080, 2, 17)]
    [InlineData(1920, 1080, 4, 18)]
    [InlineData(2520, 1080, 2, 19)]
    [InlineData(2520, 1080, 4, 20)]
    public void Every_window_shape_keeps_the_board_clear_and_the_hands_readable(int width, int height, int players, int seed)
    {
        var run = new TableRun(0, seed, players, autoplayGames: 1, width: width, height: height);
        var checks = 0;
        run.Until(() =>
        {
            if (GameManager.instance is { handEnded: false, adjustingCamera: false, adjustingCameraPos: false } gm && gm.core.layed_ids.Count > 0)
            {
                AssertClear(run, gm);
                checks++;
            }
            return GameManager.instance is { handEnded: true } || run.Host.Engine.QuitRequested;
        }, "the end of the first hand", maxFrames: 400_000);
        Assert.True(checks > 50);
    }

    [Theory]
    [InlineData(1920, 1080, 4)]
    [InlineData(600, 800, 2)]
    public void A_window_resized_during_a_hand_lays_the_table_out_again(int width, int height, int players)
    {
        var run = new TableRun(0, 21, players, autoplayGames: 1);
        run.Until(() => run.Core.layed_ids.Count >= 3, "three tiles on the board");
        run.Host.Engine.Resize(width, height);
        run.Step(2);
        Assert.Equal(new Vector2(width, height), run.Gm.screenSize);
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

    [Fact]
    public void The_default_window_lays_the_table_out_as_it_always_was()
    {
        var run = new TableRun(0, 3, 2);
        var gm = run.Gm;
        // 540x960: the canvas is 600 x 1066⅔ units at 0.9 pixels each, the scores across the top, the top hand under them.
        Assert.Equal(Vector3.One, gm.canvasRect.localScale);
        Assert.Equal(600f, gm.canvasRect.sizeDelta.X, 3);
        Assert.Equal(600f * 960f / 540f, gm.canvasRect.sizeDelta.Y, 3);
        var bar = UiRect(run, gm.topBar);
        Assert.Equal((0f, 0f, 540f, 86f * 0.9f), (bar.xMin, bar.yMin, bar.xMax, MathF.Round(bar.yMax, 3)));
        Assert.Equal(new Vector2(0, -176.75f), gm.topHandHolder.anchoredPosition);
        Assert.Equal(600f, gm.bottomHandArea.sizeDelta.X);
        Assert.Equal(gm.BannerReserved ? 238.125f : 148.125f, gm.bottomHandArea.sizeDelta.Y, 3);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 800)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    public void A_twelve_tile_top_hand_and_a_long_line_stay_apart(int width, int height)
    {
        // Draw, eight tiles laid in a line, seat 1 holding twelve, seat 0 five: restored from a record.
        int T(int a, int b) => DominoIds.IdOf(a, b);
        var laid = new[] { (T(6, 6), 0), (T(5, 6), T(6, 6)), (T(5, 5), T(5, 6)), (T(4, 5), T(5, 5)), (T(4, 4), T(4, 5)), (T(3, 4), T(4, 4)), (T(3, 3), T(3, 4)), (T(2, 3), T(3, 3)) };
        int[] seat0 = [T(0, 0), T(0, 1), T(1, 1), T(0, 2), T(1, 2)];
        int[] seat1 = [T(0, 3), T(1, 3), T(2, 2), T(0, 4), T(1, 4), T(2, 4), T(0, 5), T(1, 5), T(2, 5), T(3, 5), T(0, 6), T(1, 6)];
        string Ids(IEnumerable<int> ids) => string.Join(",", ids.Select(i => "\"" + i.ToString(CultureInfo.InvariantCulture) + "\""));
        var record = "{\"started\":\"2024-03-01 18:22:05\",\"laid\":[" + string.Join(",", laid.Select(p => $"[\"{p.Item1}\",\"{p.Item2}\"]"))
            + "],\"players\":[{\"ids\":[" + Ids(seat0) + "]},{\"ids\":[" + Ids(seat1) + "]}],\"handcount\":\"2\",\"you\":\"10\",\"opponent\":\"5\",\"playercount\":\"2\",\"turn\":\"1\"}";
        var run = new TableRun(0, 3, 2, autoplayGames: 1, savedGame: record, width: width, height: height);
        Assert.Equal(12, run.Core.players[1].idsInHand.Count);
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
        if (gm.txtHelp.mainText.gameObject.activeInHierarchy)
        {
            blockers.Add(("the hint line", UiRect(run, gm.txtHelp.line.rectTransform)));
        }
        var handTiles = blockers.Where(b => b.what.StartsWith("seat", StringComparison.Ordinal)).ToList();
        var scores = UiRect(run, gm.topBar);
        Assert.True(OnScreen(run, scores), $"the score bar at {scores} leaves the screen");
        foreach (var (what, tile) in handTiles)
        {
            Assert.False(tile.Overlaps(scores), $"{what} at {tile} covers the scores at {scores}");
            Assert.True(OnScreen(run, tile), $"{what} at {tile} leaves the screen");
        }
        blockers.Add(("the scores", scores));
        foreach (var (id, rect) in tiles)
        {
            foreach (var (what, blocker) in blockers)
            {
                Assert.False(rect.Overlaps(blocker), $"board tile {DominoIds.Describe(id)} at {rect} lies under {what} at {blocker}");
            }
            // And inside the screen.
            Assert.True(OnScreen(run, rect), $"board tile {DominoIds.Describe(id)} at {rect} leaves the screen");
        }
        AssertReadable(run, gm);
    }

    private static bool OnScreen(TableRun run, Rect r) =>
        r.xMin >= -1 && r.yMin >= -1 && r.xMax <= run.Host.Engine.ScreenWidth + 1 && r.yMax <= run.Host.Engine.ScreenHeight + 1;

    // Seat 0's tiles keep the size they have on a 9:16 screen, at the window's one UI scale: a wide window never
    // shrinks them to its width.
    private static void AssertReadable(TableRun run, GameManager gm)
    {
        var hand = gm.core.players[0].idsInHand;
        var id = hand.FirstOrDefault(i => gm.dominosUIRects.TryGetValue(i, out var r) && r.gameObject.activeInHierarchy && r.parent == gm.mainPlayerHand, -1);
        if (id < 0)
        {
            return;
        }
        int w = run.Host.Engine.ScreenWidth, h = run.Host.Engine.ScreenHeight;
        float perUnit = Math.Min(w / 600f, h / (600f * 16f / 9f));
        float tileUnits = w * 16 <= h * 9 ? gm.widthDominoMainPlayerUI : (300f - (270f * 9f / 16f)) / 2f;
        float expected = tileUnits * perUnit * gm.mainPlayerHand.localScale.X;
        var tile = UiRect(run, gm.dominosUIRects[id]);
        Assert.Equal(expected, tile.xMax - tile.xMin, 1f);
    }

    // A laid tile covers its two halves: a 2 × 2 square around each half's grid point.
    private static Rect BoardRect(TableRun run, DominoManager d)
    {
        var lo = new Vector2(Math.Min(d.bottom_pos.x, d.top_pos.x) - 1, Math.Min(d.bottom_pos.y, d.top_pos.y) - 1);
        var hi = new Vector2(Math.Max(d.bottom_pos.x, d.top_pos.x) + 1, Math.Max(d.bottom_pos.y, d.top_pos.y) + 1);
        var a = run.PixelOfBoard(new Vector3(lo.X, 0, lo.Y));
        var b = run.PixelOfBoard(new Vector3(hi.X, 0, hi.Y));
        return Rect.MinMaxRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    private static Rect UiRect(TableRun run, RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var corner in c)
        {
            var px = run.Host.Engine.EventSystem.CanvasToScreen(new Vector2(corner.X, corner.Y));
            var y = run.Host.Engine.ScreenHeight - px.Y;
            x0 = Math.Min(x0, px.X);
            x1 = Math.Max(x1, px.X);
            y0 = Math.Min(y0, y);
            y1 = Math.Max(y1, y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}

internal readonly record struct Rect(float xMin, float yMin, float xMax, float yMax)
{
    public static Rect MinMaxRect(float x0, float y0, float x1, float y1) => new(x0, y0, x1, y1);

    // Touching edges do not count: tiles may meet a hand's outline but not go under it.
    public bool Overlaps(Rect o) => xMin < o.xMax - 0.5f && o.xMin < xMax - 0.5f && yMin < o.yMax - 0.5f && o.yMin < yMax - 0.5f;

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({xMin:0},{yMin:0})-({xMax:0},{yMax:0})");
}

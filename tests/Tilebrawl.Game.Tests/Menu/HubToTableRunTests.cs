/*
 * Plays one visit from start to end: hub, new game, one dragged tile, back to the menu, and the
 * saved game loaded again. Input goes through scripts of clicks, waits and drags that Play runs
 * frame by frame, while the test reads GameManager and MenuManager between scripts to choose the
 * next step. What the first table holds before leaving is kept as text and compared with the
 * menu's summary and with the second table. TablePixels turns table positions into the screen
 * pixels the drag script needs.
 */
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Game.Tests.Table;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.Menu;

/// <summary>A whole visit from the hub, played with input scripts as <c>--play</c> runs them.</summary>
public class HubToTableRunTests
{
    /// <summary>
    /// Feeds the script's input before each frame and then steps the host. The guard bounds the
    /// loop at 100,000 frames. A click that finds no target is only logged, so the log is searched
    /// afterwards; errors from earlier steps of the same host count too.
    /// </summary>
    private static void Play(GameHost host, string script)
    {
        var player = new ScriptPlayer(InputScript.Parse(script, "test script"), _ => false);
        for (var guard = 0; !player.Finished && guard < 100_000; guard++)
        {
            player.BeforeFrame(host);
            host.Step();
        }
        Assert.DoesNotContain(host.Log.Lines, l => l.Message.Contains("nothing to click", StringComparison.Ordinal));
        Assert.True(host.Log.ErrorCount == 0, string.Join("\n", host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)));
    }

    /// <summary>
    /// Writes each laid tile as its id and the tile it first joined, in laying order. Two boards
    /// give the same text only if tiles, order and joins agree.
    /// </summary>
    private static string Board(GameManager gm) =>
        string.Join(" ", gm.core.layed_ids.Select(id => $"{id}<{gm.dominoes[id].first_connected_id}"));

    [Theory]
    [InlineData(2, 3)]
    [InlineData(0, 8)]
    public void From_the_hub_a_new_game_a_dragged_tile_the_menu_summary_and_the_same_board_again(int rules, int seed)
    {
        // The clock moves only when the test moves it, so the age shown in the menu is
        // predictable.
        var clock = new PinnedClock(MenuRun.Now);
        var host = TilebrawlHost.CreateHeadless(seed, wallClock: clock);
        host.LoadScene(SceneNames.Hub);
        host.Step();
        Play(host, $"""
            click selectDomino
            wait 0.5
            click OpenNewGameContainer{rules}
            wait 0.5
            click StartNewGame
            wait 1
            """);
        Assert.Equal(SceneNames.DominoesTable, host.Engine.ActiveScene!.name);
        var gm = GameManager.instance!;
        // A first start: the rewards tutorial comes up over the table 4 s after start; the player closes it.
        Assert.True(host.StepUntil(() => host.Find("TutorialPanel") is not null, 600));
        Play(host, "click CloseTutorial");
        // A drag counts only when seat 0 is to play, has a legal move, and no draw, score display
        // or boneyard panel is in the way, so the test waits for all of these together.
        Assert.True(host.StepUntil(() => !gm.handEnded && gm.playerTurn == 0 && gm.core.HasLegalMove && !gm.onBoneYard && !gm.displayingAllFivePoints && !gm.boneYardContainer.gameObject.activeSelf, 3000));
        var laid = gm.core.layed_ids.Count;
        var id = gm.core.possibleMoves.KeyAt(0);
        var table = new TablePixels(host, gm);
        Play(host, TableRun.DragScript(table.PixelOf(gm.dominosUIRects[id]), table.BoardMiddle));
        // Exactly one more tile proves that the drop played the dragged tile and that no other
        // tile has followed yet.
        Assert.Equal(laid + 1, gm.core.layed_ids.Count);
        Assert.Contains(id, gm.core.layed_ids);
        // Let any All Fives score display finish before leaving, as a player would.
        host.StepUntil(() => !gm.displayingAllFivePoints, 600);
        var board = Board(gm);
        var hand = string.Join(",", gm.players[0].idsInHand);
        var (you, opponent) = (StaticData.yourPoints, StaticData.opponentPoints);

        Play(host, """
            click ShowSettings
            wait 0.5
            click GoToMenuBtn
            wait 1
            """);
        Assert.Equal(SceneNames.DominoesMenu, host.Engine.ActiveScene!.name);
        // 20 seconds are less than a minute, yet the summary below must say 1, not 0.
        clock.Now += TimeSpan.FromSeconds(20);
        Play(host, $"""
            click OpenNewGameContainer{rules}
            wait 0.5
            """);
        var menu = MenuManager.instance!;
        Assert.Equal($"Round 1 - You {you} / {opponent} Opponent", menu.newGameSavedStats.text);
        Assert.Equal("Started 1 minutes ago", menu.newGameStarted.text);

        Play(host, """
            click LoadSavedGame
            wait 1
            """);
        var again = GameManager.instance!;
        // The table must be a new object; otherwise the comparisons below would only compare the
        // old one with itself.
        Assert.NotSame(gm, again);
        Assert.Equal(board, Board(again));
        Assert.Equal(hand, string.Join(",", again.players[0].idsInHand));
        Assert.All(again.core.layed_ids, i => Assert.True(again.dominoes[i].trans!.activeSelf));
    }
}

/// <summary>Pixels of the table's objects, for building touch scripts.</summary>
internal sealed class TablePixels(GameHost host, GameManager gm)
{
    /// <summary>
    /// Corners 0 and 2 are diagonal, so their mean is the centre. CanvasToScreen counts y from the
    /// bottom and scripts count it from the top, hence the subtraction.
    /// </summary>
    public System.Numerics.Vector2 PixelOf(RectTransform rt)
    {
        Span<System.Numerics.Vector3> c = stackalloc System.Numerics.Vector3[4];
        rt.GetWorldCorners(c);
        var centre = (c[0] + c[2]) / 2f;
        var px = host.Engine.EventSystem.CanvasToScreen(new System.Numerics.Vector2(centre.X, centre.Y));
        return new System.Numerics.Vector2(px.X, host.Engine.ScreenHeight - px.Y);
    }

    public System.Numerics.Vector2 BoardMiddle
    {
        get
        {
            // Half the board's height above the lower padding, in UI units from the bottom. With a
            // padding of 200, a board of 600 and a screen of 1000 units this is 500, which the
            // next line turns into half the pixel height, counted from the top.
            var yUi = gm.paddingDownUI + (gm.boardHeightUI / 2f);
            return new System.Numerics.Vector2(host.Engine.ScreenWidth / 2f, host.Engine.ScreenHeight - (yUi / gm.screenSizeUI.Y * host.Engine.ScreenHeight));
        }
    }
}

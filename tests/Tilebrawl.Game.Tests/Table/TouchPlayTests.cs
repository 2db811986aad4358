/*
 * Plays seat 0 through real input: each test brings a headless table to a wanted position, turns a
 * tile's place into pixels and feeds a touch script to TableRun. Core holds the rules state, such
 * as hands, laid tiles and possibleMoves, while Gm holds the pictures, colours and panels, and the
 * tests check that both agree after the touch. Positions that depend on the deal are found by
 * trying seeds in turn, and an assertion after the loop fails if none fits.
 */
using System.Numerics;
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Table;

/// <summary>Seat 0's touch play, driven by input scripts in the <c>--play</c> format on a headless table.</summary>
public class TouchPlayTests
{
    /// <summary>
    /// Returns at seat 0's first turn, which need not be the first move of the hand: another seat
    /// may have opened, so the board can already hold tiles.
    /// </summary>
    private static TableRun SeatZeroToMove(int rules, int seed = 3)
    {
        var run = new TableRun(rules, seed);
        run.Until(() => run.SeatZeroWaits, "seat 0's first turn");
        return run;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Dragging_a_playable_tile_onto_the_board_plays_it_at_the_place_nearest_the_tile(int rules)
    {
        var run = SeatZeroToMove(rules);
        Assert.True(run.PlayUntilSeatZeroWaitsWith(() => run.Core.layed_ids.Count >= 2));
        var core = run.Core;
        var id = core.possibleMoves.KeyAt(0);
        // Copied before the drag because the move changes possibleMoves, while the candidates'
        // colours are still checked after the drop.
        var candidates = core.possibleMoves[id].ToList();
        // Aiming at the last candidate makes the expected index Count - 1, so with several
        // candidates a choice stuck at the first one would be noticed.
        var target = candidates[^1];
        var to = run.PixelOfBoard(core.dominoes[target].trans!.transform.localPosition);
        var laid = core.layed_ids.Count;

        // Held over the last candidate: it is marked, the others take the pale tint.
        run.Play($"""
            touch down {TableRun.At(run.PixelOf(run.Picture(id)))}
            wait 0.05
            touch move {TableRun.At(to)}
            wait 0.3
            """);
        var gm = run.Gm;
        Assert.Same(gm.touchedDM, gm.dominosUIRects[id].GetComponent<DominoManagerUI>());
        Assert.Equal(candidates.Count - 1, gm.currentClosestMove);
        Assert.Equal(gm.hightLightColor[0], core.dominoes[target].dominoBody!.color);
        foreach (var other in candidates.Take(candidates.Count - 1))
        {
            Assert.Equal(gm.hightLightColor[1], core.dominoes[other].dominoBody!.color);
        }
        // Past the first 0.1 s the tile sits on the finger.
        var finger = gm.pixelToBottomCenterUI(new Vector2(to.X, run.Host.Engine.ScreenHeight - to.Y));
        Assert.Equal(finger.X, gm.dominosUIRects[id].anchoredPosition.X, 1);
        Assert.Equal(finger.Y, gm.dominosUIRects[id].anchoredPosition.Y, 1);

        run.Play("touch up\nwait 0.05");
        Assert.True(core.IsLaid(id));
        Assert.Equal(laid + 1, core.layed_ids.Count);
        Assert.Equal(target, core.dominoes[id].first_connected_id);
        Assert.DoesNotContain(id, core.players[0].idsInHand);
        Assert.False(gm.dominosUIRects.ContainsKey(id));
        Assert.All(candidates, c => Assert.Equal(Color.white, core.dominoes[c].dominoBody!.color));
        // The turn moved on (after the score display, when the move scored in All Fives), and the new tile glides
        // from the drop point to its place.
        Assert.True(core.playerTurn != 0 || gm.displayingAllFivePoints);
        run.Seconds(0.5f);
        Assert.Equal(core.dominoes[id].targetLocalPosition, core.dominoes[id].trans!.transform.localPosition);
    }

    [Fact]
    public void The_first_move_takes_any_tile_anywhere_over_the_board()
    {
        TableRun? run = null;
        for (var seed = 1; seed < 40; seed++)
        {
            // Seeds are tried until seat 0 is the one to open. The wait also ends when another
            // seat has laid a tile, since that deal is of no use here and the next seed is taken.
            run = new TableRun(0, seed);
            // The lambdas capture this local and not run, which is reassigned on each pass of the
            // loop.
            var r = run;
            r.Until(() => r.SeatZeroWaits || r.Core.layed_ids.Count > 0, "the first move");
            if (r.Core.layed_ids.Count == 0)
            {
                break;
            }
        }
        Assert.Empty(run!.Core.layed_ids);
        // No candidates to highlight: every tile may open the board, the last one in the hand too.
        var id = run.Core.players[0].idsInHand[^1];
        run.Play(TableRun.DragScript(run.PixelOf(run.Picture(id)), run.BoardMiddle + new Vector2(90, -120)));
        Assert.Equal([id], run.Core.layed_ids);
    }

    [Fact]
    public void A_tile_released_below_the_drop_line_goes_back_to_its_place_in_the_hand()
    {
        var run = SeatZeroToMove(0);
        var gm = run.Gm;
        var id = run.Core.possibleMoves.KeyAt(0);
        var picture = run.Picture(id);
        var home = picture.anchoredPosition;
        var index = picture.GetSiblingIndex();
        // Eight units under minValidDropY, so the release falls just short of counting as a drop
        // on the board.
        var below = run.PixelOfBottomCentreUi(new Vector2(100, gm.minValidDropY - 8));
        run.Play(TableRun.DragScript(run.PixelOf(picture), below));

        Assert.False(run.Core.IsLaid(id));
        Assert.Equal(0, run.Core.playerTurn);
        Assert.Same(gm.mainPlayerHand, picture.parent);
        // Parent, sibling index and position are checked separately: a tile could return to the
        // right hand and still land in the wrong slot.
        Assert.Equal(index, picture.GetSiblingIndex());
        Assert.Equal(home, picture.anchoredPosition);
        Assert.Null(gm.touchedDM);
        // Still seat 0's turn: the same tile can be played afterwards.
        run.Play(TableRun.DragScript(run.PixelOf(picture), run.BoardMiddle));
        Assert.True(run.Core.IsLaid(id));
    }

    /// <summary>
    /// A tap names no target, so it can play a tile only where a single place leaves nothing to
    /// choose. Two places block it under rules 0, and under rules 2 even one place is not enough.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, true)]
    [InlineData(2, 1, false)]
    [InlineData(0, 2, false)]
    public void A_quick_tap_plays_a_tile_with_one_place_in_Draw_and_Block_only(int rules, int places, bool plays)
    {
        TableRun? run = null;
        var id = -1;
        for (var seed = 1; seed < 40 && id < 0; seed++)
        {
            run = SeatZeroToMove(rules, seed);
            var r = run;
            if (r.PlayUntilSeatZeroWaitsWith(() => r.Core.layed_ids.Count >= 2 && r.Core.possibleMoves.Keys.Any(k => r.Core.possibleMoves[k].Count == places)))
            {
                id = r.Core.possibleMoves.Keys.First(k => r.Core.possibleMoves[k].Count == places);
            }
        }
        Assert.True(id >= 0, "no deal gave seat 0 such a tile");
        var laid = run!.Core.layed_ids.Count;
        // The finger goes down and up on the same spot after 0.1 s with no move between, which is
        // what makes this a tap and not a drag.
        run.Play($"""
            touch down {TableRun.At(run.PixelOf(run.Picture(id)))}
            wait 0.1
            touch up
            wait 0.05
            """);
        Assert.Equal(plays, run.Core.IsLaid(id));
        Assert.Equal(plays ? laid + 1 : laid, run.Core.layed_ids.Count);
        if (!plays)
        {
            Assert.Same(run.Gm.mainPlayerHand, run.Picture(id).parent);
        }
    }

    [Fact]
    public void Touches_on_unplayable_tiles_pick_nothing_up()
    {
        TableRun? run = null;
        var stuck = -1;
        for (var seed = 1; seed < 40 && stuck < 0; seed++)
        {
            run = SeatZeroToMove(0, seed);
            var r = run;
            if (r.PlayUntilSeatZeroWaitsWith(() => r.Core.players[0].idsInHand.Any(t => !r.Core.IsPlayable(t))))
            {
                stuck = r.Core.players[0].idsInHand.First(t => !r.Core.IsPlayable(t));
            }
        }
        Assert.True(stuck >= 0);
        var picture = run!.Picture(stuck).GetComponent<DominoManagerUI>()!;
        // Unplayable tiles are grey, half see-through, with faded pips and the dark line: dimmed on every skin.
        Assert.Equal(GameManager.UnplayableTint, picture.dominoImg.color);
        Assert.Equal(GameManager.UnplayableFace, picture.face0!.color);
        // The line keeps its dark colour but half its alpha, so an alpha of 0.8 would become 0.4.
        Assert.Equal(run.Gm.lineColors[1] with { a = run.Gm.lineColors[1].a * 0.5f }, picture.line!.color);
        // The fallback is -1 because 0 is a real tile id; the usual default of 0 would look like a
        // playable tile.
        var playable = run.Core.players[0].idsInHand.FirstOrDefault(t => run.Core.IsPlayable(t), -1);
        if (playable >= 0)
        {
            var bright = run.Picture(playable).GetComponent<DominoManagerUI>()!;
            Assert.Equal((Color.white, Color.white), (bright.dominoImg.color, bright.face1!.color));
        }
        run.Play(TableRun.DragScript(run.PixelOf(picture.rectTransform), run.BoardMiddle));
        Assert.False(run.Core.IsLaid(stuck));
        Assert.Same(run.Gm.mainPlayerHand, picture.transform.parent);
    }

    [Fact]
    public void Seat_zero_without_a_move_in_Draw_must_draw_from_the_panel_which_ignores_its_first_second()
    {
        TableRun? run = null;
        for (var seed = 1; seed < 60; seed++)
        {
            run = SeatZeroToMove(0, seed);
            var r = run;
            // The condition is never true, so play runs on until seat 0 gets stuck or 30 moves
            // have been made. The result is ignored, as onBoneYard tells which it was.
            r.PlayUntilSeatZeroWaitsWith(() => false, maxMoves: 30);
            if (r.Gm.onBoneYard)
            {
                break;
            }
        }
        var gm = run!.Gm;
        Assert.True(gm.onBoneYard, "no deal left seat 0 without a move");
        Assert.Equal(0, gm.playerTurn);
        Assert.True(gm.boneya);
        Assert.Equal(Language.Text(5), gm.txtHelp.mainText.text);

        // During the first second the panel is on its way and a touch on it draws nothing.
        var firstTile = gm.boneYardTiles.GetChild(0);
        // The panel is still off to the side, so its hidden offset is taken back out of the tile's
        // pixel position. The offset is in units of a screen 600 wide: at 1200 pixels each unit
        // counts as 2.
        var whereItWillBe = run.PixelOf((RectTransform)firstTile) - new Vector2(GameManager.BoneyardHiddenX * run.Host.Engine.ScreenWidth / 600f, 0);
        var hand = gm.players[0].idsInHand.Count;
        // Press and waits take 0.6 s together, which stays inside the first second; the 1.2 s that
        // follow carry the table well past it.
        run.Play($"touch down {TableRun.At(whereItWillBe)}\nwait 0.3\ntouch up\nwait 0.3");
        Assert.True(gm.boneya);
        Assert.Equal(hand, gm.players[0].idsInHand.Count);
        run.Seconds(1.2f);
        Assert.False(gm.boneya);
        Assert.True(gm.boneYardContainer.gameObject.activeSelf);
        Assert.Equal(0f, gm.boneYardContainer.anchoredPosition.X);

        // Draw until a move exists: each drawn tile joins the hand face up; then the panel slides away.
        var draws = 0;
        // Each pass takes the first tile left in the panel. The drawn tile moves to the hand, so
        // the panel shrinks by one each time and the loop ends with a legal move or an empty
        // boneyard.
        while (gm.onBoneYard)
        {
            var tile = (RectTransform)gm.boneYardTiles.GetChild(0);
            // The id is read before the touch so the same tile can be looked for in the hand
            // afterwards. Its picture is expected to be the same object under a new parent, not a
            // copy.
            var id = tile.GetComponent<DominoManagerUI>()!.domino_id;
            run.Play($"touch down {TableRun.At(run.PixelOf(tile))}\nwait 0.05\ntouch up\nwait 0.05");
            draws++;
            Assert.Contains(id, gm.players[0].idsInHand);
            Assert.Same(gm.mainPlayerHand, tile.parent);
            Assert.True(tile.GetComponent<DominoManagerUI>()!.face0!.gameObject.activeSelf);
            Assert.Equal(0, gm.playerTurn);
        }
        Assert.Equal(hand + draws, gm.players[0].idsInHand.Count);
        run.Seconds(0.5f);
        Assert.False(gm.boneYardContainer.gameObject.activeSelf);
        if (gm.core.HasLegalMove)
        {
            Assert.True(run.SeatZeroWaits);
        }
        else
        {
            // The boneyard ran out: seat 0 passed.
            Assert.Empty(gm.boneyardDominoes);
        }
    }

    [Fact]
    public void The_reminder_comes_after_four_seconds_without_a_touch_and_a_touch_disarms_it()
    {
        var run = SeatZeroToMove(1);
        var gm = run.Gm;
        Assert.True(gm.showItsYourTurnHint);
        var armed = run.Host.Engine.Time.time;
        // The limit of 5 * 60 frames is five seconds at 60 frames a second, one more than the
        // reminder needs; the next line then checks the four seconds to one decimal.
        run.Until(() => !gm.showItsYourTurnHint, "the reminder", maxFrames: 5 * 60);
        Assert.Equal(4f, run.Host.Engine.Time.time - armed, 1);
        run.Until(() => gm.txtHelp.mainText.text == Language.Text(11), "It's your turn on the hint line", maxFrames: 6 * 60);

        // Armed again on the next turn; a touch anywhere (here on the board) disarms it.
        run.PlayFirstMoveByTouch();
        // The hand may end before seat 0's turn comes round again, so the wait accepts both
        // outcomes and the disarming is tested only if play goes on.
        run.Until(() => run.SeatZeroWaits || gm.handEnded, "seat 0 again");
        if (!gm.handEnded)
        {
            Assert.True(gm.showItsYourTurnHint);
            run.Play($"touch down {TableRun.At(run.BoardMiddle)}\nwait 0.05\ntouch up");
            Assert.False(gm.showItsYourTurnHint);
            run.Seconds(5);
            // The old text may remain on a hidden line, so what is ruled out is the reminder being
            // both set and visible.
            Assert.False(gm.txtHelp.mainText.gameObject.activeSelf && gm.txtHelp.mainText.text == Language.Text(11));
        }
    }

    [Fact]
    public void All_Fives_shows_the_points_a_move_would_leave_beside_each_candidate()
    {
        TableRun? run = null;
        var id = -1;
        for (var seed = 1; seed < 40 && id < 0; seed++)
        {
            run = SeatZeroToMove(2, seed);
            var r = run;
            // Asks for at least two candidates, each with a value above zero. The count below
            // expects one label per candidate, so a position with a zero value is not used.
            bool Labelled(int k) => r.Core.possibleMoves[k].Count >= 2 && r.Core.possibleMoves[k].All(c => r.Core.AllFivesLabelValue(k, c) > 0);
            if (r.PlayUntilSeatZeroWaitsWith(() => r.Core.layed_ids.Count >= 2 && r.Core.possibleMoves.Keys.Any(Labelled)))
            {
                id = r.Core.possibleMoves.Keys.First(Labelled);
            }
        }
        Assert.True(id >= 0);
        var gm = run!.Gm;
        var candidates = gm.core.possibleMoves[id].ToList();
        // The label positions are compared with a projection taken later in the test; a camera
        // still moving would shift the one against the other.
        run.Until(() => !gm.adjustingCamera && !gm.adjustingCameraPos, "the camera to settle");
        run.Play($"touch down {TableRun.At(run.PixelOf(run.Picture(id)))}\nwait 0.05");
        var shown = gm.allFivesTextRect.Where(r => r.gameObject.activeSelf).ToList();
        Assert.Equal(candidates.Count, shown.Count);
        for (var i = 0; i < candidates.Count; i++)
        {
            var laid = gm.core.dominoes[candidates[i]];
            Assert.Equal(GameManager.Digits(gm.core.AllFivesLabelValue(id, candidates[i])), gm.allFivesTextText[i].text);
            // Beside its candidate: the label's point projects to the tile's position plus the offset.
            var offset = TouchRules.LabelOffset(laid);
            // A board position is flat, so its y becomes the z of a 3D point at height 0 before
            // the camera projects it.
            var screen = gm.mainCam.WorldToScreenPoint(gm.board.TransformPoint(new Vector3(laid.bottom_pos.x + offset.X, 0, laid.bottom_pos.y + offset.Y)));
            // Pixels become UI units by their share of the screen: x 300 on a screen 1200 wide is
            // a quarter, or 150 of 600 units. The height uses screenSizeUI.Y, as it is not fixed
            // at 600.
            Assert.Equal(screen.X / run.Host.Engine.ScreenWidth * 600f, gm.allFivesTextRect[i].anchoredPosition.X, 1);
            Assert.Equal(screen.Y / run.Host.Engine.ScreenHeight * gm.screenSizeUI.Y, gm.allFivesTextRect[i].anchoredPosition.Y, 1);
        }
        run.Play("touch up\nwait 0.05");
        Assert.All(gm.allFivesTextRect, r => Assert.False(r.gameObject.activeSelf));
    }
}

/*
 * Drives the real table frame by frame and checks its timed parts just before and just after the
 * moment they should change. TableRun converts seconds to frames at 60 per second, so 0.95 s is 57
 * steps. Until waits for a state whose moment depends on the deal, and Seconds then measures from
 * that state, so the order of these calls is part of each test. Where a situation needs a
 * particular deal, the test tries seeds until one produces it.
 */
using System.Numerics;
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Table;

/// <summary>The timed parts of the table: the hint line, the computers' moves and draws, the layout's motion, the end panels.</summary>
public class TableFlowTests
{
    [Fact]
    public void The_hint_line_opens_in_half_a_second_holds_and_closes_and_a_newer_message_cuts_the_hold()
    {
        var run = new TableRun(1, seed: 3);
        run.Until(() => run.SeatZeroWaits, "seat 0's turn");
        // Nothing else may speak meanwhile: no reminder, no moves.
        run.Gm.gamePaused = true;
        run.Gm.showItsYourTurnHint = false;
        var help = run.Gm.txtHelp;
        // The start message has to finish first or it would shift all the timings below; the ten
        // idle frames then show that nothing else was queued.
        run.Until(() => !help.isDisplaying, "the start hint to end");
        run.Step(10);
        Assert.False(help.isDisplaying);

        help.DisplayMsg("first");
        Assert.True(help.isDisplaying);
        run.Seconds(0.5f);
        // Fully open means exactly 440 wide and at its resting height; an animation stopping a
        // fraction short would fail.
        Assert.Equal(440f, help.line.rectTransform.sizeDelta.X);
        Assert.Equal(TextHelp.RestY, help.textRect.anchoredPosition.Y);
        // 0.5 s open, 0.5 s wait, 2 s hold, 0.5 s close.
        run.Seconds(2.4f);
        // 2.9 s have passed and the close begins at 3.0 s, so the line is still at full width. The
        // next 0.7 s reach 3.6 s, just past the end at 3.5 s.
        Assert.Equal(440f, help.line.rectTransform.sizeDelta.X);
        run.Seconds(0.7f);
        Assert.False(help.isDisplaying);
        Assert.False(help.mainText.gameObject.activeSelf);

        help.DisplayMsg("second", extraLong: true);
        // An ordinary message would be gone after 3.5 s, so being open at 4.5 s proves the longer
        // hold.
        run.Seconds(4.5f);
        Assert.True(help.isDisplaying);
        Assert.Equal("second", help.mainText.text);
        // A newer message ends the extra-long hold at once and follows after the close.
        help.DisplayMsg("third");
        // Covers the half second of closing plus a few frames for the new text to be set.
        run.Seconds(0.6f);
        Assert.Equal("third", help.mainText.text);
    }

    [Fact]
    public void A_computer_move_waits_a_second_and_every_tile_glides_to_its_place_with_the_camera_following()
    {
        var run = new TableRun(0, seed: 3);
        var gm = run.Gm;
        run.Until(() => gm.playerTurn == 1 && !gm.handEnded, "the computer's turn");
        // Both counts are taken before the move, as the reference for one tile more on the board
        // and one fewer in the hand.
        var laid = gm.core.layed_ids.Count;
        var hand = gm.players[1].idsInHand.Count;
        run.Seconds(0.95f);
        Assert.Equal(laid, gm.core.layed_ids.Count);
        // Only ten frames are allowed after the 57 already waited, which pins the move to about
        // one second.
        run.Until(() => gm.core.layed_ids.Count == laid + 1, "the move", maxFrames: 10);
        var id = gm.core.layed_ids[^1];
        var tile = gm.dominoes[id];
        Assert.Equal(hand - 1, gm.players[1].idsInHand.Count);
        // Once laid, a tile loses its hand picture and is drawn by its board object alone.
        Assert.False(gm.dominosUIRects.ContainsKey(id));
        // Each laid tile takes two sorting orders, body then face: number 3 gets 6 and 7, so the
        // next body at 8 lies above both.
        Assert.Equal(2 * tile.layed_id, tile.dominoBody!.sortingOrder);
        Assert.Equal(2 * tile.layed_id + 1, tile.face0!.sortingOrder);
        // The glide takes a third of a second.
        Assert.NotEqual(tile.targetLocalPosition, tile.trans!.transform.localPosition);
        // 21 frames are 0.35 s, one frame more than the 20 the glide needs.
        run.Step(21);
        Assert.Equal(tile.targetLocalPosition, tile.trans.transform.localPosition);
        Assert.Equal(tile.targetLocalPosition, tile.lastLocalPosition);
        run.Until(() => !gm.adjustingCamera && !gm.adjustingCameraPos, "the camera to settle", maxFrames: 240);
        Assert.Equal(gm.targetCameraSize, gm.mainCam.orthographicSize);
        Assert.True(gm.mainCam.orthographicSize >= 10f);
        Assert.Equal(gm.targetCameraPos, gm.cam.position);
    }

    [Fact]
    public void A_stuck_computer_draws_tiles_that_fly_face_down_to_its_hand()
    {
        TableRun? run = null;
        // Whether the computer gets stuck depends on the deal, so seeds are tried until it draws
        // before the hand ends.
        for (var seed = 1; seed < 60; seed++)
        {
            run = new TableRun(0, seed, autoplayGames: 1);
            var r = run;
            // Having received more tiles than were dealt at the start is the sign of a draw.
            r.Until(() => r.Gm.players[1].dominoes_received > r.Gm.startDominoCount || r.Gm.handEnded, "a computer draw", maxFrames: 200_000);
            if (!r.Gm.handEnded)
            {
                break;
            }
        }
        var gm = run!.Gm;
        Assert.Equal(1, gm.playerTurn);
        // The panel stays closed; the drawn tile's picture is in the air, then in the hand without its faces.
        Assert.False(gm.boneYardContainer.gameObject.activeSelf);
        // A drawn tile is appended, so the newest is last in the hand.
        var drawn = gm.players[1].idsInHand[^1];
        var picture = gm.dominosUIRects[drawn];
        run.Seconds(0.4f);
        Assert.Same(gm.topOpponentHand, picture.parent);
        var ui = picture.GetComponent<DominoManagerUI>()!;
        // No face objects exist on the picture, so the opponent's tile cannot be read, and with
        // raycastTarget off it takes no touches.
        Assert.Null(ui.face0);
        Assert.False(ui.dominoImg.raycastTarget);
        Assert.Equal(new Vector2(2 * gm.widthDominoOpponentsUI, gm.widthDominoOpponentsUI), picture.sizeDelta);
    }

    [Fact]
    public void An_All_Fives_score_is_hinted_haloed_flown_to_the_counter_and_counted()
    {
        var run = new TableRun(2, seed: 5, autoplayGames: 1);
        var gm = run.Gm;
        run.Until(() => gm.displayingAllFivePoints, "a scoring move", maxFrames: 200_000);
        var ours = gm.core.IsYourSide(gm.playerTurn);
        // Drops the leading sign before parsing, so "+15" gives 15.
        var points = int.Parse(gm.plusPointsLabel.text[1..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(0, points % 5);
        // The stored total is read while the points are still on display; the counter on screen
        // must later count up to this value.
        var score = ours ? StaticData.yourPoints : StaticData.opponentPoints;
        var counter = ours ? gm.yourPointsText : gm.opponentPointsText;

        run.Seconds(0.55f);
        // One halo is expected for each board end that took part in the score.
        Assert.Equal(gm.core.allFivesEndsToAnimate.Count, gm.board.Children.Count(c => c.name == "ScoreHalo"));
        Assert.True(gm.plusPointsLabel.gameObject.activeSelf);
        run.Until(() => !gm.displayingAllFivePoints, "the end of the display", maxFrames: 200);
        Assert.DoesNotContain(gm.board.Children, c => c.name == "ScoreHalo");
        Assert.False(gm.plusPointsLabel.gameObject.activeSelf);
        // The label flies to the counter, so it must be back at its starting place before the next
        // score uses it.
        Assert.Equal(new Vector2(0, -220), gm.plusPointsLabel.rectTransform.anchoredPosition);
        run.Until(() => counter.text == GameManager.Digits(score), "the count", maxFrames: 60 * 10);
        // The hint line takes the message after whatever it was showing.
        run.Until(() => gm.txtHelp.mainText.text == Language.Text(ours ? 55 : 56, "10", points), "the score hint", maxFrames: 60 * 8);
    }

    [Fact]
    public void The_end_of_hand_panel_reveals_seat_one_counts_and_continues_with_the_next_seat_starting()
    {
        TableRun? run = null;
        for (var seed = 1; seed < 40; seed++)
        {
            run = new TableRun(0, seed, autoplayGames: 1);
            var r = run;
            r.Until(() => r.Gm.handEnded, "the end of the hand", maxFrames: 200_000);
            // The panel checks need a hand that does not finish the game and leaves seat 1 with
            // tiles to reveal.
            if (!r.Gm.gameEnded && r.Gm.players[1].idsInHand.Count > 0)
            {
                break;
            }
        }
        var gm = run!.Gm;
        // Turn and holder position are noted now, because the panel moves the holder and the next
        // hand changes the turn.
        var endedBy = gm.playerTurn;
        var holder = gm.topHandHolder.anchoredPosition;
        // The hand's message is read on the open table first; the panel comes two seconds after the last move.
        run.Seconds(GameManager.PanelAfterLastMove - 0.1f);
        Assert.False(gm.endOfHandContainer.activeSelf);
        run.Until(() => gm.endOfHandContainer.activeSelf, "the panel", maxFrames: 180);
        // Which of the three messages appears depends on how the hand ended for this seed, so any
        // of them is accepted.
        Assert.Contains(gm.txtHelp.mainText.text, new[] { 6, 7, 9 }.Select(k => Language.Text(k)));
        // Seat 1's tiles are face up under the shadow, the top hand lowered by 0.87 w.
        Assert.True(gm.topSeatShadows[0].activeSelf);
        Assert.All(gm.players[1].idsInHand, id => Assert.NotNull(gm.dominosUIRects[id].GetComponent<DominoManagerUI>()!.face0));
        Assert.Equal(holder.Y - 0.87f * gm.widthDominoMainPlayerUI, gm.topHandHolder.anchoredPosition.Y, 3);
        var panel = gm.endOfHandPanel!;
        Assert.Equal(Language.Text(16), panel.title.text);
        // The scoring rule and the target are on the card, where the player looks.
        Assert.Equal(Language.Text(18) + "\n" + Language.Text(20, "100", 100), panel.ruleLine.text);
        // Index 0 is your side and 1 the opponents', for the points and for their labels alike.
        Assert.Equal("+" + GameManager.Digits(gm.playersHandPoints[gm.core.IsYourSide(gm.winningPlayer) ? 0 : 1]), panel.handPoints[gm.core.IsYourSide(gm.winningPlayer) ? 0 : 1].text);
        run.Seconds(0.5f);
        Assert.Equal(0f, panel.card.anchoredPosition.Y);
        run.Until(() => gm.txtHelp.mainText.text == Language.Text(18), "the scoring rule on the hint line", maxFrames: 60 * 5);

        // The autoplay presses Continue once the count has ended; the next hand starts with the seat after.
        var hand = StaticData.handCount;
        // Continuing replaces the GameManager instance, so a different one is awaited, and a tile
        // with its board object shows that the new table has started.
        run.Until(() => GameManager.instance != gm && GameManager.instance is { } next && next.core.dominoes[0].trans is not null, "the next hand", maxFrames: 60 * 20);
        Assert.Equal(hand + 1, StaticData.handCount);
        // The static turn still names the seat that ended the last hand, while the new table has
        // moved on by one: seat 1 ended gives (1 + 1) % 2 = 0.
        Assert.Equal(endedBy, StaticData.playerTurn);
        Assert.Equal((endedBy + 1) % 2, run.Gm.playerTurn);
        Assert.Equal(GameManager.Digits(StaticData.yourPoints), run.Gm.yourPointsText.text);
    }

    [Fact]
    public void The_boneyard_panel_slides_in_after_a_second_and_settles_at_zero()
    {
        var run = new TableRun(0, seed: 3);
        var gm = run.Gm;
        run.Until(() => run.SeatZeroWaits, "seat 0");
        gm.ShowBoneYard();
        run.Seconds(0.95f);
        Assert.False(gm.boneYardContainer.gameObject.activeSelf);
        // Six more frames bring the wait to 1.05 s: the panel is active but still to the right of
        // its place.
        run.Seconds(0.1f);
        Assert.True(gm.boneYardContainer.gameObject.activeSelf);
        Assert.True(gm.boneYardContainer.anchoredPosition.X > 0);
        run.Seconds(0.35f);
        // By 1.4 s the slide must have landed on exactly zero.
        Assert.Equal(0f, gm.boneYardContainer.anchoredPosition.X);
        gm.HideBoneYard();
        run.Seconds(0.4f);
        Assert.False(gm.boneYardContainer.gameObject.activeSelf);
        // Hiding also returns the panel to its start position, ready to slide in again.
        Assert.Equal(GameManager.BoneyardHiddenX, gm.boneYardContainer.anchoredPosition.X);
    }
}

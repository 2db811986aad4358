/*
 * Checks the sliding panels of the menu and the table frame by frame: their path, their backdrop
 * and the input they refuse while moving. A slide takes about 20 frames at 60 a second, so steps
 * of 2, 5 or 10 frames land inside it and 30 frames land after it. The table tests add the pause,
 * which holds from opening the settings until an accepted close.
 */
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Tests.Table;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Menu;

public class PanelAnimationTests
{
    [Fact]
    public void A_panel_rises_from_just_below_the_screen_in_a_third_of_a_second_while_its_backdrop_darkens_to_half()
    {
        var run = new MenuRun();
        var body = run.Menu.settingsBody;
        var backdrop = run.Menu.settingsContainer.GetComponent<Image>()!;
        run.Press("ShowSettings");
        var h = body.rectSize.Y;
        // The resting place is y = 0 at the screen's centre, so the panel must drop half the
        // screen plus half its own height to be out of sight. With a screen of 1000 and a panel of
        // 600 that is 600 + 200 = 800.
        var start = -(h + (run.Menu.screenSizeUI.Y - h) / 2);
        Assert.Equal(start, body.anchoredPosition.Y, 3);
        Assert.Equal(0f, backdrop.color.a, 3);
        run.Step(10);
        // Half-way in time is half-way on the smooth curve.
        Assert.Equal(start / 2, body.anchoredPosition.Y, 1);
        Assert.Equal(0.25f, backdrop.color.a, 2);
        Assert.True(run.Menu.animatingContainer);
        // Frame 21 in all, one past the third of a second, so the end values must be reached and
        // the animating flag cleared.
        run.Step(11);
        Assert.Equal(0f, body.anchoredPosition.Y, 3);
        Assert.Equal(0.5f, backdrop.color.a, 3);
        Assert.False(run.Menu.animatingContainer);

        run.Press("HideSettings");
        run.Step(21);
        Assert.False(run.Menu.settingsContainer.activeSelf);
        Assert.Equal(start, body.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Two_quick_taps_during_a_slide_act_once()
    {
        var run = new MenuRun();
        run.Press("OpenNewGameContainer2");
        run.Press("OpenNewGameContainer2");
        // One click for the one opening.
        Assert.Single(run.PlayingEffects());
        run.Step(5);
        // A close during the opening slide is refused; the panel ends up open.
        run.Press("HideNewGameContainer");
        run.Step(5);
        run.Press("HideNewGameContainer");
        run.Settle();
        Assert.True(run.Menu.newGameContainer.activeSelf);
        Assert.Equal(0f, run.Menu.newGameBody.anchoredPosition.Y, 3);
        // A different panel's button is refused too while a slide runs.
        run.Press("HideNewGameContainer");
        run.Step(2);
        // Called directly, not through a button, so the refusal has to come from the menu's own
        // check for a running slide.
        run.Menu.ShowDesignContainer();
        run.Settle();
        Assert.False(run.Menu.newGameContainer.activeSelf);
        Assert.False(run.Menu.design.designContainer.activeSelf);
    }

    [Fact]
    public void The_tables_settings_pause_its_touch_handling_and_are_refused_once_the_hand_is_over()
    {
        var table = new TableRun(0);
        var gm = table.Gm;
        table.Host.Press("ShowSettings");
        Assert.True(gm.gamePaused);
        Assert.Equal(MenuRun.L(22), gm.settingsSavedText.text);
        Assert.Equal(MenuRun.L(48), gm.settingsRestartText.text);
        Assert.Equal(MenuRun.L(47), gm.settingsMenuText.text);
        table.Step(5);
        table.Host.Press("HideSettings");
        // Only 5 frames into the opening slide the close is refused, and the pause must stay too;
        // otherwise tiles could be dragged under an open panel.
        Assert.True(gm.gamePaused);
        table.Step(30);
        table.Host.Press("HideSettings");
        Assert.False(gm.gamePaused);
        table.Step(30);
        Assert.False(gm.settingsContainer.activeSelf);

        gm.handEnded = true;
        gm.ShowSettings();
        Assert.False(gm.gamePaused);
        Assert.False(gm.settingsContainer.activeSelf);
    }

    [Fact]
    public void While_the_settings_are_open_a_drag_on_the_table_plays_nothing()
    {
        var table = new TableRun(0, seed: 5);
        table.Until(() => table.SeatZeroWaits, "seat 0's turn");
        var gm = table.Gm;
        gm.ShowSettings();
        table.Step(30);
        var laid = gm.core.layed_ids.Count;
        // The dragged tile is one the rules allow right now, so if nothing is laid, the pause is
        // the cause and not an illegal move.
        var id = gm.core.possibleMoves.KeyAt(0);
        table.Drag(table.PixelOf(table.Picture(id)), table.BoardMiddle);
        table.Step(30);
        Assert.Equal(laid, gm.core.layed_ids.Count);
        Assert.Contains(id, gm.players[0].idsInHand);
    }
}

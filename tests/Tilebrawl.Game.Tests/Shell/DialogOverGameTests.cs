using System.Numerics;
using Krellwick;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Tests.Table;
using Tilebrawl.Game.Tests.TankRunner.Actors;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.Shell;

/// <summary>A rewards dialog over a running game takes the finger: no tile is played and no tank steers through it.</summary>
public sealed class DialogOverGameTests
{
    [Fact]
    public void A_tile_dragged_over_the_name_prompt_stays_in_the_hand_and_is_played_once_the_prompt_is_skipped()
    {
        var table = new TableRun(rules: 0, seed: 8);
        table.Until(() => table.SeatZeroWaits, "seat 0's turn");
        var laid = table.Core.layed_ids.Count;
        var id = table.Core.possibleMoves.KeyAt(0);
        GameController.Instance!.UserNamePanel.SetActive(true);
        table.Step();

        table.Drag(table.PixelOf(table.Picture(id)), table.BoardMiddle);
        table.Seconds(1);
        Assert.Equal(laid, table.Core.layed_ids.Count);
        Assert.Contains(id, table.Gm.players[0].idsInHand);

        table.Play("click SkipName\nwait 0.2");
        Assert.False(GameController.Instance.UserNamePanel.activeSelf);
        table.Drag(table.PixelOf(table.Picture(id)), table.BoardMiddle);
        Assert.Equal(laid + 1, table.Core.layed_ids.Count);
    }

    [Fact]
    public void A_drag_over_a_dialog_does_not_steer_the_lead_tank_and_steers_it_once_the_dialog_is_closed()
    {
        var kit = EmptyTrack.Playing();
        kit.Host.Step(130);
        var lead = PlayerController.Instance!;
        // The level scene of the test kit is built without the run-long objects; the rewards layer joins it here.
        new Tilebrawl.Platform.Engine.GameObject("GameController", ui: true).AddComponent<GameController>();
        kit.Host.Step();
        GameController.Instance!.UserNamePanel.SetActive(true);
        var x0 = lead.transform.position.X;
        Drag(kit.Host, +120);
        kit.Host.Step(10);
        Assert.Equal(x0, lead.transform.position.X, 3);

        Assert.True(kit.Host.Press("SkipName"));
        Drag(kit.Host, +120);
        Assert.True(lead.transform.position.X > x0 + 0.01f, "with the dialog closed the same drag steers");
    }

    private static void Drag(GameHost host, float pixels)
    {
        // Off the prompt's card and buttons: only its shade is under the finger.
        var y = host.Engine.ScreenHeight * 0.85f;
        var x = host.Engine.ScreenWidth / 2f - 100;
        host.TouchDown(new Vector2(x, y));
        host.Step(1);
        for (var i = 1; i <= 6; i++)
        {
            host.TouchMove(new Vector2(x + pixels * i / 6f, y));
            host.Step(1);
        }
        host.TouchUp();
        host.Step(1);
    }
}

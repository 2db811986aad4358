/*
 * Tests the fortune wheel from the draw of a prize to its payment, through the hub's real buttons.
 * WheelRig opens the wheel, replaces its random source with a queue and its payment call with a
 * list, and lets an ad load; WheelTests then spins and looks at the angle, the piece, the pop-up
 * and the payments. Tests that need a certain sector switch controlResultReward off, which makes
 * the third draw of a spin the sector itself instead of a chance draw. Numbers must be queued
 * before the button is pressed, in the order the wheel draws them.
 */
using System.Numerics;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Rewards.Wheel;
using Tilebrawl.Game.Shell;
using Tilebrawl.Game.Tests.Rewards.Ads;
using Tilebrawl.Platform.Ads;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Rewards.Wheel;

/// <summary>The hub with the wheel open, its draws pinned by the test and its payments written down.</summary>
internal sealed class WheelRig
{
    private readonly Queue<int> draws = new();

    /// <summary>
    /// A fill of 1 lets the wheel's ad load and 0 leaves it without one. The wheel has to be opened
    /// and stepped before its instance is read.
    /// </summary>
    public WheelRig(double fill = 1)
    {
        World = AdWorld.Start(fill: fill);
        Assert.True(World.Host.Press("OpenWheel"));
        World.Host.Step();
        Wheel = GameControllerWheel.instance!;
        Wheel.RandomInt = (min, max) =>
        {
            // With nothing queued a draw gives its minimum, so an unplanned draw does not throw.
            // The upper bound is exclusive, and a queued number outside the range fails the test
            // at the draw that took it.
            var v = draws.Count > 0 ? draws.Dequeue() : min;
            Assert.InRange(v, min, max - 1);
            return v;
        };
        // Payments end up in this list instead of going to the back end.
        Wheel.Pay = Paid.Add;
        // Let the wheel's own rewarded unit load.
        World.Host.StepSeconds(1);
    }

    public AdWorld World { get; }

    public GameControllerWheel Wheel { get; }

    public List<int> Paid { get; } = new();

    /// <summary>Queues the draws of one spin: the easing, the full turns and the chance draw (r) or the sector.</summary>
    public void Next(int easing, int turns, int drawOrSector)
    {
        draws.Enqueue(easing);
        draws.Enqueue(turns);
        draws.Enqueue(drawOrSector);
    }

    /// <summary>Spins and waits for the wheel to stop and the prize to appear.</summary>
    public void Spin(int easing, int turns, int drawOrSector)
    {
        Next(easing, turns, drawOrSector);
        Assert.True(World.Host.Press("TurnWheel"));
        // The extra 0.2 s carries the clock past the last frame of the turn, so the result has
        // been handled when the method returns.
        World.Host.StepSeconds(Wheel.maxLerpRotationTime + 0.2f);
    }

    /// <summary>
    /// Reads back as 0 to 360, so a wheel turned to -225 shows 135 here.
    /// </summary>
    public float WheelAngle => Wheel.wheelParent.localEulerAngles.Z;
}

public class WheelTests
{
    [Fact]
    public void The_wheel_is_built_from_eight_pieces_each_turned_45_degrees_further()
    {
        var rig = new WheelRig();
        var parent = rig.Wheel.wheelParent;
        Assert.Equal(8, parent.childCount);
        for (var i = 0; i < 8; i++)
        {
            var view = parent.GetChild(i).GetComponent<PieceObject>()!;
            Assert.Equal("Piece " + (i + 1), view.name);
            Assert.Equal(i, view.index);
            Assert.Equal(45f * i, view.rectTransform.localEulerAngles.Z, 2);
            Assert.Equal(rig.Wheel.PiecesOfWheel[i].backgroundColor, view.backgroundImage.color);
            // The category's icon is set on the view and on the piece.
            Assert.NotNull(view.rewardIcon.sprite);
            Assert.Same(view.rewardIcon.sprite, rig.Wheel.PiecesOfWheel[i].rewardIcon);
        }
        Assert.Equal("FREE SPIN", rig.Wheel.turnCostText.text);
        Assert.False(rig.Wheel.headerRow!.activeSelf);
    }

    [Fact]
    public void Sector_6_ends_at_an_angle_of_0_and_pays_piece_6()
    {
        var rig = new WheelRig();
        rig.Wheel.controlResultReward = false;
        rig.Spin(easing: 0, turns: 6, drawOrSector: 6);
        // Six full turns are 2160 degrees and sector 6 adds 360, making 2520. That is a whole
        // number of turns, so the next start angle is 0 and not -360, and the piece lookup has to
        // accept both.
        Assert.Equal(-2520f, rig.Wheel.finalAngle);
        Assert.Equal(0f, rig.Wheel.startAngle);
        Assert.Equal(6, rig.Wheel.rewardIndex);
        Assert.True(rig.Wheel.popupPanel.activeSelf);
        Assert.Equal("50 sats", rig.Wheel.rewardTextPopup.text);
        // The header shows piece 6's prize from the first spin on.
        Assert.True(rig.Wheel.headerRow!.activeSelf);
        Assert.Equal("50 sats", rig.Wheel.rewardTextHeader.text);
        Assert.True(rig.World.Host.Press("ClaimReward"));
        Assert.Equal(new[] { 50 }, rig.Paid);
    }

    /// <summary>
    /// Sector 6 is left out because its start angle comes back as 0 instead of its own entry in the
    /// table; it has its own test. The rows mix both easings with five to seven turns, since
    /// neither may change where the wheel ends.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0)]
    [InlineData(1, 6, 1)]
    [InlineData(2, 7, 2)]
    [InlineData(0, 7, 3)]
    [InlineData(1, 5, 4)]
    [InlineData(2, 6, 5)]
    [InlineData(1, 7, 7)]
    public void Every_sector_ends_on_its_angle_under_the_pointer_and_names_its_piece(int easing, int turns, int sector)
    {
        var rig = new WheelRig();
        rig.Wheel.controlResultReward = false;
        rig.Spin(easing, turns, sector);
        Assert.Equal(sector, rig.Wheel.rewardIndex);
        Assert.Equal(rig.Wheel.sectorsAngles[sector], rig.Wheel.startAngle);
        // Piece i is turned 45 i degrees on the wheel: it ends at −90°, the pointer's place for every piece.
        var pieceWorld = Mathx.Wrap360(rig.WheelAngle + 45f * sector);
        Assert.Equal(270f, pieceWorld, 1);
    }

    /// <summary>
    /// Piece i answers to -90 - 45i degrees. Piece 7 would be at -405, which is -45 after a full
    /// turn, and piece 6 answers to both -360 and 0. Angles between the stops, and positive ones
    /// such as 90, give -1.
    /// </summary>
    [Theory]
    [InlineData(-90f, 0)]
    [InlineData(-135f, 1)]
    [InlineData(-180f, 2)]
    [InlineData(-225f, 3)]
    [InlineData(-270f, 4)]
    [InlineData(-315f, 5)]
    [InlineData(-360f, 6)]
    [InlineData(0f, 6)]
    [InlineData(-45f, 7)]
    [InlineData(-100f, -1)]
    [InlineData(90f, -1)]
    public void The_integer_part_of_the_end_angle_names_the_piece(float angle, int piece) =>
        Assert.Equal(piece, GameControllerWheel.PieceAtAngle(angle));

    [Fact]
    public void An_angle_that_names_no_piece_is_logged_and_pays_nothing()
    {
        var rig = new WheelRig();
        rig.Wheel.controlResultReward = false;
        // Bends one sector to an angle that belongs to no piece, so the spin runs normally and
        // only the lookup at its end fails.
        rig.Wheel.sectorsAngles[3] = -100f;
        rig.Spin(0, 5, 3);
        Assert.Contains(rig.World.Host.Log.Lines, l => l.Message == "There is no reward for this angle, please check angles");
        Assert.False(rig.Wheel.popupPanel.activeSelf);
        Assert.Empty(rig.Paid);
    }

    /// <summary>
    /// The first piece whose chance is at least the draw wins, so bounds are inclusive: 10 is still
    /// piece 0 and 11 is piece 1. Several pieces share 100 here, and the earliest of them, piece 3,
    /// takes every draw from 61 up.
    /// </summary>
    [Theory]
    [InlineData(45, 2)]
    [InlineData(0, 0)]
    [InlineData(10, 0)]
    [InlineData(11, 1)]
    [InlineData(30, 1)]
    [InlineData(31, 2)]
    [InlineData(60, 2)]
    [InlineData(61, 3)]
    [InlineData(99, 3)]
    public void Chances_act_as_rising_thresholds(int r, int piece)
    {
        var rig = new WheelRig();
        int[] chances = [10, 30, 60, 100, 100, 100, 100, 100];
        for (var i = 0; i < 8; i++)
        {
            rig.Wheel.PiecesOfWheel[i].rewardChance = chances[i];
        }
        rig.Wheel.RandomInt = (_, _) => r;
        Assert.Equal(piece, rig.Wheel.GetRewardIndex());
        Assert.Equal(piece, rig.Wheel.selectedRewardIndex);
    }

    [Fact]
    public void A_draw_above_every_chance_keeps_the_previous_choice()
    {
        var rig = new WheelRig();
        foreach (var p in rig.Wheel.PiecesOfWheel)
        {
            p.rewardChance = 50;
        }
        rig.Wheel.RandomInt = (_, _) => 20;
        // This first draw settles the choice on piece 0. The second draw, 80, is above both 10 and
        // 50, so no piece matches and the earlier index is returned again.
        Assert.Equal(0, rig.Wheel.GetRewardIndex());
        rig.Wheel.PiecesOfWheel[0].rewardChance = 10;
        rig.Wheel.RandomInt = (_, _) => 80;
        Assert.Equal(0, rig.Wheel.GetRewardIndex());
    }

    /// <summary>
    /// Leaves controlResultReward as the wheel sets it, so the third number is compared with the
    /// chances and does not name a sector.
    /// </summary>
    [Fact]
    public void A_spin_with_the_chances_lands_on_the_drawn_piece()
    {
        var rig = new WheelRig();
        // Shipped thresholds 24, 42, 54, 66, 84, 90, 92, 100: a draw of 91 is piece 6.
        rig.Spin(1, 5, 91);
        Assert.Equal(6, rig.Wheel.rewardIndex);
    }

    [Fact]
    public void A_money_piece_of_50_claimed_through_the_rewarded_ad_pays_50_once()
    {
        var rig = new WheelRig();
        rig.Wheel.controlResultReward = false;
        // Even with the wheel's own handlers registered, a second reward finds nothing left to pay.
        rig.Wheel.InitializeRewardedAds();
        rig.Spin(0, 5, 6);
        Assert.True(rig.World.Network.IsRewardedAdReady(rig.Wheel.adUnitId));
        Assert.True(rig.World.Host.Press("CallRewardedAd"));
        // The prize is paid and the pop-up closed as soon as the button is pressed, before the ad
        // has been watched. The reward at the end of an ad must therefore not pay again.
        Assert.Equal(new[] { 50 }, rig.Paid);
        Assert.False(rig.Wheel.popupPanel.activeSelf);
        Assert.Equal(AdFormat.Rewarded, rig.World.OnScreen?.Format);
        rig.World.WatchToTheEnd();
        // The wheel's own unit runs and rewards too: still one payment.
        rig.World.Network.ShowRewardedAd(rig.Wheel.adUnitId);
        rig.World.WatchToTheEnd();
        rig.World.Host.StepSeconds(2);
        Assert.Equal(new[] { 50 }, rig.Paid);
        Assert.Contains(rig.World.Host.Log.Lines, l => l.Message == "Rewards multiplier setted as 1");
        // The log is a second witness beside the list: the prize was announced once as well as
        // handed over once.
        Assert.Equal(1, rig.World.Host.Log.Lines.Count(l => l.Message == "Fortune wheel: paying 50 sats (AddPoint)"));
        // The facade's ad granted its ordinary reward to the dominoes game.
        Assert.Equal(10, StaticData.stars);
    }

    [Fact]
    public void With_no_wheel_ad_loaded_the_ad_button_does_nothing_and_the_prize_waits()
    {
        var rig = new WheelRig(fill: 0);
        rig.Wheel.controlResultReward = false;
        rig.Spin(0, 5, 0);
        // The press itself is accepted, but with no ad ready the prize stays unclaimed, and the
        // ordinary claim button can still collect the 2 sats.
        Assert.True(rig.World.Host.Press("CallRewardedAd"));
        Assert.Empty(rig.Paid);
        Assert.True(rig.Wheel.popupPanel.activeSelf);
        Assert.True(rig.World.Host.Press("ClaimReward"));
        Assert.Equal(new[] { 2 }, rig.Paid);
    }

    [Fact]
    public void A_piece_worth_nothing_opens_no_pop_up_and_frees_the_spin_button()
    {
        var rig = new WheelRig();
        rig.Wheel.controlResultReward = false;
        rig.Spin(0, 5, 2);
        Assert.Equal(2, rig.Wheel.rewardIndex);
        Assert.False(rig.Wheel.popupPanel.activeSelf);
        // No claim follows a piece without a prize, so the wheel has to unlock the button itself
        // or the player could not spin again.
        Assert.True(rig.Wheel.turnButton.interactable);
        Assert.Empty(rig.Paid);
    }

    [Fact]
    public void The_spin_button_is_locked_during_a_spin_and_the_next_spin_starts_where_the_last_ended()
    {
        var rig = new WheelRig();
        rig.Wheel.controlResultReward = false;
        rig.Next(0, 5, 3);
        Assert.True(rig.World.Host.Press("TurnWheel"));
        rig.World.Host.StepSeconds(2);
        Assert.False(rig.Wheel.turnButton.interactable);
        // Press reports false for a locked button, so the running spin keeps its target.
        Assert.False(rig.World.Host.Press("TurnWheel"));
        rig.World.Host.StepSeconds(3.3f);
        Assert.True(rig.World.Host.Press("ClaimReward"));
        Assert.Equal(-225f, rig.Wheel.startAngle);
        rig.Next(1, 5, 0);
        Assert.True(rig.World.Host.Press("TurnWheel"));
        // Read before any frame has run: the wheel still stands at 135, which is -225 less a full
        // turn, so the new spin begins without a jump.
        Assert.Equal(-225f, rig.WheelAngle - 360f, 1);
        rig.World.Host.StepSeconds(5.3f);
        Assert.Equal(0, rig.Wheel.rewardIndex);
        Assert.True(rig.World.Host.Press("ClaimReward"));
        Assert.Equal(new[] { 10, 2 }, rig.Paid);
    }

    /// <summary>
    /// The curves differ at half time, where easing 0 has covered 0.75 of the way and easing 1 has
    /// covered 0.5. Ending at exactly 1 matters because the piece is looked up from the final
    /// angle.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Both_easings_run_from_0_to_1_without_turning_back(int easing)
    {
        var last = -1f;
        for (var i = 0; i <= 100; i++)
        {
            var e = GameControllerWheel.Ease(easing, i / 100f);
            Assert.True(e >= last);
            last = e;
        }
        Assert.Equal(0f, GameControllerWheel.Ease(easing, 0));
        Assert.Equal(1f, GameControllerWheel.Ease(easing, 1));
        Assert.Equal(easing == 0 ? 0.75f : 0.5f, GameControllerWheel.Ease(easing, 0.5f), 4);
    }

    [Fact]
    public void Closing_the_panel_mid_spin_and_opening_it_again_finishes_the_spin()
    {
        var rig = new WheelRig();
        rig.Wheel.controlResultReward = false;
        rig.Next(0, 5, 5);
        Assert.True(rig.World.Host.Press("TurnWheel"));
        rig.World.Host.StepSeconds(2);
        Assert.True(rig.World.Host.Press("ClosePanel"));
        Assert.Null(rig.World.Host.Find("FortuneWheelPanel"));
        rig.World.Host.StepSeconds(10);
        Assert.True(rig.World.Host.Press("OpenWheel"));
        // Two of the five seconds ran before the panel was closed. Waiting 3.5 s covers the
        // remaining three even if the spin stood still while hidden.
        rig.World.Host.StepSeconds(3.5f);
        Assert.Equal(5, rig.Wheel.rewardIndex);
        Assert.True(rig.World.Host.Press("ClaimReward"));
        Assert.Equal(new[] { 25 }, rig.Paid);
    }

    [Fact]
    public void A_claim_plays_the_confetti_with_the_piece_picture()
    {
        var rig = new WheelRig();
        rig.Wheel.controlResultReward = false;
        rig.Spin(0, 5, 1);
        Assert.True(rig.World.Host.Press("ClaimReward"));
        var fx = rig.Wheel.confetiEffect;
        Assert.True(fx.gameObject.activeInHierarchy);
        Assert.Same(rig.Wheel.PiecesOfWheel[1].confetiIcon, fx.sprite);
        // Particles need some frames to appear, so the count is read half a second after the
        // claim.
        rig.World.Host.StepSeconds(0.5f);
        Assert.True(fx.Alive > 0);
        Assert.Equal(1, rig.Wheel.rewardMultiplier);
    }

    [Fact]
    public void Claim_turn_cost_only_writes_three_lines()
    {
        var rig = new WheelRig();
        var before = rig.World.Host.Log.Lines.Count;
        rig.Wheel.ClaimTurnCost();
        // Compared with the count taken just before, since opening the hub has already logged
        // lines. No frame runs in between, so the three lines come from this call.
        Assert.Equal(before + 3, rig.World.Host.Log.Lines.Count);
        Assert.Empty(rig.Paid);
    }
}

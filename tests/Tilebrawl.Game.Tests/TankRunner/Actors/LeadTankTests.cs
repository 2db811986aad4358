/*
 * Drives the lead tank through a headless level by stepping frames and feeding touches, then
 * checks its position, facing, speed, state and squad. Most tests start from an empty track, so
 * only what the test places there can touch the tank. Obstacles, coins and corners come from the
 * level's own pools, are moved into place and are then switched on. Frame counts stand for time at
 * 60 steps per second, so 130 steps is just past the two-second speed rise. The last test compares
 * two whole piloted runs instead.
 */
using System.Numerics;
using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Game.Tests.TankRunner.World;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.TankRunner.Actors;

/// <summary>The lead tank driving a level: steering, speed, corners, the squad, death and revive, pick-up modes.</summary>
public class LeadTankTests
{
    /// <summary>
    /// The optional change edits the level configuration, for example to shorten the track.
    /// </summary>
    private static LevelKit Playing(int seed = 1, Action<LevelConfiguration>? change = null) => EmptyTrack.Playing(seed, change);

    /// <summary>
    /// Looked up afresh on each use, so it follows the current level's player. It is null until a
    /// level runs, so call Playing first.
    /// </summary>
    private static PlayerController Lead => PlayerController.Instance!;

    [Fact]
    public void Speed_rises_over_two_seconds_and_the_squad_of_two_joins_right_then_left()
    {
        var kit = Playing();
        Assert.Single(Lead.RightTanks);
        Assert.Single(Lead.LeftTanks);
        var full = Lead.PlayerParams.PlayerMovementSpeed;
        // 59 frames is about one second, half of the two-second rise, hence a range around 50% of
        // full speed. The next 70 make 129 frames, past the end of the rise, and the exact
        // comparison shows that the speed stops at the limit without overshooting.
        kit.Host.Step(59);
        Assert.InRange(Lead.MovementSpeed, full * 0.45f, full * 0.55f);
        kit.Host.Step(70);
        Assert.Equal(full, Lead.MovementSpeed);
        Assert.True(Lead.transform.position.Z > 3f);
    }

    [Fact]
    public void A_drag_steers_on_world_x_along_z_and_on_world_z_after_a_left_corner()
    {
        var kit = Playing();
        kit.Host.Step(130);
        var x0 = Lead.transform.position.X;
        Drag(kit.Host, +120);
        Assert.True(Lead.transform.forward.X > 0.02f, "dragging right turns the tank toward +x");
        Assert.True(Lead.transform.position.X > x0);

        var corner = kit.Pool.GetCornerPlatformController(PlatformType.FOREST, CornerType.LEFT_CORNER);
        // The corner lies 2 units ahead and its entry faces along +z like the tank. The collision
        // handler is then called directly, so the test does not depend on when the tank would
        // touch it.
        corner.transform.position = Lead.transform.position + Vector3.UnitZ * 2f;
        corner.transform.forward = Vector3.UnitZ;
        corner.gameObject.SetActive(true);
        // Read before the handler runs, because entering the corner halves the speed at once.
        var before = Lead.MovementSpeed;
        Lead.OnCollideCornerPlatform(corner);
        Assert.Equal(before / 2f, Lead.MovementSpeed, 3);
        Assert.Equal(corner.CenterPosition, Lead.CurrentOffset);
        Assert.True(Lead.IsTouchDisabled);
        // About half a second, by which time the turn is over: the direction has swung from +z to
        // -x and touch is accepted again.
        kit.Host.Step(31);
        Assert.Equal(-Vector3.UnitX, Lead.CurrentMovementDir);
        VectorAssert.Near(-Vector3.UnitX, Lead.transform.forward, 0.02f, "facing after the turn");
        Assert.False(Lead.IsTouchDisabled);
        // Back to full speed at 7 units per second squared.
        var slow = Lead.MovementSpeed;
        // Six frames at 7 units per second squared add 7 * 6 / 60 = 0.7 to the speed.
        kit.Host.Step(6);
        Assert.Equal(slow + 7f * 6f / 60f, Lead.MovementSpeed, 2);

        Drag(kit.Host, +120);
        Assert.True(Lead.transform.forward.Z > 0.02f, "after a left corner the same drag turns the tank toward +z");
    }

    /// <summary>
    /// Presses at the screen centre and moves sideways in six equal parts, one per frame, so 120
    /// pixels gives 20 a frame. Positive pixels go right.
    /// </summary>
    private static void Drag(GameHost host, float pixels)
    {
        var y = host.Engine.ScreenHeight / 2f;
        var x = host.Engine.ScreenWidth / 2f;
        host.TouchDown(new Vector2(x, y));
        host.Step(1);
        for (var i = 1; i <= 6; i++)
        {
            host.TouchMove(new Vector2(x + pixels * i / 6f, y));
            host.Step(1);
        }
        // A held frame without movement clears the last drag delta. Without it the tank would go
        // on turning after the finger lifts, which is what the kept-drag test below relies on.
        host.Step(1);
        host.TouchUp();
        host.Step(1);
    }

    [Fact]
    public void The_last_drag_keeps_turning_after_the_finger_lifts_until_the_next_held_frame()
    {
        var kit = Playing();
        kit.Host.Step(130);
        var y = kit.Host.Engine.ScreenHeight / 2f;
        kit.Host.TouchDown(new Vector2(200, y));
        kit.Host.Step(1);
        kit.Host.TouchMove(new Vector2(260, y));
        kit.Host.Step(1);
        // Lifted straight after the move, with no still frame between them, so the 60 pixel delta
        // is kept.
        kit.Host.TouchUp();
        kit.Host.Step(1);
        var a = Lead.transform.forward.X;
        kit.Host.Step(10);
        // Lifted, the facing eases back toward the path, yet the kept drag delta still pushes it right.
        Assert.True(Lead.transform.forward.X > 0.01f);
        Assert.True(a > 0);
    }

    [Fact]
    public void A_wide_drag_never_takes_the_tank_off_the_platform()
    {
        var kit = Playing();
        kit.Host.Step(130);
        // Each drag starts from the screen centre again, so the six add up to far more sideways
        // travel than one swipe could give.
        for (var i = 0; i < 6; i++)
        {
            Drag(kit.Host, 250);
        }
        kit.Host.Step(300);
        // The track runs straight along z here, so world x is the distance from the lane's centre;
        // the margin only absorbs rounding.
        Assert.InRange(Lead.transform.position.X, -Lead.LaneHalfWidth - 1e-3f, Lead.LaneHalfWidth + 1e-3f);
    }

    [Fact]
    public void An_obstacle_kills_the_tank_and_its_squad_the_first_time_offers_a_revive_and_the_revive_puts_it_back()
    {
        var kit = Playing();
        kit.Host.Step(130);
        var spike = kit.Pool.GetObstacleController(ObstacleType.SPIKE_OBSTACLE);
        // Just ahead of the tank, so the two frames that follow are enough to hit it.
        spike.transform.position = Lead.transform.position + Vector3.UnitZ * 0.3f;
        spike.gameObject.SetActive(true);
        kit.Host.Step(2);
        Assert.Equal(PlayerState.Player_Died, Lead.PlayerState);
        Assert.True(Lead.IsEmptyTanks());
        Assert.Equal(IngameState.Ingame_Revive, kit.Ingame.IngameState);
        // Pushes the dead tank off the centre line, so that the check after the revive can only
        // pass if the revive moves it back.
        Lead.transform.position += Vector3.UnitX * 2.5f;

        kit.Ingame.SetContinueGame();
        kit.Host.Step(5);
        Assert.Equal(PlayerState.Player_Living, Lead.PlayerState);
        Assert.True(Lead.IsActiveShieldMode);
        Assert.Equal(2, Lead.SquadCount);
        // Back on the path's centre line, at ground height.
        Assert.Equal(Lead.CurrentOffset, Lead.transform.position.X, 3);
        // Shielded, the same spike no longer kills.
        kit.Host.Step(60);
        Assert.Equal(PlayerState.Player_Living, Lead.PlayerState);

        // A second death ends the level.
        kit.Host.StepUntil(() => !Lead.IsActiveShieldMode, 60 * 20);
        // Placed again because the tank has driven on since the first hit.
        spike.transform.position = Lead.transform.position + Lead.transform.forward * 0.3f;
        spike.gameObject.SetActive(true);
        kit.Host.Step(2);
        Assert.Equal(IngameState.Ingame_GameOver, kit.Ingame.IngameState);
    }

    [Fact]
    public void Magnet_lasts_ten_seconds_shield_fifteen_and_a_second_pick_up_changes_nothing()
    {
        var kit = Playing();
        Lead.ActiveMagnetMode();
        Lead.ActiveShieldMode();
        kit.Host.StepSeconds(5f);
        var magnetLeft = Lead.MagnetTimeLeft;
        // Picked up again halfway: the time left must stay exactly the same, neither restarted at
        // ten seconds nor extended.
        Lead.ActiveMagnetMode();
        Assert.Equal(magnetLeft, Lead.MagnetTimeLeft);
        Assert.InRange(magnetLeft, 4.9f, 5.1f);
        // 10.1 seconds in total, so the magnet has ended and the shield has not; 5 more make 15.1
        // and end the shield too.
        kit.Host.StepSeconds(5.1f);
        Assert.False(Lead.IsActiveMagnetMode);
        Assert.True(Lead.IsActiveShieldMode);
        kit.Host.StepSeconds(5f);
        Assert.False(Lead.IsActiveShieldMode);
    }

    [Fact]
    public void A_coin_touched_by_a_squad_tank_counts_like_one_the_lead_tank_takes()
    {
        var kit = Playing();
        kit.Host.Step(130);
        var squad = Lead.RightTanks[0];
        var coin = kit.Pool.GetItemController(ItemType.COIN_ITEM);
        // Put on the squad tank rather than the lead, so the squad tank's touch is what collects
        // it. Two frames pass, and a count of exactly 1 shows it is not taken twice.
        coin.transform.position = squad.transform.position;
        coin.gameObject.SetActive(true);
        coin.OnSetup();
        kit.Host.Step(2);
        Assert.False(coin.gameObject.activeSelf);
        Assert.Equal(1, CoinManager.Of(kit.Engine).CollectedCoins);
    }

    [Fact]
    public void The_finish_stops_the_tank_hands_over_the_squad_and_glides_it_onto_the_stop_point()
    {
        // Two or three platforms keep the finish close enough to reach within the 60 second cap
        // below.
        var kit = Playing(change: c =>
        {
            c.minTotalPlatformAmount = 2;
            c.maxTotalPlatformAmount = 3;
        });
        Assert.True(kit.Host.StepUntil(() => Lead.HasReachedFinishPosition, 60 * 60), "the tank reaches the finish");
        VectorAssert.Near(kit.Finish.PlayerPos, Lead.transform.position, 1e-3f, "stop point");
        VectorAssert.Near(Lead.CurrentMovementDir, Lead.transform.forward, 0.01f, "facing");
        Assert.Equal(PlayerState.Player_Living, Lead.PlayerState);
    }

    [Fact]
    public void The_same_seed_and_the_same_touches_drive_the_same_path_frame_by_frame()
    {
        // Builds a fresh host and pilot for each run, so nothing but the seed and the pilot's
        // choices shapes the path. The runs must follow one another, because the player is reached
        // through a static instance.
        static List<Vector3> Run()
        {
            var host = TilebrawlHost.CreateHeadless(seed: 41);
            host.Engine.SetService(new TankPilot(host.Engine, 1));
            host.LoadScene(SceneNames.TankIngame);
            var path = new List<Vector3>();
            for (var i = 0; i < 1500 && !host.Engine.QuitRequested; i++)
            {
                host.Step(1);
                // A frame without a player is stored as zero, so the list index stays equal to the
                // frame number.
                path.Add(PlayerController.Instance?.transform.position ?? Vector3.Zero);
            }
            return path;
        }
        var first = Run();
        var second = Run();
        Assert.Equal(first.Count, second.Count);
        for (var i = 0; i < first.Count; i++)
        {
            // Compared without tolerance: the smallest drift between the runs counts as a failure.
            Assert.True(first[i] == second[i], $"frame {i}: {first[i]} against {second[i]}");
        }
        // Two runs that never moved would also match, so the path must end more than 20 units from
        // the origin.
        Assert.True(first[^1].Length() > 20f, "the pilot drove somewhere");
    }
}

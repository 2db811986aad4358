/*
 * Checks the camera rig, booster labels, the effect pool and the saw obstacle without loading a
 * level. The plain rules are called as static functions. The timed ones build an actor from
 * ActorTemplates, step a headless host once before reading its state, then trigger something and
 * compare positions after a set number of frames. Frames run at 60 a second here, so 12 frames are
 * 0.2 s.
 */
using System.Numerics;
using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.TankRunner.Actors;

/// <summary>Rules of the small actors and the camera rig that hold without a running level.</summary>
public class ActorRulesTests
{
    private static GameHost Host() => TilebrawlHost.CreateHeadless(seed: 7);

    /// <summary>
    /// Up to three tanks cost nothing, the fourth pulls back 2 units, and after that each odd count
    /// adds 2 more: 5 and 6 both give -4, 7 and 8 both give -6.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, 0f)]
    [InlineData(4, -2f)]
    [InlineData(5, -4f)]
    [InlineData(6, -4f)]
    [InlineData(7, -6f)]
    [InlineData(8, -6f)]
    [InlineData(9, -8f)]
    [InlineData(10, -8f)]
    [InlineData(11, -10f)]
    [InlineData(12, -10f)]
    public void Camera_pulls_back_by_the_longer_columns_length(int amount, float offset) =>
        Assert.Equal(offset, CameraRootController.PullBackOffset(amount));

    /// <summary>
    /// Null means "do not move", which differs from an offset of 0: an offset of 0 would bring the
    /// camera back to its starting depth.
    /// </summary>
    [Theory]
    [InlineData(13)]
    [InlineData(40)]
    public void A_column_longer_than_twelve_leaves_the_camera_alone(int amount) => Assert.Null(CameraRootController.PullBackOffset(amount));

    [Fact]
    public void A_second_join_stops_the_first_pull_back_and_eases_on_from_where_the_camera_is()
    {
        var host = Host();
        var rig = ActorTemplates.BuildCameraRig(new GameObject("Rig"));
        host.Step(1);
        var cam = rig.transform.GetChild(0);
        // Offsets count from this starting depth, not from wherever the camera is when a tank
        // joins.
        var z0 = rig.OriginalPos.Z;
        rig.UpdateCameraPos(4);
        host.Step(6);
        var midway = cam.localPosition.Z;
        // The upper bound of 0.01 proves that the first ease has begun, so the second call really
        // interrupts it.
        Assert.InRange(midway, z0 - 2f, z0 - 0.01f);
        rig.UpdateCameraPos(5);
        host.Step(1);
        // Eases from the current spot, not from the start, and never goes back toward the start.
        Assert.InRange(cam.localPosition.Z, z0 - 4f, midway);
        // Forty frames let the ease finish. The end is z0 - 4, the offset for five tanks, and not
        // 4 units behind the midway point.
        host.Step(40);
        Assert.Equal(z0 - 4f, cam.localPosition.Z, 4);
        // Thirteen tanks have no offset, so the camera must keep the depth it got from five.
        rig.UpdateCameraPos(13);
        host.Step(40);
        Assert.Equal(z0 - 4f, cam.localPosition.Z, 4);
    }

    [Fact]
    public void A_shake_during_a_pull_back_restores_what_it_remembered()
    {
        var host = Host();
        var rig = ActorTemplates.BuildCameraRig(new GameObject("Rig"));
        host.Step(1);
        var cam = rig.transform.GetChild(0);
        rig.UpdateCameraPos(4);
        rig.Shake();
        // Twelve frames are 0.2 s, just past the 0.15 s at which the shake takes over the camera's
        // position.
        host.Step(12);
        Assert.NotEqual(rig.OriginalPos.X, cam.localPosition.X);
        // While shaking, the camera sits at the depth it had 0.15 s in, part of the way back.
        var remembered = cam.localPosition.Z;
        Assert.InRange(remembered, rig.OriginalPos.Z - 2f, rig.OriginalPos.Z - 0.01f);
        // A further second outlasts both movements. The depth ends at the remembered value rather
        // than at the full pull-back of 2 units, because the shake writes last.
        host.Step(60);
        // At its end the shake puts back everything it remembered, the depth included.
        Assert.Equal(rig.OriginalPos.X, cam.localPosition.X, 5);
        Assert.Equal(rig.OriginalPos.Y, cam.localPosition.Y, 5);
        Assert.Equal(remembered, cam.localPosition.Z, 4);
    }

    /// <summary>
    /// Zero counts as positive and gets a plus. Decimals appear when the amount has them, so 1
    /// shows as "+1" and 1.5 as "+1.5".
    /// </summary>
    [Theory]
    [InlineData(0f, "+0")]
    [InlineData(1f, "+1")]
    [InlineData(1.5f, "+1.5")]
    [InlineData(-2f, "-2")]
    [InlineData(-0.25f, "-0.25")]
    public void Booster_amounts_show_their_sign(float amount, string text) => Assert.Equal(text, BoosterController.FormatAmount(amount));

    [Fact]
    public void Effects_of_one_kind_use_separate_instances_and_come_back_after_two_seconds()
    {
        var host = Host();
        var effects = ActorTemplates.BuildEffectManager(new GameObject("Effects"));
        host.Step(1);
        effects.CreateCollectCoinItemEffect(Vector3.Zero);
        // The first effect is still playing, so this call cannot reuse its instance and the pool
        // grows to two.
        effects.CreateCollectCoinItemEffect(Vector3.UnitX);
        Assert.Equal(2, effects.PoolSize(EffectKind.CollectCoinItem));
        // After 2.1 s both coin effects are free again, so the third one reuses an instance and
        // the count stays at two.
        host.StepSeconds(2.1f);
        effects.CreateCollectCoinItemEffect(Vector3.UnitZ);
        effects.CreateTankExplodeEffect(Vector3.UnitZ);
        Assert.Equal(2, effects.PoolSize(EffectKind.CollectCoinItem));
        // Kinds never share instances.
        Assert.Equal(1, effects.PoolSize(EffectKind.TankExplode));
    }

    [Fact]
    public void A_merge_flash_rides_on_its_tank_then_is_detached_and_hidden()
    {
        var host = Host();
        var effects = ActorTemplates.BuildEffectManager(new GameObject("Effects"));
        var tank = new GameObject("Tank");
        host.Step(1);
        effects.CreateMergeTankEffect(Vector3.Zero, tank.transform);
        var flash = tank.transform.GetChild(0);
        tank.transform.position = new Vector3(5, 0, 5);
        host.Step(1);
        // The flash was created at the origin and follows as a child of the tank. The 0.01 in Y is
        // the small lift it keeps above the ground.
        Assert.Equal(new Vector3(5, 0.01f, 5), flash.position);
        host.StepSeconds(2.05f);
        Assert.Null(flash.parent);
        Assert.False(flash.gameObject.activeSelf);
    }

    /// <summary>
    /// The blade starts in the middle of its path, so its first leg covers half the distance of a
    /// full one. The test finds the turns by watching the direction of movement change.
    /// </summary>
    [Fact]
    public void A_saws_first_leg_takes_half_the_time_of_the_legs_after_it()
    {
        var host = Host();
        var go = ActorTemplates.Obstacle(ObstacleType.SAW_OBSTACLE, 0).Instantiate();
        var saw = go.GetComponent<SawObstacleController>()!;
        go.SetActive(true);
        saw.OnSetup();
        var blade = saw.sawObjectTrans;
        var ends = new List<int>();
        var last = blade.localPosition.X;
        var dir = 0;
        for (var frame = 0; frame < 600 && ends.Count < 3; frame++)
        {
            host.Step(1);
            var x = blade.localPosition.X;
            var d = Math.Sign(x - last);
            // A turn is a change between two moving frames. Frames without movement are skipped
            // and leave dir as it was, so a pause at the end of a leg is not taken for a turn.
            if (d != 0 && dir != 0 && d != dir)
            {
                ends.Add(frame);
            }
            if (d != 0)
            {
                dir = d;
            }
            last = x;
        }
        Assert.True(ends.Count >= 3, "the blade should turn at least three times in ten seconds");
        var first = ends[0];
        var second = ends[1] - ends[0];
        var third = ends[2] - ends[1];
        Assert.InRange(second, third - 1, third + 1);
        // Doubling the first leg also doubles its rounding to whole frames, hence 3 frames of
        // tolerance against 1 above. A first leg of 30 frames allows a second of 57 to 63.
        Assert.InRange(first * 2, second - 3, second + 3);
    }
}

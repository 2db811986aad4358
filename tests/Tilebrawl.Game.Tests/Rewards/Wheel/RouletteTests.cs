/*
 * Tests the roulette and the 2D body that turns it, counting 60 frames to the second. The roulette
 * tests open it through the menu and collect its prizes in a list, then either set the body to an
 * angle or push it and step frames until it has come to rest. The body tests use an object of
 * their own and compare its speed and rotation with calculated values.
 */
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Rewards.Wheel;
using Tilebrawl.Game.Shell;
using Tilebrawl.Game.Tests.Rewards.Ads;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Rewards.Wheel;

public class RouletteTests
{
    private static (AdWorld world, Roulette roulette, List<int> paid) Open()
    {
        var w = AdWorld.Start();
        Assert.True(w.Host.Press("OpenWheel"));
        Assert.True(w.Host.Press("OpenRoulette"));
        w.Host.Step();
        var roulette = Roulette.instance!;
        var paid = new List<int>();
        // Replaced before anything spins, so that a prize ends up in the list the test checks.
        roulette.Pay = paid.Add;
        return (w, roulette, paid);
    }

    /// <summary>
    /// The rows probe the edges of the paying ranges. 90 pays nothing but 90.5 pays 3, and 150
    /// still pays where 151 does not. Angles are wrapped first: 480 - 360 and -240 + 360 are both
    /// 120, which pays 3.
    /// </summary>
    [Theory]
    [InlineData(120f, 3)]
    [InlineData(20f, 0)]
    [InlineData(90f, 0)]
    [InlineData(90.5f, 3)]
    [InlineData(150f, 3)]
    [InlineData(151f, 0)]
    [InlineData(210f, 0)]
    [InlineData(240f, 1)]
    [InlineData(270f, 1)]
    [InlineData(300f, 1)]
    [InlineData(330f, 1)]
    [InlineData(331f, 0)]
    [InlineData(480f, 3)]
    [InlineData(-240f, 3)]
    public void At_rest_it_pays_by_the_angle_half_a_second_after_it_stops(float angle, int sats)
    {
        var (w, roulette, paid) = Open();
        roulette.rb.MoveRotation(angle);
        // No push is given, so the flag is set by hand to make the resting wheel settle its prize.
        // Half a second is 30 frames: nothing after 29, paid on the next.
        roulette.isRotating = true;
        w.Host.Step(29);
        Assert.Empty(paid);
        Assert.True(roulette.isRotating);
        w.Host.Step(1);
        Assert.False(roulette.isRotating);
        Assert.Equal(sats == 0 ? Array.Empty<int>() : new[] { sats }, paid);
        w.Host.StepSeconds(2);
        Assert.Equal(sats == 0 ? 0 : 1, paid.Count);
    }

    [Fact]
    public void A_push_spins_it_the_slowing_rule_stops_it_and_it_pays_once()
    {
        var (w, roulette, paid) = Open();
        roulette.RewardCallBack();
        w.Host.Step();
        var first = roulette.rb.angularVelocity;
        Assert.InRange(first, 1, Roulette.MaxAngularVelocity);
        w.Host.Step(60);
        // 271 degrees per second less every second.
        Assert.Equal(first - roulette.StopPower, roulette.rb.angularVelocity, 0);
        // A second push while it turns does nothing.
        roulette.RewardCallBack();
        w.Host.Step();
        Assert.True(roulette.rb.angularVelocity < first);
        Assert.True(w.Host.StepUntil(() => roulette.rb.angularVelocity == 0, 60 * 10));
        var rest = roulette.rb.WrappedRotation();
        w.Host.StepSeconds(1);
        // The resting angle is not known beforehand, so the prize is looked up from it. An angle
        // without a prize leaves the list empty.
        var expected = Roulette.PrizeAt(rest);
        Assert.Equal(expected == 0 ? 0 : 1, paid.Count);
        Assert.Equal(rest, roulette.rb.WrappedRotation());
    }

    [Fact]
    public void A_huge_push_is_held_to_1440_degrees_a_second()
    {
        var (w, roulette, _) = Open();
        roulette.RotatePower = 1e6f;
        roulette.RewardCallBack();
        w.Host.Step();
        Assert.Equal(Roulette.MaxAngularVelocity, roulette.rb.angularVelocity);
    }

    [Fact]
    public void Its_button_plays_a_rewarded_ad_whose_reward_is_the_push()
    {
        var (w, roulette, paid) = Open();
        Assert.True(w.Host.Press("Rotete"));
        Assert.Equal(1, PlayerPrefs.GetInt(HomeScreen.RewardCallBackKey));
        // The press only starts the ad and sets the flag; the wheel stands still until the ad has
        // been watched.
        Assert.Equal(0f, roulette.rb.angularVelocity);
        w.WatchToTheEnd();
        // The roulette's ad grants no stars; its spin is the reward, and the flag is gone with the ad.
        Assert.Equal(0, Tilebrawl.Game.Dominoes.Table.StaticData.stars);
        Assert.False(PlayerPrefs.HasKey(HomeScreen.RewardCallBackKey));
        w.Host.Step();
        Assert.True(roulette.isRotating);
        Assert.True(roulette.rb.angularVelocity > 0);
        Assert.True(w.Host.StepUntil(() => !roulette.isRotating, 60 * 15));
        // The wheel may stop at an angle that pays nothing, so the list holds one prize or none.
        Assert.True(paid.Count <= 1);
    }
}

public class Rigidbody2DTests
{
    private static (Tilebrawl.Platform.Hosting.GameHost host, Rigidbody2D body) Body()
    {
        var host = TilebrawlHost.CreateHeadless();
        host.LoadScene(SceneNames.Hub);
        host.Step();
        var body = new GameObject("Body").AddComponent<Rigidbody2D>();
        // Without drag a body keeps its speed, which lets the tests calculate exact values.
        body.angularDrag = 0;
        return (host, body);
    }

    [Fact]
    public void A_torque_acts_for_one_step_an_impulse_at_once_and_the_object_turns_with_the_body()
    {
        var (host, body) = Body();
        body.inertia = 2f;
        body.AddTorque(120f);
        Assert.Equal(0f, body.angularVelocity);
        host.Step();
        // 120 / 2 is 60 radians per second squared; over one frame of 1/60 second that gives 1
        // radian, or about 57.3 degrees, per second.
        Assert.Equal(120f / 2f * (180f / MathF.PI) / 60f, body.angularVelocity, 3);
        var v = body.angularVelocity;
        host.Step(59);
        Assert.Equal(v, body.angularVelocity, 3);
        // The 1 + 59 frames make one second, so the rotation equals the speed. This holds only if
        // the first frame already turns the body at its new speed.
        Assert.Equal(v, body.rotation, 2);
        Assert.Equal(Mathx.Wrap360(body.rotation), body.transform.localEulerAngles.Z, 1);
        body.AddTorque(1f, ForceMode2D.Impulse);
        // An impulse changes the speed without a step: 1 / 2 is 0.5 radians, about 28.6 degrees,
        // per second.
        Assert.Equal(v + 0.5f * (180f / MathF.PI), body.angularVelocity, 3);
    }

    [Fact]
    public void Drag_slows_the_body_and_a_static_one_never_moves()
    {
        var (host, body) = Body();
        body.angularVelocity = 100f;
        body.angularDrag = 1f;
        host.Step(60);
        // A drag of 1 over one second leaves about 100 / e, or 36.8. The range allows for the
        // error of working in 60 steps.
        Assert.InRange(body.angularVelocity, 36f, 38f);
        body.bodyType = RigidbodyType2D.Static;
        var r = body.rotation;
        host.Step(10);
        Assert.Equal(r, body.rotation);
    }

    [Fact]
    public void Game_time_drives_the_body_so_it_stands_still_at_time_scale_0()
    {
        var (host, body) = Body();
        body.angularVelocity = 90f;
        host.Engine.Time.timeScale = 0f;
        host.Step(60);
        Assert.Equal(0f, body.rotation);
        host.Engine.Time.timeScale = 1f;
        // The speed outlasts the stop, so one second at 90 degrees per second turns the body by
        // 90.
        host.Step(60);
        Assert.Equal(90f, body.rotation, 1);
    }
}

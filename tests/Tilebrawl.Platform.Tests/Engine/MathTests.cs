/*
 * Checks the engine's vector maths, random points and ray casts against values worked out by hand
 * or from a formula. Theories take exact cases from the TheoryData properties, while other tests
 * draw many random inputs from a fixed seed, so a failure can be repeated. The SmoothDamp tests
 * call it frame after frame, passing the velocity by reference, because the function keeps its
 * state there between calls. Tolerances allow for float rounding or, in the sampling test, for
 * chance.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class MathTests
{
    /// <summary>
    /// The sine and cosine of 45 degrees, about 0.7071: each component of a unit vector half way
    /// between two axes.
    /// </summary>
    private static readonly float Half = MathF.Sqrt(0.5f);

    /// <summary>
    /// Each row holds the two vectors, t and the expected result. Direction and length are blended
    /// separately, so half way between lengths 2 and 4 the result has length 3, where a straight
    /// line between the tips would pass nearer the origin.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> SlerpCases => new()
    {
        // Half way round a right angle, lengths 1 and 1, then 2 and 4 (length 3 half way).
        { Vector3.UnitX, Vector3.UnitY, 0.5f, new(Half, Half, 0) },
        { 2 * Vector3.UnitX, 4 * Vector3.UnitY, 0.5f, new(3 * Half, 3 * Half, 0) },
        // A third of the way: 30 degrees turned, length 1 + (3 - 1) / 3.
        { Vector3.UnitX, 3 * Vector3.UnitZ, 1f / 3f, new(5f / 3f * MathF.Cos(MathF.PI / 6), 0, 5f / 3f * MathF.Sin(MathF.PI / 6)) },
        // t is clamped.
        { Vector3.UnitX, 2 * Vector3.UnitY, -1f, Vector3.UnitX },
        { Vector3.UnitX, 2 * Vector3.UnitY, 2f, 2 * Vector3.UnitY },
        // Same direction: only the length changes.
        { Vector3.UnitX, 3 * Vector3.UnitX, 0.5f, 2 * Vector3.UnitX },
        // A zero vector has no direction: the other one's is kept and the length blended.
        { Vector3.Zero, 2 * Vector3.UnitX, 0.25f, 0.5f * Vector3.UnitX },
        { new(0, 0, 4), Vector3.Zero, 0.25f, new(0, 0, 3) },
        { Vector3.Zero, Vector3.Zero, 0.5f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(SlerpCases))]
    public void Slerp_turns_the_direction_and_blends_the_length(Vector3 a, Vector3 b, float t, Vector3 expected)
    {
        TestGame.AssertNear(expected, Mathx.Slerp(a, b, t), 1e-5f);
    }

    [Fact]
    public void Slerp_of_any_two_vectors_turns_at_a_steady_rate_in_their_plane()
    {
        var random = new RandomSource(11);
        for (var i = 0; i < 200; i++)
        {
            var a = random.insideUnitSphere * random.Range(0.1f, 10f);
            var b = random.insideUnitSphere * random.Range(0.1f, 10f);
            var t = random.value;
            var result = Mathx.Slerp(a, b, t);
            // The unit normal of the plane through a and b. A result whose direction has no part
            // along it has stayed in that plane.
            var normal = Vector3.Normalize(Vector3.Cross(a, b));

            Assert.Equal(a.Length() + (b.Length() - a.Length()) * t, result.Length(), 3);
            // The two angle checks together place the result between a and b. For vectors 90
            // degrees apart and t 0.25, it must be 22.5 degrees from a and 67.5 from b.
            Assert.Equal(t * Mathx.Angle(a, b), Mathx.Angle(a, result), 1);
            Assert.Equal((1 - t) * Mathx.Angle(a, b), Mathx.Angle(result, b), 1);
            Assert.Equal(0f, Vector3.Dot(normal, Vector3.Normalize(result)), 3);
        }
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -3)]
    [InlineData(0.6f, 0, 0.8f)]
    [InlineData(0, 1, 0)]
    [InlineData(0, -2, 0)]
    [InlineData(1, 1, 1)]
    public void Slerp_between_opposite_vectors_swings_square_to_them(float x, float y, float z)
    {
        var a = new Vector3(x, y, z);
        // Exactly opposite vectors have a zero cross product and so define no plane to turn in;
        // Slerp has to pick one. The two vertical cases matter because an upright axis would be
        // parallel to them and could not turn them.
        var b = -2 * a;
        var aLength = a.Length();
        for (var t = 0.1f; t < 1f; t += 0.1f)
        {
            var result = Mathx.Slerp(a, b, t);
            // The length runs from that of a to twice that. For (0, 0, -3) at t 0.5 it is 4.5,
            // with the result 90 degrees from a.
            Assert.Equal(aLength + aLength * t, result.Length(), 3);
            Assert.Equal(180f * t, Mathx.Angle(a, result), 1);
            Assert.All(new[] { result.X, result.Y, result.Z }, c => Assert.False(float.IsNaN(c)));
        }
        // Horizontal vectors swing through the horizontal.
        if (y == 0)
        {
            Assert.Equal(0f, Mathx.Slerp(a, b, 0.5f).Y, 5);
        }
    }

    public static TheoryData<float, float, float> SpringCases => new()
    {
        // smooth time, start offset from the target, start velocity (none towards the target fast enough to cross it)
        { 0.3f, 10f, 0f },
        { 1f, -4f, 0f },
        { 0.5f, 2f, 6f },
        { 0.2f, -1f, 3f },
    };

    [Theory]
    [MemberData(nameof(SpringCases))]
    public void SmoothDamp_follows_the_critically_damped_spring(float smoothTime, float offset, float startVelocity)
    {
        const float Target = 5f;
        // Steps this short keep the gap between the stepped motion and the exact curve within the
        // tolerances below. The 1200 frames cover 2 seconds, checked every 0.2.
        const float Dt = 1f / 600f;
        // The spring's rate: a smooth time of 0.5 gives 4. With offset 2 and velocity 6, the
        // expected position after 0.2 seconds is 5 + (2 + 14 * 0.2) * e^-0.8, about 7.16.
        var omega = 2f / smoothTime;
        var x = Target + offset;
        var v = startVelocity;
        var xv = new Vector3(Target + offset, 0, 0);
        var vv = new Vector3(startVelocity, 0, 0);
        for (var frame = 1; frame <= 1200; frame++)
        {
            // The infinite speed limit turns the cap off, since the formula below knows no cap.
            x = Mathx.SmoothDamp(x, Target, ref v, smoothTime, float.PositiveInfinity, Dt);
            xv = Mathx.SmoothDamp(xv, new Vector3(Target, 0, 0), ref vv, smoothTime, float.PositiveInfinity, Dt);
            if (frame % 120 == 0)
            {
                // x(t) = target + (x0 + (v0 + ω x0) t) e^(-ωt), and its derivative.
                var t = frame * Dt;
                var decay = MathF.Exp(-omega * t);
                var expected = Target + (offset + (startVelocity + omega * offset) * t) * decay;
                var expectedVelocity = (startVelocity - omega * (startVelocity + omega * offset) * t) * decay;
                Assert.Equal(expected, x, 0.005f * MathF.Abs(offset) + 0.001f);
                Assert.Equal(expectedVelocity, v, 0.01f * (MathF.Abs(offset) * omega + MathF.Abs(startVelocity)) + 0.001f);
                // The vector version moves along x alone here, so it must agree with the scalar
                // one.
                Assert.Equal(x, xv.X, 1e-4f);
            }
        }
    }

    /// <summary>
    /// Includes frames far longer than the smooth time, a smooth time of zero, and speeds that
    /// would overshoot by themselves: 200 units a second for a third of a second covers about 67
    /// units, while the target is 10 away.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f / 60f, 50f)]
    [InlineData(0.3f, 1f / 60f, 0f)]
    [InlineData(0.1f, 1f, 0f)]
    [InlineData(0.05f, 1f / 3f, 200f)]
    [InlineData(2f, 1f / 30f, 30f)]
    [InlineData(0f, 1f / 60f, 0f)]
    public void SmoothDamp_never_passes_the_target_and_gets_there(float smoothTime, float dt, float speedTowards)
    {
        var x = -10f;
        var v = speedTowards;
        var p = new Vector3(-10f, 3f, 0f);
        var pv = Vector3.Normalize(-p) * speedTowards;
        // Enough frames for about 30 simulated seconds whatever the frame length, so that even the
        // smooth time of 2 settles before the final check.
        for (var frame = 0; frame < (int)(30f / dt); frame++)
        {
            x = Mathx.SmoothDamp(x, 0f, ref v, smoothTime, float.PositiveInfinity, dt);
            p = Mathx.SmoothDamp(p, Vector3.Zero, ref pv, smoothTime, float.PositiveInfinity, dt);
            Assert.True(x <= 0f, $"passed the target: {x} on frame {frame}");
            // The point starts with negative x and positive y, so a change of either sign means it
            // has gone past the target.
            Assert.True(p.X <= 0f && p.Y >= 0f, $"passed the target: {p} on frame {frame}");
        }
        Assert.Equal(0f, x, 1e-3f);
        TestGame.AssertNear(Vector3.Zero, p);
    }

    [Fact]
    public void SmoothDamp_keeps_under_the_speed_cap_and_goes_straight_at_the_target()
    {
        const float MaxSpeed = 5f;
        const float Dt = 1f / 60f;
        var p = new Vector3(100, 0, 50);
        var v = Vector3.Zero;
        var line = Vector3.Normalize(p);
        var lastStep = 0f;
        for (var frame = 0; frame < 240; frame++)
        {
            var next = Mathx.SmoothDamp(p, Vector3.Zero, ref v, 0.3f, MaxSpeed, Dt);
            lastStep = Vector3.Distance(p, next);
            // At most 5 / 60, about 0.083 units, per frame, with a little slack for rounding. The
            // 240 frames cover no more than about 20 of the 112 units to the target, so the last
            // step is still taken far away from it.
            Assert.True(lastStep <= MaxSpeed * Dt * 1.001f, $"step {lastStep} on frame {frame}");
            p = next;
            // The cap must shorten the step as a whole. Limiting x and z separately would bend the
            // path, as the start is twice as far out in x as in z.
            TestGame.AssertNear(line * p.Length(), p);
        }
        // Far from the target the spring runs at nearly its cap.
        Assert.True(lastStep >= 0.95f * MaxSpeed * Dt, $"last step {lastStep}");
    }

    [Fact]
    public void SmoothDamp_does_nothing_on_a_frame_without_time()
    {
        var v = new Vector3(1, 2, 3);
        // With zero or negative time the position comes back unchanged and the velocity is kept
        // for the next frame. Equality is exact because nothing may be computed from such a time.
        Assert.Equal(new Vector3(4, 4, 4), Mathx.SmoothDamp(new Vector3(4, 4, 4), Vector3.Zero, ref v, 0.3f, 10f, 0f));
        Assert.Equal(new Vector3(1, 2, 3), v);
        var f = 2f;
        Assert.Equal(7f, Mathx.SmoothDamp(7f, 0f, ref f, 0.3f, 10f, -1f));
        Assert.Equal(2f, f);
    }

    [Fact]
    public void Points_inside_the_unit_sphere_fill_the_ball_evenly()
    {
        var random = new RandomSource(3);
        const int N = 20000;
        var inner = 0;
        var outer = 0;
        var octants = new int[8];
        var sum = Vector3.Zero;
        for (var i = 0; i < N; i++)
        {
            var p = random.insideUnitSphere;
            var r = p.Length();
            Assert.True(r <= 1f, $"{p} is outside the ball");
            // These counts tell an even fill of the volume from an even spread of the radius,
            // which would put half of the points within 0.5 and only a tenth beyond 0.9.
            inner += r <= 0.5f ? 1 : 0;
            outer += r > 0.9f ? 1 : 0;
            // One bit per axis picks the octant: positive x and z with negative y give 1 + 4 = 5.
            octants[(p.X > 0 ? 1 : 0) + (p.Y > 0 ? 2 : 0) + (p.Z > 0 ? 4 : 0)]++;
            sum += p;
        }
        // Volume fractions: r ≤ 0.5 holds 1/8 of the ball, r > 0.9 holds 1 - 0.729. Bounds are about 4 standard errors.
        Assert.Equal(0.125, inner / (double)N, 0.01);
        Assert.Equal(0.271, outer / (double)N, 0.013);
        Assert.All(octants, n => Assert.Equal(0.125, n / (double)N, 0.01));
        TestGame.AssertNear(Vector3.Zero, sum / N, 0.02f);
    }

    [Fact]
    public void Points_inside_the_unit_sphere_repeat_with_the_seed()
    {
        List<Vector3> Draw(RandomSource r) => Enumerable.Range(0, 50).Select(_ => r.insideUnitSphere).ToList();
        Assert.Equal(Draw(new RandomSource(8)), Draw(new RandomSource(8)));
        Assert.NotEqual(Draw(new RandomSource(8)), Draw(new RandomSource(9)));

        var host = TestGame.Create();
        // Rand draws from the engine's own source, so a new source with the same seed gives the
        // same points. This holds only while nothing has drawn from the engine's source since the
        // host was created.
        Assert.Equal(Draw(new RandomSource(host.Engine.Random.Seed)), Enumerable.Range(0, 50).Select(_ => Rand.insideUnitSphere).ToList());
    }

    [Fact]
    public void AngleAxis_turns_by_the_right_hand_rule_and_Angle_measures_it()
    {
        // The axis has length 3 on purpose: only its direction may count.
        TestGame.AssertNear(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Mathx.AngleAxis(90, new Vector3(0, 3, 0))));
        TestGame.AssertNear(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, Mathx.AngleAxis(90, Vector3.UnitX)));
        // A zero axis gives no direction to turn about, so the result is no rotation instead of
        // NaN values.
        Assert.Equal(Quaternion.Identity, Mathx.AngleAxis(45, Vector3.Zero));
        TestGame.AssertSameRotation(Mathx.Euler(0, 30, 0), Mathx.AngleAxis(30, Vector3.UnitY));

        Assert.Equal(90f, Mathx.Angle(Vector3.UnitX, 5 * Vector3.UnitY), 4);
        Assert.Equal(180f, Mathx.Angle(Vector3.UnitX, -Vector3.UnitX), 4);
        Assert.Equal(0f, Mathx.Angle(Vector3.Zero, Vector3.UnitX));
        // A hundredth of a degree survives (an arc cosine of the dot product would give 0).
        Assert.Equal(0.01f, Mathx.Angle(Vector3.UnitX, new Vector3(1, MathF.Tan(0.01f * Mathx.Deg2Rad), 0)), 4);
        // Two full steps from 1 towards 2 end at 3; a clamped blend would stop at 2.
        TestGame.AssertNear(new Vector3(3, 0, 0), Mathx.LerpUnclamped(Vector3.UnitX, new Vector3(2, 0, 0), 2f));
    }

    /// <summary>
    /// The second row has a normal of length 4, so its distance of 3 comes out right only if the
    /// plane normalises it. The third ray points away from the plane and the fourth runs parallel
    /// to it, and neither may hit.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, bool, float> PlaneRays => new()
    {
        // plane normal, plane point, ray origin, ray direction, hit, distance along the ray
        { Vector3.UnitY, Vector3.Zero, new(0, 5, 0), -Vector3.UnitY, true, 5f },
        { new(0, 4, 0), new(0, 2, 0), new(3, 5, 1), -Vector3.UnitY, true, 3f },
        { Vector3.UnitY, Vector3.Zero, new(0, 5, 0), Vector3.UnitY, false, 0f },
        { Vector3.UnitY, Vector3.Zero, new(0, 5, 0), Vector3.UnitX, false, 0f },
        // From below, through the back of the plane.
        { Vector3.UnitY, Vector3.Zero, new(0, -2, 0), Vector3.UnitY, true, 2f },
        // A ray at 45 degrees reaches a plane 1 away after √2.
        { Vector3.UnitZ, new(0, 0, 1), Vector3.Zero, Vector3.Normalize(new Vector3(1, 0, 1)), true, MathF.Sqrt(2f) },
    };

    [Theory]
    [MemberData(nameof(PlaneRays))]
    public void A_ray_meets_a_plane_ahead_of_it_only(Vector3 normal, Vector3 point, Vector3 origin, Vector3 direction, bool hit, float distance)
    {
        // The full name is needed because System.Numerics has a Plane as well.
        var plane = new Tilebrawl.Platform.Engine.Plane(normal, point);
        Assert.Equal(1f, plane.normal.Length(), 5);
        Assert.Equal(hit, plane.Raycast(new Ray(origin, direction), out var enter));
        if (hit)
        {
            Assert.Equal(distance, enter, 4);
            // Puts the hit point into the plane's equation, dot(normal, point) + distance = 0,
            // which also fixes the sign of distance: for the plane through (0, 2, 0) facing up it
            // is -2.
            Assert.Equal(0f, Vector3.Dot(plane.normal, origin + direction * enter) + plane.distance, 4);
        }
    }
}

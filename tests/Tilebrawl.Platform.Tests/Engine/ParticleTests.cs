/*
 * Exercises a particle system from the outside: the tests build one through Effect, call Play,
 * step a game frame by frame and read back the live particles. Effect names no game, so its object
 * joins the current one, which is the game created last; a test that needs another frame rate or
 * seed creates its own game first and steps that one. Ranges given as two equal numbers take
 * chance out of a test, so counts, positions and colours can be worked out by hand.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class ParticleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no particles or random state
    /// carry over through this host.
    /// </summary>
    private readonly GameHost host = TestGame.Create(fps: 60);

    /// <summary>
    /// Applies the settings once the component exists and before the caller plays it, so the burst
    /// already uses them. A turn of the object likewise has to be made before Play.
    /// </summary>
    private static ParticleSystem Effect(Vector3 at, Action<ParticleSystem>? set = null)
    {
        var go = new GameObject("effect");
        go.transform.position = at;
        var ps = go.AddComponent<ParticleSystem>();
        set?.Invoke(ps);
        return ps;
    }

    public static TheoryData<ParticleShape, Vector3> Shapes => new()
    {
        { ParticleShape.Sphere, Vector3.Zero },
        { ParticleShape.Hemisphere, Vector3.Zero },
        // Turned upside down, the half ball opens downwards.
        { ParticleShape.Hemisphere, new Vector3(180, 0, 0) },
        { ParticleShape.Cone, Vector3.Zero },
        // Turned to look along +X.
        { ParticleShape.Cone, new Vector3(0, 90, 0) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_burst_starts_in_the_shape_with_speeds_lifetimes_and_sizes_from_their_ranges(ParticleShape shape, Vector3 euler)
    {
        var origin = new Vector3(3, 2, -5);
        var ps = Effect(origin, p =>
        {
            p.shape = shape;
            p.radius = 0.5f;
            p.coneAngle = 20f;
            p.burstCount = 60;
            p.speed = new Vector2(2, 4);
            p.lifetime = new Vector2(1, 2);
            p.size = new Vector2(0.1f, 0.3f);
        });
        ps.transform.localEulerAngles = euler;
        // The axes are read after the turn, so the checks below follow the shape: 180 degrees
        // about X takes up to -Y.
        var up = ps.transform.up;
        var forward = ps.transform.forward;

        // Play emits the burst at once. No frame is stepped here, so ages are still zero and
        // colour and size still have their start values.
        ps.Play();
        Assert.Equal(60, ps.particleCount);
        Assert.True(ps.isPlaying);
        foreach (var p in ps.particles)
        {
            var offset = p.position - origin;
            var speed = p.velocity.Length();
            Assert.InRange(offset.Length(), 0f, 0.5f + 1e-5f);
            Assert.InRange(speed, 2f, 4f);
            Assert.InRange(p.lifetime, 1f, 2f);
            Assert.InRange(p.startSize, 0.1f, 0.3f);
            Assert.Equal(0f, p.age);
            Assert.Equal(ps.startColor, p.color);
            Assert.Equal(p.startSize, p.size);
            switch (shape)
            {
                case ParticleShape.Cone:
                    Assert.InRange(Mathx.Angle(forward, p.velocity), 0f, 20f + 1e-3f);
                    // Start points lie on the base disc, square to the cone's axis.
                    Assert.Equal(0f, Vector3.Dot(offset, forward), 4);
                    break;
                default:
                    // Flying straight out from the centre.
                    if (offset.Length() > 1e-3f)
                    {
                        // Close to the centre the direction of the offset is mostly rounding:
                        // floats near 5 lie about 5e-7 apart, which over a length of 1e-3 is
                        // already some 0.03 degrees.
                        Assert.InRange(Mathx.Angle(offset, p.velocity), 0f, 0.1f);
                    }
                    if (shape == ParticleShape.Hemisphere)
                    {
                        Assert.True(Vector3.Dot(p.velocity, up) >= 0f, $"velocity {p.velocity} against up {up}");
                    }
                    break;
            }
        }
        // Directions spread: the burst does not all fly one way.
        var mean = Vector3.Zero;
        foreach (var p in ps.particles)
        {
            mean += Vector3.Normalize(p.velocity);
        }
        // The mean of unit vectors has length 1 only when they all agree. Within 20 degrees of one
        // axis it cannot fall below cos 20° ≈ 0.94, so the cone needs the looser limit; an even
        // half ball averages about 0.5.
        Assert.True((mean / 60).Length() < (shape == ParticleShape.Cone ? 0.999f : 0.8f), $"mean direction {mean / 60}");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(50)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_stream_emits_its_rate_for_its_duration_after_the_burst_at_any_frame_rate(int fps)
    {
        var game = TestGame.Create(fps: fps);
        var ps = Effect(Vector3.Zero, p =>
        {
            p.burstCount = 5;
            p.rate = 10f;
            p.duration = 1f;
            // Nothing can die within the two seconds tested, so the count is the total emitted so
            // far.
            p.lifetime = new Vector2(100, 100);
        });
        ps.Play();
        game.StepSeconds(0.5f);
        // 5 from the burst and 10 × 0.5 = 5 from the stream. At 30 fps a frame is worth a third of
        // a particle, so the fraction has to carry over between frames.
        Assert.Equal(10, ps.particleCount);
        Assert.True(ps.isEmitting);

        game.StepSeconds(0.5f);
        Assert.Equal(15, ps.particleCount);
        Assert.False(ps.isEmitting);
        game.StepSeconds(1f);
        Assert.Equal(15, ps.particleCount);
        // Playing outlasts emitting for as long as particles are alive.
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_is_up_and_then_the_system_stops_playing()
    {
        var ps = Effect(Vector3.Zero, p =>
        {
            p.burstCount = 40;
            p.lifetime = new Vector2(0.5f, 1f);
        });
        ps.Play();
        // Copied before the first step, while all 40 are still alive; the live list shrinks as
        // they die.
        var lifetimes = ps.particles.ToArray().Select(p => p.lifetime).ToList();

        // The longest lifetime of 1 second is 60 frames, and one more leaves room for rounding in
        // the summed ages.
        for (var frame = 1; frame <= 61; frame++)
        {
            host.Step();
            var t = frame / 60f;
            foreach (var p in ps.particles)
            {
                Assert.True(p.age < p.lifetime, $"age {p.age} of lifetime {p.lifetime}");
            }
            // A particle is gone in the frame its age reaches its lifetime: one of 0.6 is missing
            // from frame 36 on. The small margin counts a lifetime that falls on a frame time as
            // over.
            Assert.Equal(lifetimes.Count(l => l > t + 1e-4f), ps.particleCount);
            Assert.Equal(ps.particleCount > 0, ps.isPlaying);
        }
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Gravity_bends_the_path_and_drag_takes_its_fraction_of_the_speed_each_second()
    {
        var thrown = Effect(new Vector3(0, 1, 0), p =>
        {
            p.shape = ParticleShape.Cone;
            // With no spread and a single speed, the particle leaves exactly along the object's
            // forward axis at 4 units a second.
            p.coneAngle = 0f;
            p.speed = new Vector2(4, 4);
            p.gravity = -10f;
            p.lifetime = new Vector2(5, 5);
            p.burstCount = 1;
        });
        thrown.transform.forward = Vector3.UnitY;
        var dragged = Effect(Vector3.Zero, p =>
        {
            p.shape = ParticleShape.Cone;
            p.coneAngle = 0f;
            p.speed = new Vector2(4, 4);
            p.drag = 0.5f;
            p.lifetime = new Vector2(5, 5);
            p.burstCount = 1;
        });
        thrown.Play();
        dragged.Play();

        // The expected height is the exact parabola. Moving each frame by the new velocity alone
        // would give 1 + 2 - 10 × 465 / 3600 ≈ 1.708.
        host.Step(30);
        // y = 1 + 4t - 5t² at t = 0.5
        TestGame.AssertNear(new Vector3(0, 1.75f, 0), thrown.particles[0].position);
        TestGame.AssertNear(new Vector3(0, -1, 0), thrown.particles[0].velocity);
        host.Step(30);
        // After 60 frames in all, half of the speed of 4 is left. The loss must compound to that
        // at the frame rate: taking off 0.5 / 60 each frame would leave about 2.42.
        TestGame.AssertNear(new Vector3(0, 0, 2), dragged.particles[0].velocity);
    }

    [Fact]
    public void Emitted_particles_stay_where_they_were_thrown_when_the_object_moves()
    {
        var ps = Effect(new Vector3(10, 0, 0), p =>
        {
            p.speed = Vector2.Zero;
            p.burstCount = 3;
            p.rate = 60f;
            p.duration = 1f;
            p.lifetime = new Vector2(10, 10);
        });
        ps.Play();
        // Moved after the burst and before the first frame, so the two groups start 20 units
        // apart.
        ps.transform.position = new Vector3(-10, 0, 0);
        host.Step(2);

        var all = ps.particles.ToArray();
        // 3 from the burst, then one for each of the two frames at 60 a second. They are listed in
        // the order emitted, which the Take and Skip below rely on.
        Assert.Equal(5, all.Length);
        Assert.All(all.Take(3), p => TestGame.AssertNear(new Vector3(10, 0, 0), p.position));
        Assert.All(all.Skip(3), p => TestGame.AssertNear(new Vector3(-10, 0, 0), p.position));
    }

    [Fact]
    public void Colour_and_size_change_over_a_particles_life()
    {
        var ps = Effect(Vector3.Zero, p =>
        {
            p.burstCount = 1;
            p.lifetime = new Vector2(1, 1);
            p.size = new Vector2(0.4f, 0.4f);
            p.endSizeFactor = 0.5f;
            p.startColor = new Color(1, 0, 0, 1);
            p.endColor = new Color(0, 0, 1, 0);
        });
        ps.Play();
        host.Step(15);
        var p = ps.particles[0];
        Assert.Equal(0.25f, p.lifeFraction, 4);
        // The size factor runs from 1 to 0.5, so a quarter of the way it is 1 - 0.25 × 0.5 =
        // 0.875. Each colour channel is blended the same way, alpha included.
        Assert.Equal(0.4f * 0.875f, p.size, 4);
        Assert.Equal(0.75f, p.color.r, 4);
        Assert.Equal(0.25f, p.color.b, 4);
        Assert.Equal(0.75f, p.color.a, 4);
    }

    [Fact]
    public void Stop_ends_the_stream_Clear_empties_it_and_Emit_adds_up_to_the_most_allowed()
    {
        var ps = Effect(Vector3.Zero, p =>
        {
            p.burstCount = 2;
            p.rate = 60f;
            p.duration = 10f;
            p.lifetime = new Vector2(0.5f, 0.5f);
            p.maxParticles = 12;
        });
        ps.Play();
        host.Step(3);
        // 2 from the burst and one in each of 3 frames.
        Assert.Equal(5, ps.particleCount);

        ps.Stop();
        host.Step(3);
        // The oldest are 6 frames old here and live for 30, so an unchanged count means that
        // nothing was added and nothing removed.
        Assert.Equal(5, ps.particleCount);
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        host.Step(30);
        Assert.False(ps.isPlaying);

        // Emit works on a system that has stopped and cuts the request off at maxParticles.
        ps.Emit(20);
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.isPlaying);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.particles.IsEmpty);
        Assert.False(ps.isPlaying);
    }

    /// <summary>
    /// Plays one fixed effect in a game of its own and returns a copy of its particles. That game
    /// stays current afterwards, which NextGameDraw depends on.
    /// </summary>
    private static List<ParticleSystem.Particle> Run(int seed, int burst)
    {
        var game = new GameHost(new EngineOptions { Seed = seed, ResourcesPath = Path.Combine(AppContext.BaseDirectory, "no-resources") });
        var ps = Effect(new Vector3(1, 2, 3), p =>
        {
            p.burstCount = burst;
            p.rate = 30f;
            p.duration = 0.5f;
            p.radius = 1f;
            p.gravity = -3f;
            p.drag = 0.2f;
        });
        ps.Play();
        game.Step(20);
        return ps.particles.ToArray().ToList();
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_an_effect_takes_one_draw_from_the_game()
    {
        Assert.Equal(Run(4, 20), Run(4, 20));
        Assert.NotEqual(Run(4, 20), Run(5, 20));

        int NextGameDraw(int burst)
        {
            Run(4, burst);
            // Reads the next number of the game Run has just made. The full name is needed because
            // a bare Engine means this test namespace here.
            return Tilebrawl.Platform.Engine.Engine.Current.Random.Range(0, int.MaxValue);
        }
        // Equal numbers after bursts of 1 and 100 show that the particle count does not shift the
        // game's own random sequence.
        Assert.Equal(NextGameDraw(1), NextGameDraw(100));
    }

    [Fact]
    public void A_warm_stream_allocates_nothing()
    {
        var ps = Effect(Vector3.Zero, p =>
        {
            p.rate = 200f;
            p.duration = 1000f;
            p.gravity = -9.8f;
            p.drag = 0.1f;
            p.maxParticles = 256;
        });
        ps.Play();
        // Two seconds of running first, so that one-time costs such as growing buffers fall
        // outside the measurement.
        host.Step(120);
        // Counts this thread only, so tests running in parallel do not disturb it. Anything that
        // allocates must stay out of the loop below.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var seen = 0f;
        for (var i = 0; i < 120; i++)
        {
            host.Step();
            foreach (var p in ps.particles)
            {
                seen += p.size;
            }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(seen > 0f);
        // Shows that the stream was really running while it was measured.
        Assert.InRange(ps.particleCount, 100, 256);
    }
}

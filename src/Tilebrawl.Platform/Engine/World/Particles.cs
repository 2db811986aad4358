using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From the centre in any direction.</summary>
    Sphere,

    /// <summary>From the centre, upwards half only.</summary>
    Hemisphere,

    /// <summary>Along the object's forward, spread by <see cref="ParticleSystem.coneAngle"/>.</summary>
    Cone,
}

/// <summary>
/// A burst or stream of camera-facing coloured quads simulated in world space: each particle has a lifetime, a start
/// speed and size, colour and size that change over its life, and gravity.
/// </summary>
/// <remarks>
/// <see cref="Play"/> emits <see cref="burstCount"/> particles at once, then <see cref="rate"/> per second of game time
/// for <see cref="duration"/> seconds. A particle starts in the shape around the object's world position (turned with
/// the object), flies in world space from then on, and is gone when its age reaches its lifetime. The particles live in
/// one array of <see cref="maxParticles"/> entries, made once; emissions past it are dropped. Random draws come from a
/// source of this system's own, seeded once from the engine's seeded source, so an effect does not shift the game's
/// random sequence by how many particles it happened to emit.
/// </remarks>
public sealed class ParticleSystem : MonoBehaviour
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float startSize;

        /// <summary>Edge length of the quad now: the start size scaled over life towards the end factor.</summary>
        public float size;

        /// <summary>Colour now, from the start colour to the end colour over life.</summary>
        public Color color;

        /// <summary>How far through its life the particle is, 0 to 1.</summary>
        public readonly float lifeFraction => lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
    }

    private Particle[] buffer = Array.Empty<Particle>();
    private RandomSource? random;
    private int maxParticlesValue = 128;
    private double streamTime;
    private int streamed;

    /// <summary>Range (min in X, max in Y) of lifetimes in seconds.</summary>
    public Vector2 lifetime { get; set; } = new(0.5f, 1f);

    /// <summary>Range of start speeds in units per second.</summary>
    public Vector2 speed { get; set; } = new(1f, 3f);

    /// <summary>Range of start sizes in world units.</summary>
    public Vector2 size { get; set; } = new(0.1f, 0.2f);

    /// <summary>Size at the end of a particle's life, as a multiple of its start size.</summary>
    public float endSizeFactor { get; set; } = 0.2f;

    public Color startColor { get; set; } = Color.white;

    public Color endColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>Acceleration along world up, in units per second squared (negative falls).</summary>
    public float gravity { get; set; }

    /// <summary>Fraction of the speed lost per second.</summary>
    public float drag { get; set; }

    public int burstCount { get; set; } = 20;

    /// <summary>Particles per second while playing, after the burst; 0 for a burst only.</summary>
    public float rate { get; set; }

    /// <summary>How long a stream plays after <see cref="Play"/>, in seconds.</summary>
    public float duration { get; set; } = 0.2f;

    public ParticleShape shape { get; set; } = ParticleShape.Sphere;

    /// <summary>Half-angle in degrees of the cone that <see cref="ParticleShape.Cone"/> particles fly in.</summary>
    public float coneAngle { get; set; } = 25f;

    /// <summary>Radius of the start volume (a ball, a half ball, or the cone's base disc).</summary>
    public float radius { get; set; }

    /// <summary>Most particles alive at once. Changing it remakes the array, keeping the oldest that fit.</summary>
    public int maxParticles
    {
        get => maxParticlesValue;
        set
        {
            maxParticlesValue = Math.Max(0, value);
            if (buffer.Length != 0 && buffer.Length != maxParticlesValue)
            {
                var kept = new Particle[maxParticlesValue];
                particleCount = Math.Min(particleCount, maxParticlesValue);
                Array.Copy(buffer, kept, particleCount);
                buffer = kept;
            }
        }
    }

    /// <summary>
    /// Makes the particle array and the system's own random source now rather than at the first emission, so that an
    /// effect set up with its object costs nothing when it first plays (a muzzle flash on its first shot).
    /// </summary>
    public void Prepare()
    {
        random ??= new RandomSource(engine.Random.Range(int.MinValue, int.MaxValue));
        if (buffer.Length != maxParticlesValue)
        {
            var kept = new Particle[maxParticlesValue];
            particleCount = Math.Min(particleCount, maxParticlesValue);
            Array.Copy(buffer, kept, particleCount);
            buffer = kept;
        }
    }

    /// <summary>The stream started by <see cref="Play"/> is still emitting.</summary>
    public bool isEmitting { get; private set; }

    /// <summary>Emitting, or some particle is still alive.</summary>
    public bool isPlaying => isEmitting || particleCount > 0;

    public int particleCount { get; private set; }

    /// <summary>The live particles, first <see cref="particleCount"/> entries, oldest first.</summary>
    public ReadOnlySpan<Particle> particles => new(buffer, 0, particleCount);

    /// <summary>Emits the burst and (re)starts the stream; particles already flying go on.</summary>
    public void Play()
    {
        isEmitting = true;
        streamTime = 0;
        streamed = 0;
        Emit(burstCount);
    }

    /// <summary>Ends the stream; the particles in flight live out their lives.</summary>
    public void Stop() => isEmitting = false;

    /// <summary>Removes every live particle; a stream that is playing goes on.</summary>
    public void Clear() => particleCount = 0;

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the system is playing.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
        {
            return;
        }
        if (buffer.Length != maxParticlesValue)
        {
            buffer = new Particle[maxParticlesValue];
        }
        random ??= new RandomSource(engine.Random.Range(int.MinValue, int.MaxValue));
        var origin = transform.position;
        var turn = transform.rotation;
        for (var i = 0; i < count && particleCount < buffer.Length; i++)
        {
            Spawn(ref buffer[particleCount++], origin, turn, random);
        }
    }

    /// <summary>Colour of a particle at a fraction of its life.</summary>
    public Color ColorAt(float lifeFraction) => Color.Lerp(startColor, endColor, lifeFraction);

    /// <summary>Size of a particle at a fraction of its life, as a multiple of its start size.</summary>
    public float SizeAt(float lifeFraction) => Mathx.Lerp(1f, endSizeFactor, lifeFraction);

    protected internal override void Update() => Simulate(engine.Time.deltaTime);

    /// <summary>Ages, moves and removes the particles by <paramref name="dt"/> seconds, then emits the stream's share.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }
        Advance(dt);
        if (!isEmitting)
        {
            return;
        }
        streamTime += dt;
        // Float frame times add up a hair short (50 frames of 1/50 s make 1 s less 2e-8), hence the slack, as for
        // timed routines.
        var reached = streamTime + CoroutineRunner.Tolerance(streamTime);
        var over = reached >= duration;
        // Count what is due since Play rather than adding up fractions, so that a stream of 10 per second for 1 s
        // gives exactly 10 whatever the frame rate.
        var due = rate > 0f ? (int)Math.Floor(rate * Math.Min(reached, duration)) : 0;
        if (due > streamed)
        {
            var n = due - streamed;
            streamed = due;
            Emit(n);
        }
        if (over)
        {
            isEmitting = false;
        }
    }

    private void Advance(float dt)
    {
        var keep = MathF.Pow(1f - Math.Clamp(drag, 0f, 1f), dt);
        var fall = new Vector3(0f, gravity * dt, 0f);
        var live = 0;
        for (var i = 0; i < particleCount; i++)
        {
            var p = buffer[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                continue;
            }
            var v = (p.velocity + fall) * keep;
            // The mean of the old and new velocity: without drag, the exact path under constant gravity.
            p.position += (p.velocity + v) * (0.5f * dt);
            p.velocity = v;
            Refresh(ref p);
            buffer[live++] = p;
        }
        particleCount = live;
    }

    private void Spawn(ref Particle p, Vector3 origin, Quaternion turn, RandomSource rng)
    {
        Vector3 offset;
        Vector3 direction;
        switch (shape)
        {
            case ParticleShape.Cone:
                {
                    // Directions spread evenly over the cap within the half-angle: the cosine is uniform over it.
                    var cosMax = MathF.Cos(Math.Clamp(coneAngle, 0f, 180f) * Mathx.Deg2Rad);
                    var cos = rng.Range(cosMax, 1f);
                    var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                    var around = rng.Range(0f, 2f * MathF.PI);
                    direction = new Vector3(sin * MathF.Cos(around), sin * MathF.Sin(around), cos);
                    // A start point spread evenly over the base disc.
                    var r = radius * MathF.Sqrt(rng.value);
                    var at = rng.Range(0f, 2f * MathF.PI);
                    offset = new Vector3(r * MathF.Cos(at), r * MathF.Sin(at), 0f);
                    break;
                }
            default:
                {
                    // A point evenly in the ball gives both the start point and, from the centre, an even direction.
                    var q = rng.insideUnitSphere;
                    while (q.LengthSquared() < 1e-8f)
                    {
                        q = rng.insideUnitSphere;
                    }
                    if (shape == ParticleShape.Hemisphere)
                    {
                        q.Y = MathF.Abs(q.Y);
                    }
                    direction = Vector3.Normalize(q);
                    offset = q * radius;
                    break;
                }
        }
        p.position = origin + Vector3.Transform(offset, turn);
        p.velocity = Vector3.Transform(direction, turn) * rng.Range(speed.X, speed.Y);
        p.age = 0f;
        p.lifetime = rng.Range(lifetime.X, lifetime.Y);
        p.startSize = rng.Range(size.X, size.Y);
        Refresh(ref p);
    }

    private void Refresh(ref Particle p)
    {
        var f = p.lifeFraction;
        p.color = ColorAt(f);
        p.size = p.startSize * SizeAt(f);
    }
    protected internal override void OnEnable() => engine.Rendering.Add(this);

    protected internal override void OnDisable() => engine.Rendering.Remove(this);
}

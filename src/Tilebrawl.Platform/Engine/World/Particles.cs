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
public sealed class ParticleSystem : MonoBehaviour
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float startSize;
    }

    public Vector2 lifetime { get; set; } = new(0.5f, 1f);

    public Vector2 speed { get; set; } = new(1f, 3f);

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

    public float coneAngle { get; set; } = 25f;

    /// <summary>Radius of the start volume.</summary>
    public float radius { get; set; }

    public int maxParticles { get; set; } = 128;

    public bool isPlaying { get; private set; }

    public int particleCount { get; private set; }

    /// <summary>The live particles, first <see cref="particleCount"/> entries.</summary>
    public ReadOnlySpan<Particle> particles => ReadOnlySpan<Particle>.Empty;

    public void Play() => isPlaying = true;

    public void Stop() => isPlaying = false;

    public void Clear() => particleCount = 0;

    public void Emit(int count)
    {
        _ = count;
    }

    /// <summary>Colour of a particle at a fraction of its life.</summary>
    public Color ColorAt(float lifeFraction) => Color.Lerp(startColor, endColor, lifeFraction);

    protected internal override void OnEnable() => engine.Rendering.Add(this);

    protected internal override void OnDisable() => engine.Rendering.Remove(this);
}

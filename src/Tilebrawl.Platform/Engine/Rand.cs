namespace Tilebrawl.Platform.Engine;

/// <summary>
/// The game's seedable random source. Integers are uniform in [a, b) with b excluded; reals are uniform in [a, b]
/// with both ends included.
/// </summary>
public sealed class RandomSource
{
    private System.Random rng;

    public RandomSource(int seed)
    {
        Seed = seed;
        rng = new System.Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        rng = new System.Random(seed);
    }

    /// <summary>Uniform integer in [min, max); returns min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>Uniform real in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // 2^24 + 1 equally likely steps so that both ends can come up.
        var u = rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * u;
    }

    /// <summary>Uniform real in [0, 1].</summary>
    public float value => Range(0f, 1f);

    /// <summary>A point uniformly distributed inside the ball of radius 1 (surface included).</summary>
    /// <remarks>
    /// Points of the enclosing cube are drawn until one falls in the ball, about 1.9 draws (three numbers each) on
    /// average, so how many numbers a call takes from the source depends on the seed.
    /// </remarks>
    public System.Numerics.Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }
}

/// <summary>Static access to the current engine's random source.</summary>
public static class Rand
{
    public static int Range(int min, int max) => Engine.Current.Random.Range(min, max);

    public static float Range(float min, float max) => Engine.Current.Random.Range(min, max);

    public static float value => Engine.Current.Random.value;

    public static System.Numerics.Vector3 insideUnitSphere => Engine.Current.Random.insideUnitSphere;
}

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>The table's easing curves; each maps t in [0, 1] (clamped) to the eased fraction.</summary>
public static class Easing
{
    // The "back" overshoot: about 10 % past the end before it settles.
    private const float Overshoot = 1.70158f;

    /// <summary>Slow start and end (smoothstep).</summary>
    public static float smoothInSmoothOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    /// <summary>Fast start, slow end (quadratic ease-out).</summary>
    public static float smoothOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = 1f - t;
        return 1f - (u * u);
    }

    /// <summary>Ease-out that overshoots a little and comes back: a panel slides in and settles, a star pops.</summary>
    public static float bloopOut(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float u = t - 1f;
        return 1f + ((Overshoot + 1f) * u * u * u) + (Overshoot * u * u);
    }
}

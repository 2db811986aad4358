namespace Krellwick;

/// <summary>Easing curves of timed movements.</summary>
public static class EasyType
{
    /// <summary>
    /// Maps linear progress <paramref name="t"/> (normally 0 to 1) through the curve <paramref name="lerpType"/>.
    /// The polynomial curves are computed in single precision. The elastic curves take the sine in double precision
    /// and return the product rounded to single; they divide by t (in), t − 1 (out) and t − 0.5 (in-out) and so give
    /// NaN at exactly those points. An unknown value returns t unchanged.
    /// </summary>
    public static float MatchedLerpType(LerpType lerpType, float t)
    {
        switch (lerpType)
        {
            case LerpType.Liner:
                return t;
            case LerpType.EaseInQuad:
                return t * t;
            case LerpType.EaseOutQuad:
                return t * (2f - t);
            case LerpType.EaseInOutQuad:
                return t < 0.5f ? 2f * t * t : ((4f - (2f * t)) * t) - 1f;
            case LerpType.EaseInCubic:
                return t * t * t;
            case LerpType.EaseOutCubic:
                {
                    var u = t - 1f;
                    return (u * u * u) + 1f;
                }
            case LerpType.EaseInOutCubic:
                return t < 0.5f ? 4f * t * t * t : ((t - 1f) * ((2f * t) - 2f) * ((2f * t) - 2f)) + 1f;
            case LerpType.EaseInQuart:
                return t * t * t * t;
            case LerpType.EaseOutQuart:
                {
                    var u = t - 1f;
                    return 1f - (u * u * u * u);
                }
            case LerpType.EaseInOutQuart:
                {
                    if (t < 0.5f)
                    {
                        return 8f * t * t * t * t;
                    }
                    var u = t - 1f;
                    return 1f - (8f * u * u * u * u);
                }
            case LerpType.EaseInQuint:
                return t * t * t * t * t;
            case LerpType.EaseOutQuint:
                {
                    var u = t - 1f;
                    return 1f + (u * u * u * u * u);
                }
            case LerpType.EaseInOutQuint:
                {
                    if (t < 0.5f)
                    {
                        return 16f * t * t * t * t * t;
                    }
                    var u = t - 1f;
                    return 1f + (16f * u * u * u * u * u);
                }
            case LerpType.EaseInElastic:
                return (float)(((0.04f - (0.04f / t)) * Math.Sin(25f * t)) + 1.0);
            case LerpType.EaseOutElastic:
                return (float)((0.04f * t / (t - 1f)) * Math.Sin(25f * (t - 1f)));
            case LerpType.EaseInOutElastic:
                {
                    var u = t - 0.5f;
                    return u < 0f
                        ? (float)((0.02f + (0.01f / u)) * Math.Sin(50f * u))
                        : (float)(((0.02f - (0.01f / u)) * Math.Sin(50f * u)) + 1.0);
                }
            default:
                return t;
        }
    }
}

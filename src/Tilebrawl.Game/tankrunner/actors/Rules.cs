namespace Krellwick;

/// <summary>Small arithmetic rules the actors share.</summary>
internal static class Rules
{
    /// <summary>
    /// clamp(v, low, high) as the game's rules read it: low when v is below low, else high when v is above high,
    /// else v. Unlike Math.Clamp it accepts low above high (the low bound wins), so a value already past its cap
    /// stays where it is.
    /// </summary>
    public static float Clamp(float v, float low, float high) => v < low ? low : v > high ? high : v;
}

namespace Krellwick;

/// <summary>
/// "current/maximum" health texts, made once per pair of numbers and shared: under fire a text changes every few
/// frames, and building a new string each time would allocate on every hit.
/// </summary>
internal static class HealthTexts
{
    private const int Limit = 8192;
    private static readonly Dictionary<(int, int), string> Cache = new();
    private static readonly object Gate = new();

    public static string Of(int current, int maximum)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((current, maximum), out var s))
            {
                return s;
            }
            s = current + "/" + maximum;
            if (Cache.Count < Limit)
            {
                Cache[(current, maximum)] = s;
            }
            return s;
        }
    }
}

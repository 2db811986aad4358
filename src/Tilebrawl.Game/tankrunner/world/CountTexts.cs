namespace Krellwick;

/// <summary>
/// Texts of a running count ("12 coins"), made once per number and shared, so that counting up on screen allocates
/// nothing after the first time each number is shown.
/// </summary>
internal static class CountTexts
{
    private const int Limit = 4096;
    private static readonly Dictionary<(string, int, string), string> Cache = new();
    private static readonly object Gate = new();

    public static string Of(string before, int count, string after)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue((before, count, after), out var s))
            {
                return s;
            }
            s = before + count + after;
            if (Cache.Count < Limit)
            {
                Cache[(before, count, after)] = s;
            }
            return s;
        }
    }
}

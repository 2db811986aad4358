namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// The id convention of the double-six set: tiles numbered by first value, then second value,
/// ascending, with the smaller value first ([0,0] = 0, [0,1] = 1 … [6,6] = 27).
/// </summary>
public static class DominoIds
{
    public const int Count = 28;
    public const int MaxValue = 6;

    private static readonly int[] low = new int[Count];
    private static readonly int[] high = new int[Count];

    static DominoIds()
    {
        int id = 0;
        for (int i = 0; i <= MaxValue; i++)
        {
            for (int j = i; j <= MaxValue; j++)
            {
                low[id] = i;
                high[id] = j;
                id++;
            }
        }
    }

    public static bool IsValid(int id) => (uint)id < Count;

    /// <summary>The id of the tile carrying both values, in either order; −1 when a value lies outside 0–6.</summary>
    public static int IdOf(int a, int b)
    {
        if ((uint)a > MaxValue || (uint)b > MaxValue)
        {
            return -1;
        }

        int i = Math.Min(a, b);
        int j = Math.Max(a, b);
        // Ids before first value i: the sum of (7 − k) for k < i.
        return (7 * i) - (i * (i - 1) / 2) + (j - i);
    }

    /// <summary>values[0], the smaller value. The id must be valid.</summary>
    public static int Low(int id) => low[id];

    /// <summary>values[1], the larger value. The id must be valid.</summary>
    public static int High(int id) => high[id];

    public static bool IsDouble(int id) => low[id] == high[id];

    public static int Pips(int id) => low[id] + high[id];

    public static bool Carries(int id, int value) => low[id] == value || high[id] == value;

    public static string Describe(int id) => IsValid(id) ? $"[{low[id]},{high[id]}]" : $"#{id}";
}

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// A point or step on the board grid. Grid x is the board's local x, grid y its local z.
/// A tile is 4 units long and 2 wide, so its two half centres are 2 units apart.
/// </summary>
public readonly record struct GridPoint(int x, int y)
{
    public static readonly GridPoint zero = new(0, 0);

    public static GridPoint operator +(GridPoint a, GridPoint b) => new(a.x + b.x, a.y + b.y);

    public static GridPoint operator -(GridPoint a, GridPoint b) => new(a.x - b.x, a.y - b.y);

    public static GridPoint operator -(GridPoint a) => new(-a.x, -a.y);

    public static GridPoint operator *(int k, GridPoint a) => new(k * a.x, k * a.y);

    public static GridPoint operator *(GridPoint a, int k) => new(k * a.x, k * a.y);

    public override string ToString() => $"({x}, {y})";
}

/// <summary>The grid helpers of the board layout.</summary>
public static class BoardGrid
{
    /// <summary>Half of an integer, rounded to the nearest integer with halves to even (3/2 → 2, 5/2 → 2, −1/2 → 0).</summary>
    public static int HalfToEven(int value) => (int)Math.Round(value / 2.0, MidpointRounding.ToEven);

    /// <summary>A real rounded to the nearest integer, halves to even.</summary>
    public static int RoundToEven(double value) => (int)Math.Round(value, MidpointRounding.ToEven);

    public static GridPoint middlePos(GridPoint a, GridPoint b) => new(HalfToEven(a.x + b.x), HalfToEven(a.y + b.y));

    public static GridPoint halfVec(GridPoint v) => new(HalfToEven(v.x), HalfToEven(v.y));

    public static GridPoint toNegative(GridPoint v) => new(-v.x, -v.y);

    /// <summary>True when a line from <paramref name="a"/> to <paramref name="b"/> across the origin would exceed the extent <paramref name="d"/>.</summary>
    public static bool IsTooFar(int a, int b, int d) => d < Math.Abs(a) + Math.Abs(b);
}

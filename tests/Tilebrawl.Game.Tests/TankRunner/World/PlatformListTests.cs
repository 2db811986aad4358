using Krellwick;

namespace Tilebrawl.Game.Tests.TankRunner.World;

public class PlatformListTests
{
    // Ranges the scripted draw tells apart: the total and the per-path length are scripted, the rest give their minimum.
    private static LevelConfiguration Config() => TestLevels.Config(c =>
    {
        c.minTotalPlatformAmount = 30;
        c.maxTotalPlatformAmount = 60;
        c.minPlatformAmountPerPath = 5;
        c.maxPlatformAmountPerPath = 8;
    });

    private static Func<int, int, int> Scripted(int total, params int[] paths)
    {
        var queue = new Queue<int>(paths);
        return (min, max) => (min, max) switch
        {
            (30, 60) => total,
            (5, 8) => queue.Count > 1 ? queue.Dequeue() : queue.Peek(),
            _ => min,
        };
    }

    private static List<PlatformParams> Draw(int total, params int[] paths) =>
        IngameManager.DrawPlatformList(Config(), Scripted(total, paths), () => null, m => Assert.Fail(m));

    private static string Flags(List<PlatformParams> list) =>
        string.Join(" ", list.Select(p => (p.IsEmptyPlatform ? "e" : "") + (p.IsFirstPlatformOfPath ? "F" : "") + (p.IsLastPlatformOfPath ? "L" : "") + "."));

    [Theory]
    // Seven: the first path's last platform is followed by two, so it ends in a corner and the sixth starts a path.
    [InlineData(7, new[] { 5 }, "e. . . . L. F. .")]
    // Six: only one platform follows the first path, so no corner and no new path.
    [InlineData(6, new[] { 5 }, "e. . . . . .")]
    // A path cut short by what is left, and single-platform paths that are both first and last.
    [InlineData(9, new[] { 3, 1, 7 }, "e. . L. FL. F. . . . .")]
    [InlineData(1, new[] { 5 }, "e.")]
    public void Path_flags_are_taken_after_each_platform_is_counted_off(int total, int[] paths, string expected)
    {
        Assert.Equal(expected, Flags(Draw(total, paths)));
    }

    [Fact]
    public void Each_platform_takes_the_configuration_and_its_own_draws_in_order()
    {
        var config = TestLevels.Config(c =>
        {
            c.magnetItemFrequency = 0.3f;
            c.shieldItemFrequency = 0.4f;
            c.targetFrequency = 0.5f;
        });
        var target = new TargetConfiguration();
        var calls = new List<(int, int)>();
        var n = 0;
        var list = IngameManager.DrawPlatformList(config, (min, max) =>
        {
            calls.Add((min, max));
            return calls.Count switch { 1 => 2, 2 => 5, _ => 10 + n++ };
        }, () => target, m => Assert.Fail(m));
        Assert.Equal(new[] { (30, 60), (5, 8), (1, 5), (1, 3), (0, 2), (1, 5), (1, 3), (0, 2) }, calls);
        Assert.Equal(new[] { (10, 11, 12), (13, 14, 15) }, list.Select(p => (p.CoinItemAmount, p.TowerAmount, p.ObstacleAmount)));
        Assert.All(list, p => Assert.Equal((0.3f, 0.4f, 0.5f, target), (p.MagnetItemFrequency, p.ShieldItemFrequency, p.TargetFrequency, p.TargetConfig)));
    }

    [Fact]
    public void A_path_length_range_that_never_gives_a_platform_ends_the_track_with_an_error_instead_of_hanging()
    {
        var config = TestLevels.Config(c =>
        {
            c.minPlatformAmountPerPath = 0;
            c.maxPlatformAmountPerPath = 1;
        });
        var errors = new List<string>();
        var list = IngameManager.DrawPlatformList(config, (min, max) => min == 30 ? 12 : min, () => null, errors.Add);
        Assert.Empty(list);
        Assert.Contains("path length", Assert.Single(errors));
    }
}

public class WeightedPickTests
{
    private sealed record Weighted(float W);

    [Theory]
    [InlineData(0.15f, 1)]
    [InlineData(0f, 0)]
    [InlineData(0.05f, 0)]
    [InlineData(0.1f, 1)]
    [InlineData(0.35f, 2)]
    // At or beyond the sum the walk ends without a pick: the first record.
    [InlineData(0.4f, 0)]
    [InlineData(0.9f, 0)]
    public void Walks_the_weights_in_order(float r, int expected)
    {
        var records = new[] { new Weighted(0.1f), new Weighted(0.1f), new Weighted(0.2f) };
        Assert.Same(records[expected], IngameManager.WeightedPick(records, x => x.W, r));
    }

    [Fact]
    public void An_empty_list_gives_no_record()
    {
        Assert.Null(IngameManager.WeightedPick(Array.Empty<Weighted>(), x => x.W, 0f));
    }
}

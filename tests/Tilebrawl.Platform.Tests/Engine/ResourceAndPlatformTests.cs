/*
 * Covers the services a game reaches through static calls: loading data assets and sprites,
 * opening web addresses, logging and random draws. Most tests create a host first, since
 * Resources, Application and Debug act on the engine that is current, and then check the result
 * through the host or the returned object. The data asset tests read JSON fixtures from a folder
 * beside the test binaries. The random source test needs no host and builds its sources directly.
 */
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class ResourceAndPlatformTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "Engine", "Fixtures");

    /// <summary>
    /// The public field names are the names expected in the JSON, so renaming one makes the
    /// fixtures fail as having an unknown field.
    /// </summary>
    public sealed class TankConfig : IValidatedData
    {
        public string name = "";
        public float speed;
        public int[] levels = [];

        /// <summary>
        /// Null accepts the asset; any text refuses it and ends up in the exception message, where
        /// the theory below looks for it.
        /// </summary>
        public string? Validate() => name.Length == 0 ? "name must not be empty" : null;
    }

    [Fact]
    public void A_data_asset_is_read_by_its_resource_path_and_kept()
    {
        TestGame.Create(resources: Root);
        var config = Resources.Load<TankConfig>("Assets/asset-ok.json");
        Assert.Equal("Blue tank", config.name);
        Assert.Equal(4.5f, config.speed);
        Assert.Equal([1, 2, 3], config.levels);
        // The same instance comes back, so a change made to a loaded asset is seen by later loads
        // of that path.
        Assert.Same(config, Resources.Load<TankConfig>("Assets/asset-ok.json"));
    }

    [Theory]
    [InlineData("Assets/asset-unknown-field.json", "sped")]
    [InlineData("Assets/asset-wrong-type.json", "speed")]
    [InlineData("Assets/asset-fails-its-check.json", "name must not be empty")]
    [InlineData("Assets/asset-null.json", "empty document")]
    [InlineData("Assets/no-such-asset.json", "file not found")]
    public void A_bad_data_asset_is_refused_naming_the_file_and_the_field(string path, string problem)
    {
        TestGame.Create(resources: Root);
        var ex = Assert.Throws<DataAssetException>(() => Resources.Load<TankConfig>(path));
        Assert.Equal(path, ex.ResourcePath);
        Assert.StartsWith(path + ": ", ex.Message);
        // "sped" is not a part of "speed", so the first case passes only if the message names the
        // misspelt field itself.
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void A_sprite_is_painted_on_its_first_load_only()
    {
        var host = TestGame.Create();
        var painted = 0;
        host.Engine.Resources.RegisterSprite("Icons/coin", () =>
        {
            painted++;
            return new Sprite(new Texture2D(4, 2), pixelsPerUnit: 2);
        });
        var sprite = Resources.LoadSprite("Icons/coin");
        // Both ways of loading share one kept sprite, so the painter's counter stays at 1.
        Assert.Same(sprite, Resources.Load<Sprite>("Icons/coin"));
        Assert.Equal(1, painted);
        // 4 × 2 pixels at 2 pixels per unit make 2 × 1 units.
        Assert.Equal(new System.Numerics.Vector2(2, 1), sprite!.size);
        // An unregistered sprite gives null, whereas a missing data asset throws.
        Assert.Null(Resources.LoadSprite("Icons/none"));
    }

    [Theory]
    [InlineData("https://example.com/games?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("mailto:team@example.com?attach=/etc/passwd", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("not an address", false)]
    [InlineData("example.com", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void Only_web_addresses_are_opened_and_anything_else_is_logged(string address, bool opens)
    {
        var host = TestGame.Create();
        // The test host carries a recording browser, so no real one is started.
        var browser = (RecordingBrowser)host.Engine.Browser;
        Application.OpenURL(address);
        Assert.Equal(opens ? 1 : 0, browser.Opened.Count);
        Assert.Equal(opens ? 0 : 1, host.Log.WarningCount);
    }

    [Fact]
    public void The_log_keeps_each_line_with_its_level_and_frame_and_writes_it_out()
    {
        var output = new StringWriter();
        // Built directly rather than through TestGame so that the log can be written to a
        // StringWriter.
        var host = new GameHost(new EngineOptions { Seed = 1, LogOutput = output, ResourcesPath = Root });
        host.Step(2);
        Debug.Log("hello");
        Debug.LogWarning("careful");
        Debug.LogError("broken");
        Assert.Equal(
            [new LogLine(LogLevel.Info, "hello", 2), new LogLine(LogLevel.Warning, "careful", 2), new LogLine(LogLevel.Error, "broken", 2)],
            host.Log.Lines);
        // The written text leaves out the frame number that the kept lines carry.
        Assert.Equal(["[info] hello", "[warning] careful", "[error] broken"], output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(1, host.Log.WarningCount);
        Assert.Equal(1, host.Log.ErrorCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws_and_ranges_keep_their_ends()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        // ToList fixes the draws; a lazy query would draw fresh numbers from a when it is read
        // again below.
        var ints = Enumerable.Range(0, 2000).Select(_ => a.Range(0, 3)).ToList();
        Assert.Equal(ints, Enumerable.Range(0, 2000).Select(_ => b.Range(0, 3)));
        // The upper end of an integer range is exclusive: 3 never appears, though an empty range
        // such as (5, 5) returns its start.
        Assert.Equal([0, 1, 2], ints.Distinct().Order());
        Assert.Equal(5, a.Range(5, 5));
        Assert.All(Enumerable.Range(0, 2000).Select(_ => a.Range(-1f, 1f)), v => Assert.InRange(v, -1f, 1f));
    }
}

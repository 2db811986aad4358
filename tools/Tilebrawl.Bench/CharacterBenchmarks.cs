using BenchmarkDotNet.Attributes;
using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Hosting;

/// <summary>
/// The character scene at rest once warm: the conveyor running, the screen showing a character, the coin text
/// following a total that changes every frame (the counting of a purchase).
/// </summary>
[MemoryDiagnoser]
public class CharacterScreenBenchmarks
{
    private GameHost host = null!;
    private CoinManager coins = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = Open();
        coins = CoinManager.Of(host.Engine);
    }

    /// <summary>The character scene showing a character, warm.</summary>
    public static GameHost Open()
    {
        var host = TilebrawlHost.CreateHeadless(5);
        var coins = CoinManager.Of(host.Engine);
        coins.TotalCoins = 1000;
        host.LoadScene(SceneNames.TankCharacter);
        host.Step(2);
        host.Press("Lancer/OnClick");
        // Warm: every coin text of the range used below made once, the strip gone round a few times.
        for (var i = 0; i < 64; i++)
        {
            coins.TotalCoins = 1000 + i;
            host.Step(1);
        }
        host.Step(60 * 10);
        return host;
    }

    /// <summary>The scene of <see cref="Open"/> and what to do before each frame to count as <see cref="CountingFrame"/> does.</summary>
    public static GameHost Counting(out Action beforeFrame)
    {
        var host = Open();
        var coins = CoinManager.Of(host.Engine);
        var frame = 0;
        beforeFrame = () => coins.TotalCoins = 1000 + (frame++ & 63);
        return host;
    }

    [Benchmark]
    public void IdleFrame() => host.Step(1);

    [Benchmark]
    public void CountingFrame()
    {
        coins.TotalCoins = 1000 + (frame++ & 63);
        host.Step(1);
    }
}

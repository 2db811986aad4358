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
        host = TilebrawlHost.CreateHeadless(5);
        coins = CoinManager.Of(host.Engine);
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

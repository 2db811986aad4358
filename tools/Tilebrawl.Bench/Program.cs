using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Hosting;

// `dotnet run -c Release --project tools/Tilebrawl.Bench` runs every benchmark;
// `-- --quick` prints a fast per-frame time and allocation reading instead.
if (args.Contains("--quick"))
{
    Quick.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(FrameBenchmarks).Assembly).Run(args);

/// <summary>One headless frame of a scene at rest: the hub, and a dealt table waiting for a move.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private GameHost hub = null!;
    private GameHost table = null!;

    [GlobalSetup]
    public void Setup()
    {
        hub = Scenes.Open(SceneNames.Hub);
        table = Scenes.Open(SceneNames.DominoesTable);
    }

    [Benchmark]
    public void HubFrame() => hub.Step(1);

    [Benchmark]
    public void DealtTableFrame() => table.Step(1);
}

public static class Scenes
{
    public static GameHost Open(string scene)
    {
        var host = TilebrawlHost.CreateHeadless(seed: 5);
        StaticData.gameType = 0;
        host.LoadScene(scene);
        // Past every start-up timer (hint line, loading fade, delayed calls) so the frame is the steady state.
        host.Step(600);
        return host;
    }
}

public static class Quick
{
    public static void Run()
    {
        foreach (var scene in new[] { SceneNames.Hub, SceneNames.DominoesTable })
        {
            var host = Scenes.Open(scene);
            const int frames = 20000;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            host.Step(frames);
            sw.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{scene}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} µs per frame, {bytes / (double)frames:F1} bytes allocated per frame");
        }
    }
}

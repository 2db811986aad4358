using BenchmarkDotNet.Attributes;
using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Hosting;

/// <summary>Tank-runner levels played headless by the pilot: what one driving frame costs and allocates.</summary>
[MemoryDiagnoser]
public class TankRunnerBenchmarks
{
    private GameHost host = null!;

    [GlobalSetup]
    public void Setup() => host = TankLevels.Driving(seed: 3);

    /// <summary>One frame of a level being driven (the pilot plays on into new levels when one ends).</summary>
    [Benchmark]
    public void DrivingFrame() => host.Step(1);
}

public static class TankLevels
{
    /// <summary>A level a few seconds in, with the pilot at the controls and the pools grown.</summary>
    public static GameHost Driving(int seed)
    {
        var host = TilebrawlHost.CreateHeadless(seed);
        host.Engine.SetService(new TankPilot(host.Engine, 0));
        host.LoadScene("Ingame");
        host.Step(60 * 20);
        return host;
    }

    /// <summary>`-- --level-quick`: frame cost and allocation while driving, and whole levels against real time.</summary>
    public static void Quick()
    {
        var host = Driving(3);
        var frames = 0;
        var allocating = 0;
        long bytes = 0;
        double ticks = 0;
        var sw = new System.Diagnostics.Stopwatch();
        while (frames < 20000)
        {
            var lead = PlayerController.Instance;
            var driving = lead is { PlayerState: PlayerState.Player_Living, IsTouchDisabled: false };
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step(1);
            sw.Stop();
            if (!driving)
            {
                continue;
            }
            frames++;
            ticks += sw.Elapsed.TotalMilliseconds;
            var b = GC.GetAllocatedBytesForCurrentThread() - before;
            if (b != 0)
            {
                allocating++;
                bytes += b;
            }
        }
        Console.WriteLine($"Tank runner, driving: {ticks * 1000 / frames:F2} µs per frame over {frames} frames; {allocating} frames allocated, {bytes / (double)frames:F1} bytes per frame on average");

        var levels = TilebrawlHost.CreateHeadless(11);
        var pilot = new TankPilot(levels.Engine, 10);
        levels.Engine.SetService(pilot);
        levels.LoadScene("Ingame");
        var total = System.Diagnostics.Stopwatch.StartNew();
        var gameFrames = 0;
        while (!levels.Engine.QuitRequested)
        {
            levels.Step(1);
            gameFrames++;
        }
        total.Stop();
        var gameSeconds = gameFrames / 60.0;
        Console.WriteLine($"Tank runner, 10 whole levels: {gameSeconds:F0} s of game time in {total.Elapsed.TotalSeconds:F2} s, {gameSeconds / total.Elapsed.TotalSeconds:F0}× real time");
    }
}

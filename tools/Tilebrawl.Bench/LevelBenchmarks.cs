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

    /// <summary>Objects the level's pools (actors, track and effects) have made so far.</summary>
    private static int Made()
    {
        var n = 0;
        if (PoolManager.Instance is { } pool)
        {
            foreach (var (_, count) in pool.PoolSizes())
            {
                n += count;
            }
        }
        if (EffectManager.Instance is { } effects)
        {
            foreach (var k in Enum.GetValues<EffectKind>())
            {
                n += effects.PoolSize(k);
            }
            n += effects.BoosterEffectPoolSize;
        }
        return n;
    }

    /// <summary>`-- --level-quick`: frame cost and allocation while driving, and whole levels against real time.</summary>
    public static void Quick(int level = 40)
    {
        // One long level, measured after its first 30 s, when the pools have grown to what the level needs.
        var host = TilebrawlHost.CreateHeadless(3);
        host.Engine.SetService(new TankPilot(host.Engine, 1));
        host.Engine.SetService(LevelSettings.Load(host.Engine.Resources) with { testLevel = level });
        host.LoadScene("Ingame");
        host.Step(60 * 30);
        var frames = 0;
        var allocating = 0;
        var growing = 0;
        long bytes = 0;
        long steadyBytes = 0;
        double ms = 0;
        var sw = new System.Diagnostics.Stopwatch();
        while (!host.Engine.QuitRequested && PlayerController.Instance is { PlayerState: PlayerState.Player_Living, HasReachedFinishPosition: false })
        {
            var made = Made();
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step(1);
            sw.Stop();
            frames++;
            ms += sw.Elapsed.TotalMilliseconds;
            var b = GC.GetAllocatedBytesForCurrentThread() - before;
            var grew = Made() != made;
            growing += grew ? 1 : 0;
            if (b != 0)
            {
                allocating++;
                bytes += b;
                steadyBytes += grew ? 0 : b;
            }
        }
        Console.WriteLine($"Tank runner, level {level} driven after 30 s warm-up: {ms * 1000 / Math.Max(1, frames):F2} µs per frame over {frames} frames; " +
                          $"{allocating} frames allocated ({bytes} bytes), {growing} of them made a pooled object; frames that made none allocated {steadyBytes} bytes; " +
                          $"pools: {PoolManager.Instance?.DescribePoolSizes()}");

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

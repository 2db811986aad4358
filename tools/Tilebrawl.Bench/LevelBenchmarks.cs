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
    public static int Made()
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

        Battles(level: 5, seed: 3, battles: 6);
        CrowdedBattle(level: 5, seed: 3, seconds: 10);

        var levels = TilebrawlHost.CreateHeadless(11);
        var pilot = new TankPilot(levels.Engine, 10);
        levels.Engine.SetService(pilot);
        levels.LoadScene("Ingame");
        var total = System.Diagnostics.Stopwatch.StartNew();
        var gameFrames = 0;
        // Each level on its own too: the slowest one against real time, its battle included.
        var levelStart = TimeSpan.Zero;
        var levelFrames = 0;
        var slowest = double.MaxValue;
        var slowestLine = "";
        var played = 0;
        while (!levels.Engine.QuitRequested)
        {
            levels.Step(1);
            gameFrames++;
            levelFrames++;
            if (pilot.LevelsPlayed != played)
            {
                played = pilot.LevelsPlayed;
                var wall = (total.Elapsed - levelStart).TotalSeconds;
                var factor = levelFrames / 60.0 / Math.Max(1e-9, wall);
                if (factor < slowest)
                {
                    slowest = factor;
                    var a = pilot.Attempts[^1];
                    slowestLine = $"level {a.Level} ({a.Outcome}), {levelFrames / 60.0:F0} s of game time in {wall:F3} s";
                }
                levelStart = total.Elapsed;
                levelFrames = 0;
            }
        }
        total.Stop();
        var gameSeconds = gameFrames / 60.0;
        Console.WriteLine($"Tank runner, 10 whole levels: {gameSeconds:F0} s of game time in {total.Elapsed.TotalSeconds:F2} s, {gameSeconds / total.Elapsed.TotalSeconds:F0}× real time; " +
                          $"slowest level {slowest:F0}× real time: {slowestLine}");
        Console.WriteLine(pilot.Summary());
    }

    /// <summary>
    /// Every frame of the battles on the finish platform of <paramref name="battles"/> levels from
    /// <paramref name="level"/> on, played one after another by the pilot in one run, each from the end of its line-up
    /// to the end of its level: what a frame allocates, apart from frames in which a pool grew (an enemy group or a boss
    /// arriving for the first time, the first bullets), and the busiest frame (most opponents, squad tanks and bullets
    /// at once). The first battle also warms the run's caches (stat files, health texts, the JIT); the later ones show
    /// the steady state.
    /// </summary>
    public static void Battles(int level, int seed, int battles)
    {
        var host = TilebrawlHost.CreateHeadless(seed);
        var pilot = new TankPilot(host.Engine, 0);
        host.Engine.SetService(pilot);
        host.Engine.SetService(LevelSettings.Load(host.Engine.Resources) with { testLevel = level });
        host.LoadScene("Ingame");
        var trace = Environment.GetEnvironmentVariable("TILEBRAWL_BENCH_TRACE") is not null;
        var warmBusiest = -1;
        var warmBusiestWhat = "";
        long warmBusiestBytes = 0;
        long warmSteadyBytes = 0;
        var warmFrames = 0;
        for (var n = 0; n < battles; n++)
        {
            var reached = host.StepUntil(() => IngameManager.Instance is { IngameState: IngameState.Ingame_Playing, FinishPlatformController.IsSetupTanks: true }, 60 * 60 * 30);
            if (!reached)
            {
                Console.WriteLine("Tank runner battles: no battle began in 30 minutes of play");
                return;
            }
            var current = IngameManager.Instance!.CurrentLevel;
            var frames = 0;
            var growing = 0;
            var steadyAllocating = 0;
            long steadyBytes = 0;
            long maxSteady = 0;
            var busiest = -1;
            var busiestWhat = "";
            long busiestBytes = 0;
            var busiestGrew = false;
            double ms = 0;
            var sw = new System.Diagnostics.Stopwatch();
            while (IngameManager.Instance is { IngameState: IngameState.Ingame_Playing } ingame && ingame.CurrentLevel == current)
            {
                var made = Made();
                var (loadBefore, _) = Busyness(host);
                var health = PlayerController.Instance?.CurrentHealth ?? 0;
                var before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Step(1);
                sw.Stop();
                var b = GC.GetAllocatedBytesForCurrentThread() - before;
                ms += sw.Elapsed.TotalMilliseconds;
                frames++;
                var grew = Made() != made;
                growing += grew ? 1 : 0;
                var ended = IngameManager.Instance is not { IngameState: IngameState.Ingame_Playing };
                if (!grew && !ended && b != 0)
                {
                    if (trace)
                    {
                        Console.WriteLine($"  frame {frames}: {b} bytes; lead health {health} -> {PlayerController.Instance?.CurrentHealth}; actors {loadBefore} -> {Busyness(host).load}; pointer {(host.Engine.Raw.pointerDown ? "down" : "up")}; log this frame: {string.Join(" | ", host.Log.Lines.Where(l => l.Frame == host.Engine.Time.frameCount).Select(l => l.Message))}");
                    }
                    steadyAllocating++;
                    steadyBytes += b;
                    maxSteady = Math.Max(maxSteady, b);
                }
                var (load, what) = Busyness(host);
                if (load > busiest)
                {
                    (busiest, busiestWhat, busiestBytes, busiestGrew) = (load, what, b, grew);
                }
                if (n > 0 && !grew && !ended)
                {
                    warmFrames++;
                    warmSteadyBytes += b;
                    if (load > warmBusiest)
                    {
                        (warmBusiest, warmBusiestWhat, warmBusiestBytes) = (load, what, b);
                    }
                }
            }
            var outcome = IngameManager.Instance?.IngameState.ToString() ?? "scene gone";
            Console.WriteLine($"Tank runner battle {n + 1}{(n == 0 ? " (cold)" : "")}, level {current}: {frames} frames ({frames / 60.0:F0} s, then {outcome}), {ms * 1000 / Math.Max(1, frames):F2} µs per frame; " +
                              $"{growing} frames grew a pool; of the others {steadyAllocating} allocated ({steadyBytes} bytes, at most {maxSteady} in a frame); " +
                              $"busiest frame {busiestWhat}: {busiestBytes} bytes{(busiestGrew ? " (a pool grew)" : "")}");
        }
        Console.WriteLine($"Tank runner battles once warm (battles 2 to {battles}): {warmFrames} frames without pool growth allocated {warmSteadyBytes} bytes; busiest of them {warmBusiestWhat}: {warmBusiestBytes} bytes");
    }

    /// <summary>
    /// A crowded battle made on purpose: the pilot's level <paramref name="level"/> up to the end of its line-up, then a
    /// squad of eight more tanks (grades that do not merge) lined up, four enemy groups of four tanks holding still in
    /// everyone's range and two bosses driving in. After three seconds (the pools and caches warm) every frame is
    /// measured for <paramref name="seconds"/> seconds or until the level ends; frames in which something arrived,
    /// died, logged a line or changed the lead tank's health are told apart from the rest.
    /// </summary>
    public static void CrowdedBattle(int level, int seed, float seconds)
    {
        var host = TilebrawlHost.CreateHeadless(seed);
        host.Engine.SetService(new TankPilot(host.Engine, 0));
        host.Engine.SetService(LevelSettings.Load(host.Engine.Resources) with { testLevel = level });
        host.LoadScene("Ingame");
        if (!host.StepUntil(() => IngameManager.Instance is { IngameState: IngameState.Ingame_Playing, FinishPlatformController.IsSetupTanks: true } && PlayerController.Instance is { HasReachedFinishPosition: true }, 60 * 60 * 10))
        {
            Console.WriteLine($"Tank runner crowded battle: level {level} never reached its battle");
            return;
        }
        var finish = IngameManager.Instance!.FinishPlatformController!;
        var pool = PoolManager.Instance!;
        var f = finish.transform.forward;
        var rt = finish.transform.right;
        var squad = new List<PlayerTankController>();
        for (var g = 0; g < 8; g++)
        {
            var t = pool.GetPlayerTankController(PlayerTankType.PLAYER_TANK_3 + g);
            t.transform.position = finish.PlayerPos - (f * 2f) + (rt * (g - 3.5f));
            t.gameObject.SetActive(true);
            squad.Add(t);
        }
        finish.SetupTanks(squad);
        var types = new List<TankTypeConfiguration>
        {
            new() { enemyTankType = EnemyTankType.ENEMY_TANK_0, frequency = 1 },
            new() { enemyTankType = EnemyTankType.ENEMY_TANK_3, frequency = 1 },
        };
        for (var k = 0; k < 4; k++)
        {
            var group = pool.GetEnemyController();
            group.transform.position = finish.PlayerPos + (f * (13f + (k % 2 * 3f))) + (rt * ((k / 2 * 7f) - 3.5f));
            group.transform.forward = -f;
            group.gameObject.SetActive(true);
            group.OnSetup(types, 0, 4, 4);
        }
        for (var k = 0; k < 2; k++)
        {
            var boss = pool.GetBossController(BossType.BOSS_0 + k);
            boss.transform.position = finish.transform.position + (f * 40f);
            boss.transform.forward = -f;
            boss.gameObject.SetActive(true);
            boss.OnSetup(1, 2, "Boss " + k);
        }
        host.Step(180);
        var frames = 0;
        var quiet = 0;
        long quietBytes = 0;
        var events = 0;
        long eventBytes = 0;
        var grewFrames = 0;
        var hitBefore = false;
        var busiest = -1;
        var busiestWhat = "";
        long busiestBytes = 0;
        double ms = 0;
        var sw = new System.Diagnostics.Stopwatch();
        while (frames < seconds * 60 && IngameManager.Instance is { IngameState: IngameState.Ingame_Playing })
        {
            var made = Made();
            var (loadBefore, _) = Busyness(host);
            var health = PlayerController.Instance?.CurrentHealth ?? 0;
            var lines = host.Log.Lines.Count;
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step(1);
            sw.Stop();
            var b = GC.GetAllocatedBytesForCurrentThread() - before;
            ms += sw.Elapsed.TotalMilliseconds;
            frames++;
            var (load, what) = Busyness(host);
            if (Made() != made)
            {
                grewFrames++;
                hitBefore = false;
                continue;
            }
            // The lead tank's health text is made for each new number (and then kept), by the display in the frame of
            // the hit or the next one: the first time a number is shown allocates its text.
            var hit = (PlayerController.Instance?.CurrentHealth ?? 0) != health;
            var eventful = load != loadBefore || host.Log.Lines.Count != lines || hit || hitBefore;
            hitBefore = hit;
            if (eventful)
            {
                events++;
                eventBytes += b;
            }
            else
            {
                if (b != 0 && Environment.GetEnvironmentVariable("TILEBRAWL_BENCH_TRACE") is not null)
                {
                    Console.WriteLine($"  quiet frame {frames}: {b} bytes; {what}; lead health {health}");
                }
                quiet++;
                quietBytes += b;
                if (load > busiest)
                {
                    (busiest, busiestWhat, busiestBytes) = (load, what, b);
                }
            }
        }
        Console.WriteLine($"Tank runner crowded battle (level {level}): {frames} frames measured, {ms * 1000 / Math.Max(1, frames):F2} µs per frame; " +
                          $"{quiet} frames of fighting only allocated {quietBytes} bytes, busiest of them {busiestWhat}: {busiestBytes} bytes; " +
                          $"{events} frames where something arrived, died, logged or hit the lead allocated {eventBytes} bytes; {grewFrames} frames grew a pool");
    }

    /// <summary>Active opponents, squad tanks and bullets: how much the battle has to move, aim and test this frame.</summary>
    private static (int load, string what) Busyness(GameHost host)
    {
        var enemies = host.Engine.FindObjectsOfType<EnemyTankController>().Count;
        var bosses = host.Engine.FindObjectsOfType<BossController>().Count;
        var squad = host.Engine.FindObjectsOfType<PlayerTankController>().Count;
        var bullets = host.Engine.FindObjectsOfType<BulletController>().Count;
        return (enemies + bosses + squad + bullets, $"{enemies} enemy tanks, {bosses} bosses, {squad} squad tanks, {bullets} bullets");
    }
}

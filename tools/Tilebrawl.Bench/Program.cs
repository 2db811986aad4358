using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Hosting;

// `dotnet run -c Release --project tools/Tilebrawl.Bench` runs every benchmark;
// `-- --quick` prints a fast per-frame time and allocation reading instead;
// `-- --progression-quick` the tank runner's daily reward and leaderboard screens alone;
// `-- --screens-quick` every tank-runner screen once warm (home, loading, level, revive, end, character, daily reward,
// leaderboard);
// `-- --level-quick` does the same for tank-runner levels driven by the pilot, their battles (and a crowded one made
// on purpose), and whole levels against real time;
// `-- --opponents [games]` plays every pairing of the computer's difficulties and times the Hard search (OpponentPairings.cs);
// `-- --scenes-quick` times the player's scene switches frame by frame and the hub's build (SceneSwitchBenchmarks.cs);
// `-- --window-pair` times the engine's drawing against a bare Raylib loop in a real window (WindowPair.cs).
if (args.Contains("--level-quick"))
{
    var at = Array.IndexOf(args, "--level");
    TankLevels.Quick(at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var n) && n > 0 ? n : 40);
    return;
}
if (args.Contains("--screens-quick"))
{
    ScreenFrames.Quick();
    return;
}
if (args.Contains("--progression-quick"))
{
    ProgressionScreens.Quick();
    return;
}
if (args.Contains("--scenes-quick"))
{
    SceneSwitches.Quick(args);
    return;
}
if (args.Contains("--opponents"))
{
    OpponentPairings.Run(args);
    return;
}
if (args.Contains("--quick"))
{
    Quick.Run();
    return;
}
if (args.Contains("--window-pair"))
{
    WindowPair.Run(args);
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

/// <summary>
/// The dominoes table: a layout pass of a full board, the legal moves of a full hand, one whole autoplayed game, and a
/// frame of a table that waits for seat 0's move.
/// </summary>
[MemoryDiagnoser]
public class DominoesBenchmarks
{
    private DominoBoard fullBoard = null!;
    private DominoBoard dealt = null!;
    private GameHost autoplay = null!;
    private TableAutoplay games = null!;
    private GameHost waiting = null!;

    [GlobalSetup]
    public void Setup()
    {
        fullBoard = DominoBenchmarkBoards.LaidLine(2, 28);
        dealt = DominoBenchmarkBoards.DealtHand(0, 7, 4);
        (autoplay, games) = Table.Autoplay(2, 21);
        waiting = Table.WaitingForSeatZero(0, 3);
    }

    [Benchmark]
    public void LayDominoesOnBoard28() => fullBoard.LayDominoesOnBoard();

    [Benchmark]
    public void BuildListOfPossibleMovesFullHand() => dealt.BuildListOfPossibleMoves();

    /// <summary>One All Fives game, deal to end-of-game panel, at 60 headless frames per second of game time.</summary>
    [Benchmark]
    public int AutoplayGame()
    {
        var played = games.gamesPlayed;
        var frames = 0;
        while (games.gamesPlayed == played)
        {
            autoplay.Step(1);
            frames++;
        }
        return frames;
    }

    [Benchmark]
    public void WaitingTableFrame() => waiting.Step(1);
}

public static class Table
{
    /// <summary>A table that plays itself for ever; each game is counted by the returned autoplay.</summary>
    public static (GameHost host, TableAutoplay games) Autoplay(int rules, int seed)
    {
        var host = TilebrawlHost.CreateHeadless(seed);
        var games = new TableAutoplay(0);
        host.Engine.SetService(games);
        StaticData.gameType = rules;
        host.LoadScene(SceneNames.DominoesTable);
        return (host, games);
    }

    /// <summary>A table at seat 0's turn with every animation, hint and reminder over: what the player's thinking time costs.</summary>
    public static GameHost WaitingForSeatZero(int rules, int seed)
    {
        var host = TilebrawlHost.CreateHeadless(seed);
        StaticData.gameType = rules;
        host.LoadScene(SceneNames.DominoesTable);
        host.StepUntil(() => GameManager.instance is { playerTurn: 0, handEnded: false } gm && gm.core.HasLegalMove && !gm.onBoneYard);
        host.Step(60 * 15);
        return host;
    }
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
        foreach (var rules in new[] { 0, 1, 2 })
        {
            var host = Table.WaitingForSeatZero(rules, 3);
            Measure($"Table waiting for seat 0 (rules {rules})", host, 20000);
        }
        foreach (var rules in new[] { 0, 1, 2 })
        {
            var (host, games) = Table.Autoplay(rules, 21);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var frames = 0;
            while (games.gamesPlayed < 5)
            {
                host.Step(1);
                frames++;
            }
            sw.Stop();
            Console.WriteLine($"Autoplay rules {rules}: 5 games, {frames} frames, {sw.Elapsed.TotalMilliseconds / 5:F1} ms per game, {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} µs per frame");
        }
        foreach (var scene in new[] { SceneNames.Hub, SceneNames.DominoesTable })
        {
            Measure(scene, Scenes.Open(scene), 20000);
        }
        ScreenFrames.Quick();
    }

    private static void Measure(string what, GameHost host, int frames)
    {
        // Warm: let the JIT settle on the frame's code first.
        host.Step(frames);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Which frames allocate at all, and whether something was logged on them (the ad layer's timers log).
        var allocating = 0;
        var logged = 0;
        for (var i = 0; i < frames; i++)
        {
            var lines = host.Log.Lines.Count;
            var start = GC.GetAllocatedBytesForCurrentThread();
            host.Step(1);
            if (GC.GetAllocatedBytesForCurrentThread() != start)
            {
                allocating++;
                logged += host.Log.Lines.Count != lines ? 1 : 0;
            }
        }
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} µs per frame, {bytes / (double)frames:F1} bytes allocated per frame; {allocating} of {frames} frames allocate, {logged} of them log a line");
    }
}

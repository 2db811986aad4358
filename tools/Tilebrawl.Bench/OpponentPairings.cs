using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tilebrawl.Game.Dominoes.Table;

/// <summary>
/// `-- --opponents [games]`: every pairing of the three difficulties in every rule set over seeded two-seat games
/// (the two levels swap seats from game to game), with the win rate's 95% interval, and the time the Hard search
/// takes per decision (median and worst, one core per game). `--rules N` limits it to one rule set; `--threads N`
/// sets how many games run at once (1 for timings free of other games on the machine).
/// </summary>
public static class OpponentPairings
{
    public static void Run(string[] args)
    {
        var games = Arg(args, "--opponents", 1000);
        var onlyRules = Arg(args, "--rules", -1);
        // `--threads 1` plays the games one after another, for the Hard timing on a quiet core.
        var threads = Arg(args, "--threads", Environment.ProcessorCount);
        var pairs = new (Difficulty a, Difficulty b)[]
        {
            (Difficulty.Normal, Difficulty.Easy),
            (Difficulty.Hard, Difficulty.Easy),
            (Difficulty.Hard, Difficulty.Normal),
        };
        Console.WriteLine($"{games} seeded two-seat games per pairing, seats alternating; win rate of the first level with its 95% interval (Wilson)");
        Console.WriteLine("| Rules | Pairing | Wins | Win rate | 95% interval | Hard searches | Hard median | Hard worst | One table frame of thinking |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var rules in new[] { 0, 1, 2 })
        {
            if (onlyRules >= 0 && rules != onlyRules)
            {
                continue;
            }
            foreach (var (a, b) in pairs)
            {
                var times = new ConcurrentBag<double>();
                var wins = 0;
                long playouts = 0;
                Parallel.For(0, games, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, threads) }, g =>
                {
                    var aSeat = g % 2;
                    var levels = aSeat == 0 ? new[] { a, b } : new[] { b, a };
                    var match = new DominoMatch(rules, 2, 1_000_003 * (rules + 1) + g, levels);
                    var clock = new Stopwatch();
                    var local = new List<double>();
                    match.beforeChoice = board =>
                    {
                        if (match.Player(board.playerTurn).difficulty == Difficulty.Hard)
                        {
                            clock.Restart();
                        }
                    };
                    match.afterHardDecision = (seat, _) =>
                    {
                        // A single legal move is played without a search; only searches are timed.
                        var searched = match.Player(seat).Search.playouts;
                        if (searched > 0)
                        {
                            local.Add(clock.Elapsed.TotalMilliseconds);
                            Interlocked.Add(ref playouts, searched);
                        }
                    };
                    match.Play();
                    var aWon = aSeat == 0 ? match.YourSideWon : !match.YourSideWon;
                    if (aWon)
                    {
                        Interlocked.Increment(ref wins);
                    }
                    foreach (var t in local)
                    {
                        times.Add(t);
                    }
                });
                var (lo, hi) = Wilson(wins, games);
                var sorted = times.OrderBy(t => t).ToArray();
                // The table spreads a search over frames, GameManager.PlayoutsPerFrame playouts each.
                var perFrame = playouts == 0 ? 0 : sorted.Sum() / playouts * GameManager.PlayoutsPerFrame;
                var timing = sorted.Length == 0 ? "| - | - | - | - |" : string.Create(CultureInfo.InvariantCulture,
                    $"| {sorted.Length} | {sorted[sorted.Length / 2]:F2} ms | {sorted[^1]:F1} ms | {perFrame:F3} ms |");
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {TableAutoplay.RulesName(rules)} | {a} v {b} | {wins}/{games} | {100.0 * wins / games:F1}% | {100 * lo:F1}–{100 * hi:F1}% {timing}"));
            }
        }
    }

    /// <summary>The Wilson score interval at 95% for k successes in n trials.</summary>
    public static (double lo, double hi) Wilson(int k, int n)
    {
        const double z = 1.959964;
        var p = (double)k / n;
        var denominator = 1 + z * z / n;
        var centre = (p + z * z / (2 * n)) / denominator;
        var half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n)) / denominator;
        return (centre - half, centre + half);
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var n) ? n : fallback;
    }
}

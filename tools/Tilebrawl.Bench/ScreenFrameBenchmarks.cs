using BenchmarkDotNet.Attributes;
using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

/// <summary>
/// Frames of the tank runner's screens once warm: home with its showcase tank firing and the conveyor running, and
/// the level's screen while the pilot drives, the lead's health, magnet and shield countdowns changing.
/// </summary>
[MemoryDiagnoser]
public class ScreenFrameBenchmarks
{
    private GameHost home = null!;
    private ScreenFrames.IngameRun ingame = null!;

    [GlobalSetup]
    public void Setup()
    {
        home = ScreenFrames.Home();
        ingame = ScreenFrames.Ingame(seed: 3);
    }

    [Benchmark]
    public void HomeFrame() => home.Step(1);

    /// <summary>A whole frame of the level (track, actors and the screen over them).</summary>
    [Benchmark]
    public void IngameFrame() => ingame.Step();
}

/// <summary>
/// Screens whose frames run for a while after an event and then stop changing: the loading bar filling, the revive
/// countdown, the coins counting up after a claim. Each iteration starts the run again outside the measurement
/// (the event), then measures that many frames of it.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1, 1)]
public class ScreenRunBenchmarks
{
    private GameHost loading = null!;
    private ScreenFrames.Standalone<ReviveViewController> revive = null!;
    private ScreenFrames.Standalone<EndGameViewController> endGame = null!;

    [GlobalSetup]
    public void Setup()
    {
        loading = TilebrawlHost.CreateHeadless(5);
        revive = ScreenFrames.Revive();
        endGame = ScreenFrames.EndGame();
    }

    [IterationSetup(Target = nameof(LoadingBarFrame))]
    public void StartLoading() => ScreenFrames.StartLoading(loading);

    [Benchmark(OperationsPerInvoke = ScreenFrames.LoadingFrames)]
    public void LoadingBarFrame() => loading.Step(ScreenFrames.LoadingFrames);

    [IterationSetup(Target = nameof(ReviveCountdownFrame))]
    public void StartRevive() => ScreenFrames.ShowRevive(revive);

    [Benchmark(OperationsPerInvoke = ScreenFrames.ReviveFrames)]
    public void ReviveCountdownFrame() => revive.Host.Step(ScreenFrames.ReviveFrames);

    [IterationSetup(Target = nameof(EndGameCountingFrame))]
    public void StartClaim() => ScreenFrames.Claim(endGame);

    [Benchmark(OperationsPerInvoke = ScreenFrames.ClaimFrames)]
    public void EndGameCountingFrame() => endGame.Host.Step(ScreenFrames.ClaimFrames);
}

public static class ScreenFrames
{
    /// <summary>Frames of a loading bar measured, from its third frame on (it fills in about 48 frames at 60 a second).</summary>
    public const int LoadingFrames = 40;

    /// <summary>Frames of a revive countdown measured: its 0.75 s start delay, its 5 s count down to 0 and a few frames on.</summary>
    public const int ReviveFrames = 360;

    /// <summary>Frames measured after a claim: the 0.25 s wait, the 0.25 s count and a quarter second of rest.</summary>
    public const int ClaimFrames = 45;

    /// <summary>Coins of the level that the end screen claims, onto this total.</summary>
    private const int ClaimedCoins = 200;
    private const int TotalBefore = 1000;

    /// <summary>Home, after ten seconds: the showcase has fired twenty shots, the conveyor has wrapped pieces.</summary>
    public static GameHost Home()
    {
        var host = TilebrawlHost.CreateHeadless(5);
        host.LoadScene(SceneNames.TankHome);
        host.Step(600);
        return host;
    }

    /// <summary>
    /// A level driven by the pilot in which the lead keeps magnet and shield mode running (each is started again
    /// when its countdown ends) and takes one point of damage every tenth of a second, healed back by a health
    /// booster when down to half.
    /// </summary>
    public sealed class IngameRun(GameHost host)
    {
        // TILEBRAWL_BENCH_NOPOKE set: the level as the pilot plays it, nothing started or hit from here (to tell
        // what the level allocates by itself from what the countdowns and hits add).
        private static readonly bool NoPokes = Environment.GetEnvironmentVariable("TILEBRAWL_BENCH_NOPOKE") is not null;
        private int frame;

        public GameHost Host { get; } = host;

        /// <summary>True when this step's own poke started a countdown or healed (an event, not a steady frame).</summary>
        public bool Poked { get; private set; }

        public void Step()
        {
            Poked = false;
            if (!NoPokes && PlayerController.Instance is { PlayerState: PlayerState.Player_Living } lead && IngameManager.Instance is { IngameState: IngameState.Ingame_Playing })
            {
                if (lead.MagnetTimeLeft <= 0f)
                {
                    lead.ActiveMagnetMode();
                    Poked = true;
                }
                if (lead.ShieldTimeLeft <= 0f)
                {
                    lead.ActiveShieldMode();
                    Poked = true;
                }
                if (++frame % 6 == 0)
                {
                    if (lead.CurrentHealth > lead.MaxHealth * 0.5f)
                    {
                        lead.OnTakeDamage(1f);
                    }
                    else
                    {
                        lead.HandleCollectBooster(BoosterType.HEALTH_BOOSTER, lead.MaxHealth * 0.5f);
                        Poked = true;
                    }
                }
            }
            Host.Step(1);
        }
    }

    /// <summary>The pilot's level a minute of game time in (health texts and pools made), driven as <see cref="IngameRun"/>.</summary>
    public static IngameRun Ingame(int seed)
    {
        var host = TilebrawlHost.CreateHeadless(seed);
        host.Engine.SetService(new TankPilot(host.Engine, 0));
        host.LoadScene(SceneNames.TankIngame);
        var run = new IngameRun(host);
        if (Environment.GetEnvironmentVariable("TILEBRAWL_BENCH_NOSCREEN") is not null)
        {
            // The same level with its screen up but never following the lead: what the level allocates without it.
            run.Step();
            ViewManager.Of(host.Engine)!.IngameViewController.enabled = false;
        }
        for (var i = 0; i < 60 * 60; i++)
        {
            run.Step();
        }
        return run;
    }

    /// <summary>Starts the loading scene on its way home; its first two frames (the scene's build) are left out.</summary>
    public static void StartLoading(GameHost host)
    {
        if (host.Engine.Time.frameCount == 0)
        {
            // Once through to home and ten seconds on, past the app's own timers that start with the first tank-runner
            // scene (the rewards layer greets a new player a few seconds in), which are no part of this screen.
            LoadingManager.SetTargetScene(SceneNames.TankHome);
            host.LoadScene(SceneNames.TankLoading);
            host.Step(600);
        }
        LoadingManager.SetTargetScene(SceneNames.TankHome);
        host.LoadScene(SceneNames.TankLoading);
        host.Step(2);
    }

    /// <summary>One screen built on a canvas of its own, outside any level (no level to end or to revive).</summary>
    public sealed class Standalone<T>(GameHost host, T view)
        where T : BaseViewController
    {
        public GameHost Host { get; } = host;

        public T View { get; } = view;
    }

    private static Standalone<T> Build<T>(Func<Transform, T> build)
        where T : BaseViewController
    {
        var host = TilebrawlHost.CreateHeadless(seed: 5);
        var canvas = Canvas.Create("Canvas");
        host.Step(1);
        var view = build(canvas.transform);
        view.OnClose();
        return new Standalone<T>(host, view);
    }

    public static Standalone<ReviveViewController> Revive() => Build(ReviveViewController.Build);

    /// <summary>Shows the revive offer again: the countdown starts from the top.</summary>
    public static void ShowRevive(Standalone<ReviveViewController> s)
    {
        s.View.OnClose();
        s.View.gameObject.SetActive(true);
        s.View.OnShow();
    }

    public static Standalone<EndGameViewController> EndGame() => Build(EndGameViewController.Build);

    /// <summary>The end screen shown with the level's coins, faded in, and its claim pressed: the total counts up next.</summary>
    public static void Claim(Standalone<EndGameViewController> s)
    {
        var coins = CoinManager.Of(s.Host.Engine);
        coins.TotalCoins = TotalBefore;
        coins.CollectedCoins = ClaimedCoins;
        s.View.OnClose();
        s.View.gameObject.SetActive(true);
        s.View.OnShow();
        s.Host.Step(90);
        if (!s.Host.Press(nameof(EndGameViewController.OnClickClaimButton)))
        {
            throw new InvalidOperationException("the end screen has no claim button to press");
        }
    }

    /// <summary>Per-frame readings of every screen, for <c>--screens-quick</c>.</summary>
    public static void Quick()
    {
        Steady("Tank runner home screen (showcase firing, conveyor running)", Home(), 20000);
        Runs("Tank runner loading screen (bar filling)", TilebrawlHost.CreateHeadless(5), StartLoading, LoadingFrames, 50);
        IngameReading(Ingame(seed: 3), 20000);
        var revive = Revive();
        Runs("Tank runner revive screen (counting down)", revive.Host, _ => ShowRevive(revive), ReviveFrames, 20);
        Shows(revive.Host, "countDownText", "0");
        var endGame = EndGame();
        Runs("Tank runner end screen (coins counting up after a claim)", endGame.Host, _ => Claim(endGame), ClaimFrames, 100);
        Shows(endGame.Host, "totalCoinsText", (TotalBefore + ClaimedCoins).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Steady("Tank runner character screen (coin total changing every frame)", CharacterScreenBenchmarks.Counting(out var counting), 20000, counting);
        ProgressionScreens.Quick();
    }

    /// <summary>A reading is only worth its figure if the screen did its work: the text at the end of the run.</summary>
    private static void Shows(GameHost host, string text, string expected)
    {
        var shown = host.Find(text, includeInactive: true)?.GetComponent<Text>()?.text;
        if (shown != expected)
        {
            Console.WriteLine($"  the run ended with {text} showing '{shown}', not '{expected}': the reading above is not of a whole run");
        }
    }

    private static void Steady(string what, GameHost host, int frames, Action? before = null)
    {
        for (var i = 0; i < frames; i++)
        {
            before?.Invoke();
            host.Step(1);
        }
        var reading = new Reading();
        for (var i = 0; i < frames; i++)
        {
            before?.Invoke();
            reading.Frame(host, () => host.Step(1));
        }
        Console.WriteLine($"{what}: {reading}");
    }

    /// <summary>Runs of a screen after its event: five to warm, then <paramref name="runs"/> measured, the event left out.</summary>
    private const int Warm = 5;

    private static void Runs(string what, GameHost host, Action<GameHost> start, int frames, int runs)
    {
        var reading = new Reading();
        for (var r = 0; r < runs + Warm; r++)
        {
            start(host);
            for (var i = 0; i < frames; i++)
            {
                if (r < Warm)
                {
                    host.Step(1);
                }
                else
                {
                    reading.Frame(host, () => host.Step(1));
                }
            }
        }
        Console.WriteLine($"{what}: {reading} ({runs} runs of {frames} frames)");
    }

    private static void IngameReading(IngameRun run, int frames)
    {
        var steady = new Reading();
        var events = new Reading();
        var shownMagnet = 0;
        var shownShield = 0;
        var healthChanges = 0;
        for (var i = 0; i < frames; i++)
        {
            var views = ViewManager.Of(run.Host.Engine);
            var scene = run.Host.Engine.ActiveScene;
            var lines = run.Host.Log.Lines.Count;
            var made = TankLevels.Made();
            var health = PlayerController.Instance?.CurrentHealth;
            var coinsBefore = CoinManager.Of(run.Host.Engine).CollectedCoins;
            var frame = new Reading();
            frame.Frame(run.Host, run.Step);
            var eventful = run.Poked || made != TankLevels.Made() || lines != run.Host.Log.Lines.Count || scene != run.Host.Engine.ActiveScene
                           || views?.ActiveViewType != ViewType.INGAME_VIEW || IngameManager.Instance is not { IngameState: IngameState.Ingame_Playing };
            (eventful ? events : steady).Add(frame);
            if (!eventful && frame.Bytes != 0 && Environment.GetEnvironmentVariable("TILEBRAWL_BENCH_TRACE") is not null)
            {
                var lead = PlayerController.Instance;
                Console.WriteLine($"  steady {frame.Bytes} bytes: coins {coinsBefore} -> {CoinManager.Of(run.Host.Engine).CollectedCoins}, health {health} -> {lead?.CurrentHealth}, magnet {lead?.MagnetTimeLeft:F2}, shield {lead?.ShieldTimeLeft:F2}, battle {IngameManager.Instance?.FinishPlatformController?.IsSetupTanks}, finish {lead?.HasReachedFinishPosition}, pointer {run.Host.Engine.Raw.pointerDown}");
            }
            if (!eventful)
            {
                shownMagnet += run.Host.Find("magnetModePanelTrans")?.activeInHierarchy == true ? 1 : 0;
                shownShield += run.Host.Find("shieldModePanelTrans")?.activeInHierarchy == true ? 1 : 0;
                healthChanges += health != PlayerController.Instance?.CurrentHealth ? 1 : 0;
            }
        }
        Console.WriteLine($"Tank runner level screen, steady frames (magnet bar shown in {shownMagnet}, shield bar in {shownShield}, health changed in {healthChanges}): {steady}");
        Console.WriteLine($"Tank runner level screen, event frames (a countdown started, a heal, a pool grew, a line logged, the level ended or loaded): {events}");
    }

    /// <summary>Time and allocation of measured frames.</summary>
    public sealed class Reading
    {
        public int Frames { get; private set; }

        public double Microseconds { get; private set; }

        public long Bytes { get; private set; }

        public int Allocating { get; private set; }

        public long MaxBytes { get; private set; }

        public void Frame(GameHost host, Action step)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            step();
            var us = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds * 1000;
            var b = GC.GetAllocatedBytesForCurrentThread() - before;
            if (b != 0 && Environment.GetEnvironmentVariable("TILEBRAWL_BENCH_TRACE") is not null)
            {
                Console.WriteLine($"  frame {host.Engine.Time.frameCount}: {b} bytes; log this frame: {string.Join(" | ", host.Log.Lines.Where(l => l.Frame == host.Engine.Time.frameCount).Select(l => l.Message))}");
            }
            Add(1, us, b);
        }

        public void Add(Reading other)
        {
            Frames += other.Frames;
            Microseconds += other.Microseconds;
            Bytes += other.Bytes;
            Allocating += other.Allocating;
            MaxBytes = Math.Max(MaxBytes, other.MaxBytes);
        }

        private void Add(int frames, double us, long bytes)
        {
            Frames += frames;
            Microseconds += us;
            Bytes += bytes;
            Allocating += bytes != 0 ? 1 : 0;
            MaxBytes = Math.Max(MaxBytes, bytes);
        }

        public override string ToString() =>
            $"{Microseconds / Math.Max(1, Frames):F2} µs per frame, {Bytes / (double)Math.Max(1, Frames):F1} bytes allocated per frame; {Allocating} of {Frames} frames allocate (at most {MaxBytes} bytes)";
    }
}

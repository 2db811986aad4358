using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

/// <summary>
/// A frame of the tank runner's daily reward screen (counting down to the next claim, the device clock moving one
/// frame's time per frame) and of its leaderboard screen with 100 rows, once every row has come in.
/// </summary>
[MemoryDiagnoser]
public class ProgressionScreenBenchmarks
{
    private ProgressionScreens.Running daily = null!;
    private ProgressionScreens.Running board = null!;

    [GlobalSetup]
    public void Setup()
    {
        daily = ProgressionScreens.DailyReward();
        board = ProgressionScreens.Leaderboard(100);
    }

    [Benchmark]
    public void DailyRewardFrame() => daily.Step();

    [Benchmark]
    public void LeaderboardFrame100Rows() => board.Step();
}

public static class ProgressionScreens
{
    /// <summary>A device clock the benchmark moves.</summary>
    public sealed class MovingClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;

        public override DateTimeOffset GetUtcNow() => Now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    public sealed class Running(GameHost host, MovingClock clock)
    {
        private static readonly TimeSpan Frame = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

        public GameHost Host { get; } = host;

        public void Step()
        {
            clock.Now += Frame;
            Host.Step(1);
        }
    }

    /// <summary>The board's service, answering every read with the same rows.</summary>
    private sealed class FixedBoard(string rows) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(rows, Encoding.UTF8, "text/plain") });
    }

    private static (GameHost host, MovingClock clock, Canvas canvas) Start()
    {
        var clock = new MovingClock(new DateTimeOffset(2026, 12, 7, 10, 0, 0, TimeSpan.Zero));
        var host = TilebrawlHost.CreateHeadless(seed: 5, wallClock: clock);
        var canvas = Canvas.Create("Canvas");
        host.Step(1);
        return (host, clock, canvas);
    }

    /// <summary>The daily reward screen just after a claim: the wait ticks down every second.</summary>
    public static Running DailyReward()
    {
        var (host, clock, canvas) = Start();
        var view = DailyRewardViewController.Build(canvas.transform);
        view.gameObject.SetActive(true);
        view.OnShow();
        host.Press(nameof(DailyRewardViewController.OnClickClaimButton));
        var running = new Running(host, clock);
        for (var i = 0; i < 600; i++)
        {
            running.Step();
        }
        return running;
    }

    /// <summary>The leaderboard screen with <paramref name="rows"/> rows in, the player's own among them.</summary>
    public static Running Leaderboard(int rows)
    {
        var (host, clock, canvas) = Start();
        var text = new StringBuilder();
        for (var i = 0; i < rows; i++)
        {
            text.Append("player").Append(new string((char)('a' + (i % 26)), 1 + (i / 26))).Append('|').Append(1000 - i).Append("|0||12/7/2026 10:00:00 AM\n");
        }
        host.Engine.Prefs.SetString(PreferenceKeys.PPK_SAVED_USER_NAME, "playerc");
        LeaderboardManager.Of(host.Engine).Configure(new Uri("http://board.invalid/"), "write", "read", new HttpClient(new FixedBoard(text.ToString())));
        var view = LeaderboardViewController.Build(canvas.transform);
        view.gameObject.SetActive(true);
        view.OnShow();
        // The read's grace runs on the engine clock, which a headless run moves far faster than the network answers:
        // wait for the answer in frames of no time first.
        var board = LeaderboardManager.Of(host.Engine);
        for (var i = 0; i < 10_000_000 && board.InFlight > 0; i++)
        {
            host.Step(1, 0f);
        }
        var running = new Running(host, clock);
        for (var i = 0; i < 100_000 && (view.ShownRows < rows || view.IsBuildingRows); i++)
        {
            running.Step();
        }
        if (view.ShownRows != rows)
        {
            throw new InvalidOperationException($"the board showed {view.ShownRows} rows, not {rows}");
        }
        for (var i = 0; i < 600; i++)
        {
            running.Step();
        }
        return running;
    }

    /// <summary>Per-frame time and allocation of both screens, for <c>--quick</c>.</summary>
    public static void Quick()
    {
        Measure("Tank runner daily reward screen (counting down)", DailyReward(), 20000);
        Measure("Tank runner leaderboard screen (100 rows)", Leaderboard(100), 20000);
    }

    private static void Measure(string what, Running screen, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            screen.Step();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var allocating = 0;
        for (var i = 0; i < frames; i++)
        {
            var start = GC.GetAllocatedBytesForCurrentThread();
            screen.Step();
            allocating += GC.GetAllocatedBytesForCurrentThread() != start ? 1 : 0;
        }
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} µs per frame, {bytes / (double)frames:F1} bytes allocated per frame; {allocating} of {frames} frames allocate");
    }
}

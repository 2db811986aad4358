using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Game.Tests.Rewards;
using Tilebrawl.Game.Tests.TankRunner.World;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.TankRunner.Progression;

/// <summary>
/// The game headless on a data folder that outlives it (so a test can restart it as a player would), on a pinned
/// device clock in UTC, with its sound and screen requests recorded and a canvas to put screens on.
/// </summary>
internal sealed class ProgressionKit : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tilebrawl-progression-" + Guid.NewGuid().ToString("N"));

    public ProgressionKit(DateTimeOffset? now = null)
    {
        Clock = new PinnedClock(now ?? new DateTimeOffset(2026, 12, 7, 10, 0, 0, TimeSpan.Zero));
        Directory.CreateDirectory(root);
        Start();
    }

    public PinnedClock Clock { get; }

    public string DataDir => Path.Combine(root, "player");

    public GameHost Host { get; private set; } = null!;

    public Engine Engine => Host.Engine;

    public Requests Requests { get; private set; } = null!;

    public Canvas Canvas { get; private set; } = null!;

    public CoinManager Coins => CoinManager.Of(Engine);

    public DailyRewardManager Daily => DailyRewardManager.Of(Engine);

    public int Sounds(string clip) => Requests.Made.Count(m => m == "sound " + clip);

    public IEnumerable<string> Warnings => Engine.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    private void Start()
    {
        Host = TilebrawlHost.CreateHeadless(dataDir: DataDir, wallClock: Clock);
        Requests = Requests.Install(Host.Engine);
        Canvas = Canvas.Create("Canvas");
        Host.Step();
    }

    /// <summary>Quits the game (its store saved as on a normal exit) and starts it again on the same folder.</summary>
    public void Restart()
    {
        Engine.Shutdown();
        Start();
    }

    /// <summary>Stops the game without the exit save: only what was written at the end of a frame survives.</summary>
    public void Kill() => Start();

    public void WriteStore(string json)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, "prefs.json"), json);
    }

    public T Show<T>(T view) where T : BaseViewController
    {
        Engine.Current = Engine;
        view.gameObject.SetActive(true);
        view.OnShow();
        return view;
    }

    public void Press(string name) => Assert.True(Host.Press(name), $"no active, pressable button '{name}'");

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

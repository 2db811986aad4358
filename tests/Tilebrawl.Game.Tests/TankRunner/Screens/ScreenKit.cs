using Krellwick;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Shell;
using Tilebrawl.Game.Tests.TankRunner.World;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.TankRunner.Screens;

/// <summary>Token requests of the end screen, in order.</summary>
internal sealed class RecordingWallet : ITankRunnerWallet
{
    public List<(int score, string type, bool tournament)> Requests { get; } = new();

    public void AddPelmar(int score, string type, bool isTournament) => Requests.Add((score, type, isTournament));
}

/// <summary>
/// A level with the run's screens in a headless host: the persistent objects (screens, services, the rewards layer
/// and its ads) and a level whose track has no towers, obstacles, magnets, shields or boosters, so the lead tank dies and changes
/// only when a test says.
/// Its first frame has run.
/// </summary>
internal sealed class ScreenLevel
{
    public const string SceneName = "ScreenLevel";

    private ScreenLevel(GameHost host) => Host = host;

    public GameHost Host { get; }

    public Engine Engine => Host.Engine;

    public ViewManager Views => ViewManager.Of(Engine)!;

    public IngameManager Ingame => IngameManager.Instance!;

    public RecordingWallet Wallet { get; } = new();

    public List<string> Lines(string message) => Host.Log.Lines.Where(l => l.Message == message).Select(l => l.Message).ToList();

    public static ScreenLevel Start(bool tutorialClosed = true, Action<Engine>? before = null, int seed = 1, Action<LevelConfiguration>? change = null, int initialPlatforms = 2)
    {
        var host = TilebrawlHost.CreateHeadless(seed);
        // The rewards layer greets a new player with a panel a few seconds in; these players have seen it.
        host.Engine.Prefs.SetInt(GameController.TutorialKey, 2);
        if (tutorialClosed)
        {
            host.Engine.Prefs.SetInt(PreferenceKeys.PPK_TUTORIAL_1, 1);
        }
        var level = new ScreenLevel(host);
        host.Engine.SetService<ITankRunnerWallet>(level.Wallet);
        before?.Invoke(host.Engine);
        var data = TestLevels.Data(TestLevels.Config(c =>
        {
            c.minTowerAmount = c.maxTowerAmount = 0;
            c.minObstacleAmount = c.maxObstacleAmount = 0;
            c.magnetItemFrequency = c.shieldItemFrequency = c.boosterFrequency = 0;
            change?.Invoke(c);
        }));
        host.Engine.RegisterScene(SceneName, () =>
        {
            ViewManager.CreatePersistentObjects();
            IngameScene.BuildLevel(new LevelSettings { initialPlatformAmount = initialPlatforms }, data);
        });
        host.LoadScene(SceneName);
        host.Step(1);
        return level;
    }

    /// <summary>Runs until the level plays (0.15 s after its start).</summary>
    public ScreenLevel Playing()
    {
        Assert.True(Host.StepUntil(() => Ingame.IngameState == IngameState.Ingame_Playing, 60), "the level never started");
        return this;
    }

    public void StepUntilShown(ViewType view, int maxFrames = 600) =>
        Assert.True(Host.StepUntil(() => Views.ActiveViewType == view && Views.CurrentViewController is not null, maxFrames), $"{view} was never shown");
}

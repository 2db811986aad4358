using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>Sounds and music of the tank runner, by event name ("collectCoinItem", "levelFailed" …).</summary>
public interface ITankRunnerSound
{
    void PlaySound(string clip);

    void PlayMusic(string track, float fadeSeconds);

    void PauseMusic(float fadeSeconds);

    void ResumeMusic(float fadeSeconds);

    void StopMusic(float fadeSeconds);
}

/// <summary>The tank runner's screens, shown by type.</summary>
public interface ITankRunnerViews
{
    void OnShowView(ViewType view);
}

/// <summary>The reward-token account the end screen adds a finished level's token to.</summary>
public interface ITankRunnerWallet
{
    void AddPelmar(int score, string type, bool isTournament);
}

/// <summary>
/// Where the level finds its sound and screen services: one installed as the engine's service (tests install
/// recorders), else the tank runner's <see cref="SoundManager"/> for sound and, until the screens are installed, a
/// stand-in that writes each screen request to the debug log.
/// </summary>
public static class TankRunnerServices
{
    public static ITankRunnerSound Sound(Engine engine) => engine.GetService<ITankRunnerSound>() ?? SoundManager.Of(engine);

    /// <summary>An installed service first (tests record with one), then the run's screen switcher, then the log.</summary>
    public static ITankRunnerViews Views(Engine engine) => engine.GetService<ITankRunnerViews>() ?? ViewManager.Of(engine) ?? (ITankRunnerViews)LoggedRequests.Of(engine);

    /// <summary>An installed service first, else the rewards layer's token wallet.</summary>
    public static ITankRunnerWallet Wallet(Engine engine) => engine.GetService<ITankRunnerWallet>() ?? RewardsWallet.Of(engine);

    /// <summary>The tank runner is playing itself (--autoplay): nothing it does may earn the player anything.</summary>
    public static bool IsAutoplay(Engine engine) => engine.GetService<TankPilot>() is not null;

    private sealed class RewardsWallet : ITankRunnerWallet
    {
        private readonly Engine engine;

        private RewardsWallet(Engine engine) => this.engine = engine;

        public static RewardsWallet Of(Engine engine)
        {
            var s = engine.GetService<RewardsWallet>();
            if (s is null)
            {
                s = new RewardsWallet(engine);
                engine.SetService(s);
            }
            return s;
        }

        public void AddPelmar(int score, string type, bool isTournament)
        {
            if (Tilebrawl.Game.Rewards.GameController.Instance is { } rewards)
            {
                rewards.AddPelmar(score, type, isTournament);
                return;
            }
            engine.Log.Write(LogLevel.Warning, "tank runner: no rewards layer to add the level's token to");
        }
    }

    private sealed class LoggedRequests : ITankRunnerViews
    {
        private readonly Engine engine;

        private LoggedRequests(Engine engine) => this.engine = engine;

        public static LoggedRequests Of(Engine engine)
        {
            var s = engine.GetService<LoggedRequests>();
            if (s is null)
            {
                s = new LoggedRequests(engine);
                engine.SetService(s);
            }
            return s;
        }

        public void OnShowView(ViewType view) => engine.Log.Write(LogLevel.Info, "screen: " + view);
    }
}

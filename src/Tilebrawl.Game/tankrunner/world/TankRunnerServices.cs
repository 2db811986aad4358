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
/// Where the level finds its sound and screen services: the engine's, or, until those are installed, stand-ins
/// that write each request to the debug log.
/// </summary>
public static class TankRunnerServices
{
    public static ITankRunnerSound Sound(Engine engine) => engine.GetService<ITankRunnerSound>() ?? LoggedRequests.Of(engine);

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

    private sealed class LoggedRequests : ITankRunnerSound, ITankRunnerViews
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

        // Effects play dozens of times a second: each clip is logged the first time it is asked for, then counted.
        private readonly Dictionary<string, int> soundCounts = new(StringComparer.Ordinal);

        public IReadOnlyDictionary<string, int> SoundCounts => soundCounts;

        public void PlaySound(string clip)
        {
            if (soundCounts.TryGetValue(clip, out var n))
            {
                soundCounts[clip] = n + 1;
                return;
            }
            soundCounts[clip] = 1;
            engine.Log.Write(LogLevel.Info, "sound: " + clip + " (later requests of this clip are counted, not logged)");
        }

        public void PlayMusic(string track, float fadeSeconds) => engine.Log.Write(LogLevel.Info, FormattableString.Invariant($"music: play {track} (fade {fadeSeconds:0.##} s)"));

        public void PauseMusic(float fadeSeconds) => engine.Log.Write(LogLevel.Info, FormattableString.Invariant($"music: pause (fade {fadeSeconds:0.##} s)"));

        public void ResumeMusic(float fadeSeconds) => engine.Log.Write(LogLevel.Info, FormattableString.Invariant($"music: resume (fade {fadeSeconds:0.##} s)"));

        public void StopMusic(float fadeSeconds) => engine.Log.Write(LogLevel.Info, FormattableString.Invariant($"music: stop (fade {fadeSeconds:0.##} s)"));

        public void OnShowView(ViewType view) => engine.Log.Write(LogLevel.Info, "screen: " + view);
    }
}

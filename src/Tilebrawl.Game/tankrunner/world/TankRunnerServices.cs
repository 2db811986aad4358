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

/// <summary>
/// Where the level finds its sound and screen services: one installed as the engine's service (tests install
/// recorders), else the tank runner's <see cref="SoundManager"/> for sound and, until the screens are installed, a
/// stand-in that writes each screen request to the debug log.
/// </summary>
public static class TankRunnerServices
{
    public static ITankRunnerSound Sound(Engine engine) => engine.GetService<ITankRunnerSound>() ?? SoundManager.Of(engine);

    public static ITankRunnerViews Views(Engine engine) => engine.GetService<ITankRunnerViews>() ?? LoggedRequests.Of(engine);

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

using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>Opens the address where players rate the app.</summary>
public sealed class RateAppManager
{
    private readonly Engine engine;

    private RateAppManager(Engine engine) => this.engine = engine;

    public void OpenAllUrl() => engine.Log.Write(LogLevel.Info, "rate app: no address configured");

    /// <summary>Sharing from the tank runner does nothing.</summary>
    public void NativeShare()
    {
    }

    /// <summary>The engine's rate-app service, made on first use.</summary>
    public static RateAppManager Of(Engine engine)
    {
        var s = engine.GetService<RateAppManager>();
        if (s is null)
        {
            s = new RateAppManager(engine);
            engine.SetService(s);
        }
        return s;
    }
}

using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>Opens the store page where players rate the app; sharing from the tank runner does nothing.</summary>
public sealed class RateAppManager
{
    private readonly Engine engine;

    private RateAppManager(Engine engine)
    {
        this.engine = engine;
        androidAppUrl = ServiceSettings.Load(engine).androidAppUrl;
    }

    /// <summary>The address to rate the app at (from <see cref="ServiceSettings"/>).</summary>
    public string androidAppUrl { get; set; }

    /// <summary>
    /// Opens <see cref="androidAppUrl"/> in the system browser. Only an absolute http or https address is opened;
    /// an empty or other one is logged and nothing opens (a file or custom-scheme address would hand control to
    /// whatever program claims it).
    /// </summary>
    public void OpenAllUrl()
    {
        var address = androidAppUrl.Trim();
        if (address.Length == 0)
        {
            engine.Log.Write(LogLevel.Info, "rate app: no address configured");
            return;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Host.Length == 0)
        {
            engine.Log.Write(LogLevel.Warning, $"rate app: '{address}' is not an http or https address; nothing opened");
            return;
        }
        engine.OpenUrl(uri.AbsoluteUri);
    }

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

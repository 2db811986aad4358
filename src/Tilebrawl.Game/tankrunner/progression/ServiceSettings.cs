using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>Settings of the tank runner's small services (Resources/TankRunner/Services.json).</summary>
public sealed record ServiceSettings
{
    public const string ResourcePath = "TankRunner/Services.json";

    /// <summary>Store page the rate buttons open. Checked when used, not here: a bad address is logged and not opened.</summary>
    public string androidAppUrl { get; init; } = "";

    /// <summary>The shipped settings; without the file, or with one that cannot be read (logged), the defaults.</summary>
    public static ServiceSettings Load(Engine engine)
    {
        if (!engine.Resources.Exists(ResourcePath))
        {
            return new ServiceSettings();
        }
        try
        {
            return engine.Resources.LoadJson<ServiceSettings>(ResourcePath);
        }
        catch (DataAssetException ex)
        {
            engine.Log.Write(LogLevel.Error, ex.Message);
            return new ServiceSettings();
        }
    }
}

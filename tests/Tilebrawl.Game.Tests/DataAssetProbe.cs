using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests;

/// <summary>Reads a data asset the way the game does, from the shipped folder or from a text under test.</summary>
internal static class DataAssetProbe
{
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string Shipped(string resourcePath) => File.ReadAllText(Path.Combine(ShippedFolder, resourcePath));

    /// <summary>The message a load of <paramref name="json"/> is refused with, or null when it loads.</summary>
    public static string? Problem(string resourcePath, string json, Action<ResourceStore> load)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tilebrawl-asset-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, resourcePath);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, json);
            load(new ResourceStore(dir));
            return null;
        }
        catch (DataAssetException ex)
        {
            return ex.Message;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

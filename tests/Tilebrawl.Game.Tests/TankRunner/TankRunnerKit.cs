/*
 * Gives a data test an Engine that reads its resources either from a new temporary folder or from
 * the shipped one. A test gets a kit from Scratch or Shipped, may add files with Write, reads
 * problems from Errors and disposes the kit at the end.
 */
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner;

/// <summary>An engine over a scratch resource folder (or the shipped one) for the tank runner's data tests.</summary>
internal sealed class TankRunnerKit : IDisposable
{
    /// <summary>
    /// True only for Scratch; it keeps Dispose from deleting the shipped resources.
    /// </summary>
    private readonly bool ownsFolder;

    private TankRunnerKit(string root, bool ownsFolder, int seed)
    {
        Root = root;
        this.ownsFolder = ownsFolder;
        Engine = new Engine(new EngineOptions { Seed = seed, ResourcesPath = root });
    }

    public string Root { get; }

    public Engine Engine { get; }

    public static TankRunnerKit Scratch(int seed = 11)
    {
        // The new GUID keeps tests that run side by side out of each other's folders.
        var dir = Path.Combine(Path.GetTempPath(), "tilebrawl-tank-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return new TankRunnerKit(dir, true, seed);
    }

    public static TankRunnerKit Shipped(int seed = 11) => new(DataAssetProbe.ShippedFolder, false, seed);

    public void Write(string resourcePath, string json)
    {
        var file = Path.Combine(Root, resourcePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public IEnumerable<string> Errors => Engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Dispose()
    {
        if (ownsFolder)
        {
            Directory.Delete(Root, true);
        }
    }

    public static string ReplaceOnce(string s, string find, string replace)
    {
        var i = s.IndexOf(find, StringComparison.Ordinal);
        Assert.True(i >= 0, $"fixture text not found: {find}");
        // Searching from i + 1 also finds an overlapping repeat, such as "aa" in "aaa".
        Assert.True(s.IndexOf(find, i + 1, StringComparison.Ordinal) < 0, $"fixture text not unique: {find}");
        return s[..i] + replace + s[(i + find.Length)..];
    }
}

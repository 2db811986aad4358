using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.TankRunner.Characters;

/// <summary>Records the tank runner's sound requests in order.</summary>
internal sealed class SoundLog : ITankRunnerSound
{
    public List<string> Clips { get; } = new();

    public void PlaySound(string clip) => Clips.Add(clip);

    public void PlayMusic(string track, float fadeSeconds)
    {
    }

    public void PauseMusic(float fadeSeconds)
    {
    }

    public void ResumeMusic(float fadeSeconds)
    {
    }

    public void StopMusic(float fadeSeconds)
    {
    }
}

/// <summary>
/// The whole game in a headless host over a copy of the shipped resources whose roster and character stats are the
/// fixture below (prices and levels chosen by the cases), with the sound requests recorded.
/// </summary>
internal sealed class CharacterKit : IDisposable
{
    /// <summary>Rook is free; Scout costs 100 to unlock and 100 a level; Heavy 300; Tech 400 and tops out at level 3.</summary>
    public const string Roster = """
        { "characters": [
          { "name": "Rook", "displayName": "Rook", "leadTankModel": 0, "price": 0, "upgradePrice": 100 },
          { "name": "Scout", "displayName": "Scout", "leadTankModel": 1, "price": 100, "upgradePrice": 100 },
          { "name": "Heavy", "displayName": "Heavy", "leadTankModel": 2, "price": 300, "upgradePrice": 100 },
          { "name": "Tech", "displayName": "Tech", "leadTankModel": 3, "price": 400, "upgradePrice": 250 }
        ] }
        """;

    private readonly string root;

    private CharacterKit(string root, int seed, Action<CharacterKit>? write)
    {
        this.root = root;
        write?.Invoke(this);
        Host = new GameHost(new EngineOptions { Seed = seed, ResourcesPath = root, Headless = true });
        TilebrawlGame.Install(Host.Engine);
        Host.Engine.SetService<ITankRunnerSound>(Sounds);
    }

    public GameHost Host { get; }

    public Engine Engine => Host.Engine;

    public SoundLog Sounds { get; } = new();

    public int Coins
    {
        get => CoinManager.Of(Engine).TotalCoins;
        set => CoinManager.Of(Engine).TotalCoins = value;
    }

    public CharacterViewController View => Host.FindComponent<CharacterViewController>()!;

    public CharacterManager Manager => Host.FindComponent<CharacterManager>()!;

    /// <summary>A kit over the fixture roster; <paramref name="write"/> may change files before the game starts.</summary>
    public static CharacterKit Create(int seed = 1, Action<CharacterKit>? write = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tilebrawl-chars-" + Guid.NewGuid().ToString("N"));
        Copy(DataAssetProbe.ShippedFolder, dir);
        var kit = new CharacterKit(dir, seed, k =>
        {
            k.Write(CharacterRoster.ResourcePath, Roster);
            foreach (var name in new[] { "Rook", "Scout", "Heavy", "Tech" })
            {
                k.Write(StatAssets.CharacterPath(name), Stats(name == "Tech" ? 3 : 10));
            }
            write?.Invoke(k);
        });
        return kit;
    }

    /// <summary>Stats that read plainly: health 50 + 10 a level, damage 2 + 0.5, range 30 + 1, accuracy 50 + 2, 30 + 5 shots.</summary>
    public static string Stats(int maxLevel) => $$"""
        { "maxLevel": {{maxLevel}}, "initialDamageAmount": 2, "damageIncreasePerLevel": 0.5, "initialHealthAmount": 50,
          "healthIncreasePerLevel": 10, "initialRangeAmount": 30, "rangeInsreasePerLevel": 1, "initialAccuracyAmount": 50,
          "accuracyIncreasePerLevel": 2, "initialBulletPerMinute": 30, "bulletIncreasePerLevel": 5 }
        """;

    public void Write(string resourcePath, string text)
    {
        var file = Path.Combine(root, resourcePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>Loads the character scene and runs its first frames (the controller's start has run).</summary>
    public CharacterKit Open()
    {
        Host.LoadScene(SceneNames.TankCharacter);
        Host.Step(2);
        return this;
    }

    public bool Shown(string nameOrPath) => Host.Find(nameOrPath) is not null;

    public Button ButtonOf(string handler) => Host.Find(handler, true)!.GetComponent<Button>()!;

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
            // A scratch folder left behind in the temp folder does no harm.
        }
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }
}

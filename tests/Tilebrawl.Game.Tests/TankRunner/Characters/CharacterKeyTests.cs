using System.Reflection;
using System.Text.RegularExpressions;
using Krellwick;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Characters;

/// <summary>
/// A character's unlock flag is stored under its bare name, in the store every part of the app shares. These cases
/// collect every key the app uses (the dominoes game, the rewards layer, the tank runner) from the code and the
/// shipped settings and check that no character can land on one.
/// </summary>
public partial class CharacterKeyTests
{
    [GeneratedRegex("(?:PlayerPrefs|Prefs)\\.(?:Get|Set|Has|Delete)\\w*\\(\\s*\"([^\"]+)\"")]
    private static partial Regex LiteralKeyUse();

    /// <summary>Every preference key of the app that is a fixed text, with where it was found.</summary>
    private static List<(string key, string where)> AppKeys()
    {
        var keys = new List<(string, string)>();
        // Key constants: the tank runner's table and every "...Key" constant of the game.
        foreach (var type in typeof(PreferenceKeys).Assembly.GetTypes())
        {
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            {
                if (f.IsLiteral && f.FieldType == typeof(string) && (type == typeof(PreferenceKeys) || f.Name.EndsWith("Key", StringComparison.OrdinalIgnoreCase)))
                {
                    keys.Add(((string)f.GetRawConstantValue()!, type.Name + "." + f.Name));
                }
            }
        }
        // Keys written as literals at the call, anywhere in the game's source.
        var source = Path.Combine(RepositoryRoot(), "src");
        foreach (var file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories))
        {
            foreach (Match m in LiteralKeyUse().Matches(File.ReadAllText(file)))
            {
                keys.Add((m.Groups[1].Value, Path.GetRelativePath(source, file)));
            }
        }
        // Keys named by the shipped settings and keys built from a rule set.
        var settings = RewardsSettings.Load(new ResourceStore(DataAssetProbe.ShippedFolder));
        keys.Add((settings.cashOut.dataName, "rewards.json cashOut.dataName"));
        keys.Add((settings.cashOut.dataName2, "rewards.json cashOut.dataName2"));
        keys.AddRange(settings.followLinks.Select(l => (l.url, "rewards.json followLinks")));
        keys.AddRange(Enumerable.Range(0, 3).Select(r => (SavedGame.KeyFor(r), "SavedGame.KeyFor")));
        return keys;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tilebrawl.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the repository root (Tilebrawl.sln) was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_collection_finds_the_keys_of_all_three_parts_of_the_app()
    {
        var keys = AppKeys().Select(k => k.key).ToHashSet();
        // A few from each part: if the search stops finding them, the checks below check nothing.
        Assert.Superset(new HashSet<string> { "stars", "bgIdx", "nosound", "savedgame_0" }, keys);
        Assert.Superset(new HashSet<string> { "TotalCoins", "pelmar", "referral", "CompleteRV", "TargetDate", "CashOutStartTime" }, keys);
        Assert.Superset(new HashSet<string> { "ZORVEN_SAVED_LEVEL", "ZORVEN_TOTAL_COINS", "ZORVEN_CURRENT_CHARACTER_INDEX" }, keys);
    }

    [Fact]
    public void No_shipped_character_name_or_level_key_equals_another_key_of_the_app()
    {
        var keys = AppKeys();
        foreach (var c in CharacterRoster.All(new ResourceStore(DataAssetProbe.ShippedFolder)))
        {
            var clash = keys.FirstOrDefault(k => string.Equals(k.key, c.Name, StringComparison.OrdinalIgnoreCase));
            Assert.True(clash.key is null, $"character '{c.Name}' is also the key '{clash.key}' of {clash.where}");
            var level = PreferenceKeys.CharacterLevel(c.Name);
            Assert.DoesNotContain(keys, k => k.key == level);
        }
    }

    [Fact]
    public void Every_bare_key_of_the_app_is_refused_as_a_character_name_when_the_roster_loads()
    {
        // Keys of letters and digits only are the ones a name could equal; the load check must know each of them.
        var bare = AppKeys().Select(k => k.key).Where(k => k.All(char.IsAsciiLetterOrDigit)).Distinct().ToList();
        Assert.NotEmpty(bare);
        foreach (var key in bare)
        {
            var roster = TankRunnerKit.ReplaceOnce(CharacterKit.Roster, "\"name\": \"Scout\"", $"\"name\": \"{key.ToUpperInvariant()}\"");
            var problem = DataAssetProbe.Problem(CharacterRoster.ResourcePath, roster, store => CharacterRoster.All(store));
            Assert.True(problem?.Contains("equals a preference key", StringComparison.Ordinal) == true, $"the name '{key}' was not refused: {problem}");
        }
    }
}

/*
 * Checks how CharacterRoster turns its JSON text and the stored preferences into a selected
 * character and a level, and which rosters it refuses. The selection and level tests write to the
 * preferences of a scratch TankRunnerKit and read back through the roster. The refusal tests hand
 * a roster text to DataAssetProbe.Problem, which loads it through CharacterRoster.All and returns
 * the message. Their texts are the shared fixture with a single replacement, so a message can be
 * tied to that one change.
 */
using Krellwick;

namespace Tilebrawl.Game.Tests.TankRunner;

public class CharacterRosterTests
{
    /// <summary>
    /// A valid roster: the first price is 0, prices rise, and leadTankModel runs from 0 to 3. The
    /// refusal cases search for exact pieces of this text, so a change in spacing or values here
    /// has to be carried into them.
    /// </summary>
    private const string Fixture = """
        { "characters": [
          { "name": "Rook", "displayName": "Rook", "leadTankModel": 0, "price": 0 },
          { "name": "Lancer", "displayName": "Lancer", "leadTankModel": 1, "price": 500 },
          { "name": "Hornet", "displayName": "Hornet", "leadTankModel": 2, "price": 1200 },
          { "name": "Mammoth", "displayName": "Mammoth", "leadTankModel": 3, "price": 2500 }
        ] }
        """;

    /// <summary>
    /// The last valid index is count - 1, so 7 in a roster of 4 gives 3. A count of 0 also gives 0,
    /// which is no valid index, so the clamp alone does not protect a lookup in an empty list.
    /// </summary>
    [Theory]
    [InlineData(-5, 4, 0)]
    [InlineData(-1, 4, 0)]
    [InlineData(0, 4, 0)]
    [InlineData(3, 4, 3)]
    [InlineData(4, 4, 3)]
    [InlineData(7, 4, 3)]
    [InlineData(2, 1, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(5, 0, 0)]
    public void A_stored_index_is_clamped_into_the_roster(int stored, int count, int expected) =>
        Assert.Equal(expected, CharacterRoster.ClampIndex(stored, count));

    [Theory]
    [InlineData(null, "Rook")]
    [InlineData(2, "Hornet")]
    [InlineData(7, "Mammoth")]
    [InlineData(-2, "Rook")]
    public void The_selected_character_comes_from_the_stored_index(int? stored, string name)
    {
        using var kit = TankRunnerKit.Scratch();
        kit.Write(CharacterRoster.ResourcePath, Fixture);
        // A null case leaves the key absent, which is a different state from a stored 0.
        if (stored is { } v)
        {
            kit.Engine.Prefs.SetInt("ZORVEN_CURRENT_CHARACTER_INDEX", v);
        }
        Assert.Equal(name, CharacterRoster.Selected(kit.Engine).Name);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(-2, 1)]
    [InlineData(6, 6)]
    public void A_characters_level_reads_1_when_absent_or_below_1(int? stored, int expected)
    {
        using var kit = TankRunnerKit.Scratch();
        if (stored is { } v)
        {
            kit.Engine.Prefs.SetInt("ZORVEN_CHARACTER_LEVEL_Lancer", v);
        }
        Assert.Equal(expected, CharacterRoster.Level(kit.Engine, "Lancer"));
        // Rook's level was not stored, so it reads 1 even when Lancer's is 6: the key is kept per
        // name.
        Assert.Equal(1, CharacterRoster.Level(kit.Engine, "Rook"));
    }

    /// <summary>
    /// The case 'rook' beside 'Rook' shows that names are compared without regard to case. Hornet
    /// at 400 falls below Lancer's 500, and an unknown field such as icon is refused as well.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"Lancer\"", "\"name\": \"rook\"", "characters[1].name: 'rook' is used twice")]
    [InlineData("\"name\": \"Lancer\"", "\"name\": \"Stars\"", "characters[1].name: 'Stars' equals a preference key")]
    [InlineData("\"name\": \"Lancer\"", "\"name\": \"Big Lancer\"", "characters[1].name")]
    [InlineData("\"name\": \"Lancer\"", "\"name\": \"../Lancer\"", "characters[1].name")]
    [InlineData("\"leadTankModel\": 0, \"price\": 0", "\"leadTankModel\": 0, \"price\": 100", "characters[0].price: 100; the first character is free")]
    [InlineData("\"price\": 1200", "\"price\": 400", "characters[2].price: 400 is below the price before it")]
    [InlineData("\"leadTankModel\": 3", "\"leadTankModel\": 4", "characters[3].leadTankModel: 4")]
    [InlineData("\"displayName\": \"Hornet\"", "\"displayName\": \" \"", "characters[2].displayName")]
    [InlineData("\"displayName\": \"Hornet\"", "\"displayName\": \"Hornet\", \"icon\": \"x\"", "icon")]
    [InlineData("\"price\": 500", "\"price\": -1", "characters[1].price: -1; not negative")]
    [InlineData("\"price\": 500", "\"price\": 500, \"upgradePrice\": 0", "characters[1].upgradePrice: 0; at least 1")]
    [InlineData("\"price\": 500", "\"price\": 500, \"lockedColor\": [0, 0, 0]", "characters[1].lockedColor: four values")]
    [InlineData("\"price\": 500", "\"price\": 500, \"unlockedColor\": [1, 1, 2, 1]", "characters[1].unlockedColor: each value from 0 to 1")]
    public void A_wrong_roster_is_refused_naming_the_file_and_field(string find, string replace, string message)
    {
        var problem = DataAssetProbe.Problem(CharacterRoster.ResourcePath, TankRunnerKit.ReplaceOnce(Fixture, find, replace),
            store => CharacterRoster.All(store));
        Assert.NotNull(problem);
        Assert.StartsWith(CharacterRoster.ResourcePath + ": ", problem, StringComparison.Ordinal);
        Assert.Contains(message, problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// The clamp returns 0 for an empty roster, where no character stands, so the load has to stop
    /// it first.
    /// </summary>
    [Fact]
    public void An_empty_roster_is_refused()
    {
        Assert.Contains("characters: at least one", DataAssetProbe.Problem(CharacterRoster.ResourcePath, """{ "characters": [] }""",
            store => CharacterRoster.All(store)), StringComparison.Ordinal);
    }
}

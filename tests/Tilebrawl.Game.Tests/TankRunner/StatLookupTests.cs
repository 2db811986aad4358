/*
 * Checks how Utilities turns JSON stat assets into the numbers for characters, bosses, tanks and
 * towers. Characters and bosses grow by fixed steps per level, while tanks and towers draw from
 * ranges with the engine's random source. A test creates a TankRunnerKit first and writes its
 * assets there, because the lookups take no folder argument yet read that kit's files. The last
 * tests cover assets that are missing or wrong: a lookup logs the problem and returns defaults,
 * while StatAssets.Read is checked for the message itself.
 */
using Krellwick;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner;

public class StatLookupTests
{
    // Every value differs from the defaults, so a field read under the wrong name shows up.
    private const string Levelled = """
        { "maxLevel": 8, "initialDamageAmount": 3, "damageIncreasePerLevel": 1.5, "initialHealthAmount": 60, "healthIncreasePerLevel": 10,
          "initialRangeAmount": 20, "rangeInsreasePerLevel": 2.5, "initialAccuracyAmount": 40, "accuracyIncreasePerLevel": 4,
          "initialBulletPerMinute": 24, "bulletIncreasePerLevel": 6 }
        """;

    /// <summary>
    /// k counts the steps above level 1, so for k = 4 the damage is 3 + 1.5 × 4 = 9. The sums are
    /// multiples of 0.5, which a float holds exactly, so no tolerance is needed.
    /// </summary>
    private static void AssertLevel(int k, float damage, float health, float range, float accuracy, int perMinute)
    {
        Assert.Equal(3 + (1.5f * k), damage);
        Assert.Equal(60 + (10f * k), health);
        Assert.Equal(20 + (2.5f * k), range);
        Assert.Equal(40 + (4f * k), accuracy);
        Assert.Equal(24 + (6 * k), perMinute);
    }

    /// <summary>
    /// The steps are the level capped at maxLevel 8, minus 1, and not below 0: level 5 gives 4,
    /// level 12 gives 7 and level 0 gives 0. With max set, the given level is ignored and level 8
    /// is used.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0)]
    [InlineData(5, false, 4)]
    [InlineData(8, false, 7)]
    [InlineData(12, false, 7)]
    [InlineData(1, true, 7)]
    [InlineData(3, true, 7)]
    [InlineData(0, false, 0)]
    public void A_character_grows_per_level_up_to_its_highest(int level, bool max, int steps)
    {
        using var kit = TankRunnerKit.Scratch();
        kit.Write("CharacterConfigs/Probe.json", Levelled);
        var p = Utilities.GetCharacterParams("Probe", level, max);
        AssertLevel(steps, p.DamageAmount, p.HealthAmount, p.RangeAmount, p.AccuracyAmount, p.BulletPerMinute);
        Assert.Empty(kit.Errors);
    }

    /// <summary>
    /// Level 20 is cut to 8, so the damage is 3 + 1.5 × 7 = 13.5.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(20, 7)]
    public void A_boss_grows_with_its_level_up_to_its_highest(int level, int steps)
    {
        using var kit = TankRunnerKit.Scratch();
        kit.Write("BossConfigs/BOSS_3.json", Levelled);
        var p = Utilities.GetBossParams(BossType.BOSS_3, level);
        AssertLevel(steps, p.DamageAmount, p.HealthAmount, p.RangeAmount, p.AccuracyAmount, p.BulletPerMinute);
    }

    /// <summary>
    /// Levels above the asset's 8 count as highest too, so a plain equality check would fail the
    /// last row.
    /// </summary>
    [Theory]
    [InlineData(7, false)]
    [InlineData(8, true)]
    [InlineData(9, true)]
    public void The_highest_level_is_the_assets_max_level(int level, bool atMax)
    {
        using var kit = TankRunnerKit.Scratch();
        kit.Write("CharacterConfigs/Probe.json", Levelled);
        Assert.Equal(atMax, Utilities.IsMaxLevel("Probe", level));
    }

    [Fact]
    public void Stat_assets_are_read_again_on_every_call()
    {
        using var kit = TankRunnerKit.Scratch();
        kit.Write("CharacterConfigs/Probe.json", Levelled);
        Assert.Equal(3f, Utilities.GetCharacterParams("Probe", 1, false).DamageAmount);
        // Overwrites the same path within one kit, so a lookup that kept the first asset would
        // still answer 3.
        kit.Write("CharacterConfigs/Probe.json", Levelled.Replace("\"initialDamageAmount\": 3", "\"initialDamageAmount\": 9", StringComparison.Ordinal));
        Assert.Equal(9f, Utilities.GetCharacterParams("Probe", 1, false).DamageAmount);
    }

    [Fact]
    public void Tanks_and_towers_draw_their_values_in_the_stated_order_from_the_engine_source()
    {
        const string tank = """
            { "minDamageAmount": 1, "maxDamageAmount": 2, "minHealthAmount": 100, "maxHealthAmount": 200, "minRangeAmount": 10, "maxRangeAmount": 20,
              "minAccuracyAmount": 30, "maxAccuracyAmount": 40, "minBulletPerMinute": 50, "maxBulletPerMinute": 60 }
            """;
        const string tower = """
            { "minDamageAmount": 1, "maxDamageAmount": 2, "minHealthAmount": 100, "maxHealthAmount": 200, "minRangeAmount": 10, "maxRangeAmount": 20,
              "minHeightAmount": 1, "maxHeightAmount": 9, "minBulletAmountPerMinute": 50, "maxBulletAmountPerMinute": 60 }
            """;
        using var kit = TankRunnerKit.Scratch(seed: 5);
        kit.Write("PlayerTankConfigs/PLAYER_TANK_4.json", tank);
        kit.Write("EnemyTankConfigs/ENEMY_TANK_9.json", tank);
        kit.Write("TowerConfigs/Tower_2.json", tower);
        // Seeded like the kit's engine, so it yields the same numbers only while both sides draw
        // in the same order from the same ranges. One extra, missing or swapped draw in a lookup
        // shifts the values after it.
        var r = new RandomSource(5);

        // The array is filled before the loop body runs, so the engine has already made ten draws,
        // five per tank, when the first is compared.
        foreach (var p in new[] { Utilities.GetPlayerTankParams(PlayerTankType.PLAYER_TANK_4), Utilities.GetEnemyTankParams(EnemyTankType.ENEMY_TANK_9) })
        {
            Assert.Equal(r.Range(1f, 2f), p.DamageAmount);
            Assert.Equal(r.Range(100f, 200f), p.HealthAmount);
            Assert.Equal(r.Range(10f, 20f), p.RangeAmount);
            Assert.Equal(r.Range(30f, 40f), p.AccuracyAmount);
            Assert.Equal(r.Range(50, 60), p.BulletPerMinute);
        }
        var t = Utilities.GetTowerParams(TowerType.Tower_2);
        // Towers draw range before health, unlike tanks, and a whole-number height takes the place
        // of accuracy.
        Assert.Equal(r.Range(1f, 2f), t.DamageAmount);
        Assert.Equal(r.Range(10f, 20f), t.RangeAmount);
        Assert.Equal(r.Range(100f, 200f), t.HealthAmount);
        Assert.Equal(r.Range(1, 9), t.HeightAmount);
        Assert.Equal(r.Range(50, 60), t.BulletPerMinute);
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void Default_tower_heights_give_1_to_3_segments()
    {
        using var kit = TankRunnerKit.Scratch();
        kit.Write("TowerConfigs/Tower_0.json", "{}");
        // Set equality works both ways: no height may fall outside 1 to 3, and all three must turn
        // up, which 300 draws make practically certain.
        var heights = Enumerable.Range(0, 300).Select(_ => Utilities.GetTowerParams(TowerType.Tower_0).HeightAmount).ToHashSet();
        Assert.Equal(new HashSet<int> { 1, 2, 3 }, heights);
    }

    [Fact]
    public void A_missing_or_bad_asset_logs_the_file_and_field_and_plays_on_with_defaults()
    {
        using var kit = TankRunnerKit.Scratch();
        var boss = Utilities.GetBossParams(BossType.BOSS_7, 1);
        Assert.Equal(new BossConfigObject().InitialHealth, boss.HealthAmount);
        Assert.Contains(kit.Errors, e => e.Contains("BossConfigs/BOSS_7.json", StringComparison.Ordinal) && e.Contains("not found", StringComparison.Ordinal));

        // The field keeps the data format's spelling; the dictionary spelling is an unknown field.
        kit.Write("CharacterConfigs/Probe.json", Levelled.Replace("rangeInsreasePerLevel", "rangeIncreasePerLevel", StringComparison.Ordinal));
        var c = Utilities.GetCharacterParams("Probe", 1, false);
        // The file still holds a valid damage of 3, so getting the default here shows that one
        // unknown field discards the whole asset.
        Assert.Equal(new CharacterConfigObject().InitialDamageAmount, c.DamageAmount);
        Assert.Contains(kit.Errors, e => e.Contains("CharacterConfigs/Probe.json", StringComparison.Ordinal) && e.Contains("rangeIncreasePerLevel", StringComparison.Ordinal));

        kit.Write("TowerConfigs/Tower_1.json", """{ "minHeightAmount": 3, "maxHeightAmount": 2 }""");
        // The reversed bounds are refused as well, so the height comes from the default range.
        Assert.InRange(Utilities.GetTowerParams(TowerType.Tower_1).HeightAmount, 1, 3);
        Assert.Contains(kit.Errors, e => e.Contains("TowerConfigs/Tower_1.json: maxHeightAmount", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zero is refused for the highest level, fire rate, height and health, and so are negative
    /// steps and accuracy. The health row sets both bounds to 0, so their order is valid and only
    /// the zero can be at fault. Reversed bounds are reported on the max field.
    /// </summary>
    [Theory]
    [InlineData("CharacterConfigs/X.json", """{ "maxLevel": 0 }""", "maxLevel")]
    [InlineData("CharacterConfigs/X.json", """{ "initialBulletPerMinute": 0 }""", "initialBulletPerMinute")]
    [InlineData("CharacterConfigs/X.json", """{ "healthIncreasePerLevel": -1 }""", "healthIncreasePerLevel")]
    [InlineData("CharacterConfigs/X.json", """{ "initialHealthAmount": 0 }""", "initialHealthAmount")]
    [InlineData("CharacterConfigs/X.json", """{ "maxLevel": "ten" }""", "maxLevel")]
    [InlineData("PlayerTankConfigs/X.json", """{ "minDamageAmount": 9, "maxDamageAmount": 8 }""", "maxDamageAmount: 8 is below minDamageAmount 9")]
    [InlineData("PlayerTankConfigs/X.json", """{ "minBulletPerMinute": 0 }""", "minBulletPerMinute")]
    [InlineData("PlayerTankConfigs/X.json", """{ "minAccuracyAmount": -5 }""", "minAccuracyAmount")]
    [InlineData("TowerConfigs/X.json", """{ "minHeightAmount": 0 }""", "minHeightAmount")]
    [InlineData("TowerConfigs/X.json", """{ "minHealthAmount": 0, "maxHealthAmount": 0 }""", "minHealthAmount")]
    [InlineData("TowerConfigs/X.json", """{ "heightAmount": 3 }""", "heightAmount")]
    public void A_wrong_stat_asset_is_refused_naming_the_file_and_field(string path, string json, string message)
    {
        // The reader is called directly by path, so the file can be named X, and the start of the
        // path picks the config type whose rules apply.
        var problem = DataAssetProbe.Problem(path, json, store =>
        {
            if (path.StartsWith("Character", StringComparison.Ordinal))
            {
                StatAssets.Read<CharacterConfigObject>(store, path);
            }
            else if (path.StartsWith("PlayerTank", StringComparison.Ordinal))
            {
                StatAssets.Read<TankConfigObject>(store, path);
            }
            else
            {
                StatAssets.Read<TowerConfigObject>(store, path);
            }
        });
        Assert.NotNull(problem);
        Assert.StartsWith(path + ": ", problem, StringComparison.Ordinal);
        Assert.Contains(message, problem, StringComparison.Ordinal);
    }
}

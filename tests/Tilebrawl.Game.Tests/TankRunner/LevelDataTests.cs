/*
 * Tests how LevelData is checked on loading and how it picks records for a level. The loading
 * tests put Fixture, or Fixture with one piece of text swapped, through LevelData.Load and look at
 * the message that comes back. The lookup tests build LevelData in memory through Ranges, so they
 * can also use ranges that a file may not hold. Level ranges and amount ranges share a rule that
 * the expected values depend on: the minimum is included and the maximum is not.
 */
using Krellwick;

namespace Tilebrawl.Game.Tests.TankRunner;

public class LevelDataTests
{
    // A small level file that passes every check; each case below breaks one thing in it.
    private const string Fixture = """
        {
          "listLevelConfiguration": [
            { "minLevel": 1, "maxLevel": 3, "backgroundMusicClip": "forest_theme", "minTowerAmount": 0, "maxTowerAmount": 1,
              "minObstacleAmount": 0, "maxObstacleAmount": 1, "boosterFrequency": 0,
              "listTargetConfiguration": [ { "targetType": "TARGET_0", "frequency": 1 } ] },
            { "minLevel": 3, "maxLevel": 1000000, "backgroundMusicClip": "desert_theme", "platformType": "DESERT",
              "minTowerAmount": 1, "maxTowerAmount": 4, "minObstacleAmount": 0, "maxObstacleAmount": 3, "boosterFrequency": 0.2,
              "listTargetConfiguration": [ { "targetType": "TARGET_1", "playerTankType": "PLAYER_TANK_2", "frequency": 0.5 } ],
              "listTowerConfiguration": [ { "towerType": "Tower_2", "frequency": 0.5 } ],
              "listObstacleConfiguration": [ { "obstacleType": "SAW_OBSTACLE", "frequency": 0.5 } ],
              "listBoosterConfiguration": [ { "boosterType": "RANGE_BOOSTER", "frequency": 0.5 } ] }
          ],
          "listEnemyConfiguration": [
            { "minLevel": 1, "maxLevel": 1000000, "listTankTypeConfiguration": [ { "enemyTankType": "ENEMY_TANK_1", "frequency": 1 } ] }
          ],
          "listBossConfiguration": [
            { "targetLevel": 5, "listBossTypeConfiguration": [ { "bossType": "BOSS_1", "bossName": "Grizzbane" } ] }
          ]
        }
        """;

    /// <summary>
    /// Gives null when the text loads and otherwise the message of the refusal, so a test can
    /// assert on either outcome without catching anything itself.
    /// </summary>
    private static string? Problem(string json) => DataAssetProbe.Problem(LevelData.ResourcePath, json, store => LevelData.Load(store));

    /// <summary>
    /// Guards the refusal cases below as well: if Fixture itself did not load, they could fail for
    /// a reason other than the text they swap.
    /// </summary>
    [Fact]
    public void The_small_fixture_loads_with_its_values_and_defaults()
    {
        Assert.Null(Problem(Fixture));
        using var kit = TankRunnerKit.Scratch();
        kit.Write(LevelData.ResourcePath, Fixture);
        // Loads again from a scratch kit because Problem gives back only a message, not the loaded
        // data.
        var d = LevelData.Load(kit.Engine.Resources);
        var second = d.listLevelConfiguration[1];
        Assert.Equal(PlatformType.DESERT, second.PlatformType);
        // The first record leaves playerTankType out, so the second one is read here to prove that
        // a named value gets through.
        Assert.Equal(PlayerTankType.PLAYER_TANK_2, second.ListTargetConfiguration[0].PlayerTankType);
        Assert.Equal(BoosterType.RANGE_BOOSTER, second.ListBoosterConfiguration[0].BoosterType);
        // Unset fields keep the record defaults.
        Assert.Equal(30, second.MinTotalPlatformAmount);
        // The fixture sets only the type and frequency of this booster, so the 1 can only come
        // from the default.
        Assert.Equal(1, second.ListBoosterConfiguration[0].MinBoostUpAmount);
        Assert.Equal("Grizzbane", d.listBossConfiguration[0].ListBossTypeConfiguration[0].BossName);
    }

    /// <summary>
    /// Each row swaps one text in Fixture and names the message expected. The swaps lean on the
    /// exclusive maximum: towers 0 to 1 can only draw 0, so the first record needs no tower list,
    /// while 0 to 2 can draw 1 and makes the empty list an error. Obstacles 1 to 1 draw 1, since
    /// equal bounds give the minimum. The find text must match Fixture to the letter, spaces
    /// included, so a reformatted fixture means editing these rows too.
    /// </summary>
    [Theory]
    // Weighted lists that a level draws from must hold a kind.
    [InlineData("\"listTargetConfiguration\": [ { \"targetType\": \"TARGET_0\", \"frequency\": 1 } ]", "\"listTargetConfiguration\": []",
        "listLevelConfiguration[0].listTargetConfiguration: empty but every platform draws a target")]
    [InlineData("\"listTowerConfiguration\": [ { \"towerType\": \"Tower_2\", \"frequency\": 0.5 } ]", "\"listTowerConfiguration\": []",
        "listLevelConfiguration[1].listTowerConfiguration: empty")]
    [InlineData("\"minTowerAmount\": 0, \"maxTowerAmount\": 1", "\"minTowerAmount\": 0, \"maxTowerAmount\": 2",
        "listLevelConfiguration[0].listTowerConfiguration: empty")]
    [InlineData("\"minObstacleAmount\": 0, \"maxObstacleAmount\": 1", "\"minObstacleAmount\": 1, \"maxObstacleAmount\": 1",
        "listLevelConfiguration[0].listObstacleConfiguration: empty")]
    [InlineData("\"boosterFrequency\": 0,", "\"boosterFrequency\": 0.1,", "listLevelConfiguration[0].listBoosterConfiguration: empty")]
    [InlineData("\"listTankTypeConfiguration\": [ { \"enemyTankType\": \"ENEMY_TANK_1\", \"frequency\": 1 } ]", "\"listTankTypeConfiguration\": []",
        "listEnemyConfiguration[0].listTankTypeConfiguration: empty")]
    [InlineData("\"listBossTypeConfiguration\": [ { \"bossType\": \"BOSS_1\", \"bossName\": \"Grizzbane\" } ]", "\"listBossTypeConfiguration\": []",
        "listBossConfiguration[0].listBossTypeConfiguration: empty")]
    // Draws that could not give what the level needs.
    [InlineData("\"backgroundMusicClip\": \"forest_theme\",", "\"backgroundMusicClip\": \"forest_theme\", \"minPlatformAmountPerPath\": 0,",
        "listLevelConfiguration[0].minPlatformAmountPerPath: 0")]
    [InlineData("\"minTowerAmount\": 1, \"maxTowerAmount\": 4", "\"minTowerAmount\": 5, \"maxTowerAmount\": 4",
        "listLevelConfiguration[1].maxTowerAmount: 4 is below minTowerAmount 5")]
    [InlineData("\"maxTowerAmount\": 4", "\"maxTowerAmount\": 17", "listLevelConfiguration[1].maxTowerAmount: 17 can draw 16 towers")]
    [InlineData("\"minLevel\": 1, \"maxLevel\": 1000000,", "\"minLevel\": 1, \"maxLevel\": 1000000, \"minTankPerEnemy\": 0,",
        "listEnemyConfiguration[0].minTankPerEnemy: 0")]
    [InlineData("\"minLevel\": 1, \"maxLevel\": 1000000,", "\"minLevel\": 1, \"maxLevel\": 1000000, \"minEnemyAmount\": 0,",
        "listEnemyConfiguration[0].minEnemyAmount: 0")]
    [InlineData("{ \"obstacleType\": \"SAW_OBSTACLE\", \"frequency\": 0.5 }", "{ \"obstacleType\": \"SAW_OBSTACLE\", \"frequency\": -0.5 }",
        "listLevelConfiguration[1].listObstacleConfiguration[0].frequency: -0.5")]
    [InlineData("\"boosterFrequency\": 0.2", "\"boosterFrequency\": 1.5", "listLevelConfiguration[1].boosterFrequency: 1.5")]
    [InlineData("\"backgroundMusicClip\": \"forest_theme\"", "\"backgroundMusicClip\": \"\"", "listLevelConfiguration[0].backgroundMusicClip")]
    // Level coverage under the first-match rule.
    [InlineData("\"minLevel\": 3, \"maxLevel\": 1000000", "\"minLevel\": 4, \"maxLevel\": 1000000", "listLevelConfiguration: no record covers level 3")]
    [InlineData("\"minLevel\": 3, \"maxLevel\": 1000000", "\"minLevel\": 3, \"maxLevel\": 500", "listLevelConfiguration: records end at level 499")]
    [InlineData("\"minLevel\": 3, \"maxLevel\": 1000000", "\"minLevel\": 2, \"maxLevel\": 3",
        "listLevelConfiguration[1]: levels 2 to 2 are all taken by earlier records")]
    [InlineData("\"minLevel\": 1, \"maxLevel\": 3", "\"minLevel\": 1, \"maxLevel\": 1", "listLevelConfiguration[0].maxLevel: 1 is not above minLevel 1")]
    [InlineData("\"minLevel\": 1, \"maxLevel\": 1000000,", "\"minLevel\": 2, \"maxLevel\": 1000000,", "listEnemyConfiguration: no record covers level 1")]
    [InlineData("\"targetLevel\": 5", "\"targetLevel\": 0", "listBossConfiguration[0].targetLevel: 0")]
    // Names and numbers the format does not know.
    [InlineData("\"backgroundMusicClip\": \"desert_theme\"", "\"backgroundMusicClip\": \"desert_theme\", \"bossFrequency\": 1", "bossFrequency")]
    [InlineData("\"SAW_OBSTACLE\"", "\"LASER_OBSTACLE\"", "listLevelConfiguration[1].listObstacleConfiguration[0].obstacleType")]
    [InlineData("\"platformType\": \"DESERT\"", "\"platformType\": 9", "listLevelConfiguration[1].platformType: 9 is not a PlatformType")]
    public void A_wrong_level_file_is_refused_naming_the_file_and_field(string find, string replace, string message)
    {
        // Only one thing differs from a file known to load, so the message can be tied to that
        // swap.
        var problem = Problem(TankRunnerKit.ReplaceOnce(Fixture, find, replace));
        Assert.NotNull(problem);
        // The path must come first, so that whoever reads the message knows which file to open;
        // the field may follow anywhere after it.
        Assert.StartsWith(LevelData.ResourcePath + ": ", problem, StringComparison.Ordinal);
        Assert.Contains(message, problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Marks the edge of the tower limit from both sides. Bounds 1 and 16 draw at most 15 and pass,
    /// as do bounds 15 and 15. Bounds 16 and 16 draw 16, one too many, and are refused even though
    /// the same maximum passed with a lower minimum.
    /// </summary>
    [Fact]
    public void Fifteen_towers_fit_on_a_platform_beside_its_booster()
    {
        Assert.Null(Problem(TankRunnerKit.ReplaceOnce(Fixture, "\"maxTowerAmount\": 4", "\"maxTowerAmount\": 16")));
        Assert.Null(Problem(TankRunnerKit.ReplaceOnce(Fixture, "\"minTowerAmount\": 1, \"maxTowerAmount\": 4", "\"minTowerAmount\": 15, \"maxTowerAmount\": 15")));
        Assert.NotNull(Problem(TankRunnerKit.ReplaceOnce(Fixture, "\"minTowerAmount\": 1, \"maxTowerAmount\": 4", "\"minTowerAmount\": 16, \"maxTowerAmount\": 16")));
    }

    /// <summary>
    /// Fills the level and enemy lists from the same pairs, so one index is right for both lookups.
    /// It skips LevelData.Load and its checks, which is what lets a test use an empty range such as
    /// (1, 1). The boss list is left at its default.
    /// </summary>
    private static LevelData Ranges(params (int Min, int Max)[] ranges) => new()
    {
        listLevelConfiguration = ranges.Select(r => new LevelConfiguration { minLevel = r.Min, maxLevel = r.Max }).ToList(),
        listEnemyConfiguration = ranges.Select(r => new EnemyConfiguration { minLevel = r.Min, maxLevel = r.Max }).ToList(),
    };

    /// <summary>
    /// With ranges (1, 5) and (5, 10), level 4 takes record 0 but level 5 takes record 1, because 5
    /// is outside the first range. Levels 10 and 0 lie in neither, so both fall back to the last
    /// record, even though 0 is nearer to the first.
    /// </summary>
    [Theory]
    [InlineData(7, 1, false)]
    [InlineData(5, 1, false)]
    [InlineData(4, 0, false)]
    [InlineData(1, 0, false)]
    [InlineData(10, 1, true)]
    [InlineData(0, 1, true)]
    public void A_level_takes_the_first_record_whose_range_holds_it_else_the_last_with_a_warning(int level, int index, bool warned)
    {
        var d = Ranges((1, 5), (5, 10));
        var warnings = new List<string>();
        Assert.Same(d.listLevelConfiguration[index], d.LevelFor(level, warnings.Add));
        Assert.Same(d.listEnemyConfiguration[index], d.EnemiesFor(level, warnings.Add));
        // Two warnings, because the level lookup and the enemy lookup each report the miss once to
        // the same list.
        Assert.Equal(warned ? 2 : 0, warnings.Count);
        // For a level that is covered the list is empty and this passes without checking anything;
        // the count above settles that case.
        Assert.All(warnings, w => Assert.Contains($"level {level}", w, StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_range_never_matches_and_an_earlier_overlap_wins()
    {
        var warnings = new List<string>();
        // Record 0 holds no level, since 1 to 1 stops before 1, so level 1 goes to record 1. Level
        // 7 lies in records 1 and 2, and the earlier one wins. None of these is a fallback, hence
        // no warnings.
        var d = Ranges((1, 1), (1, 10), (5, 10));
        Assert.Same(d.listLevelConfiguration[1], d.LevelFor(1, warnings.Add));
        Assert.Same(d.listLevelConfiguration[1], d.LevelFor(7, warnings.Add));
        Assert.Same(d.listEnemyConfiguration[1], d.EnemiesFor(7, warnings.Add));
        Assert.Empty(warnings);
    }

    /// <summary>
    /// Unlike levels and enemies, bosses have no fallback: level 7 gives null rather than the
    /// nearest or last record, so callers must be ready for null. Two records aim at level 10, and
    /// the first of them is taken.
    /// </summary>
    [Fact]
    public void Bosses_come_only_from_a_record_aimed_at_the_exact_level()
    {
        var d = new LevelData
        {
            listBossConfiguration = { new BossConfiguration { targetLevel = 5 }, new BossConfiguration { targetLevel = 10 }, new BossConfiguration { targetLevel = 10 } },
        };
        Assert.Same(d.listBossConfiguration[1], d.BossesFor(10));
        Assert.Same(d.listBossConfiguration[0], d.BossesFor(5));
        Assert.Null(d.BossesFor(7));
    }

    /// <summary>
    /// A null row leaves the preference unset, which is a different case from a stored 0. Both read
    /// as 1, and so does -3, so a caller of ReadSavedLevel gets no level below 1. A valid 42 comes
    /// back unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 1)]
    [InlineData(42, 42)]
    public void The_saved_level_reads_1_when_absent_or_below_1(int? stored, int expected)
    {
        using var kit = TankRunnerKit.Scratch();
        if (stored is { } v)
        {
            kit.Engine.Prefs.SetInt(PreferenceKeys.PPK_SAVED_LEVEL, v);
        }
        Assert.Equal(expected, LevelData.ReadSavedLevel(kit.Engine));
    }
}

/*
 * Checks the data files that ship with the tank runner, reading them through the same loaders as
 * the game code. Some tests ask whether the files load and cover the levels; the rest compare
 * neighbouring records, so that difficulty, strength and price rise along each list. The
 * comparisons rely on records and enum values being in ascending order. Amounts given as a minimum
 * and maximum are compared through LargestDraw, because the maximum itself is not drawn.
 */
using Krellwick;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner;

public class ShippedDataTests
{
    private static readonly ResourceStore Store = new(DataAssetProbe.ShippedFolder);

    /// <summary>
    /// Loads the data again on each access, so tests that use it repeatedly keep it in a local.
    /// </summary>
    private static LevelData Levels => LevelData.Load(Store);

    private static T Read<T>(string path) where T : class, IValidatedData => StatAssets.Read<T>(Store, path);

    [Fact]
    public void Every_shipped_tank_runner_file_passes_the_start_up_check() => TankRunnerData.Validate(Store);

    /// <summary>
    /// Copies the shipped files into a scratch folder except one, so the missing file is the one
    /// thing the check can complain about.
    /// </summary>
    [Fact]
    public void The_start_up_check_names_a_missing_stat_asset()
    {
        using var kit = TankRunnerKit.Scratch();
        foreach (var f in Directory.EnumerateFiles(DataAssetProbe.ShippedFolder, "*.json", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(DataAssetProbe.ShippedFolder, f);
            // Path.Combine gives the separator of the running system, as GetRelativePath does; the
            // expected message below uses a forward slash on any system.
            if (rel != Path.Combine("EnemyTankConfigs", "ENEMY_TANK_12.json"))
            {
                kit.Write(rel, File.ReadAllText(f));
            }
        }
        var ex = Assert.Throws<DataAssetException>(() => TankRunnerData.Validate(kit.Engine.Resources));
        Assert.Equal("EnemyTankConfigs/ENEMY_TANK_12.json: file not found", ex.Message);
    }

    /// <summary>
    /// A level without a matching record is reported through the callback, so an empty list means
    /// levels 1 to 5000 are covered. The open-ended last records carry that on beyond 5000.
    /// </summary>
    [Fact]
    public void Every_level_a_player_reaches_has_its_own_track_and_enemies()
    {
        var d = Levels;
        var warnings = new List<string>();
        for (var level = 1; level <= 5000; level++)
        {
            d.LevelFor(level, warnings.Add);
            d.EnemiesFor(level, warnings.Add);
        }
        Assert.Empty(warnings);
        Assert.True(d.listLevelConfiguration[^1].MaxLevel >= LevelData.OpenEndedLevel);
        Assert.True(d.listEnemyConfiguration[^1].MaxLevel >= LevelData.OpenEndedLevel);
    }

    [Fact]
    public void The_first_level_is_short_and_gentle()
    {
        // The callback fails the test at once, so level 1 cannot pass on a fallback record.
        var first = Levels.LevelFor(1, _ => Assert.Fail("level 1 has a record"));
        Assert.InRange(first.MaxTotalPlatformAmount, 1, 12);
        // A minimum of 0 with a maximum of 1 would still pass, since the largest amount drawn from
        // it is 0.
        Assert.Equal(0, LargestDraw(first.MinTowerAmount, first.MaxTowerAmount));
        Assert.Equal(0, LargestDraw(first.MinObstacleAmount, first.MaxObstacleAmount));
        Assert.Equal(PlayerTankType.PLAYER_TANK_0, first.PlayerTankType);
        var enemies = Levels.EnemiesFor(1, _ => { });
        Assert.Equal(1, LargestDraw(enemies.MinEnemyAmount, enemies.MaxEnemyAmount));
        Assert.Equal(1, LargestDraw(enemies.MinTankPerEnemy, enemies.MaxTankPerEnemy));
        Assert.Null(Levels.BossesFor(1));
    }

    /// <summary>
    /// Compares each record with the one before it. Equal values pass, so a record may hold the
    /// difficulty but not lower it.
    /// </summary>
    [Fact]
    public void Levels_grow_harder_and_never_easier()
    {
        var d = Levels;
        var records = d.listLevelConfiguration;
        for (var i = 1; i < records.Count; i++)
        {
            var (a, b) = (records[i - 1], records[i]);
            Assert.True(b.MaxTotalPlatformAmount >= a.MaxTotalPlatformAmount, $"platforms of record {i}");
            Assert.True(LargestDraw(b.MinTowerAmount, b.MaxTowerAmount) >= LargestDraw(a.MinTowerAmount, a.MaxTowerAmount), $"towers of record {i}");
            Assert.True(LargestDraw(b.MinObstacleAmount, b.MaxObstacleAmount) >= LargestDraw(a.MinObstacleAmount, a.MaxObstacleAmount), $"obstacles of record {i}");
            // The weakest target decides: adding stronger targets to a record does not make up for
            // an easier one.
            Assert.True(b.ListTargetConfiguration.Min(t => t.MinTargetHealth) >= a.ListTargetConfiguration.Min(t => t.MinTargetHealth), $"targets of record {i}");
            Assert.True(b.PlayerTankType >= a.PlayerTankType, $"squad grade of record {i}");
            // A record without towers counts as kind 0; without that default, Min would throw on
            // the empty list.
            Assert.True(b.ListTowerConfiguration.Select(t => (int)t.TowerType).DefaultIfEmpty(0).Min() >= a.ListTowerConfiguration.Select(t => (int)t.TowerType).DefaultIfEmpty(0).Min(), $"tower kinds of record {i}");
        }
        var enemies = d.listEnemyConfiguration;
        for (var i = 1; i < enemies.Count; i++)
        {
            Assert.True(enemies[i].ListTankTypeConfiguration.Max(t => t.EnemyTankType) >= enemies[i - 1].ListTankTypeConfiguration.Max(t => t.EnemyTankType), $"enemy kinds of record {i}");
            Assert.True(enemies[i].MaxEnemyAmount >= enemies[i - 1].MaxEnemyAmount, $"enemy groups of record {i}");
        }
        // Far levels are clearly harder than the first ones.
        var late = d.LevelFor(1000, _ => { });
        Assert.True(late.MinTowerAmount >= 1 && late.MinObstacleAmount >= 1);
        Assert.True(late.PlayerTankType > PlayerTankType.PLAYER_TANK_5);
    }

    /// <summary>
    /// Sets are compared, so order and repeats do not matter, but a kind that no record uses makes
    /// them differ.
    /// </summary>
    [Fact]
    public void Themes_take_turns_and_every_obstacle_and_booster_kind_appears()
    {
        var records = Levels.listLevelConfiguration;
        Assert.Equal(Enum.GetValues<PlatformType>().ToHashSet(), records.Select(r => r.PlatformType).ToHashSet());
        for (var i = 1; i < records.Count; i++)
        {
            // Neighbouring records must differ in theme, so crossing from one to the next changes
            // the scenery.
            Assert.NotEqual(records[i - 1].PlatformType, records[i].PlatformType);
        }
        Assert.Equal(Enum.GetValues<ObstacleType>().ToHashSet(), records.SelectMany(r => r.ListObstacleConfiguration).Select(o => o.ObstacleType).ToHashSet());
        Assert.Equal(Enum.GetValues<BoosterType>().ToHashSet(), records.SelectMany(r => r.ListBoosterConfiguration).Select(o => o.BoosterType).ToHashSet());
        Assert.Equal(Enum.GetValues<TargetType>().ToHashSet(), records.SelectMany(r => r.ListTargetConfiguration).Select(o => o.TargetType).ToHashSet());
    }

    /// <summary>
    /// Checked over levels 1 to 100: 5, 10, 15 and so on have bosses, the levels between them give
    /// null.
    /// </summary>
    [Fact]
    public void Every_fifth_level_brings_bosses_some_of_them_named()
    {
        var d = Levels;
        Assert.All(Enumerable.Range(1, 100).Where(l => l % 5 == 0), l => Assert.NotNull(d.BossesFor(l)));
        Assert.All(Enumerable.Range(1, 100).Where(l => l % 5 != 0), l => Assert.Null(d.BossesFor(l)));
        var bosses = d.listBossConfiguration.SelectMany(b => b.ListBossTypeConfiguration).ToList();
        // Empty names are dropped and repeats count once, so five distinct names are needed, not
        // five named entries.
        Assert.True(bosses.Select(b => b.BossName).Where(n => n.Length > 0).Distinct().Count() >= 5);
    }

    /// <summary>
    /// Reads one file per enum value in enum order, so a kind added to an enum needs a file whose
    /// stats fit its place.
    /// </summary>
    [Fact]
    public void Higher_grades_and_kinds_are_stronger_in_every_stat()
    {
        AssertRising(Enum.GetValues<PlayerTankType>().Select(t => Read<TankConfigObject>(StatAssets.PlayerTankPath(t))).ToList());
        AssertRising(Enum.GetValues<EnemyTankType>().Select(t => Read<TankConfigObject>(StatAssets.EnemyTankPath(t))).ToList());
        var bosses = Enum.GetValues<BossType>().Select(t => Read<BossConfigObject>(StatAssets.BossPath(t))).ToList();
        for (var i = 1; i < bosses.Count; i++)
        {
            Assert.True(bosses[i].InitialDamageAmount > bosses[i - 1].InitialDamageAmount && bosses[i].InitialHealth > bosses[i - 1].InitialHealth, $"boss {i}");
        }
        var towers = Enum.GetValues<TowerType>().Select(t => Read<TowerConfigObject>(StatAssets.TowerPath(t))).ToList();
        for (var i = 1; i < towers.Count; i++)
        {
            Assert.True(towers[i].MinHealthAmount > towers[i - 1].MinHealthAmount && towers[i].MinDamageAmount > towers[i - 1].MinDamageAmount, $"tower {i}");
        }
        // The maximum must be above the minimum by at least one, so a tower's height has a real
        // range.
        Assert.All(towers, t => Assert.True(t.MinHeightAmount >= 1 && t.MaxHeightAmount > t.MinHeightAmount));
    }

    /// <summary>
    /// Both ends of each range must be strictly higher than in the grade before; the ranges
    /// themselves may overlap. For example 10 to 20 followed by 12 to 25 passes, and 10 to 20
    /// followed by 10 to 25 fails.
    /// </summary>
    private static void AssertRising(List<TankConfigObject> grades)
    {
        for (var i = 1; i < grades.Count; i++)
        {
            var (a, b) = (grades[i - 1], grades[i]);
            Assert.True(b.MinDamageAmount > a.MinDamageAmount && b.MaxDamageAmount > a.MaxDamageAmount, $"damage of {i}");
            Assert.True(b.MinHealthAmount > a.MinHealthAmount && b.MaxHealthAmount > a.MaxHealthAmount, $"health of {i}");
            Assert.True(b.MinRangeAmount > a.MinRangeAmount && b.MaxRangeAmount > a.MaxRangeAmount, $"range of {i}");
            Assert.True(b.MinAccuracyAmount > a.MinAccuracyAmount && b.MaxAccuracyAmount > a.MaxAccuracyAmount, $"accuracy of {i}");
            Assert.True(b.MinBulletPerMinute > a.MinBulletPerMinute && b.MaxBulletPerMinute > a.MaxBulletPerMinute, $"fire rate of {i}");
        }
        // Accuracy has to rise with each grade yet stay within 100, so the top grade limits how
        // far the others can go.
        Assert.All(grades, g => Assert.True(g.MaxAccuracyAmount <= 100));
    }

    /// <summary>
    /// The first character is free, each later one costs more than its neighbour, and no two share
    /// a lead tank model.
    /// </summary>
    [Fact]
    public void Characters_start_free_cost_more_along_the_list_and_each_plays_differently()
    {
        var all = CharacterRoster.All(Store);
        Assert.True(all.Count >= 4);
        Assert.Equal(0, all[0].Price);
        for (var i = 1; i < all.Count; i++)
        {
            Assert.True(all[i].Price > all[i - 1].Price);
        }
        Assert.Equal(all.Count, all.Select(c => c.LeadTankModel).Distinct().Count());
        var profiles = all.Select(c => Read<CharacterConfigObject>(StatAssets.CharacterPath(c.Name))).ToList();
        // Each of range, fire rate and toughness has a different leader at the top level.
        int Leader(Func<LevelledStatsObject, float> stat) => profiles.IndexOf(profiles.MaxBy(p => stat(p))!);
        // Stats are compared at the top level, where MaxLevel - 1 increases have been added: a
        // start of 10 with 2 per level and 5 levels gives 10 + 2 * 4 = 18.
        var leaders = new[]
        {
            Leader(p => p.InitialRangeAmount + (p.RangeIncreasePerLevel * (p.MaxLevel - 1))),
            Leader(p => p.InitialShotPerMinute + (p.ShotIncreasePerLevel * (p.MaxLevel - 1))),
            Leader(p => p.InitialHealth + (p.HealthIncreasePerLevel * (p.MaxLevel - 1))),
        };
        // Three different indexes are needed, so no character may lead in two of the stats.
        Assert.Equal(leaders.Length, leaders.Distinct().Count());
    }

    /// <summary>
    /// Highest value a draw can give when the maximum is exclusive: (2, 5) gives 4 and (0, 1) gives
    /// 0. When the maximum is not above the minimum, the minimum is the result, so (3, 3) gives 3.
    /// </summary>
    private static int LargestDraw(int min, int max) => max > min ? max - 1 : min;
}

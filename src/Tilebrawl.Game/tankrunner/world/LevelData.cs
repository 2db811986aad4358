using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The tank runner's level data ("TankRunner/Levels.json"): track configurations and finish-platform enemies by
/// ranges of levels, and bosses by single levels.
/// </summary>
public sealed class LevelData : IValidatedData
{
    public const string ResourcePath = "TankRunner/Levels.json";

    /// <summary>
    /// Level numbers have no upper limit; a range reaching this far counts as without end (a player would need a
    /// million completed levels to leave it). The level lists must reach it.
    /// </summary>
    public const int OpenEndedLevel = 1_000_000;

    /// <summary>Most towers a platform can hold: 16 places, one of them kept for a booster.</summary>
    public const int MaxTowersPerPlatform = 15;

    public List<LevelConfiguration> listLevelConfiguration = new();
    public List<EnemyConfiguration> listEnemyConfiguration = new();
    public List<BossConfiguration> listBossConfiguration = new();

    /// <summary>Reads and checks the level data (cached by the store). Bad data throws a message naming the file and the field.</summary>
    public static LevelData Load(ResourceStore resources) => resources.LoadJson<LevelData>(ResourcePath);

    /// <summary>
    /// The track of level <paramref name="level"/>: the first record with minLevel ≤ L &lt; maxLevel. With none (a
    /// gap, which the checked data does not have) the last record is used and <paramref name="warn"/> is told, so
    /// the level still plays; that choice is ours, a level without a record has no rule of its own.
    /// </summary>
    public LevelConfiguration LevelFor(int level, Action<string> warn) =>
        Pick(listLevelConfiguration, c => c.minLevel <= level && level < c.maxLevel, level, "listLevelConfiguration", warn);

    /// <summary>The finish-platform enemies of level <paramref name="level"/>, chosen as <see cref="LevelFor"/>.</summary>
    public EnemyConfiguration EnemiesFor(int level, Action<string> warn) =>
        Pick(listEnemyConfiguration, c => c.minLevel <= level && level < c.maxLevel, level, "listEnemyConfiguration", warn);

    /// <summary>The bosses of level <paramref name="level"/>: the first record aimed at that level, or null (no bosses).</summary>
    public BossConfiguration? BossesFor(int level) => listBossConfiguration.Find(b => b.targetLevel == level);

    /// <summary>The level to play next: the stored level (default 1), never below 1.</summary>
    public static int ReadSavedLevel(Engine engine) =>
        Math.Max(1, engine.Prefs.GetInt(PreferenceKeys.PPK_SAVED_LEVEL, 1));

    private static T Pick<T>(List<T> list, Predicate<T> covers, int level, string listName, Action<string> warn)
    {
        foreach (var c in list)
        {
            if (covers(c))
            {
                return c;
            }
        }
        if (list.Count == 0)
        {
            // Load refuses an empty list; only data built in code can get here.
            throw new InvalidOperationException($"{ResourcePath}: {listName} is empty");
        }
        warn($"{ResourcePath}: {listName} has no record for level {level}; using the last record");
        return list[^1];
    }

    public string? Validate() =>
        LevelDataChecks.LevelConfigurations(listLevelConfiguration)
        ?? LevelDataChecks.EnemyConfigurations(listEnemyConfiguration)
        ?? LevelDataChecks.BossConfigurations(listBossConfiguration);
}

/// <summary>The checks of <see cref="LevelData"/>; every message starts with the path of the field at fault.</summary>
internal static class LevelDataChecks
{
    public static string? LevelConfigurations(List<LevelConfiguration>? list)
    {
        const string name = "listLevelConfiguration";
        if (list is null || list.Count == 0)
        {
            return $"{name}: at least one record";
        }
        for (var i = 0; i < list.Count; i++)
        {
            var where = $"{name}[{i}]";
            var problem = list[i] is { } c ? Level(where, c) : $"{where}: missing";
            if (problem is not null)
            {
                return problem;
            }
        }
        return Coverage(name, list.Select(c => (c.minLevel, c.maxLevel)).ToList());
    }

    public static string? EnemyConfigurations(List<EnemyConfiguration>? list)
    {
        const string name = "listEnemyConfiguration";
        if (list is null || list.Count == 0)
        {
            return $"{name}: at least one record";
        }
        for (var i = 0; i < list.Count; i++)
        {
            var where = $"{name}[{i}]";
            var problem = list[i] is { } c ? Enemy(where, c) : $"{where}: missing";
            if (problem is not null)
            {
                return problem;
            }
        }
        return Coverage(name, list.Select(c => (c.minLevel, c.maxLevel)).ToList());
    }

    public static string? BossConfigurations(List<BossConfiguration>? list)
    {
        const string name = "listBossConfiguration";
        if (list is null)
        {
            return $"{name}: missing (an empty list means no bosses)";
        }
        var levels = new HashSet<int>();
        for (var i = 0; i < list.Count; i++)
        {
            var where = $"{name}[{i}]";
            if (list[i] is not { } b)
            {
                return $"{where}: missing";
            }
            if (b.targetLevel < 1)
            {
                return $"{where}.targetLevel: {b.targetLevel}; levels start at 1";
            }
            if (!levels.Add(b.targetLevel))
            {
                return $"{where}.targetLevel: level {b.targetLevel} already has an earlier record, so this one is never chosen";
            }
            var problem = NotNegative($"{where}.delayTime", b.delayTime) ?? AtLeast($"{where}.movementSpeed", b.movementSpeed, 1);
            if (problem is not null)
            {
                return problem;
            }
            if (b.listBossTypeConfiguration is null || b.listBossTypeConfiguration.Count == 0)
            {
                return $"{where}.listBossTypeConfiguration: empty, but a boss level is won by destroying its bosses";
            }
            for (var j = 0; j < b.listBossTypeConfiguration.Count; j++)
            {
                var bw = $"{where}.listBossTypeConfiguration[{j}]";
                if (b.listBossTypeConfiguration[j] is not { } bt)
                {
                    return $"{bw}: missing";
                }
                problem = Defined($"{bw}.bossType", bt.bossType)
                    ?? (bt.bossName is null ? $"{bw}.bossName: missing (empty shows no name)" : null)
                    ?? AtLeast($"{bw}.bossLevel", bt.bossLevel, 1);
                if (problem is not null)
                {
                    return problem;
                }
            }
        }
        return null;
    }

    private static string? Level(string where, LevelConfiguration c)
    {
        var problem = LevelRange(where, c.minLevel, c.maxLevel);
        if (problem is not null)
        {
            return problem;
        }
        if (string.IsNullOrWhiteSpace(c.backgroundMusicClip))
        {
            return $"{where}.backgroundMusicClip: empty; name the level's music";
        }
        problem = Defined($"{where}.playerTankType", c.playerTankType)
            ?? Defined($"{where}.platformType", c.platformType)
            ?? DrawRange(where, "PlayerMovementSpeed", c.minPlayerMovementSpeed, c.maxPlayerMovementSpeed, 1)
            ?? DrawRange(where, "PlayerSteeringSpeed", c.minPlayerSteeringSpeed, c.maxPlayerSteeringSpeed, 1)
            ?? DrawRange(where, "TotalPlatformAmount", c.minTotalPlatformAmount, c.maxTotalPlatformAmount, 1)
            // Every path must take at least one platform or the platform list never completes.
            ?? DrawRange(where, "PlatformAmountPerPath", c.minPlatformAmountPerPath, c.maxPlatformAmountPerPath, 1)
            ?? DrawRange(where, "CoinItemAmount", c.minCoinItemAmount, c.maxCoinItemAmount, 0)
            ?? Chance($"{where}.magnetItemFrequency", c.magnetItemFrequency)
            ?? Chance($"{where}.shieldItemFrequency", c.shieldItemFrequency)
            ?? Chance($"{where}.targetFrequency", c.targetFrequency)
            ?? Chance($"{where}.boosterFrequency", c.boosterFrequency)
            ?? DrawRange(where, "TowerAmount", c.minTowerAmount, c.maxTowerAmount, 0)
            ?? DrawRange(where, "ObstacleAmount", c.minObstacleAmount, c.maxObstacleAmount, 0);
        if (problem is not null)
        {
            return problem;
        }
        if (LargestDraw(c.minTowerAmount, c.maxTowerAmount) > LevelData.MaxTowersPerPlatform)
        {
            return $"{where}.maxTowerAmount: {c.maxTowerAmount} can draw {LargestDraw(c.minTowerAmount, c.maxTowerAmount)} towers; a platform holds at most {LevelData.MaxTowersPerPlatform} beside its booster";
        }

        problem = Weighted($"{where}.listTargetConfiguration", c.listTargetConfiguration, true, "every platform draws a target",
            (w, t) => Defined($"{w}.targetType", t.targetType) ?? Defined($"{w}.playerTankType", t.playerTankType)
                ?? DrawRange(w, "TargetHealth", t.minTargetHealth, t.maxTargetHealth, 1), t => t.frequency);
        problem ??= Weighted($"{where}.listTowerConfiguration", c.listTowerConfiguration, LargestDraw(c.minTowerAmount, c.maxTowerAmount) > 0,
            "the tower amounts can draw towers", (w, t) => Defined($"{w}.towerType", t.towerType), t => t.frequency);
        problem ??= Weighted($"{where}.listObstacleConfiguration", c.listObstacleConfiguration, LargestDraw(c.minObstacleAmount, c.maxObstacleAmount) > 0,
            "the obstacle amounts can draw obstacles", (w, o) => Defined($"{w}.obstacleType", o.obstacleType), o => o.frequency);
        problem ??= Weighted($"{where}.listBoosterConfiguration", c.listBoosterConfiguration, c.boosterFrequency > 0,
            "boosterFrequency is above 0", (w, b) => Defined($"{w}.boosterType", b.boosterType)
                ?? DrawRange(w, "BoostUpAmount", b.minBoostUpAmount, b.maxBoostUpAmount, 1), b => b.frequency);
        return problem;
    }

    private static string? Enemy(string where, EnemyConfiguration c)
    {
        var problem = LevelRange(where, c.minLevel, c.maxLevel)
            ?? DrawRange(where, "EnemyAmount", c.minEnemyAmount, c.maxEnemyAmount, 1)
            ?? DrawRange(where, "TankPerEnemy", c.minTankPerEnemy, c.maxTankPerEnemy, 1)
            ?? AtLeast($"{where}.enemyMovementSpeed", c.enemyMovementSpeed, 1)
            ?? NotNegative($"{where}.enemyDelayTime", c.enemyDelayTime);
        return problem ?? Weighted($"{where}.listTankTypeConfiguration", c.listTankTypeConfiguration, true,
            "every enemy tank draws its kind", (w, t) => Defined($"{w}.enemyTankType", t.enemyTankType), t => t.frequency);
    }

    /// <summary>The largest value an integer draw from [min, max) gives (min itself when the range is empty).</summary>
    internal static int LargestDraw(int min, int max) => max > min ? max - 1 : min;

    private static string? LevelRange(string where, int min, int max)
    {
        if (min < 1)
        {
            return $"{where}.minLevel: {min}; levels start at 1";
        }
        if (max <= min)
        {
            return $"{where}.maxLevel: {max} is not above minLevel {min}, so the record covers no level";
        }
        return null;
    }

    /// <summary>An integer draw from [min, max): its every value at least <paramref name="lowest"/>, max not below min.</summary>
    private static string? DrawRange(string where, string field, int min, int max, int lowest)
    {
        if (min < lowest)
        {
            return $"{where}.min{field}: {min}; every drawn value must be at least {lowest}";
        }
        if (max < min)
        {
            return $"{where}.max{field}: {max} is below min{field} {min}";
        }
        return null;
    }

    private static string? Weighted<T>(string where, List<T>? list, bool used, string why, Func<string, T, string?> check, Func<T, float> weight)
        where T : class
    {
        if (list is null || list.Count == 0)
        {
            return used ? $"{where}: empty but {why}" : (list is null ? $"{where}: missing (an empty list is allowed)" : null);
        }
        var total = 0f;
        for (var i = 0; i < list.Count; i++)
        {
            var w = $"{where}[{i}]";
            if (list[i] is not { } item)
            {
                return $"{w}: missing";
            }
            var problem = check(w, item) ?? NotNegative($"{w}.frequency", weight(item));
            if (problem is not null)
            {
                return problem;
            }
            total += weight(item);
        }
        return used && !(total > 0) ? $"{where}: the frequencies add up to 0; give the kinds weights" : null;
    }

    /// <summary>
    /// Under the first-match rule every level from 1 must have a record, the lists must reach
    /// <see cref="LevelData.OpenEndedLevel"/>, and no record may be hidden entirely by earlier ones.
    /// </summary>
    private static string? Coverage(string name, List<(int Min, int Max)> ranges)
    {
        for (var i = 1; i < ranges.Count; i++)
        {
            var before = Merge(ranges.Take(i));
            var (min, max) = ranges[i];
            if (before.Exists(r => r.Min <= min && max <= r.Max))
            {
                return $"{name}[{i}]: levels {min} to {max - 1} are all taken by earlier records, so it is never chosen";
            }
        }
        var all = Merge(ranges);
        if (all[0].Min > 1)
        {
            return $"{name}: no record covers level 1";
        }
        if (all.Count > 1)
        {
            return $"{name}: no record covers level {all[0].Max} (a gap up to level {all[1].Min - 1})";
        }
        if (all[^1].Max < LevelData.OpenEndedLevel)
        {
            return $"{name}: records end at level {all[^1].Max - 1}; one must reach maxLevel {LevelData.OpenEndedLevel} so every level a player can reach has a record";
        }
        return null;
    }

    /// <summary>The union of half-open ranges as sorted ranges that neither overlap nor touch.</summary>
    private static List<(int Min, int Max)> Merge(IEnumerable<(int Min, int Max)> ranges)
    {
        var merged = new List<(int Min, int Max)>();
        foreach (var r in ranges.OrderBy(r => r.Min))
        {
            if (merged.Count > 0 && r.Min <= merged[^1].Max)
            {
                merged[^1] = (merged[^1].Min, Math.Max(merged[^1].Max, r.Max));
            }
            else
            {
                merged.Add(r);
            }
        }
        return merged;
    }

    private static string? Defined<TEnum>(string field, TEnum value) where TEnum : struct, Enum =>
        Enum.IsDefined(value) ? null : $"{field}: {value} is not a {typeof(TEnum).Name}";

    private static string? AtLeast(string field, int value, int lowest) =>
        value >= lowest ? null : $"{field}: {value}; at least {lowest}";

    private static string? NotNegative(string field, float value) =>
        float.IsFinite(value) && value >= 0 ? null : $"{field}: {value}; a finite value, not negative";

    private static string? Chance(string field, float value) =>
        float.IsFinite(value) && value >= 0 && value <= 1 ? null : $"{field}: {value}; a chance from 0 to 1";
}

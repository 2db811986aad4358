using System.Text.Json;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// Stats of a character (by name) or a boss (by kind) that grow with its level: a stat at level L is
/// initial + increase × (L − 1), up to <see cref="MaxLevel"/>. The field names are those of the data files,
/// <c>rangeInsreasePerLevel</c> included.
/// </summary>
public abstract class LevelledStatsObject : IValidatedData
{
    /// <summary>Highest level; stats stop growing there.</summary>
    public int maxLevel = 10;

    public float initialDamageAmount = 2;
    public float damageIncreasePerLevel = 1;
    public float initialHealthAmount = 50;
    public float healthIncreasePerLevel = 15;
    public float initialRangeAmount = 30;

    /// <summary>Spelled so in the data files; read through <see cref="RangeIncreasePerLevel"/>.</summary>
    public float rangeInsreasePerLevel = 5;

    public float initialAccuracyAmount = 50;
    public float accuracyIncreasePerLevel = 2;

    /// <summary>Shots per minute at level 1.</summary>
    public int initialBulletPerMinute = 30;

    /// <summary>Shots per minute added per level.</summary>
    public int bulletIncreasePerLevel = 5;

    public int MaxLevel => maxLevel;

    public float InitialDamageAmount => initialDamageAmount;

    public float DamageIncreasePerLevel => damageIncreasePerLevel;

    public float InitialHealth => initialHealthAmount;

    public float HealthIncreasePerLevel => healthIncreasePerLevel;

    public float InitialRangeAmount => initialRangeAmount;

    public float RangeIncreasePerLevel => rangeInsreasePerLevel;

    public float InitialAccuracyAmount => initialAccuracyAmount;

    public float AccuracyIncreasePerLevel => accuracyIncreasePerLevel;

    public int InitialShotPerMinute => initialBulletPerMinute;

    public int ShotIncreasePerLevel => bulletIncreasePerLevel;

    public string? Validate()
    {
        if (maxLevel < 1)
        {
            return $"maxLevel: {maxLevel}; the first level is 1";
        }
        var problem = StatChecks.NotNegative("initialDamageAmount", initialDamageAmount)
            ?? StatChecks.NotNegative("damageIncreasePerLevel", damageIncreasePerLevel)
            ?? StatChecks.Positive("initialHealthAmount", initialHealthAmount)
            ?? StatChecks.NotNegative("healthIncreasePerLevel", healthIncreasePerLevel)
            ?? StatChecks.NotNegative("initialRangeAmount", initialRangeAmount)
            ?? StatChecks.NotNegative("rangeInsreasePerLevel", rangeInsreasePerLevel)
            ?? StatChecks.NotNegative("initialAccuracyAmount", initialAccuracyAmount)
            ?? StatChecks.NotNegative("accuracyIncreasePerLevel", accuracyIncreasePerLevel);
        if (problem is not null)
        {
            return problem;
        }
        if (initialBulletPerMinute < 1)
        {
            // The seconds between shots are 60 / rate; a rate of 0 would never let the tank fire.
            return $"initialBulletPerMinute: {initialBulletPerMinute}; at least 1 shot per minute";
        }
        if (bulletIncreasePerLevel < 0)
        {
            return $"bulletIncreasePerLevel: {bulletIncreasePerLevel}; not negative";
        }
        return null;
    }
}

/// <summary>A character's stats by level ("CharacterConfigs/" + name).</summary>
public sealed class CharacterConfigObject : LevelledStatsObject
{
}

/// <summary>A boss kind's stats by level ("BossConfigs/" + kind); the fields of a character.</summary>
public sealed class BossConfigObject : LevelledStatsObject
{
}

/// <summary>
/// Stat ranges of a squad tank grade ("PlayerTankConfigs/") or an enemy tank kind ("EnemyTankConfigs/"). Each tank
/// draws its own values: reals from [min, max], shots per minute from [min, max) with max excluded.
/// </summary>
public sealed class TankConfigObject : IValidatedData
{
    public float minDamageAmount = 3;
    public float maxDamageAmount = 8;
    public float minHealthAmount = 150;
    public float maxHealthAmount = 200;
    public float minRangeAmount = 8;
    public float maxRangeAmount = 15;
    public float minAccuracyAmount = 35;
    public float maxAccuracyAmount = 40;
    public int minBulletPerMinute = 150;
    public int maxBulletPerMinute = 170;

    public float MinDamageAmount => minDamageAmount;

    public float MaxDamageAmount => maxDamageAmount;

    public float MinHealthAmount => minHealthAmount;

    public float MaxHealthAmount => maxHealthAmount;

    public float MinRangeAmount => minRangeAmount;

    public float MaxRangeAmount => maxRangeAmount;

    public float MinAccuracyAmount => minAccuracyAmount;

    public float MaxAccuracyAmount => maxAccuracyAmount;

    public int MinBulletPerMinute => minBulletPerMinute;

    public int MaxBulletPerMinute => maxBulletPerMinute;

    public string? Validate() =>
        StatChecks.Range("minDamageAmount", minDamageAmount, "maxDamageAmount", maxDamageAmount, 0)
        ?? StatChecks.Range("minHealthAmount", minHealthAmount, "maxHealthAmount", maxHealthAmount, float.Epsilon)
        ?? StatChecks.Range("minRangeAmount", minRangeAmount, "maxRangeAmount", maxRangeAmount, 0)
        ?? StatChecks.Range("minAccuracyAmount", minAccuracyAmount, "maxAccuracyAmount", maxAccuracyAmount, 0)
        ?? StatChecks.Range("minBulletPerMinute", minBulletPerMinute, "maxBulletPerMinute", maxBulletPerMinute, 1);
}

/// <summary>
/// Stat ranges of a tower kind ("TowerConfigs/"). Reals are drawn from [min, max]; the height (in segments) and the
/// shots per minute from [min, max) with max excluded, so heights 1 and 4 give towers of 1 to 3 segments.
/// </summary>
public sealed class TowerConfigObject : IValidatedData
{
    public float minDamageAmount = 3;
    public float maxDamageAmount = 8;
    public float minHealthAmount = 100;
    public float maxHealthAmount = 150;
    public float minRangeAmount = 8;
    public float maxRangeAmount = 15;
    public int minHeightAmount = 1;
    public int maxHeightAmount = 4;
    public int minBulletAmountPerMinute = 100;
    public int maxBulletAmountPerMinute = 200;

    public float MinDamageAmount => minDamageAmount;

    public float MaxDamageAmount => maxDamageAmount;

    public float MinHealthAmount => minHealthAmount;

    public float MaxHealthAmount => maxHealthAmount;

    public float MinRangeAmount => minRangeAmount;

    public float MaxRangeAmount => maxRangeAmount;

    public int MinHeightAmount => minHeightAmount;

    public int MaxHeightAmount => maxHeightAmount;

    public int MinBulletAmountPerMinute => minBulletAmountPerMinute;

    public int MaxBulletAmountPerMinute => maxBulletAmountPerMinute;

    public string? Validate() =>
        StatChecks.Range("minDamageAmount", minDamageAmount, "maxDamageAmount", maxDamageAmount, 0)
        ?? StatChecks.Range("minHealthAmount", minHealthAmount, "maxHealthAmount", maxHealthAmount, float.Epsilon)
        ?? StatChecks.Range("minRangeAmount", minRangeAmount, "maxRangeAmount", maxRangeAmount, 0)
        ?? StatChecks.Range("minHeightAmount", minHeightAmount, "maxHeightAmount", maxHeightAmount, 1)
        ?? StatChecks.Range("minBulletAmountPerMinute", minBulletAmountPerMinute, "maxBulletAmountPerMinute", maxBulletAmountPerMinute, 1);
}

/// <summary>Messages of the stat assets' checks; each names the field.</summary>
internal static class StatChecks
{
    public static string? NotNegative(string field, float value) =>
        float.IsFinite(value) && value >= 0 ? null : $"{field}: {value}; a finite value, not negative";

    public static string? Positive(string field, float value) =>
        float.IsFinite(value) && value > 0 ? null : $"{field}: {value}; a finite value above 0";

    public static string? Range(string minField, float min, string maxField, float max, float lowest)
    {
        if (!float.IsFinite(min) || min < lowest)
        {
            return $"{minField}: {min}; a finite value of at least {lowest}";
        }
        if (!float.IsFinite(max) || max < min)
        {
            return $"{maxField}: {max} is below {minField} {min}";
        }
        return null;
    }

    public static string? Range(string minField, int min, string maxField, int max, int lowest)
    {
        if (min < lowest)
        {
            return $"{minField}: {min}; at least {lowest}";
        }
        if (max < min)
        {
            return $"{maxField}: {max} is below {minField} {min}";
        }
        return null;
    }
}

/// <summary>
/// Where the stat assets live and how they are read. A stat asset is read from its file on every request, never
/// cached (the resource store's own JSON loader caches, so it is not used here); the check is the same strict one.
/// </summary>
public static class StatAssets
{
    public const string CharacterFolder = "CharacterConfigs/";
    public const string BossFolder = "BossConfigs/";
    public const string PlayerTankFolder = "PlayerTankConfigs/";
    public const string EnemyTankFolder = "EnemyTankConfigs/";
    public const string TowerFolder = "TowerConfigs/";

    public static string CharacterPath(string charName) => CharacterFolder + charName + ".json";

    public static string BossPath(BossType bossType) => BossFolder + bossType + ".json";

    public static string PlayerTankPath(PlayerTankType tankType) => PlayerTankFolder + tankType + ".json";

    public static string EnemyTankPath(EnemyTankType tankType) => EnemyTankFolder + tankType + ".json";

    public static string TowerPath(TowerType towerType) => TowerFolder + towerType + ".json";

    /// <summary>Reads and checks one asset; a missing file, bad JSON or a bad value throws a message naming the file and the field.</summary>
    public static T Read<T>(ResourceStore resources, string resourcePath) where T : class, IValidatedData
    {
        string? text;
        try
        {
            text = resources.LoadText(resourcePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new DataAssetException(resourcePath, "could not be read: " + ex.Message);
        }
        if (text is null)
        {
            throw new DataAssetException(resourcePath, "file not found");
        }
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, ResourceStore.StrictJson);
        }
        catch (JsonException ex)
        {
            throw new DataAssetException(resourcePath, ex.Path is { Length: > 0 } ? $"field {ex.Path}: {ex.Message}" : ex.Message);
        }
        if (value is null)
        {
            throw new DataAssetException(resourcePath, "empty document");
        }
        var problem = ResourceStore.ValidateInvariant(value);
        return problem is null ? value : throw new DataAssetException(resourcePath, problem);
    }

    /// <summary>
    /// Reads one asset for a running level. The stat lookups are made mid-level by actors being set up, where an
    /// exception would leave a half-built object behind, so a bad or missing asset is logged as an error naming the
    /// file and the field and the asset's defaults are used instead. Shipped data is checked at start-up
    /// (<see cref="TankRunnerData.Validate"/>), so this path only meets assets that went bad after that check.
    /// </summary>
    public static T ReadOrDefaults<T>(ResourceStore resources, string resourcePath, Action<string> logError) where T : class, IValidatedData, new()
    {
        try
        {
            return Read<T>(resources, resourcePath);
        }
        catch (DataAssetException ex)
        {
            logError(ex.Message + "; using the default values");
            return new T();
        }
    }
}

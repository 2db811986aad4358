using System.Globalization;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// Stat lookups and small helpers of the tank runner. The lookups read their asset from the current engine's
/// resources on every call (no cache) and draw from the engine's seeded random source; a missing or bad asset is
/// logged as an error and its defaults are used (see <see cref="StatAssets.ReadOrDefaults{T}"/>).
/// </summary>
public static class Utilities
{
    /// <summary>
    /// A character's stats at <paramref name="level"/>: the asset's highest level when <paramref name="getMaxParams"/>
    /// is set or the level is beyond it, else the level itself. A level below 1 counts as 1 (a lower one would take
    /// stats below their starting values).
    /// </summary>
    public static CharacterParams GetCharacterParams(string charName, int level, bool getMaxParams)
    {
        var asset = Load<CharacterConfigObject>(StatAssets.CharacterPath(charName));
        var e = getMaxParams || level > asset.MaxLevel ? asset.MaxLevel : level;
        var k = Math.Max(e, 1) - 1;
        return new CharacterParams
        {
            DamageAmount = asset.InitialDamageAmount + (asset.DamageIncreasePerLevel * k),
            HealthAmount = asset.InitialHealth + (asset.HealthIncreasePerLevel * k),
            RangeAmount = asset.InitialRangeAmount + (asset.RangeIncreasePerLevel * k),
            AccuracyAmount = asset.InitialAccuracyAmount + (asset.AccuracyIncreasePerLevel * k),
            BulletPerMinute = asset.InitialShotPerMinute + (k * asset.ShotIncreasePerLevel),
        };
    }

    /// <summary>A boss kind's stats at min(<paramref name="level"/>, its highest level); below 1 counts as 1.</summary>
    public static BossParams GetBossParams(BossType bossType, int level)
    {
        var asset = Load<BossConfigObject>(StatAssets.BossPath(bossType));
        var k = Math.Max(Math.Min(level, asset.MaxLevel), 1) - 1;
        return new BossParams
        {
            DamageAmount = asset.InitialDamageAmount + (asset.DamageIncreasePerLevel * k),
            HealthAmount = asset.InitialHealth + (asset.HealthIncreasePerLevel * k),
            RangeAmount = asset.InitialRangeAmount + (asset.RangeIncreasePerLevel * k),
            AccuracyAmount = asset.InitialAccuracyAmount + (asset.AccuracyIncreasePerLevel * k),
            BulletPerMinute = asset.InitialShotPerMinute + (k * asset.ShotIncreasePerLevel),
        };
    }

    /// <summary>Fresh values for one squad tank of a grade; draws damage, health, range, accuracy, then shots per minute.</summary>
    public static TankParams GetPlayerTankParams(PlayerTankType tankType) =>
        DrawTank(Load<TankConfigObject>(StatAssets.PlayerTankPath(tankType)));

    /// <summary>Fresh values for one enemy tank of a kind; draws in the order of <see cref="GetPlayerTankParams"/>.</summary>
    public static TankParams GetEnemyTankParams(EnemyTankType tankType) =>
        DrawTank(Load<TankConfigObject>(StatAssets.EnemyTankPath(tankType)));

    /// <summary>Fresh values for one tower of a kind; draws damage, range, health, height, then shots per minute.</summary>
    public static TowerParams GetTowerParams(TowerType towerType)
    {
        var asset = Load<TowerConfigObject>(StatAssets.TowerPath(towerType));
        // Object initialisers run in text order, which is the draw order.
        return new TowerParams
        {
            DamageAmount = Rand.Range(asset.MinDamageAmount, asset.MaxDamageAmount),
            RangeAmount = Rand.Range(asset.MinRangeAmount, asset.MaxRangeAmount),
            HealthAmount = Rand.Range(asset.MinHealthAmount, asset.MaxHealthAmount),
            HeightAmount = Rand.Range(asset.MinHeightAmount, asset.MaxHeightAmount),
            BulletPerMinute = Rand.Range(asset.MinBulletAmountPerMinute, asset.MaxBulletAmountPerMinute),
        };
    }

    /// <summary>True when <paramref name="level"/> has reached the character's highest level.</summary>
    public static bool IsMaxLevel(string charName, int level) =>
        level >= Load<CharacterConfigObject>(StatAssets.CharacterPath(charName)).MaxLevel;

    /// <summary>True only for the top grade, which does not merge any further.</summary>
    public static bool IsHighestLevel(PlayerTankType tankType) => tankType == PlayerTankType.PLAYER_TANK_15;

    /// <summary>The grade two tanks of <paramref name="oldType"/> merge into; the top grade stays itself.</summary>
    public static PlayerTankType GetNextPlayerTankType(PlayerTankType oldType) =>
        oldType >= PlayerTankType.PLAYER_TANK_15 ? PlayerTankType.PLAYER_TANK_15 : oldType + 1;

    /// <summary>Seconds between two shots at <paramref name="bulletPerMinute"/> shots a minute; expects a positive rate.</summary>
    public static float CalculateRateOfFire(int bulletPerMinute) => 60f / bulletPerMinute;

    /// <summary>True once the first tutorial was closed (its flag is 1), so it is not shown again.</summary>
    public static bool IsShowFirstTutorial() => PlayerPrefs.GetInt(PreferenceKeys.PPK_TUTORIAL_1, 0) == 1;

    /// <summary>True once the second tutorial was closed.</summary>
    public static bool IsShowSecondTutorial() => PlayerPrefs.GetInt(PreferenceKeys.PPK_TUTORIAL_2, 0) == 1;

    /// <summary>
    /// Health in thousands with up to two decimals and "K": 1500 is "1.5K", 250 is "0.25K". The quotient is taken
    /// in single precision; that single value is then rounded exactly (in double, where a single times 100 has no
    /// rounding error), ties to even, so only true halves such as 0.125 meet the tie rule (125 is "0.12K").
    /// </summary>
    public static string ConvertHealth(float health)
    {
        var thousands = health / 1000f;
        var rounded = Math.Round((double)thousands, 2, MidpointRounding.ToEven);
        if (rounded == 0)
        {
            // Small negative values round to −0, which would print as "-0".
            rounded = 0;
        }
        return rounded.ToString(CultureInfo.InvariantCulture) + "K";
    }

    /// <summary>
    /// "hours:minutes:seconds" without leading zeros (3725 is "1:2:5"). Hours and minutes come from the whole
    /// seconds; the seconds are the remainder modulo 60 rounded ties to even, so 59.5 shows as 60 in the same minute.
    /// </summary>
    public static string SecondsToTimeFormat(float seconds)
    {
        var whole = (int)seconds;
        var hours = whole / 3600;
        var minutes = whole % 3600 / 60;
        var secs = (int)Math.Round(seconds % 60f, MidpointRounding.ToEven);
        return string.Create(CultureInfo.InvariantCulture, $"{hours}:{minutes}:{secs}");
    }

    private static TankParams DrawTank(TankConfigObject asset) => new()
    {
        DamageAmount = Rand.Range(asset.MinDamageAmount, asset.MaxDamageAmount),
        HealthAmount = Rand.Range(asset.MinHealthAmount, asset.MaxHealthAmount),
        RangeAmount = Rand.Range(asset.MinRangeAmount, asset.MaxRangeAmount),
        AccuracyAmount = Rand.Range(asset.MinAccuracyAmount, asset.MaxAccuracyAmount),
        BulletPerMinute = Rand.Range(asset.MinBulletPerMinute, asset.MaxBulletPerMinute),
    };

    private static T Load<T>(string resourcePath) where T : class, IValidatedData, new() =>
        StatAssets.ReadOrDefaults<T>(Engine.Current.Resources, resourcePath, message => Debug.LogError(message));
}

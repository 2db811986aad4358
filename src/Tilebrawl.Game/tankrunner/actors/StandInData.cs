/*
 * Answers tank, tower, character and roster lookups with fixed values that do not vary with the
 * type, name or level passed in, and eases lerp fractions.
 */
using Tilebrawl.Platform.Engine;

namespace Krellwick;

// Temporary stand-in until the data layer lands; removed on merge.
public sealed class CharacterInfo
{
    public string name = "Rookie";
    public int leadTankModel;

    public string Name => name;

    public int LeadTankModel => leadTankModel;
}

public static class CharacterRoster
{
    public static CharacterInfo Selected(Engine engine) => new();

    public static int Level(Engine engine, string charName) => 1;
}

public static class Utilities
{
    public static TankParams GetPlayerTankParams(PlayerTankType t) => StandInTankParams.For(t);

    /// <summary>
    /// With health 120 and height 2, TowerController's damage share is 120 / (2 + 1) = 40, so a
    /// segment goes once accumulated damage exceeds 40. Built anew per call, as OnSetup writes
    /// BulletPerMinute on its result.
    /// </summary>
    public static TowerParams GetTowerParams(TowerType t) => new() { DamageAmount = 3, RangeAmount = 10, HealthAmount = 120, HeightAmount = 2, BulletPerMinute = 120 };

    public static CharacterParams GetCharacterParams(string charName, int level, bool getMaxParams) =>
        new() { DamageAmount = 2, HealthAmount = 50, RangeAmount = 30, AccuracyAmount = 50, BulletPerMinute = 30 };
}

public static class EasyType
{
    /// <summary>
    /// EaseOutQuad starts fast and slows down: 0.5 gives 0.5 * 1.5 = 0.75. Other types return t
    /// unchanged. Nothing clamps t, so an eased 2 gives 0.
    /// </summary>
    public static float MatchedLerpType(LerpType lerpType, float t) => lerpType == LerpType.EaseOutQuad ? t * (2 - t) : t;
}

public static class StandInTankParams
{
    public static TankParams For(PlayerTankType t) => new() { DamageAmount = 3, HealthAmount = 150, RangeAmount = 10, AccuracyAmount = 35, BulletPerMinute = 150 };
}

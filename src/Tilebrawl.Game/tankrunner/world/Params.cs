// Values handed from the level flow and the stat lookups to the actors.

namespace Krellwick;

/// <summary>The lead tank's speeds and squad grade for one level.</summary>
public sealed class PlayerParams
{
    public float PlayerMovementSpeed { get; set; }

    public float PlayerSteeringSpeed { get; set; }

    public PlayerTankType PlayerTankType { get; set; }
}

/// <summary>What one straight platform carries.</summary>
public sealed class PlatformParams
{
    public bool IsEmptyPlatform { get; set; }

    public bool IsFirstPlatformOfPath { get; set; }

    public bool IsLastPlatformOfPath { get; set; }

    public float TargetFrequency { get; set; }

    public TargetConfiguration? TargetConfig { get; set; }

    public int TowerAmount { get; set; }

    public int ObstacleAmount { get; set; }

    public int CoinItemAmount { get; set; }

    public float MagnetItemFrequency { get; set; }

    public float ShieldItemFrequency { get; set; }
}

/// <summary>A character's combat values at one level.</summary>
public sealed class CharacterParams
{
    public float DamageAmount { get; set; }

    public float HealthAmount { get; set; }

    public float RangeAmount { get; set; }

    public float AccuracyAmount { get; set; }

    public int BulletPerMinute { get; set; }
}

/// <summary>A boss's combat values at one level.</summary>
public sealed class BossParams
{
    public float DamageAmount { get; set; }

    public float HealthAmount { get; set; }

    public float RangeAmount { get; set; }

    public float AccuracyAmount { get; set; }

    public int BulletPerMinute { get; set; }
}

/// <summary>A squad or enemy tank's combat values, drawn from its kind's ranges.</summary>
public sealed class TankParams
{
    public float DamageAmount { get; set; }

    public float HealthAmount { get; set; }

    public float RangeAmount { get; set; }

    public float AccuracyAmount { get; set; }

    public int BulletPerMinute { get; set; }
}

/// <summary>A tower's combat values, drawn from its kind's ranges.</summary>
public sealed class TowerParams
{
    public float DamageAmount { get; set; }

    public float RangeAmount { get; set; }

    public float HealthAmount { get; set; }

    public int HeightAmount { get; set; }

    public int BulletPerMinute { get; set; }
}

// Level data records: one per range of levels, filled from the level data files. Every field reads through a
// property of the same name in PascalCase.

namespace Krellwick;

/// <summary>A weighted choice of the target kind and the squad tank it carries.</summary>
public sealed class TargetConfiguration
{
    /// <summary>Kind of the target.</summary>
    public TargetType targetType = TargetType.TARGET_0;

    /// <summary>Grade of the squad tank the target carries.</summary>
    public PlayerTankType playerTankType = PlayerTankType.PLAYER_TANK_0;

    /// <summary>Health is an integer drawn from [min, max).</summary>
    public int minTargetHealth = 10;

    /// <summary>Upper end of the health draw, excluded.</summary>
    public int maxTargetHealth = 30;

    /// <summary>Relative weight.</summary>
    public float frequency = 0.1f;

    public TargetType TargetType => targetType;

    public PlayerTankType PlayerTankType => playerTankType;

    public int MinTargetHealth => minTargetHealth;

    public int MaxTargetHealth => maxTargetHealth;

    public float Frequency => frequency;
}

/// <summary>A weighted choice of a tower kind.</summary>
public sealed class TowerConfiguration
{
    /// <summary>Kind of the tower.</summary>
    public TowerType towerType = TowerType.Tower_0;

    /// <summary>Relative weight.</summary>
    public float frequency = 0.1f;

    public TowerType TowerType => towerType;

    public float Frequency => frequency;
}

/// <summary>A weighted choice of a booster kind and its amount.</summary>
public sealed class BoosterConfiguration
{
    /// <summary>Kind of the booster.</summary>
    public BoosterType boosterType = BoosterType.DAMAGE_BOOSTER;

    /// <summary>Relative weight.</summary>
    public float frequency = 0.1f;

    /// <summary>The amount is drawn from [min, max).</summary>
    public int minBoostUpAmount = 1;

    /// <summary>Upper end of the amount draw, excluded.</summary>
    public int maxBoostUpAmount = 2;

    public BoosterType BoosterType => boosterType;

    public float Frequency => frequency;

    public int MinBoostUpAmount => minBoostUpAmount;

    public int MaxBoostUpAmount => maxBoostUpAmount;
}

/// <summary>A weighted choice of an obstacle kind.</summary>
public sealed class ObstacleConfiguration
{
    /// <summary>Kind of the obstacle.</summary>
    public ObstacleType obstacleType = ObstacleType.SPIKE_OBSTACLE;

    /// <summary>Relative weight.</summary>
    public float frequency = 0.1f;

    public ObstacleType ObstacleType => obstacleType;

    public float Frequency => frequency;
}

/// <summary>A weighted choice of an enemy tank kind.</summary>
public sealed class TankTypeConfiguration
{
    /// <summary>Kind of the enemy tank.</summary>
    public EnemyTankType enemyTankType = EnemyTankType.ENEMY_TANK_0;

    /// <summary>Relative weight.</summary>
    public float frequency = 0.1f;

    public EnemyTankType EnemyTankType => enemyTankType;

    public float Frequency => frequency;
}

/// <summary>One boss of a boss level, in order of appearance.</summary>
public sealed class BossTypeConfiguration
{
    /// <summary>Kind of the boss.</summary>
    public BossType bossType = BossType.BOSS_0;

    /// <summary>Name shown on the boss.</summary>
    public string bossName = "";

    /// <summary>Level of the boss's stats.</summary>
    public int bossLevel = 1;

    public BossType BossType => bossType;

    public string BossName => bossName;

    public int BossLevel => bossLevel;
}

/// <summary>The track of the levels L with minLevel <= L < maxLevel.</summary>
public sealed class LevelConfiguration
{
    /// <summary>First level of the range.</summary>
    public int minLevel = 1;

    /// <summary>First level after the range.</summary>
    public int maxLevel = 1;

    /// <summary>Name of the music played while the level runs.</summary>
    public string backgroundMusicClip = "";

    /// <summary>Forward speed, an integer drawn from [min, max) once per level.</summary>
    public int minPlayerMovementSpeed = 3;

    /// <summary>Upper end of the forward speed draw, excluded.</summary>
    public int maxPlayerMovementSpeed = 5;

    /// <summary>Steering speed, drawn likewise.</summary>
    public int minPlayerSteeringSpeed = 2;

    /// <summary>Upper end of the steering speed draw, excluded.</summary>
    public int maxPlayerSteeringSpeed = 4;

    /// <summary>Grade of the squad tanks given at the start and at a revive.</summary>
    public PlayerTankType playerTankType = PlayerTankType.PLAYER_TANK_0;

    /// <summary>Theme of every track piece.</summary>
    public PlatformType platformType = PlatformType.FOREST;

    /// <summary>Straight platforms of the level, drawn from [min, max).</summary>
    public int minTotalPlatformAmount = 30;

    /// <summary>Upper end of the platform count draw, excluded.</summary>
    public int maxTotalPlatformAmount = 60;

    /// <summary>Length of each straight path, drawn from [min, max) per path.</summary>
    public int minPlatformAmountPerPath = 5;

    /// <summary>Upper end of the path length draw, excluded.</summary>
    public int maxPlatformAmountPerPath = 8;

    /// <summary>Coins on a platform, drawn from [min, max).</summary>
    public int minCoinItemAmount = 1;

    /// <summary>Upper end of the coin draw, excluded.</summary>
    public int maxCoinItemAmount = 5;

    /// <summary>Chance that a platform carries a magnet.</summary>
    public float magnetItemFrequency = 0.08f;

    /// <summary>Chance that a platform carries a shield.</summary>
    public float shieldItemFrequency = 0.02f;

    /// <summary>Chance that a platform carries a target.</summary>
    public float targetFrequency = 0.1f;

    /// <summary>Weighted choice of the target kind.</summary>
    public List<TargetConfiguration> listTargetConfiguration = new();

    /// <summary>Towers on a platform, drawn from [min, max).</summary>
    public int minTowerAmount = 1;

    /// <summary>Upper end of the tower draw, excluded.</summary>
    public int maxTowerAmount = 3;

    /// <summary>Weighted choice of the tower kind.</summary>
    public List<TowerConfiguration> listTowerConfiguration = new();

    /// <summary>Chance that a requested booster is made at all.</summary>
    public float boosterFrequency = 0.1f;

    /// <summary>Weighted choice of the booster kind.</summary>
    public List<BoosterConfiguration> listBoosterConfiguration = new();

    /// <summary>Obstacles on a platform, drawn from [min, max); at most 3 are placed.</summary>
    public int minObstacleAmount = 0;

    /// <summary>Upper end of the obstacle draw, excluded.</summary>
    public int maxObstacleAmount = 2;

    /// <summary>Weighted choice of the obstacle kind.</summary>
    public List<ObstacleConfiguration> listObstacleConfiguration = new();

    public int MinLevel => minLevel;

    public int MaxLevel => maxLevel;

    public string BackgroundMusicClip => backgroundMusicClip;

    public int MinPlayerMovementSpeed => minPlayerMovementSpeed;

    public int MaxPlayerMovementSpeed => maxPlayerMovementSpeed;

    public int MinPlayerSteeringSpeed => minPlayerSteeringSpeed;

    public int MaxPlayerSteeringSpeed => maxPlayerSteeringSpeed;

    public PlayerTankType PlayerTankType => playerTankType;

    public PlatformType PlatformType => platformType;

    public int MinTotalPlatformAmount => minTotalPlatformAmount;

    public int MaxTotalPlatformAmount => maxTotalPlatformAmount;

    public int MinPlatformAmountPerPath => minPlatformAmountPerPath;

    public int MaxPlatformAmountPerPath => maxPlatformAmountPerPath;

    public int MinCoinItemAmount => minCoinItemAmount;

    public int MaxCoinItemAmount => maxCoinItemAmount;

    public float MagnetItemFrequency => magnetItemFrequency;

    public float ShieldItemFrequency => shieldItemFrequency;

    public float TargetFrequency => targetFrequency;

    public List<TargetConfiguration> ListTargetConfiguration => listTargetConfiguration;

    public int MinTowerAmount => minTowerAmount;

    public int MaxTowerAmount => maxTowerAmount;

    public List<TowerConfiguration> ListTowerConfiguration => listTowerConfiguration;

    public float BoosterFrequency => boosterFrequency;

    public List<BoosterConfiguration> ListBoosterConfiguration => listBoosterConfiguration;

    public int MinObstacleAmount => minObstacleAmount;

    public int MaxObstacleAmount => maxObstacleAmount;

    public List<ObstacleConfiguration> ListObstacleConfiguration => listObstacleConfiguration;
}

/// <summary>The enemies of the finish platform for the levels L with minLevel <= L < maxLevel.</summary>
public sealed class EnemyConfiguration
{
    /// <summary>First level of the range.</summary>
    public int minLevel = 1;

    /// <summary>First level after the range.</summary>
    public int maxLevel = 5;

    /// <summary>Enemy groups, drawn from [min, max).</summary>
    public int minEnemyAmount = 2;

    /// <summary>Upper end of the group draw, excluded.</summary>
    public int maxEnemyAmount = 5;

    /// <summary>Fewest tanks in a group.</summary>
    public int minTankPerEnemy = 1;

    /// <summary>Most tanks in a group.</summary>
    public int maxTankPerEnemy = 4;

    /// <summary>Movement speed of each group.</summary>
    public int enemyMovementSpeed = 3;

    /// <summary>Seconds between two groups.</summary>
    public float enemyDelayTime = 0.5f;

    /// <summary>Weighted choice of each enemy tank's kind.</summary>
    public List<TankTypeConfiguration> listTankTypeConfiguration = new();

    public int MinLevel => minLevel;

    public int MaxLevel => maxLevel;

    public int MinEnemyAmount => minEnemyAmount;

    public int MaxEnemyAmount => maxEnemyAmount;

    public int MinTankPerEnemy => minTankPerEnemy;

    public int MaxTankPerEnemy => maxTankPerEnemy;

    public int EnemyMovementSpeed => enemyMovementSpeed;

    public float EnemyDelayTime => enemyDelayTime;

    public List<TankTypeConfiguration> ListTankTypeConfiguration => listTankTypeConfiguration;
}

/// <summary>The bosses of one level.</summary>
public sealed class BossConfiguration
{
    /// <summary>The level number it applies to.</summary>
    public int targetLevel = 10;

    /// <summary>Seconds between two bosses.</summary>
    public float delayTime = 0.5f;

    /// <summary>Movement speed of the bosses.</summary>
    public int movementSpeed = 3;

    /// <summary>The bosses in order of appearance.</summary>
    public List<BossTypeConfiguration> listBossTypeConfiguration = new();

    public int TargetLevel => targetLevel;

    public float DelayTime => delayTime;

    public int MovementSpeed => movementSpeed;

    public List<BossTypeConfiguration> ListBossTypeConfiguration => listBossTypeConfiguration;
}

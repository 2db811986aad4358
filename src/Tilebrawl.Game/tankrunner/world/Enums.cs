using System.Text.Json.Serialization;

namespace Krellwick;

/// <summary>State of the running level. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<IngameState>))]
public enum IngameState
{
    Ingame_Playing,
    Ingame_Revive,
    Ingame_GameOver,
    Ingame_CompleteLevel,
}

/// <summary>State of the lead tank; track pieces recycle only while it is living. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<PlayerState>))]
public enum PlayerState
{
    Player_Prepare,
    Player_Living,
    Player_Died,
    Player_CompletedLevel,
}

/// <summary>Grade of a squad tank; two of one grade merge into the next; the last is the highest. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<PlayerTankType>))]
public enum PlayerTankType
{
    PLAYER_TANK_0,
    PLAYER_TANK_1,
    PLAYER_TANK_2,
    PLAYER_TANK_3,
    PLAYER_TANK_4,
    PLAYER_TANK_5,
    PLAYER_TANK_6,
    PLAYER_TANK_7,
    PLAYER_TANK_8,
    PLAYER_TANK_9,
    PLAYER_TANK_10,
    PLAYER_TANK_11,
    PLAYER_TANK_12,
    PLAYER_TANK_13,
    PLAYER_TANK_14,
    PLAYER_TANK_15,
}

/// <summary>Kind of an enemy tank. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<EnemyTankType>))]
public enum EnemyTankType
{
    ENEMY_TANK_0,
    ENEMY_TANK_1,
    ENEMY_TANK_2,
    ENEMY_TANK_3,
    ENEMY_TANK_4,
    ENEMY_TANK_5,
    ENEMY_TANK_6,
    ENEMY_TANK_7,
    ENEMY_TANK_8,
    ENEMY_TANK_9,
    ENEMY_TANK_10,
    ENEMY_TANK_11,
    ENEMY_TANK_12,
    ENEMY_TANK_13,
    ENEMY_TANK_14,
    ENEMY_TANK_15,
}

/// <summary>Kind of a boss. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<BossType>))]
public enum BossType
{
    BOSS_0,
    BOSS_1,
    BOSS_2,
    BOSS_3,
    BOSS_4,
    BOSS_5,
    BOSS_6,
    BOSS_7,
    BOSS_8,
    BOSS_9,
    BOSS_10,
    BOSS_11,
    BOSS_12,
    BOSS_13,
    BOSS_14,
    BOSS_15,
}

/// <summary>Kind of a tower. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<TowerType>))]
public enum TowerType
{
    Tower_0,
    Tower_1,
    Tower_2,
    Tower_3,
    Tower_4,
    Tower_5,
    Tower_6,
    Tower_7,
    Tower_8,
    Tower_9,
    Tower_10,
    Tower_11,
    Tower_12,
    Tower_13,
    Tower_14,
    Tower_15,
}

/// <summary>Kind of a target that carries a squad tank. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<TargetType>))]
public enum TargetType
{
    TARGET_0,
    TARGET_1,
    TARGET_2,
    TARGET_3,
    TARGET_4,
    TARGET_5,
}

/// <summary>Visual theme of a level's track. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<PlatformType>))]
public enum PlatformType
{
    FOREST,
    DESERT,
    CEMETERY,
    SNOWY,
    SPRING,
}

/// <summary>Direction of a corner piece. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<CornerType>))]
public enum CornerType
{
    LEFT_CORNER,
    RIGHT_CORNER,
}

/// <summary>Collectable items. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ItemType>))]
public enum ItemType
{
    COIN_ITEM,
    MAGNET_ITEM,
    SHIELD_ITEM,
}

/// <summary>Who fired a bullet. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<BulletType>))]
public enum BulletType
{
    TOWER_BULLET,
    PLAYER_BULLET,
    ENEMY_BULLET,
}

/// <summary>Stat boosters. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<BoosterType>))]
public enum BoosterType
{
    DAMAGE_BOOSTER,
    HEALTH_BOOSTER,
    RANGE_BOOSTER,
    ACCURACY_BOOSTER,
    FIRERATE_BOOSTER,
}

/// <summary>Obstacles on the track. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ObstacleType>))]
public enum ObstacleType
{
    SPIKE_OBSTACLE,
    SAW_OBSTACLE,
    SPINNER_OBSTACLE,
    SWINGER_OBSTACLE,
}

/// <summary>Wall pieces beside the track. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<WallType>))]
public enum WallType
{
    LEFT_WALL,
    RIGHT_WALL,
    LEFT_CORNER_WALL,
    RIGHT_CORNER_WALL,
}

/// <summary>Days of the daily reward. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<DayType>))]
public enum DayType
{
    DAY_1,
    DAY_2,
    DAY_3,
    DAY_4,
    DAY_5,
    DAY_6,
    DAY_7,
    DAY_8,
    DAY_9,
}

/// <summary>Banner ad network choice. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<BannerAdType>))]
public enum BannerAdType
{
    NONE,
    ADMOB,
    TORVA,
}

/// <summary>Interstitial ad network. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<InterstitialAdType>))]
public enum InterstitialAdType
{
    TORVA,
    ADMOB,
}

/// <summary>Rewarded ad network. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<RewardedAdType>))]
public enum RewardedAdType
{
    TORVA,
    ADMOB,
}

/// <summary>Screens of the tank runner. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ViewType>))]
public enum ViewType
{
    HOME_VIEW,
    LEADERBOARD_VIEW,
    DAILY_REWARD_VIEW,
    LOADING_VIEW,
    INGAME_VIEW,
    REVIVE_VIEW,
    ENDGAME_VIEW,
    CHARACTER_VIEW,
}

/// <summary>Easing curves of timed movements. The value texts name resources and objects; the order is the numbering.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<LerpType>))]
public enum LerpType
{
    Liner,
    EaseInQuad,
    EaseOutQuad,
    EaseInOutQuad,
    EaseInCubic,
    EaseOutCubic,
    EaseInOutCubic,
    EaseInQuart,
    EaseOutQuart,
    EaseInOutQuart,
    EaseInQuint,
    EaseOutQuint,
    EaseInOutQuint,
    EaseInElastic,
    EaseOutElastic,
    EaseInOutElastic,
}

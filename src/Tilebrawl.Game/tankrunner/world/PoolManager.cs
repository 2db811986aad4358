using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>Every reusable object of a running level, and the finders that turn colliders into controllers.</summary>
public sealed partial class PoolManager : MonoBehaviour
{
    public static PoolManager? Instance { get; private set; }

    public BulletController GetBulletController() => throw new NotImplementedException();

    public EnemyController GetEnemyController() => throw new NotImplementedException();

    public ItemController GetItemController(ItemType type) => throw new NotImplementedException();

    public PlayerTankController GetPlayerTankController(PlayerTankType type) => throw new NotImplementedException();

    public EnemyTankController GetEnemyTankController(EnemyTankType type) => throw new NotImplementedException();

    public TargetController GetTargetController(TargetType type) => throw new NotImplementedException();

    public TowerController GetTowerController(TowerType type) => throw new NotImplementedException();

    public BoosterController GetBoosterController(BoosterType type) => throw new NotImplementedException();

    public BossController GetBossController(BossType type) => throw new NotImplementedException();

    public PlatformController GetPlatformController(PlatformType type) => throw new NotImplementedException();

    public CornerPlatformController GetCornerPlatformController(PlatformType platformType, CornerType cornerType) => throw new NotImplementedException();

    public WallController GetWallController(WallType type) => throw new NotImplementedException();

    public ObstacleController GetObstacleController(ObstacleType type) => throw new NotImplementedException();

    public PlayerTankController? FindPlayerTank(Transform trans) => null;

    public EnemyTankController? FindEnemyTank(Transform trans) => null;

    public TowerController? FindTowerController(Transform trans) => null;

    public TargetController? FindTargetController(Transform trans) => null;

    public BossController? FindBossController(Transform trans) => null;

    public PlayerTankController? FindClosestPlayerTank(Vector3 pos, float range) => null;

    public EnemyTankController? FindClosestEnemyTank(Vector3 pos, float range) => null;

    public TowerController? FindClosestTower(Vector3 pos, float range) => null;

    public TargetController? FindClosestTarget(Vector3 pos, float range) => null;

    public BossController? FindClosestBoss(Vector3 pos, float range) => null;

    public PlayerTankController? FindClosestPlayerTank(Transform towerTrans, float maxRange, float minRange) => null;

    public Vector3 PlatformSize() => new(TrackArt.PlatformWidth, 0.5f, TrackArt.PlatformLength);

    public Vector3 PlayerTankSize() => Vector3.One;

    public Vector3 EnemyTankSize() => Vector3.One;
}

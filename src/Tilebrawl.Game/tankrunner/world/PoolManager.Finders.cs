using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

public sealed partial class PoolManager
{
    public PlayerTankController? FindPlayerTank(Transform trans) => ByTransform(listPlayerTankController, trans);

    /// <summary>Every squad tank made this level, active or not, in pool order.</summary>
    public IReadOnlyList<PlayerTankController> SquadTanks => listPlayerTankController;

    public EnemyTankController? FindEnemyTank(Transform trans) => ByTransform(listEnemyTankController, trans);

    public TowerController? FindTowerController(Transform trans) => ByTransform(listTowerController, trans);

    public TargetController? FindTargetController(Transform trans) => ByTransform(listTargetController, trans);

    public BossController? FindBossController(Transform trans) => ByTransform(listBossController, trans);

    public PlayerTankController? FindClosestPlayerTank(Vector3 pos, float range) => Closest(listPlayerTankController, pos, range);

    public EnemyTankController? FindClosestEnemyTank(Vector3 pos, float range) => Closest(listEnemyTankController, pos, range);

    public TowerController? FindClosestTower(Vector3 pos, float range) => Closest(listTowerController, pos, range);

    public TargetController? FindClosestTarget(Vector3 pos, float range) => Closest(listTargetController, pos, range);

    public BossController? FindClosestBoss(Vector3 pos, float range) => Closest(listBossController, pos, range);

    /// <summary>
    /// For a tower: the nearest squad tank that has joined the lead tank, between the two ranges (both included) and on
    /// the side the tower's forward points away from. Ties go to the earlier tank.
    /// </summary>
    public PlayerTankController? FindClosestPlayerTank(Transform towerTrans, float maxRange, float minRange)
    {
        PlayerTankController? best = null;
        var bestDistance = 10000f;
        var towerPos = towerTrans.position;
        var towerForward = towerTrans.forward;
        foreach (var tank in listPlayerTankController)
        {
            if (!IsLive(tank) || !tank.IsJoinedPlayer)
            {
                continue;
            }
            var offset = tank.transform.position - towerPos;
            var d = offset.Length();
            // A tank on the tower itself has no direction and never counts as behind it.
            var v = d > 0.00001f ? offset / d : Vector3.Zero;
            if (minRange <= d && d <= maxRange && Vector3.Dot(towerForward, v) < 0 && d < bestDistance)
            {
                best = tank;
                bestDistance = d;
            }
        }
        return best;
    }

    private static bool IsLive(Component c) => !c.isDestroyed && c.gameObject.activeInHierarchy;

    private static T? ByTransform<T>(List<T> pool, Transform trans) where T : Component
    {
        foreach (var c in pool)
        {
            if (IsLive(c) && c.transform == trans)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>The active instance nearest to <paramref name="pos"/> strictly within <paramref name="range"/>; ties go to the earlier one.</summary>
    private static T? Closest<T>(List<T> pool, Vector3 pos, float range) where T : Component
    {
        T? best = null;
        var bestDistance = 0f;
        foreach (var c in pool)
        {
            if (!IsLive(c))
            {
                continue;
            }
            var d = Vector3.Distance(c.transform.position, pos);
            if (d < range && (best is null || d < bestDistance))
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }
}

using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

// Finding something to shoot on the track, aiming and firing.
public sealed partial class PlayerController
{
    private static readonly WaitForSeconds AfterShot = new(0.075f);
    private Gun? gun;

    /// <summary>Shots the lead tank has fired this level.</summary>
    public int ShotsFired => gun?.ShotsFired ?? 0;

    public float CurrentDamage => currentDamage;

    public float CurrentRange => currentRange;

    public float CurrentAccuracy => currentAccuracy;

    public int BulletPerMinute => bulletPerMinute;

    /// <summary>Seconds before the next shot is allowed.</summary>
    public float FireRateCount => Gun.fireRateCount;

    private Gun Gun => gun ??= new Gun(muzzleTrans, turretMeshRenderer.transform);

    protected override void LateUpdate()
    {
        Gun.Tick();
        EndFlash();
    }

    /// <summary>
    /// One pass a frame while the tank drives: the nearest tower or target in range (the tower only when strictly
    /// nearer), shot at only when it lies ahead; otherwise the guns swing back to the tank's facing.
    /// </summary>
    private System.Collections.IEnumerator CRFindTarget()
    {
        while (!isStopControl)
        {
            var pool = PoolManager.Instance;
            var p = transform.position;
            Transform? choice = null;
            if (pool is not null)
            {
                var tower = pool.FindClosestTower(p, currentRange);
                var target = pool.FindClosestTarget(p, currentRange);
                if (tower is not null && target is not null)
                {
                    choice = Vector3.Distance(tower.transform.position, p) < Vector3.Distance(target.transform.position, p) ? tower.transform : target.transform;
                }
                else
                {
                    choice = tower?.transform ?? target?.transform;
                }
            }
            if (choice is not null && Vector3.Dot(transform.forward, choice.position - p) > 0)
            {
                var c = choice.position;
                if (AimToTargetAndFire(new Vector3(c.X, bodyMeshRenderer.transform.position.Y, c.Z), c + Vector3.UnitY * 0.2f))
                {
                    yield return AfterShot;
                }
            }
            else
            {
                var k = Math.Clamp(Time.deltaTime * 15f, 0f, 1f);
                SwingToward(turretAimTrans, transform.forward, k);
                SwingToward(bodyMeshRenderer.transform, transform.forward, k);
            }
            Gun.fireRateCount -= Time.deltaTime;
            yield return null;
        }
    }

    private static void SwingToward(Transform t, Vector3 facing, float k)
    {
        var f = Vector3.Lerp(t.forward, facing, k);
        if (f.LengthSquared() > 1e-10f)
        {
            t.forward = f;
        }
    }

    /// <summary>Turns the body and the turret to their aim points and fires when the cooldown allows.</summary>
    internal bool AimToTargetAndFire(Vector3 bodyAim, Vector3 turretAim)
    {
        bodyMeshRenderer.transform.LookAt(bodyAim, Vector3.UnitY);
        turretAimTrans.LookAt(turretAim, Vector3.UnitY);
        return Gun.TryFire(bulletPerMinute, currentAccuracy, BulletType.PLAYER_BULLET, currentDamage);
    }
}

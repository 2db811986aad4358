using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The firing part shared by every shooter: the cooldown, the spread, the bullet from the pool, the muzzle flash and
/// the recoil. The recoil ends on the clock when the owner ticks it each frame, not in a routine, so a shot allocates nothing.
/// </summary>
internal sealed class Gun
{
    private const float RecoilTime = 0.075f;
    private const float RecoilDistance = 0.2f;
    private readonly Transform muzzle;
    private readonly Transform recoilNode;
    private readonly ParticleSystem? flash;
    private readonly Engine engine;
    private Vector3 restPosition;
    private ClockTimer recoil;

    public Gun(Transform muzzle, Transform recoilNode)
    {
        this.muzzle = muzzle;
        this.recoilNode = recoilNode;
        flash = muzzle.GetComponent<ParticleSystem>();
        engine = muzzle.gameObject.engine;
        restPosition = recoilNode.localPosition;
    }

    /// <summary>Seconds until the next shot is allowed.</summary>
    public float fireRateCount;

    /// <summary>Shots fired since the level began.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>Seconds between two shots at a rate in bullets per minute.</summary>
    public static float Cooldown(int bulletPerMinute) => 60f / bulletPerMinute;

    /// <summary>
    /// Fires when the cooldown is over: the shot leaves the muzzle along its forward, spread on world x by up to
    /// (100 − accuracy) / 300 either way when <paramref name="accuracy"/> is given. Returns whether it fired.
    /// </summary>
    public bool TryFire(int bulletPerMinute, float? accuracy, BulletType type, float damage)
    {
        if (fireRateCount > 0)
        {
            return false;
        }
        fireRateCount = Cooldown(bulletPerMinute);
        var f = muzzle.forward;
        var dir = f;
        if (accuracy is { } acc)
        {
            var a = MathF.Max(0, 100f - acc);
            var s = Rand.Range(-a / 300f, a / 300f);
            dir = f + Vector3.Normalize(f + new Vector3(s, 0, 0));
        }
        var pool = PoolManager.Instance;
        if (pool is not null)
        {
            var bullet = pool.GetBulletController();
            bullet.transform.position = muzzle.position;
            bullet.transform.forward = dir;
            bullet.gameObject.SetActive(true);
            bullet.OnSetup(type, damage);
        }
        ShotsFired++;
        CombatStats.Of(muzzle.gameObject.engine).ShotsFired++;
        flash?.Play();
        if (!recoil.Running)
        {
            restPosition = recoilNode.localPosition;
        }
        recoilNode.localPosition = restPosition - Vector3.UnitZ * RecoilDistance;
        recoil.Start(engine, RecoilTime);
        return true;
    }

    /// <summary>Ends the recoil on its time: the turret returns and the cooldown loses the recoil's time.</summary>
    public void Tick()
    {
        if (!recoil.TakeElapsed(engine))
        {
            return;
        }
        recoilNode.localPosition = restPosition;
        fireRateCount -= RecoilTime;
    }

    /// <summary>Puts the turret back at rest at once (the owner was hidden mid-recoil).</summary>
    public void Reset()
    {
        if (recoil.Running)
        {
            recoilNode.localPosition = restPosition;
        }
        recoil.Stop();
    }
}

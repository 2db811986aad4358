using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// A shot in flight. Each frame it first tests what it crossed since the last frame — a thin sphere swept from last
/// frame's position to this one's, so nothing is skipped at any frame rate — and then moves on. It is hidden when it
/// strikes something, leaves the camera's view, or has flown its longest distance.
/// </summary>
public sealed class BulletController : MonoBehaviour
{
    private const float Radius = 0.06f;

    /// <summary>A shot along the view may never leave the viewport; past this distance it is hidden anyway.</summary>
    internal const float MaxFlight = 120f;

    private BulletType bulletType = BulletType.PLAYER_BULLET;
    private RaycastHit raycastHit;
    private float damageAmount;
    private Vector3 lastPosition;
    private bool flying;
    private bool firstFrame;
    private float flown;

    public BulletType BulletType => bulletType;

    public float DamageAmount => damageAmount;

    /// <summary>Sets the shot's owner and damage and starts its flight.</summary>
    public void OnSetup(BulletType type, float damage)
    {
        bulletType = type;
        damageAmount = damage;
        lastPosition = transform.position;
        firstFrame = true;
        flown = 0;
        flying = true;
    }

    protected override void OnDisable() => flying = false;

    protected override void Update()
    {
        if (!flying)
        {
            return;
        }
        var pos = transform.position;
        if (!firstFrame && HitTest(lastPosition, pos))
        {
            return;
        }
        firstFrame = false;
        lastPosition = pos;
        var speed = IngameManager.Instance?.BulletMovementSpeed ?? 70;
        var step = transform.forward * speed * Time.deltaTime;
        transform.position = pos + step;
        flown += step.Length();
        if (flown > MaxFlight || OutOfView(transform.position))
        {
            Hide();
        }
    }

    private static bool OutOfView(Vector3 p)
    {
        var cam = Camera.main;
        if (cam is null)
        {
            return false;
        }
        var v = cam.WorldToViewportPoint(p);
        return v.X < 0 || v.X > 1 || v.Y < 0 || v.Y > 1;
    }

    /// <summary>True when the bullet struck something and its flight is over.</summary>
    private bool HitTest(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var length = d.Length();
        if (length < 1e-5f)
        {
            return false;
        }
        var dir = d / length;
        // Colliders that let this bullet through are skipped by sweeping on from just past them.
        for (var guard = 0; guard < 4 && length > 0; guard++)
        {
            if (!Physics.SphereCast(from, Radius, dir, out raycastHit, length, Physics.DefaultRaycastLayers))
            {
                return false;
            }
            if (Strike(raycastHit.collider))
            {
                EffectManager.Instance?.CreateBulletExplodeEffect(raycastHit.point);
                Hide();
                return true;
            }
            var advance = raycastHit.distance + Radius * 2f;
            from += dir * advance;
            length -= advance;
        }
        return false;
    }

    /// <summary>Applies the hit table; false when the bullet flies on through its own side.</summary>
    private bool Strike(Collider c)
    {
        var pool = PoolManager.Instance;
        var tag = c.gameObject.tag;
        switch (bulletType)
        {
            case BulletType.PLAYER_BULLET:
                if (tag == Layers.PlayerTag)
                {
                    return false;
                }
                if (pool is not null)
                {
                    var root = c.transform.root;
                    pool.FindTargetController(root)?.OnTakeDamage(damageAmount);
                    pool.FindTowerController(root)?.OnTakeDamage(damageAmount);
                    pool.FindEnemyTank(root)?.OnTakeDamage(damageAmount);
                    pool.FindBossController(c.transform)?.OnTakeDamage(damageAmount);
                }
                return true;
            case BulletType.TOWER_BULLET:
                if (pool?.FindPlayerTank(c.transform) is { } squad)
                {
                    squad.OnTakeDamage(damageAmount);
                }
                else if (tag == Layers.PlayerTag)
                {
                    PlayerController.Instance?.OnTakeDamage(damageAmount);
                }
                return true;
            default:
                if (tag == Layers.EnemyTankTag)
                {
                    return false;
                }
                if (tag == Layers.PlayerTag)
                {
                    PlayerController.Instance?.OnTakeDamage(damageAmount);
                }
                else
                {
                    pool?.FindPlayerTank(c.transform)?.OnTakeDamage(damageAmount);
                }
                return true;
        }
    }

    private void Hide()
    {
        flying = false;
        gameObject.SetActive(false);
    }
}

using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// A coin, magnet or shield: spins, is collected by the lead tank or any squad tank, and retires once it is 20 units
/// behind the lead tank in world z (on paths along x that is only after the next turn, as the game always had it).
/// Coins fly to the lead tank while magnet mode is on.
/// </summary>
public sealed class ItemController : MonoBehaviour
{
    private readonly Collider[] overlapBuffer = new Collider[4];
    internal float minRotatingSpeed = 150f;
    internal float maxRotatingSpeed = 350f;
    internal MeshRenderer meshRenderer = null!;
    internal int playerLayerMask = Layers.Mask(Layers.Player);
    internal int playerTankLayerMask = Layers.Mask(Layers.PlayerTank);
    private float rotatingSpeed;

    public ItemType ItemType { get; set; }

    public void OnSetup()
    {
        rotatingSpeed = Rand.Range(minRotatingSpeed, maxRotatingSpeed);
        if (ItemType == ItemType.COIN_ITEM)
        {
            StartCoroutine(CRMagnet());
        }
    }

    protected override void Update()
    {
        transform.Rotate(new Vector3(0, rotatingSpeed * Time.deltaTime, 0), Space.World);
        var lead = PlayerController.Instance;
        var b = meshRenderer.bounds;
        if (lead is not null && Physics.OverlapBoxNonAlloc(b.center, b.extents, overlapBuffer, transform.rotation, playerLayerMask | playerTankLayerMask) > 0)
        {
            Collect(lead, b.center);
            return;
        }
        if (lead is not null && lead.PlayerState == PlayerState.Player_Living && transform.position.Z <= lead.transform.position.Z - 20f)
        {
            Hide();
        }
    }

    private void Collect(PlayerController lead, Vector3 centre)
    {
        var sound = TankRunnerServices.Sound(engine);
        var effects = EffectManager.Instance;
        switch (ItemType)
        {
            case ItemType.SHIELD_ITEM:
                lead.ActiveShieldMode();
                sound.PlaySound("enableShieldMode");
                effects?.CreateCollectShieldItemEffect(transform.position);
                break;
            case ItemType.MAGNET_ITEM:
                lead.ActiveMagnetMode();
                sound.PlaySound("enableMagnetMode");
                effects?.CreateCollectMagnetItemEffect(transform.position);
                break;
            default:
                CoinManager.Of(engine).AddCollectedCoins(1);
                sound.PlaySound("collectCoinItem");
                effects?.CreateCollectCoinItemEffect(centre);
                break;
        }
        Hide();
    }

    private void Hide()
    {
        transform.SetParent(null, true);
        gameObject.SetActive(false);
    }

    /// <summary>Waits for magnet mode within 30 units (horizontally), then flies at the lead tank at 70 units/s.</summary>
    private System.Collections.IEnumerator CRMagnet()
    {
        yield return null;
        while (gameObject.activeInHierarchy && !InMagnetReach())
        {
            yield return null;
        }
        while (gameObject.activeInHierarchy && IngameManager.Instance?.IngameState == IngameState.Ingame_Playing && PlayerController.Instance is { } lead)
        {
            var d = lead.transform.position - transform.position;
            if (d.LengthSquared() > 1e-8f)
            {
                transform.position += Vector3.Normalize(d) * 70f * Time.deltaTime;
            }
            yield return null;
        }
    }

    private bool InMagnetReach()
    {
        var lead = PlayerController.Instance;
        if (lead is null || !lead.IsActiveMagnetMode)
        {
            return false;
        }
        var d = lead.transform.position - transform.position;
        var h = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return h > 0 && h <= 30f;
    }
}

/// <summary>Shared rule of the track's small actors: passed means behind the lead tank by more than a distance.</summary>
internal static class Passing
{
    public static bool IsPassed(Transform actor, float distance)
    {
        var lead = PlayerController.Instance;
        if (lead is null)
        {
            return false;
        }
        var d = lead.transform.position - actor.position;
        return Vector3.Dot(actor.forward, d) > 0 && d.Length() > distance;
    }
}

/// <summary>A group of enemy tanks on the finish platform.</summary>
public sealed class EnemyController : MonoBehaviour
{
}

/// <summary>One enemy tank.</summary>
public sealed class EnemyTankController : MonoBehaviour
{
    public EnemyTankType EnemyTankType { get; set; }

    public Vector3 CenterPosition => transform.position + Vector3.UnitY * 0.2f;

    public void OnTakeDamage(float damage)
    {
        _ = damage;
    }
}

/// <summary>A boss of the finish platform.</summary>
public sealed class BossController : MonoBehaviour
{
    public BossType BossType { get; set; }

    public Vector3 CenterPosition => transform.position + Vector3.UnitY * 0.2f;

    public void OnTakeDamage(float damage)
    {
        _ = damage;
    }
}

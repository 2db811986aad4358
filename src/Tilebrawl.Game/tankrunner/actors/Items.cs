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
    private Quaternion placedRotation = Quaternion.Identity;
    private float spinAngle;

    public ItemType ItemType { get; set; }

    public void OnSetup()
    {
        rotatingSpeed = Rand.Range(minRotatingSpeed, maxRotatingSpeed);
        placedRotation = transform.rotation;
        spinAngle = 0f;
        // A coin's magnet watch starts the frame after set-up; it runs from Update, not a routine per coin.
        magnetFrom = ItemType == ItemType.COIN_ITEM ? Time.frameCount : -1;
        flying = false;
    }

    protected override void Update()
    {
        StepMagnet();
        // The spin about world up, kept as an angle on the rotation the item was placed with (one quaternion a frame).
        spinAngle = (spinAngle + rotatingSpeed * Time.deltaTime) % 360f;
        transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spinAngle * Mathx.Deg2Rad) * placedRotation;
        var lead = PlayerController.Instance;
        // Only the lead tank and its squad collect; far from them the query could find nothing, so it is skipped.
        if (lead is not null && Passing.Within(lead, transform.position, Passing.SquadReach) &&
            Physics.OverlapBoxNonAlloc(meshRenderer.bounds.center, meshRenderer.bounds.extents, overlapBuffer, transform.rotation, playerLayerMask | playerTankLayerMask) > 0)
        {
            Collect(lead, meshRenderer.bounds.center);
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

    private int magnetFrom = -1;
    private bool flying;

    protected override void OnDisable()
    {
        magnetFrom = -1;
        flying = false;
    }

    /// <summary>Waits for magnet mode within 30 units (horizontally), then flies at the lead tank at 70 units/s.</summary>
    private void StepMagnet()
    {
        if (magnetFrom < 0 || Time.frameCount <= magnetFrom)
        {
            return;
        }
        if (!flying)
        {
            flying = InMagnetReach();
            if (!flying)
            {
                return;
            }
        }
        if (IngameManager.Instance?.IngameState != IngameState.Ingame_Playing || PlayerController.Instance is not { } lead)
        {
            // Flying stops with the level; the coin stays where it is.
            magnetFrom = -1;
            return;
        }
        var d = lead.transform.position - transform.position;
        if (d.LengthSquared() > 1e-8f)
        {
            transform.position += Vector3.Normalize(d) * 70f * Time.deltaTime;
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
    /// <summary>
    /// Farthest a squad tank can be from the lead tank: twelve tanks a column, 1.5 units apart behind their anchor,
    /// with room to spare. Pick-up queries farther than this from the lead cannot find a tank and are skipped.
    /// </summary>
    public const float SquadReach = 30f;

    /// <summary>True when <paramref name="position"/> is within <paramref name="distance"/> of the lead tank.</summary>
    public static bool Within(PlayerController lead, Vector3 position, float distance) =>
        Vector3.DistanceSquared(lead.transform.position, position) <= distance * distance;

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

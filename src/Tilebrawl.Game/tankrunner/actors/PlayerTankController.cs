using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// A squad tank: rides a target until freed, waits on the track for the lead tank, then follows it in a column
/// (the lead tank moves it) and dies on obstacles. Pooled by grade; returned by deactivating.
/// </summary>
public sealed partial class PlayerTankController : MonoBehaviour
{
    private static readonly WaitForSeconds JoinDelay = new(0.1f);
    private readonly Collider[] overlapBuffer = new Collider[4];
    private TankParams tankParams = new();
    private float currentHealth;
    private float currentDamage;
    private float currentRange;
    private float currentAccuracy;
    private int bulletPerMinute;
    private float fireRateCount;
    private bool isTakingDamage;

    // Parts the template made.
    internal BoxCollider meshCollider = null!;
    internal MeshRenderer bodyMeshRenderer = null!;
    internal MeshRenderer turretMeshRenderer = null!;
    internal Transform aimParent = null!;
    internal Transform turretTrans = null!;
    internal Transform muzzleTrans = null!;
    internal Color normalTankColor = Color.white;
    internal int playerLayerMask = Layers.Mask(Layers.Player);
    internal int obstacleLayerMask = Layers.Mask(Layers.Obstacle);

    public PlayerTankType PlayerTankType { get; set; }

    public Vector3 CenterPosition => transform.position + Vector3.UnitY * 0.2f;

    public bool IsJoinedPlayer { get; private set; }

    public bool IsSelectedToMerge { get; private set; }

    public float CurrentHealth => currentHealth;

    public float CurrentDamage => currentDamage;

    public float CurrentRange => currentRange;

    public float CurrentAccuracy => currentAccuracy;

    public int BulletPerMinute => bulletPerMinute;

    /// <summary>Seconds before the next shot is allowed.</summary>
    public float FireRateCount => fireRateCount;

    public bool IsTakingDamage => isTakingDamage;

    /// <summary>True while the tank scales in after joining: it neither fights nor tests for obstacles.</summary>
    public bool IsJoining { get; private set; }

    public void OnJoinedTarget()
    {
        IsJoinedPlayer = false;
        meshCollider.enabled = false;
        SetTint(normalTankColor);
    }

    /// <summary>Freed from its target: waits for the lead tank to touch it, or retires once passed by 30 units.</summary>
    public void OnLeaveTarget()
    {
        StopAllCoroutines();
        StartCoroutine(CRWaitForPlayer());
    }

    private System.Collections.IEnumerator CRWaitForPlayer()
    {
        while (gameObject.activeInHierarchy)
        {
            var b = bodyMeshRenderer.bounds;
            var lead = PlayerController.Instance;
            if (Physics.OverlapBoxNonAlloc(b.center, b.extents, overlapBuffer, transform.rotation, playerLayerMask) > 0 && lead is not null)
            {
                TankRunnerServices.Sound(engine).PlaySound("mergingTank");
                lead.OnTankJoined(this);
                yield break;
            }
            if (lead is not null)
            {
                var d = lead.transform.position - transform.position;
                if (Vector3.Dot(transform.forward, d) < 0 && d.Length() > 30f)
                {
                    OnDeactivate();
                    yield break;
                }
            }
            yield return null;
        }
    }

    public void OnJoinedPlayer()
    {
        IsJoinedPlayer = true;
        SetTint(normalTankColor);
        TakeCombatValues();
        StopAllCoroutines();
        StartCoroutine(CRJoinedPlayer());
    }

    private void TakeCombatValues()
    {
        tankParams = Utilities.GetPlayerTankParams(PlayerTankType);
        bulletPerMinute = Math.Max(1, tankParams.BulletPerMinute);
        fireRateCount = 60f / bulletPerMinute;
        currentHealth = tankParams.HealthAmount;
        currentDamage = tankParams.DamageAmount;
        currentRange = tankParams.RangeAmount;
        currentAccuracy = tankParams.AccuracyAmount;
    }

    /// <summary>Scales in with a full turn, collider off, then runs the squad loop.</summary>
    private System.Collections.IEnumerator CRJoinedPlayer()
    {
        IsJoining = true;
        transform.localScale = Vector3.Zero;
        meshCollider.enabled = false;
        EffectManager.Instance?.CreateMergeTankEffect(transform.position, transform);
        yield return JoinDelay;
        var startRotation = PlayerController.Instance?.transform.rotation ?? Quaternion.Identity;
        var t = 0f;
        while (t < 0.25f)
        {
            t += Time.deltaTime;
            var e = EasyType.MatchedLerpType(LerpType.EaseOutQuad, t / 0.25f);
            var s = Mathx.Lerp(0f, 1f, Math.Clamp(e, 0f, 1f));
            transform.localScale = new Vector3(s);
            transform.localRotation = startRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Math.Clamp(t / 0.25f, 0f, 1f) * MathF.Tau);
            yield return null;
        }
        meshCollider.enabled = true;
        IsJoining = false;
        while (true)
        {
            if (HitsObstacle())
            {
                EffectManager.Instance?.CreateTankExplodeEffect(transform.position + Vector3.UnitY * 0.5f);
                PlayerController.Instance?.OnTankDestroyed(this);
                OnDeactivate();
                yield break;
            }
            fireRateCount -= Time.deltaTime;
            yield return null;
        }
    }

    private bool HitsObstacle()
    {
        var b = bodyMeshRenderer.bounds;
        var centre = bodyMeshRenderer.transform.position + Vector3.UnitY;
        var half = new Vector3(b.extents.X, 1.5f, b.extents.Z);
        return Physics.OverlapBoxNonAlloc(centre, half, overlapBuffer, transform.rotation, obstacleLayerMask) > 0;
    }

    public void OnTakeDamage(float damage)
    {
        _ = damage;
    }

    public void HandleCollectBooster(BoosterType type, float amount)
    {
        _ = type;
        _ = amount;
    }

    public void OnLinedUp(Vector3 endPos)
    {
        transform.SetParent(null, true);
        StopAllCoroutines();
        transform.position = endPos;
    }

    /// <summary>The picked-up look: bigger, collider off while dragged.</summary>
    public void SetSelected(bool selected)
    {
        if (selected)
        {
            IsSelectedToMerge = true;
        }
        meshCollider.enabled = !selected;
        transform.localScale = new Vector3(selected ? 1.2f : 1f);
    }

    public void MoveToPosition(Vector3 endPos) => transform.position = endPos;

    public void OnMerged() => TakeCombatValues();

    /// <summary>Resets the tank and returns it to its pool.</summary>
    public void OnDeactivate()
    {
        IsJoinedPlayer = false;
        IsSelectedToMerge = false;
        isTakingDamage = false;
        IsJoining = false;
        meshCollider.enabled = true;
        transform.localScale = Vector3.One;
        turretTrans.localRotation = Quaternion.Identity;
        SetTint(normalTankColor);
        gameObject.SetActive(false);
    }

    private void SetTint(Color c)
    {
        bodyMeshRenderer.tint = c;
        turretMeshRenderer.tint = c;
    }
}

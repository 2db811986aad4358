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
    private static readonly WaitForSeconds AfterShot = new(0.075f);
    private Gun? gun;
    private readonly Collider[] overlapBuffer = new Collider[4];
    private TankParams tankParams = new();
    private float currentHealth;
    private float currentDamage;
    private float currentRange;
    private float currentAccuracy;
    private int bulletPerMinute;
    private bool isTakingDamage;

    // Parts the template made.
    internal BoxCollider meshCollider = null!;
    internal WorldBar? healthSlider;
    internal GameObject? canvasTrans;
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

    public bool IsJoinedPlayer { get; internal set; }

    public bool IsSelectedToMerge { get; private set; }

    public float CurrentHealth => currentHealth;

    public float CurrentDamage => currentDamage;

    public float CurrentRange => currentRange;

    public float CurrentAccuracy => currentAccuracy;

    public int BulletPerMinute => bulletPerMinute;

    /// <summary>Seconds before the next shot is allowed.</summary>
    public float FireRateCount => Gun.fireRateCount;

    /// <summary>Shots this tank has fired since it was made.</summary>
    public int ShotsFired => gun?.ShotsFired ?? 0;

    private Gun Gun => gun ??= new Gun(muzzleTrans, turretTrans);

    public bool IsTakingDamage => isTakingDamage;

    /// <summary>True while the tank, freed from its target, waits on the track for the lead tank.</summary>
    public bool IsWaiting { get; private set; }

    /// <summary>True while the tank scales in after joining: it neither fights nor tests for obstacles.</summary>
    public bool IsJoining { get; private set; }

    public void OnJoinedTarget()
    {
        Lost = false;
        canvasTrans?.SetActive(false);
        IsJoinedPlayer = false;
        meshCollider.enabled = false;
        SetTint(normalTankColor);
    }

    /// <summary>Freed from its target: waits for the lead tank to touch it, or retires once passed by 30 units.</summary>
    public void OnLeaveTarget()
    {
        IsWaiting = true;
        StopAllCoroutines();
    }

    /// <summary>While waiting: joins when the lead tank touches it, retires once the lead is 30 units past it.</summary>
    protected override void Update()
    {
        if (!IsWaiting)
        {
            return;
        }
        var lead = PlayerController.Instance;
        if (lead is null)
        {
            return;
        }
        var b = bodyMeshRenderer.bounds;
        if (Physics.OverlapBoxNonAlloc(b.center, b.extents, overlapBuffer, transform.rotation, playerLayerMask) > 0)
        {
            IsWaiting = false;
            TankRunnerServices.Sound(engine).PlaySound("mergingTank");
            CombatStats.Of(engine).SquadFreed++;
            lead.OnTankJoined(this);
            return;
        }
        var d = lead.transform.position - transform.position;
        if (Vector3.Dot(transform.forward, d) < 0 && d.Length() > 30f)
        {
            OnDeactivate();
        }
    }

    public void OnJoinedPlayer()
    {
        SetOutline(0f);
        IsWaiting = false;
        Lost = false;
        canvasTrans?.SetActive(true);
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
        Gun.fireRateCount = Gun.Cooldown(bulletPerMinute);
        currentHealth = tankParams.HealthAmount;
        currentDamage = tankParams.DamageAmount;
        currentRange = tankParams.RangeAmount;
        currentAccuracy = tankParams.AccuracyAmount;
        if (healthSlider is not null)
        {
            healthSlider.fill = 1f;
        }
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
            var choice = ClosestTowerOrTarget();
            if (choice is not null && Vector3.Dot(transform.forward, choice.position - transform.position) > 0)
            {
                if (AimToTargetAndFire(choice.position + Vector3.UnitY * 0.2f))
                {
                    yield return AfterShot;
                }
            }
            else
            {
                var f = Vector3.Lerp(aimParent.forward, transform.forward, Math.Clamp(Time.deltaTime * 15f, 0f, 1f));
                if (f.LengthSquared() > 1e-10f)
                {
                    aimParent.forward = f;
                }
            }
            if (HitsObstacle())
            {
                EffectManager.Instance?.CreateTankExplodeEffect(transform.position + Vector3.UnitY * 0.5f);
                PlayerController.Instance?.OnTankDestroyed(this);
                CombatStats.Of(engine).SquadLost++;
                OnDeactivate();
                yield break;
            }
            Gun.fireRateCount -= Time.deltaTime;
            yield return null;
        }
    }

    /// <summary>The nearest tower or target within range; the tower only when strictly nearer.</summary>
    private Transform? ClosestTowerOrTarget()
    {
        var pool = PoolManager.Instance;
        if (pool is null)
        {
            return null;
        }
        var p = transform.position;
        var tower = pool.FindClosestTower(p, currentRange);
        var target = pool.FindClosestTarget(p, currentRange);
        if (tower is not null && target is not null)
        {
            return Vector3.Distance(tower.transform.position, p) < Vector3.Distance(target.transform.position, p) ? tower.transform : target.transform;
        }
        return tower?.transform ?? target?.transform;
    }

    /// <summary>Turns the gun to the aim point and fires when the cooldown allows.</summary>
    internal bool AimToTargetAndFire(Vector3 aimPos)
    {
        aimParent.LookAt(aimPos, Vector3.UnitY);
        return Gun.TryFire(bulletPerMinute, currentAccuracy, BulletType.PLAYER_BULLET, currentDamage);
    }

    protected override void LateUpdate()
    {
        Gun.Tick();
        EndFlash();
    }

    private bool HitsObstacle()
    {
        var b = bodyMeshRenderer.bounds;
        var centre = bodyMeshRenderer.transform.position + Vector3.UnitY;
        var half = new Vector3(b.extents.X, 1.5f, b.extents.Z);
        return Physics.OverlapBoxNonAlloc(centre, half, overlapBuffer, transform.rotation, obstacleLayerMask) > 0;
    }

    /// <summary>A hit during the 0.05 s flash of the last one is dropped.</summary>
    public void OnTakeDamage(float damage)
    {
        if (isTakingDamage || !gameObject.activeInHierarchy)
        {
            return;
        }
        TankRunnerServices.Sound(engine).PlaySound("objectTakeDamage");
        isTakingDamage = true;
        currentHealth = Math.Clamp(currentHealth - damage, 0f, tankParams.HealthAmount);
        if (healthSlider is not null)
        {
            healthSlider.fill = currentHealth / tankParams.HealthAmount;
        }
        if (currentHealth > 0)
        {
            // The flash ends from LateUpdate on the clock, not in a routine per hit.
            SetFlash(true);
            flash.Start(engine, 0.05);
            return;
        }
        TankRunnerServices.Sound(engine).PlaySound("objectExploded");
        SetTint(normalTankColor);
        PlayerController.Instance?.OnTankDestroyed(this);
        EffectManager.Instance?.CreateTankExplodeEffect(bodyMeshRenderer.bounds.center);
        Lost = true;
        CombatStats.Of(engine).SquadLost++;
        OnDeactivate();
    }

    private ClockTimer flash;

    private void SetFlash(bool white)
    {
        var c = white ? Color.white : Color.black;
        bodyMeshRenderer.emission = c;
        turretMeshRenderer.emission = c;
    }

    private void EndFlash()
    {
        if (!flash.TakeElapsed(engine))
        {
            return;
        }
        SetFlash(false);
        SetTint(normalTankColor);
        isTakingDamage = false;
    }

    /// <summary>True once the tank was destroyed in battle (until it is taken from the pool again).</summary>
    public bool Lost { get; private set; }

    /// <summary>Unlike the lead tank's, a squad tank's damage, health and range take negative amounts too.</summary>
    public void HandleCollectBooster(BoosterType type, float amount)
    {
        EffectManager.Instance?.CreateBoosterEffect(type, amount, transform);
        switch (type)
        {
            case BoosterType.DAMAGE_BOOSTER:
                currentDamage += amount;
                break;
            case BoosterType.HEALTH_BOOSTER:
                currentHealth += amount;
                break;
            case BoosterType.RANGE_BOOSTER:
                currentRange += amount;
                break;
            case BoosterType.ACCURACY_BOOSTER:
                currentAccuracy = Rules.Clamp(currentAccuracy + amount, currentAccuracy, 100f);
                break;
            case BoosterType.FIRERATE_BOOSTER:
                // Kept at one shot a minute or more: 0 would divide by zero, below 0 would fire every frame.
                bulletPerMinute = Math.Max(1, bulletPerMinute + (int)MathF.Round(amount, MidpointRounding.ToEven));
                break;
        }
    }

    /// <summary>The picked-up look's rim, on body and turret.</summary>
    private void SetOutline(float width)
    {
        bodyMeshRenderer.outlineWidth = width;
        turretMeshRenderer.outlineWidth = width;
    }

    /// <summary>Resets the tank and returns it to its pool.</summary>
    public void OnDeactivate()
    {
        gun?.Reset();
        SetOutline(0f);
        flash.Stop();
        IsWaiting = false;
        bodyMeshRenderer.emission = Color.black;
        turretMeshRenderer.emission = Color.black;
        canvasTrans?.SetActive(false);
        IsJoinedPlayer = false;
        IsSelectedToMerge = false;
        isTakingDamage = false;
        IsJoining = false;
        IsInBattle = false;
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

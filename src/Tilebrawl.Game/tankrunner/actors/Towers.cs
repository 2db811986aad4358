using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// A tower beside the track: a base, a stack of 0.25-high body segments and a top with its gun, which points back
/// at the oncoming squad. It shoots the nearest joined squad tank on its gun's side (3 units away or more), or the
/// lead tank when the squad is empty; it loses a segment for every (height + 1)-th share of its health lost and
/// explodes at zero or when the lead tank drives into it.
/// </summary>
public sealed class TowerController : MonoBehaviour
{
    private readonly List<TowerBodyController> listActiveTowerBody = new();
    private readonly List<TowerBodyController> listSourceTowerBody = new();
    private readonly Collider[] overlapBuffer = new Collider[4];
    internal BoxCollider meshCollider = null!;
    internal Transform towerTopTrans = null!;
    internal Transform aimParentTrans = null!;
    internal Transform towerTurretTrans = null!;
    internal Transform muzzleTrans = null!;
    internal Mesh segmentMesh = null!;
    internal Material material = null!;
    internal float baseHeight = 0.5f;
    internal WorldText? healthText;
    internal WorldBar? healthSlider;
    internal int playerLayerMask = Layers.Mask(Layers.Player);
    internal int shieldLayerMask = Layers.Mask(Layers.Shield);
    private TowerParams towerParams = new();
    private Gun? gun;
    private float currentHealth;
    private float recievedDamage;
    private int heightAmount = 1;
    private bool isTakingDamage;

    /// <summary>Height of one body segment.</summary>
    public const float SegmentHeight = 0.25f;

    public TowerType TowerType { get; set; }

    public TowerParams Params => towerParams;

    public Vector3 CenterPosition => transform.position + Vector3.UnitY;

    public BoxCollider MeshCollider => meshCollider;

    public float CurrentHealth => currentHealth;

    /// <summary>Segments standing.</summary>
    public int SegmentCount => listActiveTowerBody.Count;

    public float FireRateCount => Gun.fireRateCount;

    private Gun Gun => gun ??= new Gun(muzzleTrans, towerTurretTrans);

    public void OnSetup()
    {
        towerParams = Utilities.GetTowerParams(TowerType);
        towerParams.BulletPerMinute = Math.Max(1, towerParams.BulletPerMinute);
        Gun.Reset();
        Gun.fireRateCount = Gun.Cooldown(towerParams.BulletPerMinute);
        currentHealth = towerParams.HealthAmount;
        recievedDamage = 0;
        isTakingDamage = false;
        damagePhase = DamagePhase.None;
        ShowHealth();
        foreach (var b in listActiveTowerBody)
        {
            b.gameObject.SetActive(false);
        }
        listActiveTowerBody.Clear();
        heightAmount = Math.Max(0, towerParams.HeightAmount);
        for (var i = 0; i < heightAmount; i++)
        {
            var body = i < listSourceTowerBody.Count ? listSourceTowerBody[i] : MakeSegment();
            body.transform.localPosition = new Vector3(0, baseHeight + i * SegmentHeight, 0);
            body.gameObject.SetActive(true);
            listActiveTowerBody.Add(body);
        }
        towerTopTrans.localPosition = new Vector3(0, baseHeight + heightAmount * SegmentHeight, 0);
        aimParentTrans.forward = -transform.forward;
        acting = true;
        afterShot.Stop();
    }

    private TowerBodyController MakeSegment()
    {
        var seg = new GameObject("TowerBody" + listSourceTowerBody.Count, parent: transform);
        seg.layer = Layers.Tower;
        seg.AddComponent<MeshFilter>().mesh = segmentMesh;
        seg.AddComponent<MeshRenderer>().material = material;
        var body = seg.AddComponent<TowerBodyController>();
        listSourceTowerBody.Add(body);
        return body;
    }

    private void ShowHealth()
    {
        if (healthText is not null)
        {
            healthText.text = HealthTexts.Of(Mathx.RoundToInt(currentHealth), Mathx.RoundToInt(towerParams.HealthAmount));
        }
        if (healthSlider is not null)
        {
            healthSlider.fill = currentHealth / towerParams.HealthAmount;
        }
    }

    // The action loop runs from Update, one pass a frame, so that placing a tower starts no routine. After a shot the
    // pass pauses for 0.075 s and then finishes (retirement, contact, cooldown), as a wait inside the pass would.
    private bool acting;
    private ClockTimer afterShot;

    protected override void Update()
    {
        if (!acting)
        {
            return;
        }
        if (afterShot.Holding(engine))
        {
            return;
        }
        var lead = PlayerController.Instance;
        if (afterShot.TakeElapsed(engine))
        {
            if (lead is not null)
            {
                EndPass(lead);
            }
            return;
        }
        if (lead is null || lead.PlayerState != PlayerState.Player_Living)
        {
            Gun.fireRateCount -= Time.deltaTime;
            return;
        }
        var fired = false;
        var squad = PoolManager.Instance?.FindClosestPlayerTank(transform, towerParams.RangeAmount, 3f);
        if (squad is not null)
        {
            fired = AimToTargetAndFire(squad.CenterPosition);
        }
        else if (lead.IsEmptyTanks())
        {
            var d = lead.transform.position - transform.position;
            fired = Vector3.Dot(transform.forward, Normalised(d)) < 0 && d.Length() <= towerParams.RangeAmount && AimToTargetAndFire(lead.CenterPosition);
        }
        if (fired)
        {
            afterShot.Start(engine, 0.075);
            return;
        }
        EndPass(lead);
    }

    private void EndPass(PlayerController lead)
    {
        // Retired once well behind the lead tank, whether or not it still has a squad, so idle towers don't pile up.
        if (Passing.IsPassed(transform, 30f))
        {
            Retire();
            return;
        }
        if (Contact(lead))
        {
            return;
        }
        Gun.fireRateCount -= Time.deltaTime;
    }

    private static Vector3 Normalised(Vector3 v) => v.Length() > 0.00001f ? Vector3.Normalize(v) : Vector3.Zero;

    private bool Contact(PlayerController lead)
    {
        // Only the lead tank and its shield bubble can touch the tower; far from them the query is skipped.
        if (!Passing.Within(lead, CenterPosition, 8f))
        {
            return false;
        }
        var n = Physics.OverlapBoxNonAlloc(CenterPosition, meshCollider.bounds.extents, overlapBuffer, Quaternion.Identity, playerLayerMask | shieldLayerMask);
        if (n == 0)
        {
            return false;
        }
        if (overlapBuffer[0].transform.root.gameObject.tag == Layers.PlayerTag && !lead.IsActiveShieldMode)
        {
            lead.OnTakeDamage(currentHealth);
        }
        Explode();
        return true;
    }

    internal bool AimToTargetAndFire(Vector3 aimPos)
    {
        aimParentTrans.LookAt(aimPos, Vector3.UnitY);
        return Gun.TryFire(towerParams.BulletPerMinute, null, BulletType.TOWER_BULLET, towerParams.DamageAmount);
    }

    protected override void LateUpdate()
    {
        Gun.Tick();
        if (damagePhase != DamagePhase.None && gameObject.activeInHierarchy)
        {
            StepDamage(Time.deltaTime);
        }
    }

    public void OnTakeDamage(float damage)
    {
        if (isTakingDamage || !gameObject.activeInHierarchy)
        {
            return;
        }
        isTakingDamage = true;
        TankRunnerServices.Sound(engine).PlaySound("objectTakeDamage");
        CRTakeDamage(damage);
    }

    /// <summary>
    /// Health drops without a floor; every (height + 1)-th share of the health lost takes off the lowest segment, one
    /// a frame, and the stack above drops into its place over 0.1 s; 0.05 s later the next hit counts. The steps run
    /// from <see cref="LateUpdate"/> on the tower's own clock fields, not as a routine per hit.
    /// </summary>
    private void CRTakeDamage(float damage)
    {
        currentHealth -= damage;
        ShowHealth();
        if (currentHealth <= 0)
        {
            Explode();
            return;
        }
        destroyedThisHit = 0;
        recievedDamage += damage;
        damagePhase = DamagePhase.Removing;
        RemoveNextSegment();
    }

    private enum DamagePhase
    {
        None,
        Removing,
        Dropping,
        Locked,
    }

    private DamagePhase damagePhase;
    private int destroyedThisHit;
    private float dropTime;
    private ClockTimer hitLock;
    private Vector3 topStart;
    private Vector3 topEnd;

    /// <summary>One step of the segment loss: a segment if the damage still exceeds a share, else the drop begins.</summary>
    private void RemoveNextSegment()
    {
        var share = towerParams.HealthAmount / (heightAmount + 1);
        if (recievedDamage > share)
        {
            recievedDamage -= share;
            if (listActiveTowerBody.Count == 0)
            {
                Explode();
                return;
            }
            listActiveTowerBody[0].OnExplode();
            listActiveTowerBody.RemoveAt(0);
            destroyedThisHit++;
            return;
        }
        foreach (var b in listActiveTowerBody)
        {
            b.MoveDown(destroyedThisHit);
        }
        topStart = towerTopTrans.localPosition;
        topEnd = topStart - Vector3.UnitY * destroyedThisHit * SegmentHeight;
        dropTime = 0f;
        damagePhase = DamagePhase.Dropping;
    }

    private void StepDamage(float dt)
    {
        switch (damagePhase)
        {
            case DamagePhase.Removing:
                RemoveNextSegment();
                break;
            case DamagePhase.Dropping:
                dropTime += dt;
                var k = Math.Clamp(dropTime / 0.1f, 0f, 1f);
                towerTopTrans.localPosition = Vector3.Lerp(topStart, topEnd, k);
                foreach (var b in listActiveTowerBody)
                {
                    b.StepDrop(k);
                }
                if (dropTime >= 0.1f)
                {
                    damagePhase = DamagePhase.Locked;
                    hitLock.Start(engine, 0.05);
                }
                break;
            case DamagePhase.Locked:
                if (hitLock.TakeElapsed(engine))
                {
                    damagePhase = DamagePhase.None;
                    isTakingDamage = false;
                }
                break;
        }
    }

    protected override void OnDisable() => acting = false;

    private void Explode()
    {
        foreach (var b in listActiveTowerBody)
        {
            b.OnExplode();
        }
        listActiveTowerBody.Clear();
        TankRunnerServices.Sound(engine).PlaySound("objectExploded");
        EffectManager.Instance?.CreateTowerExplodeEffect(CenterPosition);
        CombatStats.Of(engine).TowersDestroyed++;
        gameObject.SetActive(false);
    }

    private void Retire()
    {
        foreach (var b in listActiveTowerBody)
        {
            b.gameObject.SetActive(false);
        }
        listActiveTowerBody.Clear();
        gameObject.SetActive(false);
    }
}

/// <summary>One body segment of a tower.</summary>
public sealed class TowerBodyController : MonoBehaviour
{
    public void OnExplode()
    {
        EffectManager.Instance?.CreateTowerBodyExplodeEffect(transform.position);
        gameObject.SetActive(false);
    }

    private Vector3 dropFrom;
    private Vector3 dropTo;

    /// <summary>Starts a drop by <paramref name="destroyedBody"/> segments' height; the tower steps it over 0.1 s.</summary>
    public void MoveDown(int destroyedBody)
    {
        dropFrom = transform.localPosition;
        dropTo = dropFrom - Vector3.UnitY * TowerController.SegmentHeight * destroyedBody;
    }

    /// <summary>Places the segment at fraction <paramref name="k"/> of its drop.</summary>
    internal void StepDrop(float k) => transform.localPosition = Vector3.Lerp(dropFrom, dropTo, k);
}

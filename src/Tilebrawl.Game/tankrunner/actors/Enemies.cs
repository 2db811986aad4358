using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// What the finish platform's attackers share: whether they may act this frame, the lead's direction of travel and
/// the finish platform they drive at.
/// </summary>
internal static class Battle
{
    /// <summary>Opponents act only while the lead tank lives and the level is being played; otherwise they hold still.</summary>
    public static bool IsLive(out PlayerController lead)
    {
        lead = PlayerController.Instance!;
        if (lead is null || lead.PlayerState != PlayerState.Player_Living)
        {
            return false;
        }
        var ingame = IngameManager.Instance;
        return ingame is null || ingame.IngameState == IngameState.Ingame_Playing;
    }

    public static FinishPlatformController? Finish => IngameManager.Instance?.FinishPlatformController;

    /// <summary>The track runs along +z or along −x; any other direction counts as +z.</summary>
    public static bool AlongZ(PlayerController? lead) => lead is null || lead.CurrentMovementDir != -Vector3.UnitX;

    /// <summary>How far <paramref name="pos"/> lies beyond <paramref name="stop"/> along the lead's travel (negative: past it toward the squad).</summary>
    public static float Ahead(Vector3 pos, Vector3 stop, bool alongZ) => alongZ ? pos.Z - stop.Z : stop.X - pos.X;

    /// <summary>True when every squad tank on the platform is gone (also with no platform).</summary>
    public static bool SquadGone() => Finish?.AreAllPlayerTanksDestroyed() ?? true;
}

/// <summary>
/// A group of enemy tanks: a short column that weaves from side to side toward the squad until it reaches the finish
/// platform's stop line, waiting when another group's tank is in its way. Its tanks follow the group object (the
/// first) or the tank ahead. It tells the finish platform once, when its last tank is destroyed; it stays active after
/// that, idle.
/// </summary>
public sealed class EnemyController : MonoBehaviour
{
    private const float FollowDistance = 1.75f;
    private const double BlockedWait = 0.15;
    private readonly Collider[] overlapBuffer = new Collider[4];
    internal int enemyTankLayerMask = Layers.Mask(Layers.EnemyTank);
    internal float bodyDistance = 4f;
    private readonly List<EnemyTankController> listActiveTanks = new();
    private float speed;
    private bool moving;
    private bool reached;
    private bool turningLeft;
    private float leftLimit;
    private float rightLimit;
    private Vector3 stopPos;
    private bool alongZ = true;
    private bool blocked;
    private double blockedUntil;
    private bool reportedDestroyed;

    /// <summary>The group's living tanks, front first.</summary>
    public IReadOnlyList<EnemyTankController> ActiveTanks => listActiveTanks;

    /// <summary>True once the group has reached the stop line.</summary>
    public bool HasReachedStop => reached;

    /// <summary>
    /// Builds the group: between <paramref name="minTankPerEnemy"/> and <paramref name="maxTankPerEnemy"/> tanks (the
    /// upper end excluded, unless both are equal), each of a type drawn by weight, 1.5 apart behind the group; then
    /// starts its movement. A group that gets no tank counts as destroyed at once, so the battle cannot hang on it.
    /// </summary>
    public void OnSetup(List<TankTypeConfiguration> listTankTypeConfiguration, int enemyMovementSpeed, int minTankPerEnemy, int maxTankPerEnemy)
    {
        listActiveTanks.Clear();
        reportedDestroyed = false;
        var n = Rand.Range(minTankPerEnemy, maxTankPerEnemy);
        var pool = PoolManager.Instance;
        if (listTankTypeConfiguration is null || listTankTypeConfiguration.Count == 0 || n <= 0 || pool is null)
        {
            engine.Log.Write(LogLevel.Warning, $"enemy group without tanks (types {listTankTypeConfiguration?.Count ?? 0}, tanks {n}); counted destroyed");
            moving = false;
            ReportDestroyed();
            return;
        }
        var forward = transform.forward;
        for (var i = 0; i < n; i++)
        {
            var type = PickTankType(listTankTypeConfiguration, Rand.Range(0f, TotalFrequency(listTankTypeConfiguration)));
            var tank = pool.GetEnemyTankController(type);
            tank.transform.forward = forward;
            tank.transform.position = transform.position - forward * 1.5f * i;
            tank.gameObject.SetActive(true);
            tank.OnSetup(this);
            listActiveTanks.Add(tank);
        }
        StartMoving(enemyMovementSpeed);
    }

    private static float TotalFrequency(List<TankTypeConfiguration> list)
    {
        var total = 0f;
        foreach (var c in list)
        {
            total += c.Frequency;
        }
        return total;
    }

    /// <summary>
    /// The weighted choice: walking the entries in order, the first whose frequency exceeds what is left of
    /// <paramref name="r"/> (each passed entry's frequency taken off); the first entry when none does.
    /// </summary>
    public static EnemyTankType PickTankType(IReadOnlyList<TankTypeConfiguration> list, float r)
    {
        foreach (var c in list)
        {
            if (c.Frequency > r)
            {
                return c.EnemyTankType;
            }
            r -= c.Frequency;
        }
        return list[0].EnemyTankType;
    }

    private void StartMoving(float movementSpeed)
    {
        speed = movementSpeed;
        var lead = PlayerController.Instance;
        alongZ = Battle.AlongZ(lead);
        var offset = lead?.CurrentOffset ?? Lateral(transform.position);
        turningLeft = true;
        leftLimit = offset - Rand.Range(3f, 7f);
        rightLimit = offset + Rand.Range(3f, 7f);
        var finish = Battle.Finish;
        if (finish is null)
        {
            engine.Log.Write(LogLevel.Warning, "enemy group without a finish platform; it holds where it was placed");
        }
        stopPos = finish?.StopPos ?? transform.position;
        reached = finish is null;
        blocked = false;
        moving = true;
    }

    private float Lateral(Vector3 p) => alongZ ? p.X : p.Z;

    /// <summary>Both headings point back toward the squad, one to each side of the track.</summary>
    private Vector3 Heading(bool left) => alongZ
        ? (left ? new Vector3(-1, 0, -1) : new Vector3(1, 0, -1))
        : (left ? new Vector3(1, 0, -1) : new Vector3(1, 0, 1));

    protected override void Update()
    {
        if (!moving || !Battle.IsLive(out _))
        {
            return;
        }
        var dt = Time.deltaTime;
        if (blocked)
        {
            // Waiting for the way ahead to clear; the tanks do not follow meanwhile.
            if (engine.Time.timeAsDouble + 1e-6 < blockedUntil)
            {
                return;
            }
            if (IsBlocked())
            {
                blockedUntil = engine.Time.timeAsDouble + BlockedWait;
                return;
            }
            blocked = false;
            TestReached();
        }
        else if (!reached)
        {
            Drive(dt);
            if (IsBlocked())
            {
                blocked = true;
                blockedUntil = engine.Time.timeAsDouble + BlockedWait;
                return;
            }
            TestReached();
        }
        Follow(dt);
    }

    private void Drive(float dt)
    {
        var f = Vector3.Lerp(transform.forward, Vector3.Normalize(Heading(turningLeft)), Math.Clamp(speed * dt, 0f, 1f));
        if (f.LengthSquared() > 1e-10f)
        {
            transform.forward = f;
        }
        transform.position += transform.forward * speed * dt;
        var lateral = Lateral(transform.position);
        if (turningLeft && lateral <= leftLimit)
        {
            turningLeft = false;
        }
        else if (!turningLeft && lateral >= rightLimit)
        {
            turningLeft = true;
        }
    }

    /// <summary>Another tank in a 1-unit box 2 units ahead of the group.</summary>
    private bool IsBlocked() =>
        Physics.OverlapBoxNonAlloc(transform.position + transform.forward * 2f, new Vector3(0.5f), overlapBuffer, transform.rotation, enemyTankLayerMask) > 0;

    private void TestReached() => reached = Battle.Ahead(transform.position, stopPos, alongZ) <= -1f;

    private void Follow(float dt)
    {
        var groupY = transform.position.Y;
        for (var i = 0; i < listActiveTanks.Count; i++)
        {
            var leader = i == 0 ? transform : listActiveTanks[i - 1].transform;
            var t = listActiveTanks[i].transform;
            var lp = leader.position;
            var d = Vector3.Distance(t.position, lp);
            if (d < FollowDistance)
            {
                continue;
            }
            var f = Math.Clamp(d * dt / bodyDistance * speed, 0f, 0.5f);
            t.position = Mathx.Slerp(t.position, new Vector3(lp.X, groupY, lp.Z), f);
            t.rotation = Quaternion.Slerp(t.rotation, leader.rotation, f);
        }
    }

    /// <summary>A tank of the group was destroyed; the last one reports the group destroyed, once.</summary>
    public void OnTankDestroyed(EnemyTankController tank)
    {
        if (!listActiveTanks.Remove(tank) || listActiveTanks.Count > 0)
        {
            return;
        }
        ReportDestroyed();
    }

    private void ReportDestroyed()
    {
        if (reportedDestroyed)
        {
            return;
        }
        reportedDestroyed = true;
        var finish = Battle.Finish;
        if (finish is null)
        {
            engine.Log.Write(LogLevel.Warning, "enemy group destroyed with no finish platform to tell");
            return;
        }
        finish.OnEnemyDestroyed();
    }
}

/// <summary>
/// One tank of an enemy group. It shoots the nearest squad tank in range, or the lead tank when the lead is within
/// 10 units or the squad on the platform is gone; a squad tank being dragged is not shot and does not pass the
/// choice on. The firing loop runs from Update, one pass a frame; a pass that fired pauses 0.075 s before it ends.
/// </summary>
public sealed class EnemyTankController : MonoBehaviour
{
    private const float LeadReach = 10f;
    private const double AfterShot = 0.075;
    private const double FlashTime = 0.05;
    internal WorldBar? healthSlider;
    internal Transform aimParent = null!;
    internal Transform turretTrans = null!;
    internal Transform muzzleTrans = null!;
    internal MeshRenderer bodyMeshRenderer = null!;
    internal MeshRenderer turretMeshRenderer = null!;

    // The models carry their colours in the vertices; a white tint shows them as designed.
    internal Color normalTankColor = ActorArt.NormalTint;
    private EnemyController? enemyParent;
    private TankParams tankParams = new();
    private Gun? gun;
    private float currentHealth;
    private float currentAccuracy;
    private bool isTakingDamage;
    private bool firing;
    private ClockTimer afterShot;
    private ClockTimer flash;

    public EnemyTankType EnemyTankType { get; set; }

    public Vector3 CenterPosition => transform.position + Vector3.UnitY * 0.2f;

    public float CurrentHealth => currentHealth;

    public TankParams Params => tankParams;

    public EnemyController? Group => enemyParent;

    /// <summary>Shots this tank has fired since it was made.</summary>
    public int ShotsFired => gun?.ShotsFired ?? 0;

    private Gun Gun => gun ??= new Gun(muzzleTrans, turretTrans);

    /// <summary>Resets the tank for its group, draws fresh combat values and starts the firing loop.</summary>
    public void OnSetup(EnemyController parent)
    {
        enemyParent = parent;
        isTakingDamage = false;
        flash.Stop();
        SetFlash(false);
        SetTint(normalTankColor);
        tankParams = Utilities.GetEnemyTankParams(EnemyTankType);
        tankParams.BulletPerMinute = Math.Max(1, tankParams.BulletPerMinute);
        tankParams.HealthAmount = MathF.Max(tankParams.HealthAmount, 1e-3f);
        currentHealth = tankParams.HealthAmount;
        currentAccuracy = tankParams.AccuracyAmount;
        if (healthSlider is not null)
        {
            healthSlider.fill = 1f;
        }
        Gun.Reset();
        afterShot.Stop();
        firing = true;
    }

    protected override void Update()
    {
        if (!firing || afterShot.Holding(engine))
        {
            return;
        }
        if (afterShot.TakeElapsed(engine))
        {
            Gun.fireRateCount -= Time.deltaTime;
            return;
        }
        if (Battle.IsLive(out var lead) && ChooseAndFire(lead))
        {
            afterShot.Start(engine, AfterShot);
            return;
        }
        Gun.fireRateCount -= Time.deltaTime;
    }

    private bool ChooseAndFire(PlayerController lead)
    {
        var squad = PoolManager.Instance?.FindClosestPlayerTank(transform.position, tankParams.RangeAmount);
        if (squad is not null && !squad.IsSelectedToMerge)
        {
            return AimToTargetAndFire(squad.CenterPosition);
        }
        if (Vector3.Distance(lead.transform.position, transform.position) <= LeadReach || Battle.SquadGone())
        {
            return AimToTargetAndFire(lead.CenterPosition);
        }
        return false;
    }

    internal bool AimToTargetAndFire(Vector3 aimPos)
    {
        aimParent.LookAt(aimPos, Vector3.UnitY);
        return Gun.TryFire(tankParams.BulletPerMinute, currentAccuracy, BulletType.ENEMY_BULLET, tankParams.DamageAmount);
    }

    protected override void LateUpdate()
    {
        gun?.Tick();
        if (!flash.TakeElapsed(engine))
        {
            return;
        }
        SetFlash(false);
        SetTint(normalTankColor);
        isTakingDamage = false;
    }

    /// <summary>A hit during the 0.05 s flash of the last one is dropped; at zero health the tank explodes.</summary>
    public void OnTakeDamage(float damage)
    {
        if (isTakingDamage || !gameObject.activeInHierarchy)
        {
            return;
        }
        isTakingDamage = true;
        var sound = TankRunnerServices.Sound(engine);
        sound.PlaySound("objectTakeDamage");
        currentHealth = Math.Clamp(currentHealth - damage, 0f, tankParams.HealthAmount);
        if (healthSlider is not null)
        {
            healthSlider.fill = currentHealth / tankParams.HealthAmount;
        }
        if (currentHealth > 0)
        {
            SetFlash(true);
            flash.Start(engine, FlashTime);
            return;
        }
        sound.PlaySound("objectExploded");
        var group = enemyParent;
        enemyParent = null;
        group?.OnTankDestroyed(this);
        SetTint(normalTankColor);
        EffectManager.Instance?.CreateTankExplodeEffect(bodyMeshRenderer.bounds.center);
        Retire();
    }

    private void Retire()
    {
        firing = false;
        isTakingDamage = false;
        flash.Stop();
        SetFlash(false);
        Gun.Reset();
        gameObject.SetActive(false);
    }

    protected override void OnDisable() => firing = false;

    private void SetFlash(bool white)
    {
        var c = white ? Color.white : Color.black;
        bodyMeshRenderer.emission = c;
        turretMeshRenderer.emission = c;
    }

    private void SetTint(Color c)
    {
        bodyMeshRenderer.tint = c;
        turretMeshRenderer.tint = c;
    }
}

/// <summary>
/// A boss: one big tank with a name and a health bar that drives straight at the squad until the stop line or until
/// something is in its way. Short of the line it shoots only squad tanks in range while any squad tank lives; at the
/// line, or once the squad is gone, it shoots the lead tank at any distance.
/// </summary>
public sealed class BossController : MonoBehaviour
{
    private const float SweepRadius = 2f;
    private const float SweepLength = 0.5f;
    private const double AfterShot = 0.075;
    private const double FlashTime = 0.05;
    private readonly RaycastHit[] sweepHits = new RaycastHit[8];
    internal WorldText? nameText;
    internal WorldBar? healthSlider;
    internal Transform bodyTrans = null!;
    internal Transform aimParent = null!;
    internal Transform turretTrans = null!;
    internal Transform muzzleTrans = null!;
    internal MeshRenderer tankMeshRenderer = null!;
    internal MeshRenderer bodyMeshRenderer = null!;
    internal MeshRenderer turretMeshRenderer = null!;

    // The track's floor never blocks the drive, whether or not it has a collider.
    internal int sweepLayerMask = Physics.DefaultRaycastLayers & ~Layers.Mask(Layers.Track);
    private BossParams bossParams = new();
    private Color originalColor = Color.white;
    private Gun? gun;
    private float totalHealth;
    private float currentHealth;
    private float speed;
    private Vector3 stopPos;
    private bool alongZ = true;
    private bool reached;
    private bool acting;
    private bool isTakingDamage;
    private ClockTimer afterShot;
    private ClockTimer flash;

    public BossType BossType { get; set; }

    public Vector3 CenterPosition => transform.position + Vector3.UnitY * 0.5f;

    public float CurrentHealth => currentHealth;

    public float TotalHealth => totalHealth;

    public BossParams Params => bossParams;

    public string BossName => nameText?.text ?? "";

    /// <summary>True once the boss has reached the stop line.</summary>
    public bool HasReachedStop => reached;

    /// <summary>Shots this boss has fired since it was made.</summary>
    public int ShotsFired => gun?.ShotsFired ?? 0;

    private Gun Gun => gun ??= new Gun(muzzleTrans, turretTrans);

    /// <summary>Moves the boss sideways by a random amount that keeps it on the platform, takes its level's stats and starts it.</summary>
    public void OnSetup(int bossLevel, int movementSpeed, string bossName)
    {
        var width = PoolManager.Instance?.PlatformSize().X ?? TrackArt.PlatformWidth;
        var half = MathF.Max(0f, width * 0.5f - tankMeshRenderer.bounds.size.X);
        transform.position += transform.right * Rand.Range(-half, half);
        if (nameText is not null)
        {
            nameText.text = bossName ?? "";
        }
        bossParams = Utilities.GetBossParams(BossType, bossLevel);
        bossParams.BulletPerMinute = Math.Max(1, bossParams.BulletPerMinute);
        totalHealth = currentHealth = MathF.Max(bossParams.HealthAmount, 1e-3f);
        if (healthSlider is not null)
        {
            healthSlider.fill = 1f;
        }
        originalColor = tankMeshRenderer.tint;
        isTakingDamage = false;
        flash.Stop();
        SetFlash(false);
        Gun.Reset();
        speed = movementSpeed;
        alongZ = Battle.AlongZ(PlayerController.Instance);
        var finish = Battle.Finish;
        if (finish is null)
        {
            engine.Log.Write(LogLevel.Warning, "boss without a finish platform; it holds where it was placed");
        }
        stopPos = finish?.StopPos ?? transform.position;
        reached = finish is null;
        afterShot.Stop();
        acting = true;
    }

    protected override void Update()
    {
        if (!acting || afterShot.Holding(engine))
        {
            return;
        }
        if (afterShot.TakeElapsed(engine))
        {
            Gun.fireRateCount -= Time.deltaTime;
            return;
        }
        if (Battle.IsLive(out var lead))
        {
            if (!reached)
            {
                Drive(Time.deltaTime);
            }
            if (ChooseAndFire(lead))
            {
                afterShot.Start(engine, AfterShot);
                return;
            }
        }
        Gun.fireRateCount -= Time.deltaTime;
    }

    private void Drive(float dt)
    {
        if (IsWayBlocked())
        {
            return;
        }
        transform.position += transform.forward * speed * dt;
        reached = Battle.Ahead(transform.position, stopPos, alongZ) <= 0f;
    }

    /// <summary>
    /// A ball of radius 2 swept half a unit forward from 2 units ahead of the muzzle and half a unit below it. The
    /// finish platform's own colliders (its floor, its entry trigger) and the boss's own do not count.
    /// </summary>
    internal bool IsWayBlocked()
    {
        var origin = muzzleTrans.position + transform.forward * 2f - Vector3.UnitY * 0.5f;
        var n = Physics.SphereCastNonAlloc(origin, SweepRadius, transform.forward, sweepHits, SweepLength, sweepLayerMask);
        var finishRoot = Battle.Finish?.transform.root;
        for (var i = 0; i < n; i++)
        {
            var root = sweepHits[i].collider.transform.root;
            if (root != transform && root != finishRoot)
            {
                return true;
            }
        }
        return false;
    }

    private bool ChooseAndFire(PlayerController lead)
    {
        var squad = PoolManager.Instance?.FindClosestPlayerTank(transform.position, bossParams.RangeAmount);
        if (squad is not null && !squad.IsSelectedToMerge)
        {
            return AimToTargetAndFire(squad.CenterPosition);
        }
        if (reached || Battle.SquadGone())
        {
            return AimToTargetAndFire(lead.CenterPosition);
        }
        return false;
    }

    internal bool AimToTargetAndFire(Vector3 aimPos)
    {
        bodyTrans.LookAt(new Vector3(aimPos.X, bodyTrans.position.Y, aimPos.Z), Vector3.UnitY);
        aimParent.LookAt(aimPos, Vector3.UnitY);
        return Gun.TryFire(bossParams.BulletPerMinute, bossParams.AccuracyAmount, BulletType.ENEMY_BULLET, bossParams.DamageAmount);
    }

    protected override void LateUpdate()
    {
        gun?.Tick();
        if (!flash.TakeElapsed(engine))
        {
            return;
        }
        SetFlash(false);
        tankMeshRenderer.tint = bodyMeshRenderer.tint = turretMeshRenderer.tint = originalColor;
        isTakingDamage = false;
    }

    /// <summary>A hit during the 0.05 s flash of the last one is dropped; at zero health the boss explodes.</summary>
    public void OnTakeDamage(float damage)
    {
        if (isTakingDamage || !gameObject.activeInHierarchy || totalHealth <= 0)
        {
            return;
        }
        isTakingDamage = true;
        var sound = TankRunnerServices.Sound(engine);
        sound.PlaySound("objectTakeDamage");
        currentHealth = Math.Clamp(currentHealth - damage, 0f, currentHealth);
        var fill = currentHealth / totalHealth;
        if (healthSlider is not null)
        {
            healthSlider.fill = fill;
        }
        if (fill > 0)
        {
            SetFlash(true);
            flash.Start(engine, FlashTime);
            return;
        }
        sound.PlaySound("objectExploded");
        acting = false;
        totalHealth = 0;
        var finish = Battle.Finish;
        if (finish is null)
        {
            engine.Log.Write(LogLevel.Warning, "boss destroyed with no finish platform to tell");
        }
        finish?.OnBossDestroyed();
        tankMeshRenderer.tint = bodyMeshRenderer.tint = turretMeshRenderer.tint = originalColor;
        EffectManager.Instance?.CreateBossExplodeEffect(transform.position + Vector3.UnitY);
        isTakingDamage = false;
        flash.Stop();
        SetFlash(false);
        Gun.Reset();
        gameObject.SetActive(false);
    }

    protected override void OnDisable() => acting = false;

    private void SetFlash(bool white)
    {
        var c = white ? Color.white : Color.black;
        tankMeshRenderer.emission = c;
        bodyMeshRenderer.emission = c;
        turretMeshRenderer.emission = c;
    }
}

using System.Collections;
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The battle on the platform. Its phases: waiting for the squad, the line-up (merging equal grades on the way),
/// then the fight: touch merges, enemy groups arriving one after another, then the bosses, then the end. One routine
/// per phase (line-up, enemies, bosses) and one per merge; touch control runs from Update. Every loop stops once the
/// level is no longer being played.
/// </summary>
public sealed partial class FinishPlatformController
{
    /// <summary>Distance along the platform at which enemy groups and bosses appear.</summary>
    public const float ArrivalDistance = 55f;

    /// <summary>A drop this close to a tank of the same grade merges the two.</summary>
    public const float MergeDistance = 1.5f;

    /// <summary>How far from the stop point a dragged tank may be put.</summary>
    public const float DragRadius = 10f;

    private const float TouchBackDelay = 0.26f;
    private static readonly Vector3 ArrivalHalfExtents = Vector3.One;

    private readonly List<PlayerTankController> lineUpQueue = new();
    private readonly Collider[] slotBuffer = new Collider[4];
    private PlayerTankController? selectedTank;
    private RaycastHit raycastHit;
    private bool disableTouch;
    private bool lineUpRunning;
    private double touchBackAt = double.NaN;

    /// <summary>The tank being dragged, if any.</summary>
    public PlayerTankController? SelectedTank => selectedTank;

    /// <summary>True while touch control is paused by a drop or a merge.</summary>
    public bool IsTouchDisabled => disableTouch;

    private static bool IsPlaying => IngameManager.Instance is { IngameState: IngameState.Ingame_Playing };

    /// <summary>
    /// The lead tank hands over squad tanks (it may call more than once). Each tank handed over is lined up once: a
    /// second list joins the queue of the running line-up rather than starting another that would line up the first
    /// list's tanks again.
    /// </summary>
    public void SetupTanks(List<PlayerTankController> playerTanks)
    {
        isSetupTanks = false;
        listActiveTank.AddRange(playerTanks);
        lineUpQueue.AddRange(playerTanks);
        if (!lineUpRunning && gameObject.activeInHierarchy)
        {
            StartCoroutine(CRLineUp());
        }
    }

    private IEnumerator CRLineUp()
    {
        lineUpRunning = true;
        var si = 0;
        var slots = tankPosTrans.Length;
        // Slots probed for the tank in hand without a place for it; a whole round of them means the grid is full.
        var probedForThisTank = 0;
        while (lineUpQueue.Count > 0)
        {
            var tank = lineUpQueue[0];
            if (tank.isDestroyed || !tank.gameObject.activeInHierarchy || slots == 0)
            {
                lineUpQueue.RemoveAt(0);
                continue;
            }
            if (probedForThisTank >= slots)
            {
                // More tanks than the grid holds: this one fights from where it stands rather than circling for ever.
                var here = tank.transform.position;
                engine.Log.Write(LogLevel.Info, $"finish platform: no slot for {tank.PlayerTankType}; it stays where it stands");
                tank.OnLinedUp(new Vector3(here.X, 0, here.Z));
                lineUpQueue.RemoveAt(0);
                probedForThisTank = 0;
                continue;
            }
            var s = tankPosTrans[si].position;
            var slotPos = new Vector3(s.X, 0, s.Z);
            var occupant = ProbeSlot(s);
            if (occupant is null)
            {
                tank.OnLinedUp(slotPos);
                lineUpQueue.RemoveAt(0);
                probedForThisTank = 0;
                si = (si + 1) % slots;
                yield return Wait.Seconds(0.25f);
            }
            else if (occupant.PlayerTankType == tank.PlayerTankType && !Utilities.IsHighestLevel(tank.PlayerTankType))
            {
                // Two top-grade tanks would make one top-grade tank: they count as different grades.
                tank.OnLinedUp(slotPos);
                lineUpQueue.RemoveAt(0);
                probedForThisTank = 0;
                si = (si + 1) % slots;
                yield return Wait.Seconds(0.5f);
                if (listActiveTank.Contains(occupant) && listActiveTank.Contains(tank))
                {
                    selectedTank = occupant;
                    StartCoroutine(CRMerge(tank, occupant));
                }
            }
            else
            {
                probedForThisTank++;
                si = (si + 1) % slots;
                yield return null;
            }
        }
        lineUpRunning = false;
        // The first battle waits for the player to close the merge tutorial. Without screens, or when the pilot plays,
        // there is no panel to close and the battle starts at once.
        if (!Utilities.IsShowSecondTutorial() && ViewManager.Of(engine) is { } views && !TankRunnerServices.IsAutoplay(engine))
        {
            views.IngameViewController.EnableSecondTutorial();
            while (!Utilities.IsShowSecondTutorial() && IngameManager.Instance is { IsLevelEnded: false })
            {
                yield return null;
            }
        }
        isSetupTanks = true;
    }

    /// <summary>The squad tank standing on a slot: a 3-unit ray straight up from below the floor.</summary>
    private PlayerTankController? ProbeSlot(Vector3 slot)
    {
        if (!Physics.Raycast(new Vector3(slot.X, -1f, slot.Z), Vector3.UnitY, out var hit, 3f, playerTankLayerMask))
        {
            return null;
        }
        return PoolManager.Instance?.FindPlayerTank(hit.transform);
    }

    protected override void Update()
    {
        if (disableTouch && !double.IsNaN(touchBackAt) && engine.Time.timeAsDouble + 1e-6 >= touchBackAt)
        {
            touchBackAt = double.NaN;
            disableTouch = false;
        }
        if (!isSetupTanks || !IsPlaying)
        {
            return;
        }
        TouchControl();
    }

    private void TouchControl()
    {
        var cam = Camera.main;
        if (cam is null || disableTouch)
        {
            return;
        }
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (Input.GetMouseButtonDown(0))
        {
            if (Physics.Raycast(ray, out raycastHit, 1000f))
            {
                TankRunnerServices.Sound(engine).PlaySound("touchingTank");
                var tank = PoolManager.Instance?.FindPlayerTank(raycastHit.transform);
                // Only a tank of this platform's squad; one already handed to a merge is gone.
                selectedTank = tank is not null && listActiveTank.Contains(tank) ? tank : null;
                selectedTank?.SetSelected(true);
            }
        }
        else if (Input.GetMouseButton(0) && selectedTank is not null)
        {
            if (new Tilebrawl.Platform.Engine.Plane(Vector3.UnitY, 0f).Raycast(ray, out var enter))
            {
                var p = ray.GetPoint(enter);
                var to = new Vector3(p.X, selectedTank.transform.position.Y, p.Z);
                if (Vector3.Distance(to, PlayerPos) <= DragRadius)
                {
                    selectedTank.transform.position = to;
                }
            }
        }
        else if (Input.GetMouseButtonUp(0) && selectedTank is not null)
        {
            Drop(selectedTank);
        }
    }

    /// <summary>Lets go of the dragged tank: a merge with a partner of its grade, or a glide to the nearest free slot.</summary>
    private void Drop(PlayerTankController tank)
    {
        disableTouch = true;
        var target = ClosestTank();
        if (target is not null && target.PlayerTankType == tank.PlayerTankType && !Utilities.IsHighestLevel(tank.PlayerTankType))
        {
            StartCoroutine(CRMerge(target, tank));
            return;
        }
        // Collider back on first, so the dropped tank itself counts when slots are tested.
        tank.SetSelected(false);
        // With no free slot the tank stays where it was dropped (a glide on the spot ends its pick-up).
        tank.MoveToPosition(ClosestFreeSlot(tank.transform.position) ?? tank.transform.position);
        touchBackAt = engine.Time.timeAsDouble + TouchBackDelay;
        selectedTank = null;
    }

    /// <summary>The active squad tank nearest the dragged one, strictly within merging distance; the earlier on a tie.</summary>
    public PlayerTankController? ClosestTank()
    {
        if (selectedTank is null)
        {
            return null;
        }
        PlayerTankController? best = null;
        var bestDistance = MergeDistance;
        var p = selectedTank.transform.position;
        for (var i = 0; i < listActiveTank.Count; i++)
        {
            var t = listActiveTank[i];
            if (t == selectedTank || t.isDestroyed || !t.gameObject.activeInHierarchy)
            {
                continue;
            }
            var d = Vector3.Distance(t.transform.position, p);
            if (d < bestDistance)
            {
                best = t;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The slot nearest <paramref name="pos"/> with no squad tank within 1 unit; the earlier on a tie; none when all are taken.</summary>
    public Vector3? ClosestFreeSlot(Vector3 pos)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var slot in tankPosTrans)
        {
            var s = slot.position;
            if (Physics.OverlapSphereNonAlloc(s, 1f, slotBuffer, playerTankLayerMask) > 0)
            {
                continue;
            }
            var d = Vector3.Distance(s, pos);
            if (d < bestDistance)
            {
                best = s;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Two tanks of one grade become one of the next grade where <paramref name="target"/> stood.</summary>
    private IEnumerator CRMerge(PlayerTankController target, PlayerTankController selected)
    {
        listActiveTank.Remove(selected);
        listActiveTank.Remove(target);
        yield return null;
        var at = target.transform.position;
        // The two leave the lead tank's columns as well, as a squad tank that dies does.
        var lead = PlayerController.Instance;
        lead?.OnTankDestroyed(selected);
        lead?.OnTankDestroyed(target);
        selected.OnDeactivate();
        target.OnDeactivate();
        if (selectedTank == selected)
        {
            selectedTank = null;
        }
        TankRunnerServices.Sound(engine).PlaySound("mergingTank");
        var pool = PoolManager.Instance;
        if (pool is null)
        {
            disableTouch = false;
            yield break;
        }
        var merged = pool.GetPlayerTankController(Utilities.GetNextPlayerTankType(target.PlayerTankType));
        merged.transform.position = at;
        merged.transform.forward = PlayerController.Instance?.CurrentMovementDir ?? transform.forward;
        merged.gameObject.SetActive(true);
        merged.OnMerged();
        listActiveTank.Add(merged);
        yield return Wait.Seconds(0.15f);
        EffectManager.Instance?.CreateMergeTankEffect(merged.transform.position + Vector3.UnitY * 0.05f, null);
        disableTouch = false;
    }

    /// <summary>Enemy groups, one after another, at the far end once the squad is lined up.</summary>
    private IEnumerator CREnemies()
    {
        while (!isSetupTanks)
        {
            yield return null;
        }
        var config = enemyConfig;
        if (config is null || totalEnemy <= 0)
        {
            CompleteWhenNothingComes();
            yield break;
        }
        var delay = Wait.Seconds(config.EnemyDelayTime);
        var half = (IngameManager.Instance?.PlatformSize.X ?? TrackArt.PlatformWidth) / 2f - 1f;
        for (var k = 0; k < totalEnemy; k++)
        {
            if (!IsPlaying)
            {
                yield break;
            }
            var f = transform.forward;
            var rt = transform.right;
            var q = transform.position + f * ArrivalDistance + rt * Rand.Range(-half, half);
            while (Physics.OverlapBoxNonAlloc(q, ArrivalHalfExtents, slotBuffer, transform.rotation, enemyTankLayerMask) > 0)
            {
                q = transform.position + f * ArrivalDistance + rt * Rand.Range(-half, half);
                yield return null;
                if (!IsPlaying)
                {
                    yield break;
                }
            }
            if (PoolManager.Instance is { } pool)
            {
                // A group that draws no tank counts itself destroyed at once, so it cannot stall the battle.
                var group = pool.GetEnemyController();
                group.transform.position = q;
                group.transform.forward = -f;
                group.gameObject.SetActive(true);
                group.OnSetup(config.ListTankTypeConfiguration, config.EnemyMovementSpeed, config.MinTankPerEnemy, config.MaxTankPerEnemy);
            }
            yield return delay;
        }
    }

    /// <summary>The bosses, in order, once every enemy group is destroyed.</summary>
    private IEnumerator CRBosses()
    {
        while (!isSetupTanks || destroyedEnemy < totalEnemy)
        {
            yield return null;
        }
        var config = bossConfig;
        if (config is null)
        {
            yield break;
        }
        if (config.ListBossTypeConfiguration.Count == 0)
        {
            // No boss would ever die to end the level.
            Complete();
            yield break;
        }
        var delay = Wait.Seconds(config.DelayTime);
        foreach (var b in config.ListBossTypeConfiguration)
        {
            if (!IsPlaying || PoolManager.Instance is not { } pool)
            {
                yield break;
            }
            var boss = pool.GetBossController(b.BossType);
            boss.transform.position = transform.position + transform.forward * ArrivalDistance;
            boss.transform.forward = -transform.forward;
            boss.gameObject.SetActive(true);
            boss.OnSetup(b.BossLevel, config.MovementSpeed, b.BossName);
            yield return delay;
        }
    }

    /// <summary>A level with no enemy groups and no bosses is won as soon as the squad is lined up.</summary>
    private void CompleteWhenNothingComes()
    {
        if (bossConfig is null)
        {
            Complete();
        }
    }

    /// <summary>The confetti and the win; only while the level is still being played.</summary>
    private void Complete()
    {
        if (!IsPlaying)
        {
            return;
        }
        foreach (var c in confettiEffects)
        {
            c.Play();
        }
        IngameManager.Instance?.CompletedLevel();
    }
}

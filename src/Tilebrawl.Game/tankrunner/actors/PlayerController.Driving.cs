using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

// Steering, forward motion, the squad columns following, and the obstacle and finish tests.
public sealed partial class PlayerController
{
    protected override void Update()
    {
        if (playerState != PlayerState.Player_Living || isStopControl)
        {
            return;
        }
        var dt = Time.deltaTime;
        var facingAtStart = transform.forward;
        if (!isDisableTouch)
        {
            Steer(dt);
        }
        transform.position += facingAtStart * movementSpeed * dt;
        KeepOnTrack();
        FollowColumn(listLeftTank, leftTankTrans, dt);
        FollowColumn(listRightTank, rightTankTrans, dt);
        if (TestObstacles())
        {
            return;
        }
        TestFinish();
    }

    /// <summary>
    /// A horizontal drag turns the facing: the pointer's x in hundreds of pixels, on world x while the path runs
    /// along +z and on world z otherwise. The last drag delta keeps acting after the finger lifts; without a finger
    /// the facing also eases back to the path's direction.
    /// </summary>
    private void Steer(float dt)
    {
        var mx = Input.mousePosition.X / 100f;
        var alongZ = CurrentMovementDir == Vector3.UnitZ;
        var current = alongZ ? new Vector3(mx, 0, 0) : new Vector3(0, 0, mx);
        var facing = transform.forward;
        if (Input.GetMouseButtonDown(0))
        {
            firstInput = current;
        }
        else if (Input.GetMouseButton(0))
        {
            turningDirection = current - firstInput;
            firstInput = current;
        }
        else
        {
            facing = Vector3.Lerp(facing, CurrentMovementDir, Math.Clamp(PlayerParams.PlayerSteeringSpeed * dt, 0f, 1f));
        }
        var sum = facing + turningDirection * PlayerParams.PlayerSteeringSpeed * dt;
        if (sum.Length() >= 0.00001f)
        {
            transform.forward = Vector3.Normalize(sum);
        }
    }

    /// <summary>
    /// Nothing in the steering rules stops a wide drag, and a tank outside a corner's trigger never turns and drives on
    /// for ever: outside corner turns the lateral offset is held within the platform's width.
    /// </summary>
    private void KeepOnTrack()
    {
        if (cornerRoutine is { isDone: false })
        {
            return;
        }
        var half = LaneHalfWidth;
        var p = transform.position;
        if (CurrentMovementDir == Vector3.UnitZ)
        {
            p.X = Math.Clamp(p.X, CurrentOffset - half, CurrentOffset + half);
        }
        else
        {
            p.Z = Math.Clamp(p.Z, CurrentOffset - half, CurrentOffset + half);
        }
        transform.position = p;
    }

    private void FollowColumn(List<PlayerTankController> column, Transform anchor, float dt)
    {
        var lead = transform.position;
        for (var i = 0; i < column.Count; i++)
        {
            var leader = i == 0 ? anchor : column[i - 1].transform;
            var t = column[i].transform;
            var d = Vector3.Distance(t.position, leader.position);
            var f = Math.Clamp(movementSpeed * d * dt / settings.tankDistance, 0f, 0.5f);
            var lp = leader.position;
            t.position = Mathx.Slerp(t.position, new Vector3(lp.X, lead.Y, lp.Z), f);
            var fwd = Mathx.Slerp(t.forward, leader.forward, f);
            if (fwd.LengthSquared() > 1e-10f)
            {
                t.forward = fwd;
            }
        }
    }

    private bool TestObstacles()
    {
        var b = tankMeshRenderer.bounds;
        var n = Physics.OverlapBoxNonAlloc(b.center, b.extents, overlapBuffer, transform.rotation, obstacleLayerMask);
        if (n == 0 || IsActiveShieldMode)
        {
            return false;
        }
        isStopControl = true;
        SetRenderersVisible(false);
        EffectManager.Instance?.CreateTankExplodeEffect(CenterPosition);
        PlayerDied();
        engine.Log.Write(LogLevel.Info, $"lead tank hit {overlapBuffer[0].transform.root.name}");
        IngameManager.Instance?.HandlePlayerDied();
        return true;
    }

    private void TestFinish()
    {
        var b = tankMeshRenderer.bounds;
        var n = Physics.OverlapBoxNonAlloc(tankMeshRenderer.transform.position, b.extents, overlapBuffer, transform.rotation, finishLayerMask);
        if (n == 0)
        {
            return;
        }
        isLinedUp = true;
        isStopControl = true;
        StartCoroutine(CROnFinished());
        overlapBuffer[0].enabled = false;
        cameraRootController?.UpdateCameraPos(0);
        var tanks = new List<PlayerTankController>(listLeftTank.Count + listRightTank.Count);
        tanks.AddRange(listLeftTank);
        tanks.AddRange(listRightTank);
        IngameManager.Instance?.FinishPlatformController?.SetupTanks(tanks);
    }

    /// <summary>Glides onto the finish platform's stop point, then turns to face along the path.</summary>
    private System.Collections.IEnumerator CROnFinished()
    {
        var finish = IngameManager.Instance?.FinishPlatformController;
        if (finish is null)
        {
            yield break;
        }
        var start = transform.position;
        var end = finish.PlayerPos;
        var moveTime = Vector3.Distance(start, end) / MathF.Max(0.01f, PlayerParams.PlayerMovementSpeed);
        var targetFacing = Vector3.Normalize(end - start);
        var t = 0f;
        while (t < moveTime)
        {
            t += Time.deltaTime;
            transform.position = Vector3.Lerp(start, end, Math.Clamp(t / moveTime, 0f, 1f));
            var f = Vector3.Lerp(transform.forward, targetFacing, Math.Clamp(PlayerParams.PlayerSteeringSpeed * Time.deltaTime, 0f, 1f));
            if (f.LengthSquared() > 1e-10f)
            {
                transform.forward = f;
            }
            yield return null;
        }
        var from = transform.forward;
        t = 0f;
        while (t < moveTime)
        {
            t += Time.deltaTime;
            var f = Vector3.Lerp(from, CurrentMovementDir, Math.Clamp(t / moveTime, 0f, 1f));
            if (f.LengthSquared() > 1e-10f)
            {
                transform.forward = f;
            }
            yield return null;
        }
        HasReachedFinishPosition = true;
        engine.Log.Write(LogLevel.Info, $"lead tank stopped on the finish platform with {SquadCount} squad tanks");

        // The battle: enemy tanks first, then bosses, 5 units beyond the tank's own range; until it dies or the level ends.
        while (currentHealth > 0 && IngameManager.Instance is { IngameState: IngameState.Ingame_Playing })
        {
            var pool = PoolManager.Instance;
            if (pool is not null)
            {
                var p = transform.position;
                var reach = currentRange + 5f;
                var aim = pool.FindClosestEnemyTank(p, reach)?.CenterPosition ?? pool.FindClosestBoss(p, reach)?.CenterPosition;
                if (aim is { } c && AimToTargetAndFire(new Vector3(c.X, bodyMeshRenderer.transform.position.Y, c.Z), c + Vector3.UnitY * 0.2f))
                {
                    yield return AfterShot;
                }
            }
            Gun.fireRateCount -= Time.deltaTime;
            yield return null;
        }
    }
}

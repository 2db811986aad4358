using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

// On the finish platform: gliding to a slot, the picked-up look, the drop glide, the merge appearance and the battle loop.
public sealed partial class PlayerTankController
{
    private const float LineUpTime = 0.5f;
    private const float LineUpTurnTime = 0.25f;
    private const float DropGlideTime = 0.25f;
    private const float MergeGrowTime = 0.5f;

    /// <summary>True once the tank stands on the finish platform and fights from there (after its glide or its merge).</summary>
    public bool IsInBattle { get; private set; }

    /// <summary>Leaves the squad for a slot of the finish platform: glides there, turns along the path, then fights.</summary>
    public void OnLinedUp(Vector3 endPos)
    {
        transform.SetParent(null, true);
        StopAllCoroutines();
        IsWaiting = false;
        IsInBattle = false;
        StartCoroutine(CRLinedUp(endPos));
    }

    private System.Collections.IEnumerator CRLinedUp(Vector3 endPos)
    {
        var lead = PlayerController.Instance;
        var start = transform.position;
        var towards = endPos - start;
        var facing = towards.LengthSquared() > 1e-10f ? Vector3.Normalize(towards) : transform.forward;
        var steering = lead?.PlayerParams.PlayerSteeringSpeed ?? 1f;
        var t = 0f;
        while (t < LineUpTime)
        {
            t += Time.deltaTime;
            transform.position = Vector3.Lerp(start, endPos, Math.Clamp(t / LineUpTime, 0f, 1f));
            TurnTo(Vector3.Lerp(transform.forward, facing, Math.Clamp(steering * Time.deltaTime, 0f, 1f)));
            yield return null;
        }
        var from = transform.forward;
        var along = lead?.CurrentMovementDir ?? from;
        t = 0f;
        while (t < LineUpTurnTime)
        {
            t += Time.deltaTime;
            TurnTo(Vector3.Lerp(from, along, Math.Clamp(t / LineUpTurnTime, 0f, 1f)));
            yield return null;
        }
        yield return CRFiring();
    }

    private void TurnTo(Vector3 f)
    {
        if (f.LengthSquared() > 1e-10f)
        {
            transform.forward = f;
        }
    }

    /// <summary>The picked-up look: bigger, rimmed, collider off while dragged. Letting go keeps the merge flag.</summary>
    public void SetSelected(bool selected)
    {
        if (selected)
        {
            IsSelectedToMerge = true;
        }
        meshCollider.enabled = !selected;
        transform.localScale = new Vector3(selected ? 1.2f : 1f);
        SetOutline(selected ? 1.1f : 0f);
    }

    /// <summary>Glides to a slot after a drop that did not merge; the tank shoots again only once there.</summary>
    public void MoveToPosition(Vector3 endPos) => StartCoroutine(CRMoveToPosition(endPos));

    private System.Collections.IEnumerator CRMoveToPosition(Vector3 endPos)
    {
        var start = transform.position;
        var t = 0f;
        while (t < DropGlideTime)
        {
            t += Time.deltaTime;
            var e = EasyType.MatchedLerpType(LerpType.EaseOutQuad, t / DropGlideTime);
            transform.position = Vector3.Lerp(start, endPos, Math.Clamp(e, 0f, 1f));
            yield return null;
        }
        IsSelectedToMerge = false;
    }

    /// <summary>The tank a merge made: grows in with a full turn, takes fresh values, then fights.</summary>
    public void OnMerged()
    {
        meshCollider.enabled = false;
        StopAllCoroutines();
        Lost = false;
        IsWaiting = false;
        IsInBattle = false;
        StartCoroutine(CRMerged());
    }

    private System.Collections.IEnumerator CRMerged()
    {
        var startRotation = PlayerController.Instance?.transform.rotation ?? transform.rotation;
        transform.localScale = Vector3.Zero;
        var t = 0f;
        while (t < MergeGrowTime)
        {
            t += Time.deltaTime;
            var e = EasyType.MatchedLerpType(LerpType.EaseOutQuad, t / MergeGrowTime);
            transform.localScale = new Vector3(Math.Clamp(e, 0f, 1f));
            transform.rotation = startRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Math.Clamp(t / MergeGrowTime, 0f, 1f) * MathF.Tau);
            yield return null;
        }
        IsSelectedToMerge = false;
        meshCollider.enabled = true;
        canvasTrans?.SetActive(true);
        SetTint(normalTankColor);
        SetOutline(0f);
        TakeCombatValues();
        yield return CRFiring();
    }

    /// <summary>
    /// Once a frame: the nearest enemy tank in range, else the nearest boss, shot at; never while picked up. Ends with
    /// the level (won or lost) or when the tank is gone.
    /// </summary>
    private System.Collections.IEnumerator CRFiring()
    {
        IsInBattle = true;
        while (gameObject.activeInHierarchy && IngameManager.Instance is { IngameState: IngameState.Ingame_Playing })
        {
            if (!IsSelectedToMerge && PoolManager.Instance is { } pool)
            {
                var p = transform.position;
                var aim = pool.FindClosestEnemyTank(p, currentRange)?.CenterPosition ?? pool.FindClosestBoss(p, currentRange)?.CenterPosition;
                if (aim is { } a && AimToTargetAndFire(a))
                {
                    yield return AfterShot;
                }
            }
            Gun.fireRateCount -= Time.deltaTime;
            yield return null;
        }
        IsInBattle = false;
    }
}

/*
 * Turns the lead tank onto a new path at a corner and keeps the membership of the two squad
 * columns. A corner hit blocks steering and starts a routine that turns the tank, then restores
 * its speed. List order matters in the columns: FollowColumn makes each tank chase the one before
 * it, the first chasing its side's anchor.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

// Corners and the squad columns.
public sealed partial class PlayerController
{
    public void OnCollideCornerPlatform(CornerPlatformController corner)
    {
        isDisableTouch = true;
        CurrentOffset = corner.CenterPosition;
        // KeepOnTrack reads this handle and holds off its sideways clamp until the routine ends,
        // which is after the speed recovers, not when steering returns.
        cornerRoutine = StartCoroutine(CRTurnDirection(corner.CornerType));
    }

    /// <summary>Half speed through a half-second turn onto the new path, then back up to speed at 7 units/s².</summary>
    private System.Collections.IEnumerator CRTurnDirection(CornerType cornerType)
    {
        cameraRootController?.UpdateRotation(cornerType);
        movementSpeed /= 2f;
        var start = transform.forward;
        CurrentMovementDir = cornerType == CornerType.LEFT_CORNER ? -Vector3.UnitX : Vector3.UnitZ;
        var t = 0f;
        while (t < 0.5f)
        {
            t += Time.deltaTime;
            var f = Vector3.Lerp(start, CurrentMovementDir, Math.Clamp(t / 0.5f, 0f, 1f));
            if (f.LengthSquared() > 1e-10f)
            {
                transform.forward = f;
            }
            yield return null;
        }
        isDisableTouch = false;
        // From a full speed of 14, halving leaves 7, so recovery takes about one second.
        while (movementSpeed < PlayerParams.PlayerMovementSpeed)
        {
            movementSpeed = Math.Clamp(movementSpeed + 7f * Time.deltaTime, 0f, PlayerParams.PlayerMovementSpeed);
            yield return null;
        }
    }

    /// <summary>The shorter column takes the tank (the right one on a tie), placed 1.5 behind its leader.</summary>
    public void OnTankJoined(PlayerTankController tank)
    {
        var column = listLeftTank.Count < listRightTank.Count ? listLeftTank : listRightTank;
        // Read before the tank is added, or the last entry would be the tank itself.
        var leader = column.Count == 0 ? (column == listLeftTank ? leftTankTrans : rightTankTrans) : column[^1].transform;
        tank.transform.position = leader.position - Vector3.UnitZ * 1.5f;
        tank.transform.rotation = leader.rotation;
        tank.gameObject.SetActive(true);
        tank.OnJoinedPlayer();
        column.Add(tank);
        cameraRootController?.UpdateCameraPos(Math.Max(listLeftTank.Count, listRightTank.Count));
    }

    public void OnTankDestroyed(PlayerTankController tank)
    {
        // Removal closes the gap, so the tank behind now follows the one ahead of it.
        if (!listLeftTank.Remove(tank))
        {
            listRightTank.Remove(tank);
        }
    }

    public bool IsEmptyTanks() => listLeftTank.Count == 0 && listRightTank.Count == 0;
}

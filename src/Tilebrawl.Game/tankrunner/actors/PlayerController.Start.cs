/*
 * Prepares the lead tank for a level and sets it going. Start dresses the model, copies the
 * character's stats into the working fields and leaves control locked. LivingStart, run when the
 * game state turns to playing, either unlocks control at once or hands over to CROnRevived, which
 * does so after a pause. Both paths end in CRSpeedUp and CRFindTarget. Awake must have loaded the
 * settings first, since the squad size comes from them.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

// Start-up, the living start and the revive.
public sealed partial class PlayerController
{
    protected override void Start()
    {
        SetState(PlayerState.Player_Prepare);
        charInfor = CharacterRoster.Selected(engine);
        var model = ActorArt.LeadTank(charInfor.LeadTankModel);
        tankMeshFilter.mesh = model.Chassis;
        bodyMeshFilter.mesh = model.Body;
        turretMeshFilter.mesh = model.Turret;
        tankMeshRenderer.material = model.Material;
        bodyMeshRenderer.material = model.Material;
        turretMeshRenderer.material = model.Material;
        var level = CharacterRoster.Level(engine, charInfor.Name);
        currentCharParams = Utilities.GetCharacterParams(charInfor.Name, level, false);
        maxCharParams = Utilities.GetCharacterParams(charInfor.Name, level, true);
        currentDamage = currentCharParams.DamageAmount;
        currentRange = currentCharParams.RangeAmount;
        currentHealth = currentCharParams.HealthAmount;
        currentAccuracy = currentCharParams.AccuracyAmount;
        // A rate of 0 or less becomes one shot a minute.
        bulletPerMinute = Math.Max(1, currentCharParams.BulletPerMinute);
        CurrentMovementDir = Vector3.UnitZ;
        CurrentOffset = 0;
        IsActiveMagnetMode = false;
        IsActiveShieldMode = false;
        shieldTrans.SetActive(false);
        isLinedUp = false;
        isStopControl = true;
        isDisableTouch = true;
        isTakingDamage = false;
        for (var i = 0; i < settings.initTankAmount; i++)
        {
            JoinNewSquadTank();
        }
    }

    private void JoinNewSquadTank()
    {
        var pool = PoolManager.Instance;
        // Without a pool the squad simply gets no tank; nothing is retried.
        if (pool is null)
        {
            return;
        }
        OnTankJoined(pool.GetPlayerTankController(PlayerParams.PlayerTankType));
    }

    private void LivingStart()
    {
        SetState(PlayerState.Player_Living);
        // Only health is refilled on this path; damage, range, accuracy and fire rate keep their
        // values. It returns early because the coroutine unlocks control itself.
        if (IngameManager.Instance?.IsRevived == true)
        {
            currentHealth = currentCharParams.HealthAmount;
            StartCoroutine(CROnRevived());
            return;
        }
        isStopControl = false;
        isDisableTouch = false;
        speedUpRoutine = StartCoroutine(CRSpeedUp());
        StartCoroutine(CRFindTarget());
        engine.Log.Write(LogLevel.Info, $"lead tank: {CharacterName}, health {currentHealth:0.##}, damage {currentDamage:0.##}, range {currentRange:0.##}, " +
            $"accuracy {currentAccuracy:0.##}, fire rate {bulletPerMinute}/min");
    }

    private System.Collections.IEnumerator CROnRevived()
    {
        ActiveShieldMode();
        SetRenderersVisible(true);
        transform.forward = CurrentMovementDir;
        turretAimTrans.forward = CurrentMovementDir;
        bodyMeshRenderer.transform.forward = CurrentMovementDir;
        var p = transform.position;
        // Puts the tank back on the lane's centre line and on the ground, keeping its progress
        // along the track. Heading +Z with offset 14, (15.2, 0, 80) becomes (14, 0, 80); on any
        // other heading Z takes the offset instead.
        transform.position = CurrentMovementDir == Vector3.UnitZ ? new Vector3(CurrentOffset, 0, p.Z) : new Vector3(p.X, 0, CurrentOffset);
        for (var i = 0; i < settings.initTankAmount; i++)
        {
            JoinNewSquadTank();
        }
        // Control stays locked for this half second.
        yield return HalfSecond;
        isStopControl = false;
        isDisableTouch = false;
        isTakingDamage = false;
        speedUpRoutine = StartCoroutine(CRSpeedUp());
        StartCoroutine(CRFindTarget());
    }

    /// <summary>Over two seconds the forward speed rises from 0 to the level's speed.</summary>
    private System.Collections.IEnumerator CRSpeedUp()
    {
        var t = 0f;
        while (t < 2f)
        {
            t += Time.deltaTime;
            // At t = 0.5 the speed is a quarter of full. The last frame can overshoot, say t =
            // 2.01, so the clamp makes the ramp end at exactly full speed.
            movementSpeed = Math.Clamp(t / 2f, 0f, 1f) * PlayerParams.PlayerMovementSpeed;
            yield return null;
        }
    }

    private void SetRenderersVisible(bool visible)
    {
        tankMeshRenderer.enabled = visible;
        bodyMeshRenderer.enabled = visible;
        turretMeshRenderer.enabled = visible;
    }
}

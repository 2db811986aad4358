using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

// Damage, death, pick-up modes and boosters.
public sealed partial class PlayerController
{
    public void OnTakeDamage(float amount)
    {
        if (isTakingDamage || playerState != PlayerState.Player_Living)
        {
            return;
        }
        isTakingDamage = true;
        currentHealth = Math.Clamp(currentHealth - amount, 0f, currentCharParams.HealthAmount);
        if (currentHealth > 0)
        {
            // The 0.05 s white flash ends from LateUpdate on the clock; hits meanwhile are dropped.
            SetFlash(true);
            flash.Start(engine, 0.05);
            return;
        }
        isStopControl = true;
        SetRenderersVisible(false);
        EffectManager.Instance?.CreateTankExplodeEffect(CenterPosition);
        PlayerDied();
        if (isLinedUp)
        {
            IngameManager.Instance?.GameOver();
        }
        else
        {
            IngameManager.Instance?.HandlePlayerDied();
        }
    }

    private ClockTimer flash;

    private void EndFlash()
    {
        if (!flash.TakeElapsed(engine))
        {
            return;
        }
        SetFlash(false);
        isTakingDamage = false;
    }

    private void SetFlash(bool white)
    {
        var c = white ? Color.white : Color.black;
        tankMeshRenderer.emission = c;
        bodyMeshRenderer.emission = c;
        turretMeshRenderer.emission = c;
    }

    /// <summary>Death: the state, the sound, the camera shake, and every squad tank blown up with the lead.</summary>
    public void PlayerDied()
    {
        SetState(PlayerState.Player_Died);
        Sound.PlaySound("playerExploded");
        cameraRootController?.Shake();
        foreach (var column in new[] { listLeftTank, listRightTank })
        {
            foreach (var tank in column)
            {
                tank.OnDeactivate();
                EffectManager.Instance?.CreateTankExplodeEffect(tank.CenterPosition);
            }
            column.Clear();
        }
    }

    // The two countdowns start from each other's setting: with the shipped values magnet mode lasts 10 s and
    // shield mode 15 s, as the game has always played.
    public void ActiveMagnetMode()
    {
        if (IsActiveMagnetMode)
        {
            return;
        }
        IsActiveMagnetMode = true;
        StartCoroutine(CRCountdown(settings.shieldModeActiveTime, magnet: true));
    }

    public void ActiveShieldMode()
    {
        if (IsActiveShieldMode)
        {
            return;
        }
        IsActiveShieldMode = true;
        shieldTrans.SetActive(true);
        StartCoroutine(CRCountdown(settings.magnetModeActiveTime, magnet: false));
    }

    /// <summary>Seconds left of magnet mode (0 when off).</summary>
    public float MagnetTimeLeft { get; private set; }

    /// <summary>Seconds left of shield mode (0 when off).</summary>
    public float ShieldTimeLeft { get; private set; }

    private System.Collections.IEnumerator CRCountdown(float seconds, bool magnet)
    {
        var remaining = (float)seconds;
        SetRemaining(magnet, remaining);
        while (remaining > 0)
        {
            yield return null;
            remaining -= Time.deltaTime;
            SetRemaining(magnet, MathF.Max(0, remaining));
            if (playerState != PlayerState.Player_Living)
            {
                break;
            }
        }
        SetRemaining(magnet, 0);
        if (magnet)
        {
            IsActiveMagnetMode = false;
        }
        else
        {
            IsActiveShieldMode = false;
            shieldTrans.SetActive(false);
        }
    }

    private void SetRemaining(bool magnet, float value)
    {
        if (magnet)
        {
            MagnetTimeLeft = value;
        }
        else
        {
            ShieldTimeLeft = value;
        }
    }

    public void HandleCollectBooster(BoosterType type, float amount)
    {
        EffectManager.Instance?.CreateBoosterEffect(type, amount, transform);
        switch (type)
        {
            case BoosterType.DAMAGE_BOOSTER:
                currentDamage = Rules.Clamp(currentDamage + amount, currentDamage, maxCharParams.DamageAmount);
                break;
            case BoosterType.HEALTH_BOOSTER:
                currentHealth = Rules.Clamp(currentHealth + amount, currentHealth, currentCharParams.HealthAmount);
                break;
            case BoosterType.RANGE_BOOSTER:
                currentRange = Rules.Clamp(currentRange + amount, currentRange, maxCharParams.RangeAmount);
                break;
            case BoosterType.ACCURACY_BOOSTER:
                currentAccuracy = Rules.Clamp(currentAccuracy + amount, currentAccuracy, maxCharParams.AccuracyAmount);
                break;
            case BoosterType.FIRERATE_BOOSTER:
                // A rate of 0 or below would divide by zero or fire every frame: keep at least one shot a minute.
                bulletPerMinute = Math.Max(1, bulletPerMinute + (int)MathF.Round(amount, MidpointRounding.ToEven));
                break;
        }
    }
}

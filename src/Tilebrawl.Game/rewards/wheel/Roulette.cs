using System.Globalization;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards.Wheel;

/// <summary>
/// The bonus roulette: a wheel on a 2D physics body. A push (the reward of its rewarded ad) sets it spinning; it
/// slows by <see cref="StopPower"/> degrees per second every second, and half a second after it stops it pays by
/// the angle it rests at: 3 sats for 90°–150°, 1 sat for 210°–330°, nothing elsewhere.
/// </summary>
public sealed class Roulette : MonoBehaviour
{
    /// <summary>Fastest turn the slowing rule lets the wheel keep, degrees per second.</summary>
    public const float MaxAngularVelocity = 1440f;

    /// <summary>How long the wheel must lie still before it pays.</summary>
    public const float SettleSeconds = 0.5f;

    private static Roulette? current;

    public static Roulette? instance => current is { isDestroyed: false } && Engine.HasCurrent && current.gameObject.engine == Engine.Current ? current : null;

    public static Roulette? ins => instance;

    public float RotatePower = 1257f;
    public float StopPower = 271f;
    public Rigidbody2D rb = null!;
    public bool isRotating;

    /// <summary>Seconds the wheel has been still while marked rotating.</summary>
    public float stillTime;

    /// <summary>The last amount shown, for the roulette's label.</summary>
    public Text? resultText;

    /// <summary>Pays sats into the back-end balance.</summary>
    internal Action<int> Pay = amount => GameController.Instance?.AddPoint(amount);

    protected override void Awake()
    {
        current = this;
        rb ??= GetComponent<Rigidbody2D>()!;
    }

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }
    }

    /// <summary>The push: unless it is already turning, a torque of <see cref="RotatePower"/>.</summary>
    public void RewardCallBack()
    {
        if (isRotating)
        {
            return;
        }
        rb.AddTorque(RotatePower);
        isRotating = true;
        stillTime = 0;
        if (resultText is not null)
        {
            resultText.text = AppText.T("wheel.spinning");
        }
    }

    protected override void Update()
    {
        var dt = engine.Time.deltaTime;
        if (rb.angularVelocity > 0)
        {
            rb.angularVelocity = Math.Clamp(rb.angularVelocity - StopPower * dt, 0f, MaxAngularVelocity);
        }
        if (rb.angularVelocity == 0 && isRotating)
        {
            stillTime += dt;
            if (stillTime >= SettleSeconds)
            {
                GetReward();
                isRotating = false;
                stillTime = 0;
            }
        }
    }

    /// <summary>Sats for a rest angle a in 0..360.</summary>
    public static int PrizeAt(float a) => a switch
    {
        > 90 and <= 150 => 3,
        > 210 and <= 270 => 1,
        > 270 and <= 330 => 1,
        _ => 0,
    };

    private void GetReward()
    {
        var a = rb.WrappedRotation();
        var prize = PrizeAt(a);
        if (prize > 0)
        {
            Debug.Log($"Roulette: paying {prize} sats at {a.ToString("0.0", CultureInfo.InvariantCulture)} degrees (AddPoint)");
            Pay(prize);
        }
        else
        {
            Debug.Log($"Roulette: no prize at {a.ToString("0.0", CultureInfo.InvariantCulture)} degrees");
        }
        if (resultText is not null)
        {
            resultText.text = prize > 0 ? "+" + prize.ToString(CultureInfo.InvariantCulture) + (prize == 1 ? " sat!" : " sats!") : AppText.T("wheel.noluck");
        }
    }

    /// <summary>The roulette's button: a rewarded ad whose reward is the push.</summary>
    public void Rotete()
    {
        var facade = HomeScreen.instance;
        if (facade is null || isRotating)
        {
            return;
        }
        // The flag is stored only for an ad that really started, so it cannot leak to the next rewarded ad.
        if (facade.ShowRewardedAd())
        {
            PlayerPrefs.SetInt(HomeScreen.RewardCallBackKey, 1);
        }
    }
}

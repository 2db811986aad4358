using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>Tuning of the lead tank, from "TankRunner/LeadTank.json".</summary>
public sealed class LeadTankSettings : IValidatedData
{
    /// <summary>Spacing divisor of the squad-following rule.</summary>
    public int tankDistance = 4;

    /// <summary>Squad tanks given at level start and again at a revive.</summary>
    public int initTankAmount = 2;

    /// <summary>Seconds that shield mode counts down from (the two settings are read crosswise).</summary>
    public int magnetModeActiveTime = 15;

    /// <summary>Seconds that magnet mode counts down from.</summary>
    public int shieldModeActiveTime = 10;

    /// <summary>Units kept between the tank's centre and the platform's edge.</summary>
    public float sideMargin = 1.2f;

    public string? Validate() =>
        tankDistance <= 0 ? "tankDistance: must be above 0" :
        initTankAmount < 0 ? "initTankAmount: must not be negative" :
        magnetModeActiveTime < 0 || shieldModeActiveTime < 0 ? "magnetModeActiveTime/shieldModeActiveTime: must not be negative" :
        sideMargin < 0 || sideMargin > 7 ? "sideMargin: must be within 0 and 7" : null;

    public static LeadTankSettings Load(Engine engine) => Load(engine, "TankRunner/LeadTank.json", () => new LeadTankSettings());

    internal static T Load<T>(Engine engine, string path, Func<T> fallback) where T : class
    {
        try
        {
            return engine.Resources.LoadJson<T>(path);
        }
        catch (DataAssetException ex)
        {
            engine.Log.Write(LogLevel.Error, "bad game data: " + ex.Message);
            return fallback();
        }
    }
}

/// <summary>Tuning of the level camera, from "TankRunner/CameraRig.json".</summary>
public sealed class CameraRigSettings : IValidatedData
{
    /// <summary>Seconds of the follow spring.</summary>
    public float smoothTime = 0.25f;

    public float shakeDuration = 0.5f;

    /// <summary>Shake radius in the camera's local units.</summary>
    public float shakeAmount = 0.25f;

    /// <summary>How fast the shake budget is spent per second.</summary>
    public float decreaseFactor = 1.5f;

    /// <summary>The camera's start offset from the rig, in the rig's frame (+z forward).</summary>
    public float[] cameraOffset = { 0f, 13f, -11f };

    /// <summary>Downward tilt of the camera in degrees.</summary>
    public float cameraPitch = 38f;

    public float fieldOfView = 60f;

    public string? Validate() =>
        smoothTime <= 0 ? "smoothTime: must be above 0" :
        cameraOffset.Length != 3 ? "cameraOffset: needs three numbers (x, y, z)" :
        fieldOfView is <= 5 or >= 150 ? "fieldOfView: must be within 5 and 150 degrees" : null;

    public static CameraRigSettings Load(Engine engine) => LeadTankSettings.Load(engine, "TankRunner/CameraRig.json", () => new CameraRigSettings());
}

using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The level camera's rig: the root follows the living lead tank on a damped spring and turns with the track at
/// corners; the camera (its child) pulls back as the squad grows and shakes when the lead tank dies.
/// </summary>
public sealed class CameraRootController : MonoBehaviour
{
    private static readonly WaitForSeconds ShakeDelay = new(0.15f);
    private CameraRigSettings settings = new();
    private Coroutine? cRUpdateCamPos;
    private Vector3 originalPos;
    private Vector3 posVelocity;

    internal Transform cameraTrans = null!;

    public Vector3 OriginalPos => originalPos;

    protected override void Awake() => settings = CameraRigSettings.Load(engine);

    protected override void Start() => originalPos = cameraTrans.localPosition;

    protected override void LateUpdate()
    {
        var lead = PlayerController.Instance;
        if (lead is null || lead.PlayerState != PlayerState.Player_Living)
        {
            return;
        }
        transform.position = Mathx.SmoothDamp(transform.position, lead.transform.position, ref posVelocity, settings.smoothTime, float.PositiveInfinity, Time.deltaTime);
    }

    public void UpdateRotation(CornerType cornerType) => StartCoroutine(CRUpdateRotation(cornerType));

    /// <summary>Over 0.75 s the rig's forward swings to the new path; the tank turns in 0.5 s, so the view lags it.</summary>
    private System.Collections.IEnumerator CRUpdateRotation(CornerType cornerType)
    {
        var start = transform.forward;
        var end = cornerType == CornerType.LEFT_CORNER ? -Vector3.UnitX : Vector3.UnitZ;
        var t = 0f;
        while (t < 0.75f)
        {
            t += Time.deltaTime;
            var f = Vector3.Lerp(start, end, Math.Clamp(t / 0.75f, 0f, 1f));
            if (f.LengthSquared() > 1e-10f)
            {
                transform.forward = f;
            }
            yield return null;
        }
    }

    /// <summary>Local z of the camera for the longer squad column's length; null where the call does nothing.</summary>
    public static float? PullBackOffset(int amount) => amount switch
    {
        <= 3 => 0f,
        4 => -2f,
        5 or 6 => -4f,
        7 or 8 => -6f,
        9 or 10 => -8f,
        11 or 12 => -10f,
        _ => null,
    };

    public void UpdateCameraPos(int amount)
    {
        if (PullBackOffset(amount) is not { } offset)
        {
            return;
        }
        var targetZ = originalPos.Z + offset;
        if (targetZ == 0f)
        {
            return;
        }
        if (cRUpdateCamPos is not null)
        {
            StopCoroutine(cRUpdateCamPos);
        }
        cRUpdateCamPos = StartCoroutine(CRUpdateCamPos(targetZ));
    }

    private System.Collections.IEnumerator CRUpdateCamPos(float targetZ)
    {
        var start = cameraTrans.localPosition;
        var end = start with { Z = targetZ };
        var t = 0f;
        while (t < 0.5f)
        {
            t += Time.deltaTime;
            var e = Math.Clamp(EasyType.MatchedLerpType(LerpType.EaseOutQuad, t / 0.5f), 0f, 1f);
            cameraTrans.localPosition = Vector3.Lerp(start, end, e);
            yield return null;
        }
    }

    public void Shake() => StartCoroutine(CRShake());

    private System.Collections.IEnumerator CRShake()
    {
        yield return ShakeDelay;
        var remembered = cameraTrans.localPosition;
        var budget = settings.shakeDuration;
        while (budget > 0)
        {
            var r = Rand.insideUnitSphere;
            cameraTrans.localPosition = new Vector3(remembered.X + r.X * settings.shakeAmount, remembered.Y + r.Y * settings.shakeAmount, remembered.Z);
            budget -= Time.deltaTime * settings.decreaseFactor;
            yield return null;
        }
        cameraTrans.localPosition = remembered;
    }
}

/// <summary>Turns its node about the world's vertical at ten degrees a second (clockwise seen from above).</summary>
public sealed class CameraRotator : MonoBehaviour
{
    protected override void Update() => transform.Rotate(new Vector3(0, -10f * Time.deltaTime, 0), Space.World);
}

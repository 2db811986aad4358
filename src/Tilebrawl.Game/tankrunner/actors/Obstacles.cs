using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// A deadly obstacle on the track. It harms nothing itself: the lead tank and squad tanks test for it. Placed at a
/// random point across the platform; retires once the lead tank has passed it by 30 units.
/// </summary>
public class ObstacleController : MonoBehaviour
{
    internal Vector3 obstacleSize = Vector3.One;

    public string ObstacleID { get; set; } = "Obstacle_0";

    public ObstacleType ObstacleType { get; set; }

    /// <summary>Units the lead tank must be past the obstacle before it retires.</summary>
    protected virtual float RetireDistance => 30f;

    public virtual void OnSetup()
    {
        var width = IngameManager.Instance?.PlatformSize.X ?? TrackArt.PlatformWidth;
        var half = width / 2f - obstacleSize.X / 2f;
        var p = transform.position;
        var r = transform.right;
        transform.position = Vector3.Lerp(p - r * half, p + r * half, Rand.value);
    }

    protected override void Update()
    {
        var lead = PlayerController.Instance;
        if (lead is null || lead.PlayerState != PlayerState.Player_Living)
        {
            return;
        }
        var d = lead.transform.position - transform.position;
        if (Vector3.Dot(transform.forward, d) > 0 && d.Length() > RetireDistance)
        {
            gameObject.SetActive(false);
        }
    }
}

/// <summary>Spikes: no motion.</summary>
public sealed class SpikeObstacleController : ObstacleController
{
}

/// <summary>A saw blade that shuttles across its frame, spinning the way it moves.</summary>
public sealed class SawObstacleController : ObstacleController
{
    internal float minSawMovementSpeed = 3f;
    internal float maxSawMovementSpeed = 15f;
    internal float sawObjectLeftLimit = -0.5f;
    internal float sawObjectRightLimit = 0.5f;

    /// <summary>Degrees per second.</summary>
    internal float sawRotatingSpeed = 200f;
    internal Transform sawObjectTrans = null!;

    public override void OnSetup()
    {
        base.OnSetup();
        sawObjectTrans.localPosition = Vector3.Zero;
        StartCoroutine(CRMoveAndRotate());
    }

    /// <summary>The first leg runs from the middle to one end in half the time of the end-to-end legs that follow.</summary>
    private System.Collections.IEnumerator CRMoveAndRotate()
    {
        yield return null;
        var v = Rand.Range(minSawMovementSpeed, maxSawMovementSpeed);
        var left = new Vector3(sawObjectLeftLimit, 0, 0);
        var right = new Vector3(sawObjectRightLimit, 0, 0);
        var towardLeft = Rand.value <= 0.5f;
        var from = sawObjectTrans.localPosition;
        var legTime = 4f / v;
        while (gameObject.activeInHierarchy)
        {
            var to = towardLeft ? left : right;
            var spin = (towardLeft ? 1f : -1f) * sawRotatingSpeed;
            var t = 0f;
            while (t < legTime)
            {
                t += Time.deltaTime;
                sawObjectTrans.localPosition = Vector3.Lerp(from, to, Math.Clamp(t / legTime, 0f, 1f));
                sawObjectTrans.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spin * Time.deltaTime * Mathx.Deg2Rad);
                yield return null;
            }
            from = to;
            towardLeft = !towardLeft;
            legTime = 8f / v;
        }
    }
}

/// <summary>An arm turning about the vertical at a random speed and sense.</summary>
public sealed class SpinnerObstacleController : ObstacleController
{
    internal float minRotatingSpeed = 20f;
    internal float maxRotatingSpeed = 150f;
    internal Transform spinnerTrans = null!;

    public override void OnSetup()
    {
        base.OnSetup();
        StartCoroutine(CRRotate());
    }

    private System.Collections.IEnumerator CRRotate()
    {
        yield return null;
        var speed = Rand.Range(minRotatingSpeed, maxRotatingSpeed);
        var sign = Rand.value <= 0.5f ? 1f : -1f;
        while (gameObject.activeInHierarchy)
        {
            spinnerTrans.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, sign * speed * Time.deltaTime * Mathx.Deg2Rad);
            yield return null;
        }
    }
}

/// <summary>A pendulum swinging between -90 and +90 degrees about its local z; retires 25 units behind the lead.</summary>
public sealed class SwingerObstacleController : ObstacleController
{
    internal float minSwingingSpeed = 1f;
    internal float maxSwingingSpeed = 3f;
    internal Transform swingerTrans = null!;
    private Quaternion startQuaternion = Quaternion.Identity;
    private float swingingSpeed;
    private float direction = 1f;

    protected override float RetireDistance => 25f;

    public override void OnSetup()
    {
        base.OnSetup();
        swingerTrans.localRotation = Quaternion.Identity;
        direction = Rand.value <= 0.5f ? 1f : -1f;
        startQuaternion = Quaternion.Identity;
        swingingSpeed = Rand.Range(minSwingingSpeed, maxSwingingSpeed);
    }

    protected override void Update()
    {
        var q = startQuaternion;
        q.Z += direction * MathF.Sin(Time.time * swingingSpeed);
        swingerTrans.localRotation = Quaternion.Normalize(q);
        base.Update();
    }
}

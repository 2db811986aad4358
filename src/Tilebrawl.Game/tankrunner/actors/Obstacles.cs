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
        if (PlayerController.Instance is { PlayerState: PlayerState.Player_Living } && Passing.IsPassed(transform, RetireDistance))
        {
            gameObject.SetActive(false);
        }
    }
}

/// <summary>Spikes: no motion.</summary>
public sealed class SpikeObstacleController : ObstacleController
{
}

/// <summary>
/// A saw blade that shuttles across its frame, spinning the way it moves. The first leg runs from the middle to one
/// end in half the time of the end-to-end legs that follow. Driven from Update, so placing a saw starts no routine.
/// </summary>
public sealed class SawObstacleController : ObstacleController
{
    internal float minSawMovementSpeed = 3f;
    internal float maxSawMovementSpeed = 15f;
    internal float sawObjectLeftLimit = -0.5f;
    internal float sawObjectRightLimit = 0.5f;

    /// <summary>Degrees per second.</summary>
    internal float sawRotatingSpeed = 200f;
    internal Transform sawObjectTrans = null!;
    private int setupFrame = -1;
    private bool moving;
    private bool towardLeft;
    private Vector3 legFrom;
    private float legTime;
    private float legT;
    private float speed;

    public override void OnSetup()
    {
        base.OnSetup();
        sawObjectTrans.localPosition = Vector3.Zero;
        // The draws wait one frame after set-up, as the blade is placed first.
        setupFrame = Time.frameCount;
        moving = false;
    }

    protected override void OnDisable()
    {
        setupFrame = -1;
        moving = false;
    }

    protected override void Update()
    {
        if (setupFrame >= 0 && !moving && Time.frameCount > setupFrame)
        {
            speed = Rand.Range(minSawMovementSpeed, maxSawMovementSpeed);
            towardLeft = Rand.value <= 0.5f;
            legFrom = sawObjectTrans.localPosition;
            legTime = 4f / speed;
            legT = 0;
            moving = true;
        }
        if (moving)
        {
            Step();
        }
        base.Update();
    }

    private void Step()
    {
        var dt = Time.deltaTime;
        legT += dt;
        var to = new Vector3(towardLeft ? sawObjectLeftLimit : sawObjectRightLimit, 0, 0);
        sawObjectTrans.localPosition = Vector3.Lerp(legFrom, to, Math.Clamp(legT / legTime, 0f, 1f));
        var spin = (towardLeft ? 1f : -1f) * sawRotatingSpeed;
        sawObjectTrans.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, spin * dt * Mathx.Deg2Rad);
        if (legT >= legTime)
        {
            legFrom = to;
            towardLeft = !towardLeft;
            legTime = 8f / speed;
            legT = 0;
        }
    }
}

/// <summary>An arm turning about the vertical at a random speed and sense, from the frame after set-up.</summary>
public sealed class SpinnerObstacleController : ObstacleController
{
    internal float minRotatingSpeed = 20f;
    internal float maxRotatingSpeed = 150f;
    internal Transform spinnerTrans = null!;
    private int setupFrame = -1;
    private float speed;
    private float sign;
    private bool turning;

    public override void OnSetup()
    {
        base.OnSetup();
        setupFrame = Time.frameCount;
        turning = false;
    }

    protected override void OnDisable()
    {
        setupFrame = -1;
        turning = false;
    }

    protected override void Update()
    {
        if (setupFrame >= 0 && !turning && Time.frameCount > setupFrame)
        {
            speed = Rand.Range(minRotatingSpeed, maxRotatingSpeed);
            sign = Rand.value <= 0.5f ? 1f : -1f;
            turning = true;
        }
        if (turning)
        {
            spinnerTrans.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, sign * speed * Time.deltaTime * Mathx.Deg2Rad);
        }
        base.Update();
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

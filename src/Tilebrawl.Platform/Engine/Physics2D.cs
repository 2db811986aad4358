using System.Numerics;

namespace Tilebrawl.Platform.Engine;

public enum ForceMode2D
{
    /// <summary>A torque applied over one step: the angular velocity changes by torque / inertia × step time.</summary>
    Force,

    /// <summary>An instant change of angular momentum: the angular velocity changes by torque / inertia.</summary>
    Impulse,
}

public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>
/// A 2D physics body that turns about its object's Z axis (the roulette wheel). Each frame it integrates the torques
/// applied since the last one, damps by <see cref="angularDrag"/> and turns its object by angular velocity × frame
/// time, all in game time. Units: degrees, degrees per second, newton-metres, kilogram square metres.
/// It integrates in its own Update, so a script added after it on the same object reads this frame's velocity.
/// </summary>
public sealed class Rigidbody2D : MonoBehaviour
{
    private const float Rad2Deg = 180f / MathF.PI;
    private float pendingTorque;
    private float inertiaValue = 1f;

    public RigidbodyType2D bodyType { get; set; } = RigidbodyType2D.Dynamic;

    /// <summary>Whether the body takes part in the simulation at all.</summary>
    public bool simulated { get; set; } = true;

    /// <summary>Rotation about Z in degrees, not wrapped (it keeps counting past 360).</summary>
    public float rotation { get; set; }

    /// <summary>Degrees per second, counter-clockwise positive.</summary>
    public float angularVelocity { get; set; }

    /// <summary>Share of the angular velocity lost per second: ω ← ω / (1 + drag × dt).</summary>
    public float angularDrag { get; set; } = 0.05f;

    /// <summary>Rotational inertia; must be positive.</summary>
    public float inertia
    {
        get => inertiaValue;
        set => inertiaValue = value > 1e-6f ? value : 1e-6f;
    }

    public bool freezeRotation { get; set; }

    protected internal override void Awake() => rotation = transform.localEulerAngles.Z;

    /// <summary>Queues a torque for the next step (Force) or applies it at once (Impulse).</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (bodyType != RigidbodyType2D.Dynamic || freezeRotation || !float.IsFinite(torque))
        {
            return;
        }
        if (mode == ForceMode2D.Impulse)
        {
            angularVelocity += torque / inertiaValue * Rad2Deg;
        }
        else
        {
            pendingTorque += torque;
        }
    }

    /// <summary>Sets the angle at once and stops nothing (the velocity stays).</summary>
    public void MoveRotation(float degrees)
    {
        rotation = degrees;
        Apply();
    }

    /// <summary>Angle wrapped to 0 ≤ a &lt; 360.</summary>
    public float WrappedRotation()
    {
        var a = rotation % 360f;
        return a < 0 ? a + 360f : a;
    }

    protected internal override void Update() => Step(engine.Time.deltaTime);

    /// <summary>Advances the body by <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (!simulated || bodyType == RigidbodyType2D.Static || dt <= 0)
        {
            return;
        }
        if (bodyType == RigidbodyType2D.Dynamic && !freezeRotation)
        {
            angularVelocity += pendingTorque / inertiaValue * Rad2Deg * dt;
            angularVelocity /= 1f + angularDrag * dt;
        }
        pendingTorque = 0;
        if (freezeRotation)
        {
            angularVelocity = 0;
        }
        rotation += angularVelocity * dt;
        // Keep the stored angle small so float precision does not drift over a long run.
        if (MathF.Abs(rotation) > 36000f)
        {
            rotation %= 360f;
        }
        Apply();
    }

    private void Apply()
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.X, e.Y, rotation);
    }
}

using System.Numerics;

namespace Tilebrawl.Platform.Engine;

public struct RaycastHit
{
    /// <summary>Where the ray met the collider; for a sphere sweep, the contact point on the collider.</summary>
    public Vector3 point;

    /// <summary>The collider's outward surface normal at <see cref="point"/> (unit length).</summary>
    public Vector3 normal;

    /// <summary>How far the ray (or the sweep's centre) travelled to the hit, in world units.</summary>
    public float distance;

    public Collider collider;

    public readonly Transform transform => collider.transform;
}

/// <summary>
/// A shape that ray casts and overlap queries can hit. It is in its engine's <see cref="PhysicsWorld"/> while it is
/// enabled and its object active; see the world for the rules queries keep.
/// </summary>
public abstract class Collider : MonoBehaviour
{
    // Kept by the physics world: where the collider is registered, and the next registered collider on the same transform.
    internal PhysicsWorld? world;
    internal int proxy = -1;
    internal Collider? nextOnTransform;

    /// <summary>A trigger is still reported by every query; the flag is for the game's own rules.</summary>
    public bool isTrigger { get; set; }

    /// <summary>
    /// Where a ray from outside first enters this collider within <paramref name="maxDistance"/>. Like the world's
    /// queries, a ray that starts inside or on the collider does not hit it.
    /// </summary>
    public bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var len2 = ray.direction.LengthSquared();
        if (!(len2 > 0f) || !(maxDistance >= 0f))
        {
            return false;
        }
        var dir = MathF.Abs(len2 - 1f) > 1e-6f ? ray.direction / MathF.Sqrt(len2) : ray.direction;
        if (!NarrowPhase.Raycast(CurrentShape(), ray.origin, dir, maxDistance, out var t, out var normal))
        {
            return false;
        }
        hit = new RaycastHit { point = ray.origin + dir * t, normal = normal, distance = t, collider = this };
        return true;
    }

    /// <summary>World-space bounds, for overlap queries.</summary>
    public (Vector3 min, Vector3 max) WorldBounds()
    {
        var s = CurrentShape();
        return (s.min, s.max);
    }

    /// <summary>The world box around the collider's shape (from the world's cache while registered).</summary>
    public Bounds bounds
    {
        get
        {
            var s = CurrentShape();
            return Bounds.FromMinMax(s.min, s.max);
        }
    }

    /// <summary>The world shape worked out from the transform now, without the world's cache.</summary>
    internal abstract ColliderShape ComputeShape();

    internal ColliderShape CurrentShape() => world is not null ? world.ShapeOf(this) : ComputeShape();

    internal void OnTransformChanged() => world?.MarkMoved(this);

    /// <summary>Centre, size or radius changed.</summary>
    private protected void ShapeChanged() => world?.MarkMoved(this);

    protected internal override void OnEnable() => gameObject.engine.Physics.Register(this);

    protected internal override void OnDisable() => world?.Unregister(this);
}

/// <summary>
/// A box of <see cref="size"/> about <see cref="center"/> in the object's local space, so rotated and scaled with it.
/// Under a parent that is both rotated and scaled non-uniformly the true shape is sheared; that is not supported and the
/// box is taken along the transform's axes.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;

    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            ShapeChanged();
        }
    }

    public Vector3 size
    {
        get => sizeValue;
        set
        {
            sizeValue = value;
            ShapeChanged();
        }
    }

    internal override ColliderShape ComputeShape() => ColliderShape.Box(transform.localToWorldMatrix, centerValue, sizeValue);
}

/// <summary>A ball about a local centre; its world radius is the radius times the largest absolute world scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;

    public Vector3 center
    {
        get => centerValue;
        set
        {
            centerValue = value;
            ShapeChanged();
        }
    }

    public float radius
    {
        get => radiusValue;
        set
        {
            radiusValue = value;
            ShapeChanged();
        }
    }

    public Vector3 worldCenter => transform.TransformPoint(centerValue);

    public float worldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return radiusValue * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    internal override ColliderShape ComputeShape() => ColliderShape.Sphere(worldCenter, worldRadius);
}

/// <summary>
/// Scene queries against the colliders of the current engine (<see cref="Engine.Current"/>): each forwards to its
/// <see cref="PhysicsWorld"/>, which documents the rules (registration order for overlaps, nearest first for casts,
/// no hit on what the start already touches, layer masks, triggers reported).
/// </summary>
public static class Physics
{
    public const int DefaultRaycastLayers = -1;

    /// <summary>Colliders whose shape touches the oriented box, in registration order, into <paramref name="results"/>.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = DefaultRaycastLayers) =>
        Engine.Current.Physics.OverlapBoxNonAlloc(center, halfExtents, results, orientation, layerMask);

    /// <summary>Colliders whose shape touches the sphere, in registration order, into <paramref name="results"/>.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = DefaultRaycastLayers) =>
        Engine.Current.Physics.OverlapSphereNonAlloc(position, radius, results, layerMask);

    /// <summary>The nearest collider a sphere meets moving from <paramref name="origin"/> along a direction.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Engine.Current.Physics.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask);

    /// <summary>Every collider the sweep meets, nearest first, into <paramref name="results"/>; returns how many were stored.</summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Engine.Current.Physics.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask);

    /// <summary>The nearest collider the ray enters within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Engine.Current.Physics.Raycast(ray, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Engine.Current.Physics.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every collider the ray enters, nearest first, into <paramref name="results"/>; returns how many were stored.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Engine.Current.Physics.RaycastNonAlloc(ray, results, maxDistance, layerMask);

    /// <summary>Every collider hit along the ray, nearest first.</summary>
    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Engine.Current.Physics.RaycastAll(ray, maxDistance, layerMask);
}

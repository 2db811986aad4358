using System.Numerics;

namespace Tilebrawl.Platform.Engine;

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider.transform;
}

/// <summary>A shape that ray casts and overlap queries can hit.</summary>
public abstract class Collider : MonoBehaviour
{
    public bool isTrigger { get; set; }

    /// <summary>Distance along the ray to the first hit, or null.</summary>
    public abstract bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>World-space bounds, for overlap queries.</summary>
    public abstract (Vector3 min, Vector3 max) WorldBounds();

    /// <summary>The world box around the collider's shape.</summary>
    public Bounds bounds
    {
        get
        {
            var (mn, mx) = WorldBounds();
            return Bounds.FromMinMax(mn, mx);
        }
    }
}

/// <summary>An oriented box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }

    public Vector3 size { get; set; } = Vector3.One;

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var m = transform.localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inv))
        {
            return false;
        }
        var o = Vector3.Transform(ray.origin, inv);
        var d = Vector3.TransformNormal(ray.direction, inv);
        var half = size / 2f;
        var min = center - half;
        var max = center + half;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        var normalAxis = 0;
        var normalSign = 0f;
        for (var a = 0; a < 3; a++)
        {
            var oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            var da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            var mn = a == 0 ? min.X : a == 1 ? min.Y : min.Z;
            var mx = a == 0 ? max.X : a == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < mn || oa > mx)
                {
                    return false;
                }
                continue;
            }
            var t1 = (mn - oa) / da;
            var t2 = (mx - oa) / da;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tmin)
            {
                tmin = t1;
                normalAxis = a;
                normalSign = sign;
            }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                return false;
            }
        }
        var t = tmin >= 0 ? tmin : tmax;
        if (t < 0)
        {
            return false;
        }
        var localPoint = o + d * t;
        var world = Vector3.Transform(localPoint, m);
        var dist = Vector3.Distance(ray.origin, world);
        if (dist > maxDistance)
        {
            return false;
        }
        var ln = normalAxis == 0 ? Vector3.UnitX : normalAxis == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var n = Vector3.TransformNormal(ln * normalSign, m);
        hit = new RaycastHit { point = world, normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : ln, distance = dist, collider = this };
        return true;
    }

    public override (Vector3 min, Vector3 max) WorldBounds()
    {
        var m = transform.localToWorldMatrix;
        var half = size / 2f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var c = center + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(c, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}

public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }

    public float radius { get; set; } = 0.5f;

    public Vector3 worldCenter => transform.TransformPoint(center);

    public float worldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var c = worldCenter;
        var r = worldRadius;
        var oc = ray.origin - c;
        var b = Vector3.Dot(oc, ray.direction);
        var cc = Vector3.Dot(oc, oc) - r * r;
        var disc = b * b - cc;
        if (disc < 0)
        {
            return false;
        }
        var sq = MathF.Sqrt(disc);
        var t = -b - sq;
        if (t < 0)
        {
            t = -b + sq;
        }
        if (t < 0 || t > maxDistance)
        {
            return false;
        }
        var p = ray.GetPoint(t);
        hit = new RaycastHit { point = p, normal = Vector3.Normalize(p - c), distance = t, collider = this };
        return true;
    }

    public override (Vector3 min, Vector3 max) WorldBounds()
    {
        var c = worldCenter;
        var r = new Vector3(worldRadius);
        return (c - r, c + r);
    }
}

/// <summary>Scene queries against the colliders of active objects.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = -1;

    // Placeholder brute-force forms of the allocation-free queries; the physics world replaces them.

    /// <summary>Colliders whose shape overlaps the oriented box, in registration order, into <paramref name="results"/>.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = DefaultRaycastLayers)
    {
        var q = Bounds.Transform(-halfExtents, halfExtents, Matrix4x4.CreateFromQuaternion(orientation) * Matrix4x4.CreateTranslation(center));
        var n = 0;
        foreach (var c in Engine.Current.Behaviours)
        {
            if (n < results.Length && c is Collider col && col.isActiveAndEnabled && (layerMask & (1 << col.gameObject.layer)) != 0 && col.bounds.Intersects(q))
            {
                results[n++] = col;
            }
        }
        return n;
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = DefaultRaycastLayers)
    {
        var q = new Bounds(position, new Vector3(radius));
        var n = 0;
        foreach (var c in Engine.Current.Behaviours)
        {
            if (n < results.Length && c is Collider col && col.isActiveAndEnabled && (layerMask & (1 << col.gameObject.layer)) != 0 && col.bounds.Intersects(q))
            {
                results[n++] = col;
            }
        }
        return n;
    }

    /// <summary>The nearest collider a sphere meets moving from <paramref name="origin"/> along a unit direction.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, Vector3.Normalize(direction)), out hit, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        var best = float.PositiveInfinity;
        foreach (var c in Engine.Current.Behaviours)
        {
            if (c is not Collider col || !col.isActiveAndEnabled || (layerMask & (1 << col.gameObject.layer)) == 0)
            {
                continue;
            }
            if (col.Raycast(ray, maxDistance, out var h) && h.distance < best)
            {
                best = h.distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, Vector3.Normalize(direction)), out hit, maxDistance, layerMask);

    /// <summary>Every collider hit along the ray, nearest first.</summary>
    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        foreach (var c in Engine.Current.Behaviours)
        {
            if (c is Collider col && col.isActiveAndEnabled && (layerMask & (1 << col.gameObject.layer)) != 0 && col.Raycast(ray, maxDistance, out var h))
            {
                list.Add(h);
            }
        }
        list.Sort((a, b) => a.distance.CompareTo(b.distance));
        return list;
    }
}

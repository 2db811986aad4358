using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 extents)
{
    public Vector3 size => extents * 2f;

    public Vector3 min => center - extents;

    public Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Intersects(in Bounds o) =>
        min.X <= o.max.X && max.X >= o.min.X && min.Y <= o.max.Y && max.Y >= o.min.Y && min.Z <= o.max.Z && max.Z >= o.min.Z;

    public bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>The world box of a local box carried through a matrix.</summary>
    public static Bounds Transform(Vector3 localMin, Vector3 localMax, in Matrix4x4 m)
    {
        var c = (localMin + localMax) * 0.5f;
        var e = (localMax - localMin) * 0.5f;
        var wc = Vector3.Transform(c, m);
        var we = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(wc, we);
    }
}

/// <summary>An infinite plane: points p with dot(normal, p) + distance = 0.</summary>
public readonly record struct Plane(Vector3 normal, float distance)
{
    public Plane(Vector3 inNormal, Vector3 inPoint)
        : this(Vector3.Normalize(inNormal), -Vector3.Dot(Vector3.Normalize(inNormal), inPoint))
    {
    }

    /// <summary>Distance along the ray to the plane; false when the ray is parallel or points away.</summary>
    public bool Raycast(in Ray ray, out float enter)
    {
        var denom = Vector3.Dot(normal, ray.direction);
        if (MathF.Abs(denom) < 1e-7f)
        {
            enter = 0;
            return false;
        }
        enter = -(Vector3.Dot(normal, ray.origin) + distance) / denom;
        return enter > 0;
    }
}


using System.Numerics;

namespace Tilebrawl.Platform.Engine;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
}

/// <summary>
/// A collider's shape in world space: an oriented box (centre, three unit axes, half extents along them) or a sphere
/// (centre, radius), with its world AABB.
/// </summary>
internal struct ColliderShape
{
    public ShapeKind kind;
    public Vector3 center;
    public Vector3 axisX;
    public Vector3 axisY;
    public Vector3 axisZ;
    public Vector3 half;
    public float radius;
    public Vector3 min;
    public Vector3 max;

    /// <summary>
    /// The box of local centre <paramref name="localCenter"/> and size <paramref name="size"/> carried through a
    /// local-to-world matrix. The matrix rows are the box's world axes scaled; they are taken as perpendicular, so a
    /// sheared matrix (a non-uniform scale above a rotation) gives the box along its rows, not the sheared shape.
    /// </summary>
    public static ColliderShape Box(in Matrix4x4 m, Vector3 localCenter, Vector3 size)
    {
        var rx = new Vector3(m.M11, m.M12, m.M13);
        var ry = new Vector3(m.M21, m.M22, m.M23);
        var rz = new Vector3(m.M31, m.M32, m.M33);
        var e = Vector3.Abs(size) * 0.5f;
        var s = new ColliderShape { kind = ShapeKind.Box, center = Vector3.Transform(localCenter, m) };
        var lx = rx.Length();
        var ly = ry.Length();
        var lz = rz.Length();
        s.half = new Vector3(e.X * lx, e.Y * ly, e.Z * lz);
        s.axisX = lx > 1e-20f ? rx / lx : Vector3.Zero;
        s.axisY = ly > 1e-20f ? ry / ly : Vector3.Zero;
        s.axisZ = lz > 1e-20f ? rz / lz : Vector3.Zero;
        CompleteAxes(ref s.axisX, ref s.axisY, ref s.axisZ);
        var we = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        s.min = s.center - we;
        s.max = s.center + we;
        return s;
    }

    public static ColliderShape Sphere(Vector3 center, float radius)
    {
        var r = MathF.Max(0f, radius);
        return new ColliderShape
        {
            kind = ShapeKind.Sphere,
            center = center,
            radius = r,
            min = center - new Vector3(r),
            max = center + new Vector3(r),
        };
    }

    /// <summary>A query box: centre, half extents and orientation as given.</summary>
    public static ColliderShape OrientedBox(Vector3 center, Vector3 halfExtents, Quaternion orientation)
    {
        var q = Quaternion.Normalize(orientation);
        var s = new ColliderShape
        {
            kind = ShapeKind.Box,
            center = center,
            half = Vector3.Abs(halfExtents),
            axisX = Vector3.Transform(Vector3.UnitX, q),
            axisY = Vector3.Transform(Vector3.UnitY, q),
            axisZ = Vector3.Transform(Vector3.UnitZ, q),
        };
        var we = Vector3.Abs(s.axisX) * s.half.X + Vector3.Abs(s.axisY) * s.half.Y + Vector3.Abs(s.axisZ) * s.half.Z;
        s.min = center - we;
        s.max = center + we;
        return s;
    }

    /// <summary>A box flattened to zero along an axis still needs that axis: rebuild missing ones from the others.</summary>
    private static void CompleteAxes(ref Vector3 x, ref Vector3 y, ref Vector3 z)
    {
        var missing = (x == Vector3.Zero ? 1 : 0) + (y == Vector3.Zero ? 1 : 0) + (z == Vector3.Zero ? 1 : 0);
        if (missing == 0)
        {
            return;
        }
        if (missing >= 2)
        {
            var keep = x != Vector3.Zero ? x : y != Vector3.Zero ? y : z != Vector3.Zero ? z : Vector3.UnitX;
            var other = MathF.Abs(keep.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            var a = Vector3.Normalize(Vector3.Cross(keep, other));
            var b = Vector3.Cross(keep, a);
            if (x != Vector3.Zero)
            {
                (y, z) = (a, b);
            }
            else if (y != Vector3.Zero)
            {
                (z, x) = (a, b);
            }
            else if (z != Vector3.Zero)
            {
                (x, y) = (a, b);
            }
            else
            {
                (x, y, z) = (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
            }
            return;
        }
        if (x == Vector3.Zero)
        {
            x = Vector3.Normalize(Vector3.Cross(y, z));
        }
        else if (y == Vector3.Zero)
        {
            y = Vector3.Normalize(Vector3.Cross(z, x));
        }
        else
        {
            z = Vector3.Normalize(Vector3.Cross(x, y));
        }
    }
}

/// <summary>
/// Exact tests between one collider shape and a query. Shapes are closed: touching counts as meeting. A ray or sweep
/// that starts touching or inside a shape does not report it, so every reported cast distance is above zero.
/// Directions are unit vectors; distances are world units.
/// </summary>
internal static class NarrowPhase
{
    /// <summary>First point where a ray enters the shape, within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(in ColliderShape s, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        if (s.kind == ShapeKind.Sphere)
        {
            if (!RaySphere(origin - s.center, dir, s.radius, out t) || t > maxDistance)
            {
                normal = default;
                return false;
            }
            normal = SafeNormalize(origin + dir * t - s.center, -dir);
            return true;
        }
        var rel = origin - s.center;
        var o = new Vector3(Vector3.Dot(rel, s.axisX), Vector3.Dot(rel, s.axisY), Vector3.Dot(rel, s.axisZ));
        var d = new Vector3(Vector3.Dot(dir, s.axisX), Vector3.Dot(dir, s.axisY), Vector3.Dot(dir, s.axisZ));
        if (!RayLocalBox(o, d, s.half, out t, out var axis, out var sign) || !(t > 0f) || t > maxDistance)
        {
            normal = default;
            return false;
        }
        normal = sign * (axis == 0 ? s.axisX : axis == 1 ? s.axisY : s.axisZ);
        return true;
    }

    /// <summary>
    /// First contact of a sphere of <paramref name="radius"/> moving from <paramref name="origin"/> along
    /// <paramref name="dir"/>: <paramref name="t"/> is how far its centre travelled, <paramref name="point"/> the contact
    /// on the shape and <paramref name="normal"/> the shape's outward normal there. Exact for boxes: the centre's path
    /// is cast against the box grown by the radius with rounded edges and corners.
    /// </summary>
    public static bool SphereCast(in ColliderShape s, Vector3 origin, float radius, Vector3 dir, float maxDistance, out float t, out Vector3 point, out Vector3 normal)
    {
        if (radius <= 0f)
        {
            var hit = Raycast(s, origin, dir, maxDistance, out t, out normal);
            point = origin + dir * t;
            return hit;
        }
        point = default;
        normal = default;
        if (s.kind == ShapeKind.Sphere)
        {
            if (!RaySphere(origin - s.center, dir, s.radius + radius, out t) || t > maxDistance)
            {
                return false;
            }
            normal = SafeNormalize(origin + dir * t - s.center, -dir);
            point = s.center + normal * s.radius;
            return true;
        }
        var rel = origin - s.center;
        var o = new Vector3(Vector3.Dot(rel, s.axisX), Vector3.Dot(rel, s.axisY), Vector3.Dot(rel, s.axisZ));
        var d = new Vector3(Vector3.Dot(dir, s.axisX), Vector3.Dot(dir, s.axisY), Vector3.Dot(dir, s.axisZ));
        var h = s.half;
        if (Vector3.DistanceSquared(o, Vector3.Clamp(o, -h, h)) <= radius * radius)
        {
            t = 0;
            return false;
        }
        if (!RoundedBox(o, d, h, radius, out t) || t > maxDistance)
        {
            return false;
        }
        var c = o + d * t;
        var contact = Vector3.Clamp(c, -h, h);
        var n = SafeNormalize(c - contact, -d);
        point = s.center + contact.X * s.axisX + contact.Y * s.axisY + contact.Z * s.axisZ;
        normal = n.X * s.axisX + n.Y * s.axisY + n.Z * s.axisZ;
        return true;
    }

    public static bool OverlapSphere(in ColliderShape s, Vector3 center, float radius)
    {
        if (s.kind == ShapeKind.Sphere)
        {
            var r = s.radius + radius;
            return Vector3.DistanceSquared(center, s.center) <= r * r;
        }
        return SphereTouchesBox(s, center, radius);
    }

    /// <summary>Whether the shape meets an oriented box (separating axes for two boxes).</summary>
    public static bool OverlapBox(in ColliderShape s, in ColliderShape box)
    {
        if (s.kind == ShapeKind.Sphere)
        {
            return SphereTouchesBox(box, s.center, s.radius);
        }
        return BoxesTouch(box, s);
    }

    private static bool SphereTouchesBox(in ColliderShape b, Vector3 center, float radius)
    {
        var rel = center - b.center;
        var o = new Vector3(Vector3.Dot(rel, b.axisX), Vector3.Dot(rel, b.axisY), Vector3.Dot(rel, b.axisZ));
        return Vector3.DistanceSquared(o, Vector3.Clamp(o, -b.half, b.half)) <= radius * radius;
    }

    /// <summary>
    /// Separating-axis test of two oriented boxes: the 3 + 3 face axes and the 9 edge-pair axes. An edge pair that is
    /// (nearly) parallel has no axis of its own; the face axes cover it. Written out axis by axis: r[i][j] is
    /// a_i · b_j, t the centre offset in a's frame.
    /// </summary>
    private static bool BoxesTouch(in ColliderShape a, in ColliderShape b)
    {
        var r00 = Vector3.Dot(a.axisX, b.axisX);
        var r01 = Vector3.Dot(a.axisX, b.axisY);
        var r02 = Vector3.Dot(a.axisX, b.axisZ);
        var r10 = Vector3.Dot(a.axisY, b.axisX);
        var r11 = Vector3.Dot(a.axisY, b.axisY);
        var r12 = Vector3.Dot(a.axisY, b.axisZ);
        var r20 = Vector3.Dot(a.axisZ, b.axisX);
        var r21 = Vector3.Dot(a.axisZ, b.axisY);
        var r22 = Vector3.Dot(a.axisZ, b.axisZ);
        float q00 = MathF.Abs(r00), q01 = MathF.Abs(r01), q02 = MathF.Abs(r02);
        float q10 = MathF.Abs(r10), q11 = MathF.Abs(r11), q12 = MathF.Abs(r12);
        float q20 = MathF.Abs(r20), q21 = MathF.Abs(r21), q22 = MathF.Abs(r22);
        var d = b.center - a.center;
        var t0 = Vector3.Dot(d, a.axisX);
        var t1 = Vector3.Dot(d, a.axisY);
        var t2 = Vector3.Dot(d, a.axisZ);
        float a0 = a.half.X, a1 = a.half.Y, a2 = a.half.Z;
        float b0 = b.half.X, b1 = b.half.Y, b2 = b.half.Z;

        if (MathF.Abs(t0) > a0 + b0 * q00 + b1 * q01 + b2 * q02 ||
            MathF.Abs(t1) > a1 + b0 * q10 + b1 * q11 + b2 * q12 ||
            MathF.Abs(t2) > a2 + b0 * q20 + b1 * q21 + b2 * q22)
        {
            return false;
        }
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > a0 * q00 + a1 * q10 + a2 * q20 + b0 ||
            MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > a0 * q01 + a1 * q11 + a2 * q21 + b1 ||
            MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > a0 * q02 + a1 * q12 + a2 * q22 + b2)
        {
            return false;
        }
        const float parallel = 1f - 1e-6f;
        return (q00 >= parallel || MathF.Abs(t2 * r10 - t1 * r20) <= a1 * q20 + a2 * q10 + b1 * q02 + b2 * q01)
            && (q01 >= parallel || MathF.Abs(t2 * r11 - t1 * r21) <= a1 * q21 + a2 * q11 + b0 * q02 + b2 * q00)
            && (q02 >= parallel || MathF.Abs(t2 * r12 - t1 * r22) <= a1 * q22 + a2 * q12 + b0 * q01 + b1 * q00)
            && (q10 >= parallel || MathF.Abs(t0 * r20 - t2 * r00) <= a0 * q20 + a2 * q00 + b1 * q12 + b2 * q11)
            && (q11 >= parallel || MathF.Abs(t0 * r21 - t2 * r01) <= a0 * q21 + a2 * q01 + b0 * q12 + b2 * q10)
            && (q12 >= parallel || MathF.Abs(t0 * r22 - t2 * r02) <= a0 * q22 + a2 * q02 + b0 * q11 + b1 * q10)
            && (q20 >= parallel || MathF.Abs(t1 * r00 - t0 * r10) <= a0 * q10 + a1 * q00 + b1 * q22 + b2 * q21)
            && (q21 >= parallel || MathF.Abs(t1 * r01 - t0 * r11) <= a0 * q11 + a1 * q01 + b0 * q22 + b2 * q20)
            && (q22 >= parallel || MathF.Abs(t1 * r02 - t0 * r12) <= a0 * q12 + a1 * q02 + b0 * q21 + b1 * q20);
    }

    /// <summary>
    /// Ray from outside a sphere of <paramref name="radius"/> at the origin (<paramref name="rel"/> is the ray origin
    /// relative to the centre). Starting inside or on the sphere is no hit.
    /// </summary>
    private static bool RaySphere(Vector3 rel, Vector3 dir, float radius, out float t)
    {
        t = 0;
        var b = Vector3.Dot(rel, dir);
        if (b >= 0f || Vector3.Dot(rel, rel) <= radius * radius)
        {
            return false;
        }
        // The squared gap at the closest approach, taken from the offset there: b² - |rel|² + r² would lose r² to
        // rounding once the ray starts a few thousand units away.
        var miss = rel - b * dir;
        var disc = radius * radius - Vector3.Dot(miss, miss);
        if (disc < 0f)
        {
            return false;
        }
        t = -b - MathF.Sqrt(disc);
        return t > 0f;
    }

    /// <summary>
    /// Slab test of a ray against the box [-h, h] in its own frame. <paramref name="t"/> is the entry distance (at or
    /// below zero when the ray starts inside); <paramref name="axis"/> and <paramref name="sign"/> name the entry face.
    /// </summary>
    private static bool RayLocalBox(Vector3 o, Vector3 d, Vector3 h, out float t, out int axis, out float sign)
    {
        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        axis = 0;
        sign = 1f;
        for (var a = 0; a < 3; a++)
        {
            var oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            var da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            var ha = a == 0 ? h.X : a == 1 ? h.Y : h.Z;
            if (da == 0f)
            {
                if (oa < -ha || oa > ha)
                {
                    t = 0;
                    return false;
                }
                continue;
            }
            var inv = 1f / da;
            var t1 = (-ha - oa) * inv;
            var t2 = (ha - oa) * inv;
            var faceSign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                faceSign = 1f;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                axis = a;
                sign = faceSign;
            }
            if (t2 < tExit)
            {
                tExit = t2;
            }
        }
        t = tEnter;
        return tEnter <= tExit;
    }

    /// <summary>
    /// Ray from outside against the box [-h, h] grown by <paramref name="r"/> with rounded edges and corners: the union
    /// of the box grown along one axis at a time, a cylinder round each edge and a ball at each corner.
    /// </summary>
    private static bool RoundedBox(Vector3 o, Vector3 d, Vector3 h, float r, out float t)
    {
        // The box grown on every axis holds the rounded one: a miss there is a miss, and an entry on a face's flat part
        // is the answer.
        if (!RayLocalBox(o, d, h + new Vector3(r), out var tGrown, out var axis, out _))
        {
            t = 0;
            return false;
        }
        if (tGrown > 0f)
        {
            var p = o + d * tGrown;
            if (WithinExcept(p, h, axis))
            {
                t = tGrown;
                return true;
            }
        }
        var best = float.PositiveInfinity;
        for (var a = 0; a < 3; a++)
        {
            var grown = h;
            Set(ref grown, a, Get(h, a) + r);
            if (RayLocalBox(o, d, grown, out var tf, out _, out _) && tf > 0f && tf < best)
            {
                best = tf;
            }
        }
        for (var a = 0; a < 3; a++)
        {
            var i = (a + 1) % 3;
            var j = (a + 2) % 3;
            var di = Get(d, i);
            var dj = Get(d, j);
            var qa = di * di + dj * dj;
            if (qa <= 0f)
            {
                continue;
            }
            for (var corner = 0; corner < 4; corner++)
            {
                var ci = (corner & 1) == 0 ? -Get(h, i) : Get(h, i);
                var cj = (corner & 2) == 0 ? -Get(h, j) : Get(h, j);
                var qi = Get(o, i) - ci;
                var qj = Get(o, j) - cj;
                var qb = qi * di + qj * dj;
                if (qb >= 0f || qi * qi + qj * qj <= r * r)
                {
                    continue;
                }
                // As for a ball: the gap at the closest approach (across the edge), then back along the path.
                var tClosest = -qb / qa;
                var mi = qi + tClosest * di;
                var mj = qj + tClosest * dj;
                var disc = r * r - (mi * mi + mj * mj);
                if (disc < 0f)
                {
                    continue;
                }
                var tc = tClosest - MathF.Sqrt(disc / qa);
                if (tc > 0f && tc < best && MathF.Abs(Get(o, a) + Get(d, a) * tc) <= Get(h, a))
                {
                    best = tc;
                }
            }
        }
        for (var k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z);
            if (RaySphere(o - corner, d, r, out var ts) && ts < best)
            {
                best = ts;
            }
        }
        t = best;
        return best < float.PositiveInfinity;
    }

    private static bool WithinExcept(Vector3 p, Vector3 h, int axis) =>
        (axis == 0 || MathF.Abs(p.X) <= h.X) && (axis == 1 || MathF.Abs(p.Y) <= h.Y) && (axis == 2 || MathF.Abs(p.Z) <= h.Z);

    private static float Get(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    private static void Set(ref Vector3 v, int a, float value)
    {
        if (a == 0)
        {
            v.X = value;
        }
        else if (a == 1)
        {
            v.Y = value;
        }
        else
        {
            v.Z = value;
        }
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var l = v.LengthSquared();
        return l > 1e-24f ? v / MathF.Sqrt(l) : fallback;
    }
}

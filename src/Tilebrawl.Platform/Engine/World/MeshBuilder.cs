using System.Numerics;

namespace Tilebrawl.Platform.Engine;

/// <summary>
/// Builds one flat-shaded, vertex-coloured mesh out of primitives. Every face gets its own vertices, so its normal is
/// the face's own and the model reads as facets under a directional light.
/// <para>
/// Each primitive is placed by an optional local matrix (<see cref="At(Vector3, Vector3, Vector3?)"/>; row-vector
/// convention, scale then rotation then translation) inside the current frame, which <see cref="Push"/> nests. Faces
/// wind clockwise seen from the front, as the engine's meshes do: for a triangle a, b, c the cross product
/// (b − a) × (c − a) points out. A mirroring matrix (negative determinant) keeps that: the winding is reversed with it.
/// </para>
/// Frames: boxes, bevelled boxes, spheres, tori and wedges are centred on their local origin; cylinders, frusta, cones
/// and prisms stand on it with their axis along local +y.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> triangles = new();
    private readonly Stack<Matrix4x4> frames = new();
    private Matrix4x4 frame = Matrix4x4.Identity;

    public int VertexCount => vertices.Count;

    public int TriangleCount => triangles.Count / 3;

    /// <summary>A local placement: scaled, then turned by Euler angles in degrees (engine order), then moved.</summary>
    public static Matrix4x4 At(Vector3 position, Vector3 eulerDegrees = default, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(Mathx.Euler(eulerDegrees)) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>Mirror across the local x = 0 plane (left to right), for symmetric models.</summary>
    public static Matrix4x4 MirrorX => Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>Places everything added until the scope ends inside <paramref name="local"/>, nested in the current frame.</summary>
    public Scope Push(in Matrix4x4 local)
    {
        frames.Push(frame);
        frame = local * frame;
        return new Scope(this);
    }

    public void Clear()
    {
        vertices.Clear();
        normals.Clear();
        colors.Clear();
        uvs.Clear();
        triangles.Clear();
        frames.Clear();
        frame = Matrix4x4.Identity;
    }

    /// <summary>The box around everything added so far (zero when empty).</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        if (vertices.Count == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return (min, max);
    }

    /// <summary>An axis-aligned box of <paramref name="size"/> centred on its origin.</summary>
    public MeshBuilder Box(Vector3 size, Color color, Matrix4x4? at = null)
    {
        var h = size * 0.5f;
        var m = Place(at);
        Span<Vector3> q = stackalloc Vector3[4];
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var w = Axis((axis + 2) % 3);
                var c = n * Dot(h, Vector3.Abs(n));
                var hu = u * Dot(h, u);
                var hw = w * Dot(h, w);
                q[0] = c - hu - hw;
                q[1] = c + hu - hw;
                q[2] = c + hu + hw;
                q[3] = c - hu + hw;
                Face(q, color, n, m);
            }
        }
        return this;
    }

    /// <summary>
    /// A box whose twelve edges are cut off by <paramref name="bevel"/> (a 45° chamfer) and whose corners are small
    /// triangles; the bevel is limited to just under half the smallest side. No bevel gives a plain box.
    /// </summary>
    public MeshBuilder BevelBox(Vector3 size, float bevel, Color color, Matrix4x4? at = null)
    {
        var h = size * 0.5f;
        var b = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.98f);
        if (b <= 1e-5f)
        {
            return Box(size, color, at);
        }
        var m = Place(at);
        var inner = h - new Vector3(b);
        Span<Vector3> q = stackalloc Vector3[4];
        // Corner point of the chamfered solid: on the face of axis k, the other two coordinates are pulled in.
        Vector3 P(int k, float sx, float sy, float sz)
        {
            var p = new Vector3(sx * inner.X, sy * inner.Y, sz * inner.Z);
            return k switch
            {
                0 => p with { X = sx * h.X },
                1 => p with { Y = sy * h.Y },
                _ => p with { Z = sz * h.Z },
            };
        }
        for (var axis = 0; axis < 3; axis++)
        {
            for (var sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var w = Axis((axis + 2) % 3);
                var c = n * Dot(h, Vector3.Abs(n));
                var hu = u * Dot(inner, u);
                var hw = w * Dot(inner, w);
                q[0] = c - hu - hw;
                q[1] = c + hu - hw;
                q[2] = c + hu + hw;
                q[3] = c - hu + hw;
                Face(q, color, n, m);
            }
        }
        // Edge strips: between the faces of axes a and c, running along the third axis.
        for (var run = 0; run < 3; run++)
        {
            var a = (run + 1) % 3;
            var c = (run + 2) % 3;
            for (var sa = -1; sa <= 1; sa += 2)
            {
                for (var sc = -1; sc <= 1; sc += 2)
                {
                    var s0 = Signs(a, sa, c, sc, run, -1);
                    var s1 = Signs(a, sa, c, sc, run, 1);
                    q[0] = P(a, s0.X, s0.Y, s0.Z);
                    q[1] = P(c, s0.X, s0.Y, s0.Z);
                    q[2] = P(c, s1.X, s1.Y, s1.Z);
                    q[3] = P(a, s1.X, s1.Y, s1.Z);
                    Face(q, color, Axis(a) * sa + Axis(c) * sc, m);
                }
            }
        }
        Span<Vector3> t = stackalloc Vector3[3];
        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sy = -1; sy <= 1; sy += 2)
            {
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    t[0] = P(0, sx, sy, sz);
                    t[1] = P(1, sx, sy, sz);
                    t[2] = P(2, sx, sy, sz);
                    Face(t, color, new Vector3(sx, sy, sz), m);
                }
            }
        }
        return this;
    }

    /// <summary>A cylinder standing on its origin: axis local +y from 0 to <paramref name="height"/>.</summary>
    public MeshBuilder Cylinder(float radius, float height, int segments, Color color, Matrix4x4? at = null, bool caps = true) =>
        Frustum(radius, radius, height, segments, color, at, caps);

    /// <summary>A cone standing on its origin, its tip at local (0, height, 0).</summary>
    public MeshBuilder Cone(float radius, float height, int segments, Color color, Matrix4x4? at = null, bool cap = true) =>
        Frustum(radius, 0, height, segments, color, at, cap);

    /// <summary>
    /// A cut cone standing on its origin: radius <paramref name="bottomRadius"/> at y = 0, <paramref name="topRadius"/>
    /// at y = <paramref name="height"/>; a zero radius closes that end in a point. The first corner lies on +x.
    /// </summary>
    public MeshBuilder Frustum(float bottomRadius, float topRadius, float height, int segments, Color color, Matrix4x4? at = null, bool caps = true)
    {
        segments = Math.Max(3, segments);
        var m = Place(at);
        var bottom = Ring(bottomRadius, 0, segments);
        var top = Ring(topRadius, height, segments);
        Span<Vector3> q = stackalloc Vector3[4];
        Span<Vector3> t = stackalloc Vector3[3];
        var axisMid = new Vector3(0, height * 0.5f, 0);
        for (var i = 0; i < segments; i++)
        {
            var j = (i + 1) % segments;
            var outward = (bottom[i] + bottom[j] + top[i] + top[j]) * 0.25f - axisMid;
            outward.Y = 0;
            if (topRadius <= 0)
            {
                t[0] = bottom[i];
                t[1] = bottom[j];
                t[2] = top[i];
                Face(t, color, outward, m);
            }
            else if (bottomRadius <= 0)
            {
                t[0] = bottom[i];
                t[1] = top[j];
                t[2] = top[i];
                Face(t, color, outward, m);
            }
            else
            {
                q[0] = bottom[i];
                q[1] = bottom[j];
                q[2] = top[j];
                q[3] = top[i];
                Face(q, color, outward, m);
            }
        }
        if (caps && bottomRadius > 0)
        {
            Face(bottom, color, -Vector3.UnitY, m);
        }
        if (caps && topRadius > 0)
        {
            Face(top, color, Vector3.UnitY, m);
        }
        return this;
    }

    /// <summary>A low-poly UV sphere centred on its origin: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public MeshBuilder Sphere(float radius, int segments, int rings, Color color, Matrix4x4? at = null)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var m = Place(at);
        Span<Vector3> q = stackalloc Vector3[4];
        Span<Vector3> t = stackalloc Vector3[3];
        Vector3 P(int ring, int seg)
        {
            var theta = MathF.PI * ring / rings;
            var phi = 2 * MathF.PI * (seg % segments) / segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * radius;
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                if (r == 0)
                {
                    t[0] = P(0, 0);
                    t[1] = P(1, s);
                    t[2] = P(1, s + 1);
                    Face(t, color, t[0] + t[1] + t[2], m);
                }
                else if (r == rings - 1)
                {
                    t[0] = P(rings, 0);
                    t[1] = P(r, s);
                    t[2] = P(r, s + 1);
                    Face(t, color, t[0] + t[1] + t[2], m);
                }
                else
                {
                    q[0] = P(r, s);
                    q[1] = P(r, s + 1);
                    q[2] = P(r + 1, s + 1);
                    q[3] = P(r + 1, s);
                    Face(q, color, q[0] + q[1] + q[2] + q[3], m);
                }
            }
        }
        return this;
    }

    /// <summary>A ring centred on its origin in the local xz plane: the tube's middle at <paramref name="radius"/>, its own radius <paramref name="tube"/>.</summary>
    public MeshBuilder Torus(float radius, float tube, int segments, int sides, Color color, Matrix4x4? at = null)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var m = Place(at);
        Span<Vector3> q = stackalloc Vector3[4];
        Vector3 Core(int seg)
        {
            var phi = 2 * MathF.PI * (seg % segments) / segments;
            return new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
        }
        Vector3 P(int seg, int side)
        {
            var dir = Core(seg);
            var psi = 2 * MathF.PI * (side % sides) / sides;
            return dir * (radius + tube * MathF.Cos(psi)) + Vector3.UnitY * (tube * MathF.Sin(psi));
        }
        for (var s = 0; s < segments; s++)
        {
            var mid = Vector3.Normalize(Core(s) + Core(s + 1)) * radius;
            for (var k = 0; k < sides; k++)
            {
                q[0] = P(s, k);
                q[1] = P(s + 1, k);
                q[2] = P(s + 1, k + 1);
                q[3] = P(s, k + 1);
                Face(q, color, (q[0] + q[1] + q[2] + q[3]) * 0.25f - mid, m);
            }
        }
        return this;
    }

    /// <summary>
    /// A ramp centred on its origin, filling the box of <paramref name="size"/>: a flat bottom, a full-height back at
    /// −z, and a slope falling to the bottom's front edge at +z.
    /// </summary>
    public MeshBuilder Wedge(Vector3 size, Color color, Matrix4x4? at = null)
    {
        var h = size * 0.5f;
        var m = Place(at);
        var bl = new Vector3(-h.X, -h.Y, -h.Z);
        var br = new Vector3(h.X, -h.Y, -h.Z);
        var fl = new Vector3(-h.X, -h.Y, h.Z);
        var fr = new Vector3(h.X, -h.Y, h.Z);
        var tl = new Vector3(-h.X, h.Y, -h.Z);
        var tr = new Vector3(h.X, h.Y, -h.Z);
        Span<Vector3> q = stackalloc Vector3[4];
        Span<Vector3> t = stackalloc Vector3[3];
        q[0] = bl;
        q[1] = br;
        q[2] = fr;
        q[3] = fl;
        Face(q, color, -Vector3.UnitY, m);
        q[0] = bl;
        q[1] = tl;
        q[2] = tr;
        q[3] = br;
        Face(q, color, -Vector3.UnitZ, m);
        q[0] = tl;
        q[1] = fl;
        q[2] = fr;
        q[3] = tr;
        Face(q, color, new Vector3(0, size.Z, size.Y), m);
        t[0] = bl;
        t[1] = fl;
        t[2] = tl;
        Face(t, color, -Vector3.UnitX, m);
        t[0] = br;
        t[1] = tr;
        t[2] = fr;
        Face(t, color, Vector3.UnitX, m);
        return this;
    }

    /// <summary>
    /// A simple polygon (convex or not, either turning sense, no repeated closing point) in the local xz plane, given as
    /// (x, z) pairs, extruded from y = 0 up to y = <paramref name="height"/>.
    /// </summary>
    public MeshBuilder Prism(IReadOnlyList<Vector2> outline, float height, Color color, Matrix4x4? at = null)
    {
        if (outline.Count < 3)
        {
            return this;
        }
        var m = Place(at);
        // Work with the outline counter-clockwise seen from +y (x right, z up the page in a left-handed view from above
        // is clockwise on screen), so that side faces can be wound from it directly.
        var pts = outline.ToArray();
        if (SignedArea(pts) < 0)
        {
            Array.Reverse(pts);
        }
        var cap = EarClip(pts);
        var bottom = new Vector3[pts.Length];
        var top = new Vector3[pts.Length];
        for (var i = 0; i < pts.Length; i++)
        {
            bottom[i] = new Vector3(pts[i].X, 0, pts[i].Y);
            top[i] = new Vector3(pts[i].X, height, pts[i].Y);
        }
        Polygon(top, cap, color, Vector3.UnitY, m);
        Polygon(bottom, cap, color, -Vector3.UnitY, m);
        Span<Vector3> q = stackalloc Vector3[4];
        for (var i = 0; i < pts.Length; i++)
        {
            var j = (i + 1) % pts.Length;
            var e = pts[j] - pts[i];
            // For a counter-clockwise outline in (x, z) the outside lies to the right of each edge.
            var outward = new Vector3(e.Y, 0, -e.X);
            q[0] = bottom[i];
            q[1] = bottom[j];
            q[2] = top[j];
            q[3] = top[i];
            Face(q, color, outward, m);
        }
        return this;
    }

    /// <summary>One single-sided triangle, given clockwise as seen from its front.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Matrix4x4? at = null)
    {
        Span<Vector3> t = stackalloc Vector3[3] { a, b, c };
        Face(t, color, null, Place(at));
        return this;
    }

    /// <summary>One single-sided flat quad, its corners given clockwise as seen from its front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Matrix4x4? at = null)
    {
        Span<Vector3> q = stackalloc Vector3[4] { a, b, c, d };
        Face(q, color, null, Place(at));
        return this;
    }

    /// <summary>Adds a finished mesh carried through a matrix, its vertex colours multiplied by <paramref name="tint"/>.</summary>
    public MeshBuilder Append(Mesh mesh, Matrix4x4? at = null, Color? tint = null) =>
        AppendArrays(mesh.vertices, mesh.normals, mesh.colors, mesh.uv, mesh.triangles, at, tint);

    /// <summary>Adds what another builder holds, carried through a matrix.</summary>
    public MeshBuilder Append(MeshBuilder other, Matrix4x4? at = null, Color? tint = null) =>
        AppendArrays(other.vertices.ToArray(), other.normals.ToArray(), other.colors.ToArray(), other.uvs.ToArray(), other.triangles.ToArray(), at, tint);

    /// <summary>One mesh with what was added: positions, face normals, colours, box-projected UVs and its bounds.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh
        {
            name = name,
            vertices = vertices.ToArray(),
            normals = normals.ToArray(),
            colors = colors.ToArray(),
            uv = uvs.ToArray(),
            triangles = triangles.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }

    private MeshBuilder AppendArrays(Vector3[] v, Vector3[] n, Color[] c, Vector2[] uv, int[] tris, Matrix4x4? at, Color? tint)
    {
        var m = Place(at);
        var mirrored = m.GetDeterminant() < 0;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var start = vertices.Count;
        for (var i = 0; i < v.Length; i++)
        {
            vertices.Add(Vector3.Transform(v[i], m));
            var nn = i < n.Length ? Vector3.TransformNormal(n[i], normalMatrix) : Vector3.UnitY;
            normals.Add(nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Vector3.UnitY);
            var col = i < c.Length ? c[i] : Color.white;
            colors.Add(tint is { } t ? col * t : col);
            uvs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
        }
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            triangles.Add(start + tris[i]);
            triangles.Add(start + tris[mirrored ? i + 2 : i + 1]);
            triangles.Add(start + tris[mirrored ? i + 1 : i + 2]);
        }
        return this;
    }

    private Matrix4x4 Place(Matrix4x4? at) => at is { } a ? a * frame : frame;

    /// <summary>A convex planar face from local points, fanned from the first. With an outward hint the order is fixed to wind clockwise from that side.</summary>
    private void Face(ReadOnlySpan<Vector3> local, Color color, Vector3? outward, in Matrix4x4 m)
    {
        var n = local.Length;
        Span<Vector3> w = stackalloc Vector3[n];
        var flip = false;
        if (outward is { } o && Dot(FanNormal(local), o) < 0)
        {
            flip = true;
        }
        if (m.GetDeterminant() < 0)
        {
            flip = !flip;
        }
        for (var i = 0; i < n; i++)
        {
            w[i] = Vector3.Transform(local[flip ? n - 1 - i : i], m);
        }
        var normal = FanNormal(w);
        if (normal.LengthSquared() < 1e-20f)
        {
            return;
        }
        normal = Vector3.Normalize(normal);
        var start = vertices.Count;
        for (var i = 0; i < n; i++)
        {
            AddVertex(w[i], normal, color);
        }
        for (var i = 1; i + 1 < n; i++)
        {
            triangles.Add(start);
            triangles.Add(start + i);
            triangles.Add(start + i + 1);
        }
    }

    /// <summary>A planar polygon with its own triangulation (indices into <paramref name="local"/>), wound to face <paramref name="outward"/>.</summary>
    private void Polygon(Vector3[] local, int[] tris, Color color, Vector3 outward, in Matrix4x4 m)
    {
        if (tris.Length < 3)
        {
            return;
        }
        var a = local[tris[0]];
        var flip = Dot(Vector3.Cross(local[tris[1]] - a, local[tris[2]] - a), outward) < 0;
        if (m.GetDeterminant() < 0)
        {
            flip = !flip;
        }
        var world = new Vector3[local.Length];
        for (var i = 0; i < local.Length; i++)
        {
            world[i] = Vector3.Transform(local[i], m);
        }
        var normal = Vector3.Zero;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var p = world[tris[i]];
            var c = Vector3.Cross(world[tris[i + 1]] - p, world[tris[i + 2]] - p);
            normal += flip ? -c : c;
        }
        if (normal.LengthSquared() < 1e-20f)
        {
            return;
        }
        normal = Vector3.Normalize(normal);
        var start = vertices.Count;
        foreach (var p in world)
        {
            AddVertex(p, normal, color);
        }
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            triangles.Add(start + tris[i]);
            triangles.Add(start + tris[flip ? i + 2 : i + 1]);
            triangles.Add(start + tris[flip ? i + 1 : i + 2]);
        }
    }

    private void AddVertex(Vector3 p, Vector3 normal, Color color)
    {
        vertices.Add(p);
        normals.Add(normal);
        colors.Add(color);
        // Box projection on the plane the face is closest to.
        var a = Vector3.Abs(normal);
        uvs.Add(a.Y >= a.X && a.Y >= a.Z ? new Vector2(p.X, p.Z) : a.X >= a.Z ? new Vector2(p.Z, p.Y) : new Vector2(p.X, p.Y));
    }

    private static Vector3 FanNormal(ReadOnlySpan<Vector3> p)
    {
        var n = Vector3.Zero;
        for (var i = 1; i + 1 < p.Length; i++)
        {
            n += Vector3.Cross(p[i] - p[0], p[i + 1] - p[0]);
        }
        return n;
    }

    private static Vector3[] Ring(float radius, float y, int segments)
    {
        var ring = new Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = 2 * MathF.PI * i / segments;
            ring[i] = new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
        }
        return ring;
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float Dot(Vector3 a, Vector3 b) => Vector3.Dot(a, b);

    private static Vector3 Signs(int a, int sa, int c, int sc, int run, int sr)
    {
        var s = Vector3.Zero;
        s = Set(s, a, sa);
        s = Set(s, c, sc);
        return Set(s, run, sr);
    }

    private static Vector3 Set(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };

    /// <summary>Twice the signed area in (x, z); positive when the points turn from +x towards +z.</summary>
    private static float SignedArea(Vector2[] p)
    {
        var a = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var j = (i + 1) % p.Length;
            a += p[i].X * p[j].Y - p[j].X * p[i].Y;
        }
        return a;
    }

    /// <summary>Ear clipping of a simple polygon turning from +x towards +z; the triangles keep that turning sense.</summary>
    private static int[] EarClip(Vector2[] p)
    {
        var idx = Enumerable.Range(0, p.Length).ToList();
        var result = new List<int>();
        var guard = p.Length * p.Length + 8;
        while (idx.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < idx.Count; i++)
            {
                var ia = idx[(i + idx.Count - 1) % idx.Count];
                var ib = idx[i];
                var ic = idx[(i + 1) % idx.Count];
                if (Cross(p[ib] - p[ia], p[ic] - p[ia]) <= 1e-9f)
                {
                    continue;
                }
                var inside = false;
                foreach (var k in idx)
                {
                    if (k != ia && k != ib && k != ic && InTriangle(p[k], p[ia], p[ib], p[ic]))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside)
                {
                    continue;
                }
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                break;
            }
        }
        if (idx.Count >= 3)
        {
            // What is left is convex or degenerate: fan it.
            for (var i = 1; i + 1 < idx.Count; i++)
            {
                result.Add(idx[0]);
                result.Add(idx[i]);
                result.Add(idx[i + 1]);
            }
        }
        return result.ToArray();
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;

    /// <summary>Ends a <see cref="Push"/>: the frame before it is current again.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly MeshBuilder builder;

        internal Scope(MeshBuilder builder) => this.builder = builder;

        public void Dispose()
        {
            if (builder.frames.Count > 0)
            {
                builder.frame = builder.frames.Pop();
            }
        }
    }
}

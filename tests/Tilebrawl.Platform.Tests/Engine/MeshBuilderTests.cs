/*
 * Tests MeshBuilder by measuring the finished mesh instead of looking at how it was put together.
 * A table pairs build steps with the box and volume they must give, and one theory runs each row
 * through the same checks; the other tests take open pieces, appended parts, pushed frames and
 * degenerate input. The helpers at the end do the measuring. Edges are counted by welded position
 * to show that a surface is closed, and that has to hold before the sign of the enclosed volume
 * can tell whether the faces wind outwards.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Tests.Engine;

public sealed class MeshBuilderTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);

    // An L-shaped outline (x, z), clockwise in the (x, z) plane, so the ear clipper has to find the concave corner.
    private static readonly Vector2[] Ell = { new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(3, 1), new(3, 0) };

    /// <summary>
    /// Expected boxes and volumes are worked out apart from the builder. The L outline covers 3×1 +
    /// 1×1 = 4, so a prism 0.5 high holds 2. A quarter turn about y swaps the x and z extents, so
    /// the 2×1×3 box moved to x = 5 spans 3.5 to 6.5. The six-sided cone reaches only sin 60° =
    /// 0.866 in z because its corners start on the x axis. A NaN volume means that only the sign is
    /// checked.
    /// </summary>
    private static readonly Dictionary<string, (Action<MeshBuilder> build, Vector3 min, Vector3 max, float volume)> Solids = new()
    {
        ["box"] = (b => b.Box(new Vector3(2, 1, 3), Red), new(-1, -0.5f, -1.5f), new(1, 0.5f, 1.5f), 6f),
        ["bevel box"] = (b => b.BevelBox(new Vector3(2, 1, 3), 0.2f, Red), new(-1, -0.5f, -1.5f), new(1, 0.5f, 1.5f), BevelVolume(new Vector3(2, 1, 3), 0.2f)),
        ["cylinder"] = (b => b.Cylinder(0.5f, 2, 8, Red), new(-0.5f, 0, -0.5f), new(0.5f, 2, 0.5f), PolygonArea(8, 0.5f) * 2),
        ["cone"] = (b => b.Cone(1, 2, 6, Red), new(-1, 0, -0.8660254f), new(1, 2, 0.8660254f), PolygonArea(6, 1) * 2 / 3),
        ["frustum"] = (b => b.Frustum(1, 0.5f, 1, 4, Red), new(-1, 0, -1), new(1, 1, 1), FrustumVolume(PolygonArea(4, 1), PolygonArea(4, 0.5f), 1)),
        ["upside-down cone"] = (b => b.Frustum(0, 1, 1, 4, Red), new(-1, 0, -1), new(1, 1, 1), PolygonArea(4, 1) / 3),
        ["sphere"] = (b => b.Sphere(1, 8, 6, Red), new(-1, -1, -1), new(1, 1, 1), float.NaN),
        ["torus"] = (b => b.Torus(2, 0.5f, 12, 8, Red), new(-2.5f, -0.5f, -2.5f), new(2.5f, 0.5f, 2.5f), float.NaN),
        ["wedge"] = (b => b.Wedge(new Vector3(2, 1, 4), Red), new(-1, -0.5f, -2), new(1, 0.5f, 2), 4f),
        ["concave prism"] = (b => b.Prism(Ell, 0.5f, Red), new(0, 0, 0), new(3, 0.5f, 2), 4 * 0.5f),
        ["turned and moved box"] = (b => b.Box(new Vector3(2, 1, 3), Red, MeshBuilder.At(new Vector3(5, 0, 0), new Vector3(0, 90, 0))), new(3.5f, -0.5f, -1), new(6.5f, 0.5f, 1), 6f),
        ["mirrored scaled box"] = (b => b.Box(Vector3.One, Red, MeshBuilder.At(new Vector3(1, 0, 0), default, new Vector3(-2, 1, 1))), new(0, -0.5f, -0.5f), new(2, 0.5f, 0.5f), 2f),
        ["mirrored bevel box inside a pushed frame"] = (b =>
        {
            // The piece's own matrix applies first and the pushed frame after it: the centre goes
            // from (1, 0, 0) to (-1, 0, 0) by the mirror, then up to (-1, 1, 0), which gives the
            // box expected below.
            using (b.Push(MeshBuilder.MirrorX * MeshBuilder.At(0, 1, 0)))
            {
                b.BevelBox(new Vector3(1, 1, 1), 0.1f, Red, MeshBuilder.At(1, 0, 0));
            }
        }, new(-1.5f, 0.5f, -0.5f), new(-0.5f, 1.5f, 0.5f), BevelVolume(Vector3.One, 0.1f)),
    };

    /// <summary>
    /// Only the names travel as theory data; the test looks the delegates up again, so each row
    /// shows up as a readable case.
    /// </summary>
    public static TheoryData<string> SolidNames => new(Solids.Keys);

    [Theory]
    [MemberData(nameof(SolidNames))]
    public void A_solid_fills_its_box_is_closed_and_every_face_points_out(string name)
    {
        var (build, min, max, volume) = Solids[name];
        var builder = new MeshBuilder();
        build(builder);
        var mesh = builder.ToMesh(name);

        Assert.Equal(name, mesh.name);
        // Bounds are compared with a tolerance because corners that come from sines or rotations
        // don't land exactly on the expected numbers.
        TestGame.AssertNear(min, mesh.bounds.min, 1e-4f);
        TestGame.AssertNear(max, mesh.bounds.max, 1e-4f);
        Assert.True(mesh.version > 0, "the mesh is marked changed so a host uploads it");
        Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
        Assert.Equal(mesh.vertices.Length, mesh.colors.Length);
        Assert.Equal(mesh.vertices.Length, mesh.uv.Length);
        Assert.All(mesh.colors, c => Assert.Equal(Red, c));

        // Has to come before the volume check: the sum in Volume measures an enclosed space only
        // if the surface has no holes and is wound one way throughout.
        AssertClosedAndConsistent(mesh);
        AssertNormalsFollowWinding(mesh);
        // With every edge used once each way, a positive enclosed volume means the faces all wind outwards.
        var enclosed = Volume(mesh);
        Assert.True(enclosed > 0, $"{name}: enclosed volume {enclosed}");
        // The sphere and torus rows carry NaN, so for them the sign test above is the whole volume
        // check.
        if (!float.IsNaN(volume))
        {
            Assert.Equal(volume, enclosed, 3);
        }
    }

    [Fact]
    public void Convex_solids_have_every_face_normal_pointing_away_from_their_middle()
    {
        var b = new MeshBuilder();
        b.Sphere(1, 7, 5, Red);
        b.BevelBox(new Vector3(1, 2, 3), 0.3f, Red, MeshBuilder.At(new Vector3(10, 0, 0), new Vector3(20, 30, 40)));
        var mesh = b.ToMesh("convex");
        for (var i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]];
            // Picks the solid by position. The sphere ends at x = 1, while the turned box, with a
            // half diagonal of about 1.87 around x = 10, stays above 8, so 5 separates them
            // whatever the rotation.
            var centre = a.X > 5 ? new Vector3(10, 0, 0) : Vector3.Zero;
            var mid = (a + mesh.vertices[mesh.triangles[i + 1]] + mesh.vertices[mesh.triangles[i + 2]]) / 3;
            // In a convex solid the line from the middle to a face's centroid leaves through that
            // face, so an outward normal has a positive dot product with it. The first corner's
            // normal is enough, as flat shading gives the three the same one.
            Assert.True(Vector3.Dot(mesh.normals[mesh.triangles[i]], mid - centre) > 0, $"triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Open_pieces_leave_their_rims_unshared()
    {
        var b = new MeshBuilder();
        b.Cylinder(1, 1, 6, Red, caps: false);
        var mesh = b.ToMesh("tube");
        // Six side quads, no caps: the twelve rim edges belong to one triangle each.
        Assert.Equal(12, mesh.triangles.Length / 3);
        var uses = EdgeUses(mesh);
        // A rim edge is one whose reverse is missing. Six at the top and six at the bottom make
        // twelve; the upright edges and quad diagonals are used both ways and drop out.
        Assert.Equal(12, uses.Keys.Count(e => !uses.ContainsKey((e.b, e.a))));
    }

    [Fact]
    public void A_single_quad_faces_the_side_it_is_wound_clockwise_towards()
    {
        var b = new MeshBuilder();
        // Seen from above (+y, x right, z up the page in the left-handed frame) these corners run clockwise.
        b.Quad(new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0), Red);
        // Mirroring turns a clockwise triangle counter-clockwise, so the normal stays +y only if
        // the builder swaps the corner order for a matrix that reflects.
        b.Triangle(new Vector3(0, 1, 0), new Vector3(0, 1, 1), new Vector3(1, 1, 1), Blue, MeshBuilder.MirrorX);
        var mesh = b.ToMesh("decal");
        Assert.All(mesh.normals, n => TestGame.AssertNear(Vector3.UnitY, n));
        AssertNormalsFollowWinding(mesh);
    }

    [Fact]
    public void Appending_keeps_counts_and_colours_and_carries_geometry_through_the_matrix()
    {
        // The cone stands on the box, so the part runs from y = -0.5 to the tip at 1.5, lopsided
        // enough for a wrong rotation to show.
        var part = new MeshBuilder().Box(Vector3.One, Red).Cone(0.5f, 1, 5, Blue, MeshBuilder.At(0, 0.5f, 0)).ToMesh("part");
        var b = new MeshBuilder();
        b.Append(part);
        b.Append(part, MeshBuilder.At(new Vector3(4, 0, 0), new Vector3(0, 0, 90)), tint: new Color(0.5f, 1, 1));
        b.Append(part, MeshBuilder.MirrorX * MeshBuilder.At(-4, 0, 0));
        var other = new MeshBuilder().Sphere(0.5f, 6, 4, Blue);
        // The copies are placed clear of each other because EdgeUses welds by position: edges of
        // two touching copies could fall together and be counted twice.
        b.Append(other, MeshBuilder.At(0, 5, 0));
        var mesh = b.ToMesh("merged");

        var n = part.vertices.Length;
        Assert.Equal(3 * n + other.VertexCount, mesh.vertices.Length);
        Assert.Equal(3 * part.triangles.Length + other.TriangleCount * 3, mesh.triangles.Length);
        // The slices rely on Append adding vertices in call order: n for each of the three copies,
        // then the sphere's.
        Assert.Equal(part.colors, mesh.colors[..n]);
        Assert.Equal(part.colors.Select(c => c * new Color(0.5f, 1, 1)), mesh.colors[n..(2 * n)]);
        Assert.Equal(part.colors, mesh.colors[(2 * n)..(3 * n)]);
        Assert.All(mesh.colors[(3 * n)..], c => Assert.Equal(Blue, c));

        // The turned copy lies on its side around x = 4; the cone tip (0, 1.5, 0) turns to (-1.5, 0, 0) + (4, 0, 0).
        Assert.Contains(mesh.vertices[n..(2 * n)], v => Vector3.Distance(v, new Vector3(2.5f, 0, 0)) < 1e-4f);
        // Left edge from the mirrored copy at -4 - 0.5, right edge from the turned one at 4 + 0.5,
        // top from the sphere at 5 + 0.5.
        TestGame.AssertNear(new Vector3(-4.5f, -0.5f, -0.5f), mesh.bounds.min, 1e-4f);
        TestGame.AssertNear(new Vector3(4.5f, 5.5f, 0.5f), mesh.bounds.max, 1e-4f);

        // Every copy, the mirrored one too, stays closed and points out.
        AssertClosedAndConsistent(mesh);
        AssertNormalsFollowWinding(mesh);
        // Volumes add up because the pieces don't overlap; a mirrored copy left inside out would
        // subtract its share instead.
        Assert.Equal(Volume(part) * 3 + Volume(other.ToMesh("o")), Volume(mesh), 3);
    }

    [Fact]
    public void A_pushed_frame_places_what_follows_until_its_scope_ends()
    {
        var b = new MeshBuilder();
        using (b.Push(MeshBuilder.At(10, 0, 0)))
        {
            // Frames nest: the box is doubled and raised by 2 here, then moved by the outer 10, so
            // it is centred on (10, 2, 0) and reaches 1 each way.
            using (b.Push(MeshBuilder.At(new Vector3(0, 2, 0), default, new Vector3(2, 2, 2))))
            {
                b.Box(Vector3.One, Red);
            }
            b.Box(Vector3.One, Red, MeshBuilder.At(0, 0, 5));
        }
        b.Box(Vector3.One, Red);
        var mesh = b.ToMesh("frames");
        // A flat-shaded box has 6 faces of 4 corners, so each box owns 24 consecutive vertices in
        // the order it was built.
        var boxes = Enumerable.Range(0, 3).Select(k => Bounds(mesh.vertices[(k * 24)..((k + 1) * 24)])).ToArray();
        TestGame.AssertNear(new Vector3(9, 1, -1), boxes[0].min);
        TestGame.AssertNear(new Vector3(11, 3, 1), boxes[0].max);
        TestGame.AssertNear(new Vector3(9.5f, -0.5f, 4.5f), boxes[1].min);
        TestGame.AssertNear(new Vector3(-0.5f, -0.5f, -0.5f), boxes[2].min);
    }

    /// <summary>
    /// Zero, a negative bevel and one far past half the shortest side (0.5) must all keep the outer
    /// size; the volume is left open apart from its sign.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(5f)]
    public void A_bevel_out_of_range_still_gives_a_closed_box_of_the_asked_size(float bevel)
    {
        var mesh = new MeshBuilder().BevelBox(new Vector3(1, 2, 1), bevel, Red).ToMesh("bevel");
        TestGame.AssertNear(new Vector3(-0.5f, -1, -0.5f), mesh.bounds.min);
        TestGame.AssertNear(new Vector3(0.5f, 1, 0.5f), mesh.bounds.max);
        AssertClosedAndConsistent(mesh);
        Assert.True(Volume(mesh) > 0);
    }

    [Fact]
    public void An_empty_builder_gives_an_empty_mesh()
    {
        // Two points enclose no area, so the prism adds nothing, and the bounds of no vertices
        // must come out as zero.
        var mesh = new MeshBuilder().Prism(new[] { Vector2.Zero, Vector2.One }, 1, Red).ToMesh("nothing");
        Assert.Empty(mesh.vertices);
        Assert.Empty(mesh.triangles);
        Assert.Equal((Vector3.Zero, Vector3.Zero), mesh.bounds);
    }

    /// <summary>
    /// Takes the smallest and largest of each component separately. Aggregate has no seed here, so
    /// an empty array throws.
    /// </summary>
    private static (Vector3 min, Vector3 max) Bounds(Vector3[] v) => (v.Aggregate(Vector3.Min), v.Aggregate(Vector3.Max));

    /// <summary>Positions welded on a fine grid: flat shading gives every face its own copies.</summary>
    private static (long, long, long) Key(Vector3 v) => ((long)MathF.Round(v.X * 1e4f), (long)MathF.Round(v.Y * 1e4f), (long)MathF.Round(v.Z * 1e4f));

    /// <summary>
    /// Counts directed edges, so a -&gt; b and b -&gt; a are separate keys; in a closed surface two
    /// neighbouring triangles cross their common edge in opposite directions.
    /// </summary>
    private static Dictionary<((long, long, long) a, (long, long, long) b), int> EdgeUses(Mesh mesh)
    {
        var uses = new Dictionary<((long, long, long), (long, long, long)), int>();
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var a = Key(mesh.vertices[t[i + k]]);
                // The modulo closes the triangle: corner 2 is joined back to corner 0.
                var b = Key(mesh.vertices[t[i + (k + 1) % 3]]);
                uses[(a, b)] = uses.GetValueOrDefault((a, b)) + 1;
            }
        }
        return uses;
    }

    /// <summary>Every edge is crossed exactly once in each direction: closed, and all faces wound the same way round.</summary>
    private static void AssertClosedAndConsistent(Mesh mesh)
    {
        // A hole shows as a reverse count of 0, a face wound the wrong way as an edge used twice
        // in one direction. A mesh without triangles passes.
        var uses = EdgeUses(mesh);
        foreach (var ((a, b), count) in uses)
        {
            Assert.True(count == 1 && uses.GetValueOrDefault((b, a)) == 1, $"edge {a} -> {b} used {count} times, back {uses.GetValueOrDefault((b, a))} times");
        }
    }

    private static void AssertNormalsFollowWinding(Mesh mesh)
    {
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            var a = mesh.vertices[t[i]];
            // A triangle without area normalizes to NaN, fails the comparison below and so is
            // reported too.
            var face = Vector3.Normalize(Vector3.Cross(mesh.vertices[t[i + 1]] - a, mesh.vertices[t[i + 2]] - a));
            for (var k = 0; k < 3; k++)
            {
                Assert.True(Vector3.Dot(face, mesh.normals[t[i + k]]) > 0.999f, $"triangle {i / 3}: normal {mesh.normals[t[i + k]]}, winding {face}");
            }
        }
    }

    /// <summary>
    /// Adds the signed tetrahedra between the origin and each triangle. Faces seen from behind
    /// subtract, so for a closed mesh the sum is the enclosed volume wherever the origin lies, and
    /// negative if the mesh is inside out.
    /// </summary>
    private static float Volume(Mesh mesh)
    {
        var v = 0.0;
        var t = mesh.triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            v += Vector3.Dot(mesh.vertices[t[i]], Vector3.Cross(mesh.vertices[t[i + 1]], mesh.vertices[t[i + 2]])) / 6.0;
        }
        return (float)v;
    }

    /// <summary>
    /// A regular polygon as equal triangles around its centre; four sides at radius 1 give 0.5 · 4
    /// · sin 90° = 2.
    /// </summary>
    private static float PolygonArea(int sides, float radius) => 0.5f * sides * radius * radius * MathF.Sin(2 * MathF.PI / sides);

    /// <summary>
    /// Areas 2 and 0.5 at height 1 give (2 + 0.5 + 1) / 3, about 1.167. With one area zero it
    /// becomes the cone formula.
    /// </summary>
    private static float FrustumVolume(float a1, float a2, float h) => h / 3 * (a1 + a2 + MathF.Sqrt(a1 * a2));

    /// <summary>
    /// A box with every edge chamfered by c: the box less a triangular prism (c²/2 per unit) along each of its twelve
    /// edges, where the three prisms meeting at a corner overlap and a corner tetrahedron (c³/6) is cut instead.
    /// </summary>
    private static float BevelVolume(Vector3 s, float c)
    {
        // Each of the four edges along an axis loses c at both ends, hence 6c over the three axes.
        // For 2×1×3 and c = 0.2 that leaves 19.2, and a volume of 6 - 0.384 - 0.053 = 5.563.
        var edges = 4 * (s.X + s.Y + s.Z - 6 * c);
        // Along each edge's shortened length the cut is c²/2; at each corner the cut is a cube c³ less the tetrahedron kept.
        return s.X * s.Y * s.Z - edges * c * c / 2 - 8 * (c * c * c - c * c * c / 6);
    }
}

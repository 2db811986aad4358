using System.Numerics;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Platform.Tests.Engine;

/// <summary>Known answers for the exact tests of one shape against a ray, a sweep or an overlap query.</summary>
public sealed class PhysicsShapeTests
{
    private readonly Tilebrawl.Platform.Hosting.GameHost host = TestGame.Create();

    private static BoxCollider Box(string name, Vector3 position, Vector3 size, Vector3 euler = default, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        go.transform.localScale = scale ?? Vector3.One;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    private static SphereCollider Ball(string name, Vector3 position, float radius)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var s = go.AddComponent<SphereCollider>();
        s.radius = radius;
        return s;
    }

    // A unit cube at the origin (faces at ±0.5) swept at by a ball of radius 0.5 moving along +X from x = -3.
    // Face: contact at x = -0.5 after 2. Edge (path 0.3 above the top face): the ball's centre is 0.5 from the edge
    // line at dx = 0.4. Corner (0.3 above and beside): dx = sqrt(0.25 - 0.09 - 0.09). Exactly 0.5 above the top face
    // the ball only touches the edge, which counts.
    public static TheoryData<Vector3, float, Vector3, Vector3> CubeSweeps => new()
    {
        { new(-3, 0, 0), 2f, new(-0.5f, 0, 0), new(-1, 0, 0) },
        { new(-3, 0.2f, -0.3f), 2f, new(-0.5f, 0.2f, -0.3f), new(-1, 0, 0) },
        { new(-3, 0.8f, 0), 2.1f, new(-0.5f, 0.5f, 0), new(-0.8f, 0.6f, 0) },
        { new(-3, 0.8f, 0.8f), 2.5f - MathF.Sqrt(0.07f), new(-0.5f, 0.5f, 0.5f), Vector3.Normalize(new Vector3(-MathF.Sqrt(0.07f), 0.3f, 0.3f)) },
        { new(-3, 1f, 0), 2.5f, new(-0.5f, 0.5f, 0), new(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(CubeSweeps))]
    public void A_ball_swept_at_a_cube_meets_its_face_edge_or_corner_where_the_rounded_box_says(Vector3 origin, float distance, Vector3 point, Vector3 normal)
    {
        var cube = Box("Cube", Vector3.Zero, Vector3.One);
        Assert.True(Physics.SphereCast(origin, 0.5f, Vector3.UnitX, out var hit));
        Assert.Same(cube, hit.collider);
        Assert.Equal(distance, hit.distance, 1e-4f);
        TestGame.AssertNear(point, hit.point, 1e-4f);
        TestGame.AssertNear(normal, hit.normal, 1e-4f);
        Assert.False(Physics.SphereCast(origin, 0.5f, Vector3.UnitX, out _, distance - 1e-3f));
    }

    [Theory]
    [InlineData(1.01f, 0f)]
    [InlineData(0f, 1.01f)]
    // Beside the corner: inside the box grown square by the radius, outside the rounded one (0.36·√2 > 0.5).
    [InlineData(0.86f, 0.86f)]
    public void A_ball_that_passes_beyond_the_rounded_edge_or_corner_misses(float y, float z)
    {
        Box("Cube", Vector3.Zero, Vector3.One);
        Assert.False(Physics.SphereCast(new Vector3(-3, y, z), 0.5f, Vector3.UnitX, out var hit));
        Assert.Null(hit.collider);
    }

    [Fact]
    public void A_ball_swept_at_a_ball_touches_it_where_the_radii_meet()
    {
        var target = Ball("Target", new Vector3(5, 0, 0), 1f);
        Assert.True(Physics.SphereCast(new Vector3(0, 0.6f, 0), 0.5f, Vector3.UnitX, out var hit));
        Assert.Same(target, hit.collider);
        // Centres 1.5 apart with the path 0.6 off the line: dx = sqrt(1.5² - 0.6²).
        var dx = MathF.Sqrt(2.25f - 0.36f);
        Assert.Equal(5 - dx, hit.distance, 1e-4f);
        var n = Vector3.Normalize(new Vector3(-dx, 0.6f, 0));
        TestGame.AssertNear(n, hit.normal, 1e-4f);
        TestGame.AssertNear(new Vector3(5, 0, 0) + n, hit.point, 1e-4f);
    }

    [Theory]
    // Along the plane of the top face: touching is a hit, entering at the near top edge.
    [InlineData(0.5f, true, 2.5f)]
    [InlineData(0.5001f, false, 0f)]
    [InlineData(-0.5f, true, 2.5f)]
    [InlineData(0.4999f, true, 2.5f)]
    public void A_ray_grazing_a_box_face_hits_only_while_it_touches(float y, bool hits, float distance)
    {
        Box("Cube", Vector3.Zero, Vector3.One);
        Assert.Equal(hits, Physics.Raycast(new Vector3(-3, y, 0), Vector3.UnitX, out var hit));
        if (hits)
        {
            Assert.Equal(distance, hit.distance, 1e-5f);
            TestGame.AssertNear(new Vector3(-0.5f, y, 0), hit.point, 1e-5f);
            TestGame.AssertNear(-Vector3.UnitX, hit.normal);
        }
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(1.0001f, false)]
    public void A_ray_tangent_to_a_ball_touches_it_at_one_point(float y, bool hits)
    {
        Ball("Ball", Vector3.Zero, 1f);
        Assert.Equal(hits, Physics.Raycast(new Vector3(-5, y, 0), Vector3.UnitX, out var hit));
        if (hits)
        {
            Assert.Equal(5f, hit.distance, 1e-3f);
            TestGame.AssertNear(new Vector3(0, 1, 0), hit.point, 1e-3f);
            TestGame.AssertNear(Vector3.UnitY, hit.normal, 1e-3f);
        }
    }

    /// <summary>Where each kind of cast starts touching or inside the cube at the origin; what lies beyond is a wall at x = 4.</summary>
    public static TheoryData<string, Vector3, float> StartsOnTheCube => new()
    {
        { "ray from the centre", new(0, 0, 0), 0f },
        { "ray from the face, pointing out", new(0.5f, 0, 0), 0f },
        { "ray from the far face, pointing in", new(-0.5f, 0, 0), 0f },
        { "ball over the centre", new(0, 0, 0), 0.25f },
        { "ball whose rim overlaps the face", new(-0.6f, 0, 0), 0.25f },
        { "ball whose rim touches the face", new(-0.75f, 0, 0), 0.25f },
        // 3-4-5 in eighths, exact in binary: 0.375 out and 0.5 up from the edge is 0.625 away.
        { "ball whose rim touches the edge", new(-0.875f, 1f, 0), 0.625f },
    };

    [Theory]
    [MemberData(nameof(StartsOnTheCube))]
    public void A_cast_that_starts_touching_a_collider_passes_it_and_reports_what_is_beyond(string what, Vector3 origin, float radius)
    {
        Box("Shooter", Vector3.Zero, Vector3.One);
        var wall = Box("Wall", new Vector3(4.5f, 0, 0), new Vector3(1, 10, 10));
        Assert.True(Physics.SphereCast(origin, radius, Vector3.UnitX, out var hit), what);
        Assert.Same(wall, hit.collider);
        Assert.Equal(4f - radius - origin.X, hit.distance, 1e-4f);
        var all = new RaycastHit[4];
        Assert.Equal(1, Physics.SphereCastNonAlloc(origin, radius, Vector3.UnitX, all));
        Assert.Same(wall, all[0].collider);
    }

    [Fact]
    public void A_ball_starting_just_clear_of_a_face_hits_it_at_once()
    {
        var cube = Box("Cube", Vector3.Zero, Vector3.One);
        Assert.True(Physics.SphereCast(new Vector3(-0.81f, 0, 0), 0.3f, Vector3.UnitX, out var hit));
        Assert.Same(cube, hit.collider);
        Assert.Equal(0.01f, hit.distance, 1e-4f);
    }

    [Fact]
    public void A_rotated_and_stretched_box_is_hit_on_its_turned_long_side()
    {
        // Stretched 4× along local x, then turned a quarter about Y: 4 long along world z, 1 wide in x.
        var box = Box("Beam", new Vector3(0, 0, 0), Vector3.One, new Vector3(0, 90, 0), new Vector3(4, 1, 1));
        Assert.True(Physics.Raycast(new Vector3(0.3f, 5, 1.9f), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.collider);
        Assert.Equal(4.5f, hit.distance, 1e-4f);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 2.1f), -Vector3.UnitY, out _));
        Assert.False(Physics.Raycast(new Vector3(0.6f, 5, 0), -Vector3.UnitY, out _));

        // Side on, the ray meets the face whose normal is the turned local +X (world -Z).
        Assert.True(Physics.Raycast(new Vector3(0.2f, 0.1f, -6), Vector3.UnitZ, out var end));
        Assert.Equal(4f, end.distance, 1e-4f);
        TestGame.AssertNear(-Vector3.UnitZ, end.normal);
        var bounds = box.bounds;
        TestGame.AssertNear(new Vector3(-0.5f, -0.5f, -2f), bounds.min);
        TestGame.AssertNear(new Vector3(0.5f, 0.5f, 2f), bounds.max);
    }

    [Fact]
    public void A_ball_is_as_large_as_its_largest_scale_and_a_box_carries_its_local_centre()
    {
        var go = new GameObject("Ball");
        go.transform.position = new Vector3(0, 0, 10);
        go.transform.localScale = new Vector3(1, -3, 2);
        var ball = go.AddComponent<SphereCollider>();
        ball.center = new Vector3(0, 1, 0);
        Assert.Equal(1.5f, ball.worldRadius);
        // Its centre is at y = -3 (scaled by -3), so a ray down at x = 1.4 meets it at y = -3 + sqrt(1.5² - 1.4²).
        Assert.True(Physics.Raycast(new Vector3(1.4f, 5, 10), -Vector3.UnitY, out var hit));
        Assert.Equal(8f - MathF.Sqrt(2.25f - 1.96f), hit.distance, 1e-3f);

        var box = Box("Offset", new Vector3(20, 0, 0), Vector3.One, new Vector3(0, 0, 90));
        box.center = new Vector3(2, 0, 0);
        // A quarter turn about Z takes local +X to world +Y.
        TestGame.AssertNear(new Vector3(20, 2, 0), box.bounds.center);
    }

    public static TheoryData<string, Vector3, float, bool> SpheresAtTheCube => new()
    {
        { "touching a face", new(1.5f, 0, 0), 1f, true },
        { "just clear of a face", new(1.501f, 0, 0), 1f, false },
        { "touching an edge", new(0.5f + MathF.Sqrt(0.5f), 0.5f + MathF.Sqrt(0.5f), 0), 1.0001f, true },
        { "clear of an edge but inside the square box around it", new(1.3f, 1.3f, 0), 1f, false },
        { "clear of a corner", new(1.1f, 1.1f, 1.1f), 1f, false },
        { "over a corner", new(1f, 1f, 1f), 1f, true },
        { "inside", new(0.1f, 0, 0), 0.1f, true },
        { "a point on the face", new(0.5f, 0.2f, 0), 0f, true },
    };

    [Theory]
    [MemberData(nameof(SpheresAtTheCube))]
    public void A_sphere_overlaps_a_box_when_its_nearest_point_is_within_the_radius(string what, Vector3 center, float radius, bool overlaps)
    {
        var cube = Box("Cube", Vector3.Zero, Vector3.One, new Vector3(0, 0, 0));
        var results = new Collider[2];
        Assert.True((overlaps ? 1 : 0) == Physics.OverlapSphereNonAlloc(center, radius, results), what);
        if (overlaps)
        {
            Assert.Same(cube, results[0]);
        }
    }

    public static TheoryData<string, Vector3, Vector3, Vector3, bool> BoxesAtTheCube => new()
    {
        { "face to face", new(1f, 0, 0), new(0.5f, 0.5f, 0.5f), Vector3.Zero, true },
        { "a gap between faces", new(1.001f, 0, 0), new(0.5f, 0.5f, 0.5f), Vector3.Zero, false },
        { "edge to edge", new(1f, 1f, 0), new(0.5f, 0.5f, 0.5f), Vector3.Zero, true },
        { "a turned corner short of the face", new(0.5f + MathF.Sqrt(2) + 0.002f, 0, 0), new(1, 1, 1), new(0, 45, 0), false },
        { "a turned corner into the face", new(0.5f + MathF.Sqrt(2) - 0.002f, 0, 0), new(1, 1, 1), new(0, 45, 0), true },
        { "inside", new(0.1f, 0, 0), new(0.1f, 0.1f, 0.1f), new(10, 20, 30), true },
        { "around", Vector3.Zero, new(3, 3, 3), new(10, 20, 30), true },
    };

    [Theory]
    [MemberData(nameof(BoxesAtTheCube))]
    public void An_oriented_box_overlaps_the_cube_when_no_axis_separates_them(string what, Vector3 center, Vector3 half, Vector3 euler, bool overlaps)
    {
        var cube = Box("Cube", Vector3.Zero, Vector3.One);
        var results = new Collider[2];
        Assert.True((overlaps ? 1 : 0) == Physics.OverlapBoxNonAlloc(center, half, results, Mathx.Euler(euler)), what);
        if (overlaps)
        {
            Assert.Same(cube, results[0]);
        }
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.27f, true)]
    public void Two_crossed_sticks_turned_on_their_long_axes_are_told_apart_by_their_edge_pair(float height, bool overlaps)
    {
        // Each stick's diamond section reaches 0.1·√2 ≈ 0.1414 up or down, so at 0.3 they are apart along the axis
        // across both sticks, which is neither stick's face normal; every face axis overlaps. The whole pair is turned
        // so that the world boxes around them overlap and only the exact test can tell.
        var turn = Mathx.Euler(30, 40, 50);
        var stick = Box("Stick", Vector3.Zero, new Vector3(4, 0.2f, 0.2f));
        stick.transform.rotation = turn * Mathx.Euler(45, 0, 0);
        var center = Vector3.Transform(new Vector3(0, height, 0), turn);
        var orientation = turn * Mathx.Euler(0, 0, 45);
        var query = ColliderShape.OrientedBox(center, new Vector3(0.1f, 0.1f, 2), orientation);
        Assert.True(stick.bounds.Intersects(Bounds.FromMinMax(query.min, query.max)));

        var results = new Collider[2];
        Assert.Equal(overlaps ? 1 : 0, Physics.OverlapBoxNonAlloc(center, new Vector3(0.1f, 0.1f, 2), results, orientation));
    }

    public static TheoryData<string, Vector3, float, float> BadQueries => new()
    {
        { "no direction", Vector3.Zero, 0f, 10f },
        { "negative reach", Vector3.UnitX, 0f, -1f },
        { "not a number of reach", Vector3.UnitX, 0f, float.NaN },
        { "negative radius", Vector3.UnitX, -1f, 10f },
        { "direction not a number", new(float.NaN, 0, 0), 0f, 10f },
    };

    [Theory]
    [MemberData(nameof(BadQueries))]
    public void A_cast_that_cannot_go_anywhere_reports_nothing(string what, Vector3 direction, float radius, float maxDistance)
    {
        Box("Cube", new Vector3(3, 0, 0), Vector3.One);
        Assert.False(Physics.SphereCast(new Vector3(0, 0, 0), radius, direction, out _, maxDistance), what);
        if (radius == 0f)
        {
            Assert.False(Physics.Raycast(new Vector3(0, 0, 0), direction, out _, maxDistance), what);
        }
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(Vector3.Zero, float.NaN, new Collider[1]));
    }

    [Fact]
    public void A_ray_reaching_exactly_the_face_hits_and_a_longer_direction_is_taken_as_unit()
    {
        Box("Cube", new Vector3(3, 0, 0), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(5, 0, 0), out var hit, 2.5f));
        Assert.Equal(2.5f, hit.distance, 1e-6f);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out _, 2.499f));
    }

    /// <summary>
    /// A sweep's answer checked against the overlap test it must agree with: just before the reported distance the
    /// ball is clear of the shape, just after it overlaps, and a sweep that misses passes no point where it would overlap.
    /// From <paramref name="far"/> units back the same sweeps must still agree (rounding must not make up a hit).
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    [InlineData(3, 0f)]
    [InlineData(6, 5000f)]
    [InlineData(7, 5000f)]
    public void Sweeps_agree_with_the_overlap_test_along_their_path(int seed, float far)
    {
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var slack = 2e-3f + far * 1e-6f;
        var checkedHits = 0;
        for (var round = 0; round < 400; round++)
        {
            var shape = rng.Next(3) == 0
                ? ColliderShape.Sphere(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)), R(0.1f, 2))
                : ColliderShape.OrientedBox(new Vector3(R(-1, 1), R(-1, 1), R(-1, 1)), new Vector3(R(0, 2), R(0.05f, 2), R(0.1f, 2)),
                    Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1))));
            var near = new Vector3(R(-6, 6), R(-6, 6), R(-6, 6));
            var target = new Vector3(R(-2, 2), R(-2, 2), R(-2, 2));
            var dir = Vector3.Normalize(target - near);
            var origin = near - dir * far;
            var radius = rng.Next(4) == 0 ? 0f : R(0.05f, 1.5f);
            var startsTouching = NarrowPhase.OverlapSphere(shape, origin, radius);
            var hit = NarrowPhase.SphereCast(shape, origin, radius, dir, far + 20f, out var t, out var point, out var normal);
            if (startsTouching)
            {
                Assert.False(hit);
                continue;
            }
            if (hit)
            {
                checkedHits++;
                Assert.True(t > 0f);
                Assert.False(NarrowPhase.OverlapSphere(shape, origin + dir * (t - slack), radius), $"round {round}: overlaps before {t}");
                Assert.True(NarrowPhase.OverlapSphere(shape, origin + dir * (t + slack), radius + 1e-4f + slack / 10), $"round {round}: clear after {t}");
                var center = origin + dir * t;
                Assert.Equal(radius, Vector3.Distance(center, point), slack / 2);
                Assert.True(NarrowPhase.OverlapSphere(shape, point, slack / 2), $"round {round}: contact off the shape");
                Assert.Equal(1f, normal.Length(), 1e-4f);
                Assert.True(Vector3.Dot(normal, dir) <= 1e-3f, $"round {round}: normal faces along the path");
            }
            else
            {
                for (var s = 0; s <= 400; s++)
                {
                    var along = far + 20f * s / 400;
                    Assert.False(NarrowPhase.OverlapSphere(shape, origin + dir * along, MathF.Max(0f, radius - slack)), $"round {round}: passes through at {along}");
                }
            }
        }
        Assert.True(checkedHits > 100);
    }

    /// <summary>
    /// The separating-axis answer against one worked out another way: two boxes meet exactly when an edge of one meets
    /// the other. Pairs within a hair of touching are judged on a slightly shrunk and a slightly grown copy.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void Box_overlap_agrees_with_edges_against_the_other_box(int seed)
    {
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Quaternion Q() => Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
        var seen = new int[2];
        for (var round = 0; round < 3000; round++)
        {
            var ca = new Vector3(R(-2, 2), R(-2, 2), R(-2, 2));
            var cb = new Vector3(R(-2, 2), R(-2, 2), R(-2, 2));
            var ha = new Vector3(R(0.05f, 1.5f), R(0.05f, 1.5f), R(0.05f, 1.5f));
            var hb = new Vector3(R(0.05f, 1.5f), R(0.05f, 1.5f), R(0.05f, 1.5f));
            var qa = Q();
            var qb = Q();
            var sat = NarrowPhase.OverlapBox(ColliderShape.OrientedBox(ca, ha, qa), ColliderShape.OrientedBox(cb, hb, qb));
            if (EdgesMeet(ca, ha * 0.999f, qa, cb, hb * 0.999f, qb))
            {
                Assert.True(sat, $"round {round}: shrunk boxes meet");
            }
            else if (!EdgesMeet(ca, ha * 1.001f, qa, cb, hb * 1.001f, qb))
            {
                Assert.False(sat, $"round {round}: grown boxes are apart");
            }
            seen[sat ? 1 : 0]++;
        }
        Assert.True(seen[0] > 300 && seen[1] > 300, $"apart {seen[0]}, meeting {seen[1]}");
    }

    private static bool EdgesMeet(Vector3 ca, Vector3 ha, Quaternion qa, Vector3 cb, Vector3 hb, Quaternion qb) =>
        AnyEdgeMeets(ca, ha, qa, cb, hb, qb) || AnyEdgeMeets(cb, hb, qb, ca, ha, qa);

    private static bool AnyEdgeMeets(Vector3 c, Vector3 h, Quaternion q, Vector3 oc, Vector3 oh, Quaternion oq)
    {
        Vector3 Corner(int k) => c + Vector3.Transform(new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z), q);
        var inv = Quaternion.Inverse(oq);
        for (var k = 0; k < 8; k++)
        {
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((k & bit) == 0 && SegmentMeetsBox(Vector3.Transform(Corner(k) - oc, inv), Vector3.Transform(Corner(k | bit) - oc, inv), oh))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Whether the segment a–b meets the box [-h, h] (clipping the segment's parameter slab by slab).</summary>
    private static bool SegmentMeetsBox(Vector3 a, Vector3 b, Vector3 h)
    {
        var lo = 0.0;
        var hi = 1.0;
        for (var i = 0; i < 3; i++)
        {
            double p = i == 0 ? a.X : i == 1 ? a.Y : a.Z;
            double d = (i == 0 ? b.X : i == 1 ? b.Y : b.Z) - p;
            double e = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (Math.Abs(d) < 1e-12)
            {
                if (Math.Abs(p) > e)
                {
                    return false;
                }
                continue;
            }
            var t1 = (-e - p) / d;
            var t2 = (e - p) / d;
            lo = Math.Max(lo, Math.Min(t1, t2));
            hi = Math.Min(hi, Math.Max(t1, t2));
            if (lo > hi)
            {
                return false;
            }
        }
        return true;
    }
}

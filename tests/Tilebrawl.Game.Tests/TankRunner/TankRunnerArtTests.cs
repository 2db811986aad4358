/*
 * Checks the geometry that TrackArt and ActorArt produce: sizes, pivots, collider cover, sharing
 * of models and sound triangles. Most tests walk an enum of themes or kinds, build into a fresh
 * object from Root and read the bounds or vertices of its renderer and mesh filter, while tank and
 * tower models come back as objects whose meshes are read directly. Tanks brings four tank
 * families into one tuple shape so that the same checks run over them. FloorHeight, with Cross,
 * finds the height of a flat face at one point where the bounds of a whole mesh would not tell it.
 */
using System.Numerics;
using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner;

/// <summary>The frames and sizes the level code places the track and actors by, and that the shared models hold together.</summary>
public sealed class TankRunnerArtTests
{
    /// <summary>
    /// Absolute tolerance for single lengths. Near compares strictly, so a difference of exactly
    /// this size fails.
    /// </summary>
    private const float Eps = 1e-4f;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a headless host is created
    /// before each body runs.
    /// </summary>
    private readonly Tilebrawl.Platform.Hosting.GameHost host = TilebrawlHost.CreateHeadless();

    /// <summary>
    /// One case per enum value, so a theme added to the enum is tested without a change here.
    /// </summary>
    public static TheoryData<PlatformType> Themes => new(Enum.GetValues<PlatformType>());

    private static GameObject Root(string name = "Root") => new(name);

    /// <summary>
    /// A NaN on either side fails as well, because the comparison is then false.
    /// </summary>
    private static void Near(float expected, float actual, string what) => Assert.True(MathF.Abs(expected - actual) < Eps, $"{what}: expected {expected}, got {actual}");

    [Theory]
    [MemberData(nameof(Themes))]
    public void A_straight_platform_is_exactly_the_platform_size_with_its_floor_top_at_zero(PlatformType theme)
    {
        // The copy number is not passed to the builder. The same call is repeated on new roots, so
        // a layout that changes from call to call is held to the same limits.
        for (var copy = 0; copy < TrackArt.DecorationLayouts; copy++)
        {
            var root = Root();
            TrackArt.BuildStraight(root, theme);
            // The root is never moved, so these bounds can be compared with platform coordinates
            // as they are.
            var bounds = root.GetComponent<MeshRenderer>()!.bounds;
            Near(TrackArt.PlatformWidth, bounds.size.X, "width");
            Near(TrackArt.PlatformLength, bounds.size.Z, "length");
            Near(0, bounds.center.X, "centre x");
            Near(0, bounds.center.Z, "centre z");
            Assert.True(bounds.max.Y < 0.1f, $"only low kerbs stand on the floor, top {bounds.max.Y}");
            // The bounds end at the top of the kerbs and cannot give the floor's own height, so
            // one point is probed at x 0.3, z 0.2. With no flat face there the result is NaN,
            // which fails too.
            Assert.Equal(0f, FloorHeight(root.GetComponent<MeshFilter>()!.mesh!, new Vector2(0.3f, 0.2f)), 4);

            // Every child (the decoration) stays inside the platform too.
            foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
            {
                Assert.True(r.bounds.min.X >= -8 - Eps && r.bounds.max.X <= 8 + Eps && r.bounds.min.Z >= -8 - Eps && r.bounds.max.Z <= 8 + Eps, $"{r.gameObject.name} leaves the platform: {r.bounds}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void A_corner_covers_its_floor_and_marks_its_exit_on_the_turning_side(PlatformType theme)
    {
        foreach (var type in Enum.GetValues<CornerType>())
        {
            var root = Root();
            var exit = TrackArt.BuildCorner(root, theme, type);
            var left = type == CornerType.LEFT_CORNER;
            Assert.Same(root.transform, exit.parent);
            // The floor runs from z 0 to 16, so the exit is the middle of a side edge: (-8, 0, 8)
            // facing -X for a left corner, (8, 0, 8) facing +X for a right one.
            TestAssert.Near(new Vector3(left ? -8 : 8, 0, 8), exit.localPosition);
            TestAssert.Near(left ? -Vector3.UnitX : Vector3.UnitX, exit.forward);
            var floor = root.GetComponent<MeshRenderer>()!.bounds;
            // The expected Y is taken from the measured value, so only X and Z are checked here;
            // the thickness of the floor is left free.
            TestAssert.Near(new Vector3(-8, floor.min.Y, 0), floor.min);
            Near(8, floor.max.X, "floor max x");
            Near(16, floor.max.Z, "floor max z");
            // The outer walls stand on the side away from the exit and across the far edge.
            var walls = root.transform.Find("Walls")!.GetComponent<MeshRenderer>()!.bounds;
            // A left corner's walls must pass x 8.5 on the right but may not go beyond x -8, where
            // the exit is. A right corner is the mirror of that.
            Assert.True(left ? walls.max.X > 8.5f && walls.min.X >= -8 - Eps : walls.min.X < -8.5f && walls.max.X <= 8 + Eps, $"{type} walls {walls}");
            Assert.True(walls.max.Z > 16.5f, $"{type} far wall {walls}");
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Walls_lie_just_outside_their_side_of_the_track(PlatformType theme)
    {
        foreach (var type in Enum.GetValues<WallType>())
        {
            var corner = type is WallType.LEFT_CORNER_WALL or WallType.RIGHT_CORNER_WALL;
            // Corner walls are built with variant 0 alone; side walls go through each variant.
            for (var variant = 0; variant < (corner ? 1 : TrackArt.WallVariants); variant++)
            {
                var root = Root();
                TrackArt.BuildWall(root, theme, type, variant);
                var left = type is WallType.LEFT_WALL or WallType.LEFT_CORNER_WALL;
                var b = root.GetComponent<MeshRenderer>()!.bounds;
                // A wall is built in its own frame, with x 0 as the edge of the track: a left wall
                // fills x -1 to 0 and a right wall 0 to 1, both over z -8 to 8.
                Near(left ? -1 : 0, b.min.X, $"{type} {variant} min x");
                Near(left ? 0 : 1, b.max.X, $"{type} {variant} max x");
                Near(-8, b.min.Z, $"{type} {variant} min z");
                Near(8, b.max.Z, $"{type} {variant} max z");
                Assert.True(b.max.Y > 0.5f, $"{type} {variant} is a wall, not a kerb: top {b.max.Y}");
                // Nothing hangs over the track.
                foreach (var r in root.GetComponentsInChildren<MeshRenderer>(true))
                {
                    // The track side of x 0 must stay empty for child renderers too, since the
                    // root's bounds checked above do not include them.
                    Assert.True(left ? r.bounds.max.X <= Eps : r.bounds.min.X >= -Eps, $"{r.gameObject.name} of {type} reaches over the track: {r.bounds}");
                }
                var ret = root.transform.Find("Return");
                // Corner walls must have a child named Return and side walls must not, so the name
                // is part of what the builder promises.
                Assert.Equal(corner, ret is not null);
                if (ret is not null)
                {
                    // The inside edge of the next path's first platform, which has no wall of its own on that side.
                    var rb = ret.GetComponent<MeshRenderer>()!.bounds;
                    // The return must extend at least to x -15.9 on the left or 15.9 on the right,
                    // and its far end must lie between z 7.9 and 8.
                    Assert.True(left ? rb.min.X <= -16 + 0.1f : rb.max.X >= 16 - 0.1f, $"{type} return {rb}");
                    Assert.True(rb.max.Z <= 8 + Eps && rb.max.Z >= 7.9f, $"{type} return reaches z {rb.max.Z}");
                }
            }
        }
    }

    [Fact]
    public void Wall_variants_differ_and_right_walls_mirror_the_left_ones()
    {
        foreach (var theme in Enum.GetValues<PlatformType>())
        {
            var meshes = new List<Mesh>();
            for (var v = 0; v < TrackArt.WallVariants; v++)
            {
                var l = Root();
                TrackArt.BuildWall(l, theme, WallType.LEFT_WALL, v);
                var r = Root();
                TrackArt.BuildWall(r, theme, WallType.RIGHT_WALL, v);
                var lm = l.GetComponent<MeshFilter>()!.mesh!;
                var rm = r.GetComponent<MeshFilter>()!.mesh!;
                // Comparing the counts first gives a short failure message before the vertex lists
                // are compared.
                Assert.Equal(lm.vertices.Length, rm.vertices.Length);
                // The mirror is checked vertex by vertex in the same order, so a right wall must
                // emit its vertices in the left wall's sequence with X negated.
                Assert.Equal(lm.vertices.Select(p => p with { X = -p.X }), rm.vertices);
                meshes.Add(lm);
            }
            // Different vertex counts prove that the first two variants are different shapes. This
            // needs WallVariants to be at least 2, or index 1 throws.
            Assert.NotEqual(meshes[0].vertices.Length, meshes[1].vertices.Length);
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void The_finish_floor_is_the_documented_size_and_its_decoration_marks_the_wall_pairs(PlatformType theme)
    {
        var finish = Root("Finish");
        TrackArt.BuildFinish(finish);
        var b = finish.GetComponent<MeshRenderer>()!.bounds;
        // The finish starts at z 0 rather than being centred on it, and Y is again taken from the
        // measured floor.
        TestAssert.Near(new Vector3(-8, b.min.Y, 0), b.min);
        Near(8, b.max.X, "max x");
        Near(TrackArt.FinishLength, b.max.Z, "max z");

        var group = new GameObject(theme.ToString(), parent: finish.transform);
        TrackArt.BuildFinishDecoration(group, theme);
        // Child i must stand at z FinishWallPairs[i], so both the number of children and their
        // order have to follow that list.
        Assert.Equal(TrackArt.FinishWallPairs.Count, group.transform.childCount);
        for (var i = 0; i < group.transform.childCount; i++)
        {
            TestAssert.Near(new Vector3(0, 0, TrackArt.FinishWallPairs[i]), group.transform.GetChild(i).localPosition);
        }
        // Decoration keeps off the arena floor between the walls.
        var mesh = group.GetComponent<MeshFilter>()!.mesh!;
        // A vertex is refused only when it meets all four conditions. One at x 7.95 passes because
        // it is at the side, and one at y 3.5 passes because it is overhead.
        Assert.DoesNotContain(mesh.vertices, v => MathF.Abs(v.X) < 7.9f && v.Z > 0.5f && v.Z < TrackArt.FinishLength - 0.5f && v.Y < 3f);
    }

    [Fact]
    public void Skies_of_the_themes_differ()
    {
        var skies = Enum.GetValues<PlatformType>().Select(TrackArt.SkyColor).ToList();
        // One colour shared by two themes makes the distinct count smaller than the list.
        Assert.Equal(skies.Count, skies.Distinct().Count());
    }

    [Fact]
    public void Tower_parts_stack_without_gaps_and_the_gun_points_forward_from_its_pivot()
    {
        foreach (var kind in Enum.GetValues<TowerType>())
        {
            var m = ActorArt.Tower(kind);
            // Each part has its origin at its bottom and ends exactly at its stated height, so a
            // part placed at the top of the one below meets it without a gap or overlap.
            Near(0, m.Segment.bounds.min.Y, $"{kind} segment bottom");
            Near(ActorArt.TowerSegmentHeight, m.Segment.bounds.max.Y, $"{kind} segment top");
            Near(0, m.Base.bounds.min.Y, $"{kind} base bottom");
            Near(m.BaseHeight, m.Base.bounds.max.Y, $"{kind} base top");
            Assert.True(m.Top.bounds.min.Y >= -Eps, $"{kind} top hangs below its node");
            // Muzzle and pivot are given in the same frame, so their difference in Z is the
            // forward length of the gun.
            Assert.True(m.Muzzle.Z - m.TurretPivot.Z > 0.1f, $"{kind} muzzle {m.Muzzle} pivot {m.TurretPivot}");
            // The turret mesh is measured from its pivot, so the pivot is subtracted from the
            // muzzle first. With the pivot at z 0.2 and the muzzle at z 1.0, the mesh may reach z
            // 0.8.
            Assert.True(m.Turret.bounds.max.Z <= m.Muzzle.Z - m.TurretPivot.Z + Eps, $"{kind} gun reaches past its muzzle");
        }
    }

    /// <summary>
    /// The names select an arm of the switch in Tanks, where "lead" is served by the default arm. A
    /// misspelt name would therefore test the lead tanks and not fail.
    /// </summary>
    public static TheoryData<string> TankSets => new() { "squad", "enemy", "boss", "lead" };

    /// <summary>
    /// Brings the tank families to one shape for shared checks. Lead tanks give their Chassis as
    /// the body, and the number in each name is the position in enum or model order, used in
    /// failure messages.
    /// </summary>
    private static IEnumerable<(string name, Mesh body, Mesh turret, Vector3 pivot, Vector3 muzzle)> Tanks(string set) => set switch
    {
        "squad" => Enum.GetValues<PlayerTankType>().Select(g => ActorArt.SquadTank(g)).Select((m, i) => ("squad " + i, m.Body, m.Turret, m.TurretPivot, m.Muzzle)),
        "enemy" => Enum.GetValues<EnemyTankType>().Select(k => ActorArt.EnemyTank(k)).Select((m, i) => ("enemy " + i, m.Body, m.Turret, m.TurretPivot, m.Muzzle)),
        "boss" => Enum.GetValues<BossType>().Select(k => ActorArt.Boss(k)).Select((m, i) => ("boss " + i, m.Body, m.Turret, m.TurretPivot, m.Muzzle)),
        _ => Enumerable.Range(0, ActorArt.LeadTankModels).Select(i => ActorArt.LeadTank(i)).Select((m, i) => ("lead " + i, m.Chassis, m.Turret, m.TurretPivot, m.Muzzle)),
    };

    [Theory]
    [MemberData(nameof(TankSets))]
    public void Tanks_stand_on_the_ground_and_fire_from_their_barrel_tips(string set)
    {
        foreach (var (name, body, turret, pivot, muzzle) in Tanks(set))
        {
            // On the ground, or a hand's breadth over it for hover tanks.
            Assert.True(body.bounds.min.Y > -0.01f && body.bounds.min.Y < 0.15f, $"{name} floats or sinks: bottom {body.bounds.min.Y}");
            // The turret sits on the hull: its pivot over the hull's middle, at most a little above the hull's top.
            Assert.True(pivot.Y > 0 && pivot.Y <= body.bounds.max.Y + 0.3f, $"{name} pivot {pivot} over hull top {body.bounds.max.Y}");
            // The pivot must lie on the centre line, otherwise a turning turret would swing off
            // the middle of the hull.
            Assert.InRange(pivot.X, -Eps, Eps);
            // The muzzle is the farthest point of the barrel, ahead of the hull.
            Near(turret.bounds.max.Z, muzzle.Z - pivot.Z, $"{name} muzzle z");
            // The barrel may end behind the nose, but not by much: with the nose at z 2, the
            // muzzle must lie beyond z 1.2.
            Assert.True(muzzle.Z > body.bounds.max.Z * 0.6f, $"{name} muzzle {muzzle} behind the nose {body.bounds.max.Z}");
            // The turret's bounds start from the pivot, so pivot.Y plus their top is the turret's
            // top in the tank's frame; the muzzle must be between the two.
            Assert.True(muzzle.Y > pivot.Y && muzzle.Y < pivot.Y + turret.bounds.max.Y, $"{name} muzzle height {muzzle.Y}");
        }
    }

    [Fact]
    public void Squad_grades_grow_every_step_and_bosses_dwarf_every_other_tank()
    {
        // Enum.GetValues returns the values in ascending order, so neighbours in this list are
        // neighbouring grades. Width is taken from the body without the turret.
        var widths = Enum.GetValues<PlayerTankType>().Select(g => ActorArt.SquadTank(g).Body.bounds).Select(b => b.max.X - b.min.X).ToList();
        for (var i = 1; i < widths.Count; i++)
        {
            Assert.True(widths[i] > widths[i - 1], $"grade {i} is not bigger than grade {i - 1}: {widths[i]} <= {widths[i - 1]}");
        }
        float Length(Mesh m) => m.bounds.max.Z - m.bounds.min.Z;
        // The longest hull among squad and enemy tanks, measured along Z so that barrels do not
        // count.
        var biggestOther = Enum.GetValues<PlayerTankType>().Select(g => Length(ActorArt.SquadTank(g).Body))
            .Concat(Enum.GetValues<EnemyTankType>().Select(k => Length(ActorArt.EnemyTank(k).Body))).Max();
        var smallestBoss = Enum.GetValues<BossType>().Select(k => Length(ActorArt.Boss(k).Body)).Min();
        // The shortest boss is held against the longest of the others: if that one is 4 long, each
        // boss must be longer than 6.
        Assert.True(smallestBoss > biggestOther * 1.5f, $"smallest boss {smallestBoss}, biggest other tank {biggestOther}");

        // A boss's body splits into a chassis and an upper hull that together are the whole body.
        foreach (var kind in Enum.GetValues<BossType>())
        {
            var m = ActorArt.Boss(kind);
            // Triangle indices are counted, so a face dropped in the split or put into both parts
            // changes the sum.
            Assert.Equal(m.Body.triangles.Length, m.Chassis!.triangles.Length + m.UpperBody!.triangles.Length);
            Assert.True(m.Chassis.bounds.max.Y < m.UpperBody.bounds.max.Y, $"{kind} chassis stands above its hull");
        }
    }

    [Fact]
    public void Models_are_made_once_per_kind_even_when_asked_from_many_threads()
    {
        // Each parallel pass writes its own slot, so the array needs no lock; identical references
        // afterwards show that the callers received one model.
        var models = new TankModel[16];
        Parallel.For(0, 16, i => models[i] = ActorArt.SquadTank(PlayerTankType.PLAYER_TANK_7));
        Assert.All(models, m => Assert.Same(models[0], m));
        Assert.Same(ActorArt.Tower(TowerType.Tower_3), ActorArt.Tower(TowerType.Tower_3));

        var a = Root();
        var b = Root();
        TrackArt.BuildStraight(a, PlatformType.DESERT);
        TrackArt.BuildStraight(b, PlatformType.DESERT);
        // Two platforms of one theme share mesh and material, so changing either in place on one
        // object also changes the other.
        Assert.Same(a.GetComponent<MeshFilter>()!.mesh, b.GetComponent<MeshFilter>()!.mesh);
        Assert.Same(a.GetComponent<MeshRenderer>()!.material, b.GetComponent<MeshRenderer>()!.material);
        // Lead tanks flash by their own material, so no two models share one.
        var leads = Enumerable.Range(0, ActorArt.LeadTankModels).Select(i => ActorArt.LeadTank(i).Material).ToList();
        Assert.Equal(leads.Count, leads.Distinct().Count());
    }

    /// <summary>
    /// Pairs each kind with each variant, so a failure names the exact obstacle.
    /// </summary>
    public static TheoryData<ObstacleType, int> ObstacleCases()
    {
        var data = new TheoryData<ObstacleType, int>();
        foreach (var kind in Enum.GetValues<ObstacleType>())
        {
            for (var v = 0; v < ActorArt.ObstacleVariants; v++)
            {
                data.Add(kind, v);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ObstacleCases))]
    public void An_obstacle_moves_the_documented_node_and_its_colliders_cover_what_kills(ObstacleType kind, int variant)
    {
        var root = Root();
        var (moving, size) = ActorArt.BuildObstacle(root, kind, variant);
        // The footprint must be narrower than the platform, so an obstacle cannot span the whole
        // width of the track.
        Assert.True(size.X > 0.5f && size.X < TrackArt.PlatformWidth, $"footprint {size}");
        Assert.NotNull(root.GetComponent<MeshRenderer>());
        var colliders = root.GetComponentsInChildren<BoxCollider>(true);
        Assert.NotEmpty(colliders);
        // A spike obstacle moves as a whole: the root is the moving node and carries a collider
        // itself. The checks below are for kinds with a separate moving part, so the case ends
        // here.
        if (kind == ObstacleType.SPIKE_OBSTACLE)
        {
            Assert.Same(root.transform, moving);
            Assert.Contains(colliders, c => c.gameObject == root);
            return;
        }
        Assert.NotSame(root.transform, moving);
        Assert.True(moving.IsChildOf(root.transform));
        // A collider outside the moving node would stay behind when the part moves and no longer
        // match what is seen.
        Assert.All(colliders, c => Assert.True(c.transform == moving || c.transform.IsChildOf(moving), $"{c.gameObject.name} does not move with {moving.name}"));
        // The far reach of the moving part, where it strikes, lies inside its colliders (to a margin for spikes and teeth).
        var mesh = moving.GetComponent<MeshFilter>()!.mesh!;
        // These boxes are in each collider's own frame, while the vertices below are in that of
        // the moving node. They are compared without conversion, so a collider on a child needs
        // that child at the node's origin, unturned and unscaled.
        var boxes = colliders.Select(c => (min: c.center - c.size / 2, max: c.center + c.size / 2)).ToList();
        // Distance from the node's origin to its farthest vertex. Only vertices beyond 70 percent
        // of it are tested: with a reach of 2, those farther out than 1.4.
        var reach = mesh.vertices.Max(v => v.Length());
        foreach (var v in mesh.vertices.Where(v => v.Length() > reach * 0.7f))
        {
            // Clamp gives the point of the box nearest to the vertex, and the vertex itself when
            // it is inside. A tip at x 2.0 over a box ending at 1.9 is 0.1 away and passes; at
            // 2.15 it would fail.
            Assert.True(boxes.Any(b => Vector3.Distance(Vector3.Clamp(v, b.min, b.max), v) < 0.2f), $"{kind} {variant}: {v} is outside every collider");
        }
        // Only these two kinds have a further rule for where the moving node sits.
        switch (kind)
        {
            case ObstacleType.SAW_OBSTACLE:
                // The controller puts the blade back to local zero: that must be the middle of the rail, above ground.
                Assert.True(moving.parent!.localPosition.Y > 0.2f, $"rail at {moving.parent.localPosition}");
                TestAssert.Near(Vector3.Zero, moving.localPosition);
                break;
            case ObstacleType.SWINGER_OBSTACLE:
                // Pivoted at the top: the pendulum hangs below its node and clears the floor there.
                Assert.True(mesh.bounds.max.Y < 0.2f && moving.localPosition.Y + mesh.bounds.min.Y > 0.1f, $"pendulum {mesh.bounds} at {moving.localPosition}");
                break;
        }
    }

    [Fact]
    public void Pickups_targets_and_boosters_stand_on_their_root_and_the_bubble_is_see_through()
    {
        foreach (var kind in Enum.GetValues<ItemType>())
        {
            var root = Root();
            ActorArt.BuildItem(root, kind);
            var b = root.GetComponent<MeshRenderer>()!.bounds;
            // The lower bound is strict, so a pick-up hovers above its root and does not touch it.
            Assert.True(b.min.Y > 0 && b.size.X > 0.3f && b.size.Y > 0.3f, $"{kind} pick-up box {b}");
        }
        foreach (var kind in Enum.GetValues<BoosterType>())
        {
            var root = Root();
            ActorArt.BuildBooster(root, kind);
            var b = root.GetComponent<MeshRenderer>()!.bounds;
            // Unlike a pick-up, a booster pad must rest on its root's height.
            Assert.True(MathF.Abs(b.min.Y) < Eps && b.size.X > 1.2f, $"{kind} pad {b}");
        }
        foreach (var kind in Enum.GetValues<TargetType>())
        {
            var root = Root();
            ActorArt.BuildTarget(root, kind);
            // The carried tank rides on the stand's top.
            var mesh = root.GetComponent<MeshFilter>()!.mesh!;
            // Probed over the centre and compared to two decimals, so the middle of the stand
            // needs a flat top at the ride height.
            Assert.Equal(ActorArt.TargetRideHeight, FloorHeight(mesh, Vector2.Zero), 2);
        }
        var bubble = Root();
        ActorArt.BuildShieldBubble(bubble);
        var r = bubble.GetComponent<MeshRenderer>()!;
        Assert.True(r.material.transparent);
        // The transparent flag is not enough by itself: the vertex alphas must be low enough to
        // see through and high enough to keep the bubble visible.
        Assert.All(r.GetComponent<MeshFilter>()!.mesh!.colors, c => Assert.InRange(c.a, 0.1f, 0.6f));
    }

    [Fact]
    public void Every_mesh_is_well_formed()
    {
        var meshes = new List<Mesh>();
        var roots = new List<GameObject>();
        foreach (var theme in Enum.GetValues<PlatformType>())
        {
            var r = Root();
            TrackArt.BuildStraight(r, theme);
            TrackArt.BuildCorner(Root(), theme, CornerType.RIGHT_CORNER);
            var w = Root();
            TrackArt.BuildWall(w, theme, WallType.RIGHT_CORNER_WALL, 0);
            var g = Root();
            TrackArt.BuildFinishDecoration(g, theme);
            roots.AddRange(new[] { r, w, g });
        }
        foreach (var kind in Enum.GetValues<ObstacleType>())
        {
            var o = Root();
            ActorArt.BuildObstacle(o, kind, 1);
            roots.Add(o);
        }
        foreach (var go in roots)
        {
            // Meshes are collected from the children as well as the roots, so decoration and
            // moving parts are checked too.
            meshes.AddRange(go.GetComponentsInChildren<MeshFilter>(true).Select(f => f.mesh!));
        }
        meshes.AddRange(Tanks("squad").Concat(Tanks("enemy")).Concat(Tanks("boss")).Concat(Tanks("lead")).SelectMany(t => new[] { t.body, t.turret }));
        meshes.AddRange(Enum.GetValues<TowerType>().Select(ActorArt.Tower).SelectMany(t => new[] { t.Base, t.Segment, t.Top, t.Turret }));
        foreach (var m in meshes)
        {
            Assert.NotEmpty(m.triangles);
            // Three indices make one triangle, so a remainder means a cut-off face.
            Assert.Equal(0, m.triangles.Length % 3);
            // An index outside the vertex array would point at no vertex.
            Assert.All(m.triangles, i => Assert.InRange(i, 0, m.vertices.Length - 1));
            // Normals and colours run parallel to the vertices, one entry for each.
            Assert.Equal(m.vertices.Length, m.normals.Length);
            Assert.Equal(m.vertices.Length, m.colors.Length);
            // The length must be close to 1, which also rejects the zero normal that a collapsed
            // face can give.
            Assert.All(m.normals, n => Assert.InRange(n.Length(), 0.99f, 1.01f));
            Assert.All(m.vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{m.name}: {v}"));
        }
    }

    /// <summary>Height of the highest upward face over a point (x, z) of a mesh; NaN when nothing is over it.</summary>
    private static float FloorHeight(Mesh mesh, Vector2 at)
    {
        // NaN stands for nothing found yet; starting at 0 would hide floors below zero and invent
        // one where there is none.
        var best = float.NaN;
        for (var i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]];
            var b = mesh.vertices[mesh.triangles[i + 1]];
            var c = mesh.vertices[mesh.triangles[i + 2]];
            // Sloped, vertical and downward faces are skipped, judged by the normal of the first
            // corner. What remains is nearly level, so one corner's Y can serve as the height.
            if (mesh.normals[mesh.triangles[i]].Y < 0.99f)
            {
                continue;
            }
            var p = new Vector2(at.X, at.Y);
            // Each product tells on which side of one edge the point lies, seen from above in x
            // and z. For corners (0,0), (2,0), (0,2) the point (0.5, 0.5) gives 1, 2 and 1, which
            // is inside; the point (2, 2) gives 4 and -4 for the first two, which is outside.
            var u = Cross(new Vector2(b.X - a.X, b.Z - a.Z), p - new Vector2(a.X, a.Z));
            var v = Cross(new Vector2(c.X - b.X, c.Z - b.Z), p - new Vector2(b.X, b.Z));
            var w = Cross(new Vector2(a.X - c.X, a.Z - c.Z), p - new Vector2(c.X, c.Z));
            // Both sign patterns count, so the winding does not matter. Zero is accepted, so a
            // point on an edge shared by two triangles is not missed.
            if ((u >= 0 && v >= 0 && w >= 0) || (u <= 0 && v <= 0 && w <= 0))
            {
                // Comparing with NaN is never true, so without the first test no height would ever
                // be stored.
                if (float.IsNaN(best) || a.Y > best)
                {
                    best = a.Y;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// The signed area spanned by two flat vectors: positive when b lies counter-clockwise of a,
    /// negative when clockwise and zero when they are parallel.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static class TestAssert
    {
        /// <summary>
        /// Measures the straight distance between the points, so the tolerance covers the three
        /// axes together and not each one separately.
        /// </summary>
        public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
            Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

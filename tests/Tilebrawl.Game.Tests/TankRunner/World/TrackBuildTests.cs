/*
 * Builds tracks in a headless level kit and checks where corners, walls, the finish platform and
 * the pieces on a platform end up. Some tests run the whole track with BuildWholeTrack; others
 * start a level of one platform, take a further one from the pool with PlacedPlatform and call its
 * set-up or wall method directly. The results are read back from the kit's active objects by
 * position, so a test needs its platform placed and facing the right way before that call. Quiet
 * switches off the chance pieces where a test counts what one set-up call adds.
 */
using System.Numerics;
using Krellwick;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.World;

public class TrackBuildTests
{
    /// <summary>Three paths of four platforms: corners after the 4th (left) and the 8th (right).</summary>
    private static LevelKit ThreePathsOfFour() => LevelKit.Start(config: TestLevels.Config(c =>
    {
        // The upper bounds are exclusive: 12 to 13 gives exactly twelve platforms and 4 to 5 gives
        // paths of exactly four, which the fixed tables in the tests rely on.
        c.minTotalPlatformAmount = 12;
        c.maxTotalPlatformAmount = 13;
        c.minPlatformAmountPerPath = 4;
        c.maxPlatformAmountPerPath = 5;
    }));

    /// <summary>
    /// Finds walls by place, not by any link to the platform: a wall belongs to a side when it
    /// stands within 0.001 of the point half a platform width from the centre. A side without a
    /// wall gives null, and two active walls on one spot make SingleOrDefault throw, so a doubled
    /// wall fails the test.
    /// </summary>
    private static (WallType? left, WallType? right) WallsBeside(LevelKit kit, PlatformController p)
    {
        var half = kit.Ingame.PlatformSize.X / 2;
        var t = p.transform;
        // The cast to a nullable type comes before SingleOrDefault; without it a missing wall
        // would come back as the enum's zero value and not as null.
        WallType? At(Vector3 spot) => kit.Active<WallController>().Where(w => Vector3.Distance(w.transform.position, spot) < 1e-3f).Select(w => (WallType?)w.WallType).SingleOrDefault();
        return (At(t.position - t.right * half), At(t.position + t.right * half));
    }

    [Fact]
    public void Corners_turn_left_first_then_alternate()
    {
        var kit = ThreePathsOfFour();
        kit.BuildWholeTrack();
        Assert.Equal(new[] { CornerType.LEFT_CORNER, CornerType.RIGHT_CORNER }, kit.Active<CornerPlatformController>().Select(c => c.CornerType));
        // Platforms 0, 4 and 8 open the three paths. A left turn from +z leads to −x, and the
        // right turn after it leads back to +z.
        Assert.Equal(new[] { Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitZ }, kit.Active<PlatformController>().Where((_, i) => i % 4 == 0).Select(p => Round(p.transform.forward)));
    }

    [Fact]
    public void Walls_close_the_inside_of_each_turn_and_leave_the_side_towards_the_corner_open()
    {
        var kit = ThreePathsOfFour();
        kit.BuildWholeTrack();
        const WallType L = WallType.LEFT_WALL, R = WallType.RIGHT_WALL, LC = WallType.LEFT_CORNER_WALL, RC = WallType.RIGHT_CORNER_WALL;
        // One row per platform in build order, with left and right as seen when facing along the
        // track.
        var expected = new (WallType?, WallType?)[]
        {
            (L, R), (L, R), (L, R), (LC, R), // a left corner follows
            (null, R), (L, R), (L, R), (L, RC), // first after the left corner; a right corner follows
            (L, null), (L, R), (L, R), (L, R), // first after the right corner; the last path runs into the finish
        };
        Assert.Equal(expected, kit.Active<PlatformController>().Select(p => WallsBeside(kit, p)));
    }

    /// <summary>
    /// On either side 1 asks for a plain wall and −1 for that side's corner wall; the other codes
    /// tried here, 0, 2 and −2, leave the side open.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, WallType.LEFT_CORNER_WALL, WallType.RIGHT_WALL)]
    [InlineData(1, -1, WallType.LEFT_WALL, WallType.RIGHT_CORNER_WALL)]
    [InlineData(0, 1, null, WallType.RIGHT_WALL)]
    [InlineData(1, 0, WallType.LEFT_WALL, null)]
    [InlineData(0, 0, null, null)]
    [InlineData(2, -2, null, null)]
    public void CreateWalls_codes_pick_the_wall_of_each_side(int left, int right, WallType? leftWall, WallType? rightWall)
    {
        // The level's own track is a single platform, and the tested one stands far from it at x =
        // 200, so WallsBeside meets no walls but its own.
        var kit = LevelKit.Start(settings: new LevelSettings { initialPlatformAmount = 1 });
        var platform = PlacedPlatform(kit, new Vector3(200, 0, 40), -Vector3.UnitX);
        var before = kit.Active<WallController>().Count;
        platform.CreateWalls(left, right);
        Assert.Equal((leftWall, rightWall), WallsBeside(kit, platform));
        // New walls come after the older ones in the active list, so skipping the earlier count
        // leaves those CreateWalls added. The count then shows that no extra wall was put
        // somewhere WallsBeside doesn't look.
        var added = kit.Active<WallController>().Skip(before).ToList();
        Assert.Equal((leftWall is null ? 0 : 1) + (rightWall is null ? 0 : 1), added.Count);
        Assert.All(added, w => VectorAssert.Near(platform.transform.forward, w.transform.forward));
    }

    [Fact]
    public void Once_the_finish_platform_is_placed_further_calls_change_nothing()
    {
        var kit = LevelKit.Start();
        kit.BuildWholeTrack();
        var finishAt = kit.Finish.transform.position;
        // Counting all objects as well as the active ones also catches a further call that creates
        // something but leaves it switched off.
        var objects = kit.Engine.AllObjects.Count;
        var active = kit.Engine.AllObjects.Count(o => o.activeInHierarchy);
        var index = kit.Ingame.PlatformParamsIndex;
        for (var i = 0; i < 3; i++)
        {
            kit.Ingame.CreateNextPlatform();
        }
        Assert.Equal((finishAt, objects, active, index), (kit.Finish.transform.position, kit.Engine.AllObjects.Count, kit.Engine.AllObjects.Count(o => o.activeInHierarchy), kit.Ingame.PlatformParamsIndex));
        // The index has moved past the last entry: each platform's params have been used up by the
        // time the finish stands.
        Assert.Equal(kit.Ingame.PlatformParamsList.Count, index);
    }

    [Fact]
    public void The_finish_platform_puts_up_wall_pairs_of_the_level_theme_and_shows_only_that_decoration()
    {
        var kit = LevelKit.Start(config: TestLevels.Config(c => c.platformType = PlatformType.SNOWY));
        kit.BuildWholeTrack();
        var finish = kit.Finish;
        Assert.Equal(new[] { "SNOWY" }, finish.platformTrans.Where(g => g.gameObject.activeSelf).Select(g => g.name));
        var half = kit.Ingame.PlatformSize.X / 2;
        var walls = kit.Active<WallController>();
        // The wall-pair markers stand on the platform's centre line; each calls for a left and a
        // right wall half a platform width to its sides.
        foreach (var marker in finish.platformTrans.Single(g => g.name == "SNOWY").Children.Where(c => c.name.StartsWith(FinishPlatformBuilder.WallPairPrefix, StringComparison.Ordinal)))
        {
            Assert.Contains(walls, w => w.WallType == WallType.LEFT_WALL && Vector3.Distance(w.transform.position, marker.position - finish.transform.right * half) < 1e-3f);
            Assert.Contains(walls, w => w.WallType == WallType.RIGHT_WALL && Vector3.Distance(w.transform.position, marker.position + finish.transform.right * half) < 1e-3f);
        }
        Assert.InRange(finish.TotalEnemy, 2, 4);
    }

    [Fact]
    public void The_first_platform_of_a_level_gets_walls_and_nothing_else()
    {
        var kit = LevelKit.Start(settings: new LevelSettings { initialPlatformAmount = 1 });
        var first = kit.Active<PlatformController>().Single();
        Assert.True(kit.Ingame.PlatformParamsList[0].IsEmptyPlatform);
        Assert.Equal((WallType.LEFT_WALL, WallType.RIGHT_WALL), WallsBeside(kit, first));
        Assert.Equal(0, Contents(kit));

        // Whatever an empty platform's params ask for, set-up places nothing.
        var platform = PlacedPlatform(kit, new Vector3(300, 0, 0), Vector3.UnitZ);
        // Every kind of content is asked for, with frequencies above 1 so that chance can't be the
        // reason for an empty result. Only IsEmptyPlatform can hold it all back.
        platform.OnSetup(new PlatformParams
        {
            IsEmptyPlatform = true,
            CoinItemAmount = 4,
            TowerAmount = 2,
            ObstacleAmount = 2,
            TargetFrequency = 2,
            TargetConfig = new TargetConfiguration(),
            MagnetItemFrequency = 2,
            ShieldItemFrequency = 2,
        });
        Assert.Equal(0, Contents(kit));
    }

    [Fact]
    public void Five_obstacles_asked_for_give_three_at_the_anchor_and_a_step_before_and_behind_it()
    {
        // With the quiet config nothing else puts up obstacles, so the active ones all come from
        // the set-up call below.
        var kit = LevelKit.Start(config: Quiet(), settings: new LevelSettings { initialPlatformAmount = 1 });
        var platform = PlacedPlatform(kit, new Vector3(0, 0, 500), -Vector3.UnitX);
        platform.OnSetup(new PlatformParams { ObstacleAmount = 5 });
        var obstacles = kit.Active<ObstacleController>();
        Assert.Equal(3, obstacles.Count);
        // Obstacles slide sideways when set up; along the track they sit at one anchor and 1.25 either side of it.
        var along = obstacles.Select(o => Vector3.Dot(o.transform.position - platform.transform.position, platform.transform.forward)).Order().ToArray();
        var anchor = along[1];
        Assert.Contains(new[] { -6f, -2f, 2f, 6f }, a => MathF.Abs(a - anchor) < 1e-3f);
        Assert.Equal(new[] { anchor - 1.25f, anchor, anchor + 1.25f }, along, new FloatNear());
        Assert.All(obstacles, o => VectorAssert.Near(platform.transform.forward, o.transform.forward));
    }

    [Fact]
    public void A_magnet_a_shield_and_three_coins_take_five_distinct_points_of_one_item_grid()
    {
        var kit = LevelKit.Start(config: Quiet(), settings: new LevelSettings { initialPlatformAmount = 1 });
        var platform = PlacedPlatform(kit, new Vector3(-40, 0, 100), -Vector3.UnitX);
        // Frequencies of 1.5 make the magnet and the shield certain, so the set-up must yield
        // exactly five items.
        platform.OnSetup(new PlatformParams { CoinItemAmount = 3, MagnetItemFrequency = 1.5f, ShieldItemFrequency = 1.5f });
        var items = kit.Active<ItemController>();
        Assert.Equal(new[] { ItemType.COIN_ITEM, ItemType.COIN_ITEM, ItemType.COIN_ITEM, ItemType.MAGNET_ITEM, ItemType.SHIELD_ITEM }, items.Select(i => i.ItemType).Order());
        var points = items.Select(i => i.transform.position).ToList();
        Assert.Equal(5, points.Distinct().Count());
        var t = platform.transform;
        var anchors = new[] { 2f, 6f, -2f, -6f }.Select(a => t.position + a * t.forward);
        // A single anchor has to explain all five points. Items spread over the grids of two
        // anchors would fail, even if each lay on a valid point.
        Assert.Contains(anchors, a =>
        {
            var grid = PlatformController.ItemCandidates(a, t.forward, t.right);
            return points.All(p => grid.Any(g => Vector3.Distance(g, p) < 1e-3f));
        });
    }

    [Fact]
    public void A_booster_goes_beside_the_target_or_alone_at_the_tower_anchor()
    {
        // The booster's frequency comes from the level config, while the target's comes from the
        // platform params; both exceed 1, so each attempt gets one of either.
        var kit = LevelKit.Start(config: TestLevels.Config(c => c.boosterFrequency = 2f), settings: new LevelSettings { initialPlatformAmount = 1 });
        var seen = new HashSet<string>();
        // The placement is drawn at random, so the set-up is repeated until both outcomes can be
        // expected to have shown up. Each platform stands 40 further along x, which keeps their
        // candidate points apart.
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var platform = PlacedPlatform(kit, new Vector3(attempt * 40, 0, -200), Vector3.UnitZ);
            platform.OnSetup(new PlatformParams { TargetFrequency = 1.5f, TargetConfig = new TargetConfiguration() });
            // Targets of earlier attempts stay active, so the newest is taken from the end of the
            // list.
            var target = kit.Active<TargetController>()[^1].transform.position;
            var booster = Assert.Single(kit.Active<BoosterController>()).transform.position;
            var t = platform.transform;
            // A booster stands 0.05 above its point, so points are compared on the ground.
            int AnchorOf(Vector3 p) => Array.FindIndex(new[] { 2f, 6f, -2f, -6f }, a => PlatformController.TargetCandidates(t.position + a * t.forward, t.forward, t.right).Any(g => Vector3.Distance(g, p with { Y = g.Y }) < 1e-3f));
            Assert.NotEqual(-1, AnchorOf(target));
            Assert.NotEqual(-1, AnchorOf(booster));
            Assert.NotEqual(target, booster);
            // The same anchor means the booster stands beside the target; any other means it went
            // to the towers' anchor.
            seen.Add(AnchorOf(target) == AnchorOf(booster) ? "with the target" : "with the towers");
            // Boosters are switched off after each attempt, or the next Assert.Single would find
            // two.
            kit.Active<BoosterController>().ForEach(b => b.gameObject.SetActive(false));
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_seed_replays_the_level_and_platforms_built_in_one_frame_get_their_own_layouts()
    {
        // Item positions in list order, so two runs are equal only if they place the same items in
        // the same sequence.
        static List<Vector3> Layout(int seed)
        {
            var kit = LevelKit.Start(seed);
            return kit.Active<ItemController>().Select(i => i.transform.position).ToList();
        }
        var first = Layout(11);
        Assert.Equal(first, Layout(11));
        Assert.NotEqual(first, Layout(12));

        // The ten starting platforms are built in one frame; relative to their anchors their coins differ.
        var kit = LevelKit.Start(5, config: Quiet(c =>
        {
            c.minCoinItemAmount = 4;
            c.maxCoinItemAmount = 5;
        }));
        // The first platform is an empty one without coins, so it has no layout to compare.
        var platforms = kit.Active<PlatformController>().Skip(1).ToList();
        // An item counts for a platform when it lies less than 8 from its centre both along and
        // across the track. Its offset is rounded and the offsets sorted, so equal layouts give
        // equal strings whatever order the coins were made in.
        var layouts = platforms.Select(p => string.Join(";", kit.Active<ItemController>()
            .Where(i => MathF.Abs(Vector3.Dot(i.transform.position - p.transform.position, p.transform.forward)) < 8)
            .Where(i => MathF.Abs(Vector3.Dot(i.transform.position - p.transform.position, p.transform.right)) < 8)
            .Select(i => Round(i.transform.position - p.transform.position)).OrderBy(v => (v.X, v.Z)))).ToList();
        // Chance may repeat a layout, so only more than half must differ: of nine platforms, at
        // least five. One layout shared by the whole frame would give a count of 1.
        Assert.True(layouts.Distinct().Count() > platforms.Count / 2, string.Join(" | ", layouts));
    }

    /// <summary>A level whose platforms carry nothing by chance: no targets, boosters, towers or obstacles.</summary>
    private static LevelConfiguration Quiet(Action<LevelConfiguration>? change = null) => TestLevels.Config(c =>
    {
        c.targetFrequency = -1;
        c.boosterFrequency = -1;
        c.minTowerAmount = c.maxTowerAmount = 0;
        c.minObstacleAmount = c.maxObstacleAmount = 0;
        c.minCoinItemAmount = c.maxCoinItemAmount = 0;
        c.magnetItemFrequency = c.shieldItemFrequency = 0;
        // The caller's change runs last, so it can override the zeros set above, as the coin test
        // does.
        change?.Invoke(c);
    });

    /// <summary>
    /// Takes a platform of the current type from the pool and stands it outside the built track.
    /// Position and facing are set here because callers go on to place walls and contents relative
    /// to them.
    /// </summary>
    private static PlatformController PlacedPlatform(LevelKit kit, Vector3 at, Vector3 facing)
    {
        var platform = kit.Pool.GetPlatformController(IngameManager.PlatformType);
        platform.transform.position = at;
        platform.transform.forward = facing;
        platform.gameObject.SetActive(true);
        return platform;
    }

    /// <summary>
    /// Walls are left out on purpose of the sum: an empty platform still has them.
    /// </summary>
    private static int Contents(LevelKit kit) =>
        kit.Active<TargetController>().Count + kit.Active<TowerController>().Count + kit.Active<ObstacleController>().Count + kit.Active<ItemController>().Count + kit.Active<BoosterController>().Count;

    /// <summary>
    /// Adding 0 turns a negative zero into a plain one. The two compare equal but print
    /// differently, which would split equal layouts once they are joined into strings.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f);

    /// <summary>
    /// Lets Assert.Equal compare float sequences with a tolerance of 0.001.
    /// </summary>
    private sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-3f;

        /// <summary>
        /// Values that count as equal must share a hash code, and near values have different bits,
        /// so all get the same one.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}

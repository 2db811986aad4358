/*
 * Checks how the pools of a level hand out, reuse and search their instances. A get returns an
 * inactive instance and leaves its activation to the caller, so the tests activate what they get
 * before they ask for another of the same key. Level supplies a started level with its squad sent
 * back, so that searches meet only what a test has placed. Get and Finder turn a kind's name into
 * the matching pool call, which lets one theory run over many kinds. The remaining tests cover the
 * search rules for towers, the keys by which walls, corners and obstacles are reused, and the
 * measuring of a platform.
 */
using System.Numerics;
using Krellwick;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.World;

public class PoolTests
{
    /// <summary>A level whose lead tank has handed back the squad it starts with, so the pools hold nothing active.</summary>
    private static LevelKit Level()
    {
        // A single platform is the empty one that begins a track, so it adds no towers that a
        // search could find.
        var kit = LevelKit.Start(settings: new LevelSettings { initialPlatformAmount = 1 });
        foreach (var tank in kit.Engine.FindObjectsOfType<PlayerTankController>())
        {
            // The lead tank is told of the loss before the tank is deactivated. A squad tank left
            // active would turn up in the searches below.
            PlayerController.Instance?.OnTankDestroyed(tank);
            tank.OnDeactivate();
        }
        return kit;
    }

    public static TheoryData<string> Kinds => new() { "tower", "squad tank", "item", "target", "booster", "boss", "enemy tank", "bullet", "enemy group", "platform", "corner" };

    /// <summary>
    /// The last arm takes any name that is not listed. A kind added to Kinds without an arm of its
    /// own would therefore test the corner platform a second time.
    /// </summary>
    private static Component Get(PoolManager pool, string kind) => kind switch
    {
        "tower" => pool.GetTowerController(TowerType.Tower_3),
        "squad tank" => pool.GetPlayerTankController(PlayerTankType.PLAYER_TANK_2),
        "item" => pool.GetItemController(ItemType.SHIELD_ITEM),
        "target" => pool.GetTargetController(TargetType.TARGET_5),
        "booster" => pool.GetBoosterController(BoosterType.RANGE_BOOSTER),
        "boss" => pool.GetBossController(BossType.BOSS_1),
        "enemy tank" => pool.GetEnemyTankController(EnemyTankType.ENEMY_TANK_4),
        "bullet" => pool.GetBulletController(),
        "enemy group" => pool.GetEnemyController(),
        "platform" => pool.GetPlatformController(PlatformType.DESERT),
        _ => pool.GetCornerPlatformController(PlatformType.DESERT, CornerType.RIGHT_CORNER),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_get_hands_out_an_inactive_instance_until_it_is_activated_and_again_once_it_deactivates(string kind)
    {
        var kit = Level();
        var first = Get(kit.Pool, kind);
        Assert.False(first.gameObject.activeSelf);
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (first.transform.position, first.transform.rotation));
        // Nothing was activated in between, so the same instance comes back. A caller that needs
        // two must activate the first before it asks again.
        Assert.Same(first, Get(kit.Pool, kind));

        first.gameObject.SetActive(true);
        var second = Get(kit.Pool, kind);
        Assert.NotSame(first, second);

        first.gameObject.SetActive(false);
        // The second instance was never activated, so two inactive ones qualify here, and the one
        // made earlier is expected.
        Assert.Same(first, Get(kit.Pool, kind));
        // A kind without a template logs an error, so a count of zero shows that this kind has
        // one.
        Assert.Equal(0, kit.Host.Log.ErrorCount);
    }

    [Fact]
    public void Instances_carry_their_template_key_and_kinds_do_not_mix()
    {
        var kit = Level();
        var shield = kit.Pool.GetItemController(ItemType.SHIELD_ITEM);
        var coin = kit.Pool.GetItemController(ItemType.COIN_ITEM);
        // The shield is still inactive when the coin is requested, so only the differing item type
        // keeps it from being handed out again.
        Assert.NotSame(shield, coin);
        Assert.Equal((ItemType.SHIELD_ITEM, ItemType.COIN_ITEM), (shield.ItemType, coin.ItemType));
        // The two checks that follow change one part of the key at a time, first the turn and then
        // the theme. Both parts must match for a corner to be reused.
        var left = kit.Pool.GetCornerPlatformController(PlatformType.FOREST, CornerType.LEFT_CORNER);
        Assert.NotSame(left, kit.Pool.GetCornerPlatformController(PlatformType.FOREST, CornerType.RIGHT_CORNER));
        Assert.NotSame(left, kit.Pool.GetCornerPlatformController(PlatformType.DESERT, CornerType.LEFT_CORNER));
    }

    [Fact]
    public void A_kind_without_a_template_is_reported_once_and_a_bare_stand_in_keeps_the_caller_going()
    {
        var kit = Level();
        kit.Pool.towerControllerTemplates = Array.Empty<Template>();
        var tower = kit.Pool.GetTowerController(TowerType.Tower_9);
        tower.gameObject.SetActive(true);
        kit.Pool.GetTowerController(TowerType.Tower_9);
        Assert.Equal(TowerType.Tower_9, tower.TowerType);
        Assert.Equal(1, kit.Host.Log.ErrorCount);
    }

    public static TheoryData<string> Finders => new() { "tower", "target", "enemy tank", "boss", "squad tank" };

    /// <summary>
    /// Gets an inactive instance together with the search for its kind, wrapped so that all kinds
    /// share one signature. Calling it again gives a different instance only if the earlier one has
    /// been activated. The last arm serves the squad tank and any unlisted name.
    /// </summary>
    private static (Component made, Func<Vector3, float, Component?> find) Finder(PoolManager pool, string kind) => kind switch
    {
        "tower" => (pool.GetTowerController(TowerType.Tower_0), (p, r) => pool.FindClosestTower(p, r)),
        "target" => (pool.GetTargetController(TargetType.TARGET_0), (p, r) => pool.FindClosestTarget(p, r)),
        "enemy tank" => (pool.GetEnemyTankController(EnemyTankType.ENEMY_TANK_0), (p, r) => pool.FindClosestEnemyTank(p, r)),
        "boss" => (pool.GetBossController(BossType.BOSS_0), (p, r) => pool.FindClosestBoss(p, r)),
        _ => (pool.GetPlayerTankController(PlayerTankType.PLAYER_TANK_0), (p, r) => pool.FindClosestPlayerTank(p, r)),
    };

    [Theory]
    [MemberData(nameof(Finders))]
    public void The_nearest_finders_take_only_active_instances_strictly_within_range(string kind)
    {
        var kit = Level();
        var from = new Vector3(1, 0, 2);
        var (far, find) = Finder(kit.Pool, kind);
        far.transform.position = from + new Vector3(0, 0, 10);
        // The distance is 10, well within 12, so only being inactive keeps the instance from being
        // found.
        Assert.Null(find(from, 12));
        far.gameObject.SetActive(true);
        // Now active, but exactly at the range, which does not count as within it.
        Assert.Null(find(from, 10));
        Assert.Same(far, find(from, 10.01f));

        // A later instance takes over only when strictly closer.
        var (equal, _) = Finder(kit.Pool, kind);
        // Also 10 away, in another direction, so this is a tie that the earlier instance keeps.
        equal.transform.position = from + new Vector3(10, 0, 0);
        equal.gameObject.SetActive(true);
        Assert.Same(far, find(from, 11));
        var (near, _) = Finder(kit.Pool, kind);
        // At 9.5 this one is nearer than the two at 10, and it wins although it was made last.
        near.transform.position = from + new Vector3(0, 9.5f, 0);
        near.gameObject.SetActive(true);
        Assert.Same(near, find(from, 11));
    }

    [Fact]
    public void A_target_exactly_at_range_is_out_of_it_and_just_inside_is_found()
    {
        var kit = Level();
        var target = kit.Pool.GetTargetController(TargetType.TARGET_1);
        target.transform.position = new Vector3(0, 0, 20);
        target.gameObject.SetActive(true);
        Assert.Null(kit.Pool.FindClosestTarget(Vector3.Zero, 20));
        // Moving the starting point by 0.01 brings the distance down to 19.99, just under the
        // range.
        Assert.Same(target, kit.Pool.FindClosestTarget(new Vector3(0, 0, 0.01f), 20));
    }

    [Fact]
    public void Finding_by_transform_ignores_inactive_instances_and_other_transforms()
    {
        var kit = Level();
        var tank = kit.Pool.GetPlayerTankController(PlayerTankType.PLAYER_TANK_0);
        Assert.Null(kit.Pool.FindPlayerTank(tank.transform));
        tank.gameObject.SetActive(true);
        Assert.Same(tank, kit.Pool.FindPlayerTank(tank.transform));
        // The pool's own transform belongs to no squad tank, so the search gives null and not some
        // active tank.
        Assert.Null(kit.Pool.FindPlayerTank(kit.Pool.transform));
        var tower = kit.Pool.GetTowerController(TowerType.Tower_0);
        tower.gameObject.SetActive(true);
        Assert.Same(tower, kit.Pool.FindTowerController(tower.transform));
        // The tower is active, but each search looks only among instances of its own kind.
        Assert.Null(kit.Pool.FindTargetController(tower.transform));
    }

    [Theory]
    [InlineData(-5f, true, true)]
    [InlineData(5f, true, false)]
    [InlineData(-5f, false, false)]
    // The ranges include their ends.
    [InlineData(-8f, true, true)]
    [InlineData(-2f, true, true)]
    [InlineData(-8.01f, true, false)]
    [InlineData(-1.99f, true, false)]
    public void A_tower_finds_joined_squad_tanks_within_its_ranges_on_the_side_it_faces_away_from(float z, bool joined, bool found)
    {
        var kit = Level();
        var tower = new GameObject("Tower").transform;
        tower.position = new Vector3(3, 0, 50);
        // The tower faces along +Z, so a negative offset puts the tank behind it, which is the
        // side it searches.
        tower.forward = Vector3.UnitZ;
        var tank = kit.Pool.GetPlayerTankController(PlayerTankType.PLAYER_TANK_0);
        tank.transform.position = tower.position + new Vector3(0, 0, z);
        tank.gameObject.SetActive(true);
        SetJoined(tank, joined);
        // The limits are 8 for the farthest and 2 for the nearest distance. At -5 the tank is
        // behind and in between, so it is found; -8.01 is too far, -1.99 too near, and 5 lies in
        // front. Unlike the nearest finders above, this search accepts a tank exactly on a limit.
        Assert.Equal(found ? tank : null, kit.Pool.FindClosestPlayerTank(tower, 8f, 2f));
    }

    [Fact]
    public void A_tower_takes_the_nearest_qualifying_tank_and_the_earlier_of_two_equally_near()
    {
        var kit = Level();
        var tower = new GameObject("Tower").transform;
        tower.forward = Vector3.UnitZ;
        // Each tank is activated before the next is requested; otherwise the pool would hand out
        // the same one again and the test would only move it about.
        PlayerTankController Tank(Vector3 at)
        {
            var t = kit.Pool.GetPlayerTankController(PlayerTankType.PLAYER_TANK_0);
            t.transform.position = at;
            t.gameObject.SetActive(true);
            SetJoined(t, true);
            return t;
        }
        Tank(new Vector3(0, 0, -7)); // first in the pool, but farther
        // At (3, -4) the distance is 5, the same as for its mirror image below, so the order in
        // the pool has to decide.
        var nearA = Tank(new Vector3(3, 0, -4));
        Tank(new Vector3(-3, 0, -4));
        Tank(new Vector3(0, 0, 3)); // closer, but in front
        // Limits of 100 and 0 rule no tank out, which leaves the side, the distance and the order
        // in the pool to decide.
        Assert.Same(nearA, kit.Pool.FindClosestPlayerTank(tower, 100f, 0f));
    }

    [Fact]
    public void A_straight_wall_variant_is_matched_by_its_id_across_themes_and_a_corner_wall_by_its_type_alone()
    {
        var kit = Level();
        var forest = TrackTemplates.ForTheme(PlatformType.FOREST);
        var desert = TrackTemplates.ForTheme(PlatformType.DESERT);
        // Both themes get a left wall with the same id, which lets an instance made for one theme
        // serve the other.
        forest.leftWallControllerTemplates = new[] { TrackTemplates.Wall(PlatformType.FOREST, WallType.LEFT_WALL, 0, "Shared_Left") };
        desert.leftWallControllerTemplates = new[] { TrackTemplates.Wall(PlatformType.DESERT, WallType.LEFT_WALL, 1, "Shared_Left") };
        kit.Pool.platformTemplateConfigurations = new[] { forest, desert };
        // The theme is static and outlives this level, so it is put back in the finally block for
        // the tests that follow.
        var theme = IngameManager.PlatformType;
        try
        {
            IngameManager.PlatformType = PlatformType.FOREST;
            // Neither this wall nor the corner wall is activated, so both stay free to be handed
            // out again after the theme changes.
            var wall = kit.Pool.GetWallController(WallType.LEFT_WALL);
            var cornerWall = kit.Pool.GetWallController(WallType.LEFT_CORNER_WALL);
            Assert.Equal((PlatformType.FOREST, PlatformType.FOREST), (wall.PlatformType, cornerWall.PlatformType));
            IngameManager.PlatformType = PlatformType.DESERT;
            // The desert template carries the id of the idle forest wall, so that wall is returned
            // and no desert one is made.
            Assert.Same(wall, kit.Pool.GetWallController(WallType.LEFT_WALL));
            Assert.Same(cornerWall, kit.Pool.GetWallController(WallType.LEFT_CORNER_WALL));
            Assert.NotSame(cornerWall, kit.Pool.GetWallController(WallType.RIGHT_CORNER_WALL));
        }
        finally
        {
            IngameManager.PlatformType = theme;
        }
    }

    [Fact]
    public void Straight_walls_and_obstacles_draw_among_their_variants_and_reuse_only_the_same_variant()
    {
        var kit = Level();
        // Activating each wall forces the next get to find another instance. Forty draws between
        // two variants leave next to no chance that one never comes up. ToList runs the gets once;
        // without it, each check below would draw forty more walls.
        var walls = Enumerable.Range(0, 40).Select(_ =>
        {
            var w = kit.Pool.GetWallController(WallType.RIGHT_WALL);
            w.gameObject.SetActive(true);
            return w;
        }).ToList();
        // The ids are sorted because the order in which the variants first come up depends on the
        // draws.
        Assert.Equal(new[] { $"{IngameManager.PlatformType}_RIGHT_WALL_0", $"{IngameManager.PlatformType}_RIGHT_WALL_1" }, walls.Select(w => w.WallID).Distinct().Order());
        Assert.All(walls, w => Assert.Equal(WallType.RIGHT_WALL, w.WallType));

        var obstacles = Enumerable.Range(0, 40).Select(_ =>
        {
            var o = kit.Pool.GetObstacleController(ObstacleType.SAW_OBSTACLE);
            o.gameObject.SetActive(true);
            return o;
        }).ToList();
        Assert.Equal(2, obstacles.Select(o => o.ObstacleID).Distinct().Count());
        Assert.All(obstacles, o => Assert.Equal(ObstacleType.SAW_OBSTACLE, o.ObstacleType));

        // With one inactive instance of each variant, every get returns the one of the variant it drew.
        foreach (var o in obstacles)
        {
            o.gameObject.SetActive(false);
        }
        for (var i = 0; i < 20; i++)
        {
            var o = kit.Pool.GetObstacleController(ObstacleType.SAW_OBSTACLE);
            // Nothing is activated in this loop, so the expected instance is the earliest one made
            // of the drawn variant each time.
            Assert.Same(obstacles.First(x => x.ObstacleID == o.ObstacleID), o);
        }
    }

    [Fact]
    public void The_platform_size_is_the_first_straight_template_floor_whatever_sticks_out_of_it()
    {
        var kit = Level();
        // Width and length are what the track is laid out by; the height is whatever the floor's model has.
        static Vector2 Footprint(Vector3 size) => new(size.X, size.Z);
        var expected = new Vector2(TrackArt.PlatformWidth, TrackArt.PlatformLength);
        Assert.Equal(expected, Footprint(kit.Ingame.PlatformSize));
        var wide = TrackTemplates.ForTheme(PlatformType.SPRING);
        wide.platformControllerTemplate = new Template("Wide", go =>
        {
            TrackArt.BuildStraight(go, PlatformType.SPRING);
            go.AddComponent<PlatformController>();
            // A child with a floor of its own, 20 units to the side. Measuring everything under
            // the template would give a much wider platform.
            var tree = new GameObject("Tree", parent: go.transform);
            tree.transform.localPosition = new Vector3(20, 0, 0);
            TrackArt.BuildStraight(tree, PlatformType.SPRING);
        });
        // The altered theme comes first, since the size is taken from the first configuration.
        // Calling PlatformSize on the pool then measures the new templates.
        kit.Pool.platformTemplateConfigurations = new[] { wide, TrackTemplates.ForTheme(PlatformType.FOREST) };
        Assert.Equal(expected, Footprint(kit.Pool.PlatformSize()));
    }

    private static void SetJoined(PlayerTankController tank, bool joined) => tank.IsJoinedPlayer = joined;
}

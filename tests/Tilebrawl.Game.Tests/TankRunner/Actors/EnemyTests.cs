/*
 * Tests the enemy groups, their tanks and the bosses that defend the finish platform, from set-up
 * to completing the level. Battle prepares an empty track without a squad and places the platform
 * by hand; Group and Boss add opponents that face the lead. Where the stop line lies, whether a
 * squad tank exists and how far away the lead is together decide if an opponent drives and what it
 * shoots. Tests therefore set these first, step the host, and compare positions, shot counts and
 * the level's state.
 */
using System.Numerics;
using Krellwick;
using Tilebrawl.Game.Tests.TankRunner.World;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Actors;

/// <summary>The finish platform's attackers: enemy groups, their tanks and bosses.</summary>
public class EnemyTests
{
    private static PlayerController Lead => PlayerController.Instance!;

    /// <summary>
    /// The lead tank living on an empty track without its starting squad, and the finish platform placed by hand
    /// facing +z with its stop line at <paramref name="stopZ"/> relative to the lead.
    /// </summary>
    private static LevelKit Battle(float stopZ, int seed = 1)
    {
        var kit = EmptyTrack.Playing(seed);
        // Works on a copy, because destroying a tank changes the columns being read.
        foreach (var t in Lead.LeftTanks.Concat(Lead.RightTanks).ToList())
        {
            Lead.OnTankDestroyed(t);
            t.OnDeactivate();
        }
        var finish = kit.Finish;
        finish.transform.forward = Vector3.UnitZ;
        // The stop line is 15 units in front of the platform's position, so this puts it exactly
        // stopZ from the lead. Opponents drive toward -z: with -200 they stay short of it, with a
        // line behind them they count as arrived.
        finish.transform.position = Lead.transform.position + new Vector3(0, 0, stopZ - 15f);
        finish.gameObject.SetActive(true);
        return kit;
    }

    /// <summary>A squad tank on the platform far from everything: the squad is not gone, but nobody has it in range.</summary>
    private static PlayerTankController FarSquadTank(LevelKit kit)
    {
        var tank = kit.Pool.GetPlayerTankController(PlayerTankType.PLAYER_TANK_0);
        tank.transform.position = Lead.transform.position + new Vector3(500, 0, 0);
        tank.gameObject.SetActive(true);
        // Being on the platform's list is what keeps the squad from counting as gone, even at 500
        // units. Tests later call OnDeactivate on the tank to bring that about.
        kit.Finish.listActiveTank.Add(tank);
        return tank;
    }

    /// <summary>
    /// Equal weights of 1 for the types given.
    /// </summary>
    private static List<TankTypeConfiguration> Types(params EnemyTankType[] types) =>
        types.Select(t => new TankTypeConfiguration { enemyTankType = t, frequency = 1 }).ToList();

    /// <summary>
    /// The same number is passed as minimum and maximum, which gives exactly that many tanks. A
    /// speed of 0 keeps the group where it was put.
    /// </summary>
    private static EnemyController Group(LevelKit kit, Vector3 at, int tanks, int speed = 0)
    {
        var group = kit.Pool.GetEnemyController();
        group.transform.position = at;
        group.transform.forward = -Vector3.UnitZ;
        group.gameObject.SetActive(true);
        group.OnSetup(Types(EnemyTankType.ENEMY_TANK_0), speed, tanks, tanks);
        return group;
    }

    private static BossController Boss(LevelKit kit, Vector3 at, int speed = 0)
    {
        var boss = kit.Pool.GetBossController(BossType.BOSS_0);
        boss.transform.position = at;
        boss.transform.forward = -Vector3.UnitZ;
        boss.gameObject.SetActive(true);
        boss.OnSetup(1, speed, "Grimjaw");
        // Back onto the line the test chose (set-up moves a boss sideways by chance).
        boss.transform.position = at;
        return boss;
    }

    /// <summary>
    /// Allows about 11 degrees between the gun and the line to the point.
    /// </summary>
    private static bool AimsAt(Transform aimParent, Vector3 point) =>
        Vector3.Dot(aimParent.forward, Vector3.Normalize(point - aimParent.position)) > 0.98f;

    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(4, 4, 4, 4)]
    [InlineData(2, 4, 2, 3)]
    public void A_group_gets_its_tank_count_from_min_up_to_but_not_including_max_laid_out_behind_it(int min, int max, int fewest, int most)
    {
        var kit = Battle(stopZ: -200);
        var seen = new HashSet<int>();
        for (var g = 0; g < 12; g++)
        {
            var group = kit.Pool.GetEnemyController();
            // Twenty units between groups keeps their columns apart.
            var at = Lead.transform.position + new Vector3(20 * g, 0, 150);
            group.transform.position = at;
            group.transform.forward = -Vector3.UnitZ;
            group.gameObject.SetActive(true);
            group.OnSetup(Types(EnemyTankType.ENEMY_TANK_0, EnemyTankType.ENEMY_TANK_3), 3, min, max);
            var n = group.ActiveTanks.Count;
            Assert.InRange(n, fewest, most);
            seen.Add(n);
            for (var i = 0; i < n; i++)
            {
                var tank = group.ActiveTanks[i];
                Assert.True(tank.gameObject.activeSelf);
                Assert.Same(group, tank.Group);
                // Tanks stand 1.5 units apart behind the group. It faces -z, so behind is +z: the
                // first tank is at the group's own position and the third 3 units back.
                VectorAssert.Near(at + Vector3.UnitZ * 1.5f * i, tank.transform.position, 1e-3f, $"tank {i}");
                VectorAssert.Near(-Vector3.UnitZ, tank.transform.forward, 1e-3f, $"tank {i} facing");
            }
        }
        // Each count in the range has to turn up among the twelve groups: for 2 to 4, both 2 and
        // 3. The fixed seed makes the draws repeat from run to run.
        Assert.Equal(most - fewest + 1, seen.Count);
    }

    /// <summary>
    /// Weights are 0.2, 0.5 and 0.3, and each one passed is taken off the draw. A draw of 0.69
    /// leaves 0.49 after the first, which is below 0.5, so the second is chosen. A draw of exactly
    /// 0.2 is not below the first weight and also goes to the second.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0)]
    [InlineData(0.19f, 0)]
    [InlineData(0.2f, 1)]
    [InlineData(0.69f, 1)]
    [InlineData(0.7f, 2)]
    [InlineData(0.99f, 2)]
    // Only the whole sum is never below any entry: the walk falls through to the first.
    [InlineData(1.0f, 0)]
    public void The_tank_type_is_the_first_whose_weight_exceeds_what_is_left_of_the_draw(float r, int expected)
    {
        var list = new List<TankTypeConfiguration>
        {
            new() { enemyTankType = EnemyTankType.ENEMY_TANK_5, frequency = 0.2f },
            new() { enemyTankType = EnemyTankType.ENEMY_TANK_7, frequency = 0.5f },
            new() { enemyTankType = EnemyTankType.ENEMY_TANK_9, frequency = 0.3f },
        };
        Assert.Equal(list[expected].EnemyTankType, EnemyController.PickTankType(list, r));
    }

    /// <summary>
    /// Two ways to end up with no tanks: no types to choose from although 2 were due, or a count of
    /// zero although there are types.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 3)]
    [InlineData(true, 0, 0)]
    public void A_group_that_gets_no_tank_counts_as_destroyed_at_once(bool withTypes, int min, int max)
    {
        var kit = Battle(stopZ: -200);
        // From 1 up to but not including 2 means one group is expected, so a single empty group is
        // enough to complete the level.
        kit.Finish.SetupEnemies(new EnemyConfiguration { minEnemyAmount = 1, maxEnemyAmount = 2 });
        var group = kit.Pool.GetEnemyController();
        group.gameObject.SetActive(true);
        group.OnSetup(withTypes ? Types(EnemyTankType.ENEMY_TANK_0) : new List<TankTypeConfiguration>(), 3, min, max);
        Assert.Empty(group.ActiveTanks);
        Assert.Equal(IngameState.Ingame_CompleteLevel, kit.Ingame.IngameState);
        // Nothing is left running that could fail later.
        kit.Host.Step(10);
        Assert.Empty(group.ActiveTanks);
    }

    [Fact]
    public void A_group_weaves_within_its_limits_to_the_stop_line_and_its_tanks_follow_in_a_column()
    {
        var kit = Battle(stopZ: 170);
        var start = Lead.transform.position + new Vector3(0, 0, 200);
        var group = Group(kit, start, tanks: 3, speed: 5);
        var stop = kit.Finish.StopPos;
        float minX = 0, maxX = 0;
        var turns = 0;
        var lastSide = 0f;
        // The line is 30 units away, 6 s at speed 5 if driven straight. Twenty seconds leave room
        // for the weaving.
        for (var f = 0; f < 60 * 20 && !group.HasReachedStop; f++)
        {
            kit.Host.Step(1);
            var x = group.transform.position.X;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            var side = MathF.Sign(group.transform.forward.X);
            // The first lean to a side counts as well, because lastSide starts at 0. Two turns
            // thus mean one lean and at least one change of side. Frames heading straight on keep
            // the last side.
            turns += side != 0 && side != lastSide ? 1 : 0;
            lastSide = side == 0 ? lastSide : side;
        }
        Assert.True(group.HasReachedStop, "the group reaches the stop line");
        // The group drives toward -z and comes to rest 1 to 1.5 units before the line's Z value,
        // that is, just past it.
        Assert.InRange(group.transform.position.Z, stop.Z - 1.5f, stop.Z - 1f);
        // The limits are 3 to 7 either side of the lead's offset (0); the turn overshoots a little before it comes round.
        Assert.InRange(minX, -8.5f, -3f);
        // The left swing must reach 3 units, while the right one is just capped, since maxX starts
        // at 0.
        Assert.InRange(maxX, -8.5f, 8.5f);
        Assert.True(turns >= 2, $"the group turned back and forth ({turns})");
        var resting = group.transform.position;
        kit.Host.StepSeconds(2);
        VectorAssert.Near(resting, group.transform.position, 1e-4f, "the group stays at the line");
        for (var i = 0; i < group.ActiveTanks.Count; i++)
        {
            // The first tank follows the group itself, the others follow the tank ahead of them.
            var leader = i == 0 ? group.transform : group.ActiveTanks[i - 1].transform;
            var d = Vector3.Distance(leader.position, group.ActiveTanks[i].transform.position);
            Assert.InRange(d, 0.5f, 1.8f);
        }
    }

    [Fact]
    public void A_group_waits_while_an_enemy_tank_is_just_ahead_and_drives_on_once_it_is_gone()
    {
        var kit = Battle(stopZ: -200);
        var group = Group(kit, Lead.transform.position + new Vector3(0, 0, 200), tanks: 1, speed: 4);
        // Under way, so that its tank trails at the follow distance.
        kit.Host.StepSeconds(1f);
        var blocker = kit.Pool.GetEnemyTankController(EnemyTankType.ENEMY_TANK_2);
        blocker.transform.position = group.transform.position + group.transform.forward * 2f;
        blocker.gameObject.SetActive(true);
        // One frame for the group to notice the blocker before its resting place is noted.
        kit.Host.Step(1);
        var held = group.transform.position;
        var tank = group.ActiveTanks[0].transform.position;
        kit.Host.StepSeconds(0.5f);
        VectorAssert.Near(held, group.transform.position, 1e-4f, "the blocked group");
        VectorAssert.Near(tank, group.ActiveTanks[0].transform.position, 1e-4f, "its tank does not follow while it waits");
        blocker.gameObject.SetActive(false);
        // At speed 4 this is up to 1.6 units of driving, well over the half unit asked for below.
        kit.Host.StepSeconds(0.4f);
        Assert.True(Vector3.Distance(held, group.transform.position) > 0.5f, "the way is clear again");
    }

    /// <summary>
    /// The first place is about 9.2 units from the lead, inside the limit of ten, the second about
    /// 12.2. The second also lies behind the lead, which drives toward +z, so the distance does not
    /// shrink during the test.
    /// </summary>
    [Theory]
    [InlineData(6f, 7f, true)]
    [InlineData(12f, -2f, false)]
    public void An_enemy_tank_with_no_squad_tank_in_range_shoots_the_lead_only_within_ten_units_or_once_the_squad_is_gone(float dx, float dz, bool near)
    {
        var kit = Battle(stopZ: -200);
        var squad = FarSquadTank(kit);
        var tank = Group(kit, Lead.transform.position + new Vector3(dx, 0, dz), tanks: 1).ActiveTanks[0];
        kit.Host.StepSeconds(0.5f);
        Assert.Equal(near, tank.ShotsFired > 0);
        if (near)
        {
            Assert.True(AimsAt(tank.aimParent, Lead.CenterPosition), "the gun follows the lead");
        }
        // The last squad tank leaves, and the same enemy tank at the same place may now shoot
        // without regard to distance.
        squad.OnDeactivate();
        var shots = tank.ShotsFired;
        kit.Host.StepSeconds(0.5f);
        Assert.True(tank.ShotsFired > shots, "with the squad gone the lead is shot at any distance");
        Assert.True(AimsAt(tank.aimParent, Lead.CenterPosition));
    }

    /// <summary>
    /// The lead is about 8.5 or 14.6 units away, on either side of the ten-unit limit. While the
    /// closest squad tank is dragged, the enemy tank falls back on the lead if it is in reach and
    /// otherwise holds fire.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dragged_squad_tank_is_not_shot_and_does_not_pass_the_choice_on(bool leadNear)
    {
        var kit = Battle(stopZ: -200);
        // Keeps the squad from counting as gone, which would allow shooting the lead at any
        // distance.
        FarSquadTank(kit);
        var at = Lead.transform.position + (leadNear ? new Vector3(6, 0, 6) : new Vector3(14, 0, -4));
        var tank = Group(kit, at, tanks: 1).ActiveTanks[0];
        var squad = kit.Pool.GetPlayerTankController(PlayerTankType.PLAYER_TANK_2);
        squad.transform.position = at + new Vector3(0, 0, -3);
        squad.gameObject.SetActive(true);
        squad.OnMerged();
        // Past its half-second grow-in, which ends by clearing the picked-up flag.
        kit.Host.StepSeconds(0.6f);
        Assert.True(AimsAt(tank.aimParent, squad.CenterPosition), "the squad tank in range is shot first");
        squad.SetSelected(true);
        // A second squad tank a little farther off is not chosen in its place.
        var other = kit.Pool.GetPlayerTankController(PlayerTankType.PLAYER_TANK_2);
        // Four units away against three for the dragged tank, so it would be the next choice by
        // distance.
        other.transform.position = at + new Vector3(-4, 0, 0);
        other.gameObject.SetActive(true);
        other.OnMerged();
        var shots = tank.ShotsFired;
        kit.Host.StepSeconds(0.5f);
        Assert.False(AimsAt(tank.aimParent, other.CenterPosition), "the next closest squad tank is not chosen instead");
        if (leadNear)
        {
            Assert.True(AimsAt(tank.aimParent, Lead.CenterPosition));
            Assert.True(tank.ShotsFired > shots);
        }
        else
        {
            Assert.Equal(shots, tank.ShotsFired);
        }
    }

    [Fact]
    public void Enemy_shots_pass_through_an_enemy_tank_in_the_way_and_strike_the_lead()
    {
        // No squad on the platform: the lead is shot at any distance.
        var kit = Battle(stopZ: -200);
        // Twelve units is beyond the ten-unit limit; it fires because no squad tank is left.
        var shooter = Group(kit, Lead.transform.position + new Vector3(0, 0, 12), tanks: 1).ActiveTanks[0];
        // A tank that does not fire, right in the line of fire.
        var between = kit.Pool.GetEnemyTankController(EnemyTankType.ENEMY_TANK_1);
        // Stands 1.6 units in front of the shooter, toward the lead, so the shots have to cross
        // it.
        between.transform.position = shooter.transform.position - Vector3.UnitZ * 1.6f;
        between.transform.forward = -Vector3.UnitZ;
        between.gameObject.SetActive(true);
        var health = Lead.CurrentHealth;
        kit.Host.StepSeconds(1f);
        Assert.True(shooter.ShotsFired > 0);
        Assert.Equal(0, between.ShotsFired);
        Assert.True(Lead.CurrentHealth < health, "the lead was hit through the tank in the way");
    }

    [Fact]
    public void Damage_flashes_fills_the_bar_drops_hits_meanwhile_and_at_zero_tells_the_group_and_the_last_tells_the_platform_once()
    {
        var kit = Battle(stopZ: -200);
        // From 2 up to but not including 3 gives a total of two groups, which the groups a and b
        // below then fill.
        kit.Finish.SetupEnemies(new EnemyConfiguration { minEnemyAmount = 2, maxEnemyAmount = 3 });
        Assert.Equal(2, kit.Finish.TotalEnemy);
        var a = Group(kit, Lead.transform.position + new Vector3(-30, 0, 150), tanks: 2);
        var b = Group(kit, Lead.transform.position + new Vector3(30, 0, 150), tanks: 1);
        var tank = a.ActiveTanks[0];
        var full = tank.Params.HealthAmount;
        var body = tank.bodyMeshRenderer;
        var bar = tank.GetComponentInChildren<WorldBar>(true)!;

        tank.OnTakeDamage(full / 4);
        tank.OnTakeDamage(full / 4);
        // Two hits of a quarter were made, but the second came during the flash of the first and
        // was dropped, so three quarters remain and not half.
        Assert.Equal(full * 0.75f, tank.CurrentHealth, 3);
        Assert.Equal(0.75f, bar.fill, 3);
        Assert.Equal(Color.white, body.emission);
        // Lets the flash end; until then the tank would ignore the next hit as well.
        kit.Host.StepSeconds(0.1f);
        Assert.Equal(Color.black, body.emission);

        tank.OnTakeDamage(full * 10);
        Assert.False(tank.gameObject.activeSelf);
        // Ten times its full health still ends at zero, not below.
        Assert.Equal(0f, tank.CurrentHealth);
        Assert.Single(a.ActiveTanks);
        Assert.Equal(IngameState.Ingame_Playing, kit.Ingame.IngameState);

        var last = a.ActiveTanks[0];
        last.OnTakeDamage(1e6f);
        // Hits on the wreck and a repeated report would count this group twice and end the level with b alive.
        last.OnTakeDamage(1e6f);
        a.OnTankDestroyed(last);
        kit.Host.Step(5);
        Assert.Empty(a.ActiveTanks);
        Assert.True(a.gameObject.activeSelf, "a wiped-out group stays where it is");
        Assert.Equal(IngameState.Ingame_Playing, kit.Ingame.IngameState);

        // The second group's only tank falls, both groups are now reported, and the level
        // completes at once, without another frame.
        b.ActiveTanks[0].OnTakeDamage(1e6f);
        Assert.Equal(IngameState.Ingame_CompleteLevel, kit.Ingame.IngameState);
    }

    [Fact]
    public void Opponents_hold_still_and_hold_fire_once_the_level_is_no_longer_being_played()
    {
        var kit = Battle(stopZ: -200);
        var group = Group(kit, Lead.transform.position + new Vector3(0, 0, 8), tanks: 1, speed: 4);
        var boss = Boss(kit, Lead.transform.position + new Vector3(10, 0, 12), speed: 4);
        // Group and boss get time to drive before the game ends, so that standing still afterwards
        // means something.
        kit.Host.StepSeconds(0.3f);
        kit.Ingame.GameOver();
        // One frame passes before the positions and shot counts are noted, so the comparison
        // starts with the game already over.
        kit.Host.Step(1);
        var tank = group.ActiveTanks[0];
        var (g, b, shots, bossShots) = (group.transform.position, boss.transform.position, tank.ShotsFired, boss.ShotsFired);
        kit.Host.StepSeconds(1f);
        VectorAssert.Near(g, group.transform.position, 1e-4f, "group");
        VectorAssert.Near(b, boss.transform.position, 1e-4f, "boss");
        Assert.Equal(shots, tank.ShotsFired);
        Assert.Equal(bossShots, boss.ShotsFired);
    }

    /// <summary>
    /// The boss stands about 8.5 units from the lead, close enough for an ordinary enemy tank to
    /// fire. A boss short of its stop still does not, so the ten-unit rule is not its own.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_boss_short_of_its_stop_shoots_the_lead_only_once_the_squad_is_gone_and_at_its_stop_regardless(bool atStop)
    {
        // With the stop line ahead of the boss it has reached it at once.
        var kit = Battle(stopZ: atStop ? 30 : -200);
        var squad = FarSquadTank(kit);
        var boss = Boss(kit, Lead.transform.position + new Vector3(3, 0, 8));
        kit.Host.StepSeconds(0.5f);
        Assert.Equal(atStop, boss.HasReachedStop);
        Assert.Equal(atStop, boss.ShotsFired > 0);
        squad.OnDeactivate();
        kit.Host.StepSeconds(1.2f);
        Assert.True(boss.ShotsFired > 0, "with the squad gone the boss shoots the lead");
        Assert.True(AimsAt(boss.aimParent, Lead.CenterPosition));
        var toLead = Lead.CenterPosition - boss.bodyTrans.position;
        // The upper hull turns around the vertical axis alone, so height is taken out before the
        // directions are compared.
        toLead.Y = 0;
        Assert.True(Vector3.Dot(boss.bodyTrans.forward, Vector3.Normalize(toLead)) > 0.98f, "the upper hull turns level toward the target");
    }

    /// <summary>
    /// The boss sweeps the way ahead before it drives. The sweep must not take the floor for an
    /// obstacle, whether the layer or the parent tells it is floor, but must still find a squad
    /// tank.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_boss_drives_over_the_platform_floor_whatever_its_layer_and_stops_for_a_squad_tank_in_its_way(bool floorOnTrackLayer)
    {
        var kit = Battle(stopZ: -200);
        FarSquadTank(kit);
        var at = Lead.transform.position + new Vector3(0, 0, 120);
        var boss = Boss(kit, at, speed: 5);
        // A floor like the platform's (on the track layer, or a plain collider of the finish platform itself), whose far
        // edge lies just beyond the reach of the boss's sweep: the boss starts past the end of the floor.
        var floor = floorOnTrackLayer ? new GameObject("Floor") { layer = Layers.Track } : new GameObject("Floor", parent: kit.Finish.transform);
        var box = floor.AddComponent<BoxCollider>();
        box.size = new Vector3(16, 0.5f, 200);
        var edge = boss.muzzleTrans.position.Z - 2f - 2.3f;
        // The box is 200 long, so a centre 100 short of the edge puts its far end exactly there.
        // Half its height of 0.5 below zero brings its top level with the ground.
        floor.transform.position = new Vector3(at.X, -0.25f, edge - 100f);
        kit.Host.StepSeconds(1f);
        // One second at speed 5 is 5 units; more than 4 shows that it was not held up at the
        // floor's edge.
        Assert.True(at.Z - boss.transform.position.Z > 4f, $"the boss drove on: {boss.transform.position}");
        Assert.False(boss.IsWayBlocked());

        // The sweep, like any, ignores what its start already touches: the boss stops with the tank just inside its reach.
        // The merged tank grows in with its collider off: it is put in the boss's way once it has grown.
        var squad = kit.Pool.GetPlayerTankController(PlayerTankType.PLAYER_TANK_0);
        // Grows in 60 units to the side, out of the boss's way.
        squad.transform.position = boss.transform.position + new Vector3(60, 0, 0);
        squad.gameObject.SetActive(true);
        squad.OnMerged();
        kit.Host.StepSeconds(0.6f);
        squad.transform.position = (boss.muzzleTrans.position + boss.transform.forward * 5.5f) with { Y = 0 };
        // Time for the boss to close up and stop. The tank is still active afterwards, so it was
        // not run over.
        kit.Host.StepSeconds(1f);
        Assert.True(squad.gameObject.activeSelf);
        var held = boss.transform.position;
        kit.Host.StepSeconds(0.5f);
        VectorAssert.Near(held, boss.transform.position, 1e-4f, "the boss waits behind the squad tank");
    }

    [Fact]
    public void A_boss_shows_its_name_and_health_and_the_last_boss_destroyed_completes_the_level()
    {
        var kit = Battle(stopZ: -200);
        var config = new BossConfiguration();
        // One entry in the list means the platform waits for one boss, so its destruction
        // completes the level.
        config.ListBossTypeConfiguration.Add(new BossTypeConfiguration());
        kit.Finish.SetupBosses(config);
        var boss = Boss(kit, Lead.transform.position + new Vector3(0, 0, 150));
        Assert.Equal("Grimjaw", boss.BossName);
        var bar = boss.GetComponentInChildren<WorldBar>(true)!;
        Assert.Equal(1f, bar.fill);
        var total = boss.TotalHealth;
        boss.OnTakeDamage(total / 2);
        // Would destroy the boss, but comes during the flash of the first hit and is dropped. The
        // bar therefore stays at half.
        boss.OnTakeDamage(total);
        Assert.Equal(0.5f, bar.fill, 3);
        Assert.Equal(Color.white, boss.turretMeshRenderer.emission);
        kit.Host.StepSeconds(0.1f);
        Assert.Equal(Color.black, boss.turretMeshRenderer.emission);
        Assert.Equal(IngameState.Ingame_Playing, kit.Ingame.IngameState);
        // After the flash the same damage counts and takes the remaining half.
        boss.OnTakeDamage(total);
        Assert.False(boss.gameObject.activeSelf);
        Assert.Equal(IngameState.Ingame_CompleteLevel, kit.Ingame.IngameState);
    }

    /// <summary>
    /// The limit applies to the edges of the chassis and not to its centre, so a wide boss has less
    /// room to move. Several kinds are tried, each starting from the middle.
    /// </summary>
    [Fact]
    public void A_boss_is_moved_sideways_by_chance_but_stays_on_the_platform()
    {
        var kit = Battle(stopZ: -200);
        var half = kit.Pool.PlatformSize().X / 2;
        var xs = new List<float>();
        foreach (var kind in new[] { BossType.BOSS_0, BossType.BOSS_3, BossType.BOSS_7, BossType.BOSS_12 })
        {
            var boss = kit.Pool.GetBossController(kind);
            boss.transform.position = new Vector3(0, 0, 600);
            boss.transform.forward = -Vector3.UnitZ;
            boss.gameObject.SetActive(true);
            boss.OnSetup(1, 0, kind.ToString());
            var chassis = boss.tankMeshRenderer.bounds;
            Assert.InRange(chassis.min.X, -half, half);
            Assert.InRange(chassis.max.X, -half, half);
            // The move is sideways; the distance along the track stays as placed.
            Assert.Equal(600f, boss.transform.position.Z, 3);
            xs.Add(boss.transform.position.X);
        }
        // At least two positions must differ, which shows that the offset is drawn and not fixed.
        Assert.True(xs.Distinct().Count() > 1, "the offsets differ");
    }

    [Fact]
    public void Once_the_pools_are_warm_a_battle_frame_allocates_nothing()
    {
        // No squad on the platform: the tanks and the boss fire at the lead from afar while they drive and follow.
        // Counted in bytes on this thread, which does not depend on how fast the machine is.
        var kit = Battle(stopZ: -200);
        var group = Group(kit, Lead.transform.position + new Vector3(0, 0, 100), tanks: 3, speed: 3);
        var boss = Boss(kit, Lead.transform.position + new Vector3(0, 0, 120), speed: 3);
        // Three seconds of driving and firing let the pools create what the battle needs, so that
        // later frames reuse it.
        kit.Host.StepSeconds(3f);
        // Summing over the tanks may itself allocate, so it happens before the byte counter is
        // first read, and again only after the difference has been taken.
        var shots = boss.ShotsFired + group.ActiveTanks.Sum(t => t.ShotsFired);
        var before = GC.GetAllocatedBytesForCurrentThread();
        kit.Host.StepSeconds(2f);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(boss.ShotsFired + group.ActiveTanks.Sum(t => t.ShotsFired) > shots, "they went on firing");
        Assert.Equal(0, bytes);
    }
}

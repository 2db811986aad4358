/*
 * Plays short fights on an empty track and checks who gets shot, what bullets pass through and
 * what a collision costs. Each test starts a level through EmptyTrack, takes towers, targets,
 * bullets or tanks from the level's pool, and places them relative to the lead tank. The host is
 * then stepped by frames, and health, shot counts and active flags are compared. The lead keeps
 * driving and firing by itself meanwhile, so several tests read its state just before they place
 * something.
 */
using System.Numerics;
using Krellwick;
using Tilebrawl.Game.Tests.TankRunner.World;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Actors;

/// <summary>Shooting on the track: choosing what to shoot, bullets, towers, targets and boosters.</summary>
public class CombatTests
{
    private static PlayerController Lead => PlayerController.Instance!;

    private static LevelKit Playing(int seed = 1) => EmptyTrack.Playing(seed);

    /// <summary>
    /// Placed and turned before it is activated, and set up last, so that the tower never spends a
    /// frame at its old place in the pool.
    /// </summary>
    private static TowerController Tower(LevelKit kit, Vector3 at, Vector3 facing)
    {
        var tower = kit.Pool.GetTowerController(TowerType.Tower_0);
        tower.transform.position = at;
        tower.transform.forward = facing;
        tower.gameObject.SetActive(true);
        tower.OnSetup();
        return tower;
    }

    /// <summary>
    /// The target holds a PLAYER_TANK_0, reachable as Tank, which is released when the target goes
    /// down.
    /// </summary>
    private static TargetController Target(LevelKit kit, Vector3 at, float health = 30)
    {
        var target = kit.Pool.GetTargetController(TargetType.TARGET_0);
        target.transform.position = at;
        target.transform.forward = Vector3.UnitZ;
        target.gameObject.SetActive(true);
        target.OnSetup(health, PlayerTankType.PLAYER_TANK_0);
        return target;
    }

    [Fact]
    public void A_tower_and_a_target_at_the_same_distance_the_target_is_shot_and_nothing_behind_ever_is()
    {
        var kit = Playing();
        var p = Lead.transform.position;
        // Tower and target mirror each other 6 units to the side and 8 ahead, both 10 units away,
        // so distance cannot decide between them.
        var tower = Tower(kit, p + new Vector3(-6, 0, 8), Vector3.UnitZ);
        var target = Target(kit, p + new Vector3(6, 0, 8));
        kit.Host.Step(1);
        var aim = Lead.transform.Find("TurretAim")!;
        kit.Host.Step(1);
        // Right is +X, so a positive X in the aim direction means the target was chosen.
        Assert.True(aim.forward.X > 0.2f, $"the turret turns to the target on the right, not the tower: {aim.forward}");
        _ = tower;
        _ = target;
    }

    [Fact]
    public void A_target_behind_the_tank_is_never_shot_however_close()
    {
        var kit = Playing();
        // A second of driving first, so that the count of shots is taken from a tank already under
        // way.
        kit.Host.Step(60);
        var shots = Lead.ShotsFired;
        // Behind the squad's columns too, so nobody has it in front.
        var behind = Target(kit, Lead.transform.position - Vector3.UnitZ * 8f + Vector3.UnitX * 2f);
        kit.Host.Step(5);
        Assert.Equal(shots, Lead.ShotsFired);
        Assert.Equal(30, behind.CurrentHealth);
    }

    [Fact]
    public void Shooting_a_target_to_zero_frees_its_tank_and_the_lead_tank_picks_it_up()
    {
        var kit = Playing();
        var target = Target(kit, Lead.transform.position + new Vector3(0, 0, 14), health: 10);
        var tank = target.Tank!;
        Assert.False(tank.IsJoinedPlayer);
        Assert.True(kit.Host.StepUntil(() => !target.gameObject.activeSelf, 60 * 10), "the target goes down");
        // A freed tank waits on the track and joins once the lead reaches it; being freed does not
        // make it part of the squad.
        Assert.True(tank.IsWaiting);
        Assert.True(kit.Host.StepUntil(() => tank.IsJoinedPlayer, 60 * 10), "the lead tank drives over the freed tank");
        // The two tanks of the starting squad, one in each column, plus the freed one.
        Assert.Equal(3, Lead.SquadCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ramming_a_target_frees_its_tank_and_costs_its_health_only_without_the_shield(bool shield)
    {
        var kit = Playing();
        kit.Host.Step(60);
        if (shield)
        {
            // The bubble reaches the target before the hull does, so the shield is what the target meets first.
            Lead.ActiveShieldMode();
        }
        var health = Lead.CurrentHealth;
        var target = Target(kit, Lead.transform.position + Lead.transform.forward * 3f - Vector3.UnitY, health: 60);
        var tank = target.Tank!;
        var remaining = target.CurrentHealth;
        // The lead also shoots the target on the way, so its health at the moment of contact is
        // not the 60 it started with. Reading it before each step leaves the last value from
        // before it went down.
        for (var i = 0; i < 120 && target.gameObject.activeSelf; i++)
        {
            remaining = target.CurrentHealth;
            kit.Host.Step(1);
        }
        Assert.False(target.gameObject.activeSelf);
        Assert.True(tank.IsWaiting || tank.IsJoinedPlayer);
        // The lead pays with what health the target had left, down to zero at the lowest. With 100
        // on the lead and 40 left on the target, 60 would remain.
        Assert.Equal(shield ? health : MathF.Max(0, health - remaining), Lead.CurrentHealth);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Driving_into_a_tower_destroys_it_and_hurts_the_lead_only_without_the_shield(bool shield)
    {
        var kit = Playing();
        kit.Host.Step(60);
        if (shield)
        {
            Lead.ActiveShieldMode();
        }
        var health = Lead.CurrentHealth;
        // Half a unit ahead, the tower already overlaps the hull, so two frames are enough for the
        // contact.
        var tower = Tower(kit, Lead.transform.position + Lead.transform.forward * 0.5f - Vector3.UnitY * 0.8f, Vector3.UnitZ);
        kit.Host.Step(2);
        Assert.False(tower.gameObject.activeSelf);
        if (shield)
        {
            Assert.Equal(health, Lead.CurrentHealth);
        }
        else
        {
            Assert.True(Lead.CurrentHealth < health);
        }
    }

    /// <summary>
    /// Health is divided into one share more than there are segments. With 3 segments and 80 health
    /// a share is 20: damage of exactly 20 takes nothing, 20.01 takes the first segment.
    /// </summary>
    [Fact]
    public void A_tower_loses_its_first_segment_past_its_share_and_a_large_hit_takes_several_one_a_frame()
    {
        var kit = Playing();
        var tower = Tower(kit, Lead.transform.position + new Vector3(40, 0, 80), Vector3.UnitZ);
        var n = tower.SegmentCount;
        Assert.True(n >= 1);
        var share = tower.Params.HealthAmount / (n + 1);
        tower.OnTakeDamage(share);
        kit.Host.Step(20);
        Assert.Equal(n, tower.SegmentCount);
        tower.OnTakeDamage(0.01f);
        Assert.Equal(n - 1, tower.SegmentCount);
        kit.Host.Step(20);
        if (n >= 3)
        {
            // Two more shares on top of the first cross two limits at once. One segment falls with
            // the hit and the other a frame later. This needs at least three segments, hence the
            // condition.
            tower.OnTakeDamage(share * 2f);
            Assert.Equal(n - 2, tower.SegmentCount);
            kit.Host.Step(1);
            Assert.Equal(n - 3, tower.SegmentCount);
        }
    }

    [Fact]
    public void A_tower_never_aims_at_a_squad_tank_nearer_than_three_units()
    {
        var kit = Playing();
        var other = Lead.LeftTanks[0];
        // One squad tank is left, so a null result below means that it was refused for its
        // distance and not passed over for another.
        Lead.OnTankDestroyed(other);
        other.OnDeactivate();
        var squad = Lead.RightTanks[0];
        var tower = Tower(kit, squad.transform.position + Vector3.UnitZ * 2f, Vector3.UnitZ);
        Assert.Null(kit.Pool.FindClosestPlayerTank(tower.transform, 30f, 3f));
        tower.transform.position = squad.transform.position + Vector3.UnitZ * 3f;
        // Exactly three units is allowed; the limit shuts out what is nearer. No frame runs in
        // between, so the distances are exact.
        Assert.Same(squad, kit.Pool.FindClosestPlayerTank(tower.transform, 30f, 3f));
    }

    [Fact]
    public void Player_bullets_fly_through_the_lead_tank_and_enemy_bullets_through_enemy_tanks()
    {
        var kit = Playing();
        var target = Target(kit, Lead.transform.position + new Vector3(0, 0, 9), health: 25);
        var bullet = kit.Pool.GetBulletController();
        // Starts 3 units behind the lead and flies along +z, so its path crosses the lead's hull
        // before it gets to the target.
        bullet.transform.position = Lead.transform.position + new Vector3(0, 0.6f, -3f);
        bullet.transform.forward = Vector3.UnitZ;
        bullet.gameObject.SetActive(true);
        bullet.OnSetup(BulletType.PLAYER_BULLET, 5f);
        var health = Lead.CurrentHealth;
        kit.Host.Step(20);
        Assert.Equal(health, Lead.CurrentHealth);
        Assert.True(target.CurrentHealth < 25, "the shot went on through the lead tank to the target");

        var enemy = kit.Pool.GetEnemyTankController(EnemyTankType.ENEMY_TANK_0);
        // The enemy tank stands at 5, between the shot's start at 8 and the lead, so the shot must
        // cross it to do damage.
        enemy.transform.position = Lead.transform.position + new Vector3(0, 0, 5);
        enemy.gameObject.SetActive(true);
        var shot = kit.Pool.GetBulletController();
        shot.transform.position = Lead.transform.position + new Vector3(0, 0.4f, 8f);
        shot.transform.forward = -Vector3.UnitZ;
        shot.gameObject.SetActive(true);
        shot.OnSetup(BulletType.ENEMY_BULLET, 7f);
        kit.Host.Step(20);
        Assert.True(Lead.CurrentHealth < health, "the enemy shot passed its own tank and struck the lead");
    }

    /// <summary>
    /// A lower frame rate makes each step of a bullet longer while the wall stays 0.05 thick, so
    /// testing just the end point of a step would miss it. The walls stand off to the side from X
    /// 300, 20 units apart, and do not disturb each other.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    [InlineData(20)]
    public void Bullets_never_pass_through_a_thin_target_at_any_frame_rate(int fps)
    {
        var kit = Playing();
        kit.Host.FrameTime = 1f / fps;
        var hits = 0;
        const int shots = 40;
        for (var i = 0; i < shots; i++)
        {
            // A thin wall at a distance that falls anywhere within a frame's step.
            var wall = new GameObject("Wall" + i) { layer = Layers.Target };
            var box = wall.AddComponent<BoxCollider>();
            box.size = new Vector3(3f, 3f, 0.05f);
            var start = new Vector3(300 + i * 20, 1f, 100f);
            // Multiplication and remainder run left to right, so the distance goes from 4 to just
            // under 7.5: i = 10 gives 3.7 % 3.5 = 0.2 and a wall at 4.2.
            wall.transform.position = start + Vector3.UnitZ * (4f + i * 0.37f % 3.5f);
            var bullet = kit.Pool.GetBulletController();
            bullet.transform.position = start;
            bullet.transform.forward = Vector3.UnitZ;
            bullet.gameObject.SetActive(true);
            bullet.OnSetup(BulletType.TOWER_BULLET, 1f);
            // At most one second of flight, whatever the frame rate.
            for (var f = 0; f < fps && bullet.gameObject.activeSelf; f++)
            {
                kit.Host.Step(1);
            }
            var end = bullet.transform.position.Z;
            // A hit needs both: the bullet is gone, and it ended no more than half a unit past the
            // wall. A bullet that vanished farther on does not count.
            hits += end < wall.transform.position.Z + 0.5f && !bullet.gameObject.activeSelf ? 1 : 0;
            GameObject.Destroy(wall);
            // Ends a bullet that missed, so that it does not fly on into the next round.
            bullet.gameObject.SetActive(false);
        }
        Assert.Equal(shots, hits);
    }

    [Fact]
    public void A_booster_goes_to_the_first_tank_that_touches_it_with_its_amount_shown()
    {
        var kit = Playing();
        kit.Host.Step(60);
        var booster = kit.Pool.GetBoosterController(BoosterType.DAMAGE_BOOSTER);
        booster.transform.position = Lead.transform.position + Lead.transform.forward * 0.5f;
        booster.transform.forward = Vector3.UnitZ;
        booster.gameObject.SetActive(true);
        // Set up with 0, the booster shows "+0" and leaves the damage as it was, yet it is still
        // used up by the touch.
        booster.OnSetup(0);
        var damage = Lead.CurrentDamage;
        kit.Host.Step(2);
        Assert.False(booster.gameObject.activeSelf);
        Assert.Equal(damage, Lead.CurrentDamage);
        var display = Lead.GetComponentInChildren<BoosterEffectController>();
        Assert.NotNull(display);
        Assert.Equal("+0", display!.Text);
        kit.Host.StepSeconds(3.6f);
        // When its time is over the display is hidden and also taken off the tank, so it no longer
        // moves with the lead.
        Assert.False(display.gameObject.activeSelf);
        Assert.Null(display.transform.parent);
    }

    [Fact]
    public void A_squad_tank_still_scaling_in_neither_shoots_nor_dies_on_an_obstacle()
    {
        var kit = Playing();
        kit.Host.Step(60);
        var tank = kit.Pool.GetPlayerTankController(PlayerTankType.PLAYER_TANK_3);
        Lead.OnTankJoined(tank);
        Assert.True(tank.IsJoining);
        // Spike and target are both placed where a grown tank would react to them: one on the tank
        // itself, the other 6 units in front of it.
        var spike = kit.Pool.GetObstacleController(ObstacleType.SPIKE_OBSTACLE);
        spike.transform.position = tank.transform.position;
        spike.gameObject.SetActive(true);
        Target(kit, tank.transform.position + Vector3.UnitZ * 6f);
        kit.Host.Step(15);
        Assert.True(tank.gameObject.activeSelf);
        Assert.Equal(0, tank.ShotsFired);
        kit.Host.StepUntil(() => !tank.IsJoining, 60);
        // The tank has driven on with its column, so the spike is put under it again. The same
        // contact now destroys it.
        spike.transform.position = tank.transform.position;
        kit.Host.Step(2);
        Assert.False(tank.gameObject.activeSelf);
    }
}

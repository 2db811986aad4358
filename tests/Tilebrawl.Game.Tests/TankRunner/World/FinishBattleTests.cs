/*
 * Plays out the end of a level step by step and checks how the finish platform handles touches,
 * the squad and the enemies. LinedUp drives a short track until the squad stands ready, which
 * suits the touch and shooting tests. PlacedAhead puts the platform in place at once, and a test
 * then calls SetupTanks itself, which also sets the enemy arrivals going. Touches go through
 * Pixel, so they depend on where the camera stands, and a step must follow a touch event before
 * its effect can be read. The level reports its state through a static event, so a handler added
 * by a test has to come off again.
 */
using System.Numerics;
using Krellwick;
using Tilebrawl.Game.Tests.TankRunner.Actors;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.World;

/// <summary>
/// The battle on the finish platform: touch merges with real touches at the tanks' pixels, the line-up's merges, the
/// arrival of enemy groups and bosses, and the end of the level. The enemies here do not fight back; the tests
/// destroy groups and bosses by calling the platform's counters themselves.
/// </summary>
public class FinishBattleTests
{
    /// <summary>
    /// Host steps counted as one second: 3 * Second runs 180 steps, and waits below the half second
    /// must stay under 30.
    /// </summary>
    private const int Second = 60;

    /// <summary>A short empty track driven to its end: the squad of two lined up on the platform, touch control live.</summary>
    private static LevelKit LinedUp(PlayerTankType grade = PlayerTankType.PLAYER_TANK_0)
    {
        var kit = EmptyTrack.Playing(change: c =>
        {
            c.minTotalPlatformAmount = 2;
            c.maxTotalPlatformAmount = 3;
            c.playerTankType = grade;
        });
        // Both conditions are needed: All is true for an empty list, so IsSetupTanks proves the
        // line-up ran, and IsInBattle proves the tanks have finished taking their places. The wait
        // gives up after 3600 steps and fails here, not later in a test.
        Assert.True(kit.Host.StepUntil(() => kit.Finish.IsSetupTanks && kit.Finish.listActiveTank.All(t => t.IsInBattle), 60 * Second), "the squad lines up");
        return kit;
    }

    /// <summary>A level whose finish platform is placed at once, far ahead of the lead tank, for driving its routines by hand.</summary>
    private static LevelKit PlacedAhead(BossConfiguration? bosses = null, Action<EnemyConfiguration>? enemies = null)
    {
        var kit = EmptyTrack.Playing(bosses: bosses);
        // Changes the first enemy entry only, after the level has started but before the finish
        // platform is placed. Without a callback the data stays as EmptyTrack made it.
        enemies?.Invoke(kit.Data.listEnemyConfiguration[0]);
        kit.BuildWholeTrack();
        return kit;
    }

    /// <summary>
    /// Gives the touch pixel that lies over a world point. The camera's Y is taken from the screen
    /// height because touches count Y from the opposite edge: on a screen 1000 high, a camera Y of
    /// 300 becomes 700. The result holds for the camera's present place, so compute it right before
    /// the touch.
    /// </summary>
    private static Vector2 Pixel(LevelKit kit, Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, kit.Engine.ScreenHeight - s.Y);
    }

    /// <summary>Presses the tank, drags it over the ground to each point in turn (a frame each) and, if asked, lets go.</summary>
    private static void Drag(LevelKit kit, PlayerTankController tank, Vector3[] path, bool release = true)
    {
        // Aims 0.3 above the tank's position, so that the ray meets its body and not just the
        // ground at its base.
        kit.Host.TouchDown(Pixel(kit, tank.transform.position + Vector3.UnitY * 0.3f));
        kit.Host.Step(1);
        // Stops a press that missed from passing on as a drag that merely moved nothing.
        Assert.Same(tank, kit.Finish.SelectedTank);
        foreach (var p in path)
        {
            kit.Host.TouchMove(Pixel(kit, p));
            kit.Host.Step(1);
        }
        // With release false the finger stays down, so the caller can look at the tank in mid-drag
        // and must send the TouchUp itself.
        if (release)
        {
            kit.Host.TouchUp();
            kit.Host.Step(1);
        }
    }

    /// <summary>
    /// Flattens a point to height zero, so that drag targets lie on the ground and distances ignore
    /// how high a tank's origin sits.
    /// </summary>
    private static Vector3 Ground(Vector3 p) => new(p.X, 0, p.Z);

    /// <summary>
    /// The state of the second tank at the moment of the drop. A destroyed one has been deactivated
    /// before the drag starts, yet its position still serves as the drop target.
    /// </summary>
    public enum Partner
    {
        Alive,
        Destroyed,
    }

    /// <summary>
    /// The first row merges; each later row changes one condition of it: the grade is the top one,
    /// the drop is 1.6 away instead of 0.5, or the partner is destroyed. The merge reach therefore
    /// has to lie between 0.5 and 1.6.
    /// </summary>
    [Theory]
    [InlineData(PlayerTankType.PLAYER_TANK_0, 0.5f, Partner.Alive, true)]
    [InlineData(PlayerTankType.PLAYER_TANK_15, 0.5f, Partner.Alive, false)]
    [InlineData(PlayerTankType.PLAYER_TANK_0, 1.6f, Partner.Alive, false)]
    [InlineData(PlayerTankType.PLAYER_TANK_0, 0.5f, Partner.Destroyed, false)]
    public void A_drop_merges_only_near_a_live_partner_of_the_same_grade_below_the_top(PlayerTankType grade, float away, Partner partner, bool merges)
    {
        var kit = LinedUp(grade);
        var finish = kit.Finish;
        var dragged = finish.listActiveTank[0];
        var other = finish.listActiveTank[1];
        // Both grades are checked first, since tanks of unequal grade would make the rows without
        // a merge pass for the wrong reason.
        Assert.Equal(grade, dragged.PlayerTankType);
        Assert.Equal(grade, other.PlayerTankType);
        if (partner == Partner.Destroyed)
        {
            other.OnDeactivate();
        }
        var start = Ground(dragged.transform.position);
        var drop = Ground(other.transform.position) + kit.Finish.transform.forward * away;
        // Two moves, halfway and then the drop point, so the tank is dragged over two frames
        // before the finger lifts.
        Drag(kit, dragged, new[] { Vector3.Lerp(start, drop, 0.5f), drop });
        kit.Host.Step(Second);

        // Searches the whole pool and not the platform's list, so a merged tank that was created
        // but never listed would still show up. For grade 15, grade + 1 is just a number past the
        // top grade, and the list has to stay empty.
        var nextGrade = kit.Pool.SquadTanks.Where(t => t.gameObject.activeSelf && t.PlayerTankType == grade + 1).ToList();
        if (merges)
        {
            Assert.False(dragged.gameObject.activeSelf);
            Assert.False(other.gameObject.activeSelf);
            var merged = Assert.Single(nextGrade);
            // Comparing the whole list also proves that both used-up tanks were taken off it.
            Assert.Equal(new[] { merged }, finish.listActiveTank);
            VectorAssert.Near(Ground(other.transform.position), Ground(merged.transform.position), 1e-3f, "merged where the partner stood");
            Assert.True(merged.IsInBattle, "the merged tank fights");
        }
        else
        {
            Assert.True(dragged.gameObject.activeSelf);
            Assert.Empty(nextGrade);
            Assert.Contains(dragged, finish.listActiveTank);
            // Not merged: it glided to a free slot next to the drop point (the dropped tank itself keeps the slots
            // it covers from being free), and is no longer picked up.
            AssertOnFreeSlotNear(kit, dragged, drop);
            Assert.False(dragged.IsSelectedToMerge);
            Assert.Equal(Vector3.One, dragged.transform.localScale);
        }
        // Touch may be off while a tank glides or merges; the second stepped above has to be
        // enough for it to return.
        Assert.False(finish.IsTouchDisabled, "touch comes back after a drop or a merge");
    }

    [Fact]
    public void A_press_plays_its_sound_whatever_the_ray_hits_and_picks_up_only_a_squad_tank()
    {
        var kit = LinedUp();
        // Installed after the line-up, so sounds from the drive to the platform are not recorded.
        var requests = Requests.Install(kit.Engine);
        var lead = PlayerController.Instance!;
        // The lead tank is the target that must not be picked up: the press still sounds, but
        // SelectedTank stays null.
        kit.Host.TouchDown(Pixel(kit, lead.CenterPosition));
        kit.Host.Step(1);
        Assert.Null(kit.Finish.SelectedTank);
        Assert.Contains("sound touchingTank", requests.Made);
        kit.Host.TouchUp();
        kit.Host.Step(2);

        var tank = kit.Finish.listActiveTank[1];
        // Remembers how many requests exist, so the sound of the first press cannot satisfy the
        // check on the second.
        var mark = requests.Made.Count;
        kit.Host.TouchDown(Pixel(kit, tank.transform.position + Vector3.UnitY * 0.3f));
        kit.Host.Step(1);
        Assert.Same(tank, kit.Finish.SelectedTank);
        Assert.Contains("sound touchingTank", requests.Since(mark));
        Assert.True(tank.IsSelectedToMerge);
        // A held tank is enlarged to 1.2; the drop test above checks that the scale returns to
        // one.
        Assert.Equal(new Vector3(1.2f), tank.transform.localScale);
    }

    [Fact]
    public void A_drag_beyond_ten_units_of_the_stop_point_leaves_the_tank_where_the_drag_last_put_it()
    {
        var kit = LinedUp();
        var finish = kit.Finish;
        var tank = finish.listActiveTank[0];
        var f = finish.transform.forward;
        // With a reach of ten units, 8 is accepted while 14, and the 15 that follows it, are
        // refused. The tank must stay at 8 instead of being clamped to the edge at 10.
        var near = Ground(finish.PlayerPos) + f * 8f;
        var far = Ground(finish.PlayerPos) + f * 14f;
        Drag(kit, tank, new[] { near, far, far + f }, release: false);
        VectorAssert.Near(near, Ground(tank.transform.position), 0.05f, "held at the last point within reach");
        kit.Host.TouchUp();
        kit.Host.Step(Second);
        // On release the slot is sought around the tank's last accepted point, not around the
        // finger 15 units out.
        AssertOnFreeSlotNear(kit, tank, near);
    }

    /// <summary>On a slot of its own, one of those around <paramref name="drop"/> (not back where the drag began).</summary>
    private static void AssertOnFreeSlotNear(LevelKit kit, PlayerTankController tank, Vector3 drop)
    {
        var p = tank.transform.position;
        Assert.Contains(kit.Finish.tankPosTrans, s => Vector3.Distance(s.position, p) < 1e-3f);
        // Inactive tanks are passed over because they occupy nothing: a destroyed partner may
        // still lie within 1.5 of the slot.
        Assert.DoesNotContain(kit.Finish.listActiveTank, t => t != tank && t.gameObject.activeSelf && Vector3.Distance(t.transform.position, p) < 1.5f);
        Assert.InRange(Vector3.Distance(Ground(p), Ground(drop)), 0f, 3f);
    }

    [Fact]
    public void Lined_up_the_lead_and_the_squad_shoot_at_an_enemy_tank_in_range_until_the_level_ends()
    {
        var kit = LinedUp();
        var finish = kit.Finish;
        var lead = PlayerController.Instance!;
        var squad = finish.listActiveTank.ToList();
        var reach = squad.Min(t => t.CurrentRange);
        // Puts the enemy ahead of the midpoint between the first two squad tanks, at half the
        // shortest range but no more than 3 units. A range of 4 gives 2 units and a range of 10
        // gives 3, so neither tank lacks reach.
        var near = Ground(squad[0].transform.position + squad[1].transform.position) / 2 + finish.transform.forward * MathF.Min(reach * 0.5f, 3f);
        // A bare enemy tank falls to the first hit: one stands there again whenever the last one fell.
        EnemyTankController? enemy = null;
        void KeepEnemy()
        {
            // The pattern also fails for null, so the first call places an enemy in the same way
            // as a call after one has fallen.
            if (enemy is { gameObject.activeSelf: true })
            {
                return;
            }
            enemy = kit.Pool.GetEnemyTankController(EnemyTankType.ENEMY_TANK_0);
            enemy.transform.position = near;
            enemy.transform.forward = -finish.transform.forward;
            enemy.gameObject.SetActive(true);
        }
        var leadShots = lead.ShotsFired;
        var squadShots = squad.Select(t => t.ShotsFired).ToList();
        for (var i = 0; i < 3 * Second; i++)
        {
            KeepEnemy();
            kit.Host.Step(1);
        }
        Assert.True(lead.ShotsFired > leadShots, "the lead tank fires");
        Assert.All(squad.Zip(squadShots), p => Assert.True(p.First.ShotsFired > p.Second, "each squad tank fires"));

        kit.Ingame.GameOver();
        // A second passes before the counts are taken again, leaving time for the end to take
        // effect. The enemy is then kept in place for three more seconds, so the silence cannot
        // come from a missing target.
        kit.Host.Step(Second);
        leadShots = lead.ShotsFired;
        squadShots = squad.Select(t => t.ShotsFired).ToList();
        for (var i = 0; i < 3 * Second; i++)
        {
            KeepEnemy();
            kit.Host.Step(1);
        }
        Assert.Equal(leadShots, lead.ShotsFired);
        Assert.Equal(squadShots, squad.Select(t => t.ShotsFired));
    }

    [Fact]
    public void The_line_up_merges_a_tank_whose_slot_holds_its_grade_after_half_a_second_and_lines_up_the_rest()
    {
        var kit = PlacedAhead();
        var finish = kit.Finish;
        var pool = kit.Pool;
        var slot0 = finish.tankPosTrans[0].position;
        // A tank of grade 2 already stands on the first slot.
        var waiting = pool.GetPlayerTankController(PlayerTankType.PLAYER_TANK_2);
        waiting.transform.position = slot0;
        waiting.gameObject.SetActive(true);
        // Listed by hand, because the squad given to SetupTanks does not include it; the final
        // count of two relies on the merge taking it off again.
        finish.listActiveTank.Add(waiting);
        var squad = new List<PlayerTankController>();
        // The first tank matches the waiting grade 2 and should become a grade 3. Grade 5 matches
        // neither, so it cannot merge and has to move on to the next slot.
        foreach (var grade in new[] { PlayerTankType.PLAYER_TANK_2, PlayerTankType.PLAYER_TANK_5 })
        {
            var t = pool.GetPlayerTankController(grade);
            t.transform.position = finish.PlayerPos;
            t.gameObject.SetActive(true);
            squad.Add(t);
        }
        kit.Host.Step(1);
        finish.SetupTanks(squad);
        // 25 steps are about 0.42 seconds, just short of the 30 steps at which the merge falls
        // due.
        kit.Host.Step(25);
        Assert.True(waiting.gameObject.activeSelf, "no merge before the half second");
        Assert.True(squad[0].gameObject.activeSelf);

        Assert.True(kit.Host.StepUntil(() => finish.IsSetupTanks, 5 * Second));
        kit.Host.Step(Second);
        Assert.False(waiting.gameObject.activeSelf);
        Assert.False(squad[0].gameObject.activeSelf);
        var merged = Assert.Single(finish.listActiveTank, t => t.PlayerTankType == PlayerTankType.PLAYER_TANK_3);
        VectorAssert.Near(new Vector3(slot0.X, 0, slot0.Z), merged.transform.position, 1e-3f, "the merged tank stays on the first slot");
        // The grade-5 tank took the next slot; the merged tank was not lined up again.
        VectorAssert.Near(finish.tankPosTrans[1].position, squad[1].transform.position, 1e-3f, "second slot");
        // The merged tank and the grade 5 remain; a count of three or four would mean that a
        // used-up grade 2 was still listed.
        Assert.Equal(2, finish.listActiveTank.Count);
    }

    [Fact]
    public void Two_top_grade_tanks_meeting_on_a_slot_in_the_line_up_do_not_merge()
    {
        var kit = PlacedAhead();
        var finish = kit.Finish;
        var waiting = kit.Pool.GetPlayerTankController(PlayerTankType.PLAYER_TANK_15);
        waiting.transform.position = finish.tankPosTrans[0].position;
        // This tank is not added to listActiveTank, yet its slot must count as taken: the newcomer
        // is expected on the second slot, not on top of it.
        waiting.gameObject.SetActive(true);
        var tank = kit.Pool.GetPlayerTankController(PlayerTankType.PLAYER_TANK_15);
        tank.transform.position = finish.PlayerPos;
        tank.gameObject.SetActive(true);
        kit.Host.Step(1);
        finish.SetupTanks(new List<PlayerTankController> { tank });
        Assert.True(kit.Host.StepUntil(() => finish.IsSetupTanks, 5 * Second));
        kit.Host.Step(Second);
        Assert.True(waiting.gameObject.activeSelf);
        Assert.True(tank.gameObject.activeSelf);
        VectorAssert.Near(finish.tankPosTrans[1].position, tank.transform.position, 1e-3f, "the next slot");
    }

    [Fact]
    public void Enemy_groups_arrive_after_the_line_up_at_the_far_end_facing_the_squad()
    {
        var kit = PlacedAhead();
        var finish = kit.Finish;
        // Two idle seconds show that the arrivals wait for the line-up and not for time to pass.
        kit.Host.Step(2 * Second);
        Assert.Empty(kit.Active<EnemyController>());
        // An empty squad is enough to set the arrivals going, and leaves no squad tanks to disturb
        // them.
        finish.SetupTanks(new List<PlayerTankController>());
        // Groups drive off once there: each is taken where it first appears.
        var arrivals = new Dictionary<EnemyController, (Vector3 position, Vector3 forward)>();
        // Allows one second of steps per group; if arrivals were spaced wider than that, the count
        // below would fall short.
        for (var i = 0; i < finish.TotalEnemy * Second; i++)
        {
            kit.Host.Step(1);
            foreach (var g in kit.Active<EnemyController>())
            {
                arrivals.TryAdd(g, (g.transform.position, g.transform.forward));
            }
        }
        Assert.Equal(finish.TotalEnemy, arrivals.Count);
        var o = finish.transform.position;
        var f = finish.transform.forward;
        // Half the platform's width less a margin of 1: a width of 12 allows offsets from -5 to 5.
        var half = kit.Ingame.PlatformSize.X / 2 - 1;
        foreach (var (position, forward) in arrivals.Values)
        {
            var d = position - o;
            // The dot product measures the distance along the platform's forward axis alone, so
            // the sideways offset is judged separately.
            Assert.Equal(FinishPlatformController.ArrivalDistance, Vector3.Dot(d, f), 3);
            Assert.InRange(Vector3.Dot(d, finish.transform.right), -half, half);
            VectorAssert.Near(-f, forward, 1e-3f, "facing the squad");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_level_is_won_with_the_last_enemy_group_or_with_the_last_boss_which_come_only_after_every_group(int bossCount)
    {
        // Stays null for the row without bosses, so that row covers a level with no boss
        // configuration at all.
        BossConfiguration? bosses = null;
        if (bossCount > 0)
        {
            bosses = new BossConfiguration { targetLevel = 1, delayTime = 0.5f };
            for (var i = 0; i < bossCount; i++)
            {
                bosses.listBossTypeConfiguration.Add(new BossTypeConfiguration { bossType = BossType.BOSS_0 + i, bossLevel = 1 });
            }
        }
        var kit = PlacedAhead(bosses);
        var finish = kit.Finish;
        finish.SetupTanks(new List<PlayerTankController>());
        kit.Host.Step(finish.TotalEnemy * Second);
        for (var i = 0; i < finish.TotalEnemy - 1; i++)
        {
            finish.OnEnemyDestroyed();
        }
        // Two seconds are four times the boss delay of 0.5, so a boss that did not wait for the
        // last group would have appeared by now.
        kit.Host.Step(2 * Second);
        Assert.Empty(kit.Active<BossController>());
        Assert.Equal(IngameState.Ingame_Playing, kit.Ingame.IngameState);

        finish.OnEnemyDestroyed();
        if (bossCount == 0)
        {
            // No step comes between the call and this check: the win has to happen inside
            // OnEnemyDestroyed itself.
            Assert.Equal(IngameState.Ingame_CompleteLevel, kit.Ingame.IngameState);
            Assert.All(finish.confettiEffects, c => Assert.True(c.isPlaying));
            return;
        }
        var arrivals = new Dictionary<BossController, (Vector3 position, Vector3 forward)>();
        for (var i = 0; i < 2 * Second; i++)
        {
            kit.Host.Step(1);
            foreach (var b in kit.Active<BossController>())
            {
                arrivals.TryAdd(b, (b.transform.position, b.transform.forward));
            }
        }
        Assert.Equal(bossCount, arrivals.Count);
        foreach (var (position, forward) in arrivals.Values)
        {
            // A boss picks its own lane across the platform when set up; along it, it arrives at the far end.
            Assert.Equal(FinishPlatformController.ArrivalDistance, Vector3.Dot(position - finish.transform.position, finish.transform.forward), 0.2f);
            VectorAssert.Near(-finish.transform.forward, forward, 1e-3f, "boss facing");
        }
        for (var i = 0; i < bossCount; i++)
        {
            // Checked before each boss falls, so a win on the first of two bosses would be caught
            // on the second pass.
            Assert.Equal(IngameState.Ingame_Playing, kit.Ingame.IngameState);
            finish.OnBossDestroyed();
        }
        Assert.Equal(IngameState.Ingame_CompleteLevel, kit.Ingame.IngameState);
        Assert.All(finish.confettiEffects, c => Assert.True(c.isPlaying));
    }

    [Fact]
    public void A_squad_larger_than_the_grid_is_lined_up_and_the_tank_without_a_slot_stays_where_it_stands()
    {
        var kit = PlacedAhead();
        var finish = kit.Finish;
        var slots = finish.tankPosTrans.Length;
        // Alternate grades fill every slot without a merge; the last tank's grade matches no slot.
        var squad = new List<PlayerTankController>();
        // The bound is inclusive, which makes one tank more than there are slots.
        for (var i = 0; i <= slots; i++)
        {
            var t = kit.Pool.GetPlayerTankController(i == slots ? PlayerTankType.PLAYER_TANK_9 : i % 2 == 0 ? PlayerTankType.PLAYER_TANK_0 : PlayerTankType.PLAYER_TANK_1);
            // Stands the tanks in rows of five behind the stop point, so they do not start on one
            // spot: tank 7 is 2 to the right and 2 back.
            t.transform.position = finish.PlayerPos + finish.transform.right * (i % 5) - finish.transform.forward * (1 + i / 5);
            t.gameObject.SetActive(true);
            squad.Add(t);
        }
        var last = squad[^1];
        var stood = last.transform.position;
        kit.Host.Step(1);
        finish.SetupTanks(squad);
        Assert.True(kit.Host.StepUntil(() => finish.IsSetupTanks, 30 * Second), "the line-up ends");
        kit.Host.Step(Second);
        // All of them still being active shows that no pair merged, so the last tank really found
        // the grid full.
        Assert.Equal(slots + 1, finish.listActiveTank.Count(t => t.gameObject.activeSelf));
        VectorAssert.Near(stood, last.transform.position, 1e-3f, "no slot: stays");
        Assert.True(last.IsInBattle);
    }

    [Fact]
    public void Enemy_groups_that_could_hold_no_tank_count_as_destroyed_so_the_level_still_ends()
    {
        var kit = PlacedAhead(enemies: e =>
        {
            // The asserted result needs all groups to come without a tank, so the 1 acts as an
            // upper bound that is not itself drawn.
            e.minTankPerEnemy = 0;
            e.maxTankPerEnemy = 1;
        });
        kit.Finish.SetupTanks(new List<PlayerTankController>());
        // One second beyond the arrival time of the groups. The test never calls OnEnemyDestroyed,
        // so the count has to come from the platform.
        kit.Host.Step((kit.Finish.TotalEnemy + 1) * Second);
        Assert.Equal(kit.Finish.TotalEnemy, kit.Finish.DestroyedEnemy);
        Assert.Equal(IngameState.Ingame_CompleteLevel, kit.Ingame.IngameState);
    }

    [Fact]
    public void The_first_end_of_a_level_is_final()
    {
        var kit = PlacedAhead();
        var raised = new List<IngameState>();
        void Record(IngameState s) => raised.Add(s);
        // The event is static and outlives this level, so the handler is removed in the finally
        // block even when an assertion fails; otherwise it would go on recording the levels of
        // later tests.
        IngameManager.IngameStateChanged += Record;
        try
        {
            kit.Ingame.CompletedLevel();
            // Read after the win, so it already includes what the win saved; the two later calls
            // must not move it again.
            var saved = kit.Engine.Prefs.GetInt(PreferenceKeys.PPK_SAVED_LEVEL, 0);
            kit.Ingame.GameOver();
            kit.Ingame.CompletedLevel();
            Assert.Equal(IngameState.Ingame_CompleteLevel, kit.Ingame.IngameState);
            Assert.Equal(new[] { IngameState.Ingame_CompleteLevel }, raised);
            Assert.Equal(saved, kit.Engine.Prefs.GetInt(PreferenceKeys.PPK_SAVED_LEVEL, 0));
            Assert.True(kit.Host.Log.Contains("ignored"));
        }
        finally
        {
            IngameManager.IngameStateChanged -= Record;
        }
    }
}

using System.Numerics;
using Krellwick;
using Tilebrawl.Game.Tests.TankRunner.Actors;

namespace Tilebrawl.Game.Tests.TankRunner.World;

/// <summary>The lead tank's fire from its stop on the finish platform reaches the enemy tanks it aims at.</summary>
public class LeadFireOnThePlatformTests
{
    private static PlayerController Lead => PlayerController.Instance!;

    [Theory]
    [InlineData(0f, 12f)]
    [InlineData(-6f, 11f)]
    [InlineData(4f, 15f)]
    public void The_lead_tanks_shots_hit_an_enemy_tank_it_has_in_range(float side, float ahead)
    {
        var kit = EmptyTrack.Playing(change: c =>
        {
            c.minTotalPlatformAmount = 2;
            c.maxTotalPlatformAmount = 3;
        }, enemies: e =>
        {
            // The level's own group stands still at the far end, out of everyone's reach, so the level runs on.
            e.minEnemyAmount = 1;
            e.maxEnemyAmount = 2;
            e.enemyMovementSpeed = 0;
        });
        Assert.True(kit.Host.StepUntil(() => Lead.HasReachedFinishPosition && kit.Finish.IsSetupTanks, 3600), "the lead stops on the platform");
        // The squad leaves the field: the lead alone does the shooting.
        foreach (var t in kit.Finish.listActiveTank)
        {
            t.OnDeactivate();
        }
        var f = kit.Finish.transform.forward;
        var rt = kit.Finish.transform.right;
        var group = kit.Pool.GetEnemyController();
        group.transform.position = Lead.transform.position + (rt * side) + (f * ahead);
        group.transform.forward = -f;
        group.gameObject.SetActive(true);
        group.OnSetup(new List<TankTypeConfiguration> { new() { enemyTankType = EnemyTankType.ENEMY_TANK_1, frequency = 1 } }, 0, 1, 1);
        var enemy = group.ActiveTanks[0];
        Assert.InRange(Vector3.Distance(enemy.transform.position, Lead.transform.position), 0f, Lead.CurrentRange);
        var full = enemy.CurrentHealth;
        var shots = Lead.ShotsFired;

        kit.Host.StepSeconds(6f);
        Assert.True(Lead.ShotsFired - shots >= 3, "the lead fires");
        Assert.True(!enemy.gameObject.activeSelf || enemy.CurrentHealth < full, $"the shots struck: health {enemy.CurrentHealth} of {full}");
    }
}

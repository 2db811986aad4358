/*
 * Puts a boss on an otherwise empty track and follows what it aims at when the squad tank it was
 * shooting is picked up. The starting squad is removed first, then the finish platform is placed
 * so that the boss either has reached its stop line or never will. Squad tanks are added one at a
 * time, with time between them to grow in. Shot counts and the aim direction then show whether the
 * boss turned to the lead or held fire.
 */
using System.Numerics;
using Krellwick;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Actors;

/// <summary>A boss whose closest squad tank is picked up: it turns to the lead only where the lead rule allows, or holds fire.</summary>
public class BossFireAtDraggedTankTests
{
    private static PlayerController Lead => PlayerController.Instance!;

    /// <summary>
    /// A dot product above 0.98 allows about 11 degrees between the gun and the line to the point.
    /// </summary>
    private static bool AimsAt(Transform aimParent, Vector3 point) =>
        Vector3.Dot(aimParent.forward, Vector3.Normalize(point - aimParent.position)) > 0.98f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_boss_does_not_shoot_a_dragged_tank_nor_the_next_one_and_shoots_the_lead_only_from_its_stop(bool atStop)
    {
        var kit = EmptyTrack.Playing();
        // ToList copies both columns first, since destroying a tank changes them during the loop.
        foreach (var t in Lead.LeftTanks.Concat(Lead.RightTanks).ToList())
        {
            Lead.OnTankDestroyed(t);
            t.OnDeactivate();
        }
        // The platform faces +z; with its stop line ahead of the boss the boss has reached it at once.
        var finish = kit.Finish;
        finish.transform.forward = Vector3.UnitZ;
        // The stop line lies 15 units in front of the platform's position. At 30 it is already
        // behind a boss standing at 12 and facing -z; at -200 it stays out of reach.
        finish.transform.position = Lead.transform.position + new Vector3(0, 0, (atStop ? 30 : -200) - 15f);
        finish.gameObject.SetActive(true);

        var at = Lead.transform.position + new Vector3(4, 0, 12);
        var boss = kit.Pool.GetBossController(BossType.BOSS_0);
        boss.transform.position = at;
        boss.transform.forward = -Vector3.UnitZ;
        boss.gameObject.SetActive(true);
        boss.OnSetup(1, 0, "Grimjaw");
        // Set-up moves a boss sideways by chance, so the chosen position is written again.
        boss.transform.position = at;

        PlayerTankController Squad(Vector3 where)
        {
            var t = kit.Pool.GetPlayerTankController(PlayerTankType.PLAYER_TANK_2);
            t.transform.position = where;
            t.gameObject.SetActive(true);
            t.OnMerged();
            finish.listActiveTank.Add(t);
            return t;
        }
        var near = Squad(at + new Vector3(0, 0, -3));
        // Longer than the half-second grow-in, whose end would clear a picked-up flag set earlier.
        kit.Host.StepSeconds(0.6f);
        Assert.True(AimsAt(boss.aimParent, near.CenterPosition), "the squad tank in range is shot first");

        near.SetSelected(true);
        // Four units from the boss against three for the dragged tank, so it is the next closest.
        var next = Squad(at + new Vector3(-4, 0, 0));
        kit.Host.StepSeconds(0.6f);
        var shots = boss.ShotsFired;
        kit.Host.StepSeconds(1.5f);
        Assert.False(AimsAt(boss.aimParent, next.CenterPosition), "the next closest squad tank is not chosen instead");
        Assert.Equal(atStop, boss.HasReachedStop);
        if (atStop)
        {
            Assert.True(AimsAt(boss.aimParent, Lead.CenterPosition));
            Assert.True(boss.ShotsFired > shots, "from its stop the boss shoots the lead");
        }
        else
        {
            // Short of its stop, with squad tanks still on the platform, the boss has nothing it
            // may shoot.
            Assert.Equal(shots, boss.ShotsFired);
        }
    }
}

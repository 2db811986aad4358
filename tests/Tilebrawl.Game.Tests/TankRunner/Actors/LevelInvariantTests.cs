/*
 * Lets the pilot play two levels from a given seed and starting level, and after each frame checks
 * health, squad columns and pool sizes. Pool sizes are remembered from frame to frame and
 * forgotten when a new pool manager appears. After the loop it checks that both levels were played
 * and that no errors were logged.
 */
using Krellwick;
using Tilebrawl.Game.Shell;

namespace Tilebrawl.Game.Tests.TankRunner.Actors;

/// <summary>Whole seeded levels driven by the pilot, with the level's invariants checked after every frame.</summary>
public class LevelInvariantTests
{
    [Theory]
    [InlineData(3, 4)]
    [InlineData(17, 8)]
    [InlineData(29, 12)]
    public void Every_frame_of_seeded_levels_keeps_health_columns_and_pools_sound(int seed, int level)
    {
        var host = TilebrawlHost.CreateHeadless(seed);
        var pilot = new TankPilot(host.Engine, 2);
        host.Engine.SetService(pilot);
        // Services are set before the scene loads, so the level starts with the chosen number and
        // the pilot in place.
        host.Engine.SetService(LevelSettings.Load(host.Engine.Resources) with { testLevel = level });
        host.LoadScene(SceneNames.TankIngame);
        var sizes = new Dictionary<string, int>();
        PoolManager? pool = null;
        // The cap is six minutes of frames; the pilot normally ends the loop sooner by asking to
        // quit.
        for (var frame = 0; frame < 60 * 60 * 6 && !host.Engine.QuitRequested; frame++)
        {
            host.Step(1);
            var lead = PlayerController.Instance;
            // Frames without a player or a pool manager have nothing to check.
            if (lead is null || PoolManager.Instance is not { } p)
            {
                continue;
            }
            if (!ReferenceEquals(p, pool))
            {
                // A new level: its pools start empty.
                pool = p;
                sizes.Clear();
            }
            Assert.InRange(lead.CurrentHealth, 0f, lead.MaxHealth);
            foreach (var tank in p.SquadTanks)
            {
                Assert.True(tank.CurrentHealth >= 0f, $"frame {frame}: a squad tank's health went below 0");
                // Checked only while the lead lives and has not reached the stop point, since the
                // finish takes the squad over from it. Occurrences are counted, so a tank listed
                // twice in one column fails just like one in both columns or in none.
                if (lead.PlayerState == PlayerState.Player_Living && !lead.HasReachedFinishPosition && tank.gameObject.activeSelf && tank.IsJoinedPlayer)
                {
                    var inColumns = lead.LeftTanks.Count(t => t == tank) + lead.RightTanks.Count(t => t == tank);
                    Assert.True(inColumns == 1, $"frame {frame}: an active squad tank is in {inColumns} columns");
                }
            }
            // The reverse check, made in every state: whatever a column lists must still be active
            // and joined.
            foreach (var column in new[] { lead.LeftTanks, lead.RightTanks })
            {
                Assert.All(column, t => Assert.True(t.gameObject.activeSelf && t.IsJoinedPlayer, $"frame {frame}: a column holds a tank that left the squad"));
            }
            foreach (var (name, count) in p.PoolSizes())
            {
                // A pool seen for the first time compares with 0 and passes; after that a drop,
                // say from 5 to 4, fails.
                Assert.True(count >= sizes.GetValueOrDefault(name), $"frame {frame}: the {name} pool shrank");
                sizes[name] = count;
            }
        }
        // Also catches a run that used up the frame cap before finishing its two levels.
        Assert.Equal(2, pilot.LevelsPlayed);
        Assert.Equal(0, host.Log.ErrorCount);
        // A steady fight needs only a handful of bullets in flight.
        Assert.InRange(sizes["bullets"], 1, 40);
    }
}

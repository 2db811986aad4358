/*
 * Lines up two finish-platform tanks of the same name on an empty track, then plays a parsed drag
 * script frame by frame until it has finished. Both originals must end switched off, leaving one
 * tank of the next type.
 */
using Krellwick;
using Tilebrawl.Game.Tests.TankRunner.Actors;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.TankRunner.World;

/// <summary>An input script merges squad tanks on the finish platform through the touches a player gives.</summary>
public class ScriptedDragTests
{
    [Fact]
    public void A_script_drags_one_squad_tank_onto_another_by_name_and_they_merge()
    {
        var kit = EmptyTrack.Playing(change: c =>
        {
            c.minTotalPlatformAmount = 2;
            c.maxTotalPlatformAmount = 3;
        });
        var finish = kit.Finish;
        Assert.True(kit.Host.StepUntil(() => finish.IsSetupTanks && finish.listActiveTank.All(t => t.IsInBattle), 3600), "the squad lines up");
        // The copy keeps both original tanks at hand after the merge has changed listActiveTank.
        var squad = finish.listActiveTank.ToList();
        Assert.Equal(2, squad.Count);
        var name = squad[0].name;
        Assert.All(squad, t => Assert.Equal(name, t.name));

        // Both ends of the drag carry the same name, so the script has to find two different tanks
        // for it.
        var player = new ScriptPlayer(InputScript.Parse($"drag {name} {name} 8\nwait 1"), _ => false);
        while (!player.Finished)
        {
            // The script acts before the step, so its touch belongs to the frame about to run.
            player.BeforeFrame(kit.Host);
            kit.Host.Step();
        }

        Assert.All(squad, t => Assert.False(t.gameObject.activeSelf, "both merged away"));
        var merged = Assert.Single(finish.listActiveTank);
        Assert.Equal(squad[0].PlayerTankType + 1, merged.PlayerTankType);
        Assert.True(merged.gameObject.activeSelf);
        Assert.DoesNotContain(kit.Host.Log.Lines, l => l.Level >= Tilebrawl.Platform.Engine.LogLevel.Warning);
    }
}

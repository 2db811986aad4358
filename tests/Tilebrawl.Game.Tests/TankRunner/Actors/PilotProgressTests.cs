/*
 * Runs the pilot over several levels and checks which level it plays next, what it leaves in the
 * saved preferences and how it sums up its attempts. The two progress tests share one runner that
 * plays until the pilot quits, while the summary test fills in the attempts by hand and steps no
 * frames.
 */
using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Actors;

/// <summary>Where the pilot goes after each level: the saved level (real progress) unless a level number was chosen.</summary>
public class PilotProgressTests
{
    /// <summary>
    /// Plays the given number of levels and returns the pilot with its engine, so a test can read
    /// both attempts and preferences. A testLevel of 0 leaves the settings alone, and the saved
    /// level then decides what is played.
    /// </summary>
    private static (TankPilot pilot, Engine engine) Run(int seed, int levels, int testLevel)
    {
        var host = TilebrawlHost.CreateHeadless(seed);
        if (testLevel != 0)
        {
            host.Engine.SetService(LevelSettings.Load(host.Engine.Resources) with { testLevel = testLevel });
        }
        var pilot = new TankPilot(host.Engine, levels);
        host.Engine.SetService(pilot);
        host.LoadScene(SceneNames.TankIngame);
        // Capped at 20 minutes of frames, so a stuck pilot fails the count below instead of
        // hanging.
        for (var frame = 0; frame < 60 * 60 * 20 && !host.Engine.QuitRequested; frame++)
        {
            host.Step(1);
        }
        Assert.Equal(levels, pilot.LevelsPlayed);
        Assert.Equal(0, host.Log.ErrorCount);
        // The summary must have been logged word for word as Summary returns it now.
        Assert.Contains(host.Log.Lines, l => l.Message == pilot.Summary());
        return (pilot, host.Engine);
    }

    [Fact]
    public void Without_a_level_number_a_win_raises_the_saved_level_and_moves_on_and_a_loss_replays_the_level()
    {
        var (pilot, engine) = Run(seed: 5, levels: 4, testLevel: 0);
        var attempts = pilot.Attempts;
        Assert.Equal(1, attempts[0].Level);
        for (var i = 1; i < attempts.Count; i++)
        {
            var before = attempts[i - 1];
            // A win at level 1 must lead to level 2, while any other outcome there must lead to
            // level 1 again.
            Assert.Equal(before.Outcome == PilotOutcome.Won ? before.Level + 1 : before.Level, attempts[i].Level);
        }
        // Saved progress starts from 1 and grows by one per win. The fallback of 0 can never equal
        // that sum, so a missing key fails.
        Assert.Equal(1 + attempts.Count(a => a.Outcome == PilotOutcome.Won), engine.Prefs.GetInt(PreferenceKeys.PPK_SAVED_LEVEL, 0));
    }

    [Fact]
    public void With_a_level_number_each_next_number_is_played_and_the_saved_level_is_left_alone()
    {
        var (pilot, engine) = Run(seed: 5, levels: 3, testLevel: 5);
        Assert.Equal(new[] { 5, 6, 7 }, pilot.Attempts.Select(a => a.Level));
        // Tests for the key itself, so even writing an unchanged level would fail.
        Assert.False(engine.Prefs.HasKey(PreferenceKeys.PPK_SAVED_LEVEL));
    }

    [Fact]
    public void The_summary_gives_the_share_of_wins_per_range_of_level_numbers()
    {
        // No levels are requested and no scene is loaded; only the counting and formatting are
        // under test.
        var pilot = new TankPilot(TilebrawlHost.CreateHeadless(1).Engine, 0);
        pilot.Attempts.AddRange(new[]
        {
            new PilotAttempt(1, PilotOutcome.Won, false),
            new PilotAttempt(2, PilotOutcome.LostOnTheTrack, true),
            new PilotAttempt(2, PilotOutcome.Won, false),
            new PilotAttempt(10, PilotOutcome.LostInTheBattle, false),
            new PilotAttempt(11, PilotOutcome.Won, true),
            new PilotAttempt(31, PilotOutcome.Undecided, false),
        });
        var summary = pilot.Summary();
        // Revives are counted apart from outcomes: one of the two belongs to a loss, the other to
        // a win.
        Assert.Contains("6 levels played, 3 won, 1 lost on the track, 1 lost in the battle, 1 undecided, 2 revived", summary);
        // Both ends of a range belong to it: levels 1, 2, 2 and 10 make four attempts with two
        // wins, and 11 falls in the next range.
        Assert.Contains("levels 1-10 50.0% (2/4)", summary);
        Assert.Contains("levels 11-30 100.0% (1/1)", summary);
        // The undecided attempt counts as played but not as won, giving 3 of 6.
        Assert.Contains("overall 50.0% (3/6)", summary);
        Assert.Contains("highest level played 31", summary);
        // A range without attempts shows a dash, as there is no share to work out from zero
        // levels.
        Assert.Contains("levels 11-30 - (none played)", new TankPilot(TilebrawlHost.CreateHeadless(1).Engine, 0).Summary());
    }
}

/*
 * Plays a short level up to the finish platform to check how the merge tutorial and the first
 * battle depend on each other. The battle's tanks are set up only after the panel is closed, and
 * closing it stores a preference. With that preference already stored, the battle starts without
 * the panel.
 */
using Krellwick;

namespace Tilebrawl.Game.Tests.TankRunner.Screens;

public class SecondTutorialTests
{
    /// <summary>A short, fast track straight to the finish platform.</summary>
    private static void Short(LevelConfiguration c)
    {
        c.minTotalPlatformAmount = 2;
        c.maxTotalPlatformAmount = 3;
    }

    [Fact]
    public void The_first_battle_waits_on_the_platform_until_the_merge_tutorial_is_closed()
    {
        var level = ScreenLevel.Start(change: Short, initialPlatforms: 10).Playing();
        var screen = level.Views.IngameViewController;
        // The run has up to 60 * 180 = 10800 frames to reach the platform; StepUntil returns as
        // soon as the panel is up.
        Assert.True(level.Host.StepUntil(() => screen.secondTutorialPanelTrans.gameObject.activeInHierarchy, 60 * 180), "the merge tutorial never showed");
        var finish = level.Ingame.FinishPlatformController!;

        // However long the player reads, the battle does not start behind the panel.
        level.Host.StepSeconds(5f);
        Assert.False(finish.IsSetupTanks);
        Assert.True(screen.secondTutorialPanelTrans.gameObject.activeInHierarchy);

        Assert.True(level.Host.Press(nameof(IngameViewController.OnClickCloseSecondTutorialButton)));
        level.Host.Step(2);
        Assert.True(finish.IsSetupTanks);
        Assert.False(screen.secondTutorialPanelTrans.gameObject.activeInHierarchy);
        Assert.Equal(1, level.Engine.Prefs.GetInt(PreferenceKeys.PPK_TUTORIAL_2, 0));
    }

    [Fact]
    public void Once_closed_the_merge_tutorial_never_holds_a_battle_again()
    {
        // The preference is written through the before hook, which runs ahead of the scene being
        // built.
        var level = ScreenLevel.Start(before: e => e.Prefs.SetInt(PreferenceKeys.PPK_TUTORIAL_2, 1), change: Short, initialPlatforms: 10).Playing();
        // The pattern also covers the time when there is no finish platform yet: null simply does
        // not match.
        Assert.True(level.Host.StepUntil(() => level.Ingame.FinishPlatformController is { IsSetupTanks: true }, 60 * 180), "the battle never started");
        Assert.False(level.Views.IngameViewController.secondTutorialPanelTrans.gameObject.activeInHierarchy);
    }
}

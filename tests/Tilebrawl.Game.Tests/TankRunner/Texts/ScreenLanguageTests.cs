/*
 * Runs the tank runner's screens under a French system language and compares the texts they show
 * with the expected French words. Each test shows a screen or loads a scene through the TextKit,
 * finds objects by path, and reads their Text components. The paths are the same identifiers the
 * code uses, so the tests also hold object names apart from the translated words.
 */
using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Texts;

/// <summary>The screens of a player whose system language is French, as the window's "--lang fr" sets it.</summary>
public sealed class ScreenLanguageTests : IDisposable
{
    /// <summary>
    /// Made anew for each test, as xUnit creates one instance per test, so a claim or a loaded
    /// scene does not carry over; Dispose ends it.
    /// </summary>
    private readonly TextKit kit = new("fr");

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// An object without a Text component ends the test with a null reference and not with a failed
    /// comparison.
    /// </summary>
    private string TextOf(string path) => kit.Find(path).GetComponent<Text>()!.text;

    [Fact]
    public void The_daily_reward_screen_speaks_French_and_its_tiles_still_count_their_days()
    {
        var screen = kit.Show(DailyRewardViewController.Build(kit.NewCanvas().transform));
        kit.Host.Step();
        Assert.Equal("RÉCOMPENSE DU JOUR", TextOf("DailyRewardViewController/Panel/Title"));
        Assert.Equal("RÉCUPÉRER", TextOf("OnClickClaimButton/Text"));
        Assert.Equal("PIÈCES GRATUITES", TextOf("OnClickFreeCoinsButton/Text"));
        Assert.Equal(["JOUR 1", "JOUR 2", "JOUR 3", "JOUR 4", "JOUR 5", "JOUR 6", "JOUR 7"], screen.listDailyRewardItemController.Select(t => t.rewardDayTxt.text));
        // A tile takes its number from the last digit of its text, so a translation that does not
        // end in the day would break the counting and not just the wording.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], screen.listDailyRewardItemController.Select(t => t.DayNumber));

        Assert.True(kit.Host.Press(nameof(DailyRewardViewController.OnClickClaimButton)));
        kit.Host.Step();
        // Exactly the first day is marked as claimed; the other six tiles must stay untouched by
        // the press.
        Assert.Equal([true, false, false, false, false, false, false], screen.listDailyRewardItemController.Select(t => t.claimedPanel.activeSelf));
        Assert.Equal("RÉCUPÉRÉ", TextOf("DailyRewardItemController1/claimedPanel/ClaimedText"));
        Assert.Equal("PROCHAINE RÉCOMPENSE DANS", TextOf("nextRewardTimeText/NextRewardIn"));
    }

    [Fact]
    public void The_leaderboard_refuses_a_name_in_French()
    {
        var screen = kit.Show(LeaderboardViewController.Build(kit.NewCanvas().transform));
        Assert.Equal("CHOISISSEZ UN PSEUDO", TextOf("setUsernamePanelTrans/ChooseUsername"));
        Assert.Equal("Lettres, points et espaces, de 2 à 20 caractères", TextOf("setUsernamePanelTrans/UsernameRule"));
        Assert.Equal("Votre pseudo", screen.usernameInputField.placeholder!.GetComponent<Text>()!.text);
        // Breaks the rule shown on the screen twice, since neither the bar nor the digit is a
        // letter, dot or space.
        screen.usernameInputField.text = "A|1";
        Assert.True(kit.Host.Press(nameof(LeaderboardViewController.OnClickConfirmButton)));
        Assert.True(screen.usernameErrorText.gameObject.activeSelf);
        Assert.Equal("Veuillez choisir un autre pseudo !", screen.usernameErrorText.text);
        // The board's own answer stays what callers compare with.
        Assert.Equal(LeaderboardManager.UsernameRefusedMessage, LeaderboardManager.UsernameProblem("A|1"));
    }

    [Fact]
    public void The_character_home_and_level_screens_speak_French_and_keep_their_object_names()
    {
        kit.Load(SceneNames.TankCharacter);
        var view = kit.Host.FindComponent<CharacterViewController>()!;
        Assert.Equal("PERSONNAGES", TextOf("TopPanel/TitleText"));
        Assert.Equal("Niveau 1", view.characterLevelText.text);
        Assert.Equal("CHOISIR", TextOf("OnClickSelectButton/Text"));
        Assert.Equal("AMÉLIORER", TextOf("OnClickUpgradeButton/Text"));
        Assert.Equal("CADENCE", TextOf("StatsPanel/FIRE_RATE_Label"));

        kit.Load(SceneNames.TankHome);
        var views = ViewManager.Of(kit.Engine)!;
        // Loading the home scene must leave the home view active, because the next paths and texts
        // are read from it.
        Assert.Equal(ViewType.HOME_VIEW, views.ActiveViewType);
        Assert.Equal("Niveau 1", views.HomeViewController.currentLevelText.text);
        Assert.Equal("JOUER", TextOf("HomeViewController/bottomPanelTrans/OnClickPlayButton/Text"));
        Assert.Equal("Classement", TextOf("OnClickLeaderboardButton/Caption"));

        // The remaining views belong to the scene already loaded, so each is switched to through
        // the ViewManager before its texts are read.
        views.OnShowView(ViewType.ENDGAME_VIEW);
        Assert.Equal("ÉCHEC DU NIVEAU", TextOf("levelFailedTextTrans/Text"));
        Assert.Equal("RÉESSAYER", TextOf("replayLevelButtonTrans/OnClickPlayButton/Text"));
        views.OnShowView(ViewType.REVIVE_VIEW);
        Assert.Equal("REVIVRE", views.ReviveViewController.reviveButtonText.text);
        Assert.Equal("NON MERCI", TextOf("ReviveViewController/Middle/OnClickCloseButton/Text"));
        views.OnShowView(ViewType.INGAME_VIEW);
        Assert.Equal("COMMENT CONDUIRE", TextOf("firstTutorialPanelTrans/Card/Title"));
        Assert.Equal("DÉG", TextOf("StatsPanel/DMGLabel"));
    }
}

using Krellwick;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Texts;

/// <summary>
/// Every text of the tank runner's screens, in every language, measured against its rectangle with the window's
/// font and layout: the labels as the screens are built, and the texts some states only show, each at its longest.
/// </summary>
public sealed class TextFitTests
{
    /// <summary>A name as long as the board takes, of wide letters.</summary>
    private const string LongName = "Maximilian Mortimer";

    public static TheoryData<string> Languages => new() { "en", "fr", "es", "pt" };

    private static BaseViewController Show(ViewManager views, ViewType type, TextKit kit)
    {
        views.OnShowView(type);
        kit.Host.Step();
        return views.Screen(type)!;
    }

    private sealed class Checks(TankTexts texts)
    {
        public List<string> Problems { get; } = new();

        public HashSet<TankText> Seen { get; } = new();

        public void All(GameObject root)
        {
            foreach (var t in root.GetComponentsInChildren<Text>(includeInactive: true))
            {
                Check(t);
            }
        }

        /// <summary>Checks <paramref name="t"/> showing <paramref name="text"/>; the text it had is put back.</summary>
        public void As(Text t, string text)
        {
            var was = t.text;
            t.text = text;
            Check(t);
            t.text = was;
        }

        private void Check(Text t)
        {
            if (TextFit.Problem(t) is { } p)
            {
                Problems.Add(p);
            }
            else if (t.text.Length > 0 && t.gameObject.activeInHierarchy)
            {
                // Letters under a button other than its own would be covered or pressed by mistake.
                var ink = TextFit.Ink(t);
                foreach (var b in Screen(t).GetComponentsInChildren<Button>())
                {
                    if (!t.transform.IsChildOf(b.transform) && ink.Overlaps(CanvasRect.Of(b.rectTransform)))
                    {
                        Problems.Add($"{TextFit.Described(t)} runs under the button {b.name}");
                    }
                }
            }
            var known = false;
            foreach (var key in Enum.GetValues<TankText>())
            {
                if (Shows(t.text, texts[key]))
                {
                    Seen.Add(key);
                    known = true;
                }
            }
            if (!known && !Data.Any(d => t.text.Contains(d, StringComparison.Ordinal)) && t.text.Count(char.IsLetter) >= 2)
            {
                Problems.Add($"{TextFit.Described(t)} is not from the texts");
            }
        }

        /// <summary>What screens show that is the player's or the game's data, not a text to translate.</summary>
        public List<string> Data { get; } = [LongName, " sats"];

        /// <summary>The screen (or scene canvas) <paramref name="t"/> belongs to: the object just below the canvas.</summary>
        private static GameObject Screen(Text t)
        {
            var at = t.transform;
            while (at.parent is { } up && up.gameObject.GetComponent<Canvas>() is null)
            {
                at = up;
            }
            return at.parent is null ? at.gameObject : at.parent.gameObject;
        }

        /// <summary>True when <paramref name="shown"/> is <paramref name="text"/> with something in its "{0}".</summary>
        private static bool Shows(string shown, string text)
        {
            var at = text.IndexOf(TankTexts.Slot, StringComparison.Ordinal);
            if (at < 0)
            {
                return shown == text;
            }
            var before = text[..at];
            var after = text[(at + TankTexts.Slot.Length)..];
            return shown.Length > before.Length + after.Length && shown.StartsWith(before, StringComparison.Ordinal) && shown.EndsWith(after, StringComparison.Ordinal);
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_of_the_screens_fits_its_box(string language)
    {
        using var kit = new TextKit(language);
        var tx = kit.Texts;
        Assert.Equal(language, tx.Code);
        var checks = new Checks(tx);

        // The character screen needs its scene: the free first character at its top level, then a locked one.
        var roster = CharacterRoster.All(kit.Engine.Resources);
        checks.Data.AddRange(roster.Select(c => c.DisplayName));
        kit.Engine.Prefs.SetInt(PreferenceKeys.CharacterLevel(roster[0].Name), 1000);
        kit.Load(SceneNames.TankCharacter);
        var views = ViewManager.Of(kit.Engine)!;
        var character = views.CharacterViewController;
        Assert.True(character.maxLevelPanel.activeSelf);
        checks.All(character.gameObject);
        checks.As(character.characterLevelText, tx.Count(TankText.Level, 99));
        foreach (var c in roster)
        {
            checks.As(character.characterNameText, c.DisplayName);
        }
        Assert.True(kit.Host.Press(roster[^1].Name + "/OnClick"));
        Assert.True(character.lockedPanelTrans.activeSelf);
        checks.All(character.gameObject);

        kit.Load(SceneNames.TankHome);
        Assert.Same(views, ViewManager.Of(kit.Engine));
        var home = views.HomeViewController;
        kit.Host.StepSeconds(1.2f);
        checks.All(home.gameObject);
        checks.As(home.currentLevelText, tx.Count(TankText.Level, 9999));

        var daily = Show(views, ViewType.DAILY_REWARD_VIEW, kit);
        checks.All(daily.gameObject);
        Assert.True(kit.Host.Press(nameof(DailyRewardViewController.OnClickClaimButton)));
        kit.Host.Step();
        checks.All(daily.gameObject);

        var board = views.LeaderboardViewController;
        Show(views, ViewType.LEADERBOARD_VIEW, kit);
        Assert.True(board.setUsernamePanelTrans.activeSelf);
        checks.All(board.gameObject);
        checks.As(board.usernameErrorText, tx[TankText.UsernameRefused]);
        checks.As(board.usernameErrorText, tx[TankText.UsernameTaken]);
        board.setUsernamePanelTrans.SetActive(false);
        board.servicesUnavailablePanelTrans.SetActive(true);
        checks.All(board.gameObject);
        board.servicesUnavailablePanelTrans.SetActive(false);
        board.leaderboardPanelTrans.SetActive(true);
        checks.As(board.localUsernameText, tx.Format(TankText.NoRank, LongName));
        checks.As(board.localUsernameText, "#100. " + LongName);
        var row = LeaderboardItemController.Create(board.contentTrans);
        row.gameObject.SetActive(true);
        board.scrollView.LayoutRows(LeaderboardItemController.Height, LeaderboardViewController.RowSpacing);
        var longest = new LeaderboardParams();
        longest.SetUsername(LongName);
        longest.SetLevel(99999);
        row.OnSetup(100, longest);
        checks.All(board.gameObject);

        var loading = views.LoadingViewController;
        Show(views, ViewType.LOADING_VIEW, kit);
        loading.SetLoadingAmount(0.96f);
        checks.All(loading.gameObject);

        var ingame = views.IngameViewController;
        Show(views, ViewType.INGAME_VIEW, kit);
        ingame.OnSetupPlayer(roster[0].Name, 99);
        // One lesson at a time, as the level shows them.
        foreach (var (lesson, other) in new[] { (ingame.firstTutorialPanelTrans, ingame.secondTutorialPanelTrans), (ingame.secondTutorialPanelTrans, ingame.firstTutorialPanelTrans) })
        {
            lesson.gameObject.SetActive(true);
            other.gameObject.SetActive(false);
            checks.All(ingame.gameObject);
        }
        checks.As(ingame.levelText, tx.Count(TankText.LevelCaps, 9999));

        var revive = views.ReviveViewController;
        Show(views, ViewType.REVIVE_VIEW, kit);
        checks.All(revive.gameObject);
        checks.As(revive.reviveButtonText, tx[TankText.NoAd]);

        var end = views.EndGameViewController;
        Show(views, ViewType.ENDGAME_VIEW, kit);
        end.collectedCoinsCanvasGroup.gameObject.SetActive(true);
        foreach (var (banner, button) in new[] { (end.levelCompletedTextTrans, end.nextLevelButtonTrans), (end.levelFailedTextTrans, end.replayLevelButtonTrans) })
        {
            foreach (var t in new[] { end.levelCompletedTextTrans, end.levelFailedTextTrans, end.nextLevelButtonTrans, end.replayLevelButtonTrans })
            {
                t.gameObject.SetActive(t == banner || t == button);
            }
            checks.All(end.gameObject);
        }
        checks.As(end.currentLevelText, tx.Count(TankText.Level, 9999));

        Assert.True(checks.Problems.Count == 0, language + " texts that do not fit or are not from the table:\n" + string.Join('\n', checks.Problems));
        // A text added to the table but to no check above would go unmeasured.
        Assert.Equal(Enum.GetValues<TankText>(), Enum.GetValues<TankText>().Where(checks.Seen.Contains));
    }
}

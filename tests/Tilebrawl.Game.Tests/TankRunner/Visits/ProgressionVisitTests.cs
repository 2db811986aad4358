using Krellwick;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Shell;
using Tilebrawl.Game.Tests.Rewards;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.TankRunner.Visits;

/// <summary>
/// A new player's whole visit, headless against the embedded back-end and on a pinned clock: the hub's first-start
/// panels, Home, the daily reward, the character screen, level 1 played to its end, the end screen's coins, the
/// leaderboard with a chosen name, more days of rewards, a character unlocked and chosen, and back to the hub.
/// Everything is done by pressing the buttons a player presses.
/// </summary>
public sealed class ProgressionVisitTests : IAsyncLifetime
{
    private static readonly string[] HubButtons = ["selectDomino", "selectTank", "OpenWheel", "OpenWallet", "OpenReffer", "OpenFollow", "MoreGames"];

    private RewardsWorld world = null!;

    public async Task InitializeAsync() => world = await RewardsWorld.StartAsync(new DateTimeOffset(2026, 12, 7, 10, 0, 0, TimeSpan.Zero));

    public async Task DisposeAsync() => await world.DisposeAsync();

    private Engine Engine => world.Host.Engine;

    private ViewManager Views => ViewManager.Of(Engine)!;

    private int Coins => CoinManager.Of(Engine).TotalCoins;

    private string Scene => Engine.ActiveScene!.name;

    private void Press(string name) => Assert.True(world.Host.Press(name), $"no active, pressable button '{name}' in {Scene}");

    private void StepUntil(Func<bool> condition, string what, int frames = 60 * 120) =>
        Assert.True(world.Host.StepUntil(condition, frames), what + " never came");

    /// <summary>Presses a button that changes the scene and waits for <paramref name="scene"/>; the tank runner's own changes pass the loading scene.</summary>
    private void Arrive(string button, string scene, bool viaLoading = true)
    {
        Press(button);
        var seen = new List<string>();
        StepUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != Scene)
            {
                seen.Add(Scene);
            }
            return Scene == scene;
        }, scene, 60 * 10);
        if (viaLoading)
        {
            Assert.Contains(SceneNames.TankLoading, seen);
        }
        world.Host.StepSeconds(0.5f);
    }

    private void Shown(ViewType view) => StepUntil(() => Views.ActiveViewType == view && Views.CurrentViewController is not null, view.ToString(), 60 * 10);

    private void ClaimDailyReward()
    {
        Press(nameof(HomeViewController.OnClickRewardButton));
        Shown(ViewType.DAILY_REWARD_VIEW);
        var before = Coins;
        var amount = DailyRewardManager.Of(Engine).GetCoinAmountOfCurrentDailyReward();
        Press(nameof(DailyRewardViewController.OnClickClaimButton));
        Assert.Equal(before + amount, Coins);
        world.Host.StepSeconds(0.5f);
        Press(nameof(DailyRewardViewController.OnClickCloseButton));
        Shown(ViewType.HOME_VIEW);
    }

    [Fact]
    public void A_new_player_goes_from_the_hub_through_rewards_characters_a_level_and_the_leaderboard_back_to_the_hub()
    {
        world.StartGame();
        var board = LeaderboardManager.Of(Engine);
        board.Configure(world.Backend.BaseAddress, world.Backend.Settings.LeaderboardPrivateCode, world.Backend.Settings.LeaderboardPublicCode);

        // The hub greets a new player, one screen at a time: the name prompt, the welcome, the rewards tutorial.
        Assert.True(world.Active("UserNamePanel"));
        world.Controller.UserNameField.text = "Visitor One";
        Press("SetName");
        world.Settle();
        Press("CloseReferralPanel");
        StepUntil(() => world.Active("TutorialPanel"), "the rewards tutorial", 60 * 8);
        Press("CloseTutorial");
        world.Host.StepSeconds(0.5f);

        Arrive("selectTank", SceneNames.TankHome, viaLoading: false);
        Shown(ViewType.HOME_VIEW);
        Assert.Equal(100, Coins);

        // First day's reward.
        ClaimDailyReward();
        Assert.Equal(200, Coins);

        // The character screen: the free character is there, the others locked; an upgrade and a selection.
        Arrive(nameof(HomeViewController.OnClickCharacterButton), SceneNames.TankCharacter);
        var characters = CharacterContainer.Of(Engine);
        Assert.True(characters.IsUnlocked("Rook"));
        Assert.False(characters.IsUnlocked("Lancer"));
        Press("Lancer/OnClick");
        world.Host.StepSeconds(0.6f);
        Assert.False(world.Host.Press(nameof(CharacterViewController.OnClickUnlockButton)), "500 coins unlocked with 200");
        Press("Rook/OnClick");
        // The buttons follow the coins on their 0.5 s re-check.
        world.Host.StepSeconds(0.6f);
        Press(nameof(CharacterViewController.OnClickUpgradeButton));
        Assert.Equal(100, Coins);
        Assert.Equal(2, characters.CurrentLevel("Rook"));
        Arrive(nameof(CharacterViewController.OnClickSelectButton), SceneNames.TankHome);

        // Level 1, driven by nobody (it has no obstacles): the two lessons, the finish platform, the battle, the end.
        Arrive(nameof(HomeViewController.OnClickPlayButton), SceneNames.TankIngame);
        Press(nameof(IngameViewController.OnClickCloseFirstTutorialButton));
        StepUntil(() => world.Host.Press(nameof(IngameViewController.OnClickCloseSecondTutorialButton)), "the merge lesson");
        StepUntil(() => Views.ActiveViewType == ViewType.ENDGAME_VIEW, "the end screen");
        Assert.Equal(IngameState.Ingame_CompleteLevel, IngameManager.Instance!.IngameState);
        Assert.Equal(2, LevelData.ReadSavedLevel(Engine));
        world.Host.StepSeconds(1.5f);
        var collected = CoinManager.Of(Engine).CollectedCoins;
        var beforeClaim = Coins;
        if (collected > 0)
        {
            Press(nameof(EndGameViewController.OnClickClaimButton));
        }
        Assert.Equal(beforeClaim + collected, Coins);
        Arrive(nameof(EndGameViewController.OnClickHomeButton), SceneNames.TankHome);

        // The leaderboard: a name chosen, the rows read from the back-end, the player's own row.
        Press(nameof(HomeViewController.OnClickLeaderboardButton));
        Shown(ViewType.LEADERBOARD_VIEW);
        var screen = (LeaderboardViewController)Views.CurrentViewController!;
        world.SettleUntil(() => board.InFlight == 0);
        Assert.True(screen.setUsernamePanelTrans.activeSelf);
        screen.usernameInputField.text = "Ann Lee";
        Press(nameof(LeaderboardViewController.OnClickConfirmButton));
        world.SettleUntil(() => board.InFlight == 0 && screen.leaderboardPanelTrans.activeSelf);
        StepUntil(() => !screen.IsBuildingRows, "the rows");
        Assert.False(screen.servicesUnavailablePanelTrans.activeSelf);
        Assert.Equal("#1. Ann Lee", screen.localUsernameText.text);
        Assert.True(screen.ShownRows >= 1);
        Press(nameof(LeaderboardViewController.OnClickCloseButton));
        Shown(ViewType.HOME_VIEW);

        // Three more days of rewards pay for the second character: unlocked and chosen.
        for (var day = 0; day < 3; day++)
        {
            world.Clock.Now += TimeSpan.FromDays(1);
            world.Host.StepSeconds(0.6f);
            ClaimDailyReward();
        }
        Assert.True(Coins >= 500, $"{Coins} coins");
        Arrive(nameof(HomeViewController.OnClickCharacterButton), SceneNames.TankCharacter);
        Press("Lancer/OnClick");
        world.Host.StepSeconds(0.6f);
        var beforeUnlock = Coins;
        Press(nameof(CharacterViewController.OnClickUnlockButton));
        Assert.True(characters.IsUnlocked("Lancer"));
        Assert.Equal(beforeUnlock - 500, Coins);
        Arrive(nameof(CharacterViewController.OnClickSelectButton), SceneNames.TankHome);
        Assert.Equal("Lancer", characters.SelectedCharacter.name);

        // Back to the hub, where every button is pressable and no tank screen is left over it.
        Arrive(nameof(HomeViewController.OnClickHome), SceneNames.Hub);
        world.Host.StepSeconds(1f);
        foreach (var name in HubButtons)
        {
            var under = world.Host.UiAt(world.Host.PixelOf(name)).FirstOrDefault();
            Assert.True(name == under?.GetComponentInParent<Button>()?.name, $"{name} is covered by {under?.transform.GetPath() ?? "nothing"}");
        }
        Assert.Empty(Engine.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }
}

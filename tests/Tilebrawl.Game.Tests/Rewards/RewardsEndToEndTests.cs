/*
 * Plays the rewards features as a player would: buttons are pressed by name in a headless game
 * that talks to the real service, and labels, panels, sent requests and stored preferences are
 * read back. A press only starts the work, so Settle has to follow wherever a result depends on
 * the server. Other clients, either of the same account or of other players, change the server's
 * data behind the game's back. A second StartGame in a test is a restart on the same install, with
 * the preferences and device id kept.
 */
using Tilebrawl.Game.Rewards;
using Tilebrawl.Platform.Device;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Rewards;

/// <summary>The rewards layer end to end: the game headless against the real service on loopback.</summary>
public sealed class RewardsEndToEndTests : IAsyncLifetime
{
    private RewardsWorld world = null!;

    public async Task InitializeAsync() => world = await RewardsWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    [Fact]
    public async Task First_start_creates_the_account_and_a_restart_logs_in_to_it_with_its_balance_on_the_hub()
    {
        world.StartGame();
        Assert.True(world.Host.Log.Contains("Successfully logged in to PlayFab."));
        Assert.False(world.Active("loding_canva"));
        Assert.Equal("0 sats", world.Label("MainMenuSatsTxt"));
        // No display name yet: the prompt asks for one.
        Assert.True(world.Active("UserNamePanel"));
        var deviceId = world.Services.Device.DeviceUniqueIdentifier;
        // The id used for the login is the one stored in the player's data folder, which is why
        // the restart below reaches the same account.
        Assert.Equal(deviceId, File.ReadAllText(Path.Combine(world.PlayerData, DeviceIdFile.FileName)).Trim());

        var player = await world.SamePlayerAsync();
        // The player's account id doubles as the referral code to share; the referral test relies
        // on this when it enters a friend's id.
        Assert.Equal(world.Controller.referral.referralCode, player.PlayFabId);
        // Added on the server only. The game goes on showing 0 until one of its own requests
        // brings the new balance.
        await RewardsWorld.AddSatsAsync(player, 120);

        // The hub asks for the back-end user 2 s after it opens; the token balance is read after it.
        world.Host.StepSeconds(2.1f);
        world.Settle();
        // One request each: settling after the delay must not send them again.
        Assert.Single(world.Requests.Scripts("createUser"));
        Assert.Single(world.Requests.Scripts("getPelmar"));
        Assert.Equal("0.00", world.Label("pelmarText"));
        // getPelmar refreshes the sats too, so the balance added elsewhere shows.
        Assert.Equal("120 sats", world.Label("MainMenuSatsTxt"));

        world.StartGame();
        Assert.Equal(deviceId, world.Services.Device.DeviceUniqueIdentifier);
        Assert.Equal(player.PlayFabId, world.Controller.lastLogin!.PlayFabId);
        // The device id is known by now, so the service finds the account instead of making one,
        // and the 120 sats are there right after the login.
        Assert.False(world.Controller.lastLogin.NewlyCreated);
        Assert.Equal(120, world.Controller.Totalsats);
        Assert.Equal("120 sats", world.Label("MainMenuSatsTxt"));
        Assert.Equal("120 sats", world.Label("RedeemSatsTxt"));
    }

    [Fact]
    public async Task A_follow_link_pays_ten_sats_once_per_install_and_a_plain_link_only_opens()
    {
        world.StartGame();
        var browser = (RecordingBrowser)world.Host.Engine.Browser;
        world.Press("OpenFollow");
        world.Host.Step();
        // Read before the link is visited, so that the check mark seen later can only come from
        // the visit.
        Assert.False(world.Active("FollowPanel/Card/Links/Telegram/checkImage"));

        world.Press("FollowPanel/Card/Links/Telegram/VisitUrl");
        Assert.Equal("https://t.me/tilebrawl", browser.Opened[^1].AbsoluteUri);
        // The browser takes the focus: that pays the visit.
        world.Host.Engine.SetFocus(false);
        // Losing the focus sends the reward request; the balance and check mark follow once the
        // server has answered.
        world.Settle();
        Assert.Equal(10, world.Controller.Totalsats);
        Assert.True(world.Active("FollowPanel/Card/Links/Telegram/checkImage"));
        // The link's own address is the preference key, so the reward is remembered for each
        // address separately.
        Assert.Equal(1, PlayerPrefs.GetInt("https://t.me/tilebrawl"));
        Assert.True(world.Host.Log.Contains("Share Reward: Granted"));

        // The focus has to come back first, since the next visit is noticed by losing it again.
        world.Host.Engine.SetFocus(true);
        world.Press("FollowPanel/Card/Links/Telegram/VisitUrl");
        world.Host.Engine.SetFocus(false);
        world.Host.Engine.SetFocus(true);
        world.Settle();
        // Still the one request from the first visit: the second was stopped in the game by the
        // stored mark, before anything was sent.
        Assert.Single(world.Requests.Scripts("addPoint"));
        Assert.True(world.Host.Log.Contains("Share Reward: Already Granted"));

        world.Press("FollowPanel/Card/Links/Website/VisitUrl");
        Assert.Equal("https://tilebrawl.example/", browser.Opened[^1].AbsoluteUri);
        world.Host.Engine.SetFocus(false);
        world.Settle();
        // The website link opens in the same way but carries no reward, so leaving the game for it
        // sends nothing.
        Assert.Single(world.Requests.Scripts("addPoint"));

        // A restart of the same install remembers the reward.
        world.StartGame();
        // The panel is closed after the restart, so the search includes inactive objects and the
        // check reads the mark's own flag, not whether it can be seen.
        Assert.True(world.Host.Find("FollowPanel/Card/Links/Telegram/checkImage", includeInactive: true)!.activeSelf);
        world.Press("OpenFollow");
        world.Press("FollowPanel/Card/Links/Telegram/VisitUrl");
        world.Host.Engine.SetFocus(false);
        world.Settle();
        // The request list starts again with each StartGame, so the first run's addPoint isn't in
        // it. Empty means this run sent none.
        Assert.Empty(world.Requests.Scripts("addPoint"));
        Assert.Equal(10, await RewardsWorld.BalanceAsync(await world.SamePlayerAsync()));
    }

    [Fact]
    public async Task Withdrawal_signs_in_first_checks_the_balance_caps_the_amount_and_starts_the_cooldown_when_the_cap_is_used()
    {
        world.StartGame();
        var player = await world.SamePlayerAsync();
        var c = world.Controller;
        await RewardsWorld.AddSatsAsync(player, 30);
        // The sats were added behind the game's back, so it must ask for the balance before the
        // withdrawal can see them.
        c.GetPoint();
        world.Settle();
        world.Press("OpenWallet");
        world.Settle();

        // Not signed in to ZEBEDEE: the sign-in starts and nothing is sent.
        world.Press("WithdrawAll");
        world.Settle();
        Assert.Empty(world.Requests.Scripts("withdraw"));
        // The last opened address shows that the press led to the sign-in page instead of a
        // payout.
        Assert.Equal("/zbd/signin", ((RecordingBrowser)world.Host.Engine.Browser).Opened[^1].AbsolutePath);

        await world.LinkZebedeeAsync();
        Assert.Equal("ZEBEDEE account linked", world.Label("ZebedeeStatus"));

        // Balance 0: the notice says so and no request goes out.
        c.Totalsats = 0;
        world.Press("WithdrawAll");
        world.Settle();
        Assert.Equal(GameController.NotEnoughBalanceText, world.Label("ErrorMsg"));
        Assert.True(world.Active("NoticeMsg"));
        // Only the game's own figure was set to 0, while the server still holds 30. That no
        // request goes out shows the check is made in the game.
        Assert.Empty(world.Requests.Scripts("withdraw"));
        world.Press("CloseNotice");

        // 100 sats, nothing redeemed today: all of it.
        await RewardsWorld.AddSatsAsync(player, 70);
        c.GetPoint();
        world.Settle();
        // The 30 from before plus 70; fetching also replaces the 0 set by hand.
        Assert.Equal(100, c.Totalsats);
        world.Press("WithdrawAll");
        world.Settle();
        Assert.Equal(100, JsonText.Int(world.Requests.Scripts("withdraw")[^1].Parameter, "amount"));
        Assert.Equal("100/200", world.Label("FillText"));
        // 100 redeemed of a cap of 200 fills half of the bar.
        Assert.Equal(0.5f, c.FillSlider.value, 3);
        Assert.Equal(0, c.Totalsats);

        // Balance 150 with 100 redeemed today and a cap of 200: the request asks for 100, not 150.
        await RewardsWorld.AddSatsAsync(player, 150);
        c.GetPoint();
        world.Settle();
        world.Press("WithdrawAll");
        world.Settle();
        // The amount is the smaller of the balance and what is left of the cap: min(150, 200 -
        // 100) = 100.
        Assert.Equal(100, JsonText.Int(world.Requests.Scripts("withdraw")[^1].Parameter, "amount"));
        Assert.Equal(50, c.Totalsats);
        Assert.Equal("200/200", world.Label("FillText"));
        Assert.Equal(50, await RewardsWorld.BalanceAsync(player));
        // Reaching the cap doesn't start the cooldown yet. The button stays usable, and the next
        // press, which has nothing left to ask for, starts it.
        Assert.True(c.cashOutTimer.timerButton.interactable);

        // The cap is used up: the request asks for 0, the server confirms it, and the cooldown starts.
        world.Press("CloseNotice");
        world.Press("WithdrawAll");
        world.Settle();
        // min(50, 200 - 200) = 0. The request is sent all the same, because the cooldown waits for
        // the server's answer.
        Assert.Equal(0, JsonText.Int(world.Requests.Scripts("withdraw")[^1].Parameter, "amount"));
        Assert.Equal(50, await RewardsWorld.BalanceAsync(player));
        // The start stored is the time of the service's clock, which this world was started with,
        // not the time the test runs at.
        Assert.Equal("16:52:56", PlayerPrefs.GetString("CashOutStartTime"));
        Assert.Equal(12172026, PlayerPrefs.GetInt("CashOutStartDay"));
        Assert.False(c.cashOutTimer.timerButton.interactable);
        world.Host.Step();
        // Twelve hours less one short frame, with the fraction of a second cut off.
        Assert.StartsWith("Come back in 11:59:59", world.Label("timeLabel"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_service_asking_for_the_payout_sign_in_starts_it_and_shows_its_text()
    {
        world.StartGame();
        var c = world.Controller;
        // The flag says linked, the server knows better.
        c.zebedee.SetLinked(true);
        // Above zero, so that the press gets past the game's own balance check and reaches the
        // service.
        c.Totalsats = 10;
        var opened = ((RecordingBrowser)world.Host.Engine.Browser).Opened;
        world.Press("OpenWallet");
        world.Press("WithdrawAll");
        world.Settle();
        Assert.Equal(GameController.PleaseLoginText, world.Label("ErrorMsg"));
        Assert.Equal("/zbd/signin", opened[^1].AbsolutePath);
        // The service's answer overrules the local flag, so the next press starts from the
        // signed-out state.
        Assert.False(c.zebedee.isLoggedIn);
        // The 10 existed only in the game. The new account holds nothing on the service, and that
        // is the figure the game ends up with.
        Assert.Equal(0, c.Totalsats);
    }

    [Fact]
    public async Task A_taken_display_name_reads_Name_already_exist_and_a_free_one_is_saved()
    {
        var other = await world.OtherPlayerAsync("someone-else");
        // The name has to be taken before the game asks for it, and by a different account.
        Assert.True((await other.UpdateUserTitleDisplayNameAsync("Alice")).Ok);
        world.StartGame();
        Assert.True(world.Active("UserNamePanel"));

        // Written in lower case on purpose: "alice" counts as taken by "Alice", so names are
        // compared without regard to case.
        world.Controller.UserNameField.text = "alice";
        world.Press("SetName");
        world.Settle();
        Assert.Equal(GameController.NameTakenText, world.Label("NameTxt"));
        // The prompt stays open after a refusal, so the player can try another name without a
        // restart.
        Assert.True(world.Active("UserNamePanel"));

        world.Controller.UserNameField.text = "Bob";
        world.Press("SetName");
        world.Settle();
        Assert.False(world.Active("UserNamePanel"));
        // Saving a name closes the prompt and leads on to the referral panel.
        Assert.True(world.Active("ReferralPanel"));
        Assert.True(world.Host.Log.Contains("Display name updated successfully"));

        // Named players are not asked again.
        world.StartGame();
        Assert.False(world.Active("UserNamePanel"));
        Assert.True(world.Host.Log.Contains("Player display name: Bob"));
    }

    [Fact]
    public async Task A_referral_code_redeemed_once_shows_the_referred_view_from_then_on()
    {
        var friend = await world.OtherPlayerAsync("friend-device");
        // The friend needs a display name, because the referred view shows that name and not the
        // code.
        Assert.True((await friend.UpdateUserTitleDisplayNameAsync("Friend")).Ok);
        world.StartGame();
        world.Press("OpenReffer");
        // The panel chooses between the entry and the referred view on the frame after it opens,
        // so a frame has to pass before either is checked.
        world.Host.Step();
        var demo = world.Controller.referral;
        Assert.True(world.Active("redeemGroup"));
        Assert.False(world.Active("referredGroup"));
        Assert.Equal(demo.referralCode, world.Label("myReferralCode"));

        // The own code is refused: its reason shows for 3 s and the entry stays hidden.
        demo.inputReferralCode.text = demo.referralCode;
        world.Press("OnRedeemClicked");
        world.Settle();
        Assert.Equal("You cannot redeem your own referral code.", world.Label("errorMsg"));
        Assert.False(world.Active("redeemGroup"));
        // Just over the 3 seconds the message stays up, so that its removal has surely run.
        world.Host.StepSeconds(3.05f);
        Assert.Equal("", world.Label("errorMsg"));

        // A friend's code, on the next start.
        world.StartGame();
        world.Press("OpenReffer");
        world.Host.Step();
        // Fetched again because the restart builds a new controller; the old reference belongs to
        // the run before.
        demo = world.Controller.referral;
        demo.inputReferralCode.text = friend.PlayFabId!;
        world.Press("OnRedeemClicked");
        world.Settle();
        Assert.True(world.Active("referredGroup"));
        Assert.False(world.Active("redeemGroup"));
        Assert.Equal("Referred by Friend", world.Label("referredBy"));
        Assert.True(world.Active("redeemedReferralPanel"));
        // The new account had nothing, so the 50 sats are the referral reward alone.
        Assert.Equal(50, world.Controller.Totalsats);
        // The redemption is also marked in the preferences, apart from the badge the service
        // keeps.
        Assert.Equal(1, PlayerPrefs.GetInt(ReferralCodeDemo.ReferralKey));

        // The badge is in the inventory: the referred view shows at once, never the entry.
        world.StartGame();
        world.Press("OpenReffer");
        world.Host.Step();
        Assert.True(world.Active("referredGroup"));
        Assert.False(world.Active("redeemGroup"));
        Assert.Equal("Referred by Friend", world.Label("referredBy"));
    }

    [Fact]
    public void Sharing_shows_the_text_on_the_share_panel_and_copies_it()
    {
        world.StartGame();
        world.Press("OpenReffer");
        var code = world.Controller.referral.referralCode;
        var codeText = "Install Tilebrawl now and earn 50 satoshi! Use my referral code on sign up and claim reward.\nReferral code: " + code
            + "\nAvailable now on Android: https://play.example/tilebrawl\nComing Soon on iOS";

        world.Press("ShareCode");
        // The press copies the bare code at once, while the panel holds the full message. The
        // panel's own copy button then replaces the code with that message.
        Assert.Equal(code, world.Host.Engine.Clipboard.GetText());
        Assert.True(world.Active("SharePanel"));
        Assert.Equal("Share via", world.Controller.sharePanel.titleText.text);
        Assert.Equal(codeText, world.Label("ShareText"));
        world.Press("CopyShareText");
        Assert.Equal(codeText, world.Host.Engine.Clipboard.GetText());
        Assert.True(world.Active("CopiedText"));
        world.Press("CloseSharePanel");

        world.Press("ShareBtn");
        // The request itself is read, not the label, because the label may have line breaks put
        // into long words.
        Assert.Equal("Come and play!\n\nhttps://play.example/tilebrawl", world.Controller.sharePanel.current!.Text);

        world.Press("OnAndroidTextSharingClick");
        // The share request is there only after a frame has passed, so the test steps before
        // reading it.
        world.Host.Step();
        // Both share buttons title the sheet with the one translated "Share via".
        Assert.Equal(new ShareRequest("https://play.example/tilebrawl", "Tilebrawl", "Share via"), world.Controller.sharePanel.current);

        world.Press("CopyToClipBoard");
        Assert.Equal(codeText, world.Host.Engine.Clipboard.GetText());

        // Words longer than a line are cut for the label only; the copied text stays whole.
        var address = "https://play.google.com/store/apps/details?id=tilebrawl.app";
        world.Controller.sharePanel.Share(new ShareRequest("Get it: " + address, null, "Share via"));
        // The address has 59 characters and is cut after 34, right behind "/apps", leaving 25 for
        // the second line. With "Get it: " in front, the first line is 42 characters long.
        Assert.Equal("Get it: " + address[..34] + "\n" + address[34..], world.Label("ShareText"));
        world.Press("CopyShareText");
        Assert.Equal("Get it: " + address, world.Host.Engine.Clipboard.GetText());
    }
}

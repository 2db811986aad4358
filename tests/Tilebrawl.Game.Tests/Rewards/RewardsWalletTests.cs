/*
 * Drives the withdrawal form through its buttons, with the embedded service behind it and a
 * recording launcher in place of the wallet apps. A test chooses which apps are installed, presses
 * a button, reads the recorded launch and calls its Completed callback to play the app's answer.
 * Settle must follow that callback, because it steps the frames in which the answer is handled and
 * its request finishes. The second class starts the game without the service, for the tutorial
 * counter, the coin redeem and the toast.
 */
using System.Text.Json.Nodes;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Device;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Rewards;

/// <summary>The token wallet: the withdrawal form's check, the hand-off to the wallet apps and their answers.</summary>
public sealed class RewardsWalletTests : IAsyncLifetime
{
    private const string MakersWallet = "com.vantor.wallet";
    private const string TokenWallet = "com.pelmar.wallet";

    private RewardsWorld world = null!;

    public async Task InitializeAsync() => world = await RewardsWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    private GameController C => world.Controller;

    /// <summary>
    /// Can be called again in the middle of a test: OnStartReset closes the install and message
    /// panels and brings the form back, so its buttons can be pressed once more. Any currency other
    /// than PLX selects entry 0, the sats.
    /// </summary>
    private void Fill(string amount, string currency)
    {
        C.OnStartReset();
        WithdrawPanelUI.instance!.dropdown.value = currency == "PLX" ? 1 : 0;
        C.withdrawalAmountInput.text = amount;
    }

    [Theory]
    [InlineData("vwl")]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("")]
    [InlineData("1e3")]
    public void An_amount_that_is_not_a_positive_number_shows_Invalid_Amount_for_a_second_and_a_half(string amount)
    {
        world.StartGame();
        // With 500 sats the text itself has to be the cause of the refusal. Read as a number, 1e3
        // would be 1000 and give the insufficient balance message instead, so this row shows that
        // exponents are not accepted.
        C.Totalsats = 500;
        Fill(amount, "SATS");
        world.Press("AmountValidate");
        Assert.True(world.Active("errorMessage"));
        Assert.Equal(GameController.InvalidAmountText, world.Label("errorMessage"));
        // Brackets the 1.5 seconds from both sides: the message is still up at 1.45 and gone at
        // 1.55.
        world.Host.StepSeconds(1.45f);
        Assert.True(world.Active("errorMessage"));
        world.Host.StepSeconds(0.1f);
        Assert.False(world.Active("errorMessage"));
        Assert.Empty(world.Apps.Launches);
        Assert.True(world.Active("withdrawPanel"));
    }

    /// <summary>
    /// The balance is just short in both rows: 24 sats or 24.5 tokens against 25. In the PLX row
    /// the 1000 sats would cover the amount, so a check against the wrong balance would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("SATS", "25", 24, 0f)]
    [InlineData("PLX", "25", 1000, 24.5f)]
    public void An_amount_above_the_chosen_balance_shows_Insufficient_Balance(string currency, string amount, int sats, float tokens)
    {
        world.StartGame();
        C.Totalsats = sats;
        SetTokens(tokens);
        Fill(amount, currency);
        world.Press("AmountValidate");
        Assert.Equal(GameController.InsufficientBalanceText, world.Label("errorMessage"));
    }

    /// <summary>
    /// Changes only the game's own copy of the token balance. Nothing goes to the service, so a
    /// test that reads the balance with GetPelmar has to credit the player there instead.
    /// </summary>
    private void SetTokens(float tokens) => C.wallet.pelmarAmount = tokens;

    [Fact]
    public void Without_the_wallet_app_the_install_panel_shows_instead_of_the_form()
    {
        world.StartGame();
        // 25 out of 100 passes both amount checks, so the press gets as far as looking for the
        // app, and none is installed in this world.
        C.Totalsats = 100;
        Fill("25", "SATS");
        world.Press("AmountValidate");
        Assert.True(world.Active("installPanel"));
        Assert.False(world.Active("withdrawPanel"));
        Assert.Empty(world.Apps.Launches);
        world.Press("BackToWithdraw");
        Assert.True(world.Active("withdrawPanel"));
        Assert.False(world.Active("installPanel"));
    }

    /// <summary>
    /// The two balances are reduced in different ways: subtractPoint takes a positive amount, while
    /// addPelmar takes a signed score, so 25 tokens go out as -25.
    /// </summary>
    [Theory]
    [InlineData("SATS", "subtractPoint", "amount", 25)]
    [InlineData("PLX", "addPelmar", "score", -25)]
    public async Task A_successful_wallet_transaction_takes_the_amount_off_the_chosen_balance(string currency, string function, string field, int sent)
    {
        world.Apps.Installed.Add(MakersWallet);
        world.StartGame();
        // The balances are credited through a separate client, whose requests do not pass the
        // game's recording handler. That is why a single addPelmar can be expected below, although
        // this setup calls the same function.
        var player = await world.SamePlayerAsync();
        await RewardsWorld.AddSatsAsync(player, 40);
        Assert.True((await player.ExecuteCloudScriptAsync("addPelmar", new JsonObject { ["score"] = 30, ["type"] = "test", ["timestamp"] = 0, ["isTournamentFee"] = false })).Ok);
        // The game does not know of the credits yet. Both balances are read from the service here,
        // and the form would otherwise check the amount against old values.
        C.GetPoint();
        C.wallet.GetPelmar();
        world.Settle();
        Assert.Equal(30f, C.wallet.pelmarAmount);
        Fill("25", currency);
        world.Press("AmountValidate");

        var launch = Assert.Single(world.Apps.Launches);
        Assert.Equal(MakersWallet, launch.AppId);
        Assert.Equal("25", launch.Values["amount"]);
        Assert.Equal(currency, launch.Values["symbol"]);
        Assert.Equal("vwl", launch.Values["apiKey"]);
        // Plays the wallet's answer. The text given here is passed on as the type of the token
        // request, which is checked below.
        launch.Completed!(new AppLaunchOutcome(true, "T"));
        world.Settle();

        Assert.True(world.Active("messagePanel"));
        Assert.False(world.Active("withdrawPanel"));
        Assert.Equal(mithdraw.SuccessText, world.Label("MessageHeaderText"));
        var request = Assert.Single(world.Requests.Scripts(function));
        Assert.Equal(sent, JsonText.Int(request.Parameter, field));
        if (currency == "PLX")
        {
            Assert.Equal("T", request.Parameter!["type"]!.GetValue<string>());
            // 30 tokens less 25 leaves 5, and the label shows it with two decimals. In the sats
            // row 40 less 25 leaves 15.
            Assert.Equal(5f, C.wallet.pelmarAmount);
            Assert.Equal("5.00", world.Label("pelmarText"));
        }
        else
        {
            Assert.Equal(15, C.Totalsats);
        }
    }

    [Fact]
    public void A_failed_or_fractional_wallet_transaction_deducts_nothing()
    {
        world.Apps.Installed.Add(MakersWallet);
        world.StartGame();
        C.Totalsats = 100;
        Fill("25", "SATS");
        world.Press("AmountValidate");
        // The newest launch is taken by index because this test makes two of them. A failed answer
        // puts its own text in the message body.
        world.Apps.Launches[^1].Completed!(new AppLaunchOutcome(false, "The wallet was closed"));
        world.Settle();
        Assert.Equal(mithdraw.FailedText, world.Label("MessageHeaderText"));
        Assert.Equal("The wallet was closed", world.Label("MessageBodyText"));

        // 2.5 is accepted by the form and the wallet reports success, so the player sees the
        // success text. Even so no subtractPoint is sent, and the balance stays at 100.
        Fill("2.5", "SATS");
        world.Press("AmountValidate");
        world.Apps.Launches[^1].Completed!(new AppLaunchOutcome(true, "T2"));
        world.Settle();
        Assert.Equal(mithdraw.SuccessText, world.Label("MessageHeaderText"));
        Assert.Empty(world.Requests.Scripts("subtractPoint"));
        Assert.Equal(100, C.Totalsats);
    }

    [Fact]
    public void A_wallet_transaction_takes_off_the_amount_sent_even_when_the_form_changed_while_the_app_ran()
    {
        world.Apps.Installed.Add(MakersWallet);
        world.StartGame();
        C.Totalsats = 100;
        SetTokens(500f);
        Fill("25", "SATS");
        world.Press("AmountValidate");
        var launch = Assert.Single(world.Apps.Launches);
        // Changes both amount and currency while the wallet is still out. If the answer read the
        // form again, it would send addPelmar with -90; the 25 sats of the launch have to be used
        // instead.
        Fill("90", "PLX");
        launch.Completed!(new AppLaunchOutcome(true, "T"));
        world.Settle();
        Assert.Equal(25, JsonText.Int(Assert.Single(world.Requests.Scripts("subtractPoint")).Parameter, "amount"));
        Assert.Empty(world.Requests.Scripts("addPelmar"));
    }

    [Fact]
    public void The_token_wallet_deep_link_carries_amount_symbol_and_client_id()
    {
        Assert.EndsWith("/withdraw?amount=7&symbol=PLX&clientId=vwl", Withdraw.DeepLink(TokenWallet, "7", "PLX").OriginalString, StringComparison.Ordinal);
        Assert.Equal("android-app://com.pelmar.wallet/withdraw?amount=7&symbol=PLX&clientId=vwl", Withdraw.DeepLink(TokenWallet, "7", "PLX").OriginalString);
        // Typed text can only ever be a value of the query.
        Assert.Equal("android-app://com.pelmar.wallet/withdraw?amount=7%26symbol%3DSATS&symbol=PLX&clientId=vwl",
            Withdraw.DeepLink(TokenWallet, "7&symbol=SATS", "PLX").OriginalString);

        world.StartGame();
        Fill("7", "PLX");
        world.Press("WithdrawBTN");
        Assert.True(world.Active("installPanel"));
        Assert.True(world.Host.Log.Contains("Package response: False"));

        world.Apps.Installed.Add(TokenWallet);
        // The first press replaced the form with the install panel. Filling it again brings the
        // form back, without which there would be no active button to press.
        Fill("7", "PLX");
        world.Press("WithdrawBTN");
        var launch = Assert.Single(world.Apps.Launches);
        Assert.Equal(TokenWallet, launch.AppId);
        Assert.Equal("android-app://com.pelmar.wallet/withdraw?amount=7&symbol=PLX&clientId=vwl", launch.Values["uri"]);
        Assert.True(world.Host.Log.Contains("Package response: True"));
    }

    [Fact]
    public void The_menu_wallet_button_opens_the_form_fresh()
    {
        world.StartGame();
        // Sets the panels the opposite way round first, so the checks below can only pass if
        // OnStartReset switches each of them.
        C.installPanel.SetActive(true);
        C.messagePanel.SetActive(true);
        C.withdrawPanel.SetActive(false);
        C.OnStartReset();
        Assert.True(world.Active("parentPanel"));
        Assert.True(world.Active("withdrawPanel"));
        Assert.False(world.Active("installPanel"));
        Assert.False(world.Active("messagePanel"));
        // The theme paints the form.
        world.Host.Step();
        Assert.Equal(new Color(0.38f, 0.27f, 0.72f), C.withdrawPanel.transform.Find("Card/AmountValidate")!.GetComponent<Image>()!.color);
        Assert.Equal("vwl", WithdrawPanelProperties.instance!.clientId);
    }
}

/// <summary>Rewards pieces that need no back-end: the tutorial counter, the coin redeem, the toast.</summary>
public sealed class RewardsOfflineTests
{
    [Fact]
    public void The_tutorial_opens_four_seconds_after_the_first_start_and_never_once_the_counter_reached_two()
    {
        // Both hosts use this folder, so the counter stored by the first start is what the second
        // one reads.
        var data = Path.Combine(Path.GetTempPath(), "tilebrawl-rewards-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var host = TilebrawlHost.CreateHeadless(dataDir: data);
            host.LoadScene(SceneNames.Splash);
            // 3.9 seconds and then 0.2 more put the checks on either side of the four-second
            // delay.
            host.StepSeconds(3.9f);
            Assert.Null(host.Find("TutorialPanel"));
            host.StepSeconds(0.2f);
            Assert.NotNull(host.Find("TutorialPanel"));
            // Splash and hub each made the rewards object once: the count is used up.
            Assert.Equal(2, PlayerPrefs.GetInt(GameController.TutorialKey));
            host.Press("CloseTutorial");
            host.Engine.Shutdown();

            var again = TilebrawlHost.CreateHeadless(dataDir: data);
            again.LoadScene(SceneNames.Hub);
            // Ten seconds is well past the delay, so a tutorial that was still due would be open
            // by now. The counter also stays at 2 instead of counting on.
            again.StepSeconds(10f);
            Assert.Null(again.Find("TutorialPanel"));
            Assert.Equal(2, PlayerPrefs.GetInt(GameController.TutorialKey));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The two rows fix the limit: exactly 10000 is refused and left alone, while 10001 succeeds
    /// and leaves 1, so a redeem takes 10000 coins.
    /// </summary>
    [Theory]
    [InlineData(10000, GameController.NotEnoughBalanceText, 10000)]
    [InlineData(10001, GameController.WithdrawSuccessfulText, 1)]
    public void Coin_redeem_needs_more_than_ten_thousand_coins(int coins, string notice, int left)
    {
        var host = TilebrawlHost.CreateHeadless();
        host.LoadScene(SceneNames.Hub);
        host.Step();
        StaticData.Coins = coins;
        GameController.Instance!.CoinRedeemPanel.SetActive(true);
        host.Step();
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), host.Find("CoinsTxt")!.GetComponent<Text>()!.text);
        Assert.True(host.Press("onChooseMethod"));
        Assert.True(host.Press("onRequestRedeem"));
        Assert.Equal(notice, host.Find("noticeTxt")!.GetComponent<Text>()!.text);
        Assert.Equal(left, StaticData.Coins);
    }

    /// <summary>
    /// Type 0 is the small toast, which is gone after 2.6 seconds, and type 1 is the popup, closed
    /// here by its button. Type 2 shows neither, which can be checked because both are closed by
    /// then.
    /// </summary>
    [Fact]
    public void Toasts_show_by_type_and_the_small_one_goes_by_itself()
    {
        var host = TilebrawlHost.CreateHeadless();
        host.LoadScene(SceneNames.Hub);
        host.Step();
        var toast = Toast.Instance!;
        toast.ShowAndroidToastMessage("Hello", 0);
        Assert.True(toast.toast.activeSelf);
        Assert.Equal("Hello", toast.toastText.text);
        Assert.True(host.Log.Contains("Hello: 0"));
        host.StepSeconds(2.6f);
        Assert.False(toast.toast.activeSelf);

        toast.ShowAndroidToastMessage("Big", 1);
        Assert.True(toast.popup.activeSelf);
        Assert.Equal("Big", toast.popupText.text);
        host.Press("ClosePopup");
        Assert.False(toast.popup.activeSelf);

        toast.ShowAndroidToastMessage("None", 2);
        Assert.False(toast.toast.activeSelf);
        Assert.False(toast.popup.activeSelf);
    }
}

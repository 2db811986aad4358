/*
 * Checks the main menu's smaller buttons and its typewriter label on a MenuRun. Presses go through
 * the named button handlers, and the result is read from the scene, the log, the labels or a
 * substitute browser. RecordingBrowser keeps the addresses it is asked to open, and NoBrowser
 * refuses them, so both outcomes of a link are covered without opening one.
 */
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Menu;

public class MenuButtonsTests
{
    [Fact]
    public void Home_goes_back_to_the_hub_and_the_store_buttons_open_their_configured_pages()
    {
        var run = new MenuRun();
        var settings = GameSettings.Load(run.Host.Engine.Resources);
        run.Press("RateClicked");
        run.Press("MoreGamesClicked");
        var browser = Assert.IsType<RecordingBrowser>(run.Host.Engine.Browser);
        // The order matters: the list must show the rate page first and then the other games, as
        // pressed.
        Assert.Equal(new[] { new Uri(settings.rateUrl), new Uri(settings.moreGamesUrl) }, browser.Opened);
        run.Press("HomeBtnClicked");
        run.Step();
        Assert.Equal(SceneNames.Hub, run.Scene);
    }

    [Fact]
    public void An_empty_store_address_is_logged_and_opens_nothing()
    {
        var run = new MenuRun();
        run.Menu.rateUrl = "";
        run.Menu.RateClicked();
        Assert.Empty(((RecordingBrowser)run.Host.Engine.Browser).Opened);
        // The warning names the handler, which tells a maintainer which address is not set.
        Assert.Contains(run.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("RateClicked"));
    }

    [Theory]
    [InlineData("en", "This link cannot be opened on this device")]
    [InlineData("fr", "Ce lien ne peut pas être ouvert sur cet appareil")]
    public void A_link_that_cannot_open_says_so_on_screen_for_a_while(string language, string notice)
    {
        var run = new MenuRun(language: language);
        Assert.False(run.Menu.linkNoticeBox!.activeSelf);
        run.Host.Engine.Browser = new NoBrowser();
        run.Press("RateClicked");
        Assert.True(run.Menu.linkNoticeBox.activeSelf);
        Assert.Equal(notice, run.Menu.linkNotice!.text);
        // The extra 0.1 s carries the clock past the limit, so the check does not depend on the
        // exact frame.
        run.Seconds(MenuManager.LinkNoticeSeconds + 0.1f);
        Assert.False(run.Menu.linkNoticeBox.activeSelf);

        // A link that opens says nothing.
        run.Host.Engine.Browser = new RecordingBrowser();
        run.Press("MoreGamesClicked");
        Assert.False(run.Menu.linkNoticeBox.activeSelf);
    }

    /// <summary>
    /// TryOpen returning false is what makes the menu show its notice; Open is there only to
    /// satisfy the interface.
    /// </summary>
    private sealed class NoBrowser : IBrowser
    {
        public void Open(Uri address)
        {
        }

        public bool TryOpen(Uri address) => false;
    }

    [Fact]
    public void The_wallet_button_opens_the_rewards_wallet_panel_and_the_label_shows_the_sats()
    {
        var run = new MenuRun();
        GameController.Instance!.Totalsats = 120;
        // The label picks up a changed balance in a frame, so one step must run before it is read.
        run.Step();
        Assert.Equal("120 sats", run.Menu.MainMenuSatsTxt.text);
        Assert.False(GameController.Instance.WithdrawPanel.activeSelf);
        run.Press("WalletBttnClicked");
        Assert.True(GameController.Instance.WithdrawPanel.activeSelf);
    }

    [Fact]
    public void The_typewriter_takes_the_label_text_and_adds_one_character_each_time_the_delay_is_exceeded()
    {
        var run = new MenuRun();
        var go = new GameObject("Typed", ui: true, parent: run.Menu.bgImg.transform);
        var label = go.AddComponent<Text>();
        label.text = "Ça ira";
        var typer = go.AddComponent<TextAnimation>();
        // The first frame takes the text over and empties the label, and its 0.02 s already
        // counts: 0.02, 0.04, then 0.06 passes 0.05 on the third frame.
        run.Host.Step(1, 0.02f);
        Assert.Equal("", label.text);
        Assert.Equal("Ça ira", typer.FullText);
        // 0.05 s between characters: with 0.02 s frames the timer passes it on every third frame.
        run.Host.Step(1, 0.02f);
        Assert.Equal("", label.text);
        run.Host.Step(1, 0.02f);
        Assert.Equal("Ç", label.text);
        run.Host.Step(2, 0.02f);
        Assert.Equal("Ç", label.text);
        run.Host.Step(1, 0.02f);
        Assert.Equal("Ça", label.text);
        // Long frames still add one character each.
        run.Host.Step(2, 0.3f);
        // Two frames of 0.3 s add two characters, the space and the "i", although each could cover
        // six delays.
        Assert.Equal("Ça i", label.text);
        // Only "ra" is left, so the remaining eight frames must add nothing and leave the text
        // whole.
        run.Host.Step(10, 0.3f);
        Assert.Equal("Ça ira", label.text);
        Assert.True(typer.Finished);
    }
}

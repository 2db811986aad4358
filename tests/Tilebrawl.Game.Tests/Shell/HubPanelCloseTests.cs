using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Shell;

public class HubPanelCloseTests
{
    [Theory]
    [InlineData("OpenWallet", "WithdrawPanel")]
    [InlineData("OpenFollow", "FollowPanel")]
    [InlineData("OpenReffer", "ReferralCodePanel")]
    [InlineData("OpenWheel", "FortuneWheelPanel")]
    public void Every_hub_panel_closes_with_a_finger_on_its_close_button(string open, string panel)
    {
        var host = TilebrawlHost.CreateHeadless();
        // The first-run tutorial and the app-open ad would sit on top; they have their own tests.
        host.Engine.Prefs.SetInt("pelmarWalletTutorial", 2);
        host.LoadScene(SceneNames.Hub);
        host.Step(2);
        Assert.True(host.Press(open));
        host.Step(1);
        var root = host.Find(panel);
        Assert.NotNull(root);
        // The front-most close button of the panel, touched where a player would touch it.
        var close = root!.GetComponentsInChildren<Button>().Last(b => b.name.StartsWith("Close", StringComparison.Ordinal));
        host.Tap(host.PixelOf(close.transform.GetPath()));
        host.Step(30);
        Assert.Null(host.Find(panel));
    }
}

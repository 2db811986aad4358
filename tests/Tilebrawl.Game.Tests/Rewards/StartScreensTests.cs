/*
 * Plays a first start from the splash as a player would. Each pass of the loop notes which start
 * screen is open, answers it with scripted input and steps a frame, until the ad has come and
 * gone. The order in which the screens were seen is compared at the end.
 */
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.Rewards;

/// <summary>The screens a first start brings up come one at a time, after the splash, and a player gets through them.</summary>
public sealed class StartScreensTests : IAsyncLifetime
{
    private RewardsWorld world = null!;

    public async Task InitializeAsync() => world = await RewardsWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    private static readonly (string name, string panel)[] Screens =
    [
        ("sign-in", "loding_canva"), ("name", "UserNamePanel"), ("welcome", "ReferralPanel"), ("tutorial", "TutorialPanel"), ("ad", "AdFullScreen"),
    ];

    [Fact]
    public void A_first_start_shows_the_splash_then_sign_in_name_tutorial_and_ad_one_at_a_time()
    {
        // Waiting for the login here would step further frames before the loop starts to watch
        // them.
        var host = world.StartGame(waitForLogin: false, scene: SceneNames.Splash);
        var seen = new List<string>();
        for (var frame = 0; frame < 30_000 && host.Engine.ActiveScene is not null; frame++)
        {
            var open = Screens.Where(s => host.Find(s.panel) is not null).Select(s => s.name).ToList();
            Assert.True(open.Count <= 1, $"frame {frame}: {string.Join(" and ", open)} at once");
            if (host.Engine.ActiveScene.name == SceneNames.Splash)
            {
                Assert.Empty(open);
            }
            // A screen that stays open for many frames is noted once, but one that comes back
            // after another is noted again and breaks the expected order.
            if (open.Count == 1 && (seen.Count == 0 || seen[^1] != open[0]))
            {
                seen.Add(open[0]);
            }
            // The ad's button is clicked only once it is interactable; until then the script is
            // empty and the loop just steps on.
            var next = open.Count == 0 ? "" : open[0] switch
            {
                "name" => "click UserNameField\ntype Ada\nclick SetName",
                "welcome" => "click CloseReferralPanel",
                "tutorial" => "click CloseTutorial",
                "ad" when host.Find("CloseAd") is { } close && close.GetComponent<Tilebrawl.Platform.Engine.Button>()!.IsInteractable() => "click CloseAd",
                _ => "",
            };
            if (next.Length > 0)
            {
                Play(host, next);
            }
            if (seen.Count > 0 && seen[^1] == "ad" && host.Find("AdFullScreen") is null)
            {
                break;
            }
            host.Step();
            if (world.Services.InFlight > 0)
            {
                world.Settle();
            }
        }
        // Does nothing when the overlay was not seen, so a fast and a slow login are compared with
        // the same list.
        seen.Remove("sign-in");
        // The sign-in overlay shows only while the login is still out when the splash ends; it would come first.
        Assert.Equal(["name", "welcome", "tutorial", "ad"], seen);
        Assert.Equal(0, host.Log.ErrorCount);
    }

    private void Play(GameHost host, string script)
    {
        var player = new ScriptPlayer(InputScript.Parse(script, "test"), _ => false);
        // The guard ends a script that never finishes. Input is fed before the step so that the
        // same frame handles it.
        for (var guard = 0; !player.Finished && guard < 10_000; guard++)
        {
            player.BeforeFrame(host);
            host.Step();
            if (world.Services.InFlight > 0)
            {
                world.Settle();
            }
        }
    }
}

/*
 * Loads the hub headless at several window sizes and measures in real window pixels, so a layout
 * that is right only at the design's proportions fails here. Pixels turns a named object into a
 * rectangle, OnScreen checks it against the window's edges, and Overlap compares two such
 * rectangles. Both tests step a couple of frames after loading the scene before they measure. The
 * second test also opens the panels by hand, one at a time, with a further step after each
 * opening.
 */
using System.Numerics;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Game.Tests.Shell;

/// <summary>The hub and the rewards panels on every window shape: whole, unshrunk, nothing over anything else.</summary>
public sealed class WindowShapeTests
{
    /// <summary>An object's rectangle in window pixels (origin bottom-left): min and max corners.</summary>
    private static (Vector2 min, Vector2 max) Pixels(GameHost host, string path)
    {
        var go = host.Find(path) ?? throw new InvalidOperationException($"no active '{path}'");
        Span<Vector3> c = stackalloc Vector3[4];
        // Corners 0 and 2 are diagonal opposites, so two conversions are enough; Min and Max then
        // order them whichever way the canvas axes run.
        go.rectTransform.GetWorldCorners(c);
        var a = host.Engine.EventSystem.CanvasToScreen(new Vector2(c[0].X, c[0].Y));
        var b = host.Engine.EventSystem.CanvasToScreen(new Vector2(c[2].X, c[2].Y));
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    private static void OnScreen(GameHost host, (Vector2 min, Vector2 max) r, string what)
    {
        // Half a pixel of slack absorbs rounding in the conversion from canvas to window.
        Assert.True(r.min.X >= -0.5f && r.min.Y >= -0.5f && r.max.X <= host.Engine.ScreenWidth + 0.5f && r.max.Y <= host.Engine.ScreenHeight + 0.5f,
            $"{what} is cut off: {r.min}..{r.max} on {host.Engine.ScreenWidth}x{host.Engine.ScreenHeight}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 800)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2520, 1080)]
    [InlineData(600, 1400)]
    public void The_hub_cards_keep_their_design_size_and_clear_the_pill_and_the_round_buttons(int width, int height)
    {
        var host = TilebrawlHost.CreateHeadless(width: width, height: height);
        host.LoadScene(SceneNames.Hub);
        host.Step(2);
        // The design is 600 units wide and 1066.7 high, and the tighter side sets the scale. At
        // 1280x720 that is min(2.13, 0.675) = 0.675, so a card should measure 364.5 by 162 pixels.
        var perUnit = Math.Min(width / 600f, height / (600f * 16f / 9f));
        var others = new[] { "SatsPill", "OpenWheel", "OpenWallet", "OpenReffer", "OpenFollow", "MoreGames" }.Select(n => (n, r: Pixels(host, n))).ToList();
        foreach (var card in new[] { "selectDomino", "selectTank" })
        {
            var r = Pixels(host, card);
            OnScreen(host, r, card);
            // The card is 540 x 240 units of the portrait design, at the window's one UI scale.
            Assert.Equal(240 * perUnit, r.max.Y - r.min.Y, 1);
            Assert.Equal(540 * perUnit, r.max.X - r.min.X, 1);
            foreach (var (name, other) in others)
            {
                OnScreen(host, other, name);
                Assert.False(Overlap(r, other), $"{card} covers {name} at {width}x{height}");
            }
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(600, 800)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_wallet_the_wheel_and_the_banner_fit_the_window(int width, int height)
    {
        var host = TilebrawlHost.CreateHeadless(width: width, height: height);
        host.LoadScene(SceneNames.Hub);
        host.Step(2);
        var rewards = GameController.Instance!;
        rewards.WithdrawPanel.SetActive(true);
        host.Step();
        OnScreen(host, Pixels(host, "WithdrawPanel/Card"), "the wallet's card");
        // The wallet is closed again first, so the wheel is measured as the only panel this test
        // has open.
        rewards.WithdrawPanel.SetActive(false);
        rewards.FortuneWheelPanel.SetActive(true);
        host.Step();
        // The banner is optional: when none is active this stays null and its checks are skipped.
        var banner = host.Find("AdBanner") is null ? ((Vector2, Vector2)?)null : Pixels(host, "AdBanner");
        foreach (var part in new[] { "FortuneWheelPanel/Title", "TurnWheel", "OpenRoulette" })
        {
            var r = Pixels(host, part);
            OnScreen(host, r, part);
            if (banner is { } b)
            {
                Assert.False(Overlap(r, b), $"the banner covers {part}");
            }
        }
        // At a height of 720 the limit is 60.8 pixels plus one of tolerance.
        if (banner is { } strip)
        {
            // The banner keeps its portrait share of the window's height: 90 of the design's 1066 units.
            Assert.True(strip.Item2.Y - strip.Item1.Y <= height * 90f / 1066f + 1, "the banner is taller than its design share");
        }
    }
}

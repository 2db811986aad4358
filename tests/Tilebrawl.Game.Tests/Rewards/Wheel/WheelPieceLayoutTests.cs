/*
 * Measures, in four languages, whether the words on the wheel pieces stay clear of their icons at
 * every angle where a spin can stop. The test opens the wheel in a headless hub, turns it by hand
 * to each entry of sectorsAngles, lets one frame level the words, and compares the drawn text with
 * the icon's circle. Breaches are collected and reported together, so one run shows the whole
 * extent of a layout problem.
 */
using System.Numerics;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Rewards.Wheel;
using Tilebrawl.Game.Shell;
using Tilebrawl.Game.Tests.TankRunner.Texts;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Tests.Rewards.Wheel;

public class WheelPieceLayoutTests
{
    /// <summary>Canvas units of clear space a piece's words keep from its icon.</summary>
    private const float Gap = 6f;

    /// <summary>
    /// Shortest distance from a point to a rectangle, 0 when the point lies inside. For x 10 to 20
    /// and y 0 to 10, the point (4, 18) gives dx 6 and dy 8, so 10.
    /// </summary>
    private static float Distance(Vector2 p, CanvasRect r)
    {
        var dx = MathF.Max(MathF.Max(r.xMin - p.X, 0), p.X - r.xMax);
        var dy = MathF.Max(MathF.Max(r.yMin - p.Y, 0), p.Y - r.yMax);
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    [InlineData("es")]
    [InlineData("pt")]
    public void Every_pieces_words_keep_clear_of_its_icon_wherever_the_wheel_stops(string language)
    {
        var host = TilebrawlHost.CreateHeadless(language: language);
        // Marks the tutorial as seen, so that it does not come up over the hub.
        host.Engine.Prefs.SetInt(GameController.TutorialKey, 2);
        host.LoadScene(SceneNames.Hub);
        host.Step(2);
        Assert.True(host.Press("OpenWheel"));
        host.Step(2);
        var wheel = GameControllerWheel.instance!;
        var views = wheel.wheelParent.gameObject.GetComponentsInChildren<PieceObject>();
        Assert.Equal(8, views.Count);
        // Proves that the translated text is on the wheel; otherwise the language rows could all
        // measure the same words.
        Assert.Contains(views, v => v.rewardAmount.text == AppText.T("wheel.tryagain"));
        var problems = new List<string>();
        foreach (var angle in wheel.sectorsAngles)
        {
            wheel.wheelParent.localEulerAngles = new Vector3(0, 0, angle);
            // The words turn level again in the frame's late update.
            host.Step();
            foreach (var view in views)
            {
                var icon = CanvasRect.Of(view.rewardIcon.rectTransform);
                var centre = new Vector2((icon.xMin + icon.xMax) / 2, (icon.yMin + icon.yMax) / 2);
                // The icon is painted inside the circle its square holds.
                var radius = view.rewardIcon.rectTransform.sizeDelta.X / 2;
                // Distance from the icon's centre to the text's ink, less the radius: 50 units
                // with a radius of 40 leaves 10 clear, while 45 leaves 5 and is reported. A
                // negative value means the words overlap the circle.
                var clear = Distance(centre, TextFit.Ink(view.rewardAmount)) - radius;
                if (clear < Gap)
                {
                    problems.Add(FormattableString.Invariant($"{view.name} \"{view.rewardAmount.text.Replace('\n', ' ')}\" at {angle}°: {clear:0.#} units from its icon"));
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

/*
 * Drives a GameHost from outside, as a test or tool would, by pressing buttons by name, tapping
 * pixels, sending keys and stepping frames. xUnit builds a new instance for each test case, so the
 * host, canvas and click list start fresh. Buttons from MakeButton add their full path to the list
 * when clicked, which shows exactly which one a press reached. The stepping tests read the
 * engine's frame count instead.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;
using Tilebrawl.Platform.Tests.Engine;

namespace Tilebrawl.Platform.Tests.Hosting;

public sealed class GameHostTests
{
    /// <summary>
    /// Keep this above the canvas: initialisers run in textual order, and Canvas.Create is handed
    /// no host, so the host has to exist first.
    /// </summary>
    private readonly GameHost host = TestGame.Create();
    private readonly Canvas canvas = Canvas.Create("Canvas");
    private readonly List<string> clicks = new();

    /// <summary>
    /// Without a parent the button goes straight under the canvas. The path is read at click time,
    /// so two buttons of the same name can be told apart.
    /// </summary>
    private Button MakeButton(string name, Transform? parent = null)
    {
        var image = UiLayoutTests.Box(name, parent ?? canvas.transform, Vector2.Zero, new Vector2(100, 50));
        var button = image.gameObject.AddComponent<Button>();
        button.onClick.AddListener(() => clicks.Add(button.transform.GetPath()));
        return button;
    }

    [Fact]
    public void Press_finds_a_button_by_name_or_by_path()
    {
        var panel = new GameObject("WithdrawPanel", ui: true, parent: canvas.transform);
        MakeButton("Close", panel.transform);
        MakeButton("OpenWheel");

        Assert.True(host.Press("OpenWheel"));
        Assert.True(host.Press("Canvas/WithdrawPanel/Close"));
        // The tail of a path is enough, without the leading "Canvas".
        Assert.True(host.Press("WithdrawPanel/Close"));
        Assert.Equal(["Canvas/OpenWheel", "Canvas/WithdrawPanel/Close", "Canvas/WithdrawPanel/Close"], clicks);
    }

    [Fact]
    public void Press_prefers_an_active_button_when_an_inactive_copy_has_the_same_name()
    {
        var hidden = new GameObject("Hidden", ui: true, parent: canvas.transform);
        var shown = new GameObject("Shown", ui: true, parent: canvas.transform);
        // The copy to be hidden is made first, so taking the first match by name would pick the
        // wrong one.
        MakeButton("Close", hidden.transform);
        MakeButton("Close", shown.transform);
        hidden.SetActive(false);

        Assert.True(host.Press("Close"));
        Assert.Equal(["Canvas/Shown/Close"], clicks);
    }

    /// <summary>
    /// Names match by whole path segments: "OtherPanel/Close" ends with the text "Panel/Close", yet
    /// its segment is OtherPanel, so a plain text-ending test would press it wrongly.
    /// </summary>
    [Theory]
    [InlineData("Play", "AutoPlay")]
    [InlineData("Close", "Panel/NoClose")]
    [InlineData("Panel/Close", "OtherPanel/Close")]
    public void Press_never_takes_a_button_whose_name_only_ends_the_same_way(string asked, string existing)
    {
        var parent = canvas.transform;
        // Builds every segment but the last as a parent; "AutoPlay" has just one, so the loop
        // doesn't run and the button sits on the canvas.
        foreach (var part in existing.Split('/')[..^1])
        {
            parent = new GameObject(part, ui: true, parent: parent).transform;
        }
        MakeButton(existing.Split('/')[^1], parent);

        Assert.False(host.Press(asked));
        Assert.Empty(clicks);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(asked));
    }

    [Fact]
    public void Press_refuses_inactive_and_locked_buttons_and_objects_without_a_button()
    {
        MakeButton("Locked").interactable = false;
        MakeButton("Asleep").gameObject.SetActive(false);
        new GameObject("JustAPanel", ui: true, parent: canvas.transform);

        Assert.False(host.Press("Locked"));
        Assert.False(host.Press("Asleep"));
        Assert.False(host.Press("JustAPanel"));
        Assert.Empty(clicks);
    }

    [Fact]
    public void Tap_at_the_pixel_of_a_button_clicks_it()
    {
        var button = MakeButton("Play");
        button.rectTransform.anchoredPosition = new Vector2(-150, 300);
        host.Step();
        // No Step follows, so the click must have been delivered by the time Tap returns.
        host.Tap(host.PixelOf("Play"));
        Assert.Equal(["Canvas/Play"], clicks);
    }

    [Fact]
    public void PressKey_twice_in_a_row_gives_two_presses()
    {
        var downs = 0;
        Probe.On("reader").onUpdate = _ => downs += Input.GetKeyDown(KeyCode.Escape) ? 1 : 0;
        // The test runs no frame between the two presses, and they still must not merge into one
        // key-down.
        host.PressKey(KeyCode.Escape);
        host.PressKey(KeyCode.Escape);
        host.Step(2);
        Assert.Equal(2, downs);
    }

    /// <summary>
    /// Frames are rate times seconds, 60 * 2 = 120. The 1/30 row guards against float rounding that
    /// would add or drop a frame.
    /// </summary>
    [Theory]
    [InlineData(60, 2f, 120)]
    [InlineData(50, 10f, 500)]
    [InlineData(30, 1f / 30f, 1)]
    public void StepSeconds_runs_the_frames_that_make_up_the_time(int fps, float seconds, int frames)
    {
        var h = TestGame.Create(fps: fps);
        h.StepSeconds(seconds);
        Assert.Equal(frames, h.Engine.Time.frameCount);
    }

    [Fact]
    public void StepUntil_stops_on_the_first_frame_the_condition_holds_or_gives_up()
    {
        Assert.True(host.StepUntil(() => host.Engine.Time.frameCount == 42));
        Assert.Equal(42, host.Engine.Time.frameCount);
        // A condition that never holds uses up all ten frames, taking the count from 42 to 52.
        Assert.False(host.StepUntil(() => false, maxFrames: 10));
        Assert.Equal(52, host.Engine.Time.frameCount);
    }

    [Fact]
    public void A_quit_request_stops_the_stepping()
    {
        Probe.On("quitter").onUpdate = _ =>
        {
            if (Time.frameCount == 5)
            {
                Application.Quit();
            }
        };
        host.Step(100);
        // The frame that asks to quit is counted; the other 95 of the hundred don't run.
        Assert.Equal(5, host.Engine.Time.frameCount);
    }
}

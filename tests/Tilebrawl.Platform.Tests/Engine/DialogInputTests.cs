/*
 * Checks how pointer input is shared between a game screen and a dialog canvas above it. The
 * pointer tests build a Stage, which records in World what the game reads from Input and in Clicks
 * which button handlers ran. They then queue touches or script commands on the host and step
 * frames, since input only takes effect when a frame runs. The last two tests cover the script's
 * type command, with a text field on a canvas of their own.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Platform.Tests.Engine;

/// <summary>What a dialog over the game takes from the game beneath: touches, drags and script clicks.</summary>
public sealed class DialogInputTests
{
    /// <summary>A game screen with a button and a plain picture, and a dialog canvas above with a shade over the top half.</summary>
    private sealed class Stage
    {
        public readonly GameHost Host = TestGame.Create(600, 1200);
        public readonly List<string> World = new();
        public readonly List<string> Clicks = new();
        public readonly GameObject Dialog;
        public readonly Canvas DialogCanvas;

        public Stage()
        {
            var game = Canvas.Create("Game");
            UiLayoutTests.Box("Picture", game.transform, new Vector2(0, -300), new Vector2(300, 200));
            // Spans x -150 to 150 and y 200 to 400, so it lies wholly beneath the shade, which
            // covers y 0 to 600. LowButton at y -500 stays clear of the shade and can be clicked
            // while the dialog is open.
            var hand = UiLayoutTests.Box("HandButton", game.transform, new Vector2(0, 300), new Vector2(300, 200)).gameObject.AddComponent<Button>();
            hand.onClick.AddListener(() => Clicks.Add("HandButton"));
            UiLayoutTests.Box("LowButton", game.transform, new Vector2(0, -500), new Vector2(300, 80)).gameObject.AddComponent<Button>()
                .onClick.AddListener(() => Clicks.Add("LowButton"));
            DialogCanvas = Canvas.Create("Dialogs", 50);
            DialogCanvas.blocksWorldInput = true;
            Dialog = UiLayoutTests.Box("Shade", DialogCanvas.transform, new Vector2(0, 300), new Vector2(600, 600)).gameObject;
            // Ok sits at the centre of the shade, which is also the centre of HandButton. A click
            // aimed at HandButton's middle therefore meets Ok first.
            UiLayoutTests.Box("Ok", Dialog.transform, Vector2.Zero, new Vector2(200, 80)).gameObject.AddComponent<Button>()
                .onClick.AddListener(() => Clicks.Add("Ok"));
            var reader = Probe.On("world");
            // What the game under the UI reads: a table's touch, a runner's mouse button.
            reader.onUpdate = _ =>
            {
                if (Input.touchCount > 0)
                {
                    World.Add(Input.GetTouch(0).phase.ToString());
                }
                if (Input.GetMouseButtonUp(0))
                {
                    World.Add("MouseUp");
                }
            };
            // Runs one frame with no touch, so World is still empty when a test begins.
            Host.Step();
        }

        public Vector2 At(float x, float y) => Host.PixelOfCanvasPoint(x, y);
    }

    /// <summary>
    /// The shade case uses x 200 because Ok ends at x 100 and HandButton at 150, so only the shade
    /// itself can hold the touch back. LowButton is tried with the dialog closed, which shows that
    /// a game button alone also keeps a drag from the game.
    /// </summary>
    [Theory]
    [InlineData("a plain picture of the game", 0f, -300f, true, false)]
    [InlineData("the dialog's shade", 200f, 300f, false, true)]
    [InlineData("a button of the game", 0f, -500f, false, false)]
    [InlineData("the game's button under the dialog", 0f, 300f, false, true)]
    public void A_drag_reaches_the_game_only_when_it_starts_off_the_buttons_and_dialogs(string where, float x, float y, bool gameSees, bool dialogOpen)
    {
        var s = new Stage();
        s.Dialog.SetActive(dialogOpen);
        s.Host.TouchDown(s.At(x, y));
        s.Host.Step();
        s.Host.TouchMove(s.At(x + 40, y - 40));
        s.Host.Step();
        s.Host.TouchUp();
        s.Host.Step(2);

        if (gameSees)
        {
            Assert.Equal(["Began", "Moved", "Ended", "MouseUp"], s.World);
        }
        else
        {
            Assert.True(s.World.Count == 0, $"{where}: the game saw {string.Join(",", s.World)}");
        }
        Assert.DoesNotContain("HandButton", s.Clicks);
    }

    [Fact]
    public void A_dialog_that_opens_under_a_held_finger_ends_the_drag_for_the_game()
    {
        var s = new Stage();
        s.Dialog.SetActive(false);
        // The point is beside HandButton but inside the area the shade will cover, so the game
        // gets Began first and the opening dialog then lies under the finger.
        s.Host.TouchDown(s.At(250, 250));
        s.Host.Step();
        s.Dialog.SetActive(true);
        s.Host.TouchMove(s.At(260, 260));
        s.Host.Step();
        s.Host.TouchMove(s.At(270, 270));
        s.Host.Step();
        s.Host.TouchUp();
        s.Host.Step(2);
        // The game gets one Canceled in place of Moved, nothing for the second move and no Ended.
        // MouseUp still arrives, so code that tracks the mouse button is not left with it held.
        Assert.Equal(["Began", "Canceled", "MouseUp"], s.World);
    }

    [Fact]
    public void A_press_and_release_before_one_frame_is_still_a_click()
    {
        var s = new Stage();
        s.Dialog.SetActive(false);
        s.Host.TouchDown(s.At(0, 300));
        s.Host.TouchUp();
        s.Host.Step(2);
        Assert.Equal(["HandButton"], s.Clicks);
        // Both the press and the release must have been used up by the two frames; a state left in
        // the queue would reach a later frame.
        Assert.Equal(0, s.Host.Engine.Raw.queuedPointerStates);
    }

    [Fact]
    public void A_script_click_presses_like_a_pointer_and_refuses_a_covered_button_naming_the_cover()
    {
        var s = new Stage();
        var player = new ScriptPlayer(InputScript.Parse("click HandButton\nclick Ok\nwait 0.1\nclick LowButton"), _ => false);
        // BeforeFrame must come before Step so that the frame sees the input the script has just
        // issued. The limit of 100 frames makes a stuck script fail the asserts instead of hanging
        // the run.
        for (var i = 0; i < 100 && !player.Finished; i++)
        {
            player.BeforeFrame(s.Host);
            s.Host.Step();
        }
        Assert.Equal(["Ok", "LowButton"], s.Clicks);
        var refusal = Assert.Single(s.Host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("line 1", refusal.Message);
        Assert.Contains("HandButton", refusal.Message);
        Assert.Contains("covered by 'Dialogs/Shade/Ok'", refusal.Message);

        // A test can still run the handler of a covered button directly.
        Assert.True(s.Host.Press("HandButton"));
        Assert.Equal("HandButton", s.Clicks[^1]);
    }

    [Fact]
    public void A_type_command_types_into_the_focused_field_and_says_so_when_none_is()
    {
        var host = TestGame.Create(600, 1200);
        var canvas = Canvas.Create("Canvas");
        var box = UiLayoutTests.Box("NameField", canvas.transform, Vector2.Zero, new Vector2(400, 80));
        var field = box.gameObject.AddComponent<InputField>();
        host.Step();
        // The first type has no focused field, so it logs an error and its text is dropped. The
        // touch at 300, 600 is the middle of the 600 by 1200 screen, where the field lies. The
        // second type loses its comment and the spaces before it, and Return takes the focus away
        // but keeps the text.
        var player = new ScriptPlayer(InputScript.Parse("type early\ntouch down 300 600\ntouch up\ntype Ada Lovelace  # a comment\nkey Return"), _ => false);
        for (var i = 0; i < 100 && !player.Finished; i++)
        {
            player.BeforeFrame(host);
            host.Step();
        }
        host.Step();
        Assert.Equal("Ada Lovelace", field.text);
        Assert.False(field.isFocused);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("line 1") && l.Message.Contains("no input field has focus"));
    }

    /// <summary>
    /// Blanks after the command do not count as text, and the command must be a whole word, so
    /// "typed" is not read as "type" with an argument.
    /// </summary>
    [Theory]
    [InlineData("type")]
    [InlineData("type   ")]
    [InlineData("typed hello")]
    public void A_type_line_without_text_does_not_parse(string line) =>
        Assert.Throws<FormatException>(() => InputScript.Parse(line));
}

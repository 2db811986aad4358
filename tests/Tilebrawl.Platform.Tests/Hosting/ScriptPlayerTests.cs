/*
 * Plays parsed scripts against a test host and checks on which frame each command takes effect.
 * Play gives the player its turn before every host step, so input set by a command is seen by
 * components in that same frame. Buttons, probes and the log then show what arrived, and the shots
 * list holds the screenshot paths the player asked for. Many expected values are exact frame
 * numbers, so a change in how many frames a command takes will show up here.
 */
using System.Numerics;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;
using Tilebrawl.Platform.Tests.Engine;

namespace Tilebrawl.Platform.Tests.Hosting;

public sealed class ScriptPlayerTests
{
    private readonly List<string> shots = new();

    /// <summary>Plays a script the way the executable does: the player before every frame.</summary>
    private static int Play(GameHost host, ScriptPlayer player, int maxFrames = 10000)
    {
        // Finished is checked before each frame, so the result is the number of frames stepped;
        // maxFrames ends the loop if a script never finishes.
        var frames = 0;
        while (!player.Finished && frames < maxFrames)
        {
            player.BeforeFrame(host);
            host.Step();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// The callback stands for the host's picture taking: it notes the path, and its result tells
    /// the player whether a picture was made.
    /// </summary>
    private ScriptPlayer Player(string script, bool canShoot = true) =>
        new(InputScript.Parse(script), path =>
        {
            shots.Add(path);
            return canShoot;
        });

    private static Button MakeButton(string name, Transform parent, Vector2 at)
    {
        var image = UiLayoutTests.Box(name, parent, at, new Vector2(200, 80));
        return image.gameObject.AddComponent<Button>();
    }

    [Theory]
    [InlineData(60, 2f, 120)]
    [InlineData(50, 10f, 500)]
    [InlineData(30, 0.5f, 15)]
    public void A_wait_holds_the_next_command_for_exactly_its_real_seconds(int fps, float seconds, int frames)
    {
        var host = TestGame.Create(fps: fps);
        var canvas = Canvas.Create("Canvas");
        var button = MakeButton("Play", canvas.transform, Vector2.Zero);
        var clickedBefore = new List<int>();
        button.onClick.AddListener(() => clickedBefore.Add(Time.frameCount + 1));
        host.Step(3);
        // At half speed a wait counted in game time would last twice as many frames; the expected
        // count shows it runs on real time.
        host.Engine.Time.timeScale = 0.5f;

        // The invariant culture keeps 0.5 from being written "0,5", which the parser refuses. For
        // the first row, three frames come before, the wait takes 4 to 123, the press falls on 124
        // and the release on 125; the listener adds one, giving 126 = 6 + 120.
        Play(host, Player(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"wait {seconds}\nclick Play")));
        // The click is a press on the frame that follows the last waited one and a release on the next.
        Assert.Equal([6 + frames], clickedBefore);
        Assert.Contains(host.Log.Lines, l => l.Message == "script: clicked Play");
    }

    [Fact]
    public void Clicks_by_name_or_path_tap_one_button_at_a_time_and_a_missing_one_is_reported()
    {
        var host = TestGame.Create();
        var canvas = Canvas.Create("Canvas");
        var panel = new GameObject("Panel", ui: true, parent: canvas.transform);
        var clicks = new List<string>();
        MakeButton("Open", panel.transform, new Vector2(0, 100)).onClick.AddListener(() => clicks.Add($"Open@{Time.frameCount}"));
        MakeButton("Close", panel.transform, new Vector2(0, -100)).onClick.AddListener(() => clicks.Add($"Close@{Time.frameCount}"));
        host.Step();

        // One frame has already run, so the taps take frames 2-3, 4-5 and 6-7. The missing button
        // costs no frame, hence three taps of two frames and a total of 6.
        var frames = Play(host, Player("click Open\nclick Canvas/Panel/Close\nclick Nowhere\nclick Panel/Open"));
        // A tap each: pressed on one frame, released (and clicked) on the next.
        Assert.Equal(["Open@3", "Close@5", "Open@7"], clicks);
        Assert.Equal(6, frames);
        Assert.Contains(host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("line 3") && l.Message.Contains("Nowhere"));
    }

    [Fact]
    public void Touch_commands_drive_the_first_touch_at_window_pixels()
    {
        var host = TestGame.Create(400, 800);
        var seen = new List<string>();
        var probe = Probe.On("reader");
        probe.onUpdate = _ =>
        {
            if (Input.touchCount > 0)
            {
                var t = Input.GetTouch(0);
                seen.Add($"{t.phase} {t.position.X},{t.position.Y}");
            }
        };

        // Script pixels count down from the top while touch positions count up from the bottom: in
        // a window 800 high, 200 becomes 600 and 260 becomes 540. The wait of 0.05 s gives three
        // Stationary frames at 60 a second.
        Play(host, Player("touch down 100 200\ntouch move 150 260\nwait 0.05\ntouch up"));
        Assert.Equal(["Began 100,600", "Moved 150,540", "Stationary 150,540", "Stationary 150,540", "Stationary 150,540", "Ended 150,540"], seen);
    }

    [Fact]
    public void A_key_command_holds_the_key_for_one_frame_and_the_same_key_twice_counts_twice()
    {
        var host = TestGame.Create();
        var downs = new List<int>();
        var probe = Probe.On("reader");
        probe.onUpdate = _ =>
        {
            if (Input.GetKeyDown(KeyCode.Backspace))
            {
                downs.Add(Time.frameCount);
            }
        };

        // Two key commands stand back to back, so the key has to come up between them for the
        // second to count. The lower-case name shows that case is ignored.
        Play(host, Player("key Backspace\nkey backspace\nwait 0.1\nkey Backspace"));
        Assert.Equal(3, downs.Count);
        Assert.Equal(1, downs[0]);
    }

    [Fact]
    public void A_screenshot_asks_the_host_and_a_run_without_a_picture_says_so()
    {
        var host = TestGame.Create();
        Play(host, Player("screenshot a.png\nscreenshot b.png", canShoot: false));
        Assert.Equal(["a.png", "b.png"], shots);
        // A failed picture brings one warning per command and doesn't stop the script, as the
        // second path was still asked for.
        Assert.Equal(2, host.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("no picture")));
    }

    [Fact]
    public void A_player_is_finished_only_after_its_last_wait()
    {
        var host = TestGame.Create();
        var player = Player("wait 1");
        Assert.False(player.Finished);
        var frames = Play(host, player);
        Assert.True(player.Finished);
        // Sixty frames of waiting, then one more in which the player finds nothing left to do.
        Assert.Equal(61, frames);
    }
}

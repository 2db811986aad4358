/*
 * Covers the ways a run comes to an end: a script that finishes, a frame limit, a quit posted from
 * another thread, and a real SIGTERM sent to the built program. The in-process tests drive a
 * headless host through RunLikeTheWindow, which stops once the engine's QuitRequested is set. The
 * last test starts a child process, waits for a line in its output that shows it is ready, signals
 * it, and checks that it shut down in an orderly way.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Tests;

public class StopTests
{
    /// <summary>The window's loop, without the window: before-frame step, then a frame, until quit or the limit.</summary>
    private static int RunLikeTheWindow(GameHost host, Action beforeFrame, int maxFrames)
    {
        var frames = 0;
        // The quit flag is read only between frames, so a quit asked for in beforeFrame still lets
        // that frame be stepped.
        while (!host.Engine.QuitRequested && frames < maxFrames)
        {
            beforeFrame();
            host.Step(1, 1f / 60f);
            frames++;
        }
        return frames;
    }

    private static GameHost Host() => new(new EngineOptions { Headless = true, LogOutput = TextWriter.Null });

    [Fact]
    public void A_script_in_a_window_ends_the_run_when_it_ends()
    {
        var host = Host();
        var script = new ScriptPlayer(InputScript.Parse("wait 0.5\nkey Escape\n"), _ => false);
        var frames = RunLikeTheWindow(host, ScriptedRun.BeforeFrame(script, host, stopAtEnd: true), 10_000);
        Assert.True(host.Engine.QuitRequested);
        // Frames last 1/60 second, so the wait of 0.5 takes 30 of them; the rest of the range
        // leaves room for the key press and the end. The limit of 10,000 is there only to stop a
        // run that never quits.
        Assert.InRange(frames, 30, 40);
        // The last command's frame was stepped before the run ended.
        Assert.InRange(host.Engine.Time.frameCount, 31, 40);
    }

    [Fact]
    public void With_a_frame_count_the_run_outlasts_its_script()
    {
        var host = Host();
        var script = new ScriptPlayer(InputScript.Parse("wait 0.1\n"), _ => false);
        // The script is over after about 6 frames (0.1 * 60), but with stopAtEnd false the loop
        // goes on to its limit of 200.
        var frames = RunLikeTheWindow(host, ScriptedRun.BeforeFrame(script, host, stopAtEnd: false), 200);
        Assert.True(script.Finished);
        Assert.False(host.Engine.QuitRequested);
        Assert.Equal(200, frames);
    }

    [Fact]
    public void The_first_signal_asks_for_a_quit_and_a_second_one_lets_the_process_end()
    {
        var asked = new List<string>();
        using var signals = new QuitSignals(asked.Add);
        Assert.True(signals.OnSignal("SIGTERM"));
        // The count is shared between kinds of signal: a Ctrl+C after a SIGTERM is the second one.
        // It returns false and does not call the callback again.
        Assert.False(signals.OnSignal("Ctrl+C"));
        Assert.Equal(["SIGTERM"], asked);
    }

    [Fact]
    public async Task A_quit_asked_from_another_thread_ends_the_loop_on_the_game_thread()
    {
        var host = Host();
        // No managed thread has the id -1, so a posted action that never ran cannot pass for one
        // that did.
        var quitOn = -1;
        using var signals = new QuitSignals(_ => host.Engine.Post(() =>
        {
            quitOn = Environment.CurrentManagedThreadId;
            host.Engine.RequestQuit();
        }));
        await Task.Run(() => signals.OnSignal("SIGTERM"));
        // Only queued: the engine is untouched until its own thread runs a frame.
        Assert.False(host.Engine.QuitRequested);
        // Read after the await, not before, because the test may resume on another thread; what
        // matters is the thread that runs the loop below.
        var gameThread = Environment.CurrentManagedThreadId;
        var frames = RunLikeTheWindow(host, () => { }, 1000);
        // The first step runs the posted action, which sets the flag, and the loop ends before a
        // second.
        Assert.Equal(1, frames);
        Assert.Equal(gameThread, quitOn);
    }

    /// <summary>
    /// Process.Kill would end the child at once with no chance to shut down, so the signal is sent
    /// through libc.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [Fact]
    public async Task A_headless_run_told_to_stop_by_SIGTERM_shuts_down_and_exits_with_status_0()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var dataDir = Path.Combine(Path.GetTempPath(), "tilebrawl-sigterm-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tilebrawl.dll"), "--headless", "--seed", "1", "--data-dir", dataDir })
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        var running = new TaskCompletionSource();
        p.OutputDataReceived += (_, e) =>
        {
            // Output arrives on other threads and StringBuilder is not safe for use by several at
            // once, so the handler and the reader below take the same lock. At the end of the
            // stream the handler is called with null data.
            lock (output)
            {
                output.AppendLine(e.Data);
            }
            // Signalled once the in-process back-end runs: a web host of its own would take the signal for itself.
            if (e.Data?.Contains("Rewards back-end running") == true)
            {
                running.TrySetResult();
            }
        };
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            // Signalling earlier could hit the child before it is ready to handle it. If the line
            // never comes, the wait fails after 30 seconds.
            await running.Task.WaitAsync(TimeSpan.FromSeconds(30));
            // 15 is SIGTERM, and a result of 0 means the signal was sent.
            Assert.Equal(0, kill(p.Id, 15));
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            {
                await p.WaitForExitAsync(timeout.Token);
            }
            string log;
            lock (output)
            {
                log = output.ToString();
            }
            Assert.True(p.ExitCode == 0, $"status {p.ExitCode}\n{log}\n{await stderr}");
            Assert.Contains("SIGTERM: quitting", log);
            Assert.Contains("Tilebrawl stopped after", log);
            // The preferences file must be on disk after the stop, which a process simply cut off
            // would not guarantee.
            Assert.True(File.Exists(Path.Combine(dataDir, "prefs.json")));
        }
        finally
        {
            // Reached with the child alive only when a step above failed or timed out. It is
            // killed before its data folder is deleted.
            if (!p.HasExited)
            {
                p.Kill();
            }
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }
}

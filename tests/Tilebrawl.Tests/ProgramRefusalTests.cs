/*
 * Starts the built Tilebrawl.dll in a process of its own with arguments that must be refused, then
 * checks the exit status, the message on standard error and that the data folder was not created.
 * This covers the wiring in the real program, which calling the checks directly would not. Each
 * case has its own temporary root, deleted afterwards.
 */
using System.Diagnostics;

namespace Tilebrawl.Tests;

/// <summary>The built program itself, for the refusals that must come before it creates anything.</summary>
public sealed class ProgramRefusalTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tilebrawl-refusal-" + Guid.NewGuid().ToString("N"));

    public ProgramRefusalTests()
    {
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "a-file"), "x");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The row without arguments asks for a window, and is refused only for lack of a display. Off
    /// Linux that refusal does not apply, so the row is skipped there.
    /// </summary>
    [Theory]
    [InlineData("", "xvfb-run")]
    [InlineData("--headless --scene Nowhere", "Nowhere")]
    [InlineData("--headless --autoplay --scene GameSelection", "Ingame")]
    [InlineData("--headless --screenshot a-file/shot.png", "is a file")]
    public async Task A_run_that_cannot_start_says_why_with_status_2_and_leaves_no_data_folder(string args, string said)
    {
        if (args.Length == 0 && !OperatingSystem.IsLinux())
        {
            return;
        }
        var dataDir = Path.Combine(root, "data");
        // Redirecting the streams and changing the environment both require UseShellExecute to be
        // false.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tilebrawl.dll"));
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            start.ArgumentList.Add(a.StartsWith("a-file", StringComparison.Ordinal) ? Path.Combine(root, a) : a);
        }
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        // No display, whatever the machine running the tests has.
        start.Environment.Remove("DISPLAY");
        start.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(start)!;
        // Both streams are read from the start, before waiting for the exit. A child that fills a
        // pipe nobody reads would block and never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            // Still running here means the 30 seconds ran out; without the kill the child would
            // outlive the test and keep files in use.
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
        var message = await stderr;
        // Status 2 marks a refusal; a crash would give another number, and both outputs are then
        // put in the failure text.
        Assert.True(p.ExitCode == 2, $"status {p.ExitCode}\n{await stdout}\n{message}");
        Assert.Contains(said, message);
        Assert.False(Directory.Exists(dataDir));
    }
}

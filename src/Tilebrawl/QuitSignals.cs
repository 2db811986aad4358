using System.Runtime.InteropServices;

namespace Tilebrawl;

/// <summary>
/// Turns Ctrl+C and SIGTERM (a terminal, a service manager) into a quit the frame loop sees, so the run ends as if
/// the game had quit: the loop stops, the engine shuts down and saves, the back-end stops. The handlers run on a
/// thread of the runtime's, never the game's: all they do is hand <c>requestQuit</c> the signal's name, and that
/// callback must only queue work for the game thread. A second signal is not held back here, so a run that no longer
/// answers can still be ended from the terminal.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly Action<string> requestQuit;
    private readonly List<IDisposable> registrations = new();
    private int received;
    private bool listening;

    public QuitSignals(Action<string> requestQuit)
    {
        this.requestQuit = requestQuit;
    }

    /// <summary>Starts listening for Ctrl+C and SIGTERM.</summary>
    public void Listen()
    {
        if (listening)
        {
            return;
        }
        listening = true;
        // Ctrl+C through the console event (SIGINT on Unix, the console control event on Windows); registering SIGINT
        // here as well would count one key press twice and end the process on the spot.
        Console.CancelKeyPress += OnCancelKeyPress;
        if (!OperatingSystem.IsBrowser() && !OperatingSystem.IsIOS() && !OperatingSystem.IsTvOS())
        {
            registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => ctx.Cancel = OnSignal("SIGTERM")));
        }
    }

    /// <summary>One signal arrived. True: hold back the default (ending the process), the game quits by itself.</summary>
    public bool OnSignal(string name)
    {
        if (Interlocked.Increment(ref received) > 1)
        {
            return false;
        }
        requestQuit(name);
        return true;
    }

    private void OnCancelKeyPress(object? sender, ConsoleCancelEventArgs e) =>
        e.Cancel = OnSignal(e.SpecialKey == ConsoleSpecialKey.ControlBreak ? "Ctrl+Break" : "Ctrl+C");

    public void Dispose()
    {
        if (listening)
        {
            Console.CancelKeyPress -= OnCancelKeyPress;
            listening = false;
        }
        foreach (var r in registrations)
        {
            r.Dispose();
        }
        registrations.Clear();
    }
}

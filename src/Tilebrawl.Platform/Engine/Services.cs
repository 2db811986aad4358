namespace Tilebrawl.Platform.Engine;

/// <summary>Opens an address in the system browser.</summary>
public interface IBrowser
{
    void Open(Uri address);

    /// <summary>Opens the address; false when it could not be handed to a browser at all (none to start).</summary>
    bool TryOpen(Uri address)
    {
        Open(address);
        return true;
    }
}

/// <summary>The system clipboard.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A browser that only records what it was asked to open (headless runs and tests).</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<Uri> Opened { get; } = new();

    public void Open(Uri address) => Opened.Add(address);
}

public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;

    public void SetText(string value) => text = value ?? "";
}

/// <summary>
/// Opens web addresses with the desktop's own opener (xdg-open, open, or the shell on Windows). Other schemes are
/// refused: the opener hands them to whatever program claims them (a mail client takes attachments from a mailto query).
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    private readonly Action<LogLevel, string> log;

    public SystemBrowser(Action<LogLevel, string> log) => this.log = log;

    public void Open(Uri address) => TryOpen(address);

    public bool TryOpen(Uri address)
    {
        if (address.Scheme is not ("http" or "https"))
        {
            log(LogLevel.Warning, $"Refusing to open an address with scheme '{address.Scheme}'");
            return false;
        }
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new System.Diagnostics.ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true }
                : new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows())
            {
                // The address is one argument, never parsed by a shell.
                psi.ArgumentList.Add(address.AbsoluteUri);
            }
            using var p = System.Diagnostics.Process.Start(psi);
            return p is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log(LogLevel.Warning, $"Could not open {address}: {ex.Message}");
            return false;
        }
    }
}

using System.Diagnostics;
using System.Text;

namespace Tilebrawl.Platform.Device;

/// <summary>How an app hand-off ended: the app reported success (with its transaction id) or failure (with why).</summary>
public sealed record AppLaunchOutcome(bool Success, string Message);

/// <summary>
/// Other apps on the device that the game hands work to (the wallet apps): whether one is installed, and starting it
/// with named values. Completion is reported on a pool thread.
/// </summary>
public interface IAppLauncher
{
    bool IsInstalled(string appId);

    /// <summary>Starts the app; false when it is not installed or could not be started (nothing is reported then).</summary>
    bool Launch(string appId, IReadOnlyDictionary<string, string> values, Action<AppLaunchOutcome>? completed);
}

/// <summary>How a desktop app is started: the program and its argument list, with {name} placeholders.</summary>
public sealed record AppCommand(string Command, IReadOnlyList<string> Arguments);

/// <summary>
/// Desktop apps as configured commands. An app counts as installed only when its command is configured and the
/// program exists (an absolute path, or a bare name found on PATH). The program is started directly, never through a
/// shell: each argument is one list entry, with placeholders replaced by the values given, so no value can add an
/// argument or run anything. The program reports back through its exit code and its first line of output: exit 0
/// with "transaction id" on standard output is a success; any other exit is a failure whose message is the first line
/// of standard error (or of standard output).
/// </summary>
public sealed class CommandAppLauncher : IAppLauncher
{
    private const int MaxMessageLength = 200;

    private readonly IReadOnlyDictionary<string, AppCommand> commands;
    private readonly Func<string?> pathVariable;
    private readonly TimeSpan runLimit;

    /// <param name="runLimit">How long a started app may take before the hand-off counts as failed (the app keeps running).</param>
    public CommandAppLauncher(IReadOnlyDictionary<string, AppCommand> commands, TimeSpan? runLimit = null, Func<string?>? pathVariable = null)
    {
        this.commands = commands;
        this.runLimit = runLimit ?? TimeSpan.FromMinutes(15);
        this.pathVariable = pathVariable ?? (() => Environment.GetEnvironmentVariable("PATH"));
    }

    public bool IsInstalled(string appId) => Resolve(appId) is not null;

    /// <summary>The program file an app id starts, or null when it is not configured or not there.</summary>
    public string? Resolve(string appId)
    {
        if (!commands.TryGetValue(appId, out var command) || string.IsNullOrWhiteSpace(command.Command))
        {
            return null;
        }
        var name = command.Command;
        if (Path.IsPathFullyQualified(name))
        {
            return IsProgram(name) ? name : null;
        }
        // A relative path would depend on the working folder; only bare names are looked up.
        if (name.Contains('/') || name.Contains('\\'))
        {
            return null;
        }
        foreach (var dir in (pathVariable() ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Path.IsPathFullyQualified(dir))
            {
                continue;
            }
            foreach (var candidate in OperatingSystem.IsWindows() ? new[] { name, name + ".exe" } : new[] { name })
            {
                var full = Path.Combine(dir, candidate);
                if (IsProgram(full))
                {
                    return full;
                }
            }
        }
        return null;
    }

    private static bool IsProgram(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }
        if (OperatingSystem.IsWindows())
        {
            return true;
        }
        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }

    /// <summary>
    /// The argument list with placeholders filled in one pass: a value is never searched for placeholders itself, so
    /// typed text such as "{apiKey}" stays text. An unknown placeholder is left as written.
    /// </summary>
    public static List<string> Arguments(IReadOnlyList<string> template, IReadOnlyDictionary<string, string> values)
    {
        var list = new List<string>(template.Count);
        foreach (var arg in template)
        {
            var sb = new StringBuilder(arg.Length);
            var i = 0;
            while (i < arg.Length)
            {
                var open = arg.IndexOf('{', i);
                var close = open < 0 ? -1 : arg.IndexOf('}', open + 1);
                if (close < 0)
                {
                    sb.Append(arg, i, arg.Length - i);
                    break;
                }
                sb.Append(arg, i, open - i);
                if (values.TryGetValue(arg.Substring(open + 1, close - open - 1), out var value))
                {
                    sb.Append(value);
                    i = close + 1;
                }
                else
                {
                    // Not a placeholder: keep the brace and look for the next one after it.
                    sb.Append('{');
                    i = open + 1;
                }
            }
            list.Add(sb.ToString());
        }
        return list;
    }

    public bool Launch(string appId, IReadOnlyDictionary<string, string> values, Action<AppLaunchOutcome>? completed)
    {
        var program = Resolve(appId);
        if (program is null)
        {
            return false;
        }
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        foreach (var a in Arguments(commands[appId].Arguments, values))
        {
            psi.ArgumentList.Add(a);
        }
        Process? process;
        try
        {
            process = Process.Start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
        if (process is null)
        {
            return false;
        }
        _ = Task.Run(() => WatchAsync(process, completed));
        return true;
    }

    private async Task WatchAsync(Process process, Action<AppLaunchOutcome>? completed)
    {
        using (process)
        {
            AppLaunchOutcome outcome;
            try
            {
                var stdout = ReadLimitedAsync(process.StandardOutput);
                var stderr = ReadLimitedAsync(process.StandardError);
                using var limit = new CancellationTokenSource(runLimit);
                await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
                var output = FirstLine(await stdout.ConfigureAwait(false));
                var errors = FirstLine(await stderr.ConfigureAwait(false));
                outcome = process.ExitCode == 0
                    ? new AppLaunchOutcome(true, output)
                    : new AppLaunchOutcome(false, errors.Length > 0 ? errors : output.Length > 0 ? output : $"The app ended with code {process.ExitCode}");
            }
            catch (OperationCanceledException)
            {
                outcome = new AppLaunchOutcome(false, "The app did not finish in time");
            }
            catch (Exception ex) when (ex is InvalidOperationException or IOException)
            {
                outcome = new AppLaunchOutcome(false, "The app could not be followed: " + ex.Message);
            }
            try
            {
                completed?.Invoke(outcome);
            }
            catch (Exception)
            {
                // The receiver marshals to its own thread; a failure there is its own to report.
            }
        }
    }

    // Only the start of the output matters; a chatty program must not fill memory.
    private static async Task<string> ReadLimitedAsync(StreamReader reader)
    {
        var buffer = new char[4096];
        var sb = new StringBuilder();
        int read;
        while ((read = await reader.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            if (sb.Length < 16 * 1024)
            {
                sb.Append(buffer, 0, read);
            }
        }
        return sb.ToString();
    }

    private static string FirstLine(string text)
    {
        foreach (var line in text.Split('\n'))
        {
            var t = new string(line.Trim().Where(c => !char.IsControl(c)).ToArray());
            if (t.Length > 0)
            {
                return t.Length > MaxMessageLength ? t[..MaxMessageLength] : t;
            }
        }
        return "";
    }
}

/// <summary>Apps that are "installed" by the test; launches are kept and completed by hand.</summary>
public sealed class RecordingAppLauncher : IAppLauncher
{
    public HashSet<string> Installed { get; } = new(StringComparer.Ordinal);

    public List<(string AppId, Dictionary<string, string> Values, Action<AppLaunchOutcome>? Completed)> Launches { get; } = [];

    public bool IsInstalled(string appId) => Installed.Contains(appId);

    public bool Launch(string appId, IReadOnlyDictionary<string, string> values, Action<AppLaunchOutcome>? completed)
    {
        if (!IsInstalled(appId))
        {
            return false;
        }
        Launches.Add((appId, new Dictionary<string, string>(values), completed));
        return true;
    }
}

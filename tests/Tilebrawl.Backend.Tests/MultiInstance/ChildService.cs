using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Tilebrawl.Backend.Tests.MultiInstance;

/// <summary>The service as a process of its own on a given store, so that it can be killed with SIGKILL.</summary>
internal sealed class ChildService : IAsyncDisposable
{
    private readonly Process process;

    private ChildService(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<ChildService> StartAsync(TestBackend.StoreSpace space, IReadOnlyDictionary<string, string> settings)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tilebrawl.Backend.dll");
        // Port 0: the child binds a free port and names it in its start-up line.
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { dll, "--urls", "http://127.0.0.1:0" },
            WorkingDirectory = space.Folder!,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var env = info.Environment;
        env["Backend__TitleId"] = TestBackend.TitleId;
        env["Backend__DataDir"] = space.Folder;
        env["Backend__PostgresConnectionString"] = space.ConnectionString ?? "";
        env["Logging__LogLevel__Default"] = "Warning";
        env["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        foreach (var (key, value) in settings)
        {
            env["Backend__" + key] = value;
        }
        Directory.CreateDirectory(space.Folder!);
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && Regex.Match(line, @"Now listening on: (http://127\.0\.0\.1:[0-9]+)") is { Success: true } m)
            {
                listening.TrySetResult(new Uri(m.Groups[1].Value + "/"));
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the service process exited at start-up"));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var service = new ChildService(process, await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)));
        using var http = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(5) };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health/ready")).StatusCode);
        return service;
    }

    /// <summary>SIGKILL: no shutdown code runs, connections drop, open transactions are rolled back by the store.</summary>
    public void Kill()
    {
        // The process itself, at once: walking a process tree takes long enough on a busy machine for
        // the child to answer what was meant to be cut off.
        process.Kill();
        process.WaitForExit();
    }

    /// <summary>SIGTERM, as a service manager stops a process; returns its exit code.</summary>
    public async Task<int> TerminateAsync(TimeSpan within)
    {
        using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await kill.WaitForExitAsync();
        }
        await process.WaitForExitAsync().WaitAsync(within);
        return process.ExitCode;
    }

    public ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            Kill();
        }
        process.Dispose();
        return ValueTask.CompletedTask;
    }
}

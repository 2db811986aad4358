namespace Tilebrawl.Platform.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Message, int Frame);

/// <summary>
/// The debug log. Every line goes to the engine's sinks (standard output in the executable) and is kept in
/// <see cref="Lines"/> so that tests can read what the game reported.
/// </summary>
public sealed class LogBook
{
    private readonly List<LogLine> lines = new();
    private readonly Func<int> frame;

    public LogBook(Func<int> frame) => this.frame = frame;

    /// <summary>Where lines are written as they are logged; null keeps them only in memory.</summary>
    public TextWriter? Output { get; set; }

    /// <summary>Most recent lines; older ones are dropped past <see cref="Capacity"/> so a soak run stays bounded.</summary>
    public IReadOnlyList<LogLine> Lines => lines;

    public int Capacity { get; set; } = 20000;

    public int ErrorCount { get; private set; }

    public int WarningCount { get; private set; }

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            ErrorCount++;
        }
        else if (level == LogLevel.Warning)
        {
            WarningCount++;
        }
        var line = new LogLine(level, message, frame());
        if (lines.Count >= Capacity)
        {
            lines.RemoveRange(0, Capacity / 4);
        }
        lines.Add(line);
        Output?.WriteLine(Format(line));
    }

    public static string Format(LogLine line) => line.Level switch
    {
        LogLevel.Warning => "[warning] " + line.Message,
        LogLevel.Error => "[error] " + line.Message,
        _ => "[info] " + line.Message,
    };

    public bool Contains(string fragment) => lines.Exists(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => lines.Clear();
}

/// <summary>The debug log of the running game.</summary>
public static class Debug
{
    public static void Log(object? message) => Engine.Current.Log.Write(LogLevel.Info, message?.ToString() ?? "null");

    public static void LogWarning(object? message) => Engine.Current.Log.Write(LogLevel.Warning, message?.ToString() ?? "null");

    public static void LogError(object? message) => Engine.Current.Log.Write(LogLevel.Error, message?.ToString() ?? "null");
}

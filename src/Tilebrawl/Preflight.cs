using Tilebrawl.Game.Shell;

namespace Tilebrawl;

/// <summary>
/// What is checked before the game creates anything: a display for a window, scene names, paths it will write.
/// Every check but the last is free of side effects; the last creates the data folder and proves it writable, so
/// a refused run leaves the disk as it found it.
/// </summary>
public static class Preflight
{
    /// <summary>The scenes the game installs, known here so a bad name is refused before the engine exists.</summary>
    public static readonly IReadOnlyList<string> Scenes =
    [
        SceneNames.Splash, SceneNames.Hub, SceneNames.DominoesMenu, SceneNames.DominoesTable, SceneNames.TankHome, SceneNames.TankLoading, SceneNames.TankIngame,
        SceneNames.TankCharacter,
    ];

    /// <summary>The scenes something plays by itself in: the dominoes table and the tank runner.</summary>
    public static readonly IReadOnlyList<string> AutoplayScenes = [SceneNames.DominoesTable, SceneNames.TankIngame];

    /// <summary>Where the player's files go when no --data-dir is given; empty when the system names no such folder.</summary>
    public static string DefaultDataDir()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return root.Length == 0 ? "" : Path.Combine(root, "Tilebrawl");
    }

    /// <summary>
    /// Checks the options, then creates the data folder. Returns the first problem as a message for the user (the
    /// run then stops with status 2), or null when the game may start.
    /// </summary>
    /// <param name="environment">Environment variables by name (the process's, or a test's table).</param>
    /// <param name="needsDisplayVariable">True where a window needs DISPLAY or WAYLAND_DISPLAY (Linux).</param>
    public static string? Prepare(Options options, string dataDir, Func<string, string?> environment, bool needsDisplayVariable) =>
        DisplayProblem(options.Headless, environment, needsDisplayVariable)
        ?? SceneProblem(options)
        ?? ScreenshotProblems(options)
        ?? DataDirProblem(dataDir)
        ?? CreateDataDir(dataDir);

    public static string? DisplayProblem(bool headless, Func<string, string?> environment, bool needsDisplayVariable)
    {
        if (headless || !needsDisplayVariable
            || !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            return null;
        }
        return "no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set); add --headless to run "
            + "without a window, or run on a virtual display: xvfb-run -a dotnet run --project src/Tilebrawl -- ...";
    }

    public static string? SceneProblem(Options options)
    {
        if (options.Scene is { } scene && !Scenes.Contains(scene))
        {
            return $"option --scene: no scene '{scene}' (scenes: {string.Join(", ", Scenes)})";
        }
        if (options.Autoplay && options.Scene is { } start && !AutoplayScenes.Contains(start))
        {
            return $"option --autoplay works in the {SceneNames.DominoesTable} scene (the dominoes table) and the "
                + $"{SceneNames.TankIngame} scene (the tank runner), not in '{start}'";
        }
        return null;
    }

    /// <summary>The final picture and every picture the input script asks for must land in a folder that can be made.</summary>
    public static string? ScreenshotProblems(Options options)
    {
        if (options.Screenshot is { } final && PictureProblem(final) is { } problem)
        {
            return "option --screenshot: " + problem;
        }
        foreach (var c in options.Script ?? [])
        {
            if (c.Kind == Platform.Hosting.ScriptCommandKind.Screenshot && PictureProblem(c.Argument) is { } p)
            {
                return $"option --play: {options.PlayFile}:{c.Line}: {p}";
            }
        }
        return null;
    }

    /// <summary>Why a PNG cannot be written at <paramref name="path"/>, or null. Writes nothing that stays.</summary>
    public static string? PictureProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return "the picture needs a file name";
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable path ({ex.Message})";
        }
        if (Directory.Exists(full))
        {
            return $"'{path}' is a folder, not a file name";
        }
        var folder = Path.GetDirectoryName(full) ?? full;
        if (IsSystemPseudoFolder(folder))
        {
            return $"'{path}' is under {ProcRoot}, which holds no files of ours";
        }
        if (FileOnTheWay(folder) is { } file)
        {
            return $"the folder of '{path}' cannot be created: '{file}' is a file";
        }
        var existing = NearestExisting(folder);
        if (!CanCreateFileIn(existing))
        {
            return Directory.Exists(folder)
                ? $"the folder of '{path}' is not writable"
                : $"the folder of '{path}' cannot be created: '{existing}' is not writable";
        }
        return null;
    }

    /// <summary>Why <paramref name="dir"/> cannot be the data folder, judged from its path alone, or null.</summary>
    public static string? DataDirProblem(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir))
        {
            return "option --data-dir: the folder name is empty (and the system names no per-user data folder)";
        }
        string full;
        try
        {
            full = Path.GetFullPath(dir);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"option --data-dir: '{dir}' is not a usable path ({ex.Message})";
        }
        if (IsSystemPseudoFolder(full))
        {
            return $"option --data-dir: '{dir}' is under {ProcRoot}, which holds no files of ours";
        }
        if (File.Exists(full))
        {
            return $"option --data-dir: '{dir}' is a file, not a folder";
        }
        if (FileOnTheWay(full) is { } file)
        {
            return $"option --data-dir: '{dir}' cannot be a folder: '{file}' is a file";
        }
        return null;
    }

    /// <summary>
    /// Creates the data folder and proves a file can be made in it; on failure removes the folders it made, so
    /// nothing is left behind.
    /// </summary>
    public static string? CreateDataDir(string dir)
    {
        var full = Path.GetFullPath(dir);
        var firstMade = Directory.Exists(full) ? null : FirstMissing(full);
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"option --data-dir: '{dir}' cannot be created ({ex.Message})";
        }
        if (CanCreateFileIn(full))
        {
            return null;
        }
        if (firstMade is not null)
        {
            try
            {
                Directory.Delete(firstMade, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
            }
        }
        return $"option --data-dir: '{dir}' is not writable";
    }

    private const string ProcRoot = "/proc";

    // Files there are the kernel's view of processes; a store "saved" there is lost or refused.
    private static bool IsSystemPseudoFolder(string full) =>
        !OperatingSystem.IsWindows() && (full == ProcRoot || full.StartsWith(ProcRoot + "/", StringComparison.Ordinal));

    /// <summary>The first existing ancestor of <paramref name="full"/> (or itself) that is a file, or null.</summary>
    private static string? FileOnTheWay(string full)
    {
        for (var p = full; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (File.Exists(p))
            {
                return p;
            }
            if (Directory.Exists(p))
            {
                return null;
            }
        }
        return null;
    }

    private static string NearestExisting(string full)
    {
        for (var p = full; !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p))
            {
                return p;
            }
        }
        return Path.GetPathRoot(full) ?? full;
    }

    /// <summary>The outermost folder of <paramref name="full"/> that does not exist yet.</summary>
    private static string FirstMissing(string full)
    {
        var missing = full;
        for (var p = Path.GetDirectoryName(full); !string.IsNullOrEmpty(p) && !Directory.Exists(p); p = Path.GetDirectoryName(p))
        {
            missing = p;
        }
        return missing;
    }

    // Permission bits do not tell (root ignores them, read-only mounts and sysfs refuse anyway): try it.
    private static bool CanCreateFileIn(string folder)
    {
        var probe = Path.Combine(folder, $".tilebrawl-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}

/*
 * Checks the decisions made before the game starts: whether there is a display, whether the scene
 * and autoplay fit together, and whether the data folder and pictures can be written. Preflight
 * answers with null when all is well and otherwise with a message for the user. Prepare runs the
 * checks and creates the data folder only once they pass, while the narrower methods just look.
 * Each test works under its own temporary root, and several compare its contents before and after
 * to show that a refusal leaves no trace.
 */
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;

namespace Tilebrawl.Tests;

public sealed class PreflightTests : IDisposable
{
    /// <summary>
    /// Stands in for the environment, so that Prepare gets past the display check and the refusal
    /// under test is the one that comes back.
    /// </summary>
    private static readonly Func<string, string?> WithDisplay = name => name == "DISPLAY" ? ":0" : null;

    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tilebrawl-preflight-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The plain file "a-file" is the obstacle in many cases: no folder can be made at its path or
    /// beneath it.
    /// </summary>
    public PreflightTests()
    {
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "a-file"), "x");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string InRoot(string relative) => Path.Combine(root, relative);

    /// <summary>
    /// Sorted because the file system promises no order, and two listings are compared element by
    /// element.
    /// </summary>
    private string[] EntriesOfRoot() => Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Order().ToArray();

    /// <summary>
    /// Either variable alone is enough, and an empty one counts as not set. A headless run, or a
    /// system that does not use these variables, needs neither.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, true, true)]
    [InlineData(false, "", "", true, true)]
    [InlineData(false, ":0", null, true, false)]
    [InlineData(false, null, "wayland-0", true, false)]
    [InlineData(true, null, null, true, false)]
    [InlineData(false, null, null, false, false)]
    public void A_window_needs_a_display_variable_where_the_system_uses_one(bool headless, string? display, string? wayland, bool linux, bool refused)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        // The lookup is passed in as a function, so the result does not depend on the machine's
        // real environment.
        var problem = Preflight.DisplayProblem(headless, n => env.GetValueOrDefault(n), linux);
        Assert.Equal(refused, problem is not null);
        if (problem is not null)
        {
            Assert.Contains("--headless", problem);
            Assert.Contains("xvfb-run", problem);
        }
    }

    /// <summary>
    /// Scene names are matched by case, so "table" is refused and the message offers "Table". The
    /// two autoplay rows are refused with a message that names scenes where autoplay does work.
    /// </summary>
    [Theory]
    [InlineData("--scene", "Nowhere", "Nowhere")]
    [InlineData("--scene", "table", "Table")]
    [InlineData("--autoplay --scene", "GameSelection", "Ingame")]
    [InlineData("--autoplay --scene", "Home", "Table")]
    [InlineData("--screenshot", "a-file/shot.png", "a-file")]
    [InlineData("--screenshot", "/proc/shots/shot.png", "/proc")]
    public void A_refused_run_stops_before_the_data_folder_exists(string options, string value, string named)
    {
        // The value is appended whole after the options are split, so a temporary path containing
        // a space remains one argument.
        var args = options.Split(' ').Append(value.StartsWith("a-file", StringComparison.Ordinal) ? InRoot(value) : value).ToArray();
        var dataDir = InRoot("data");
        var problem = Preflight.Prepare(Options.Parse(args), dataDir, WithDisplay, needsDisplayVariable: true);
        Assert.NotNull(problem);
        Assert.Contains(named, problem);
        Assert.False(Directory.Exists(dataDir));
    }

    [Fact]
    public void Without_a_display_nothing_is_created_and_the_message_says_how_to_run()
    {
        var dataDir = InRoot("data");
        var problem = Preflight.Prepare(Options.Parse([]), dataDir, _ => null, needsDisplayVariable: true);
        Assert.NotNull(problem);
        Assert.Contains("--headless", problem);
        Assert.False(Directory.Exists(dataDir));
    }

    /// <summary>
    /// A null in the second column means the run is accepted. Autoplay without a scene is fine;
    /// with a scene that does not play by itself, the message must name one that does.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("Table", null)]
    [InlineData("Ingame", null)]
    [InlineData("GameSelection", "Table")]
    [InlineData("Splash", "Ingame")]
    [InlineData("menu", "Ingame")]
    public void Autoplay_is_taken_only_where_something_plays_by_itself(string? scene, string? named)
    {
        var args = scene is null ? new[] { "--autoplay" } : ["--autoplay", "--scene", scene];
        var problem = Preflight.SceneProblem(Options.Parse(args));
        Assert.Equal(named is not null, problem is not null);
        if (named is not null)
        {
            Assert.Contains("--autoplay", problem);
            Assert.Contains(named, problem);
        }
    }

    [Fact]
    public void The_known_scene_names_are_the_scenes_the_game_installs()
    {
        var host = new GameHost(new EngineOptions { Headless = true, LogOutput = TextWriter.Null });
        TilebrawlGame.Install(host.Engine);
        // Both lists are sorted and compared in full, so a scene added to the game but not to
        // Preflight, or the other way round, fails here.
        Assert.Equal(host.Engine.SceneNames.Order(), Preflight.Scenes.Order());
        // Assert.Subset takes the larger set first: each autoplay scene must also be a known
        // scene.
        Assert.Subset(Preflight.Scenes.ToHashSet(), Preflight.AutoplayScenes.ToHashSet());
    }

    /// <summary>
    /// A blank path counts as empty. In "a-file/deeper/data" the obstacle sits two levels up, so
    /// the check has to climb past folders that do not exist until it meets something that does.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("a-file", "is a file")]
    [InlineData("a-file/data", "is a file")]
    [InlineData("a-file/deeper/data", "is a file")]
    [InlineData("/proc/tilebrawl", "/proc")]
    [InlineData("/proc", "/proc")]
    [InlineData("/sys", "not writable")]
    [InlineData("/sys/tilebrawl-data", "cannot be created")]
    public void A_data_folder_that_cannot_hold_the_store_is_refused_and_nothing_is_written(string dir, string why)
    {
        // The /proc and /sys rows rely on Linux file systems; elsewhere they pass without checking
        // anything.
        if (!OperatingSystem.IsLinux() && dir.StartsWith('/'))
        {
            return;
        }
        var before = EntriesOfRoot();
        var path = dir.StartsWith("a-file", StringComparison.Ordinal) ? InRoot(dir) : dir;
        var problem = Preflight.Prepare(Options.Parse(["--headless"]), path, WithDisplay, needsDisplayVariable: true);
        Assert.NotNull(problem);
        Assert.Contains("--data-dir", problem);
        Assert.Contains(why, problem);
        Assert.Equal(before, EntriesOfRoot());
    }

    [Fact]
    public void A_good_data_folder_is_created_with_its_parents_and_left_empty()
    {
        var dataDir = InRoot("deep/er/data");
        Assert.Null(Preflight.Prepare(Options.Parse(["--headless"]), dataDir, WithDisplay, needsDisplayVariable: true));
        Assert.True(Directory.Exists(dataDir));
        // Whatever is done to find out that the folder is writable must leave nothing behind in
        // it.
        Assert.Empty(Directory.GetFileSystemEntries(dataDir));
        // An existing folder is taken as it is.
        Assert.Null(Preflight.Prepare(Options.Parse(["--headless"]), dataDir, WithDisplay, needsDisplayVariable: true));
    }

    [Theory]
    [InlineData("shots/new/table.png", null)]
    [InlineData("table.png", null)]
    [InlineData("a-file/table.png", "is a file")]
    [InlineData("a-file/shots/table.png", "is a file")]
    [InlineData("shots-folder", "is a folder")]
    [InlineData("/proc/table.png", "/proc")]
    [InlineData("/sys/shots/table.png", "not writable")]
    public void A_picture_must_land_where_a_folder_can_be_made_and_checking_writes_nothing(string path, string? why)
    {
        if (!OperatingSystem.IsLinux() && path.StartsWith('/'))
        {
            return;
        }
        // Made before the listing is taken, or it would itself count as a change. A folder already
        // holding the picture's name is refused, since no file could be saved there.
        Directory.CreateDirectory(InRoot("shots-folder"));
        var before = EntriesOfRoot();
        var problem = Preflight.PictureProblem(path.StartsWith('/') ? path : InRoot(path));
        // Missing parent folders are no problem as long as they could be made, as for
        // "shots/new/table.png", but the check must not make them.
        Assert.Equal(why is not null, problem is not null);
        if (why is not null)
        {
            Assert.Contains(why, problem);
        }
        Assert.Equal(before, EntriesOfRoot());
    }

    [Fact]
    public void A_script_screenshot_that_cannot_be_saved_is_refused_with_its_line()
    {
        var script = InRoot("shots.txt");
        File.WriteAllText(script, $"wait 1\nscreenshot {InRoot("ok/one.png")}\nscreenshot {InRoot("a-file/two.png")}\n");
        var problem = Preflight.ScreenshotProblems(Options.Parse(["--play", script]));
        Assert.NotNull(problem);
        Assert.Contains("shots.txt:3:", problem);
    }
}

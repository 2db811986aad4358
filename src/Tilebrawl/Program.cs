using Tilebrawl;
using Tilebrawl.Backend.Hosting;
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;
using Tilebrawl.Platform.Hosting;
using Tilebrawl.Platform.Raylib;

Options options;
try
{
    options = Options.Parse(args);
}
catch (FormatException ex)
{
    Console.Error.WriteLine("Tilebrawl: " + ex.Message);
    Console.Error.WriteLine("Try --help.");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}

// Everything that can be refused is refused here, before a window, an engine or a file exists.
var dataDir = options.DataDir ?? Preflight.DefaultDataDir();
if (Preflight.Prepare(options, dataDir, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux()) is { } problem)
{
    Console.Error.WriteLine("Tilebrawl: " + problem);
    return 2;
}
var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
var host = new GameHost(new EngineOptions
{
    Seed = options.Seed ?? Environment.TickCount,
    DataPath = dataDir,
    SystemLanguage = options.Language ?? Tilebrawl.Platform.Device.SystemLanguage.Detect(),
    ScreenWidth = options.Width,
    ScreenHeight = options.Height,
    Headless = options.Headless,
    LogOutput = stdout,
    Browser = null,
});
var engine = host.Engine;
// From here a signal asks the game to quit; the loop below sees it at the start of the next frame.
using var quitSignals = new QuitSignals(name => engine.Post(() =>
{
    engine.Log.Write(LogLevel.Info, $"{name}: quitting");
    engine.RequestQuit();
}));
quitSignals.Listen();
if (!options.Headless)
{
    engine.Browser = new SystemBrowser(engine.Log.Write);
}
GameSettings settings;
try
{
    settings = TilebrawlGame.Install(engine);
    // The tank runner's lookups mid-level log and carry on; shipped data that is wrong stops the program here.
    Krellwick.TankRunnerData.Validate(engine.Resources);
}
catch (DataAssetException ex)
{
    Console.Error.WriteLine("Tilebrawl: bad game data: " + ex.Message);
    return 1;
}
var startScene = options.Scene ?? (options.Autoplay ? SceneNames.DominoesTable : SceneNames.Splash);
if (!engine.HasScene(startScene))
{
    Console.Error.WriteLine($"Tilebrawl: option --scene: no scene '{startScene}' (scenes: {string.Join(", ", engine.SceneNames)})");
    return 2;
}
if (options.Rules is { } rules)
{
    StaticData.gameType = rules;
}
if (options.Players is { } players)
{
    StaticData.playerCount = players;
}
if (options.Difficulty is { } difficulty)
{
    DifficultyChoice.forRun = difficulty;
}
if (options.Level is { } level)
{
    try
    {
        engine.SetService(Krellwick.LevelSettings.Load(engine.Resources) with { testLevel = level });
    }
    catch (DataAssetException ex)
    {
        Console.Error.WriteLine("Tilebrawl: bad game data: " + ex.Message);
        return 1;
    }
}
if (options.Autoplay && startScene == SceneNames.TankIngame)
{
    engine.SetService(new Krellwick.TankPilot(engine, options.Levels));
}
else if (options.Autoplay)
{
    engine.SetService(new TableAutoplay(options.Games, options.Seat0));
}
RewardsSettings rewardsSettings;
try
{
    rewardsSettings = RewardsSettings.Load(engine.Resources);
}
catch (DataAssetException ex)
{
    Console.Error.WriteLine("Tilebrawl: bad game data: " + ex.Message);
    return 1;
}
engine.Log.Write(LogLevel.Info, $"Tilebrawl starting: seed {engine.Random.Seed}, language '{engine.SystemLanguage}', data '{dataDir}'");

// The rewards back-end: the configured one, or one started here (a free loopback port, SQLite in the data folder)
// while the window opens. Its log lines reach the game's log on the game thread.
// An autoplayed table must not earn the player anything: its rewards stay offline.
var backendAddress = options.Backend ?? (rewardsSettings.backendUrl.Length > 0 ? new Uri(rewardsSettings.backendUrl) : null);
var embeddedStart = backendAddress is not null || options.Autoplay ? null : EmbeddedBackend.StartAsync(dataDir, new EmbeddedBackendOptions
{
    Log = (level, message) => engine.Post(() => engine.Log.Write(level >= Microsoft.Extensions.Logging.LogLevel.Error ? LogLevel.Error : LogLevel.Warning, "Rewards back-end: " + message)),
});

WindowHost? window = null;
RaylibAudio? audio = null;
if (!options.Headless)
{
    window = new WindowHost(options.Width, options.Height, "Tilebrawl", LanguageTable.AllCodepoints(engine.Resources.Root), m => engine.Log.Write(LogLevel.Warning, m),
        new WindowSettings(options.Msaa, options.Fps));
    audio = new RaylibAudio();
    engine.Audio.UseBackend(audio);
    engine.Clipboard = new RaylibClipboard();
}
var screenshotter = window is null ? (Func<string, bool>)(_ => false) : window.Renderer.SaveScreenshot;
ScriptPlayer? script = options.Script is null ? null : new ScriptPlayer(options.Script, screenshotter);
if (script is not null)
{
    engine.Raw.scripted = true;
}

RunningBackend? embedded = null;
if (embeddedStart is not null)
{
    var started = embeddedStart.GetAwaiter().GetResult();
    embedded = started.Backend;
    if (embedded is null)
    {
        engine.Log.Write(LogLevel.Warning, $"The rewards back-end did not start ({started.Error}); the rewards stay offline");
    }
    else
    {
        engine.Log.Write(LogLevel.Info, $"Rewards back-end running at {embedded.BaseAddress}");
        RewardsServices.Install(engine, embedded.BaseAddress, embedded.Settings.TitleId, rewardsSettings);
        Krellwick.LeaderboardManager.Of(engine).Configure(embedded.BaseAddress, embedded.Settings.LeaderboardPrivateCode, embedded.Settings.LeaderboardPublicCode);
    }
}
else if (options.Autoplay)
{
    engine.Log.Write(LogLevel.Info, "Autoplay: the rewards back-end stays offline; autoplayed games earn no tokens or sats");
}
else
{
    RewardsServices.Install(engine, backendAddress!, rewardsSettings.titleId, rewardsSettings);
}

host.LoadScene(startScene);
if (window is not null)
{
    using (window)
    {
        // Without --frames a script ends the run when it ends, as it does without a window.
        window.Run(host, options.Frames, script is null ? null : ScriptedRun.BeforeFrame(script, host, stopAtEnd: options.Frames <= 0), options.Screenshot);
        audio?.Dispose();
    }
}
else
{
    if (options.Screenshot is not null)
    {
        engine.Log.Write(LogLevel.Warning, "--screenshot needs a window; no picture is saved in a headless run");
    }
    var frame = 0;
    while (!engine.QuitRequested && (options.Frames <= 0 || frame < options.Frames))
    {
        script?.BeforeFrame(host);
        host.Step(1, 1f / 60f);
        frame++;
        if (options.Frames <= 0 && script is not null && script.Finished)
        {
            break;
        }
    }
    engine.Shutdown();
}
embedded?.StopAsync().GetAwaiter().GetResult();
// A pilot stopped before its levels were played (a signal, a closed window, no --levels) still sums up its run.
engine.GetService<Krellwick.TankPilot>()?.WriteSummary();
engine.Log.Write(LogLevel.Info, $"Tilebrawl stopped after {engine.Time.frameCount} frames");
return 0;

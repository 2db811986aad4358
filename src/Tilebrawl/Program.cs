using Tilebrawl;
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Dominoes.Table;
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

var dataDir = options.DataDir ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tilebrawl");
var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
var host = new GameHost(new EngineOptions
{
    Seed = options.Seed ?? Environment.TickCount,
    DataPath = dataDir,
    SystemLanguage = options.Language ?? System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName,
    ScreenWidth = options.Width,
    ScreenHeight = options.Height,
    Headless = options.Headless,
    LogOutput = stdout,
    Browser = null,
});
var engine = host.Engine;
if (!options.Headless)
{
    engine.Browser = new SystemBrowser(engine.Log.Write);
}
GameSettings settings;
try
{
    settings = TilebrawlGame.Install(engine);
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
if (options.Autoplay)
{
    engine.SetService(new TableAutoplay(options.Games));
}
engine.Log.Write(LogLevel.Info, $"Tilebrawl starting: seed {engine.Random.Seed}, language '{engine.SystemLanguage}', data '{dataDir}'");

WindowHost? window = null;
RaylibAudio? audio = null;
if (!options.Headless)
{
    window = new WindowHost(options.Width, options.Height, "Tilebrawl", LanguageTable.AllCodepoints(engine.Resources.Root), m => engine.Log.Write(LogLevel.Warning, m));
    audio = new RaylibAudio();
    engine.Audio.UseBackend(audio);
}
var screenshotter = window is null ? (Func<string, bool>)(_ => false) : window.Renderer.SaveScreenshot;
ScriptPlayer? script = options.Script is null ? null : new ScriptPlayer(options.Script, screenshotter);
if (script is not null)
{
    engine.Raw.scripted = true;
}

host.LoadScene(startScene);
if (window is not null)
{
    using (window)
    {
        window.Run(host, options.Frames, script is null ? null : () => script.BeforeFrame(host), options.Screenshot);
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
engine.Log.Write(LogLevel.Info, $"Tilebrawl stopped after {engine.Time.frameCount} frames");
return 0;

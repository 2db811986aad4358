using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Shell;

/// <summary>Installs the app into an engine: its pictures, settings and scenes.</summary>
public static class TilebrawlGame
{
    public static GameSettings Install(Engine engine)
    {
        Engine.Current = engine;
        // Cross-scene state starts fresh with every game instance (tests create many in one process).
        Dominoes.Table.StaticData.ResetAll();
        Art.Register(engine.Resources);
        Dominoes.Table.DominoArt.Register(engine.Resources);
        // The table's skins and backgrounds come from the set the menu's thumbnails are painted from, made once per
        // process (on a worker, from start-up) rather than again when the table first opens.
        Dominoes.Menu.MenuArt.ShareTablePictures(engine.Resources);
        Krellwick.CharacterIcons.Register(engine.Resources);
        Dominoes.Menu.MusicPlaylist.PrepareInBackground(engine);
        var settings = GameSettings.Load(engine.Resources);
        engine.RegisterScene(SceneNames.Splash, Scenes.BuildSplash);
        engine.RegisterScene(SceneNames.Hub, () => Scenes.BuildHub(settings));
        engine.RegisterScene(SceneNames.DominoesMenu, () => Dominoes.Menu.MenuScene.Build(settings));
        engine.RegisterScene(SceneNames.DominoesTable, BuildTable);
        engine.RegisterScene(SceneNames.TankHome, Krellwick.HomeManager.Build);
        engine.RegisterScene(SceneNames.TankLoading, Krellwick.LoadingManager.Build);
        engine.RegisterScene(SceneNames.TankIngame, Krellwick.IngameScene.Build);
        engine.RegisterScene(SceneNames.TankCharacter, Krellwick.CharacterScene.Build);
        return settings;
    }

    /// <summary>The table lays itself out in the canvas units every screen shares (see the table's layout).</summary>
    private static void BuildTable() => Dominoes.Table.TableScene.Build();
}

/// <summary>Creates a headless game for tests, benchmarks and soak runs.</summary>
public static class TilebrawlHost
{
    public static Tilebrawl.Platform.Hosting.GameHost CreateHeadless(int seed = 1, string? dataDir = null, string language = "en",
        int width = 540, int height = 960, TimeProvider? wallClock = null, TextWriter? logOutput = null)
    {
        var host = new Tilebrawl.Platform.Hosting.GameHost(new EngineOptions
        {
            Seed = seed,
            DataPath = dataDir,
            SystemLanguage = language,
            ScreenWidth = width,
            ScreenHeight = height,
            WallClock = wallClock ?? TimeProvider.System,
            LogOutput = logOutput,
            Headless = true,
        });
        TilebrawlGame.Install(host.Engine);
        return host;
    }
}

using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Shell;

/// <summary>Installs the app into an engine: its pictures, settings and scenes.</summary>
public static class TilebrawlGame
{
    public static GameSettings Install(Engine engine)
    {
        Engine.Current = engine;
        Art.Register(engine.Resources);
        Dominoes.Table.DominoArt.Register(engine.Resources);
        var settings = GameSettings.Load(engine.Resources);
        engine.RegisterScene(SceneNames.Splash, Scenes.BuildSplash);
        engine.RegisterScene(SceneNames.Hub, () => Scenes.BuildHub(settings));
        engine.RegisterScene(SceneNames.DominoesMenu, () => Scenes.BuildPlaceholder("Dominoes", "HomeBtnClicked"));
        engine.RegisterScene(SceneNames.DominoesTable, Dominoes.Table.TableScene.Build);
        engine.RegisterScene(SceneNames.TankHome, () => Scenes.BuildPlaceholder("Tank Runner", "HomeBtn"));
        return settings;
    }
}

using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>The level scene "Ingame", built in code.</summary>
public static class IngameScene
{
    /// <summary>
    /// Builds the scene. Creation order is start order: the level controller and the pools come before the lead tank,
    /// so the level's Start hands the lead tank its params before the lead tank's own Start reads them.
    /// </summary>
    public static void Build()
    {
        var engine = Engine.Current;
        ViewManager.CreatePersistentObjects();
        LevelSettings settings;
        LevelData data;
        try
        {
            settings = LevelSettings.Of(engine);
            data = LevelData.Load(engine.Resources);
        }
        catch (DataAssetException ex)
        {
            engine.Log.Write(LogLevel.Error, "Tank runner: bad level data: " + ex.Message);
            // No level screen over the way home.
            ViewManager.Of(engine)?.OnShowView((ViewType)(-1));
            Scenes.BuildPlaceholder("Tank Runner", "OnClickHome");
            return;
        }
        BuildLevel(settings, data);
    }

    /// <summary>
    /// The level's objects, for given settings and level data. The persistent objects, the screens among them, are the
    /// caller's: a level built without them starts by itself and shows no screens.
    /// </summary>
    public static void BuildLevel(LevelSettings settings, LevelData data)
    {
        var light = new GameObject("Directional Light");
        light.transform.rotation = Mathx.Euler(50, -30, 0);
        light.AddComponent<Light>();

        var ingame = new GameObject("IngameManager").AddComponent<IngameManager>();
        var pool = new GameObject("PoolManager").AddComponent<PoolManager>();
        TrackTemplates.Fill(pool);
        ActorTemplates.BuildEffectManager(new GameObject("EffectManager"));

        var rig = new GameObject("CameraRoot");
        var cameraRig = ActorTemplates.BuildCameraRig(rig);
        var lead = new GameObject("Player");
        lead.transform.position = Vector3.Zero;
        ActorTemplates.BuildLeadTank(lead).cameraRootController = cameraRig;

        var finishRoot = new GameObject("FinishPlatform");
        finishRoot.SetActive(false);
        var finish = FinishPlatformBuilder.Build(finishRoot);

        ingame.Configure(settings, data, finish, rig.GetComponentInChildren<Camera>(true));
    }
}

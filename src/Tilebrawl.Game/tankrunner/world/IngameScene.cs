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
        Scenes.Persistent();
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
            Scenes.BuildPlaceholder("Tank Runner", nameof(IngameHud.OnClickHome));
            return;
        }
        BuildLevel(settings, data);
    }

    /// <summary>The level's objects, for given settings and level data (the persistent objects are the caller's).</summary>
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
        IngameHud.Build();
    }
}

/// <summary>The level's minimal heads-up display: level number, coins of this level, and the way home.</summary>
public sealed class IngameHud : MonoBehaviour
{
    private Text? levelText;
    private Text? coinsText;
    private int shownLevel = -1;
    private int shownCoins = -1;

    public static IngameHud Build()
    {
        var canvas = Canvas.Create("IngameHud", 5);
        var hud = canvas.gameObject.AddComponent<IngameHud>();
        var top = UiKit.Node(canvas.transform, "TopBar", Vector2.Zero, new Vector2(600, 120));
        UiKit.Anchor(top, new Vector2(0.5f, 1f), new Vector2(0, -70));
        hud.levelText = UiKit.Label(top.transform, "LevelText", "", 34, Color.white, new Vector2(-150, 0), new Vector2(260, 60), style: FontStyle.Bold);
        hud.levelText.outline = new Color(0, 0, 0, 0.4f);
        hud.coinsText = UiKit.Label(top.transform, "CoinsText", "", 34, UiKit.Accent, new Vector2(90, 0), new Vector2(200, 60), style: FontStyle.Bold);
        hud.coinsText.outline = new Color(0, 0, 0, 0.4f);
        UiKit.IconButton(top.transform, nameof(OnClickHome), "Art/Home", new Vector2(240, 0), 76, hud.OnClickHome);
        return hud;
    }

    /// <summary>Back to the tank runner's home scene.</summary>
    public void OnClickHome() => SceneManager.LoadScene(SceneNames.TankHome);

    protected override void Update()
    {
        // Texts change only when their numbers do.
        var level = IngameManager.Instance?.CurrentLevel ?? 0;
        if (level != shownLevel && levelText is not null)
        {
            shownLevel = level;
            levelText.text = CountTexts.Of("Level: ", level, "");
        }
        var coins = CoinManager.Of(engine).CollectedCoins;
        if (coins != shownCoins && coinsText is not null)
        {
            shownCoins = coins;
            coinsText.text = CountTexts.Of("", coins, " coins");
        }
    }
}

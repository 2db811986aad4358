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

/// <summary>
/// The level's minimal heads-up display: level number, coins of this level, the lead tank's health bar, the magnet and
/// shield countdowns, and the way home.
/// </summary>
public sealed class IngameHud : MonoBehaviour
{
    private Text? levelText;
    private Text? coinsText;
    private Text? healthText;
    private Image? healthFill;
    private Text? modesText;
    private int shownLevel = -1;
    private int shownCoins = -1;
    private int shownHealth = -1;
    private int shownMaxHealth = -1;
    private int shownMagnet = -1;
    private int shownShield = -1;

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
        var bar = UiKit.Image(top.transform, "HealthBar", new Vector2(-40, -58), new Vector2(300, 22), new Color(0, 0, 0, 0.45f), "Art/Pill", sliced: true);
        bar.raycastTarget = false;
        hud.healthFill = UiKit.Image(bar.transform, "HealthFill", Vector2.Zero, new Vector2(292, 16), new Color(0.35f, 0.9f, 0.4f));
        hud.healthFill.raycastTarget = false;
        hud.healthFill.type = ImageType.Filled;
        hud.healthFill.fillMethod = FillMethod.Horizontal;
        hud.healthText = UiKit.Label(bar.transform, "HealthText", "", 18, Color.white, Vector2.Zero, new Vector2(290, 22), style: FontStyle.Bold);
        hud.healthText.outline = new Color(0, 0, 0, 0.5f);
        hud.modesText = UiKit.Label(top.transform, "ModesText", "", 24, new Color(0.75f, 0.95f, 1f), new Vector2(0, -100), new Vector2(560, 36), style: FontStyle.Bold);
        hud.modesText.outline = new Color(0, 0, 0, 0.45f);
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
        if (PlayerController.Instance is not { } lead)
        {
            return;
        }
        var health = (int)MathF.Ceiling(lead.CurrentHealth);
        var max = (int)MathF.Ceiling(lead.MaxHealth);
        if ((health != shownHealth || max != shownMaxHealth) && healthText is not null && healthFill is not null)
        {
            shownHealth = health;
            shownMaxHealth = max;
            healthText.text = HealthTexts.Of(health, max);
            healthFill.fillAmount = max > 0 ? Math.Clamp(lead.CurrentHealth / lead.MaxHealth, 0f, 1f) : 0f;
        }
        var magnet = (int)MathF.Ceiling(lead.MagnetTimeLeft);
        var shield = (int)MathF.Ceiling(lead.ShieldTimeLeft);
        if ((magnet != shownMagnet || shield != shownShield) && modesText is not null)
        {
            shownMagnet = magnet;
            shownShield = shield;
            modesText.text = magnet > 0 && shield > 0 ? CountTexts.Of("Magnet " + magnet + " s   Shield ", shield, " s")
                : magnet > 0 ? CountTexts.Of("Magnet ", magnet, " s")
                : shield > 0 ? CountTexts.Of("Shield ", shield, " s") : "";
        }
    }
}

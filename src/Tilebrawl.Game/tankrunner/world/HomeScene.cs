/*
 * Builds the tank runner's start screen in code and runs its two buttons. Build creates the
 * canvas, puts a HomeScene on it and binds the buttons to that instance. Awake makes sure a saved
 * level exists, and Start then writes its number into the label.
 */
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>The tank runner's home scene "Home": a title, the level to play, PLAY, and the way back to the hub.</summary>
public sealed class HomeScene : MonoBehaviour
{
    private Text? levelText;

    public static void Build()
    {
        Scenes.Persistent();
        var canvas = Canvas.Create("TankHomeCanvas");
        Scenes.Background(canvas.transform, new Color(0.3f, 0.55f, 0.4f), new Color(0.1f, 0.16f, 0.12f));
        var home = canvas.gameObject.AddComponent<HomeScene>();
        var tx = TankTexts.Of(canvas.gameObject.engine);
        UiKit.Label(canvas.transform, "Title", tx[TankText.GameTitle], 56, Color.white, new Vector2(0, 180), new Vector2(560, 90), style: FontStyle.Bold).outline = new Color(0, 0, 0, 0.3f);
        // Created empty because the level number is only read in Start.
        home.levelText = UiKit.Label(canvas.transform, "CurrentLevelText", "", 30, new Color(1, 1, 1, 0.85f), new Vector2(0, 90), new Vector2(560, 50));
        UiKit.Button(canvas.transform, nameof(OnClickPlayButton), tx[TankText.Play], new Vector2(0, -20), new Vector2(280, 96), UiKit.Positive, home.OnClickPlayButton);
        UiKit.Button(canvas.transform, nameof(OnClickHome), tx[TankText.Home], new Vector2(0, -140), new Vector2(240, 80), UiKit.Primary, home.OnClickHome, icon: "Art/Home");
    }

    protected override void Awake()
    {
        // The level to play next exists from the first visit on.
        if (!engine.Prefs.HasKey(PreferenceKeys.PPK_SAVED_LEVEL))
        {
            // Completing a level stores the saved number plus one, counting a missing key as 0.
            // Without this 1, finishing the first level would store 1 again instead of 2.
            engine.Prefs.SetInt(PreferenceKeys.PPK_SAVED_LEVEL, 1);
        }
    }

    protected override void Start()
    {
        if (levelText is not null)
        {
            levelText.text = TankTexts.Of(engine).Count(TankText.Level, LevelData.ReadSavedLevel(engine));
        }
    }

    /// <summary>
    /// Passes no level along: IngameManager reads the saved level itself when it starts, unless its
    /// testLevel is set.
    /// </summary>
    public void OnClickPlayButton() => SceneManager.LoadScene(SceneNames.TankIngame);

    /// <summary>Back to the hub.</summary>
    public void OnClickHome() => SceneManager.LoadScene(SceneNames.Hub);
}

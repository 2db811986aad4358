/*
 * Builds scenes as trees of objects through UiKit. Each public Build method first calls
 * Persistent, then makes its canvas, lays a Background and adds labels and buttons on top.
 * BuildHub also creates the GameSelection component whose methods serve as click actions, and
 * GameCard builds one of its two large game buttons. Pictures are looked up by their Art paths, so
 * those must be registered before a scene is built. Texts are fetched while building, so a label
 * keeps its wording until something sets it again.
 */
using System.Numerics;
using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Shell;

/// <summary>The scenes of the app, built in code.</summary>
public static class Scenes
{
    /// <summary>The objects that live for the whole run. Each scene creates them; a second copy removes itself.</summary>
    public static void Persistent()
    {
        // The builders call Persistent before they make labels, because AppText.T reads
        // Language.instance and falls back to English when there is none.
        new GameObject("Language").AddComponent<Language>();
        new GameObject("GameController", ui: true).AddComponent<GameController>();
        new GameObject("HomeScreen").AddComponent<HomeScreen>();
    }

    /// <summary>
    /// Makes a two-colour gradient from two layers: a solid fill in the bottom colour, and over it
    /// a sprite tinted with the top colour that fades out downwards. Neither takes pointer hits.
    /// The returned image is the solid layer, so recolouring it changes only the lower colour.
    /// </summary>
    public static Image Background(Transform canvas, Color top, Color bottom)
    {
        var bg = UiKit.Fill(canvas, "Background");
        var img = bg.AddComponent<Image>();
        img.color = bottom;
        img.raycastTarget = false;
        var fade = UiKit.Fill(bg.transform, "Gradient").AddComponent<Image>();
        fade.sprite = Resources.LoadSprite("Art/VerticalFade");
        fade.color = top;
        fade.raycastTarget = false;
        return img;
    }

    public static void BuildSplash()
    {
        Persistent();
        var canvas = Canvas.Create("SplashCanvas");
        Background(canvas.transform, new Color(0.16f, 0.2f, 0.42f), new Color(0.07f, 0.08f, 0.16f));
        var glow = UiKit.Image(canvas.transform, "Glow", new Vector2(0, 60), new Vector2(520, 520), new Color(1f, 0.75f, 0.3f, 0.35f), "Art/Glow");
        glow.raycastTarget = false;
        UiKit.Label(canvas.transform, "Title", "TILEBRAWL", 76, Color.white, new Vector2(0, 60), new Vector2(580, 110), style: FontStyle.Bold).outline = new Color(0, 0, 0, 0.35f);
        UiKit.Label(canvas.transform, "Subtitle", AppText.T("splash.subtitle"), 26, new Color(1, 1, 1, 0.75f), new Vector2(0, -10), new Vector2(560, 50));
        canvas.gameObject.AddComponent<SplashScript>();
    }

    public static void BuildHub(GameSettings settings)
    {
        Persistent();
        var canvas = Canvas.Create("HubCanvas");
        var root = canvas.transform;
        Background(root, new Color(0.2f, 0.28f, 0.58f), new Color(0.08f, 0.1f, 0.22f));
        // Added before the buttons because their click actions are methods of this instance.
        var hub = canvas.gameObject.AddComponent<GameSelection>();

        var top = UiKit.Node(root, "TopBar", Vector2.Zero, new Vector2(600, 200));
        UiKit.Anchor(top, new Vector2(0.5f, 1f), new Vector2(0, -100));
        UiKit.Label(top.transform, "Title", "TILEBRAWL", 60, Color.white, new Vector2(0, 30), new Vector2(560, 80), style: FontStyle.Bold).outline = new Color(0, 0, 0, 0.3f);
        var pill = UiKit.Image(top.transform, "SatsPill", new Vector2(0, -45), new Vector2(250, 62), new Color(0, 0, 0, 0.35f), "Art/Pill", sliced: true);
        UiKit.Image(pill.transform, "Coin", new Vector2(-90, 0), new Vector2(44, 44), Color.white, "Art/Coin").raycastTarget = false;
        var sats = UiKit.Label(pill.transform, "MainMenuSatsTxt", "0 sats", 30, UiKit.Accent, new Vector2(20, 0), new Vector2(170, 56), style: FontStyle.Bold);
        // Hands over the label made just above; until then the component has nothing to write the
        // balance to.
        hub.Configure(sats, settings.moreGamesUrl);

        var games = UiKit.Node(root, "Games", new Vector2(0, 40), new Vector2(560, 560));
        GameCard(games.transform, "selectDomino", AppText.T("hub.dominoes"), AppText.T("hub.dominoes.modes"), new Vector2(0, 140), new Color(0.96f, 0.55f, 0.2f), hub.selectDomino, Resources.LoadSprite(Art.HubDomino));
        GameCard(games.transform, "selectTank", AppText.T("hub.tank"), AppText.T("hub.tank.tagline"), new Vector2(0, -140), new Color(0.3f, 0.7f, 0.45f), hub.selectTank, Resources.LoadSprite(Art.HubTank));
        // The two cards span 520 units; on a short window (600x800) they covered the sats pill and the round
        // buttons covered the lower card's PLAY: shrink them into the room between the pill and those buttons.
        var screenH = canvas.size.Y;
        // The pill's centre is 100 + 45 = 145 below the top edge and it is 62 high, so it ends at
        // 176; 186 leaves 10 units of air.
        var bandTop = screenH / 2 - 186;
        // The round buttons sit at 150 + 20 = 170 above the bottom edge and reach 48 higher, to
        // 218; 228 again leaves 10. Moving the pill or the buttons means changing these two
        // numbers as well.
        var bandBottom = -screenH / 2 + 228;
        var fit = (bandTop - bandBottom) / 520f;
        // At a height of 800 the band runs from 214 to -172, so fit = 386 / 520, about 0.74, and
        // the cards are centred at y = 21. From a height of 934 upwards fit is at least 1, and the
        // cards keep their full size and their place at y = 40.
        if (fit < 1f)
        {
            games.transform.localScale = new Vector3(fit, fit, 1);
            games.rectTransform.anchoredPosition = new Vector2(0, (bandTop + bandBottom) / 2);
        }

        var bar = UiKit.Node(root, "Features", Vector2.Zero, new Vector2(600, 170));
        UiKit.Anchor(bar, new Vector2(0.5f, 0f), new Vector2(0, 150));
        // The handler string only names the button and its label objects; the click runs act.
        var features = new (string handler, string label, string icon, Color color, Action act)[]
        {
            ("OpenWheel", AppText.T("hub.wheel"), "Art/Wheel", new Color(0.95f, 0.35f, 0.45f), hub.OpenWheel),
            ("OpenWallet", AppText.T("hub.wallet"), "Art/Wallet", new Color(0.55f, 0.42f, 0.9f), hub.OpenWallet),
            ("OpenReffer", AppText.T("hub.invite"), "Art/Share", new Color(0.2f, 0.65f, 0.85f), hub.OpenReffer),
            ("OpenFollow", AppText.T("hub.follow"), "Art/Heart", new Color(0.95f, 0.45f, 0.6f), hub.OpenFollow),
            ("MoreGames", AppText.T("hub.more"), "Art/Grid", new Color(0.35f, 0.75f, 0.55f), hub.MoreGames),
        };
        for (var i = 0; i < features.Length; i++)
        {
            var f = features[i];
            // Five buttons 116 apart run from -232 to 232, centred on the bar. Another entry needs
            // a new start and spacing to stay centred. The labels are 114 wide, just under the
            // spacing, so neighbours do not touch.
            var x = -232 + i * 116;
            var b = UiKit.Button(bar.transform, f.handler, "", new Vector2(x, 20), new Vector2(96, 96), f.color, f.act, icon: f.icon);
            var label = UiKit.Label(bar.transform, f.handler + "Label", f.label, 20, Color.white, new Vector2(x, -50), new Vector2(114, 30), style: FontStyle.Bold);
            label.wrap = false;
            label.minFontSize = 14;
            _ = b;
        }
    }

    /// <summary>
    /// The whole card is one button. The handler string names the object, and onClick is what runs.
    /// </summary>
    private static void GameCard(Transform parent, string handler, string title, string subtitle, Vector2 pos, Color color, Action onClick, Sprite? art)
    {
        var b = UiKit.Button(parent, handler, "", pos, new Vector2(540, 240), color, onClick);
        var img = b.GetComponent<Image>()!;
        img.sprite = Resources.LoadSprite("Art/RoundRect");
        // The picture's size matches Art.GameCardArtSize. It ends at x = -160 + 90 = -70, which is
        // where the title and subtitle boxes begin.
        var pic = UiKit.Image(b.transform, "Art", new Vector2(-160, 0), new Vector2(180, 180), Color.white);
        pic.sprite = art;
        pic.raycastTarget = false;
        // Title and subtitle stay on one line in every language, shrinking a little where a translation is long.
        var name = UiKit.Label(b.transform, "Title", title, 40, Color.white, new Vector2(90, 30), new Vector2(320, 60), TextAnchor.MiddleLeft, FontStyle.Bold);
        name.outline = new Color(0, 0, 0, 0.25f);
        name.wrap = false;
        name.minFontSize = 28;
        var line = UiKit.Label(b.transform, "Subtitle", subtitle, 22, new Color(1, 1, 1, 0.9f), new Vector2(90, -25), new Vector2(320, 40), TextAnchor.MiddleLeft);
        line.wrap = false;
        line.minFontSize = 16;
        var play = UiKit.Image(b.transform, "Play", new Vector2(20, -75), new Vector2(120, 44), new Color(1, 1, 1, 0.95f), "Art/Pill", sliced: true);
        // Only looks like a button: it takes no pointer hits, so a press on it goes to the card.
        play.raycastTarget = false;
        UiKit.Label(play.transform, "Text", AppText.T("hub.play"), 22, color, Vector2.Zero, new Vector2(110, 40), style: FontStyle.Bold);
    }

    /// <summary>A scene still being built: a title and the way back to the hub.</summary>
    public static void BuildPlaceholder(string title, string handler)
    {
        // The title also names the canvas, and the handler string only names the button, whose
        // click loads the hub.
        Persistent();
        var canvas = Canvas.Create(title + "Canvas");
        Background(canvas.transform, new Color(0.25f, 0.3f, 0.35f), new Color(0.1f, 0.12f, 0.14f));
        UiKit.Label(canvas.transform, "Title", title, 48, Color.white, new Vector2(0, 120), new Vector2(560, 80), style: FontStyle.Bold);
        UiKit.Label(canvas.transform, "Body", AppText.T("placeholder.soon"), 28, new Color(1, 1, 1, 0.7f), new Vector2(0, 40), new Vector2(560, 50));
        UiKit.Button(canvas.transform, handler, AppText.T("placeholder.home"), new Vector2(0, -80), new Vector2(240, 80), UiKit.Primary, () => SceneManager.LoadScene(SceneNames.Hub), icon: "Art/Home");
    }
}

/*
 * Builds the objects of the dominoes menu in code and hands the parts a MenuManager needs to its
 * public fields. Build creates the canvas and an inactive controller, lets one helper after
 * another add the bars, rule-set cards and panels under the canvas root, and wakes the controller
 * last. The helpers return nothing; their result is the objects they add and the menu fields they
 * set. Many labels start empty or with a stand-by text, because MenuManager writes the translated
 * words when it starts or when a panel opens. Coordinates are in canvas units, with the canvas 600
 * wide and its height following the window's shape.
 */
using System.Numerics;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Menu;

/// <summary>Builds the dominoes menu scene: background, top bar, the three rule sets, the bottom bar and the panels.</summary>
public static class MenuScene
{
    /// <summary>
    /// Each of these colours is used twice on its card: for the face and for the play icon inside
    /// the white disc.
    /// </summary>
    private static readonly Color DrawColor = new(0.96f, 0.55f, 0.2f);
    private static readonly Color FivesColor = new(0.26f, 0.66f, 0.4f);
    private static readonly Color BlockColor = new(0.3f, 0.5f, 0.92f);

    public static void Build(GameSettings settings)
    {
        Scenes.Persistent();
        MusicManager.Ensure();
        var canvas = Canvas.Create("MenuCanvas");
        var root = canvas.transform;
        var screenH = canvas.size.Y;

        // The controller exists first (inactive) so that buttons can call it; it wakes once everything is wired.
        var holder = new GameObject("MenuManager");
        holder.SetActive(false);
        var menu = holder.AddComponent<MenuManager>();
        // An empty address is accepted here: the button then shows the link notice instead of
        // opening a page.
        menu.rateUrl = settings.rateUrl;
        menu.moreGamesUrl = settings.moreGamesUrl;
        var sounds = new GameObject("SoundManager").AddComponent<SoundManager>();
        menu._SM = sounds;

        var bg = UiKit.Fill(root, "bgImg").AddComponent<Image>();
        // Decoration is kept out of hit testing throughout the scene, so that a click on it
        // reaches the button beneath; a new picture laid over a button needs the same.
        bg.raycastTarget = false;
        menu.bgImg = bg;
        var shadeTop = UiKit.Fill(root, "ShadeTop").AddComponent<Image>();
        shadeTop.sprite = Resources.LoadSprite("Art/VerticalFade");
        shadeTop.color = new Color(0, 0, 0, 0.55f);
        shadeTop.raycastTarget = false;
        var shadeBottom = UiKit.Fill(root, "ShadeBottom").AddComponent<Image>();
        shadeBottom.sprite = Resources.LoadSprite("Art/VerticalFade");
        shadeBottom.color = new Color(0, 0, 0, 0.45f);
        // Half a turn flips the fade sprite used for the top shade, so that one picture serves
        // both edges of the screen.
        shadeBottom.rectTransform.localEulerAngles = new Vector3(0, 0, 180);
        shadeBottom.raycastTarget = false;

        BuildTopBar(root, menu);
        BuildModes(root, menu, screenH);
        BuildBottomBar(root, menu);

        // Later siblings draw over earlier ones, so the panels are added after the bars and cards
        // they must cover. They are built visible; the controller's Awake hides them.
        menu.newGameContainer = UiKit.Overlay(root, "newGameContainer", 0.5f);
        BuildNewGame(menu.newGameContainer, menu, screenH);
        menu.settingsContainer = UiKit.Overlay(root, "settingsContainer", 0.5f);
        BuildSettings(menu.settingsContainer, menu);
        // Both shop panels share these handlers. The calls go through the controller, which passes
        // most of them straight to its DesignShop, but refuses HideDesign while a panel is
        // sliding.
        var handlers = new DesignHandlers(menu.HideDesign, menu.ChangeBackground, menu.ChangeDominoes, menu.HideUnlockContainer, menu.UnlockItem, menu.Showrewarded);
        PanelKit.BuildDesign(UiKit.Overlay(root, "designContainer", 0.5f), menu.design, handlers, screenH);
        PanelKit.BuildUnlock(UiKit.Overlay(root, "unlockContainer", 0.6f), menu.design, handlers);
        // Added last so that the loading screen covers the bars and the other panels as it fades
        // in.
        BuildLoading(root, menu);

        // Activation runs MenuManager.Awake, which reads the background image, the panel bodies,
        // the unlock card and the containers without null checks. Anything it uses must therefore
        // be built and assigned above this line.
        holder.SetActive(true);
    }

    /// <summary>
    /// The bar hangs from the top edge of the canvas: its centre is 62 units down, so the 76-unit
    /// home button ends 100 units below the edge. BuildModes relies on that 100 for the upper limit
    /// of its cards.
    /// </summary>
    private static void BuildTopBar(Transform root, MenuManager menu)
    {
        var top = UiKit.Node(root, "TopBar", Vector2.Zero, new Vector2(600, 110));
        UiKit.Anchor(top, new Vector2(0.5f, 1f), new Vector2(0, -62));
        PanelKit.RoundButton(top.transform, "HomeBtnClicked", "Art/Home", new Vector2(-238, 0), 76, new Color(0.2f, 0.24f, 0.36f), menu.HomeBtnClicked);
        var wallet = UiKit.Image(top.transform, "WalletBttnClicked", new Vector2(150, 0), new Vector2(250, 66), new Color(0, 0, 0, 0.42f), "Art/Pill", sliced: true);
        // The whole pill is one button; the coin and the purple wallet disc are only pictures on
        // it, so a tap on either opens the wallet too.
        var b = wallet.gameObject.AddComponent<Button>();
        b.targetGraphic = wallet;
        b.onClick.AddListener(menu.WalletBttnClicked);
        UiKit.Image(wallet.transform, "Coin", new Vector2(-92, 0), new Vector2(48, 48), Color.white, "Art/Coin").raycastTarget = false;
        // The starting text is replaced in the controller's first Update, because the balance it
        // remembers as shown begins at int.MinValue.
        menu.MainMenuSatsTxt = UiKit.Label(wallet.transform, "MainMenuSatsTxt", "0 sats", 28, UiKit.Accent, new Vector2(4, 0), new Vector2(140, 56), style: FontStyle.Bold);
        menu.MainMenuSatsTxt.minFontSize = 16;
        var plus = UiKit.Image(wallet.transform, "Wallet", new Vector2(94, 0), new Vector2(50, 50), new Color(0.55f, 0.42f, 0.9f), "Art/Circle");
        plus.raycastTarget = false;
        UiKit.Image(plus.transform, "Icon", Vector2.Zero, new Vector2(34, 34), Color.white, "Art/Wallet").raycastTarget = false;
    }

    private static void BuildModes(Transform root, MenuManager menu, float screenH)
    {
        var area = UiKit.Node(root, "Modes", new Vector2(0, -30), new Vector2(600, 800));
        // The logo sits at 330 on tall screens and moves down on shorter ones: 800 units high
        // gives 800 / 2 - 180 = 220. The title and cards are placed relative to it, so the whole
        // column moves along.
        var logo = UiKit.Image(area.transform, "Logo", new Vector2(0, MathF.Min(330, screenH / 2 - 180)), new Vector2(324, 180), Color.white, "Menu/Logo");
        logo.raycastTarget = false;
        var glow = UiKit.Image(logo.transform, "Glow", new Vector2(0, -10), new Vector2(420, 260), new Color(1f, 0.8f, 0.4f, 0.22f), "Art/Glow");
        glow.raycastTarget = false;
        glow.transform.SetAsFirstSibling();
        var title = UiKit.Label(area.transform, "Title", Language.Text(52).ToUpperInvariant(), 54, Color.white, new Vector2(0, logo.rectTransform.anchoredPosition.Y - 118), new Vector2(560, 70), style: FontStyle.Bold);
        title.outline = new Color(0, 0, 0, 0.35f);

        // Button order is the menu's: [0] Draw, [1] All Fives, [2] Block.
        var cards = new (int mode, string art, Color color)[] { (0, "Menu/ModeDraw", DrawColor), (2, "Menu/ModeFives", FivesColor), (1, "Menu/ModeBlock", BlockColor) };
        var firstY = title.rectTransform.anchoredPosition.Y - 130;
        menu.gameModeBtns = new Button[cards.Length];
        menu.gameModeTargets = new Text[cards.Length];
        for (var i = 0; i < cards.Length; i++)
        {
            var (mode, art, color) = cards[i];
            // Cards are 146 high and 166 apart, which leaves 20 units between them. With the logo
            // at 330 their centres lie at 82, -84 and -250.
            var y = firstY - i * 166;
            var shadow = UiKit.Image(area.transform, "CardShadow" + mode, new Vector2(0, y - 8), new Vector2(556, 170), Color.white, "Menu/Shade", sliced: true);
            shadow.raycastTarget = false;
            var card = UiKit.Image(area.transform, "OpenNewGameContainer" + mode, new Vector2(0, y), new Vector2(524, 146), color, "Art/RoundRect", sliced: true);
            var b = card.gameObject.AddComponent<Button>();
            b.targetGraphic = card;
            // The variable mode is declared inside the loop body, so each handler keeps its own
            // value: the second card opens rule set 2, not 1.
            b.onClick.AddListener(() => menu.OpenNewGameContainer(mode));
            // MenuManager.Start finds this label with GetComponentInChildren<Text> and writes the
            // rule set's name into it, so it must stay the first Text under the card, ahead of
            // Target.
            var name = UiKit.Label(card.transform, "Text", "", 34, Color.white, new Vector2(25, 22), new Vector2(270, 50), TextAnchor.MiddleLeft, FontStyle.Bold);
            name.outline = new Color(0, 0, 0, 0.25f);
            name.minFontSize = 20;
            var gloss = UiKit.Image(card.transform, "Gloss", new Vector2(0, 38), new Vector2(500, 58), new Color(1, 1, 1, 0.12f), "Art/Pill", sliced: true);
            gloss.raycastTarget = false;
            // Moved to the front of the sibling list so that the gloss draws beneath the name,
            // which was created before it.
            gloss.transform.SetAsFirstSibling();
            var disc = UiKit.Image(card.transform, "Disc", new Vector2(-184, 0), new Vector2(124, 124), new Color(0, 0, 0, 0.16f), "Art/Circle");
            disc.raycastTarget = false;
            UiKit.Image(card.transform, "Art", new Vector2(-184, 0), new Vector2(128, 128), Color.white, art).raycastTarget = false;
            menu.gameModeTargets[i] = UiKit.Label(card.transform, "Target", "", 20, new Color(1, 1, 1, 0.92f), new Vector2(25, -24), new Vector2(270, 40), TextAnchor.MiddleLeft);
            menu.gameModeTargets[i].minFontSize = 12;
            var go = UiKit.Image(card.transform, "Go", new Vector2(214, 0), new Vector2(62, 62), new Color(1, 1, 1, 0.95f), "Art/Circle");
            go.raycastTarget = false;
            UiKit.Image(go.transform, "Icon", new Vector2(3, 0), new Vector2(34, 34), color, "Menu/Play").raycastTarget = false;
            menu.gameModeBtns[i] = b;
        }

        // On a short window (600x800 is 800 units high) the logo, title and three cards need more height than lies
        // between the top buttons and the bottom bar, and the bar covered the last card: shrink them to fit there.
        var contentTop = logo.rectTransform.anchoredPosition.Y + 90;
        // The lower end is the last card's centre less 81, which is 8 units below its edge (half
        // of 146 is 73). Logo top to this point is 751 units whatever the screen height, since all
        // of it hangs from the logo.
        var contentBottom = firstY - (cards.Length - 1) * 166 - 81;
        var bandTop = screenH / 2 - 100;
        // The bottom bar's backing reaches 82 + 56 = 138 units above the lower edge, so 152 leaves
        // 14 units of air.
        var bandBottom = -screenH / 2 + 152;
        // The band is screenH - 252 units high, so shrinking starts below a height of 1003. At 800
        // it is 548 / 751, about 0.73.
        var fit = (bandTop - bandBottom) / (contentTop - contentBottom);
        if (fit < 1f)
        {
            area.transform.localScale = new Vector3(fit, fit, 1);
            var centre = (contentTop + contentBottom) / 2;
            // Scaling also pulls the content's middle towards the area's own centre, so the scaled
            // middle is subtracted to land it in the middle of the band. At 800 units: band middle
            // 26, content middle -65.5, giving 26 + 65.5 × 0.73, about 74.
            area.rectTransform.anchoredPosition = new Vector2(0, (bandTop + bandBottom) / 2 - centre * fit);
        }
    }

    private static void BuildBottomBar(Transform root, MenuManager menu)
    {
        var bar = UiKit.Node(root, "BottomBar", Vector2.Zero, new Vector2(600, 120));
        UiKit.Anchor(bar, new Vector2(0.5f, 0f), new Vector2(0, 82));
        var back = UiKit.Image(bar.transform, "Back", Vector2.Zero, new Vector2(572, 112), new Color(0, 0, 0, 0.35f), "Art/RoundRect", sliced: true);
        back.raycastTarget = false;
        // The middle buttons take all the room the round ones leave: "Configurações" and "Paramètres" need it.
        PanelKit.RoundButton(bar.transform, "RateClicked", "Menu/Rate", new Vector2(-252, 0), 64, new Color(0.95f, 0.45f, 0.55f), menu.RateClicked);
        // The row is filled almost to the unit: the round button ends at -220, this one runs from
        // -216 to -2, and the next starts at 2. Widening any of them makes neighbours overlap.
        var (_, settingsLabel) = PanelKit.WideButton(bar.transform, "ShowSettings", "Menu/Gear", new Vector2(-109, 0), new Vector2(214, 80), new Color(0.36f, 0.4f, 0.52f), menu.ShowSettings, 26);
        menu.settingsBottomTxt = settingsLabel;
        var (_, designLabel) = PanelKit.WideButton(bar.transform, "ShowDesignContainer", "Menu/Palette", new Vector2(109, 0), new Vector2(214, 80), new Color(0.58f, 0.4f, 0.9f), menu.ShowDesignContainer, 26);
        menu.designBottomTxt = designLabel;
        PanelKit.RoundButton(bar.transform, "MoreGamesClicked", "Art/Grid", new Vector2(252, 0), 64, new Color(0.3f, 0.68f, 0.85f), menu.MoreGamesClicked);
        var notice = UiKit.Image(bar.transform, "linkNotice", new Vector2(0, 100), new Vector2(540, 56), new Color(0, 0, 0, 0.75f), "Art/Pill", sliced: true);
        notice.raycastTarget = false;
        menu.linkNotice = UiKit.Label(notice.transform, "linkNoticeText", "", 22, Color.white, Vector2.Zero, new Vector2(510, 50), style: FontStyle.Bold);
        menu.linkNotice.minFontSize = 12;
        menu.linkNoticeBox = notice.gameObject;
        // Hidden here because the controller's Awake does not do it; ShowLinkNotice shows the box
        // for LinkNoticeSeconds.
        notice.gameObject.SetActive(false);
    }

    /// <summary>Heights of the new-game panel with and without a saved game of the rule set.</summary>
    public const float NewGameHeightWithSave = 1030f;
    /// <summary>
    /// The 180 units saved are the room of the saved-game box and the load button. The level box
    /// ends 738 below the top and the start button begins 90 above the bottom, so 850 keeps 22
    /// units between them.
    /// </summary>
    public const float NewGameHeightWithoutSave = 850f;

    private static void BuildNewGame(GameObject container, MenuManager menu, float screenH)
    {
        // Full height always; on a short screen the whole card is scaled down to fit instead of its rows overlapping.
        var body = PanelKit.Body(container, new Vector2(548, NewGameHeightWithSave));
        menu.newGameBody = body;
        // MenuManager picks one of the two heights at every opening and scales the card to the
        // screen less 40 units. On a screen 800 high that is 760 / 1030, about 0.74, with a saved
        // game and 760 / 850, about 0.89, without.
        menu.newGameHeights = new Vector2(NewGameHeightWithSave, NewGameHeightWithoutSave);
        Transform t = body;
        menu.newGameModeImg = UiKit.Image(t, "ModeArt", Vector2.Zero, new Vector2(110, 110), Color.white, "Menu/ModeDraw");
        PanelKit.FromTop(menu.newGameModeImg.gameObject, 70);
        menu.newGameModeImg.raycastTarget = false;
        menu.newGameTitle = PanelKit.Title(t, "newGameTitle", Vector2.Zero, 480, 36);
        PanelKit.FromTop(menu.newGameTitle.gameObject, 152);
        PanelKit.Close(t, "HideNewGameContainer", menu.HideNewGameContainer);

        var rules = PanelKit.Box(t, "Rules", Vector2.Zero, new Vector2(508, 350));
        PanelKit.FromTop(rules.gameObject, 355);
        // Adds one row, an icon disc with a text beside it, and returns the text for SetRules to
        // fill. The y is the row's centre measured from the middle of the rules box, and h its
        // height.
        Text Rule(string name, string icon, float y, float h)
        {
            var row = UiKit.Node(rules.transform, name + "Row", new Vector2(0, y), new Vector2(490, h));
            var disc = UiKit.Image(row.transform, "Disc", new Vector2(-212, 0), new Vector2(56, 56), new Color(1, 1, 1, 0.14f), "Art/Circle");
            disc.raycastTarget = false;
            UiKit.Image(disc.transform, "Icon", Vector2.Zero, new Vector2(36, 36), Color.white, icon).raycastTarget = false;
            var text = UiKit.Label(row.transform, name, "", 20, Color.white, new Vector2(34, 0), new Vector2(410, h - 6), TextAnchor.MiddleLeft);
            text.minFontSize = 13;
            return text;
        }
        // The rows cover 175 to 25, 20 to -84 and -86 to -170 of the 350-unit box, and the
        // dividers at 22 and -84 lie on the seams. Changing a row's height means moving its
        // neighbours and the dividers as well.
        menu.newGameMainRule = Rule("newGameMainRule", "Menu/Rules", 100, 150);
        menu.newGameBoneyard = Rule("newGameBoneyard", "Menu/Boneyard", -32, 104);
        menu.newGameSpinner = Rule("newGameSpinner", "Menu/Spinner", -128, 84);
        var divider1 = UiKit.Image(rules.transform, "Divider1", new Vector2(20, 22), new Vector2(440, 2), new Color(1, 1, 1, 0.12f));
        divider1.raycastTarget = false;
        var divider2 = UiKit.Image(rules.transform, "Divider2", new Vector2(20, -84), new Vector2(440, 2), new Color(1, 1, 1, 0.12f));
        divider2.raycastTarget = false;

        // The computer's level for new games of this rule set, and the tally at that level.
        var level = PanelKit.Box(t, "Level", Vector2.Zero, new Vector2(508, 196));
        PanelKit.FromTop(level.gameObject, 640);
        menu.newGameLevelTitle = UiKit.Label(level.transform, "newGameLevelTitle", "", 20, PanelKit.Faint, new Vector2(0, 72), new Vector2(480, 30), style: FontStyle.Bold);
        menu.difficultyBtns = new Button[3];
        menu.difficultyTexts = new Text[3];
        for (var i = 0; i < 3; i++)
        {
            // A for loop has a single i shared by all handlers. Without this copy each button
            // would pass 3, which ChooseDifficulty ignores as out of range.
            var choice = i;
            var b = UiKit.Button(level.transform, "ChooseDifficulty" + i, "-", new Vector2(-160 + 160 * i, 28), new Vector2(150, 50), MenuManager.LevelIdle, () => menu.ChooseDifficulty(choice), 22);
            // The index is also the Difficulty value: ShowLevel highlights the button whose index
            // equals the chosen level and takes its caption from text 101 + i.
            menu.difficultyBtns[i] = b;
            menu.difficultyTexts[i] = b.GetComponentInChildren<Text>()!;
        }
        menu.newGameStatistics = UiKit.Label(level.transform, "newGameStatistics", "", 18, Color.white, new Vector2(0, -50), new Vector2(490, 84));
        menu.newGameStatistics.minFontSize = 12;

        var saved = PanelKit.Box(t, "SavedGame", Vector2.Zero, new Vector2(508, 96));
        PanelKit.FromTop(saved.gameObject, 800);
        // The box and the load button are shown and hidden together, depending on whether the
        // opened rule set has a game that can be loaded.
        menu.newGameSavedBox = saved.gameObject;
        menu.newGameSavedStats = UiKit.Label(saved.transform, "newGameSavedStats", "", 24, Color.white, new Vector2(0, 18), new Vector2(480, 40), style: FontStyle.Bold);
        menu.newGameSavedStats.minFontSize = 14;
        menu.newGameStarted = UiKit.Label(saved.transform, "newGameStarted", "", 20, PanelKit.Faint, new Vector2(0, -20), new Vector2(480, 34));

        var (load, loadLabel) = PanelKit.WideButton(t, "LoadSavedGame", "Menu/Restart", Vector2.Zero, new Vector2(460, 76), UiKit.Primary, menu.LoadSavedGame, 26);
        // Both buttons are placed from the bottom edge, so the start button keeps its place when
        // the load button above it is hidden and the panel gets shorter.
        PanelKit.FromBottom(load.gameObject, 136);
        menu.newGameLoadSaveGameBtn = load;
        menu.newGameLoadSavedGame = loadLabel;
        var (start, startLabel) = PanelKit.WideButton(t, "StartNewGame", "Menu/Play", Vector2.Zero, new Vector2(460, 76), UiKit.Positive, menu.StartNewGame, 26);
        PanelKit.FromBottom(start.gameObject, 52);
        menu.newGameStartNewGame = startLabel;
    }

    private static void BuildSettings(GameObject container, MenuManager menu)
    {
        var body = PanelKit.Body(container, new Vector2(480, 400));
        menu.settingsBody = body;
        Transform t = body;
        var gear = UiKit.Image(t, "Gear", new Vector2(0, 138), new Vector2(64, 64), new Color(1, 1, 1, 0.9f), "Menu/Gear");
        gear.raycastTarget = false;
        menu.settingsTitle = PanelKit.Title(t, "settingsTitle", new Vector2(0, 82), 380);
        PanelKit.Close(t, "HideSettings", menu.HideSettings);
        // The handlers can be passed before menu.switches is set, because they read that field
        // only when clicked. It must be set before the controller starts, though, since Start
        // calls ShowIcons on it.
        var (sound, music, soundText, musicText) = PanelKit.Switches(t, new Vector2(0, -40), menu.ToggleSound, menu.ToggleMusic);
        menu.settingsSoundText = soundText;
        menu.settingsMusicText = musicText;
        menu.switches = AudioSwitches.WithMenuIcons(sound, music);
    }

    private static void BuildLoading(Transform root, MenuManager menu)
    {
        var loading = UiKit.Overlay(root, "loadingContainer", 1f);
        var img = loading.GetComponent<Image>()!;
        // SetThemeAndBackground gives this image the selected table background; the grey tint
        // darkens it behind the logo and text.
        img.color = new Color(0.55f, 0.55f, 0.6f, 1f);
        menu.loadingImg = img;
        // StartingNewGame fades the screen through this group's alpha, which covers the children
        // too, and uses it without a null check, so the component must stay on the container
        // itself.
        loading.AddComponent<CanvasGroup>();
        var shade = UiKit.Fill(loading.transform, "Shade").AddComponent<Image>();
        shade.color = new Color(0, 0, 0, 0.35f);
        shade.raycastTarget = false;
        UiKit.Image(loading.transform, "Logo", new Vector2(0, 80), new Vector2(288, 160), Color.white, "Menu/Logo").raycastTarget = false;
        menu.loadingContainerText = UiKit.Label(loading.transform, "loadingContainerText", "", 34, Color.white, new Vector2(0, -40), new Vector2(400, 60), style: FontStyle.Bold);
        menu.loadingContainerText.outline = new Color(0, 0, 0, 0.35f);
        menu.loadingContainer = loading;
    }
}

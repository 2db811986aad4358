/*
 * Builds the dominoes table in code and hands the finished objects to a GameManager.
 * TableScene.Build first creates the camera, the ground and the canvas with its hands, labels and
 * overlays, then adds the controller to an inactive object, fills its fields and activates it. The
 * order matters twice: siblings on the canvas draw in sequence, later ones on top, and the
 * controller has to find its references set when it wakes. Build also attaches ViewFiller to the
 * background sprite, which refits it every frame to the camera's current size and aspect.
 */
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

/// <summary>Keeps a world sprite filling its camera's view (the table background behind the board).</summary>
public sealed class ViewFiller : MonoBehaviour
{
    /// <summary>
    /// Has to be set before the first LateUpdate, which reads it without a null check; Build
    /// assigns it in the same statement that adds the component.
    /// </summary>
    public Camera target = null!;

    /// <summary>
    /// Recomputes the size every frame, so a change of zoom, screen shape or sprite is followed
    /// without anyone having to report it.
    /// </summary>
    protected override void LateUpdate()
    {
        var sr = GetComponent<SpriteRenderer>()!;
        // The orthographic size is half the view's height, so the 10 set in Build gives a view 20
        // units high.
        var h = target.orthographicSize * 2f;
        var w = h * target.aspect;
        // Cover the view while keeping the picture's proportions.
        var tex = sr.sprite?.texture;
        // With no sprite or texture the picture counts as square. The cast keeps the fraction,
        // which a division of whole numbers would drop.
        var aspect = tex is null ? 1f : tex.width / (float)tex.height;
        // The side that would fall short decides the scale and the other overflows. For a square
        // picture, a 10 by 20 view gives 0.5 > 1, false, so the size is 20 by 20 with 5 units
        // hidden left and right; a 40 by 20 view gives 2 > 1, so it is 40 by 40.
        sr.size = w / h > aspect ? new Vector2(w, w / aspect) : new Vector2(h * aspect, h);
    }
}

/// <summary>Builds the dominoes table scene: camera, board, ground, the table canvas with hands, boneyard and panels.</summary>
public static class TableScene
{
    /// <summary>All Fives point labels: one per place a held tile could go (the spinner's four arms and two more ends).</summary>
    public const int PointLabelCount = 6;

    /// <summary>
    /// From back to front the canvas layers end up as top bar, point labels, hint, hands, boneyard,
    /// the panel overlays and the loading screen. Moving a block changes what covers what, and
    /// anything added to the root after the hands are moved to the end is drawn over them.
    /// </summary>
    public static void Build()
    {
        Scenes.Persistent();
        var camGo = new GameObject("Main Camera");
        // Touch rays meet the ground within 20 units, so the camera looks down from below that.
        camGo.transform.position = new Vector3(0, 15, 0);
        // A quarter turn about x points the view straight down and puts world +z at the top of the
        // screen, so the board is laid out in x and z.
        camGo.transform.localEulerAngles = new Vector3(90, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 10;
        cam.backgroundColor = new Color(0.05f, 0.2f, 0.12f);
        var bgGo = new GameObject("TableBackground", parent: camGo.transform);
        // Local z runs along the view, so 25 units ahead of a camera at height 15 is y = -10,
        // beneath the ground. As a child of the camera, the picture moves with it.
        bgGo.transform.localPosition = new Vector3(0, 0, 25);
        bgGo.transform.localScale = Vector3.One;
        var bg = bgGo.AddComponent<SpriteRenderer>();
        bg.sortingOrder = -1000;
        bgGo.AddComponent<ViewFiller>().target = cam;

        var boardGo = new GameObject("Board");
        var ground = new GameObject("Ground");
        var box = ground.AddComponent<BoxCollider>();
        box.size = new Vector3(1000, 0.1f, 1000);
        // The box is 0.1 thick and its centre lies 0.05 down, so its top face is exactly at y = 0,
        // the plane that touch rays hit.
        box.center = new Vector3(0, -0.05f, 0);

        var canvas = Canvas.Create("TableCanvas");
        var root = canvas.transform;
        var hands = UiKit.Fill(root, "HandsParent");
        var bottom = UiKit.Node(hands.transform, "BottomHandArea", Vector2.Zero, new Vector2(600, 150));
        var brt = bottom.rectTransform;
        // Anchor and pivot both sit at the bottom centre, so the strip stands on the canvas edge
        // and its 150 units of height extend upward.
        brt.anchorMin = brt.anchorMax = new Vector2(0.5f, 0);
        brt.pivot = new Vector2(0.5f, 0);
        var bottomShade = bottom.AddComponent<Image>();
        bottomShade.color = new Color(0, 0, 0, 0.22f);
        bottomShade.raycastTarget = false;
        var mainHand = UiKit.Node(bottom.transform, "mainPlayerHand", new Vector2(0, 0), new Vector2(600, 10));
        mainHand.rectTransform.anchorMin = mainHand.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        var topHolder = UiKit.Node(hands.transform, "TopHandHolder", Vector2.Zero, new Vector2(600, 60));
        topHolder.rectTransform.anchorMin = topHolder.rectTransform.anchorMax = new Vector2(0.5f, 1);
        var topHand = UiKit.Node(topHolder.transform, "topOpponentHand", Vector2.Zero, new Vector2(600, 10));
        var left = UiKit.Node(hands.transform, "leftOpponentHand", new Vector2(40, 40), new Vector2(10, 10));
        left.rectTransform.anchorMin = left.rectTransform.anchorMax = new Vector2(0, 0.5f);
        // The side rows are turned in opposite directions so that local up points to the middle of
        // the table in both. Local x therefore runs down the screen on the left and up it on the
        // right.
        left.rectTransform.localEulerAngles = new Vector3(0, 0, -90);
        var right = UiKit.Node(hands.transform, "rightOpponentHand", new Vector2(-40, 40), new Vector2(10, 10));
        right.rectTransform.anchorMin = right.rectTransform.anchorMax = new Vector2(1, 0.5f);
        right.rectTransform.localEulerAngles = new Vector3(0, 0, 90);

        // Top bar: round, your score, opponent score.
        var bar = UiKit.Image(root, "TopBar", Vector2.Zero, new Vector2(600, 86), new Color(0, 0, 0, 0.35f));
        bar.rectTransform.anchorMin = bar.rectTransform.anchorMax = new Vector2(0.5f, 1);
        bar.rectTransform.pivot = new Vector2(0.5f, 1);
        // Columns are 180 wide at x = -190, 0 and 190, which leaves gaps of 10 and keeps the outer
        // edges at 280, inside the bar's half width of 300.
        Text Title(string name, float x) => UiKit.Label(bar.transform, name, "", 18, new Color(1, 1, 1, 0.75f), new Vector2(x, 20), new Vector2(180, 28), style: FontStyle.Bold);
        Text Value(string name, float x, Color c) => UiKit.Label(bar.transform, name, "0", 34, c, new Vector2(x, -14), new Vector2(180, 44), style: FontStyle.Bold);
        var roundTitle = Title("RoundTitle", -190);
        var yourTitle = Title("YourTitle", 0);
        var oppTitle = Title("OpponentTitle", 190);
        var roundValue = Value("RoundValue", -190, Color.white);
        var yourValue = Value("YourPoints", 0, UiKit.Accent);
        var oppValue = Value("OpponentPoints", 190, new Color(0.7f, 0.85f, 1f));
        // A child of the bar but placed far below its 86 units of height, so it shows over the
        // table and still follows the bar.
        var plus = UiKit.Label(bar.transform, "PlusPoints", "+0", 40, UiKit.Accent, new Vector2(0, -220), new Vector2(200, 60), style: FontStyle.Bold);
        plus.outline = new Color(0, 0, 0, 0.5f);
        var pointLabels = UiKit.Fill(root, "PointLabels");
        for (var i = 0; i < PointLabelCount; i++)
        {
            // Placed from the bottom-left corner, in UI units.
            var chip = UiKit.Image(pointLabels.transform, "PointLabel" + i, Vector2.Zero, new Vector2(58, 58), DominoArt.scoringLabelColor, "Art/Circle");
            // TouchRules.ScreenToLabelUI maps the screen's bottom-left pixel to (0, 0), so the
            // anchor has to be that corner. With a centred anchor the chips would be off by half
            // the UI size.
            chip.rectTransform.anchorMin = chip.rectTransform.anchorMax = Vector2.Zero;
            // Chips lie over the board, so they must not catch the touches that drag tiles there.
            chip.raycastTarget = false;
            var value = UiKit.Label(chip.transform, "Value", "", 28, Color.white, Vector2.Zero, new Vector2(58, 58), style: FontStyle.Bold);
            value.outline = new Color(0, 0, 0, 0.4f);
        }

        // Reveal shadows over the top seat's tiles at the end of a hand.
        var shadow = UiKit.Image(topHolder.transform, "TopSeatShadow", Vector2.Zero, new Vector2(600, 90), new Color(0, 0, 0, 0.4f));
        shadow.raycastTarget = false;

        // Hint line.
        var help = UiKit.Node(root, "TextHelp", Vector2.Zero, new Vector2(600, 120));
        help.rectTransform.anchorMin = help.rectTransform.anchorMax = new Vector2(0.5f, 0);
        var th = help.AddComponent<TextHelp>();
        // Drawn in this order: the glow behind, then the line, then the text on top of both.
        th.shadow = UiKit.Image(help.transform, "Shadow", new Vector2(0, 6), new Vector2(600, 110), new Color(0, 0, 0, 0.55f), "Art/Glow");
        th.shadow.raycastTarget = false;
        th.line = UiKit.Image(help.transform, "Line", new Vector2(0, TextHelp.LineY), new Vector2(440, 3), UiKit.Accent);
        th.line.raycastTarget = false;
        var band = UiKit.Node(help.transform, "Band", Vector2.Zero, new Vector2(600, 120));
        th.mainText = UiKit.Label(band.transform, "MainText", "", 24, Color.white, new Vector2(0, TextHelp.RestY), new Vector2(560, 84), style: FontStyle.Bold);
        th.mainText.outline = new Color(0, 0, 0, 0.6f);
        th.mainText.minFontSize = 16;
        th.textRect = th.mainText.rectTransform;
        // TextHelp hides its parts in Awake, but that runs as the component is added, while shadow
        // is still null, and HideParts then returns early. The parts are therefore switched off
        // here and stay so until a message is displayed.
        th.shadow.gameObject.SetActive(false);
        th.line.gameObject.SetActive(false);
        th.mainText.gameObject.SetActive(false);

        // Hands draw over the hint line, so a tile dragged up from the hand stays on top of it.
        hands.transform.SetAsLastSibling();

        // Boneyard panel.
        var bone = UiKit.Card(root, "boneYardContainer", new Vector2(0, 40), new Vector2(580, 420), new Color(0.12f, 0.14f, 0.2f, 0.95f));
        UiKit.Label(bone.transform, "Title", "BONEYARD", 26, UiKit.Accent, new Vector2(0, 180), new Vector2(400, 40), style: FontStyle.Bold);
        // The area spans y from -190 to 150, which clears the title's lower edge at 160 and stays
        // inside the card's half height of 210.
        var boneTiles = UiKit.Node(bone.transform, "Tiles", new Vector2(0, -20), new Vector2(560, 340));

        // Panels filled by the hand's end, the settings and the design shop.
        GameObject Panel(string name) => UiKit.Overlay(root, name);
        var endHand = Panel("EndOfHandContainer");
        var settings = Panel("SettingsContainer");
        var endGame = Panel("EndOfGameContainer");
        var design = Panel("DesignContainer");
        var unlock = Panel("UnlockContainer");

        // Loading screen over everything.
        var loading = UiKit.Overlay(root, "LoadingScreen", 1f);
        loading.GetComponent<Image>()!.color = new Color(0.07f, 0.08f, 0.12f, 1f);
        // The group gives the backdrop and its text a single alpha, so the controller can fade the
        // whole screen through one reference.
        var group = loading.AddComponent<CanvasGroup>();
        var loadingText = UiKit.Label(loading.transform, "Text", "", 30, Color.white, Vector2.Zero, new Vector2(400, 60), style: FontStyle.Bold);

        var body = new Sprite[DominoArt.SkinCount];
        // One flat array holds seven faces per skin, at index v + 7 * s: face 3 of skin 2 is at
        // 17. Code that reads it has to use the same formula, and the 7 here, in the loop and in
        // the index must change together.
        var faces = new Sprite[DominoArt.SkinCount * 7];
        for (var s = 0; s < DominoArt.SkinCount; s++)
        {
            body[s] = Resources.LoadSprite(DominoArt.BodyPath(s))!;
            for (var v = 0; v < 7; v++)
            {
                faces[v + 7 * s] = Resources.LoadSprite(DominoArt.FacePath(s, v))!;
            }
        }

        // The controller is added last, with everything wired before its Awake runs.
        var holder = new GameObject("GameManager");
        // Awake is held back while an object is inactive. If this came after AddComponent, the
        // controller would wake with its fields still null.
        holder.SetActive(false);
        var controller = holder.AddComponent<GameManager>();
        controller.board = boardGo.transform;
        controller.groundTrans = ground.transform;
        controller.cam = camGo.transform;
        controller.mainCam = cam;
        controller.canvasRect = canvas.rectTransform;
        controller.handsParent = hands.rectTransform;
        controller.bottomHandArea = brt;
        controller.topHandHolder = topHolder.rectTransform;
        controller.mainPlayerHand = mainHand.rectTransform;
        controller.topOpponentHand = topHand.rectTransform;
        controller.leftOpponentHand = left.rectTransform;
        controller.rightOpponentHand = right.rectTransform;
        controller.boneYardContainer = bone.rectTransform;
        controller.boneYardTiles = boneTiles.rectTransform;
        controller.txtHelp = th;
        controller.txtHelpRect = help.rectTransform;
        controller.roundTitle = roundTitle;
        controller.yourTitle = yourTitle;
        controller.opponentTitle = oppTitle;
        controller.roundValue = roundValue;
        controller.yourPointsText = yourValue;
        controller.opponentPointsText = oppValue;
        controller.plusPointsLabel = plus;
        controller.pointLabelsContainer = pointLabels.rectTransform;
        controller.loadingScreen = group;
        controller.loadingText = loadingText;
        controller.topSeatShadows = new[] { shadow.gameObject };
        controller.boardBackground = bg;
        controller.endOfHandContainer = endHand;
        controller.settingsContainer = settings;
        controller.endOfGameContainer = endGame;
        controller.designContainer = design;
        controller.unlockContainer = unlock;
        // The end panels are filled only now because their buttons take the controller's methods
        // as callbacks, so the instance must already exist.
        controller.endOfHandPanel = TablePanels.BuildEndOfHand(endHand, controller.ContinueBtn);
        controller.endOfGamePanel = TablePanels.BuildEndOfGame(endGame, controller.GoToMenuBtn, controller.RestartGame);
        controller.dominoesSprites = body;
        controller.faceSprites = faces;
        // Awake runs during this call, so any new reference it needs has to be assigned above.
        holder.SetActive(true);
        // Runs after the controller has woken, so its Awake cannot count on anything this builder
        // creates.
        Menu.TableSettingsBuilder.Build(controller);
    }
}

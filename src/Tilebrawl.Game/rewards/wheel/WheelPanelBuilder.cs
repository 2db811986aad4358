/*
 * Assembles the fortune-wheel screen in code and hands its parts to GameControllerWheel, which
 * runs the spins and claims. Build registers the pictures, creates the panel inactive, loads the
 * data, lays out the views, then fills the controller's fields; it stays inactive until the end so
 * that no component wakes half wired. Sibling order is the drawing order, so the pop-up and the
 * roulette are built after the controls they cover. If the wheel data cannot be loaded, the panel
 * still comes back, holding only a message and a close button.
 */
using System.Globalization;
using System.Numerics;
using Tilebrawl.Game.Rewards.Ads;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Ads;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards.Wheel;

/// <summary>
/// Builds the fortune-wheel panel ("FortuneWheelPanel", closed until the hub opens it) from Resources/wheel.json:
/// the wheel with its eight pieces, rim, hub and pointer, the spin button, the jackpot header, the prize pop-up,
/// the confetti, and the bonus roulette panel.
/// </summary>
public static class WheelPanelBuilder
{
    public const string PanelName = "FortuneWheelPanel";
    /// <summary>
    /// The pieces, their icons and words, the base and the pointer follow this value, but the rim
    /// is laid out with a fixed size of 540, so a new diameter needs a matching rim.
    /// </summary>
    public const float WheelDiameter = 470f;

    /// <summary>Side of a piece's prize icon, in canvas units.</summary>
    public const float PieceIconSize = 52f;

    /// <summary>
    /// Recolours the overlay's own image; BackdropTop tints the fade picture laid over it.
    /// </summary>
    private static readonly Color Backdrop = new(0.12f, 0.07f, 0.3f, 0.97f);
    private static readonly Color BackdropTop = new(0.42f, 0.22f, 0.78f, 1f);

    /// <summary>
    /// The wheel, its notice, SPIN, the cost line and BONUS ROULETTE span y 320 to -432 about the centre; on a short
    /// window (600x800) SPIN and BONUS ROULETTE ended under the banner. Shrinks them into the room between the
    /// jackpot header and the banner.
    /// </summary>
    private static void FitBelowHeader(Engine engine, params RectTransform[] parts)
    {
        // These edges come from the layout in Build: the wheel node is centred at 40 and 560 high,
        // so its top is 320; BONUS ROULETTE is centred at -404 and 56 high, so its bottom is -432.
        // Moving or resizing either one means changing these.
        const float contentTop = 320f, contentBottom = -432f;
        var screenH = Canvas.ScreenInUnits(engine).Y;
        // The header's centre is 132 below the top edge and it is 56 high, so it ends at 160.
        var bandTop = screenH / 2 - 160;
        var bandBottom = -screenH / 2 + 100;
        // The content is 752 units high and the band is the screen height less 260, so nothing
        // shrinks from 1012 units up. At 800 the band runs from 240 to -300 and fit is 540 / 752 =
        // 0.718.
        var fit = (bandTop - bandBottom) / (contentTop - contentBottom);
        if (fit >= 1f)
        {
            return;
        }
        var centre = (contentTop + contentBottom) / 2;
        var bandCentre = (bandTop + bandBottom) / 2;
        foreach (var rt in parts)
        {
            var p = rt.anchoredPosition;
            // Moves the parts by the same factor about the band's centre, so their spacing shrinks
            // with their size. At 800 units BONUS ROULETTE goes from -404 to -30 + (-404 + 56) ×
            // 0.718 = -280, and its scaled lower edge lands on -300. The parts must be siblings
            // positioned from the panel's centre, and a second call would move them again.
            rt.anchoredPosition = new Vector2(p.X * fit, bandCentre + (p.Y - centre) * fit);
            rt.localScale = new Vector3(fit, fit, 1);
        }
    }

    /// <summary>
    /// Needs a current engine and returns a closed panel. When the wheel data fails to load, that
    /// panel has no GameControllerWheel, so a caller must not count on finding one.
    /// </summary>
    public static GameObject Build(Transform parent)
    {
        var engine = Engine.Current;
        // Comes first because the rim, hub, pointer and piece pictures below are looked up by the
        // paths registered here.
        WheelArt.Register(engine.Resources);
        var panel = UiKit.Overlay(parent, PanelName, 0f);
        // Closed while it is built: the wheel's components wake when the hub first opens it, fully wired.
        panel.SetActive(false);
        WheelData data;
        try
        {
            data = WheelData.Load(engine.Resources);
        }
        catch (DataAssetException ex)
        {
            Debug.LogError("Fortune wheel data: " + ex.Message);
            UiKit.Label(panel.transform, "Unavailable", AppText.T("wheel.closed"), 28, Color.white, Vector2.Zero, new Vector2(500, 80));
            // Closes the panel directly, since no controller exists on this path.
            UiKit.IconButton(panel.transform, "ClosePanel", "Art/Close", new Vector2(0, -120), 64, () => panel.SetActive(false));
            return panel;
        }
        AdSettings? ads = null;
        try
        {
            ads = AdSettings.Load(engine.Resources);
        }
        catch (DataAssetException)
        {
            // The facade reports bad ad settings; the wheel simply has no ad of its own.
        }

        var bg = panel.GetComponent<Image>()!;
        bg.color = Backdrop;
        var fade = UiKit.Fill(panel.transform, "Gradient").AddComponent<Image>();
        fade.sprite = Resources.LoadSprite("Art/VerticalFade");
        fade.color = BackdropTop;
        // Decoration is taken out of hit testing here and below, so that it cannot swallow clicks
        // meant for a button.
        fade.raycastTarget = false;
        var glow = UiKit.Image(panel.transform, "Glow", new Vector2(0, 40), new Vector2(760, 760), new Color(1f, 0.75f, 0.35f, 0.22f), "Art/Glow");
        glow.raycastTarget = false;

        var title = UiKit.Label(panel.transform, "Title", AppText.T("wheel.title"), 46, Color.white, Vector2.Zero, new Vector2(420, 64), style: FontStyle.Bold);
        // Clear of the close button in the top-right corner, on one line in every language.
        title.wrap = false;
        title.minFontSize = 30;
        title.outline = new Color(0.3f, 0.1f, 0.4f, 0.8f);
        // The title reaches 210 units either side of the centre and the close button starts 82
        // from the right edge, so they stay apart on a canvas at least 584 units wide.
        UiKit.Anchor(title.gameObject, new Vector2(0.5f, 1), new Vector2(0, -68));
        // Added before the buttons because they bind to its methods. Its fields are filled only at
        // the end of Build, which works because the panel is inactive and no click can arrive
        // earlier.
        var wheelComponent = panel.AddComponent<GameControllerWheel>();
        var close = UiKit.IconButton(panel.transform, "ClosePanel", "Art/Close", Vector2.Zero, 64, wheelComponent.ClosePanel);
        UiKit.Anchor(close.gameObject, new Vector2(1, 1), new Vector2(-50, -64));

        // Jackpot header: piece 6's prize, shown from the first spin on.
        var header = UiKit.Image(panel.transform, "JackpotHeader", Vector2.Zero, new Vector2(300, 56), new Color(0, 0, 0, 0.35f), "Art/Pill", sliced: true);
        header.raycastTarget = false;
        UiKit.Anchor(header.gameObject, new Vector2(0.5f, 1), new Vector2(0, -132));
        UiKit.Label(header.transform, "Label", AppText.T("wheel.jackpot"), 20, UiKit.Accent, new Vector2(-80, 0), new Vector2(120, 40), style: FontStyle.Bold);
        var headerIcon = UiKit.Image(header.transform, "rewardImageHeader", new Vector2(0, 0), new Vector2(42, 42), Color.white);
        headerIcon.raycastTarget = false;
        var headerText = UiKit.Label(header.transform, "rewardTextHeader", "", 24, Color.white, new Vector2(80, 0), new Vector2(120, 40), TextAnchor.MiddleLeft, FontStyle.Bold);

        // The wheel: a static rim, the rotating pieces, the hub and the pointer.
        var wheel = UiKit.Node(panel.transform, "Wheel", new Vector2(0, 40), new Vector2(560, 560));
        UiKit.Image(wheel.transform, "Shadow", new Vector2(0, -10), new Vector2(540, 540), new Color(0, 0, 0, 0.35f), "Art/Circle").raycastTarget = false;
        // Fills the thin gap between pieces and rim. The rim's inner edge is at 248 × 540 / 560 =
        // 239 units, the base reaches 478 / 2 = 239, and the pieces end near 234.
        UiKit.Image(wheel.transform, "Base", Vector2.Zero, new Vector2(WheelDiameter + 8, WheelDiameter + 8), new Color(0.25f, 0.12f, 0.35f), "Art/Circle").raycastTarget = false;
        var wheelParent = UiKit.Node(wheel.transform, "WheelParent", Vector2.Zero, new Vector2(WheelDiameter, WheelDiameter)).rectTransform;
        UiKit.Image(wheel.transform, "Rim", Vector2.Zero, new Vector2(540, 540), Color.white, WheelArt.Rim).raycastTarget = false;
        UiKit.Image(wheel.transform, "Hub", Vector2.Zero, new Vector2(100, 100), Color.white, WheelArt.Hub).raycastTarget = false;
        // Its centre is at 249, so its bottom is at 209. The tip is 8 of 120 pixels higher, near
        // 214, and overlaps the pieces' outer edge by about 20 units.
        var pointer = UiKit.Image(wheel.transform, "Pointer", new Vector2(0, WheelDiameter / 2 + 14), new Vector2(64, 80), Color.white, WheelArt.Pointer);
        pointer.raycastTarget = false;

        // The notice sits over the middle of the wheel, which stands still while it shows.
        var toast = UiKit.Image(panel.transform, "ClaimToast", new Vector2(0, 40), new Vector2(380, 72), new Color(0.1f, 0.05f, 0.2f, 0.85f), "Art/Pill", sliced: true);
        toast.raycastTarget = false;
        var toastText = UiKit.Label(toast.transform, "Text", "", 32, UiKit.Accent, Vector2.Zero, new Vector2(360, 64), style: FontStyle.Bold);
        toast.gameObject.AddComponent<AutoHidePanel>();
        toast.gameObject.SetActive(false);

        var spin = UiKit.Button(panel.transform, "TurnWheel", AppText.T("wheel.spin"), new Vector2(0, -284), new Vector2(300, 100), new Color(0.98f, 0.3f, 0.42f), wheelComponent.TurnWheel, 46);
        var cost = UiKit.Label(panel.transform, "turnCostText", "", 22, new Color(1, 1, 1, 0.85f), new Vector2(0, -352), new Vector2(300, 30), style: FontStyle.Bold);
        // The empty handler is a placeholder: the roulette panel has to be created after this
        // button to draw over it, so the real handler is set once that panel exists.
        var openRoulette = UiKit.Button(panel.transform, "OpenRoulette", AppText.T("wheel.bonus"), new Vector2(0, -404), new Vector2(280, 56), new Color(0.2f, 0.65f, 0.85f), () => { }, 20);
        // Runs once these five parts exist. The hidden toast is included so that it stays over the
        // middle of the wheel when the wheel moves; the wheel's children scale along with it.
        FitBelowHeader(engine, wheel.rectTransform, toast.rectTransform, spin.gameObject.rectTransform, cost.rectTransform, openRoulette.gameObject.rectTransform);

        // Confetti played on a claim.
        var confetti = UiKit.Node(panel.transform, "ConfettiEffect", new Vector2(0, 60), new Vector2(600, 600));
        var fx = confetti.AddComponent<UiParticles>();
        fx.count = 80;
        fx.pieceSize = new Vector2(20, 12);
        confetti.SetActive(false);

        // Built after the wheel and its buttons so that it covers them. The two out values are the
        // views the controller fills with the prize.
        var popup = BuildPopup(panel.transform, wheelComponent, out var popupImage, out var popupText);
        var roulettePanel = BuildRoulette(panel.transform, data.roulette);
        // Drops the placeholder before adding the real handler.
        openRoulette.onClick.RemoveAllListeners();
        openRoulette.onClick.AddListener(() => roulettePanel.SetActive(true));
        // The confetti falls over the pop-up and the roulette.
        confetti.transform.SetAsLastSibling();

        // Keeps the order of the data, because the chances are cumulative thresholds read in piece
        // order.
        var pieces = new PieceFeatures[data.pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            var d = data.pieces[i];
            // The result is not tested because WheelData.Validate applies the same parser to the
            // piece colours. The parsed colour is of another type, so its channels are copied over
            // one by one.
            AdColor.TryParse(d.backgroundColor, out var c);
            pieces[i] = new PieceFeatures
            {
                rewardCategory = d.rewardCategory,
                backgroundColor = new Color(c.R, c.G, c.B, c.A),
                backgroundSprite = Picture(d.backgroundSprite),
                rewardAmount = d.rewardAmount,
                rewardChance = d.rewardChance,
                confetiIcon = Picture(d.confetiIcon),
            };
        }
        wheelComponent.PiecesOfWheel = pieces;
        wheelComponent.wheelParent = wheelParent;
        // Passes the method itself, so no piece view is made here; the controller gets one by
        // calling it with a parent.
        wheelComponent.pieceTemplate = PieceView;
        // A picture that is not found stays in the array as null, so the later entries keep their
        // piece numbers.
        wheelComponent.CustomBackgrounds = data.customBackgrounds.Select(Picture).ToArray();
        wheelComponent.categoryIcons = data.categoryIcons.Select(ci => new CategoryIcons { category = ci.category, rewardIcon = Picture(ci.rewardIcon) }).ToArray();
        wheelComponent.turnCost = data.turnCost;
        wheelComponent.controlResultReward = data.controlResultReward;
        wheelComponent.useCustomBackgrounds = data.useCustomBackgrounds;
        wheelComponent.maxLerpRotationTime = data.maxLerpRotationTime;
        wheelComponent.popupPanel = popup;
        wheelComponent.turnButton = spin;
        wheelComponent.rewardImageHeader = headerIcon;
        wheelComponent.rewardTextHeader = headerText;
        wheelComponent.headerRow = header.gameObject;
        wheelComponent.rewardImagePopup = popupImage;
        wheelComponent.rewardTextPopup = popupText;
        wheelComponent.turnCostText = cost;
        wheelComponent.confetiEffect = fx;
        wheelComponent.WheelPanel = panel;
        wheelComponent.toastText = toastText;
        // Without ad settings the ids are empty strings, not null, and the rest of the wheel is
        // still wired.
        wheelComponent.adUnitId = ads?.wheelRewardedAdUnitId ?? "";
        wheelComponent.sdkKey = ads?.sdkKey ?? "";
        return panel;
    }

    /// <summary>
    /// A missing picture costs a warning and a null sprite, not the whole panel, so users of the
    /// result must accept null.
    /// </summary>
    private static Sprite? Picture(string path)
    {
        var s = Resources.LoadSprite(path);
        if (s is null)
        {
            Debug.LogWarning($"Fortune wheel: no picture '{path}'");
        }
        return s;
    }

    /// <summary>One piece view: the tinted wedge pointing left, its icon near the rim and its amount inside.</summary>
    private static PieceObject PieceView(Transform parent)
    {
        // The node is as large as the wheel and shares its centre, so turning it by a multiple of
        // 45° puts its wedge in place; eight of them close the circle.
        var go = UiKit.Node(parent, "Piece", Vector2.Zero, new Vector2(WheelDiameter, WheelDiameter));
        var view = go.AddComponent<PieceObject>();
        view.backgroundImage = go.AddComponent<Image>();
        view.backgroundImage.raycastTarget = false;
        // The words stay level while the icon turns with the wheel, so a word box reaches towards the icon by up to
        // half its diagonal (a piece stopped at a slant): icon near the rim and words near the hub keep 6 units and
        // more between them at every stop, even for two lines as wide as the box.
        view.rewardIcon = UiKit.Image(go.transform, "rewardIcon", new Vector2(-WheelDiameter * 0.41f, 0), new Vector2(PieceIconSize, PieceIconSize), Color.white);
        view.rewardIcon.raycastTarget = false;
        // The wedge points left and the pointer is at the top. A piece reaches the pointer by
        // turning 90° clockwise, which cancels this 90° and leaves the icon upright.
        view.rewardIcon.rectTransform.localEulerAngles = new Vector3(0, 0, 90);
        // The centre is 103 units from the hub and half the box's diagonal is about 53.5, so the
        // words reach 157 at most. The icon is centred at 193 with half a side of 26, so it starts
        // at 167.
        view.rewardAmount = UiKit.Label(go.transform, "rewardAmount", "", 24, Color.white, new Vector2(-WheelDiameter * 0.22f, 0), new Vector2(90, 58), style: FontStyle.Bold);
        view.rewardAmount.outline = new Color(0, 0, 0, 0.45f);
        view.rewardAmount.minFontSize = 13;
        view.rewardAmount.gameObject.AddComponent<KeepUpright>();
        return view;
    }

    private static GameObject BuildPopup(Transform parent, GameControllerWheel wheel, out Image prizeImage, out Text prizeText)
    {
        var popup = UiKit.Overlay(parent, "PopupPanel", 0.55f);
        var shine = UiKit.Image(popup.transform, "Shine", new Vector2(0, 120), new Vector2(560, 560), new Color(1f, 0.85f, 0.35f, 0.5f), "Art/Glow");
        shine.raycastTarget = false;
        var card = UiKit.Card(popup.transform, "Card", new Vector2(0, 10), new Vector2(470, 560), new Color(0.99f, 0.97f, 0.92f));
        UiKit.Label(card.transform, "Title", AppText.T("wheel.won"), 48, new Color(0.92f, 0.3f, 0.42f), new Vector2(0, 220), new Vector2(420, 70), style: FontStyle.Bold);
        prizeImage = UiKit.Image(card.transform, "rewardImagePopup", new Vector2(0, 90), new Vector2(170, 170), Color.white);
        prizeImage.raycastTarget = false;
        prizeImage.gameObject.AddComponent<TwoSidedImage>();
        prizeImage.gameObject.AddComponent<Rotate>();
        prizeText = UiKit.Label(card.transform, "rewardTextPopup", "", 50, UiKit.Ink, new Vector2(0, -30), new Vector2(420, 70), style: FontStyle.Bold);
        UiKit.Button(card.transform, "ClaimReward", AppText.T("wheel.claim"), new Vector2(0, -120), new Vector2(300, 84), UiKit.Positive, wheel.ClaimReward, 34);
        var ad = UiKit.Button(card.transform, "CallRewardedAd", "CLAIM +10 STARS", new Vector2(0, -214), new Vector2(360, 74), UiKit.Accent, wheel.CallRewardedAd, 24, icon: "Art/Star");
        // Sits on the button's upper right corner, overhanging it by 4 units on both sides.
        var badge = UiKit.Image(ad.transform, "AdBadge", new Vector2(160, 28), new Vector2(48, 26), UiKit.Ink, "Art/Pill", sliced: true);
        badge.raycastTarget = false;
        UiKit.Label(badge.transform, "Text", AppText.T("wheel.ad"), 15, Color.white, Vector2.Zero, new Vector2(46, 24), style: FontStyle.Bold);
        popup.SetActive(false);
        return popup;
    }

    /// <summary>
    /// Centres in degrees counter-clockwise from the top, matching the painted zones. A face turned
    /// counter-clockwise by a brings the zone at 360 - a under the pointer: resting at 120° shows
    /// the zone at 240, and PrizeAt(120) pays its 3 sats. A change here needs the same change in
    /// PrizeAt and WheelArt.PaintRoulette.
    /// </summary>
    private static readonly (float centre, int sats)[] RouletteZones = { (0, 0), (60, 1), (120, 1), (180, 0), (240, 3), (300, 0) };

    private static GameObject BuildRoulette(Transform parent, RouletteData settings)
    {
        var panel = UiKit.Overlay(parent, "RoulettePanel", 0.7f);
        var card = UiKit.Card(panel.transform, "Card", new Vector2(0, 0), new Vector2(520, 720), new Color(0.16f, 0.1f, 0.34f));
        UiKit.Label(card.transform, "Title", AppText.T("wheel.bonus"), 38, Color.white, new Vector2(0, 310), new Vector2(460, 56), style: FontStyle.Bold);
        UiKit.Label(card.transform, "Hint", AppText.T("wheel.bonus.hint"), 22, new Color(1, 1, 1, 0.75f), new Vector2(0, 268), new Vector2(460, 34));
        // At 400 units the rim's inner edge is at 248 × 400 / 560 = 177, just outside the 175 that
        // the face reaches, so the face can draw after it without covering it.
        var rim = UiKit.Image(card.transform, "RouletteRim", new Vector2(0, 40), new Vector2(400, 400), Color.white, WheelArt.Rim);
        rim.raycastTarget = false;
        var wheel = UiKit.Image(card.transform, "RouletteWheel", new Vector2(0, 40), new Vector2(350, 350), Color.white, WheelArt.RouletteFace);
        wheel.raycastTarget = false;
        foreach (var (centre, sats) in RouletteZones)
        {
            var t = centre * MathF.PI / 180f;
            // Labels are children of the face, so they travel with it. The zone at 240° lands at
            // (97, -56), the lower right, which is where the gold zone is painted.
            var label = UiKit.Label(wheel.transform, "Zone" + centre.ToString(CultureInfo.InvariantCulture), sats > 0 ? sats.ToString(CultureInfo.InvariantCulture) + (sats == 1 ? "\nsat" : "\nsats") : "-", sats > 0 ? 26 : 34,
                Color.white, new Vector2(-MathF.Sin(t) * 112, MathF.Cos(t) * 112), new Vector2(80, 64), style: FontStyle.Bold);
            label.outline = new Color(0, 0, 0, 0.45f);
            label.gameObject.AddComponent<KeepUpright>();
        }
        // A child of the card, not of the face, so it stays at the top while the face turns.
        UiKit.Image(card.transform, "RoulettePointer", new Vector2(0, 40 + 175 + 10), new Vector2(48, 60), Color.white, WheelArt.Pointer).raycastTarget = false;
        var body = wheel.gameObject.AddComponent<Rigidbody2D>();
        // With no drag, the slowing comes from Roulette.Update alone, which takes StopPower off
        // the speed; drag would add to it and shorten the spin.
        body.angularDrag = 0f;
        body.inertia = settings.inertia;
        var roulette = wheel.gameObject.AddComponent<Roulette>();
        // Set while the panel is inactive, so Roulette.Awake finds a body and keeps it. The next
        // two lines replace the component's default powers with those from the data.
        roulette.rb = body;
        roulette.RotatePower = settings.rotatePower;
        roulette.StopPower = settings.stopPower;
        roulette.resultText = UiKit.Label(card.transform, "RouletteResult", "", 28, UiKit.Accent, new Vector2(0, -188), new Vector2(460, 40), style: FontStyle.Bold);
        // Starts the rewarded ad and not the spin; the torque comes later, through RewardCallBack.
        UiKit.Button(card.transform, "Rotete", AppText.T("wheel.bonus.spin"), new Vector2(0, -262), new Vector2(340, 80), new Color(0.98f, 0.3f, 0.42f), roulette.Rotete, 26);
        UiKit.IconButton(card.transform, "CloseRoulette", "Art/Close", new Vector2(230, 330), 56, () => panel.SetActive(false));
        panel.SetActive(false);
        return panel;
    }
}

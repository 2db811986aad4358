/*
 * Builds the rewards panels in code and keeps the parts of them that change later. BuildPanels
 * adds the zebedee and wallet components, calls the Build methods panel by panel, wires the
 * cash-out timer and then hides the panels; labels, inputs and buttons needed later are kept in
 * fields or handed to the component that drives them. After that, button callbacks open and close
 * panels, the login code switches the loading overlay through ShowLoading and ShowLoginFailed, and
 * LateUpdate copies the Zebedee link state into the withdraw panel. The fields are null until
 * BuildPanels has run, so it has to come before all of that.
 */
using System.Globalization;
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// The rewards panels, built in code on the rewards object's own canvas (drawn over every scene). Objects are named
/// after their fields and buttons after their handlers, so scripts and tests press them by name. Later panels draw
/// over earlier ones: the share sheet, the loading overlay and the toast come last.
/// </summary>
public sealed partial class GameController
{
    private Text zebedeeStatus = null!;
    private Button zebedeeButton = null!;
    /// <summary>
    /// The link state LateUpdate last wrote to the screen. Null means nothing has been written yet
    /// and equals neither true nor false, so the first LateUpdate writes the row whatever the state
    /// is.
    /// </summary>
    private bool? shownLinked;
    /// <summary>
    /// This spinner and the four fields below are the parts of the loading overlay that differ
    /// between "signing in" and "sign-in failed". ShowLoading(true) and ShowLoginFailed each set
    /// all five, so neither depends on what the other left behind.
    /// </summary>
    private GameObject loadingSpinner = null!;
    private GameObject offlineIcon = null!;
    private Text loadingTitle = null!;
    private Text loadingBody = null!;
    private GameObject loadingButtons = null!;

    /// <summary>The dominoes coin-redeem panel (local coins only); inactive until a screen opens it.</summary>
    public GameObject CoinRedeemPanel { get; private set; } = null!;

    /// <summary>
    /// Created in BuildPanels once the withdraw panel exists, because it drives that panel's
    /// button, label and progress bar.
    /// </summary>
    public TimeCashOutMnager cashOutTimer { get; private set; } = null!;

    /// <summary>
    /// Needs settings and satsRedeemedValue to be set beforehand: the cash-out period, wallet
    /// packages and follow links are read here once, and the cap is written into several texts at
    /// build time. A later change to either does not reach those texts by itself. It must also run
    /// before Login, whose callbacks use referral, zebedee and the loading overlay.
    /// </summary>
    private void BuildPanels()
    {
        var canvas = gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = 50;
        // Every panel here is a dialog: what it covers, table tiles and steering included, gets none of its touches.
        canvas.blocksWorldInput = true;
        var root = transform;

        // Both components have to exist before any panel is built: BuildWithdrawPanel and
        // BuildWalletPanels add their token labels to wallet.pelmarText while they run, which
        // would fail on a null wallet.
        zebedee = gameObject.AddComponent<ZebedeeLogin>();
        wallet = gameObject.AddComponent<WalletWithdraw>();

        // The order of these calls is the drawing order, as each panel becomes the next child of
        // root. Moving a call therefore changes which panel covers which when two are open
        // together.
        WithdrawPanel = BuildWithdrawPanel(root);
        FollowPanel = BuildFollowPanel(root);
        ReferralCodePanel = BuildReferralCodePanel(root);
        // The fortune wheel's panel is built by the wheel's own code; this is the one place it is made.
        FortuneWheelPanel = Wheel.WheelPanelBuilder.Build(root);
        parentPanel = BuildWalletPanels(root);
        CoinRedeemPanel = BuildCoinRedeemPanel(root);
        UserNamePanel = BuildUserNamePanel(root);
        ReferralPanel = BuildReferralPanel(root);
        TutorialPanel = BuildTutorialPanel(root);
        sharePanel = BuildSharePanel(root);
        loding_canva = BuildLoadingOverlay(root);
        // Built after the loading overlay so that a toast or notice still shows above it. It hides
        // its own two parts, which is why it is missing from the list at the end of this method.
        BuildToast(root);

        // The cash-out timer lives beside the panels, always active, so its countdown and checks go on with the
        // wallet panel closed.
        var timerObject = new GameObject("CashOutTimer", ui: true, parent: root);
        cashOutTimer = timerObject.AddComponent<TimeCashOutMnager>();
        // These three were made by BuildWithdrawPanel, so this block cannot move above that call.
        // The timer only borrows them: they stay children of the withdraw panel and are hidden
        // with it, while the timer's own object stays active.
        cashOutTimer.timerButton = cashOutButton;
        cashOutTimer.timeLabel = cashOutLabel;
        cashOutTimer._progress = cashOutProgress;
        var c = settings.cashOut;
        (cashOutTimer.hours, cashOutTimer.minutes, cashOutTimer.seconds) = (c.hours, c.minutes, c.seconds);
        cashOutTimer.DataName = c.dataName;
        cashOutTimer.DataName_2 = c.dataName2;

        // Made without a parent, so it is not part of the rewards canvas and closing panels does
        // not affect it.
        new GameObject("TimeManger").AddComponent<TimeManger>();

        // Panels are built active and closed here in one go. A new panel must be added to this
        // list, or it is open from the start. For the share sheet the list takes sharePanel.panel,
        // since sharePanel is a component on the rewards object itself, which has to stay active.
        foreach (var panel in new[] { WithdrawPanel, FollowPanel, ReferralCodePanel, FortuneWheelPanel, parentPanel, CoinRedeemPanel, UserNamePanel, ReferralPanel, TutorialPanel, sharePanel.panel, loding_canva })
        {
            panel.SetActive(false);
        }
    }

    private static GameObject PlaceholderPanel(Transform root, string name, string title, string body)
    {
        GameObject? self = null;
        var (panel, card) = RewardsUi.Modal(root, name, new Vector2(500, 380), title, "Art/Wheel", new Color(0.95f, 0.35f, 0.45f), () => self!.SetActive(false));
        self = panel;
        RewardsUi.Body(card, "Body", body, new Vector2(0, 20), new Vector2(440, 100), 24);
        RewardsUi.Action(card, "ClosePanel", "OK", new Vector2(0, -120), new Vector2(240, 72), UiKit.Primary, () => panel.SetActive(false));
        return panel;
    }

    // ---- Withdraw panel -------------------------------------------------------------------------------------------

    private Button cashOutButton = null!;
    /// <summary>
    /// Kept in fields, like the button above and the bar below, because BuildWithdrawPanel creates
    /// them and BuildPanels passes them to the cash-out timer afterwards.
    /// </summary>
    private Text cashOutLabel = null!;
    private Image cashOutProgress = null!;

    private GameObject BuildWithdrawPanel(Transform root)
    {
        var size = new Vector2(540, 760);
        // Positions count from the card's centre with y upwards, so top is the upper edge and "top
        // - n" means n units below it. Here top is 380: the balance block lies at 190, and the
        // lowest button at 380 - 686 = -306, reaching down to -343 on a card that ends at -380. A
        // change to the height shifts the rows with the upper edge and alters only the room left
        // at the bottom.
        var top = size.Y / 2;
        // The modal wants its close action before it has returned the panel. The lambda therefore
        // captures this variable, not its present value, and reads it when pressed, by which time
        // the next lines have filled it. The other modal builders use the same pattern; without
        // the assignment to self, closing would hit null.
        GameObject? self = null;
        var (panel, card) = RewardsUi.Modal(root, "WithdrawPanel", size, AppText.T("wallet.title"), RewardsArt.Bolt, RewardsUi.Sats, () => self!.SetActive(false));
        self = panel;
        panel.AddComponent<PanelOpened>().opened = OnWithdrawPanelOpened;

        var balance = RewardsUi.Block(card, "Balance", new Vector2(0, top - 190), new Vector2(480, 140));
        RewardsUi.Body(balance, "BalanceLabel", AppText.T("wallet.balance"), new Vector2(0, 46), new Vector2(440, 28), 18);
        RewardsUi.Icon(balance, "SatsIcon", RewardsArt.Bolt, new Vector2(-140, 4), 50);
        RedeemSatsTxt = UiKit.Label(balance, "RedeemSatsTxt", "0 sats", 46, UiKit.Ink, new Vector2(50, 4), new Vector2(300, 60), TextAnchor.MiddleLeft, FontStyle.Bold);
        RedeemSatsTxt.minFontSize = 24;
        RewardsUi.Icon(balance, "TokenIcon", RewardsArt.Token, new Vector2(-140, -46), 30);
        var tokens = UiKit.Label(balance, "pelmarText", "0.00", 22, RewardsUi.Muted, new Vector2(-5, -46), new Vector2(220, 30), TextAnchor.MiddleLeft, FontStyle.Bold);
        RewardsUi.Body(balance, "PelmarUnit", "PELMAR", new Vector2(120, -46), new Vector2(160, 30), 18, align: TextAnchor.MiddleRight);
        // pelmarText is a list because the token balance has two labels, this one and the one in
        // the withdrawal form. A label that is not added to the list is not reached by code that
        // updates the balance through it.
        wallet.pelmarText.Add(tokens);

        UiKit.Label(card, "RedeemedLabel", AppText.T("wallet.redeemed"), 21, UiKit.Ink, new Vector2(-90, top - 300), new Vector2(300, 32), TextAnchor.MiddleLeft, FontStyle.Bold);
        // Despite its name, satsRedeemedValue is the ceiling, not the amount redeemed: it stands
        // after the slash here and fills the cap note below. With a value of 500 the label would
        // start as "0/500".
        FillText = UiKit.Label(card, "FillText", "0/" + Invariant(satsRedeemedValue), 21, UiKit.Ink, new Vector2(150, top - 300), new Vector2(180, 32), TextAnchor.MiddleRight, FontStyle.Bold);
        FillSlider = RewardsUi.Bar(card, "FillSlider", new Vector2(0, top - 334), new Vector2(480, 24), RewardsUi.Sats);
        RewardsUi.Body(card, "CapNote", AppText.F("wallet.cap", satsRedeemedValue), new Vector2(0, top - 366), new Vector2(480, 28), 18);

        cashOutButton = RewardsUi.Action(card, "WithdrawAll", AppText.T("wallet.cashout"), new Vector2(0, top - 440), new Vector2(480, 84), RewardsUi.Sats, WithdrawAll, 25, RewardsArt.Bolt);
        var track = UiKit.Image(card, "CooldownTrack", new Vector2(0, top - 498), new Vector2(440, 8), new Color(0.88f, 0.88f, 0.9f), "Art/Pill", sliced: true);
        track.raycastTarget = false;
        cashOutProgress = UiKit.Image(track.transform, "_progress", Vector2.Zero, new Vector2(440, 8), RewardsUi.Sats);
        // A filled image shows only the share given by fillAmount, so the bar can grow by changing
        // one number from 0 (empty) to 1 (the full 440 units) without resizing. It starts empty
        // and the cash-out timer receives it as _progress.
        cashOutProgress.type = ImageType.Filled;
        cashOutProgress.fillMethod = FillMethod.Horizontal;
        cashOutProgress.fillAmount = 0;
        cashOutProgress.raycastTarget = false;
        RewardsUi.Icon(card, "ClockIcon", RewardsArt.Clock, new Vector2(-215, top - 526), 26, RewardsUi.Muted);
        cashOutLabel = RewardsUi.Body(card, "timeLabel", AppText.T("wallet.ready"), new Vector2(14, top - 526), new Vector2(420, 30), 18, align: TextAnchor.MiddleLeft);

        var zbd = RewardsUi.Block(card, "ZebedeeRow", new Vector2(0, top - 592), new Vector2(480, 70));
        RewardsUi.Chip(zbd, "ZebedeeIcon", RewardsArt.User, new Vector2(-205, 0), 44, RewardsUi.Sats);
        // The row starts as "not linked" with its button showing. LateUpdate brings both in line
        // with zebedee.isLoggedIn, so nothing else here has to be told when the account gets
        // linked.
        zebedeeStatus = UiKit.Label(zbd, "ZebedeeStatus", AppText.T("wallet.zbd.unlinked"), 20, UiKit.Ink, new Vector2(-40, 0), new Vector2(270, 60), TextAnchor.MiddleLeft, FontStyle.Bold);
        zebedeeStatus.minFontSize = 14;
        zebedeeButton = RewardsUi.Action(zbd, "StartZebedeeLogin", AppText.T("wallet.link"), new Vector2(170, 0), new Vector2(110, 48), RewardsUi.Sats, () => zebedee.StartLogin(), 20);

        RewardsUi.Action(card, "OnStartReset", AppText.T("wallet.move"), new Vector2(0, top - 686), new Vector2(480, 74), RewardsUi.Wallet, OnStartReset, 23, RewardsArt.Phone);

        // The notice sits over the middle of the card until it is dismissed.
        NoticeMsg = UiKit.Node(card, "NoticeMsg", new Vector2(0, 10), new Vector2(470, 250));
        // Three stacked rectangles make the outlined box, drawn in the order they are added. Frame
        // is 8 units larger than Face in both directions, which leaves a 4-unit border. Edge is
        // larger again and 4 units lower, so it sticks out 9 units below the frame but only 1
        // above, giving the look of a shadow.
        UiKit.Image(NoticeMsg.transform, "Edge", new Vector2(0, -4), new Vector2(484, 266), new Color(0, 0, 0, 0.22f), "Art/RoundRect", sliced: true);
        UiKit.Image(NoticeMsg.transform, "Frame", Vector2.Zero, new Vector2(476, 256), UiKit.Primary, "Art/RoundRect", sliced: true);
        UiKit.Image(NoticeMsg.transform, "Face", Vector2.Zero, new Vector2(468, 248), Color.white, "Art/RoundRect", sliced: true);
        RewardsUi.Icon(NoticeMsg.transform, "NoticeIcon", RewardsArt.Info, new Vector2(0, 78), 56);
        ErrorMsg = UiKit.Label(NoticeMsg.transform, "ErrorMsg", "", 24, UiKit.Ink, new Vector2(0, 6), new Vector2(420, 84), style: FontStyle.Bold);
        ErrorMsg.minFontSize = 14;
        RewardsUi.Action(NoticeMsg.transform, "CloseNotice", AppText.T("common.ok"), new Vector2(0, -82), new Vector2(200, 60), UiKit.Primary, CloseNotice, 22);
        // Hidden by its own flag, separately from the panel, so opening the withdraw panel does
        // not bring the notice up with it.
        NoticeMsg.SetActive(false);
        return panel;
    }

    // ---- Token-wallet panels ---------------------------------------------------------------------------------------

    private GameObject BuildWalletPanels(Transform root)
    {
        // One dimmed overlay holds three sub-panels: the form, the install panel and the message
        // panel. The overlay's active flag decides whether any of them can be seen, and each
        // sub-panel's own flag decides which one.
        var set = UiKit.Overlay(root, "parentPanel", 0.62f);
        var theme = set.AddComponent<PelmarWalletManager>();
        theme.CryptoWalletPanel = set;
        theme.ClientId = settings.wallet.clientId;
        theme.BGColor = new Color(0, 0, 0, 0.62f);
        theme.OneColor = UiKit.PanelColor;
        theme.BtnOuterColor = new Color(0.38f, 0.27f, 0.72f);
        theme.BtnCenterColor = RewardsUi.Wallet;
        theme.PanelTitleTextColor = UiKit.Ink;
        theme.PanelBodyTextColor = RewardsUi.Muted;
        theme.ButtonTextColor = Color.white;
        // The form and the install panel share this one backdrop image, so both register it as
        // their Background below. Recolouring it for one of them recolours it for the other.
        var backdrop = set.GetComponent<Image>()!;
        // Switches off only the common parent. The sub-panels' own flags stay as they were, so
        // code that opens the set again has to make sure the sub-panel it wants is the active one.
        void CloseAll() => set.SetActive(false);

        // The withdrawal form.
        var size = new Vector2(540, 760);
        var top = size.Y / 2;
        withdrawPanel = UiKit.Node(set.transform, "withdrawPanel", Vector2.Zero, size);
        // Collects the images and texts the wallet theme colours: whatever is added to props.parts
        // below is registered for theming, and anything left out keeps the colour it is built
        // with.
        var props = withdrawPanel.AddComponent<WithdrawPanelProperties>();
        var form = withdrawPanel.AddComponent<WithdrawPanelUI>();
        var card = UiKit.Card(withdrawPanel.transform, "Card", Vector2.Zero, size);
        props.parts.Background = backdrop;
        props.parts.Inner = card;
        var badge = RewardsUi.Chip(card.transform, "LogoImage", "Art/Wallet", new Vector2(0, top), 104, RewardsUi.Wallet);
        UiKit.Image(badge.transform, "Ring", Vector2.Zero, new Vector2(112, 112), UiKit.PanelColor, RewardsArt.Ring).raycastTarget = false;
        form.LogoImage = badge;
        var title = UiKit.Label(card.transform, "Title", AppText.T("tokens.title"), 34, UiKit.Ink, new Vector2(0, top - 88), new Vector2(480, 50), style: FontStyle.Bold);
        props.parts.Titles.Add(title);
        UiKit.IconButton(card.transform, "CloseWalletPanels", "Art/Close", new Vector2(size.X / 2 - 36, top - 36), 52, CloseAll);

        var balances = card.gameObject.AddComponent<fetchBalance>();
        var satsBlock = RewardsUi.Block(card.transform, "SatsBlock", new Vector2(-122, top - 180), new Vector2(228, 96));
        props.parts.Bodies.Add(RewardsUi.Body(satsBlock, "SatsLabel", "SATS", new Vector2(0, 24), new Vector2(200, 26), 17));
        balances.SatValueTxt = UiKit.Label(satsBlock, "SatValueTxt", "0 sats", 28, UiKit.Ink, new Vector2(0, -12), new Vector2(210, 40), style: FontStyle.Bold);
        balances.SatValueTxt.minFontSize = 16;
        var tokenBlock = RewardsUi.Block(card.transform, "TokenBlock", new Vector2(122, top - 180), new Vector2(228, 96));
        props.parts.Bodies.Add(RewardsUi.Body(tokenBlock, "TokenLabel", "PELMAR (PLX)", new Vector2(0, 24), new Vector2(200, 26), 17));
        var tokenText = UiKit.Label(tokenBlock, "pelmarText", "0.00", 28, UiKit.Ink, new Vector2(0, -12), new Vector2(210, 40), style: FontStyle.Bold);
        wallet.pelmarText.Add(tokenText);

        props.parts.Bodies.Add(RewardsUi.Body(card.transform, "CurrencyLabel", AppText.T("tokens.currency"), new Vector2(-130, top - 268), new Vector2(220, 30), 20, align: TextAnchor.MiddleLeft));
        var choice = UiKit.Node(card.transform, "dropdown", new Vector2(0, top - 312), new Vector2(480, 60));
        var dropdown = choice.AddComponent<CurrencyDropdown>();
        dropdown.options.AddRange(["SATS", "PLX"]);
        // The buttons must be added in the order of the options, because CurrencyDropdown matches
        // a button to an option by index alone. The two are centred at x = -121 and 121 and are
        // 234 wide, which leaves a gap of 8 units between them and fills the row of 480 almost to
        // its edges.
        for (var i = 0; i < dropdown.options.Count; i++)
        {
            // A fresh copy for each button. A for loop has a single i shared by the lambdas, and
            // it is 2 when the loop ends; each button would then set value to 2, which the setter
            // clamps to 1, so both would choose PLX.
            var index = i;
            var b = UiKit.Button(choice.transform, "Option" + dropdown.options[i], dropdown.options[i], new Vector2(-121 + i * 242, 0), new Vector2(234, 58), Color.white, () => dropdown.value = index, 22);
            dropdown.AddOptionButton(b.GetComponent<Image>()!, b.GetComponentInChildren<Text>()!);
        }
        form.dropdown = dropdown;

        props.parts.Bodies.Add(RewardsUi.Body(card.transform, "AmountLabel", AppText.T("tokens.amount"), new Vector2(-130, top - 376), new Vector2(220, 30), 20, align: TextAnchor.MiddleLeft));
        withdrawalAmountInput = RewardsUi.Input(card.transform, "inputField", "0", new Vector2(0, top - 424), new Vector2(480, 68), InputContentType.DecimalNumber, 12);
        form.inputField = withdrawalAmountInput;
        // This label does two jobs: it is the dropdown's caption, so it follows the selection as
        // "SATS" or "PLX", and it is passed on to makers below along with the amount field.
        // Changing the option texts therefore changes what makers is given too.
        dropDownCurrencyText = UiKit.Label(withdrawalAmountInput.transform, "dropDownCurrencyText", "SATS", 22, RewardsUi.Muted, new Vector2(170, 0), new Vector2(110, 50), TextAnchor.MiddleRight, FontStyle.Bold);
        dropdown.captionText = dropDownCurrencyText;
        // Paints the first option as selected. Assigning value = 0 would not do it, since the
        // setter returns early when the index does not change, and selected is already 0. The call
        // has to come after the buttons and captionText are in place, or they would be left out.
        dropdown.Refresh();
        errorMessage = UiKit.Label(card.transform, "errorMessage", "", 21, UiKit.Danger, new Vector2(0, top - 478), new Vector2(480, 30), style: FontStyle.Bold);
        // The error line is shown and hidden through its object, so writing a text alone does not
        // make it visible.
        errorMessage.gameObject.SetActive(false);

        var withdrawButton = ThemedButton(card.transform, "AmountValidate", AppText.T("tokens.withdraw"), new Vector2(0, top - 546), new Vector2(480, 80), AmountValidate, props.parts);
        form.WithdrawBtn = withdrawButton;
        // Added now because the button on the next line needs its handler, but its panels and
        // package name are filled in at the end of this method, once the install panel exists.
        var deepLink = card.gameObject.AddComponent<Withdraw>();
        RewardsUi.Secondary(card.transform, "WithdrawBTN", AppText.T("tokens.open"), new Vector2(0, top - 628), new Vector2(480, 58), RewardsUi.Wallet, deepLink.WithdrawBTN, 21);
        props.parts.Bodies.Add(RewardsUi.Body(card.transform, "Hint", AppText.T("tokens.hint"), new Vector2(0, top - 690), new Vector2(480, 50), 17));

        // Install panel: shown instead of the form when the wallet app is missing.
        installPanel = UiKit.Node(set.transform, "installPanel", Vector2.Zero, new Vector2(520, 500));
        var installProps = installPanel.AddComponent<InstallPanelProperties>();
        var installCard = UiKit.Card(installPanel.transform, "Card", Vector2.Zero, new Vector2(520, 500));
        installProps.parts.Background = backdrop;
        installProps.parts.Inner = installCard;
        RewardsUi.Chip(installCard.transform, "Badge", RewardsArt.Download, new Vector2(0, 250), 104, RewardsUi.Wallet);
        UiKit.Label(installCard.transform, "Title", AppText.T("tokens.install.title"), 34, UiKit.Ink, new Vector2(0, 160), new Vector2(460, 50), style: FontStyle.Bold);
        RewardsUi.Body(installCard.transform, "Body", AppText.T("tokens.install.body"), new Vector2(0, 70), new Vector2(440, 110), 22);
        // Sits on the overlay, not on one of the sub-panels, so switching between form, install
        // panel and message panel does not deactivate it.
        var makers = set.AddComponent<mithdraw>();
        ThemedButton(installCard.transform, "OpenURL", AppText.T("tokens.install.get"), new Vector2(0, -60), new Vector2(440, 76), makers.OpenURL, installProps.parts);
        RewardsUi.Secondary(installCard.transform, "BackToWithdraw", AppText.T("common.back"), new Vector2(0, -160), new Vector2(440, 60), RewardsUi.Wallet, OnStartReset);

        // Message panel: the wallet app's answer.
        messagePanel = UiKit.Node(set.transform, "messagePanel", Vector2.Zero, new Vector2(520, 420));
        var messageCard = UiKit.Card(messagePanel.transform, "Card", Vector2.Zero, new Vector2(520, 420));
        RewardsUi.Chip(messageCard.transform, "Badge", RewardsArt.Info, new Vector2(0, 210), 104, RewardsUi.Wallet);
        var header = UiKit.Label(messageCard.transform, "MessageHeaderText", "", 32, UiKit.Ink, new Vector2(0, 120), new Vector2(460, 50), style: FontStyle.Bold);
        var body = RewardsUi.Body(messageCard.transform, "MessageBodyText", "", new Vector2(0, 30), new Vector2(440, 110), 22);
        RewardsUi.Action(messageCard.transform, "CloseMessage", AppText.T("common.ok"), new Vector2(0, -130), new Vector2(260, 70), RewardsUi.Wallet, CloseAll);

        // The wiring comes last because both components refer to panels and labels made above.
        // They are two separate routes with separate packages: makers gets makersWalletPackage
        // together with a launcher class and store address, while deepLink gets tokenWalletPackage
        // and shares only the form and the install panel.
        makers.InstallPanel = installPanel;
        makers.WithdrawPanel = withdrawPanel;
        makers.MessagePanel = messagePanel;
        makers.MessageHeaderText = header;
        makers.MessageBodyText = body;
        makers.withdrawalAmountInput = withdrawalAmountInput;
        makers.dropDownCurrencyText = dropDownCurrencyText;
        makers.packageName = settings.wallet.makersWalletPackage;
        makers.launcherClass = settings.wallet.launcherClass;
        makers.storeUrl = settings.wallet.makersWalletStoreUrl;
        withdrawalObject = makers;
        deepLink.InstallPanel = installPanel;
        deepLink.WithdrawPanel = withdrawPanel;
        deepLink.packageName = settings.wallet.tokenWalletPackage;

        // Only these two are switched off. The form keeps its active flag, so it is what appears
        // the first time the overlay is opened unless other code chooses a different sub-panel.
        installPanel.SetActive(false);
        messagePanel.SetActive(false);
        return set;
    }

    /// <summary>A wallet button whose outer ring and centre take the wallet theme's two button colours.</summary>
    private static Button ThemedButton(Transform parent, string handler, string label, Vector2 pos, Vector2 size, Action onClick, WalletPanelParts parts)
    {
        // Built with an empty label because the centre image is added afterwards and would cover
        // it. The visible text is a separate label added after the centre, so it is drawn on top.
        var b = UiKit.Button(parent, handler, "", pos, size, RewardsUi.Wallet, onClick);
        var outer = b.GetComponent<Image>()!;
        // 10 units smaller in both directions, which leaves a ring of 5 units around it: a button
        // of 480 by 80 gets a centre of 470 by 70. Both images start in the same colour, so the
        // ring shows only once the theme has given them different ones.
        var centre = UiKit.Image(b.transform, "Centre", Vector2.Zero, size - new Vector2(10, 10), RewardsUi.Wallet, "Art/Pill", sliced: true);
        // Lets a touch on the centre go through to the button's own image; otherwise the centre
        // would take it over almost the whole surface.
        centre.raycastTarget = false;
        var text = UiKit.Label(b.transform, "Text", label, 26, Color.white, Vector2.Zero, size - new Vector2(24, 8), style: FontStyle.Bold);
        parts.ButtonOuter.Add(outer);
        parts.ButtonCenter.Add(centre);
        parts.ButtonTexts.Add(text);
        return b;
    }

    // ---- Coin redeem -----------------------------------------------------------------------------------------------

    private static GameObject BuildCoinRedeemPanel(Transform root)
    {
        GameObject? self = null;
        var (panel, card) = RewardsUi.Modal(root, "CoinRedeemPanel", new Vector2(520, 520), AppText.T("coins.title"), "Art/Coin", UiKit.Accent, () => self!.SetActive(false));
        self = panel;
        // The redeem state lives in this component, not in the controller, which is why the method
        // can be static. It does the talking to the player through the labels and sub-panels
        // assigned below.
        var redeem = panel.AddComponent<RedeemPanelController>();
        RewardsUi.Icon(card, "CoinIcon", "Art/Coin", new Vector2(-70, 150), 44);
        redeem.CoinsTxt = UiKit.Label(card, "CoinsTxt", "0", 36, UiKit.Ink, new Vector2(30, 150), new Vector2(200, 50), TextAnchor.MiddleLeft, FontStyle.Bold);
        redeem.methodPanel = UiKit.Node(card, "methodPanel", new Vector2(0, -20), new Vector2(460, 240));
        RewardsUi.Body(redeem.methodPanel.transform, "Body", AppText.T("coins.choose"), new Vector2(0, 80), new Vector2(440, 40), 22);
        RewardsUi.Action(redeem.methodPanel.transform, "onChooseMethod", "ZEBEDEE", new Vector2(0, 10), new Vector2(420, 66), RewardsUi.Sats, () => redeem.onChooseMethod(0));
        RewardsUi.Action(redeem.methodPanel.transform, "onChooseMethodWallet", AppText.T("coins.walletapp"), new Vector2(0, -76), new Vector2(420, 66), RewardsUi.Wallet, () => redeem.onChooseMethod(1));
        // Occupies the same place as methodPanel, so only one of the two may be active. The choice
        // of method comes first, hence redeemPanel is switched off at the end of this method and
        // methodPanel is left on.
        redeem.redeemPanel = UiKit.Node(card, "redeemPanel", new Vector2(0, -20), new Vector2(460, 240));
        // The invariant culture fixes the digit grouping whatever the device language is, so a
        // cost of 1000 would read "1,000".
        RewardsUi.Body(redeem.redeemPanel.transform, "Body", AppText.F("coins.cost", RedeemPanelController.RedeemCost.ToString("N0", CultureInfo.InvariantCulture)), new Vector2(0, 80), new Vector2(440, 40), 22);
        RewardsUi.Action(redeem.redeemPanel.transform, "onRequestRedeem", AppText.T("common.redeem"), new Vector2(0, 0), new Vector2(420, 70), UiKit.Positive, redeem.onRequestRedeem);
        redeem.noticeTxt = UiKit.Label(redeem.redeemPanel.transform, "noticeTxt", "", 24, UiKit.Ink, new Vector2(0, -80), new Vector2(440, 40), style: FontStyle.Bold);
        redeem.noticeTxt.gameObject.SetActive(false);
        redeem.redeemPanel.SetActive(false);
        return panel;
    }

    // ---- Display name, welcome and tutorial ------------------------------------------------------------------------

    private GameObject BuildUserNamePanel(Transform root)
    {
        // No close action is passed, unlike in the other panels here, so the prompt is left
        // through its own buttons: SetName, which hides it only once the back-end has accepted the
        // name, or SkipName.
        var (panel, card) = RewardsUi.Modal(root, "UserNamePanel", new Vector2(520, 520), AppText.T("name.title"), RewardsArt.User, UiKit.Primary, null);
        var top = 260f;
        RewardsUi.Body(card, "Body", AppText.T("name.body"), new Vector2(0, top - 138), new Vector2(440, 36), 22);
        // The last argument, 25, is the upper end of the name length the back-end takes. SetName
        // checks only the lower end of 3 itself, so keep the two in step if the range changes.
        UserNameField = RewardsUi.Input(card, "UserNameField", AppText.T("name.placeholder"), new Vector2(0, top - 214), new Vector2(440, 70), InputContentType.Standard, 25);
        NameTxt = UiKit.Label(card, "NameTxt", "", 21, UiKit.Danger, new Vector2(0, top - 276), new Vector2(440, 32), style: FontStyle.Bold);
        RewardsUi.Action(card, "SetName", AppText.T("name.save"), new Vector2(0, top - 360), new Vector2(440, 76), UiKit.Primary, SetName, 26);
        RewardsUi.Secondary(card, "SkipName", AppText.T("common.later"), new Vector2(0, top - 446), new Vector2(440, 60), RewardsUi.Muted, SkipName);
        return panel;
    }

    /// <summary>
    /// The welcome step after the name prompt: SetName opens it when a name has been saved, and
    /// from here the player goes on to the referral code panel or closes it.
    /// </summary>
    private GameObject BuildReferralPanel(Transform root)
    {
        GameObject? self = null;
        var (panel, card) = RewardsUi.Modal(root, "ReferralPanel", new Vector2(520, 470), AppText.T("welcome.title"), RewardsArt.Gift, RewardsUi.Invite, () => self!.SetActive(false));
        self = panel;
        RewardsUi.Body(card, "Body", AppText.T("welcome.body"), new Vector2(0, 70), new Vector2(440, 90), 24);
        RewardsUi.Action(card, "OpenReferralEntry", AppText.T("welcome.enter"), new Vector2(0, -60), new Vector2(440, 76), RewardsUi.Invite, () =>
        {
            // Hidden first because this panel is built after ReferralCodePanel and so draws over
            // it; left open, it would cover the panel it leads to.
            panel.SetActive(false);
            ReferralCodePanel.SetActive(true);
        }, 26, RewardsArt.Gift);
        RewardsUi.Secondary(card, "CloseReferralPanel", AppText.T("common.later"), new Vector2(0, -150), new Vector2(440, 60), RewardsUi.Muted, () => panel.SetActive(false));
        return panel;
    }

    private GameObject BuildTutorialPanel(Transform root)
    {
        GameObject? self = null;
        var (panel, card) = RewardsUi.Modal(root, "TutorialPanel", new Vector2(540, 640), AppText.T("tutorial.title"), RewardsArt.Info, UiKit.Primary, () => self!.SetActive(false));
        self = panel;
        var steps = new (string icon, Color color, string title, string text)[]
        {
            ("Art/Wheel", new Color(0.95f, 0.35f, 0.45f), AppText.T("tutorial.sats.title"), AppText.T("tutorial.sats.text")),
            (RewardsArt.Token, RewardsUi.Wallet, AppText.T("tutorial.tokens.title"), AppText.T("tutorial.tokens.text")),
            (RewardsArt.Bolt, RewardsUi.Sats, AppText.T("tutorial.cashout.title"), AppText.F("tutorial.cashout.text", satsRedeemedValue)),
        };
        for (var i = 0; i < steps.Length; i++)
        {
            var s = steps[i];
            // Rows are 120 apart and 104 high, so the three lie at 150, 30 and -90 with 16 units
            // between them. The last one ends at -142, above the button, whose upper edge is at
            // -202. A fourth row would lie at -210 and run into the button, so adding a step means
            // a taller card.
            var y = 150 - i * 120;
            var row = RewardsUi.Block(card, "Step" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(0, y), new Vector2(480, 104));
            RewardsUi.Chip(row, "Chip", s.icon, new Vector2(-190, 0), 66, s.color);
            UiKit.Label(row, "Title", s.title, 23, UiKit.Ink, new Vector2(40, 24), new Vector2(370, 32), TextAnchor.MiddleLeft, FontStyle.Bold);
            RewardsUi.Body(row, "Text", s.text, new Vector2(40, -14), new Vector2(370, 54), 18, align: TextAnchor.MiddleLeft);
        }
        RewardsUi.Action(card, "CloseTutorial", AppText.T("tutorial.close"), new Vector2(0, -240), new Vector2(440, 76), UiKit.Primary, () => panel.SetActive(false), 26);
        return panel;
    }

    // ---- Referral and follow ---------------------------------------------------------------------------------------

    private GameObject BuildReferralCodePanel(Transform root)
    {
        var size = new Vector2(540, 820);
        var top = size.Y / 2;
        GameObject? self = null;
        var (panel, card) = RewardsUi.Modal(root, "ReferralCodePanel", size, AppText.T("invite.title"), "Art/Share", RewardsUi.Invite, () => self!.SetActive(false));
        self = panel;
        // These three components go on the rewards object and not on the panel, so they stay
        // active while the panel is closed. OnLogin relies on the referral field set here: it
        // hands the login reply to referral whether or not the panel was ever opened.
        var demo = gameObject.AddComponent<ReferralCodeDemo>();
        referral = demo;
        var share = gameObject.AddComponent<ShareManager>();
        share.referral = demo;
        var simple = gameObject.AddComponent<socioshare>();

        RewardsUi.Body(card, "Body", AppText.T("invite.body"), new Vector2(0, top - 134), new Vector2(480, 34), 21);
        var codeBlock = RewardsUi.Block(card, "CodeBlock", new Vector2(0, top - 222), new Vector2(480, 110));
        RewardsUi.Body(codeBlock, "CodeLabel", AppText.T("invite.code"), new Vector2(0, 30), new Vector2(440, 26), 17);
        demo.myReferralCode = UiKit.Label(codeBlock, "myReferralCode", "—", 34, UiKit.Ink, new Vector2(0, -14), new Vector2(440, 50), style: FontStyle.Bold);
        demo.myReferralCode.minFontSize = 18;
        RewardsUi.Secondary(card, "CopyToClipBoard", AppText.T("invite.copy"), new Vector2(-122, top - 326), new Vector2(232, 64), RewardsUi.Invite, demo.CopyToClipBoard, 22);
        RewardsUi.Action(card, "ShareCode", AppText.T("invite.share"), new Vector2(122, top - 326), new Vector2(232, 64), RewardsUi.Invite, share.ShareCode, 22, "Art/Share");
        RewardsUi.Secondary(card, "ShareBtn", AppText.T("invite.greeting"), new Vector2(-122, top - 402), new Vector2(232, 56), RewardsUi.Muted, share.ShareBtn, 19);
        RewardsUi.Secondary(card, "OnAndroidTextSharingClick", AppText.T("invite.app"), new Vector2(122, top - 402), new Vector2(232, 56), RewardsUi.Muted, simple.OnAndroidTextSharingClick, 19);
        UiKit.Image(card, "Divider", new Vector2(0, top - 456), new Vector2(480, 2), new Color(0, 0, 0, 0.08f)).raycastTarget = false;

        var redeemGroup = UiKit.Node(card, "redeemGroup", new Vector2(0, top - 580), new Vector2(480, 220));
        UiKit.Label(redeemGroup.transform, "Title", AppText.T("invite.have"), 24, UiKit.Ink, new Vector2(0, 80), new Vector2(480, 34), style: FontStyle.Bold);
        demo.inputReferralCode = RewardsUi.Input(redeemGroup.transform, "inputReferralCode", AppText.T("invite.placeholder"), new Vector2(0, 16), new Vector2(480, 68), InputContentType.Alphanumeric, 32);
        demo.redeem = RewardsUi.Action(redeemGroup.transform, "OnRedeemClicked", AppText.T("common.redeem"), new Vector2(0, -68), new Vector2(480, 70), UiKit.Positive, demo.OnRedeemClicked, 24, RewardsArt.Gift);
        demo.redeemGroup = redeemGroup;

        // Lies exactly where redeemGroup does, so at most one of them may be shown: the code
        // entry, or the badge naming who referred the player. Both start hidden below, so the
        // panel claims neither before the state is known.
        var referredGroup = UiKit.Node(card, "referredGroup", new Vector2(0, top - 580), new Vector2(480, 220));
        var plate = RewardsUi.Block(referredGroup.transform, "Plate", Vector2.Zero, new Vector2(480, 200), new Color(0.9f, 0.95f, 1f));
        RewardsUi.Icon(plate, "BadgeIcon", RewardsArt.Badge, new Vector2(0, 44), 92);
        UiKit.Label(plate, "Title", AppText.T("invite.badge"), 24, UiKit.Ink, new Vector2(0, -22), new Vector2(440, 34), style: FontStyle.Bold);
        demo.referredBy = RewardsUi.Body(plate, "referredBy", "", new Vector2(0, -60), new Vector2(440, 32), 20);
        demo.referredGroup = referredGroup;

        demo.errorMsg = UiKit.Label(card, "errorMsg", "", 20, UiKit.Danger, new Vector2(0, top - 730), new Vector2(480, 56), style: FontStyle.Bold);
        demo.errorMsg.minFontSize = 14;
        redeemGroup.SetActive(false);
        referredGroup.SetActive(false);

        // Shown over the panel after a successful redemption.
        GameObject? done = null;
        // A child of the panel, not of root, so it closes along with the panel and, being added
        // last, covers the rest of its content.
        var (redeemed, doneCard) = RewardsUi.Modal(panel.transform, "redeemedReferralPanel", new Vector2(480, 400), AppText.T("invite.done.title"), RewardsArt.Check, UiKit.Positive, () => done!.SetActive(false), 0.35f);
        done = redeemed;
        RewardsUi.Body(doneCard, "Body", AppText.T("invite.done.body"), new Vector2(0, 30), new Vector2(420, 90), 22);
        RewardsUi.Action(doneCard, "CloseRedeemed", AppText.T("invite.done.close"), new Vector2(0, -110), new Vector2(300, 70), UiKit.Positive, () => redeemed.SetActive(false));
        demo.redeemedReferralPanel = redeemed;
        redeemed.SetActive(false);
        return panel;
    }

    private GameObject BuildFollowPanel(Transform root)
    {
        var links = settings.followLinks;
        // The card grows by 100 units per link, the same as the row spacing. With three links it
        // is 500 high, the rows lie at 30, -70 and -170, and the last ends at -213, 37 above the
        // lower edge; that margin is the same for any number of links. With no links only the
        // heading part of 200 units remains.
        var size = new Vector2(540, 200 + (links.Count * 100));
        var top = size.Y / 2;
        GameObject? self = null;
        var (panel, card) = RewardsUi.Modal(root, "FollowPanel", size, AppText.T("follow.title"), "Art/Heart", RewardsUi.Follow, () => self!.SetActive(false));
        self = panel;
        RewardsUi.Body(card, "Body", AppText.F("follow.body", OpenUrl.Reward), new Vector2(0, top - 134), new Vector2(480, 34), 21);
        // Centred on the card and given the same size, so the rows inside can use the same "top -
        // n" positions as the card itself.
        var rows = UiKit.Node(card, "Links", Vector2.Zero, size);
        for (var i = 0; i < links.Count; i++)
        {
            var link = links[i];
            var row = RewardsUi.Block(rows.transform, link.title, new Vector2(0, top - 220 - (i * 100)), new Vector2(480, 86));
            RewardsUi.Chip(row, "Chip", RewardsArt.Social(link.icon), new Vector2(-196, 0), 58, RewardsUi.Follow);
            UiKit.Label(row, "Title", link.title, 24, UiKit.Ink, new Vector2(-60, 14), new Vector2(200, 32), TextAnchor.MiddleLeft, FontStyle.Bold);
            RewardsUi.Body(row, "Reward", link.isRewarding ? $"+{Invariant(OpenUrl.Reward)} sats" : AppText.T("follow.visit.note"), new Vector2(-60, -16), new Vector2(200, 26), 18, link.isRewarding ? RewardsUi.Sats : RewardsUi.Muted, TextAnchor.MiddleLeft);
            var check = RewardsUi.Icon(row, "checkImage", RewardsArt.Check, new Vector2(70, 0), 40).gameObject;
            // Each row gets its own OpenUrl, and the button below is bound to that instance, so a
            // press acts on the right link without an index being captured.
            var follow = row.gameObject.AddComponent<OpenUrl>();
            follow.url = link.url;
            follow.isRewarding = link.isRewarding;
            follow.checkImage = check;
            // The tick is restored from a saved flag whose key is the link's address itself; a
            // missing key counts as 0, not visited. Changing an address in the settings therefore
            // makes the link start without a tick, and two links with the same address share one.
            check.SetActive(PlayerPrefs.GetInt(link.url, 0) != 0);
            RewardsUi.Action(row, "VisitUrl", AppText.T("follow.visit"), new Vector2(170, 0), new Vector2(120, 54), RewardsUi.Follow, follow.VisitUrl, 20);
        }
        return panel;
    }

    // ---- Share sheet, loading overlay and toast --------------------------------------------------------------------

    private SharePanel BuildSharePanel(Transform root)
    {
        GameObject? self = null;
        var (panel, card) = RewardsUi.Modal(root, "SharePanel", new Vector2(540, 640), AppText.T("share.title"), "Art/Share", RewardsUi.Invite, () => self!.SetActive(false));
        self = panel;
        var sheet = gameObject.AddComponent<SharePanel>();
        sheet.panel = panel;
        // Relies on the modal naming its heading "Title". Under another name Find would give no
        // match and building the panels would stop here with a null reference, since the "!" only
        // silences the compiler.
        sheet.titleText = card.Find("Title")!.GetComponent<Text>()!;
        var box = RewardsUi.Block(card, "TextBox", new Vector2(0, 40), new Vector2(480, 300), Color.white);
        var frame = UiKit.Image(card, "TextFrame", new Vector2(0, 40), new Vector2(484, 304), new Color(0.8f, 0.82f, 0.87f), "Art/RoundRect", sliced: true);
        frame.raycastTarget = false;
        // The frame has to be created after the box, but would then be drawn over it. Taking the
        // box's index moves the box one place up: with the box at 3 and the frame at 4, the frame
        // becomes 3 and the box 4. The frame, 4 units larger each way, then shows as a 2-unit
        // border.
        frame.transform.SetSiblingIndex(box.GetSiblingIndex());
        sheet.bodyText = UiKit.Label(box, "ShareText", "", 21, UiKit.Ink, Vector2.Zero, new Vector2(440, 270), TextAnchor.UpperLeft);
        sheet.bodyText.minFontSize = 14;
        sheet.copiedText = UiKit.Label(card, "CopiedText", AppText.T("share.copied"), 20, UiKit.Positive, new Vector2(0, -140), new Vector2(480, 30), style: FontStyle.Bold);
        sheet.copiedText.gameObject.SetActive(false);
        RewardsUi.Action(card, "CopyShareText", AppText.T("share.copy"), new Vector2(0, -220), new Vector2(440, 76), RewardsUi.Invite, sheet.CopyShareText, 26, RewardsArt.Copy);
        return sheet;
    }

    private GameObject BuildLoadingOverlay(Transform root)
    {
        var overlay = UiKit.Overlay(root, "loding_canva", 0.55f);
        var card = UiKit.Card(overlay.transform, "Card", Vector2.Zero, new Vector2(440, 360)).transform;
        var spinner = RewardsUi.Icon(card, "Spinner", RewardsArt.Spinner, new Vector2(0, 80), 96, UiKit.Primary);
        spinner.gameObject.AddComponent<SpinForever>();
        loadingSpinner = spinner.gameObject;
        // Placed over the spinner at the same spot; ShowLoading and ShowLoginFailed always switch
        // the two in opposite directions, so just one is visible.
        offlineIcon = RewardsUi.Chip(card, "OfflineIcon", RewardsArt.Cross, new Vector2(0, 80), 88, UiKit.Danger).gameObject;
        offlineIcon.SetActive(false);
        loadingTitle = UiKit.Label(card, "LoadingTitle", AppText.T("signin.title"), 32, UiKit.Ink, new Vector2(0, -10), new Vector2(400, 46), style: FontStyle.Bold);
        loadingBody = RewardsUi.Body(card, "LoadingBody", AppText.T("signin.body"), new Vector2(0, -55), new Vector2(400, 56), 20);
        loadingButtons = UiKit.Node(card, "LoadingButtons", new Vector2(0, -130), new Vector2(400, 70));
        RewardsUi.Secondary(loadingButtons.transform, "CloseLoading", AppText.T("signin.offline"), new Vector2(-100, 0), new Vector2(190, 60), RewardsUi.Muted, CloseLoading, 19);
        RewardsUi.Action(loadingButtons.transform, "RetryLogin", AppText.T("signin.retry"), new Vector2(100, 0), new Vector2(190, 60), UiKit.Primary, RetryLogin, 19);
        // Retry and play offline are offered only after a failure. While a login is running the
        // buttons stay hidden, and RetryLogin also refuses to start a second one.
        loadingButtons.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// Login calls this with true before it sends the request, and OnLogin with false on success; a
    /// failed login goes to ShowLoginFailed instead. Passing true does not show the overlay
    /// directly but queues it as a start screen.
    /// </summary>
    private void ShowLoading(bool on)
    {
        if (on)
        {
            // Undoes the look ShowLoginFailed leaves. On a retry the overlay would otherwise still
            // say that the sign-in failed while the new attempt is running.
            loadingSpinner.SetActive(true);
            offlineIcon.SetActive(false);
            loadingTitle.text = AppText.T("signin.title");
            loadingBody.text = AppText.T("signin.body");
            loadingButtons.SetActive(false);
            // Not over the splash, nor over another start screen: it comes when it is its turn.
            AskStartScreen(StartScreen.SignIn);
            return;
        }
        // Hiding alone is not enough: the overlay may still be waiting its turn, and without the
        // cancel it could come up after the login has already succeeded. CloseLoading takes the
        // same two steps.
        CancelStartScreen(StartScreen.SignIn);
        loding_canva.SetActive(false);
    }

    /// <summary>
    /// The overlay stays after a failed login, as the rewards layer is not usable; it says so and offers a retry, or
    /// to go on without rewards, so the games stay reachable.
    /// </summary>
    private void ShowLoginFailed()
    {
        loadingSpinner.SetActive(false);
        offlineIcon.SetActive(true);
        loadingTitle.text = AppText.T("signin.failed.title");
        loadingBody.text = AppText.T("signin.failed.body");
        loadingButtons.SetActive(true);
        AskStartScreen(StartScreen.SignIn);
    }

    /// <summary>
    /// The host object stays active and carries the Toast component, while the pill and the popup
    /// under it are switched on and off. Hiding the host instead would stop the component along
    /// with them.
    /// </summary>
    private void BuildToast(Transform root)
    {
        var host = new GameObject("Toast", ui: true, parent: root);
        host.rectTransform.Stretch();
        var toast = host.AddComponent<Toast>();
        var pill = UiKit.Image(host.transform, "ToastPill", Vector2.Zero, new Vector2(480, 72), new Color(0.1f, 0.1f, 0.14f, 0.88f), "Art/Pill", sliced: true);
        // Ties the pill to the middle of the lower screen edge, 150 units up, so it keeps that
        // distance on screens of any height.
        UiKit.Anchor(pill.gameObject, new Vector2(0.5f, 0f), new Vector2(0, 150));
        // The pill is only a message, so touches go through it to whatever lies beneath. The popup
        // is a modal and has to be closed with its button.
        pill.raycastTarget = false;
        toast.toast = pill.gameObject;
        toast.toastText = UiKit.Label(pill.transform, "ToastText", "", 22, Color.white, Vector2.Zero, new Vector2(440, 64), style: FontStyle.Bold);
        var (popup, card) = RewardsUi.Modal(host.transform, "ToastPopup", new Vector2(480, 340), AppText.T("notice.title"), RewardsArt.Info, UiKit.Primary, null);
        toast.popup = popup;
        toast.popupText = RewardsUi.Body(card, "PopupText", "", new Vector2(0, 20), new Vector2(420, 110), 23, UiKit.Ink);
        RewardsUi.Action(card, "ClosePopup", AppText.T("common.ok"), new Vector2(0, -100), new Vector2(240, 68), UiKit.Primary, toast.ClosePopup);
        pill.gameObject.SetActive(false);
        popup.SetActive(false);
    }

    /// <summary>
    /// Compares the link state every frame instead of waiting for an event, so it catches a change
    /// from any source, such as the account info calling zebedee.SetLinked. Texts and objects are
    /// touched only when the state differs from shownLinked: the first frame compares null with
    /// false, writes the unlinked row and stores false, and later frames return at once until it
    /// turns true.
    /// </summary>
    protected override void LateUpdate()
    {
        var linked = zebedee.isLoggedIn;
        if (shownLinked == linked)
        {
            return;
        }
        shownLinked = linked;
        zebedeeStatus.text = linked ? AppText.T("wallet.zbd.linked") : AppText.T("wallet.zbd.unlinked");
        // A linked account needs no link button; it comes back if the state returns to unlinked.
        zebedeeButton.gameObject.SetActive(!linked);
    }
}

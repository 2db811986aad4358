/*
 * Builds and drives the on-screen side of the house ads on two canvases, one for a full-screen ad
 * and one for banner-type views. Awake creates the full-screen objects once and hides them;
 * PresentFullScreen fills them from a creative, and Update then runs the countdown from the ad's
 * own elapsed time. The shared field current says whether an ad is up: CloseAd, or Update on
 * finding the ad already closed, clears it. Ad views are built on first show and kept by unit id.
 * Shown, completed, clicked and closed events are reported back to the ad or view object, and
 * clicks go on to HousePromotions.Open.
 */
using System.Globalization;
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Ads;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards.Ads;

/// <summary>
/// Draws the house network's ads over everything: the full-screen ad (a promo of one of our games with a countdown,
/// a close button and a call to action) and the banner strip. The full-screen ad's backdrop takes every touch, so
/// nothing reaches the game below it. It counts in real time, since a rewarded ad stops the game's clock.
/// </summary>
public sealed class HouseAdPresenter : MonoBehaviour, IAdPresenter
{
    /// <summary>
    /// Must stay above BannerSortingOrder so that a full-screen ad covers a visible banner.
    /// </summary>
    public const int FullScreenSortingOrder = 2000;
    public const int BannerSortingOrder = 1900;

    /// <summary>Height of the banner strip in canvas units (the table raises its hand area by the same).</summary>
    public const float BannerHeight = 90f;

    /// <summary>The content of the full-screen ad is laid out for a canvas this tall and shrunk on shorter screens.</summary>
    private const float DesignHeight = 1000f;

    /// <summary>
    /// HouseAds.Install assigns this only after adding the component, so Update allows for null.
    /// </summary>
    public HouseAdNetwork? network;

    /// <summary>
    /// Keyed by ad unit id. Hiding a view leaves its entry here, so the next show reuses the same
    /// objects.
    /// </summary>
    private readonly Dictionary<string, AdViewObjects> views = new(StringComparer.Ordinal);
    private Canvas bannerCanvas = null!;
    private GameObject fullScreen = null!;
    private RectTransform content = null!;
    private Image backdrop = null!;
    private Image backdropTop = null!;
    private Image promo = null!;
    private Image appIcon = null!;
    private Text headline = null!;
    private Text body = null!;
    private Image ctaImage = null!;
    private Text ctaText = null!;
    private GameObject countdown = null!;
    private Image countdownRing = null!;
    private Text countdownText = null!;
    private Button closeButton = null!;
    private GameObject rewardRow = null!;
    private Text rewardText = null!;
    private Image rewardBar = null!;
    /// <summary>
    /// Null means the full-screen slot is free. PresentFullScreen refuses a new ad while this is
    /// set.
    /// </summary>
    private FullScreenAd? current;
    /// <summary>
    /// Latch that makes the end-of-countdown step in Update run once per ad; PresentFullScreen
    /// resets it.
    /// </summary>
    private bool countdownOver;
    /// <summary>
    /// Last whole second written to the labels, so text changes only when the number does. Since
    /// the seconds left are never negative, -1 forces a write on the first Update of an ad.
    /// </summary>
    private int shownSecond = -1;

    private sealed class AdViewObjects
    {
        public required GameObject Root;
        public required Image Background;
        public required Image Card;
        public required Image Icon;
        public required Text Headline;
        public required Text Line;
        public required Image Cta;
        public required Text CtaText;
    }

    /// <summary>The full-screen ad on screen, if any.</summary>
    public FullScreenAd? Current => current;

    /// <summary>
    /// Reads an object that Awake creates, so it can be used only after Awake has run.
    /// </summary>
    public bool FullScreenVisible => fullScreen.activeSelf;

    protected override void Awake()
    {
        var fullCanvas = Canvas.Create("AdsCanvas", FullScreenSortingOrder);
        fullCanvas.blocksWorldInput = true;
        fullCanvas.transform.SetParent(transform, false);
        bannerCanvas = Canvas.Create("BannerCanvas", BannerSortingOrder);
        bannerCanvas.blocksWorldInput = true;
        bannerCanvas.transform.SetParent(transform, false);
        BuildFullScreen(fullCanvas.transform);
        fullScreen.SetActive(false);
    }

    protected override void Update()
    {
        // The network is ticked before current is read and even with no ad up, so its timing does
        // not depend on an ad being on screen.
        network?.Tick();
        var ad = current;
        if (ad is null)
        {
            return;
        }
        // Repeated every frame while an ad is up, so a change of screen size takes effect at once.
        FitContent();
        if (ad.State == FullScreenAdState.Closed)
        {
            // Closed from elsewhere: take it off the screen.
            current = null;
            fullScreen.SetActive(false);
            return;
        }
        // Clamped at 0 because the ad may stay open past its duration. With 5 s of duration and 2
        // s elapsed, 3 s remain: the ring is 0.6 full and the reward bar 0.4.
        var remaining = Math.Max(0.0, ad.DurationSeconds - ad.ElapsedSeconds);
        // A duration of 0 or less counts as finished, which also avoids dividing by zero.
        var fraction = ad.DurationSeconds <= 0 ? 0f : (float)(remaining / ad.DurationSeconds);
        countdownRing.fillAmount = fraction;
        rewardBar.fillAmount = 1f - fraction;
        // Rounds up, so 4.2 s left reads 5 and 0 appears only at the end. The small subtraction
        // absorbs floating-point error: 3.0000000001 reads 3, not 4.
        var second = (int)Math.Ceiling(remaining - 1e-6);
        if (second != shownSecond)
        {
            shownSecond = second;
            countdownText.text = second.ToString(CultureInfo.InvariantCulture);
            if (ad.IsRewarded && !countdownOver)
            {
                rewardText.text = AppText.F("ads.reward.in", second);
            }
        }
        if (remaining <= 0 && !countdownOver)
        {
            // Set before the final reward text is written, so the "in N seconds" branch above can
            // no longer overwrite that text.
            countdownOver = true;
            countdown.SetActive(false);
            // Takes the top right corner, which the countdown hidden just above occupied.
            PlaceClose(topLeft: false);
            closeButton.gameObject.SetActive(true);
            if (ad.IsRewarded)
            {
                // ReportCompleted is called first; RewardGranted is looked at only if that returns
                // false, so a reward granted already still reads as earned.
                rewardText.text = ad.ReportCompleted() || ad.RewardGranted ? AppText.T("ads.reward.earned") : AppText.T("ads.reward.none");
            }
        }
    }

    /// <summary>
    /// Returns false and leaves the visible ad untouched when one is already up; otherwise returns
    /// true after the ad is shown and reported.
    /// </summary>
    public bool PresentFullScreen(FullScreenAd ad)
    {
        if (current is not null)
        {
            return false;
        }
        current = ad;
        countdownOver = false;
        shownSecond = -1;
        var c = ad.Creative;
        var top = ToColor(c.colorTop);
        var bottom = ToColor(c.colorBottom);
        var accent = ToColor(c.colorAccent);
        backdrop.color = bottom;
        backdropTop.color = top;
        promo.sprite = HouseAdArt.Promo(c.art);
        appIcon.sprite = HouseAdArt.Icon(c.art);
        headline.text = c.headline;
        // Body and call to action are looked up by a key made from the creative's id, with the
        // creative's own text passed along; the headline is used as it stands.
        body.text = AppText.Or($"ads.{c.id}.body", c.body);
        ctaImage.color = accent;
        ctaText.text = AppText.Or($"ads.{c.id}.cta", c.callToAction);
        countdownRing.color = accent;
        rewardBar.color = accent;
        countdown.SetActive(true);
        countdownRing.fillAmount = 1f;
        countdownText.text = ((int)Math.Ceiling(ad.DurationSeconds)).ToString(CultureInfo.InvariantCulture);
        // A rewarded ad can be closed at any time (early closing only dismisses it); the others once the count ends.
        PlaceClose(topLeft: true);
        closeButton.gameObject.SetActive(ad.IsRewarded);
        rewardRow.SetActive(ad.IsRewarded);
        rewardBar.fillAmount = 0f;
        rewardText.text = AppText.F("ads.reward.in", (int)Math.Ceiling(ad.DurationSeconds));
        FitContent();
        fullScreen.SetActive(true);
        fullScreen.transform.SetAsLastSibling();
        // Reported last, when current and the objects are all in place, so code that reacts by
        // calling CloseAd finds an ad to close.
        ad.ReportShown();
        return true;
    }

    /// <summary>The close button (object "CloseAd").</summary>
    public void CloseAd()
    {
        var ad = current;
        if (ad is null)
        {
            return;
        }
        // Cleared before ReportClosed, so code reacting to the close can present another ad
        // without being refused, and a second CloseAd does nothing.
        current = null;
        fullScreen.SetActive(false);
        ad.ReportClosed();
    }

    /// <summary>
    /// The call to action (object "InstallPromo"): counts the click and opens the promoted game, its scene (the ad
    /// closes first) or its page.
    /// </summary>
    public void InstallPromo()
    {
        var ad = current;
        if (ad is null)
        {
            return;
        }
        // Reported before opening, because Open may call CloseAd and the click should precede the
        // close. The click counts even if Open then finds that it cannot open the promotion.
        ad.ReportClicked();
        HousePromotions.Open(ad.Creative, CloseAd);
    }

    public void ShowAdView(AdViewHandle view)
    {
        // Without a creative there is nothing to draw, and a view already on screen stays as it
        // is.
        if (view.Creative is null)
        {
            return;
        }
        // Position, background and layout are read only when the view is built. A later call with
        // the same unit id refreshes just the creative's colours, icon and texts.
        if (!views.TryGetValue(view.AdUnitId, out var v))
        {
            v = BuildAdView(view);
            views[view.AdUnitId] = v;
        }
        var c = view.Creative;
        v.Card.color = ToColor(c.colorBottom);
        v.Icon.sprite = HouseAdArt.Icon(c.art);
        v.Headline.text = c.headline;
        // The banner line is optional in a creative; when it is empty the body text takes its
        // place.
        v.Line.text = c.bannerLine.Length > 0 ? AppText.Or($"ads.{c.id}.line", c.bannerLine) : AppText.Or($"ads.{c.id}.body", c.body);
        v.Cta.color = ToColor(c.colorAccent);
        var cta = AppText.Or($"ads.{c.id}.cta", c.callToAction);
        v.CtaText.text = view.Format == AdFormat.Banner ? ShortCta(cta) : cta;
        v.Root.SetActive(true);
    }

    public void HideAdView(AdViewHandle view)
    {
        if (views.TryGetValue(view.AdUnitId, out var v))
        {
            v.Root.SetActive(false);
        }
    }

    /// <summary>Whether the ad view of a unit is on screen.</summary>
    public bool IsAdViewVisible(string adUnitId) => views.TryGetValue(adUnitId, out var v) && v.Root.activeInHierarchy;

    /// <summary>
    /// Keeps the label within the banner's small pill: "Play now" (8 characters) stays, "Install
    /// now" (11) becomes "Install". A single long word is kept whole and left to the label's
    /// minimum font size.
    /// </summary>
    private static string ShortCta(string cta) => cta.Length <= 9 ? cta : cta.Split(' ')[0];

    /// <summary>
    /// A colour that cannot be parsed becomes a dark blue-grey, so a bad value in a creative does
    /// not stop the ad from showing.
    /// </summary>
    private static Color ToColor(string hex) =>
        AdColor.TryParse(hex, out var c) ? new Color(c.R, c.G, c.B, c.A) : new Color(0.2f, 0.2f, 0.3f);

    /// <summary>
    /// Scales down only: a canvas 800 units tall gives 0.8, one of 1400 gives 1. The badge,
    /// countdown and close button are outside content and keep their size.
    /// </summary>
    private void FitContent()
    {
        var h = Canvas.ScreenInUnits(engine).Y;
        var k = Math.Min(1f, h / DesignHeight);
        content.localScale = new Vector3(k, k, 1);
    }

    /// <summary>
    /// Anchor and offset change together, so the button sits 56 units in from whichever corner is
    /// chosen.
    /// </summary>
    private void PlaceClose(bool topLeft)
    {
        var rt = closeButton.rectTransform;
        rt.anchorMin = rt.anchorMax = topLeft ? new Vector2(0, 1) : new Vector2(1, 1);
        rt.anchoredPosition = topLeft ? new Vector2(56, -56) : new Vector2(-56, -56);
    }

    /// <summary>
    /// Creation order matters, since later siblings draw over earlier ones. Creative texts and
    /// sprites stay empty here until PresentFullScreen fills them.
    /// </summary>
    private void BuildFullScreen(Transform canvas)
    {
        fullScreen = UiKit.Fill(canvas, "AdFullScreen");
        // The backdrop is a ray-cast target over the whole screen: touches stop here.
        backdrop = fullScreen.AddComponent<Image>();
        backdrop.color = Color.black;
        // Tinted with the creative's top colour over the backdrop's bottom colour, so the two
        // blend through the fade sprite.
        backdropTop = UiKit.Fill(fullScreen.transform, "Gradient").AddComponent<Image>();
        backdropTop.sprite = Resources.LoadSprite("Art/VerticalFade");
        backdropTop.raycastTarget = false;
        var glow = UiKit.Image(fullScreen.transform, "Glow", new Vector2(0, 120), new Vector2(720, 720), new Color(1, 1, 1, 0.16f), "Art/Glow");
        glow.raycastTarget = false;

        var node = UiKit.Node(fullScreen.transform, "Content", Vector2.Zero, new Vector2(600, DesignHeight));
        content = node.rectTransform;

        // Sponsor line at the top.
        var badge = UiKit.Image(fullScreen.transform, "AdBadge", Vector2.Zero, new Vector2(62, 34), new Color(1f, 0.82f, 0.2f), "Art/Pill", sliced: true);
        UiKit.Anchor(badge.gameObject, new Vector2(0.5f, 1), new Vector2(-150, -56));
        badge.raycastTarget = false;
        UiKit.Label(badge.transform, "Text", AppText.T("ads.badge"), 20, UiKit.Ink, Vector2.Zero, new Vector2(60, 32), style: FontStyle.Bold);
        var sponsor = UiKit.Label(fullScreen.transform, "Sponsor", AppText.T("ads.sponsor"), 18, new Color(1, 1, 1, 0.8f), Vector2.Zero, new Vector2(300, 34), TextAnchor.MiddleLeft);
        UiKit.Anchor(sponsor.gameObject, new Vector2(0.5f, 1), new Vector2(40, -56));

        // Countdown ring at the top right.
        countdown = UiKit.Node(fullScreen.transform, "Countdown", Vector2.Zero, new Vector2(72, 72));
        UiKit.Anchor(countdown, new Vector2(1, 1), new Vector2(-56, -56));
        // Three stacked discs make the ring: this backing, the radially filled disc, then a hole
        // that leaves a band (66 - 52) / 2 = 7 units wide.
        UiKit.Image(countdown.transform, "RingBack", Vector2.Zero, new Vector2(72, 72), new Color(0, 0, 0, 0.45f), "Art/Circle").raycastTarget = false;
        countdownRing = UiKit.Image(countdown.transform, "Ring", Vector2.Zero, new Vector2(66, 66), UiKit.Accent, "Art/Circle");
        countdownRing.type = ImageType.Filled;
        countdownRing.fillMethod = FillMethod.Radial360;
        countdownRing.raycastTarget = false;
        UiKit.Image(countdown.transform, "Hole", Vector2.Zero, new Vector2(52, 52), new Color(0.08f, 0.08f, 0.12f, 0.95f), "Art/Circle").raycastTarget = false;
        countdownText = UiKit.Label(countdown.transform, "Seconds", "5", 28, Color.white, Vector2.Zero, new Vector2(60, 50), style: FontStyle.Bold);

        closeButton = UiKit.IconButton(fullScreen.transform, "CloseAd", "Art/Close", Vector2.Zero, 60, CloseAd);
        PlaceClose(topLeft: true);

        // The promo itself.
        var t = content;
        var frame = UiKit.Image(t, "PromoFrame", new Vector2(0, 196), new Vector2(448, 448), new Color(1, 1, 1, 0.9f), "Art/RoundRect", sliced: true);
        frame.raycastTarget = false;
        promo = UiKit.Image(frame.transform, "Promo", Vector2.Zero, new Vector2(436, 436), Color.white);
        promo.raycastTarget = false;
        appIcon = UiKit.Image(t, "AppIcon", new Vector2(-200, -86), new Vector2(96, 96), Color.white);
        appIcon.raycastTarget = false;
        headline = UiKit.Label(t, "Headline", "", 44, Color.white, new Vector2(50, -64), new Vector2(380, 56), TextAnchor.MiddleLeft, FontStyle.Bold);
        headline.outline = new Color(0, 0, 0, 0.35f);
        headline.minFontSize = 26;
        var stars = UiKit.Node(t, "Rating", new Vector2(50, -112), new Vector2(380, 30));
        for (var i = 0; i < 5; i++)
        {
            // Stars are centred at -175, -145, -115, -85 and -55, which ends the row at -41, clear
            // of the score label starting at 10.
            UiKit.Image(stars.transform, "Star" + i, new Vector2(-175 + i * 30, 0), new Vector2(28, 28), Color.white, "Art/Star").raycastTarget = false;
        }
        UiKit.Label(stars.transform, "Score", "4.8  -  Free", 20, new Color(1, 1, 1, 0.85f), new Vector2(110, 0), new Vector2(200, 30), TextAnchor.MiddleLeft);
        body = UiKit.Label(t, "Body", "", 23, new Color(1, 1, 1, 0.92f), new Vector2(0, -190), new Vector2(520, 100));
        body.minFontSize = 16;
        // The button's own caption is empty because ctaText, added below, carries the text and is
        // refilled for each ad.
        var cta = UiKit.Button(t, "InstallPromo", "", new Vector2(0, -300), new Vector2(380, 92), UiKit.Accent, InstallPromo);
        ctaImage = cta.GetComponent<Image>()!;
        ctaText = UiKit.Label(cta.transform, "Text", "", 34, Color.white, Vector2.Zero, new Vector2(360, 80), style: FontStyle.Bold);
        ctaText.outline = new Color(0, 0, 0, 0.3f);

        // Progress of a rewarded ad.
        rewardRow = UiKit.Node(t, "RewardRow", new Vector2(0, -400), new Vector2(500, 70));
        rewardText = UiKit.Label(rewardRow.transform, "RewardText", "", 24, Color.white, new Vector2(0, 16), new Vector2(480, 34), style: FontStyle.Bold);
        var track = UiKit.Image(rewardRow.transform, "Track", new Vector2(0, -18), new Vector2(480, 16), new Color(0, 0, 0, 0.4f), "Art/Pill", sliced: true);
        track.raycastTarget = false;
        rewardBar = UiKit.Image(track.transform, "Fill", Vector2.Zero, new Vector2(480, 16), UiKit.Accent);
        rewardBar.type = ImageType.Filled;
        rewardBar.fillMethod = FillMethod.Horizontal;
        rewardBar.raycastTarget = false;
    }

    /// <summary>
    /// Builds the view hidden and without creative content; ShowAdView fills it and then activates
    /// it.
    /// </summary>
    private AdViewObjects BuildAdView(AdViewHandle view)
    {
        var banner = view.Format == AdFormat.Banner;
        var size = banner ? new Vector2(Canvas.ReferenceWidth, BannerHeight) : new Vector2(320, 266);
        var root = UiKit.Node(bannerCanvas.transform, banner ? "AdBanner" : "AdMRec", Vector2.Zero, size);
        var rt = root.rectTransform;
        var anchorY = view.Position switch
        {
            AdViewPosition.TopCenter => 1f,
            AdViewPosition.Centered => 0.5f,
            _ => 0f,
        };
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, anchorY);
        // The pivot matches the anchor, so a zero offset puts the view flush with the top or
        // bottom edge, or centred on the screen.
        rt.pivot = new Vector2(0.5f, anchorY);
        rt.anchoredPosition = Vector2.Zero;
        // The view's own area takes touches, as an ad view does; its background colour comes from the game.
        var bg = root.AddComponent<Image>();
        bg.color = new Color(view.Background.R, view.Background.G, view.Background.B, view.Background.A);
        // Leaves a margin of 7 units at the sides and 5 above and below, where the background
        // colour shows; a 320 x 266 view gets a 306 x 256 card.
        var cardSize = size - new Vector2(14, 10);
        var card = UiKit.Image(root.transform, "ClickBanner", Vector2.Zero, cardSize, Color.white, "Art/RoundRect", sliced: true);
        var button = card.gameObject.AddComponent<Button>();
        button.targetGraphic = card;
        button.onClick.AddListener(() => view.ReportClicked());
        button.onClick.AddListener(() =>
        {
            // The creative is read at the time of the tap, so the tap opens what the handle holds
            // then, not what it held when the view was built.
            if (view.Creative is { } c)
            {
                // No close action is passed: Open itself hides the banner when it loads a scene
                // other than the hub.
                HousePromotions.Open(c, null);
            }
        });
        Image icon;
        Text title;
        Text line;
        Image cta;
        Text ctaLabel;
        if (banner)
        {
            // Placed from the card's edges: the 66-unit icon starts 11 units from the left, and
            // the 120-unit call to action ends 12 from the right.
            icon = UiKit.Image(card.transform, "Icon", new Vector2(-cardSize.X / 2 + 44, 0), new Vector2(66, 66), Color.white);
            title = UiKit.Label(card.transform, "Headline", "", 24, Color.white, new Vector2(-34, 14), new Vector2(300, 32), TextAnchor.MiddleLeft, FontStyle.Bold);
            line = UiKit.Label(card.transform, "Line", "", 17, new Color(1, 1, 1, 0.85f), new Vector2(-34, -16), new Vector2(300, 26), TextAnchor.MiddleLeft);
            cta = UiKit.Image(card.transform, "Cta", new Vector2(cardSize.X / 2 - 72, 0), new Vector2(120, 50), UiKit.Accent, "Art/Pill", sliced: true);
            ctaLabel = UiKit.Label(cta.transform, "Text", "", 20, Color.white, Vector2.Zero, new Vector2(116, 44), style: FontStyle.Bold);
        }
        else
        {
            icon = UiKit.Image(card.transform, "Icon", new Vector2(0, 50), new Vector2(130, 130), Color.white);
            title = UiKit.Label(card.transform, "Headline", "", 26, Color.white, new Vector2(0, -38), new Vector2(290, 34), style: FontStyle.Bold);
            line = UiKit.Label(card.transform, "Line", "", 16, new Color(1, 1, 1, 0.85f), new Vector2(0, -66), new Vector2(290, 24));
            cta = UiKit.Image(card.transform, "Cta", new Vector2(0, -102), new Vector2(180, 42), UiKit.Accent, "Art/Pill", sliced: true);
            ctaLabel = UiKit.Label(cta.transform, "Text", "", 20, Color.white, Vector2.Zero, new Vector2(176, 40), style: FontStyle.Bold);
        }
        // The "Ad" mark sits on the card's corner, over the icon.
        var tag = UiKit.Image(card.transform, "AdTag", Vector2.Zero, new Vector2(34, 20), new Color(1f, 0.82f, 0.2f), "Art/Pill", sliced: true);
        tag.raycastTarget = false;
        UiKit.Anchor(tag.gameObject, new Vector2(0, 1), new Vector2(22, -12));
        UiKit.Label(tag.transform, "Text", "Ad", 13, UiKit.Ink, Vector2.Zero, new Vector2(34, 20), style: FontStyle.Bold);
        // Icon and call to action let touches through to the card, which is the one button for the
        // whole view.
        icon.raycastTarget = false;
        cta.raycastTarget = false;
        title.minFontSize = 16;
        line.minFontSize = 12;
        ctaLabel.minFontSize = 12;
        root.SetActive(false);
        return new AdViewObjects { Root = root, Background = bg, Card = card, Icon = icon, Headline = title, Line = line, Cta = cta, CtaText = ctaLabel };
    }
}

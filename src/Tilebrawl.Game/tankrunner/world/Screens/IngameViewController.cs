/*
 * Lays out the in-level display in Build and then keeps it in step by polling in Update. Each
 * frame it reads the level from IngameManager, the coins from CoinManager and the stats from the
 * current PlayerController, and compares them with the values last written. A new lead tank goes
 * through Follow first, which loads its icon, level and maximum stats and clears those remembered
 * values. FollowMode turns the magnet and shield times left into bars, working out the full length
 * of a countdown by itself. OnShow decides on the first lesson and runs one Update, so the screen
 * opens filled in.
 */
using System.Globalization;
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The level's screen: the character's icon and level, health bar and stats at the top left, the level number and
/// its coins at the top, the magnet and shield countdowns, and the two tutorial panels.
/// </summary>
/// <remarks>
/// The operations below are the lead tank's way to update the screen; the screen also follows the lead tank itself
/// each frame (writing a text only when its number changes), so it shows the right values whoever calls. Nothing but
/// the buttons takes touches: the rest of the screen lets drags through to the steering.
/// </remarks>
public sealed class IngameViewController : BaseViewController
{
    internal RectTransform firstTutorialPanelTrans = null!;
    internal RectTransform secondTutorialPanelTrans = null!;
    internal RectTransform magnetModePanelTrans = null!;
    internal RectTransform shieldModePanelTrans = null!;
    internal Image magnetModeSlider = null!;
    internal Image shieldModeSlider = null!;
    internal Image healthSlider = null!;
    internal Image iconImage = null!;
    internal Text playerLevelText = null!;
    internal Text damageText = null!;
    internal Text rangeText = null!;
    internal Text accuracyText = null!;
    internal Text fireRateText = null!;
    internal Text levelText = null!;
    internal Text coinsText = null!;
    internal Text healthText = null!;

    // What the texts show now, so that a text is written only when its number changes.
    private PlayerController? followed;
    /// <summary>
    /// The right-hand numbers of the stat pairs, loaded in Follow for the lead's character and
    /// level. Until then it holds a default object, and Update reaches the stats only after Follow
    /// has run.
    /// </summary>
    private CharacterParams maxParams = new();
    private int shownLevel = int.MinValue;
    private int shownCoins = int.MinValue;
    private int shownHealth = int.MinValue;
    private int shownMaxHealth = int.MinValue;
    /// <summary>
    /// NaN is unequal to every number and to itself, so the first comparison in Update is bound to
    /// differ and the text gets written, whatever the stat is.
    /// </summary>
    private float shownDamage = float.NaN;
    private float shownRange = float.NaN;
    private float shownAccuracy = float.NaN;
    private int shownFireRate = int.MinValue;
    /// <summary>
    /// The max fields hold the full length of the running countdown and the last fields the time
    /// left seen in the previous Update. FollowMode needs both, as the lead tank is asked just for
    /// the time left.
    /// </summary>
    private float magnetMax;
    private float shieldMax;
    private float lastMagnet;
    private float lastShield;

    public static IngameViewController Build(Transform parent)
    {
        var s = ScreenKit.Screen<IngameViewController>(parent, ViewType.INGAME_VIEW);
        var root = s.transform;
        var tx = TankTexts.Of(s.gameObject.engine);

        var player = ScreenKit.Panel(root, "PlayerPanel", ScreenKit.TopLeft, new Vector2(12, -12), new Vector2(300, 200));
        var badge = UiKit.Image(player, "IconBadge", new Vector2(50, -50), new Vector2(92, 92), new Color(0, 0, 0, 0.35f), "Art/Circle");
        badge.raycastTarget = false;
        s.iconImage = UiKit.Image(badge.transform, nameof(iconImage), Vector2.Zero, new Vector2(84, 84), Color.white);
        s.iconImage.raycastTarget = false;
        s.iconImage.preserveAspect = true;
        s.playerLevelText = ScreenKit.Shadowed(UiKit.Label(player, nameof(playerLevelText), tx.Count(TankText.Level, 1), 24, Color.white, new Vector2(178, -30), new Vector2(156, 34), TextAnchor.MiddleLeft, FontStyle.Bold));
        s.healthSlider = ScreenKit.Bar(player, "HealthBar", nameof(healthSlider), new Vector2(178, -70), new Vector2(156, 26), new Color(0.35f, 0.9f, 0.4f));
        // The text hangs under the bar's parent, beside the fill image and not inside it, so the
        // bar has to exist before this line.
        s.healthText = ScreenKit.Shadowed(UiKit.Label(s.healthSlider.transform.parent!, nameof(healthText), "", 16, Color.white, Vector2.Zero, new Vector2(156, 26), style: FontStyle.Bold), 0.6f);
        var stats = UiKit.Image(player, "StatsPanel", new Vector2(150, -148), new Vector2(290, 70), new Color(0, 0, 0, 0.3f), "Art/RoundRect", sliced: true);
        stats.raycastTarget = false;
        s.damageText = Stat(stats.transform, tx, TankText.StatDamageShort, nameof(damageText), new Vector2(-72, 16));
        s.rangeText = Stat(stats.transform, tx, TankText.StatRangeShort, nameof(rangeText), new Vector2(72, 16));
        s.accuracyText = Stat(stats.transform, tx, TankText.StatAccuracyShort, nameof(accuracyText), new Vector2(-72, -16));
        s.fireRateText = Stat(stats.transform, tx, TankText.StatFireRateShort, nameof(fireRateText), new Vector2(72, -16));

        var top = ScreenKit.Panel(root, "LevelPanel", ScreenKit.TopRight, new Vector2(-12, -12), new Vector2(250, 200));
        s.levelText = ScreenKit.Shadowed(UiKit.Label(top, "LevelText", "", 32, Color.white, new Vector2(-125, -28), new Vector2(240, 44), TextAnchor.MiddleRight, FontStyle.Bold));
        s.coinsText = ScreenKit.CountPill(top, "CoinsPill", "CoinsText", "Art/Coin", new Vector2(-95, -78), new Vector2(170, 48), UiKit.Accent);
        // Mode hands back two things to keep: the panel to show or hide, and through the out
        // parameter the bar image whose fill shows the time left.
        s.magnetModePanelTrans = Mode(top, nameof(magnetModePanelTrans), nameof(magnetModeSlider), ScreenArt.Magnet, new Vector2(-95, -130), new Color(0.95f, 0.35f, 0.35f), out s.magnetModeSlider);
        s.shieldModePanelTrans = Mode(top, nameof(shieldModePanelTrans), nameof(shieldModeSlider), ScreenArt.Shield, new Vector2(-95, -176), new Color(0.35f, 0.7f, 1f), out s.shieldModeSlider);

        ScreenKit.PinChildren(player);
        ScreenKit.PinChildren(top);
        s.firstTutorialPanelTrans = Tutorial(root, nameof(firstTutorialPanelTrans), tx[TankText.DriveLessonTitle], tx[TankText.DriveLessonText],
            tx[TankText.GotIt], nameof(OnClickCloseFirstTutorialButton), s.OnClickCloseFirstTutorialButton);
        s.secondTutorialPanelTrans = Tutorial(root, nameof(secondTutorialPanelTrans), tx[TankText.MergeLessonTitle], tx[TankText.MergeLessonText],
            tx[TankText.GotIt], nameof(OnClickCloseSecondTutorialButton), s.OnClickCloseSecondTutorialButton);
        return s;
    }

    // The label's object is named after its English text, in every language.
    private static Text Stat(Transform parent, TankTexts tx, TankText label, string field, Vector2 pos)
    {
        // The label box spans 70 to 22 left of pos and the value box below spans 25 left to 57
        // right of it. With columns at -72 and 72, the left value ends at -15 and the right label
        // starts at 2, a gap of 17. Widening either box or moving the columns closer uses up that
        // gap.
        UiKit.Label(parent, TankTexts.English(label) + "Label", tx[label], 16, new Color(1, 1, 1, 0.7f), pos + new Vector2(-46, 0), new Vector2(48, 26), TextAnchor.MiddleLeft, FontStyle.Bold);
        var value = UiKit.Label(parent, field, "", 18, Color.white, pos + new Vector2(16, 0), new Vector2(82, 26), TextAnchor.MiddleLeft, FontStyle.Bold);
        // A strong character's pair ("29.5/39.5") fills the box at 18 up to the next
        // column's label: shrink it to keep a gap rather than run into that label.
        value.wrap = false;
        value.minFontSize = 12;
        return value;
    }

    private static RectTransform Mode(Transform parent, string panelName, string sliderName, string icon, Vector2 pos, Color color, out Image slider)
    {
        var panel = UiKit.Image(parent, panelName, pos, new Vector2(170, 40), new Color(0, 0, 0, 0.35f), "Art/Pill", sliced: true);
        panel.raycastTarget = false;
        UiKit.Image(panel.transform, "Icon", new Vector2(-64, 0), new Vector2(34, 34), Color.white, icon).raycastTarget = false;
        slider = ScreenKit.Bar(panel.transform, "Bar", sliderName, new Vector2(18, 0), new Vector2(116, 18), color);
        return panel.rectTransform;
    }

    /// <summary>
    /// Both lessons share this layout and differ in their texts and close handler. The handler's
    /// name also becomes the name of the button object.
    /// </summary>
    private static RectTransform Tutorial(Transform parent, string name, string title, string body, string gotIt, string handler, Action close)
    {
        var panel = UiKit.Overlay(parent, name, 0.55f);
        var card = UiKit.Card(panel.transform, "Card", Vector2.Zero, new Vector2(500, 380));
        UiKit.Label(card.transform, "Title", title, 34, UiKit.Ink, new Vector2(0, 130), new Vector2(460, 50), style: FontStyle.Bold);
        UiKit.Label(card.transform, "Body", body, 24, UiKit.Ink, new Vector2(0, 20), new Vector2(440, 150));
        UiKit.Button(card.transform, handler, gotIt, new Vector2(0, -130), new Vector2(260, 80), UiKit.Positive, close, 30);
        return panel.rectTransform;
    }

    public override void OnShow()
    {
        // The pilot of --autoplay plays without the first lesson (the level starts by itself there).
        firstTutorialPanelTrans.gameObject.SetActive(!Utilities.IsShowFirstTutorial() && !TankRunnerServices.IsAutoplay(engine));
        secondTutorialPanelTrans.gameObject.SetActive(false);
        // After a revive the countdown panels keep their state, as a magnet or shield may still be
        // running. Comparing with "!= true" also covers a missing IngameManager, which is treated
        // like a fresh start and hides both.
        if (IngameManager.Instance?.IsRevived != true)
        {
            DisableMagnetModePanel();
            DisableShieldModePanel();
        }
        // Fills in the current numbers at once instead of leaving old or empty texts until the
        // next frame.
        Update();
    }

    public override void OnClose()
    {
        magnetModePanelTrans.gameObject.SetActive(false);
        shieldModePanelTrans.gameObject.SetActive(false);
        gameObject.SetActive(false);
    }

    /// <summary>
    /// The character name doubles as the sprite's file name in the icon folder, so an icon has to
    /// be stored under exactly the name the lead tank reports.
    /// </summary>
    public void OnSetupPlayer(string charName, int level)
    {
        iconImage.sprite = Resources.LoadSprite(ScreenArt.CharacterIconFolder + charName);
        playerLevelText.text = TankTexts.Of(engine).Count(TankText.Level, level);
    }

    /// <summary>
    /// The bar takes a fraction: 50 of 200 gives 0.25. A maximum of zero or less gives an empty bar
    /// instead of a division by zero.
    /// </summary>
    public void UpdateHealth(float currentHealth, float maxHealth) =>
        healthSlider.fillAmount = maxHealth > 0 ? currentHealth / maxHealth : 0f;

    /// <summary>
    /// This and the next two methods write the text straight away and leave the remembered values
    /// alone; Update sets those itself before it calls them.
    /// </summary>
    public void UpdateDamage(float currentDamage, float maxDamage) => damageText.text = Pair(currentDamage, maxDamage);

    public void UpdateRange(float currentRange, float maxRange) => rangeText.text = Pair(currentRange, maxRange);

    public void UpdateAccuracy(float currentAccuracy, float maxAccuracy) => accuracyText.text = Pair(currentAccuracy, maxAccuracy);

    /// <summary>Seconds between two shots, to two decimals, "/S" after.</summary>
    public void UpdateFireRate(int bulletPerMinute) =>
        fireRateText.text = (bulletPerMinute > 0 ? Math.Round(60.0 / bulletPerMinute, 2).ToString(CultureInfo.InvariantCulture) : "0") + "/S";

    public void UpdateMagnetModeActiveTime(float maxActiveTime, float currentActiveTime) =>
        ShowMode(magnetModePanelTrans, magnetModeSlider, maxActiveTime, currentActiveTime);

    public void UpdateShieldModeActiveTime(float maxActiveTime, float currentActiveTime) =>
        ShowMode(shieldModePanelTrans, shieldModeSlider, maxActiveTime, currentActiveTime);

    /// <summary>
    /// The fill goes back to 1 along with hiding, so the panel holds a full bar when it next
    /// appears.
    /// </summary>
    public void DisableMagnetModePanel()
    {
        magnetModePanelTrans.gameObject.SetActive(false);
        magnetModeSlider.fillAmount = 1f;
    }

    public void DisableShieldModePanel()
    {
        shieldModePanelTrans.gameObject.SetActive(false);
        shieldModeSlider.fillAmount = 1f;
    }

    /// <summary>Shows the merge lesson (the finish platform asks for it the first time).</summary>
    public void EnableSecondTutorial() => secondTutorialPanelTrans.gameObject.SetActive(true);

    /// <summary>
    /// Closing this lesson also sets the level going through PlayingGame. The preference is stored
    /// first, so the lesson is already marked as seen when play begins; without an IngameManager
    /// the panel just closes.
    /// </summary>
    public void OnClickCloseFirstTutorialButton()
    {
        ScreenKit.Click(engine);
        PlayerPrefs.SetInt(PreferenceKeys.PPK_TUTORIAL_1, 1);
        firstTutorialPanelTrans.gameObject.SetActive(false);
        IngameManager.Instance?.PlayingGame();
    }

    public void OnClickCloseSecondTutorialButton()
    {
        ScreenKit.Click(engine);
        PlayerPrefs.SetInt(PreferenceKeys.PPK_TUTORIAL_2, 1);
        secondTutorialPanelTrans.gameObject.SetActive(false);
    }

    private static void ShowMode(RectTransform panel, Image slider, float max, float current)
    {
        // This runs each frame while a countdown lasts, so the panel is activated just on the
        // first call and later calls change the fill alone.
        if (!panel.gameObject.activeSelf)
        {
            panel.gameObject.SetActive(true);
        }
        slider.fillAmount = max > 0 ? current / max : 0f;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point in every device language: 29.5 and 39.5 give
    /// "29.5/39.5", never a comma. The numbers are not rounded here.
    /// </summary>
    private static string Pair(float current, float max) =>
        current.ToString(CultureInfo.InvariantCulture) + "/" + max.ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        // No IngameManager counts as level 0, which is shown as an empty text rather than as a
        // level number.
        var level = IngameManager.Instance?.CurrentLevel ?? 0;
        if (level != shownLevel)
        {
            shownLevel = level;
            levelText.text = level > 0 ? TankTexts.Of(engine).Count(TankText.LevelCaps, level) : "";
        }
        var coins = CoinManager.Of(engine).CollectedCoins;
        if (coins != shownCoins)
        {
            shownCoins = coins;
            coinsText.text = CountTexts.Of("", coins, "");
        }
        // Level and coins above are updated even without a lead tank. The rest needs a lead with a
        // name, because Follow looks up the level, icon and maximum stats by it; until there is
        // one, the stat widgets stay as they are.
        if (PlayerController.Instance is not { } lead || lead.CharacterName.Length == 0)
        {
            return;
        }
        // Has to come before the comparisons below, as Follow replaces maxParams and clears the
        // remembered values they use.
        if (lead != followed)
        {
            Follow(lead);
        }
        // The bar follows the exact health each frame, while the text below changes just when a
        // rounded number does.
        UpdateHealth(lead.CurrentHealth, lead.MaxHealth);
        // Rounding up keeps a tank with a little health left from reading as empty: 0.3 shows as
        // 1, and 99.2 as 100.
        var health = (int)MathF.Ceiling(lead.CurrentHealth);
        var maxHealth = (int)MathF.Ceiling(lead.MaxHealth);
        if (health != shownHealth || maxHealth != shownMaxHealth)
        {
            shownHealth = health;
            shownMaxHealth = maxHealth;
            healthText.text = HealthTexts.Of(health, maxHealth);
        }
        // The current value alone triggers a rewrite. A new maximum comes in through Follow, which
        // resets the remembered value to NaN and so forces the text to be written again.
        if (lead.CurrentDamage != shownDamage)
        {
            shownDamage = lead.CurrentDamage;
            UpdateDamage(shownDamage, maxParams.DamageAmount);
        }
        if (lead.CurrentRange != shownRange)
        {
            shownRange = lead.CurrentRange;
            UpdateRange(shownRange, maxParams.RangeAmount);
        }
        if (lead.CurrentAccuracy != shownAccuracy)
        {
            shownAccuracy = lead.CurrentAccuracy;
            UpdateAccuracy(shownAccuracy, maxParams.AccuracyAmount);
        }
        if (lead.BulletPerMinute != shownFireRate)
        {
            shownFireRate = lead.BulletPerMinute;
            // A rate of 90 gives 60 / 90, shown as "0.67/S", and 600 gives "0.1/S". A rate of zero
            // or less shows "0/S" without dividing.
            UpdateFireRate(shownFireRate);
        }
        FollowMode(lead.MagnetTimeLeft, ref lastMagnet, ref magnetMax, magnet: true);
        FollowMode(lead.ShieldTimeLeft, ref lastShield, ref shieldMax, magnet: false);
    }

    private void Follow(PlayerController lead)
    {
        followed = lead;
        // The level comes first because both the label and the maximum stats depend on it.
        var level = CharacterRoster.Level(engine, lead.CharacterName);
        OnSetupPlayer(lead.CharacterName, level);
        maxParams = Utilities.GetCharacterParams(lead.CharacterName, level, true);
        // Two leads can share a current value but not its maximum. With 10 damage each and
        // maximums of 20 and 30, keeping the old value would leave "10/20" on screen; clearing it
        // makes Update write "10/30".
        shownDamage = shownRange = shownAccuracy = float.NaN;
        shownFireRate = shownHealth = shownMaxHealth = int.MinValue;
        // With zero as the previous time, a countdown already running on the new lead counts as
        // just started, and its bar begins full from the time left at that moment.
        lastMagnet = lastShield = 0;
    }

    // A countdown starts at its full length: a rise in the time left marks a new start and its length.
    private void FollowMode(float left, ref float last, ref float max, bool magnet)
    {
        // Going from 0 to 5 sets max to 5; at 4 left the bar shows 4 / 5 = 0.8. If a new pickup
        // lifts the time from 2 back to 5, that rise sets max again and the bar refills.
        if (left > last)
        {
            max = left;
        }
        if (left > 0)
        {
            if (magnet)
            {
                UpdateMagnetModeActiveTime(max, left);
            }
            else
            {
                UpdateShieldModeActiveTime(max, left);
            }
        }
        else if (last > 0)
        {
            if (magnet)
            {
                DisableMagnetModePanel();
            }
            else
            {
                DisableShieldModePanel();
            }
        }
        // Stored at the very end, since both the rise test and the end test above need the value
        // of the previous call.
        last = left;
    }
}

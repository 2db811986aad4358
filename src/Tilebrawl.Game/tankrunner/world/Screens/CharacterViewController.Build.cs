using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

// The screen's object tree. Canvas units: 600 wide; the top bar hangs from the top edge, the rest stands on the
// bottom edge, and the middle stays clear for the 3D showcase behind the screen.
public sealed partial class CharacterViewController
{
    /// <summary>Distance between the centres of two list entries.</summary>
    public const float ItemPitch = 134f;

    /// <summary>Height of the part standing on the bottom edge: name, stats, buttons, list.</summary>
    private const float BottomHeight = 650f;

    /// <summary>Room kept clear above it for the top bar and the model.</summary>
    private const float RoomAbove = 340f;

    private static readonly Color Shade = new(0.06f, 0.08f, 0.14f, 0.78f);
    private static readonly Color BarBack = new(1f, 1f, 1f, 0.16f);

    /// <summary>
    /// Builds the whole screen under <paramref name="parent"/> (a canvas, or the screen switcher's object) as an
    /// object named "CharacterViewController" stretched over it. Buttons are named after their handlers and
    /// panels after their fields. The screen is left active; its host closes it until it is asked for.
    /// </summary>
    public static CharacterViewController Build(Transform parent)
    {
        var root = UiKit.Fill(parent, nameof(CharacterViewController));
        var tx = TankTexts.Of(root.engine);
        var v = root.AddComponent<CharacterViewController>();
        v.viewType = ViewType.CHARACTER_VIEW;
        v.canvasGroup = root.AddComponent<CanvasGroup>();
        var t = root.transform;

        // Top bar: the way home, the title, the coins.
        var top = UiKit.Node(t, "TopPanel", Vector2.Zero, new Vector2(600, 110));
        UiKit.Anchor(top, new Vector2(0.5f, 1f), new Vector2(0, -62));
        UiKit.IconButton(top.transform, nameof(OnClickCloseButton), "Art/Home", new Vector2(-242, 0), 78, v.OnClickCloseButton, UiKit.Primary);
        var title = UiKit.Label(top.transform, "TitleText", tx[TankText.CharactersTitle], 38, Color.white, new Vector2(-40, 0), new Vector2(280, 60), style: FontStyle.Bold);
        title.outline = new Color(0, 0, 0, 0.4f);
        title.minFontSize = 22;
        var pill = UiKit.Image(top.transform, "CoinsPanel", new Vector2(200, 0), new Vector2(170, 58), new Color(0, 0, 0, 0.45f), "Art/Pill", sliced: true);
        pill.raycastTarget = false;
        UiKit.Image(pill.transform, "Coin", new Vector2(-58, 0), new Vector2(42, 42), Color.white, "Art/Coin").raycastTarget = false;
        v.totalCoinsText = UiKit.Label(pill.transform, nameof(totalCoinsText), "0", 28, UiKit.Accent, new Vector2(18, 0), new Vector2(110, 52), style: FontStyle.Bold);
        v.totalCoinsText.minFontSize = 16;

        // Padlock over the model of a locked character.
        var locked = UiKit.Node(t, nameof(lockedPanelTrans), Vector2.Zero, new Vector2(240, 70));
        UiKit.Anchor(locked, new Vector2(0.5f, 1f), new Vector2(0, -160));
        var lockBack = UiKit.Image(locked.transform, "Background", Vector2.Zero, new Vector2(240, 64), Shade, "Art/Pill", sliced: true);
        lockBack.raycastTarget = false;
        UiKit.Image(locked.transform, "Lock", new Vector2(-82, 0), new Vector2(50, 50), Color.white, CharacterIcons.LockPath).raycastTarget = false;
        UiKit.Label(locked.transform, "LockedText", tx[TankText.Locked], 30, Color.white, new Vector2(22, 0), new Vector2(150, 50), style: FontStyle.Bold).minFontSize = 16;
        v.lockedPanelTrans = locked;

        var bottom = UiKit.Node(t, "BottomPanel", Vector2.Zero, new Vector2(600, BottomHeight));
        UiKit.Anchor(bottom, new Vector2(0.5f, 0f), new Vector2(0, BottomHeight / 2));
        bottom.rectTransform.pivot = new Vector2(0.5f, 0f);
        bottom.rectTransform.anchoredPosition = Vector2.Zero;
        v.bottomPanelTrans = bottom.rectTransform;
        var b = bottom.transform;

        // Name and level.
        v.characterNameText = UiKit.Label(b, nameof(characterNameText), "", 44, Color.white, new Vector2(0, 290), new Vector2(520, 60), style: FontStyle.Bold);
        v.characterNameText.outline = new Color(0, 0, 0, 0.45f);
        v.characterNameText.minFontSize = 24;
        v.characterLevelText = UiKit.Label(b, nameof(characterLevelText), "", 28, UiKit.Accent, new Vector2(0, 244), new Vector2(400, 40), style: FontStyle.Bold);
        v.characterLevelText.outline = new Color(0, 0, 0, 0.45f);

        // Stats: a label, a bar filled by current / top value, and "current/top".
        var stats = UiKit.Image(b, "StatsPanel", new Vector2(0, 105), new Vector2(564, 224), Shade, "Art/RoundRect", sliced: true);
        stats.raycastTarget = false;
        // Each label's object is named after its English text, in every language.
        var rows = new (TankText label, string fill, string amount, Color color)[]
        {
            (TankText.StatHealth, nameof(healthSlider), nameof(healthAmountText), new Color(0.35f, 0.9f, 0.45f)),
            (TankText.StatDamage, nameof(damageSlider), nameof(damageAmountText), new Color(1f, 0.42f, 0.35f)),
            (TankText.StatRange, nameof(rangeSlider), nameof(rangeAmountText), new Color(0.4f, 0.72f, 1f)),
            (TankText.StatAccuracy, nameof(accuracySlider), nameof(accuracyAmountText), new Color(1f, 0.85f, 0.3f)),
            (TankText.StatFireRate, nameof(bulletPerMinuteSlider), nameof(bulletPerMinuteAmountText), new Color(0.95f, 0.55f, 1f)),
        };
        var fills = new Image[rows.Length];
        var amounts = new Text[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var y = 84 - i * 42f;
            var row = rows[i];
            var label = UiKit.Label(stats.transform, TankTexts.English(row.label).Replace(' ', '_') + "_Label", tx[row.label], 20, new Color(1, 1, 1, 0.85f), new Vector2(-196, y), new Vector2(150, 34), TextAnchor.MiddleLeft, FontStyle.Bold);
            label.minFontSize = 12;
            var back = UiKit.Image(stats.transform, row.fill + "Back", new Vector2(12, y), new Vector2(230, 18), BarBack, "Art/Pill", sliced: true);
            back.raycastTarget = false;
            var fill = UiKit.Image(back.transform, row.fill, Vector2.Zero, new Vector2(224, 12), row.color);
            fill.raycastTarget = false;
            fill.type = ImageType.Filled;
            fill.fillMethod = FillMethod.Horizontal;
            fills[i] = fill;
            var amount = UiKit.Label(stats.transform, row.amount, "", 20, Color.white, new Vector2(206, y), new Vector2(136, 34), TextAnchor.MiddleRight, FontStyle.Bold);
            amount.minFontSize = 12;
            amounts[i] = amount;
        }
        (v.healthSlider, v.damageSlider, v.rangeSlider, v.accuracySlider, v.bulletPerMinuteSlider) = (fills[0], fills[1], fills[2], fills[3], fills[4]);
        (v.healthAmountText, v.damageAmountText, v.rangeAmountText, v.accuracyAmountText, v.bulletPerMinuteAmountText) =
            (amounts[0], amounts[1], amounts[2], amounts[3], amounts[4]);

        // Purchases: unlock (locked), or select with upgrade or the top-level badge (unlocked).
        var buttonsY = -52f;
        v.unlockButton = PriceButton(b, nameof(OnClickUnlockButton), tx[TankText.Unlock], new Vector2(0, buttonsY), new Vector2(300, 86), UiKit.Accent, v.OnClickUnlockButton, out v.unlockPriceText);
        v.unlockButtonTrans = v.unlockButton.gameObject;
        var select = UiKit.Button(b, nameof(OnClickSelectButton), tx[TankText.Select], new Vector2(-142, buttonsY), new Vector2(256, 86), UiKit.Primary, v.OnClickSelectButton, 30);
        v.selectButtonTrans = select.gameObject;
        v.upgradeButton = PriceButton(b, nameof(OnClickUpgradeButton), tx[TankText.Upgrade], new Vector2(142, buttonsY), new Vector2(256, 86), UiKit.Positive, v.OnClickUpgradeButton, out v.upgradePriceText);
        v.upgradeButtonTrans = v.upgradeButton.gameObject;
        var max = UiKit.Image(b, nameof(maxLevelPanel), new Vector2(142, buttonsY), new Vector2(256, 86), new Color(0.55f, 0.4f, 0.95f), "Art/Pill", sliced: true);
        max.raycastTarget = false;
        UiKit.Label(max.transform, "MaxLevelText", tx[TankText.MaxLevel], 30, Color.white, Vector2.Zero, new Vector2(230, 80), style: FontStyle.Bold).minFontSize = 16;
        v.maxLevelPanel = max.gameObject;

        // The list: entries in one child "Content", so a scroll view can take the content over as it is.
        var list = UiKit.Image(b, "CharacterList", new Vector2(0, -220), new Vector2(580, 160), Shade, "Art/RoundRect", sliced: true);
        list.raycastTarget = false;
        var content = UiKit.Node(list.transform, "Content", Vector2.Zero, new Vector2(ItemPitch, CharacterItemController.Size.Y));
        v.characterItemContentTrans = content.rectTransform;

        foreach (var panel in new[] { v.lockedPanelTrans, v.selectButtonTrans, v.unlockButtonTrans, v.upgradeButtonTrans, v.maxLevelPanel })
        {
            panel.SetActive(false);
        }
        return v;
    }

    /// <summary>Places the active entries in a row across "Content", which is sized to hold them (centred while they fit).</summary>
    private void LayoutItems()
    {
        var active = 0;
        foreach (var item in listCharacterItemController)
        {
            if (item.gameObject.activeSelf)
            {
                active++;
            }
        }
        var width = Math.Max(1, active) * ItemPitch;
        characterItemContentTrans.sizeDelta = new Vector2(width, CharacterItemController.Size.Y);
        var i = 0;
        for (var k = 0; k < characterItemContentTrans.childCount; k++)
        {
            var child = characterItemContentTrans.GetChild(k);
            if (!child.gameObject.activeSelf)
            {
                continue;
            }
            ((RectTransform)child).anchoredPosition = new Vector2(-width / 2 + ItemPitch * (i + 0.5f), 0);
            i++;
        }
    }

    /// <summary>A button with a caption above a coin and its price.</summary>
    private static Button PriceButton(Transform parent, string handler, string caption, Vector2 pos, Vector2 size, Color color, Action onClick, out Text price)
    {
        var button = UiKit.Button(parent, handler, "", pos, size, color, onClick);
        var cap = UiKit.Label(button.transform, "Text", caption, 26, Color.white, new Vector2(0, 16), new Vector2(size.X - 24, 36), style: FontStyle.Bold);
        cap.minFontSize = 14;
        UiKit.Image(button.transform, "Coin", new Vector2(-28, -18), new Vector2(28, 28), Color.white, "Art/Coin").raycastTarget = false;
        price = UiKit.Label(button.transform, "PriceText", "", 24, Color.white, new Vector2(46, -18), new Vector2(100, 32), TextAnchor.MiddleLeft, FontStyle.Bold);
        price.minFontSize = 12;
        return button;
    }
}

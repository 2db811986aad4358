using System.Globalization;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Menu;

/// <summary>
/// The design shop panel of one scene (the menu or the table): six backgrounds and six domino skins, bought with
/// stars and chosen here. Both scenes read and write the same state in <see cref="StaticData"/> and the preference
/// store, so a choice made in one holds in the other and across runs. The scene controller owns one of these and
/// forwards its button handlers to it.
/// </summary>
public sealed class DesignShop
{
    public const int ItemCount = 6;

    // Scene data.
    /// <summary>The background pictures, loaded when first shown (painting all six would slow every scene load).</summary>
    public Sprite?[] bgSprites = new Sprite?[ItemCount];
    public Color[] bgColors = MenuArt.bgColors;
    public GameObject designContainer = null!;
    public RectTransform designBody = null!;
    public Text designYouCollectedTxt = null!;
    public Text designTipTxt = null!;
    public Text designBgTxt = null!;
    public Text designDominoesTxt = null!;
    public Text designStarCountTxt = null!;
    public Button[] bgBtns = Array.Empty<Button>();
    public Button[] dominoesBtns = Array.Empty<Button>();
    public Image[] bgBorderImgs = Array.Empty<Image>();
    public Image[] dominoBorderImgs = Array.Empty<Image>();

    /// <summary>One tag per item 1–5 (child i − 1 is item i), each holding a text with the price.</summary>
    public RectTransform bgPricesContainer = null!;
    public RectTransform dominoesPricesContainer = null!;

    /// <summary>The unlock dialog; its texts in child order are the title, the not-enough message and the price.</summary>
    public GameObject unlockContainer = null!;

    /// <summary>The picture of the item the unlock dialog is about.</summary>
    public Image? unlockPreview;

    public bool itemToUnlockIsBG;
    public int idxItemToUnlock;

    // What the owning scene does for the shop.
    public Action<string> playSound = _ => { };
    public Action applyTheme = () => { };
    public Action applySkin = () => { };

    private Text unlockTitle = null!;
    private Text unlockNotEnough = null!;
    private Text unlockPrice = null!;

    /// <summary>The unlock dialog's second image (its card), tinted with the theme.</summary>
    public Image unlockCard = null!;

    /// <summary>Finds the dialog's texts and card by their place among its children.</summary>
    public void BindUnlockDialog()
    {
        var texts = unlockContainer.GetComponentsInChildren<Text>(includeInactive: true);
        unlockTitle = texts[0];
        unlockNotEnough = texts[1];
        unlockPrice = texts[2];
        unlockCard = unlockContainer.GetComponentsInChildren<Image>(includeInactive: true)[1];
    }

    /// <summary>The element that shows "Not enough stars" (the parent of the dialog's second text).</summary>
    public GameObject notEnoughElement => unlockNotEnough.transform.parent!.gameObject;

    /// <summary>The unlock button (the parent of the dialog's third text).</summary>
    public GameObject unlockButton => unlockPrice.transform.parent!.gameObject;

    /// <summary>
    /// Reads the stored design choices into <see cref="StaticData"/>, once per run (the menu calls it at creation).
    /// A "purchases" value that is not a JSON object is deleted.
    /// </summary>
    public static void LoadSavedData()
    {
        if (StaticData.gameHasStarted)
        {
            return;
        }
        StaticData.gameHasStarted = true;
        if (PlayerPrefs.HasKey("stars"))
        {
            StaticData.stars = Math.Max(0, PlayerPrefs.GetInt("stars"));
        }
        if (PlayerPrefs.HasKey("bgIdx"))
        {
            StaticData.bgIdx = ValidItem(PlayerPrefs.GetInt("bgIdx"));
        }
        if (PlayerPrefs.HasKey("dominoIdx"))
        {
            StaticData.dominoIdx = ValidItem(PlayerPrefs.GetInt("dominoIdx"));
        }
        AddOnce(StaticData.bgAvailables, 0);
        AddOnce(StaticData.dominoesAvailables, 0);
        if (PlayerPrefs.HasKey(Purchases.Key))
        {
            if (!Purchases.TryRead(PlayerPrefs.GetString(Purchases.Key), StaticData.bgAvailables, StaticData.dominoesAvailables))
            {
                Debug.LogWarning("Design purchases record is not a JSON object; it was deleted");
                PlayerPrefs.DeleteKey(Purchases.Key);
            }
        }
    }

    // A stored index outside the six items (a hand-edited or damaged store) falls back to the free item.
    private static int ValidItem(int idx) => idx is >= 0 and < ItemCount ? idx : 0;

    private static void AddOnce(List<int> list, int item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }

    public static bool IsUnlocked(bool isBackground, int idx) =>
        idx == 0 || (isBackground ? StaticData.bgAvailables : StaticData.dominoesAvailables).Contains(idx);

    /// <summary>Star price of item 1–5 of a kind.</summary>
    public static int Price(bool isBackground, int idx) => (isBackground ? StaticData.bgPrices : StaticData.dominoesPrices)[idx - 1];

    public Color ThemeColor => bgColors[Math.Clamp(StaticData.bgIdx, 0, bgColors.Length - 1)];

    public Sprite? BackgroundSprite
    {
        get
        {
            var i = Math.Clamp(StaticData.bgIdx, 0, bgSprites.Length - 1);
            return bgSprites[i] ??= Resources.LoadSprite(DominoArt.BackgroundPath(i));
        }
    }

    /// <summary>Texts of the panel and the star count, before it opens.</summary>
    public void SetTexts()
    {
        designYouCollectedTxt.text = Language.Text(49);
        designTipTxt.text = Language.Text(50);
        designBgTxt.text = Language.Text(51);
        designDominoesTxt.text = Language.Text(52);
        ShowStarCount();
    }

    public void ShowStarCount() => designStarCountTxt.text = StaticData.stars.ToString(CultureInfo.InvariantCulture);

    /// <summary>A price tag shows on each locked item 1–5, with its price.</summary>
    public void DisplayPrices()
    {
        ShowTags(bgPricesContainer, isBackground: true);
        ShowTags(dominoesPricesContainer, isBackground: false);
    }

    private static void ShowTags(RectTransform container, bool isBackground)
    {
        for (var i = 1; i < ItemCount && i - 1 < container.childCount; i++)
        {
            var tag = container.GetChild(i - 1).gameObject;
            tag.SetActive(!IsUnlocked(isBackground, i));
            var label = tag.GetComponentInChildren<Text>(includeInactive: true);
            if (label is not null)
            {
                label.text = Price(isBackground, i).ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>The selected item of each kind gets a white border and comes to the front; the rest take the theme colour.</summary>
    public void SetDesignBtnBorders()
    {
        Borders(bgBtns, bgBorderImgs, StaticData.bgIdx);
        Borders(dominoesBtns, dominoBorderImgs, StaticData.dominoIdx);
    }

    private void Borders(Button[] buttons, Image[] borders, int selected)
    {
        for (var i = 0; i < borders.Length; i++)
        {
            borders[i].color = i == selected ? Color.white : ThemeColor;
        }
        if (selected >= 0 && selected < buttons.Length)
        {
            buttons[selected].transform.SetAsLastSibling();
        }
    }

    public void ChangeBackground(int idx) => Change(true, idx);

    public void ChangeDominoes(int idx) => Change(false, idx);

    private void Change(bool isBackground, int idx)
    {
        if (idx < 0 || idx >= ItemCount)
        {
            Debug.LogWarning($"No design item {idx}");
            return;
        }
        if (IsUnlocked(isBackground, idx))
        {
            playSound("hint");
            if (isBackground)
            {
                StaticData.bgIdx = idx;
                applyTheme();
                PlayerPrefs.SetInt("bgIdx", idx);
            }
            else
            {
                StaticData.dominoIdx = idx;
                PlayerPrefs.SetInt("dominoIdx", idx);
                applySkin();
            }
            SetDesignBtnBorders();
            return;
        }
        itemToUnlockIsBG = isBackground;
        idxItemToUnlock = idx;
        unlockTitle.text = Language.Text(53);
        if (unlockPreview is not null)
        {
            unlockPreview.sprite = Resources.LoadSprite(isBackground ? MenuArt.ThumbnailPath(idx) : MenuArt.SkinThumbnailPath(idx));
            unlockPreview.rectTransform.sizeDelta = isBackground ? new System.Numerics.Vector2(220, 150) : new System.Numerics.Vector2(224, 112);
        }
        var price = Price(isBackground, idx);
        if (StaticData.stars < price)
        {
            playSound("cash");
            notEnoughElement.SetActive(true);
            unlockNotEnough.text = Language.Text(54);
            unlockButton.SetActive(false);
        }
        else
        {
            playSound("locked");
            notEnoughElement.SetActive(false);
            unlockButton.SetActive(true);
            unlockPrice.text = price.ToString(CultureInfo.InvariantCulture);
        }
        unlockContainer.SetActive(true);
    }

    public void HideUnlockContainer()
    {
        playSound("click");
        unlockContainer.SetActive(false);
    }

    /// <summary>Buys the item the unlock dialog offers and selects it.</summary>
    public void UnlockItem()
    {
        var isBackground = itemToUnlockIsBG;
        var idx = idxItemToUnlock;
        if (idx < Purchases.FirstItem || idx > Purchases.LastItem || IsUnlocked(isBackground, idx))
        {
            Debug.LogWarning($"Unlock of design item {idx}: nothing to buy");
            return;
        }
        var price = Price(isBackground, idx);
        if (StaticData.stars < price)
        {
            // The button is hidden then; refuse rather than hand the item out for the stars there are.
            Debug.LogWarning($"Unlock of design item {idx}: {StaticData.stars} stars, {price} needed");
            return;
        }
        var stored = PlayerPrefs.HasKey(Purchases.Key) ? PlayerPrefs.GetString(Purchases.Key) : null;
        var record = Purchases.Append(stored, isBackground, idx, StaticData.bgAvailables, StaticData.dominoesAvailables);
        StaticData.stars -= price;
        (isBackground ? StaticData.bgAvailables : StaticData.dominoesAvailables).Add(idx);
        HideUnlockContainer();
        Change(isBackground, idx);
        PlayerPrefs.SetString(Purchases.Key, record);
        if (StaticData.stars < 0)
        {
            StaticData.stars = 0;
        }
        ShowStarCount();
        PlayerPrefs.SetInt("stars", StaticData.stars);
        DisplayPrices();
    }

    /// <summary>Asks the ad facade for a rewarded ad; its reward grants the stars.</summary>
    public static void Showrewarded()
    {
        if (HomeScreen.instance is null)
        {
            return;
        }
        HomeScreen.instance.ShowRewardedAd();
    }
}

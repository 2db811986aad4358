using System.Collections;
using System.Globalization;
using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>
/// The character screen: the list of characters, the stats of the one shown, and unlock, upgrade and select.
/// The 3D model behind it belongs to the scene's <see cref="CharacterManager"/>.
/// </summary>
/// <remarks>
/// The screen may outlive the scene (the screen switcher keeps its screens across scene loads), so the manager is
/// looked up again whenever the one it holds is gone, and the pending re-check of the upgrade button is cancelled by
/// every new selection: a check left over from another character would judge the button by that character's price.
/// </remarks>
public sealed partial class CharacterViewController : BaseViewController
{
    /// <summary>Seconds after a selection or an unlock before the upgrade button is judged, so the spend has been counted.</summary>
    public const float UpgradeCheckDelay = 0.5f;

    private static readonly WaitForSeconds UpgradeCheckWait = new(UpgradeCheckDelay);

    internal CanvasGroup canvasGroup = null!;
    internal GameObject lockedPanelTrans = null!;
    internal GameObject selectButtonTrans = null!;
    internal GameObject unlockButtonTrans = null!;
    internal GameObject upgradeButtonTrans = null!;
    internal GameObject maxLevelPanel = null!;
    internal Button unlockButton = null!;
    internal Button upgradeButton = null!;
    internal Image healthSlider = null!;
    internal Image damageSlider = null!;
    internal Image rangeSlider = null!;
    internal Image accuracySlider = null!;
    internal Image bulletPerMinuteSlider = null!;
    internal Text characterNameText = null!;
    internal Text characterLevelText = null!;
    internal Text unlockPriceText = null!;
    internal Text upgradePriceText = null!;
    internal Text healthAmountText = null!;
    internal Text damageAmountText = null!;
    internal Text rangeAmountText = null!;
    internal Text accuracyAmountText = null!;
    internal Text bulletPerMinuteAmountText = null!;
    internal Text totalCoinsText = null!;
    internal RectTransform characterItemContentTrans = null!;
    internal CharacterManager? characterManager;
    internal RectTransform bottomPanelTrans = null!;

    private Coroutine? upgradeCheck;
    private int shownCoins = int.MinValue;

    public List<CharacterItemController> listCharacterItemController { get; } = new();

    /// <summary>The character shown now, or none before the first selection.</summary>
    public CharacterInforController? currentCharInfor { get; private set; }

    public override void OnShow()
    {
        FadeInGroup(canvasGroup, 0.75f, 0f);
        if (characterManager is null || characterManager.isDestroyed)
        {
            characterManager = engine.FindObjectOfType<CharacterManager>();
        }
        shownCoins = int.MinValue;
        leaving = false;
        FitToScreen();
    }

    /// <summary>On a short screen the lower part shrinks (down to 0.6) so the model keeps room above it.</summary>
    private void FitToScreen()
    {
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is null)
        {
            return;
        }
        var fit = Math.Clamp((canvas.size.Y - RoomAbove) / BottomHeight, 0.6f, 1f);
        bottomPanelTrans.localScale = new Vector3(fit, fit, 1f);
    }

    public override void OnClose()
    {
        canvasGroup.alpha = 0f;
        foreach (var item in listCharacterItemController)
        {
            item.gameObject.SetActive(false);
        }
        currentCharInfor = null;
        upgradeCheck = null;
        gameObject.SetActive(false);
    }

    protected override void Update()
    {
        var coins = CoinManager.Of(engine).TotalCoins;
        if (coins != shownCoins)
        {
            shownCoins = coins;
            totalCoinsText.text = CountTexts.Of("", coins, "");
        }
    }

    /// <summary>An entry for <paramref name="charName"/>: an idle one reused, or a new one at the end of the list.</summary>
    public CharacterItemController CreateCharacterItem(string charName)
    {
        CharacterItemController? item = null;
        foreach (var existing in listCharacterItemController)
        {
            if (!existing.gameObject.activeSelf)
            {
                item = existing;
                break;
            }
        }
        if (item is null)
        {
            item = CharacterItemController.Create(characterItemContentTrans, this);
            listCharacterItemController.Add(item);
        }
        item.transform.SetAsLastSibling();
        item.gameObject.SetActive(true);
        item.OnSetup(charName);
        LayoutItems();
        return item;
    }

    /// <summary>Shows <paramref name="charName"/>: its entry marked, its model, its stats and the purchases it allows.</summary>
    public void SetCurrentSelectedCharacter(string charName)
    {
        if (characterManager is null || characterManager.isDestroyed)
        {
            characterManager = engine.FindObjectOfType<CharacterManager>();
        }
        foreach (var item in listCharacterItemController)
        {
            if (!item.gameObject.activeSelf)
            {
                continue;
            }
            if (item.CharacterName != charName)
            {
                item.OnDeselect();
                continue;
            }
            item.OnSelect();
            if (characterManager is null)
            {
                continue;
            }
            characterManager.SetCurrentSelectedCharacter(charName);
            currentCharInfor = characterManager.GetCharacterInforController(charName);
            if (currentCharInfor is not null)
            {
                ShowCharacter(currentCharInfor);
            }
        }
    }

    private void ShowCharacter(CharacterInforController c)
    {
        CancelUpgradeCheck();
        characterNameText.text = c.Info.DisplayName;
        var coins = CoinManager.Of(engine).TotalCoins;
        var level = c.CurrentLevel;
        if (c.IsUnlocked)
        {
            lockedPanelTrans.SetActive(false);
            unlockButtonTrans.SetActive(false);
            selectButtonTrans.SetActive(true);
            if (c.IsMaxLevel())
            {
                upgradeButtonTrans.SetActive(false);
                characterLevelText.gameObject.SetActive(false);
                maxLevelPanel.SetActive(true);
            }
            else
            {
                ShowUpgradeOffer(c);
            }
        }
        else
        {
            lockedPanelTrans.SetActive(true);
            unlockButtonTrans.SetActive(true);
            selectButtonTrans.SetActive(false);
            upgradeButtonTrans.SetActive(false);
            characterLevelText.gameObject.SetActive(false);
            maxLevelPanel.SetActive(false);
            unlockPriceText.text = CountTexts.Of("", c.UnlockPrice, "");
            // Both ways: a button left enabled by a cheaper character would sell this one below its price.
            unlockButton.interactable = coins >= c.UnlockPrice;
        }
        characterLevelText.text = TankTexts.Of(engine).Count(TankText.Level, level);
        var cur = Utilities.GetCharacterParams(c.characterName, level, false);
        var max = Utilities.GetCharacterParams(c.characterName, level, true);
        ShowStat(healthSlider, healthAmountText, cur.HealthAmount, max.HealthAmount);
        ShowStat(damageSlider, damageAmountText, cur.DamageAmount, max.DamageAmount);
        ShowStat(rangeSlider, rangeAmountText, cur.RangeAmount, max.RangeAmount);
        ShowStat(accuracySlider, accuracyAmountText, cur.AccuracyAmount, max.AccuracyAmount);
        bulletPerMinuteAmountText.text = cur.BulletPerMinute.ToString(CultureInfo.InvariantCulture) + "/" + max.BulletPerMinute.ToString(CultureInfo.InvariantCulture);
        bulletPerMinuteSlider.fillAmount = Fill(cur.BulletPerMinute, max.BulletPerMinute);
    }

    /// <summary>The upgrade button, the level text and the price; the button is disabled until the delayed check.</summary>
    private void ShowUpgradeOffer(CharacterInforController c)
    {
        upgradeButtonTrans.SetActive(true);
        characterLevelText.gameObject.SetActive(true);
        maxLevelPanel.SetActive(false);
        upgradePriceText.text = CountTexts.Of("", c.UpgradePrice, "");
        upgradeButton.interactable = false;
        CancelUpgradeCheck();
        upgradeCheck = StartCoroutine(CRCheckUpgrade(c));
    }

    private IEnumerator CRCheckUpgrade(CharacterInforController c)
    {
        yield return UpgradeCheckWait;
        upgradeCheck = null;
        if (ReferenceEquals(c, currentCharInfor) && !c.isDestroyed)
        {
            upgradeButton.interactable = CoinManager.Of(engine).TotalCoins >= c.UpgradePrice;
        }
    }

    private void CancelUpgradeCheck()
    {
        if (upgradeCheck is not null)
        {
            StopCoroutine(upgradeCheck);
            upgradeCheck = null;
        }
    }

    private static void ShowStat(Image fill, Text amount, float cur, float max)
    {
        amount.text = Number(cur) + "/" + Number(max);
        fill.fillAmount = Fill(cur, max);
    }

    /// <summary>cur / max for a bar; an empty top value (a stat that never grows from 0) gives an empty bar, not NaN.</summary>
    internal static float Fill(float cur, float max) => max > 0 && float.IsFinite(cur) ? Math.Clamp(cur / max, 0f, 1f) : 0f;

    /// <summary>
    /// A stat as a short decimal: seven significant digits, so that sums such as 3.5 + 0.8 × 11 read "12.3", not the
    /// "12.299999" the exact single value would print; always with a dot.
    /// </summary>
    internal static string Number(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    public void OnClickUnlockButton()
    {
        SoundManager.Of(engine).PlaySound("unlock");
        var c = currentCharInfor;
        if (c is null || !c.Unlock())
        {
            return;
        }
        characterManager?.PlayConfettiEffects();
        foreach (var item in listCharacterItemController)
        {
            if (item.gameObject.activeSelf && item.CharacterName == c.characterName)
            {
                item.RefreshLock();
            }
        }
        lockedPanelTrans.SetActive(false);
        unlockButtonTrans.SetActive(false);
        selectButtonTrans.SetActive(true);
        if (c.IsMaxLevel())
        {
            // A character bought at its top level (a one-level asset) has nothing to upgrade.
            upgradeButtonTrans.SetActive(false);
            characterLevelText.gameObject.SetActive(false);
            maxLevelPanel.SetActive(true);
            return;
        }
        ShowUpgradeOffer(c);
    }

    public void OnClickUpgradeButton()
    {
        SoundManager.Of(engine).PlaySound("unlock");
        var c = currentCharInfor;
        if (c is null)
        {
            return;
        }
        if (c.Upgrade())
        {
            characterManager?.PlayConfettiEffects();
        }
        SetCurrentSelectedCharacter(c.characterName);
    }

    public void OnClickSelectButton()
    {
        SoundManager.Of(engine).PlaySound("button");
        if (leaving)
        {
            return;
        }
        var c = currentCharInfor;
        // Only an unlocked character can be the one played (the button shows only for those).
        if (c is not null && c.IsUnlocked)
        {
            CharacterContainer.Of(engine).SetSelectedCharacterIndex(c.SequenceNumber);
        }
        Leave();
    }

    public void OnClickCloseButton()
    {
        SoundManager.Of(engine).PlaySound("button");
        Leave();
    }

    private void Leave() => Leave(SceneNames.TankHome, 0.25f);
}

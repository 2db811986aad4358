using Tilebrawl.Game.Dominoes.Menu;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Dominoes.Table;

// The table's design shop: the same shop as the menu's, and a skin change re-skins every tile at once.
public sealed partial class GameManager
{
    public DesignShop design = new();

    /// <summary>The design shop's star counter (the ad layer refreshes it when a reward arrives).</summary>
    public Text designStarCountTxt => design.designStarCountTxt;

    public void ShowDesignContainer()
    {
        if (animatingContainer)
        {
            return;
        }
        _SM.PlaySound("click", SoundManager.DefaultVolume);
        design.SetTexts();
        design.SetDesignBtnBorders();
        AnimatingContainer(true, design.designContainer, design.designBody);
    }

    public void HideDesign()
    {
        if (animatingContainer)
        {
            return;
        }
        _SM.PlaySound("click", SoundManager.DefaultVolume);
        AnimatingContainer(false, design.designContainer, design.designBody);
    }

    public void ChangeBackground(int idx) => design.ChangeBackground(idx);

    public void ChangeDominoes(int idx) => design.ChangeDominoes(idx);

    public void HideUnlockContainer() => design.HideUnlockContainer();

    public void UnlockItem() => design.UnlockItem();

    public void Showrewarded() => DesignShop.Showrewarded();

    public void DisplayPrices() => design.DisplayPrices();

    public void SetDesignBtnBorders() => design.SetDesignBtnBorders();

    /// <summary>The selected background on the table and the loading screen; the panels take its theme colour.</summary>
    public void SetThemeAndBackground()
    {
        ApplyTheme();
        var loading = loadingScreen.GetComponent<Image>();
        if (loading is not null)
        {
            loading.sprite = design.BackgroundSprite;
            loading.color = new Color(0.45f, 0.45f, 0.5f, 1f);
        }
        var theme = design.ThemeColor;
        var boneyard = boneYardContainer.GetComponent<Image>();
        if (boneyard is not null)
        {
            boneyard.color = theme.WithAlpha(0.96f);
        }
        // The end panels are ivory tiles; their rim takes the theme.
        TintRim(endOfHandPanel?.card);
        TintRim(endOfGamePanel?.card);
        foreach (var body in new[] { settingsBody, design.designBody })
        {
            var img = body?.GetComponent<Image>();
            if (img is not null)
            {
                img.color = theme;
            }
        }
        if (design.unlockCard is not null)
        {
            design.unlockCard.color = theme;
        }
        if (design.designBody is not null)
        {
            design.SetDesignBtnBorders();
        }
    }

    private void TintRim(RectTransform? card)
    {
        var rim = card?.Find("Card")?.GetComponent<Image>();
        if (rim is not null)
        {
            rim.color = design.ThemeColor;
        }
    }

    /// <summary>Puts the selected skin on every tile at once: the 28 board tiles, the hands and the boneyard.</summary>
    public void ApplySkin()
    {
        foreach (var d in core.dominoes)
        {
            if (d?.trans is not null)
            {
                SkinBoardTile(d);
            }
        }
        var body = BodySprite;
        foreach (var rt in dominosUIRects.Values)
        {
            var ui = rt.GetComponent<DominoManagerUI>();
            if (ui is null)
            {
                continue;
            }
            ui.dominoImg.sprite = body;
            // Faces are renewed even while hidden (the boneyard's), so they are right when they are shown.
            if (ui.face0 is not null)
            {
                ui.face0.sprite = GetFaceSprite(DominoIds.Low(ui.domino_id));
            }
            if (ui.face1 is not null)
            {
                ui.face1.sprite = GetFaceSprite(DominoIds.High(ui.domino_id));
            }
        }
    }
}

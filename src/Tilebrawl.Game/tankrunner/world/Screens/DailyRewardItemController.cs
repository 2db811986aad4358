using System.Numerics;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>One day's tile of the daily reward screen: its day, its coins and the "claimed" overlay.</summary>
public sealed class DailyRewardItemController : MonoBehaviour
{
    public const float Size = 150f;

    public Text rewardDayTxt = null!;
    public Text rewardedCoinTxt = null!;
    public GameObject claimedPanel = null!;

    /// <summary>The day this tile shows, 1 for DAY_1.</summary>
    public int DayNumber { get; private set; }

    /// <summary>"DAY " and the part of the day's name after "_", upper case: DAY_1 reads DAY 1.</summary>
    public static string DayText(string dayTypeName) => DayText(TankTexts.English(TankText.DailyRewardDay), dayTypeName);

    /// <summary>The part of the day's name after "_" put into <paramref name="template"/>'s "{0}", upper case.</summary>
    public static string DayText(string template, string dayTypeName)
    {
        var cut = dayTypeName.IndexOf('_', StringComparison.Ordinal);
        return template.Replace(TankTexts.Slot, cut < 0 ? dayTypeName : dayTypeName[(cut + 1)..], StringComparison.Ordinal).ToUpperInvariant();
    }

    public void OnSetup(DayType dayType, int rewardedCoins)
    {
        rewardDayTxt.text = DayText(TankTexts.Of(engine)[TankText.DailyRewardDay], dayType.ToString());
        rewardedCoinTxt.text = CountTexts.Of("", rewardedCoins, "");
        // The day number is the tile's own text's last digit, as the day's name gives it.
        var last = rewardDayTxt.text[^1];
        DayNumber = char.IsAsciiDigit(last) ? last - '0' : (int)dayType + 1;
    }

    /// <summary>Shows the overlay when this day comes before the next one to claim (<paramref name="storedIndex"/>).</summary>
    public void UpdateClaimedPanel(int storedIndex)
    {
        var claimed = DayNumber - 1 < storedIndex;
        if (claimedPanel.activeSelf != claimed)
        {
            claimedPanel.SetActive(claimed);
        }
    }

    /// <summary>A tile, inactive, under <paramref name="parent"/> (the recipe of the screen's tile template).</summary>
    public static DailyRewardItemController Create(Transform parent)
    {
        var card = UiKit.Card(parent, nameof(DailyRewardItemController), Vector2.Zero, new Vector2(Size, Size), new Color(1f, 0.95f, 0.82f));
        var tx = TankTexts.Of(card.gameObject.engine);
        card.gameObject.SetActive(false);
        var tile = card.gameObject.AddComponent<DailyRewardItemController>();
        tile.rewardDayTxt = UiKit.Label(card.transform, nameof(rewardDayTxt), tx.Format(TankText.DailyRewardDay, "1"), 24, UiKit.Ink, new Vector2(0, 50), new Vector2(Size - 16, 36), style: FontStyle.Bold);
        UiKit.Image(card.transform, "Coin", new Vector2(0, 2), new Vector2(52, 52), Color.white, "Art/Coin").raycastTarget = false;
        tile.rewardedCoinTxt = UiKit.Label(card.transform, nameof(rewardedCoinTxt), "0", 28, UiKit.Ink, new Vector2(0, -48), new Vector2(Size - 16, 38), style: FontStyle.Bold);
        tile.rewardedCoinTxt.minFontSize = 16;
        var overlay = UiKit.Image(card.transform, nameof(claimedPanel), Vector2.Zero, new Vector2(Size, Size), new Color(0.1f, 0.45f, 0.25f, 0.72f), "Art/RoundRect", sliced: true);
        overlay.raycastTarget = false;
        UiKit.Label(overlay.transform, "ClaimedText", tx[TankText.DailyRewardClaimed], 24, Color.white, Vector2.Zero, new Vector2(Size - 12, 40), style: FontStyle.Bold).minFontSize = 14;
        tile.claimedPanel = overlay.gameObject;
        tile.claimedPanel.SetActive(false);
        return tile;
    }
}

using System.Globalization;
using Tilebrawl.Game.Dominoes.Table;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// The coin-redeem panel of the dominoes coins: a choice of method, then a redeem of 10000 coins. Local only: nothing
/// is sent to the back-end.
/// </summary>
public sealed class RedeemPanelController : MonoBehaviour
{
    public const int RedeemCost = 10000;

    private int shownCoins = int.MinValue;

    public Text CoinsTxt { get; set; } = null!;

    public GameObject methodPanel { get; set; } = null!;

    public GameObject redeemPanel { get; set; } = null!;

    public Text noticeTxt { get; set; } = null!;

    protected override void Update()
    {
        if (StaticData.Coins != shownCoins)
        {
            shownCoins = StaticData.Coins;
            CoinsTxt.text = shownCoins.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void onChooseMethod(int num)
    {
        methodPanel.SetActive(false);
        redeemPanel.SetActive(true);
    }

    public void onRequestRedeem()
    {
        if (StaticData.Coins > RedeemCost)
        {
            StaticData.Coins -= RedeemCost;
            noticeTxt.text = AppText.T("withdraw.done");
        }
        else
        {
            noticeTxt.text = AppText.T("withdraw.notenough");
        }
        noticeTxt.gameObject.SetActive(true);
    }
}

/// <summary>
/// Two balance labels (the wallet panel's and the token form's). They show the sats balance as last read from the
/// back-end, the same figure as the hub: the stored "TotalSatoshi" they were once bound to is written by nothing.
/// </summary>
public sealed class fetchBalance : MonoBehaviour
{
    private int shown = int.MinValue;

    public Text? SatValueTxt { get; set; }

    public Text? MenuSatValueTxt { get; set; }

    protected override void Update()
    {
        var sats = GameController.Instance?.Totalsats ?? 0;
        if (sats == shown)
        {
            return;
        }
        shown = sats;
        var text = sats.ToString(CultureInfo.InvariantCulture) + " sats";
        if (SatValueTxt is not null)
        {
            SatValueTxt.text = text;
        }
        if (MenuSatValueTxt is not null)
        {
            MenuSatValueTxt.text = text;
        }
    }
}

/// <summary>Short messages: a small toast that fades by itself (type 0) or a larger pop-up with an OK button (type 1).</summary>
public sealed class Toast : MonoBehaviour
{
    private static Toast? current;

    public static Toast? Instance => current is { isDestroyed: false } && Engine.HasCurrent && current.gameObject.engine == Engine.Current ? current : null;

    public GameObject toast { get; set; } = null!;

    public Text toastText { get; set; } = null!;

    public GameObject popup { get; set; } = null!;

    public Text popupText { get; set; } = null!;

    /// <summary>Seconds a toast stays.</summary>
    public float toastSeconds { get; set; } = 2.5f;

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }
    }

    public void ShowAndroidToastMessage(string message, int popupType)
    {
        Debug.Log(message + ": " + popupType.ToString(CultureInfo.InvariantCulture));
        if (popupType == 0)
        {
            toastText.text = message;
            toast.SetActive(true);
            CancelInvoke(nameof(HideToast));
            Invoke(nameof(HideToast), toastSeconds);
        }
        else if (popupType == 1)
        {
            popupText.text = message;
            popup.SetActive(true);
        }
    }

    private void HideToast() => toast.SetActive(false);

    public void ClosePopup() => popup.SetActive(false);
}

/*
 * Hands a withdrawal typed into the form over to a separate wallet app; no balance is changed
 * here. WithdrawBTN reads the amount and the currency from WithdrawPanelUI.instance, asks the Apps
 * service whether the package is installed, and launches it with a deep link. If the app is
 * missing or the launch fails, the install panel replaces the withdrawal panel. The form sets its
 * static holder in Awake, so it has to wake before the button can do anything.
 */
using System.Globalization;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>The hand-off to the token wallet app by its deep link; without the app the install panel shows.</summary>
public sealed class Withdraw : MonoBehaviour
{
    public GameObject InstallPanel { get; set; } = null!;

    public GameObject WithdrawPanel { get; set; } = null!;

    /// <summary>The token wallet app's package id.</summary>
    public string packageName { get; set; } = "com.pelmar.wallet";

    protected override void Start()
    {
        if (WithdrawPanelUI.instance is { } ui)
        {
            ui.dropdown.onValueChanged.AddListener(i => Debug.Log("Selected: " + ui.dropdown.options[i]));
        }
    }

    /// <summary>
    /// The deep link that opens the token wallet's withdrawal: android-app://PACKAGE/withdraw?amount=A&amp;symbol=S&amp;clientId=vwl.
    /// The amount and the symbol are escaped, so typed text can only ever be a value of the query.
    /// </summary>
    public static Uri DeepLink(string packageName, string amount, string symbol) =>
        new("android-app://" + packageName + "/withdraw?amount=" + Uri.EscapeDataString(amount) + "&symbol=" + Uri.EscapeDataString(symbol) + "&clientId=vwl");

    public void WithdrawBTN()
    {
        var ui = WithdrawPanelUI.instance;
        if (ui is null)
        {
            return;
        }
        var amount = ui.inputField.text;
        var symbol = ui.dropdown.selectedText;
        if (symbol == "SATS" && amount.Length > 0)
        {
            // The whole-number parse goes first because the decimal parse would accept "25" too;
            // "2.5" fails it and lands in the decimal branch, as does "1,000", whose comma is read
            // as a thousands mark.
            if (long.TryParse(amount, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
            {
                Debug.Log("Input is an integer: " + whole.ToString(CultureInfo.InvariantCulture));
            }
            else if (decimal.TryParse(amount, NumberStyles.Number, CultureInfo.InvariantCulture, out var dec))
            {
                Debug.Log("Input is a decimal: " + dec.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                Debug.LogError("Invalid input");
            }
        }
        var apps = RewardsServices.Of(engine)?.Apps;
        // With no rewards services or no Apps service this is false, which leads to the install
        // panel.
        var installed = apps?.IsInstalled(packageName) ?? false;
        Debug.Log("Package response: " + (installed ? "True" : "False"));
        Debug.Log(symbol + " " + amount);
        if (installed)
        {
            // Escaping happens inside DeepLink: an amount typed as "5&x" travels as "5%26x" and
            // cannot start a new query field.
            var link = DeepLink(packageName, amount, symbol);
            // The amount and the symbol are repeated here unescaped, while the link is passed
            // exactly as it was built.
            var values = new Dictionary<string, string>
            {
                ["uri"] = link.OriginalString,
                ["amount"] = amount,
                ["symbol"] = symbol,
                ["package"] = packageName,
                ["apiKey"] = "vwl",
            };
            // A refused launch falls through to the install panel, just like a missing app.
            if (apps!.Launch(packageName, values, null))
            {
                return;
            }
        }
        InstallPanel.SetActive(true);
        WithdrawPanel.SetActive(false);
    }

    public void CheckSATSValue()
    {
    }
}

/// <summary>The token withdrawal form: logo, withdraw button, currency choice and amount.</summary>
public sealed class WithdrawPanelUI : MonoBehaviour
{
    private static WithdrawPanelUI? current;

    public static WithdrawPanelUI? instance => current is { isDestroyed: false } && Engine.HasCurrent && current.gameObject.engine == Engine.Current ? current : null;

    public Image LogoImage { get; set; } = null!;

    public Button WithdrawBtn { get; set; } = null!;

    public CurrencyDropdown dropdown { get; set; } = null!;

    public InputField inputField { get; set; } = null!;

    /// <summary>
    /// The last form to wake takes the claim, with no check for an earlier holder.
    /// </summary>
    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        // An older form destroyed after a newer one woke leaves the newer claim alone.
        if (current == this)
        {
            current = null;
        }
    }
}

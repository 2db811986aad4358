using System.Globalization;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Device;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

#pragma warning disable CS8981 // the class keeps the name the wallet side calls it by

/// <summary>
/// The hand-off to the makers' wallet app: starts it with the amount, the currency and the wallet client id, and
/// takes its answer (a transaction id, or why it failed). Without the app the install panel shows instead.
/// </summary>
public sealed class mithdraw : MonoBehaviour
{
    public const string SuccessText = "Transaction Successful";
    public const string FailedText = "Transaction Failed";

    public GameObject InstallPanel { get; set; } = null!;

    public GameObject WithdrawPanel { get; set; } = null!;

    public GameObject MessagePanel { get; set; } = null!;

    public Text MessageHeaderText { get; set; } = null!;

    public Text MessageBodyText { get; set; } = null!;

    public InputField withdrawalAmountInput { get; set; } = null!;

    public Text dropDownCurrencyText { get; set; } = null!;

    /// <summary>The makers' wallet app's package id.</summary>
    public string packageName { get; set; } = "com.vantor.wallet";

    /// <summary>The wallet's launcher class on Android; recorded for the log, the desktop starts a command instead.</summary>
    public string launcherClass { get; set; } = "";

    public string storeUrl { get; set; } = "";

    private IAppLauncher? Apps => RewardsServices.Of(engine)?.Apps;

    private bool IsInstalled()
    {
        var installed = Apps?.IsInstalled(packageName) ?? false;
        Debug.Log(installed ? $"Package {packageName} is installed" : $"Package {packageName} is not installed");
        return installed;
    }

    /// <summary>Called after the amount passed its check: starts the wallet app, or shows the install panel.</summary>
    public void CheckWalletApp()
    {
        var ui = WithdrawPanelUI.instance;
        if (!IsInstalled() || ui is null)
        {
            InstallPanel.SetActive(true);
            WithdrawPanel.SetActive(false);
            return;
        }
        LaunchWalletApp(ui.inputField.text, ui.dropdown.selectedText, WithdrawPanelProperties.instance?.clientId ?? "");
    }

    public void LaunchWalletApp(string amount, string symbol, string apiKey)
    {
        var apps = Apps;
        var values = new Dictionary<string, string>
        {
            ["amount"] = amount,
            ["symbol"] = symbol,
            ["apiKey"] = apiKey,
            ["package"] = packageName,
        };
        var engineRef = engine;
        Debug.Log($"Calling {launcherClass}.Call for {packageName}");
        var started = apps?.Launch(packageName, values, outcome => engineRef.Post(() =>
        {
            if (isDestroyed)
            {
                return;
            }
            if (outcome.Success)
            {
                // The form stays editable while the app runs: what leaves the balance is what the app was given.
                TransactionSuccessful(outcome.Message, amount, symbol);
            }
            else
            {
                TransactionFailed(outcome.Message);
            }
        })) ?? false;
        if (!started)
        {
            InstallPanel.SetActive(true);
            WithdrawPanel.SetActive(false);
        }
    }

    /// <summary>The wallet app reports a finished transaction: the amount leaves the game's balance.</summary>
    public void TransactionSuccessful(string transactionId) => TransactionSuccessful(transactionId, withdrawalAmountInput.text, dropDownCurrencyText.text);

    private void TransactionSuccessful(string transactionId, string amountText, string symbol)
    {
        MessageHeaderText.text = AppText.T("tokens.success");
        MessageBodyText.text = AppText.T("tokens.success");
        WithdrawPanel.SetActive(false);
        MessagePanel.SetActive(true);
        if (!int.TryParse(amountText.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
        {
            // Only whole amounts can be taken off the balance; nothing is deducted for anything else.
            Debug.LogWarning($"The amount '{amountText}' is not a whole number; nothing is deducted");
            return;
        }
        var controller = GameController.Instance;
        if (symbol == "PLX")
        {
            WalletWithdraw.Instance?.AddPelmar(-amount, transactionId, false);
        }
        else
        {
            controller?.SubtractPoint(amount);
        }
        Debug.Log("Success! " + transactionId);
    }

    public void TransactionFailed(string message)
    {
        MessageHeaderText.text = AppText.T("tokens.failed");
        MessageBodyText.text = message;
        WithdrawPanel.SetActive(false);
        MessagePanel.SetActive(true);
        Debug.Log("Fail.. " + message);
    }

    /// <summary>Opens the wallet app's store page.</summary>
    public void OpenURL() => GameController.OpenAddress(storeUrl, "the wallet app's store page");
}

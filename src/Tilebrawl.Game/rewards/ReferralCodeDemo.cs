/*
 * Shows the player's own referral code and lets them redeem a friend's. The login callback locks
 * the entry, takes the account id as the code and loads the inventory; Unlock then searches that
 * list for the badge and shows either the entry or the referrer. A redeem locks again and sends
 * the code, and a reply with granted items extends the same list, so the next Unlock can switch
 * groups without another load. The inventory must therefore be up to date before Unlock is called.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Backend;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// Referral codes: the player's own code (their account id) to share, and the entry of a friend's code, which the
/// server redeems once for a referral badge and a welcome reward. A player who holds the badge sees who referred them
/// instead of the entry.
/// </summary>
public sealed class ReferralCodeDemo : MonoBehaviour
{
    /// <summary>
    /// PlayerPrefs key set to 1 after a redeem that granted items. Unlock does not read it: the
    /// badge in the inventory decides which group is shown.
    /// </summary>
    public const string ReferralKey = "referral";

    public Button redeem { get; set; } = null!;

    public GameObject redeemedReferralPanel { get; set; } = null!;

    public InputField inputReferralCode { get; set; } = null!;

    public Text myReferralCode { get; set; } = null!;

    public Text referredBy { get; set; } = null!;

    public GameObject redeemGroup { get; set; } = null!;

    public GameObject referredGroup { get; set; } = null!;

    /// <summary>The player's own code (their account id).</summary>
    public string referralCode { get; private set; } = "";

    public string playFabTitleId { get; private set; } = "";

    /// <summary>
    /// Compared exactly, case included, with each ItemId in the inventory.
    /// </summary>
    public string badgeName { get; set; } = "referralBadge";

    /// <summary>
    /// Replaced whole by a successful load and extended by a successful redeem.
    /// </summary>
    public List<ItemInstance> inventory { get; } = [];

    /// <summary>
    /// Worked out anew by each Unlock; while the entry is locked it keeps its last value.
    /// </summary>
    public bool wasReferralBageFound { get; private set; }

    public Text errorMsg { get; set; } = null!;

    /// <summary>True while the entry is locked (before the inventory is known, and while a code is being redeemed).</summary>
    public bool locked { get; private set; }

    /// <summary>
    /// Stays empty when no rewards back-end is configured.
    /// </summary>
    protected override void Awake() => playFabTitleId = RewardsServices.Of(engine)?.Client.TitleId ?? "";

    protected override void Start() => Lock();

    /// <summary>
    /// Hides both groups, because neither can be chosen until the inventory is known.
    /// </summary>
    private void Lock()
    {
        locked = true;
        redeemGroup.SetActive(false);
        referredGroup.SetActive(false);
        redeem.interactable = false;
    }

    private void Unlock()
    {
        locked = false;
        // The first match wins; Find gives null when the player holds no such badge.
        var badge = inventory.Find(i => i.ItemId == badgeName);
        wasReferralBageFound = badge is not null;
        if (badge is not null)
        {
            // The badge's annotation is shown as the referrer; a badge without one leaves the text
            // blank.
            referredBy.text = badge.Annotation ?? "";
        }
        referredGroup.SetActive(wasReferralBageFound);
        redeemGroup.SetActive(!wasReferralBageFound);
        redeem.interactable = true;
    }

    /// <summary>Called by the rewards object after its login: shows the player's code and loads the inventory.</summary>
    public void OnLoginCallback(LoginResult login)
    {
        // A repeated login must not leave the previous inventory's group on show while the new one
        // loads.
        Lock();
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Login Successful. Welcome Player:{0}!", login.PlayFabId));
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Your friend referral code is: {0}", login.PlayFabId));
        myReferralCode.text = login.PlayFabId;
        referralCode = login.PlayFabId;
        if (RewardsServices.Of(engine) is not { } services)
        {
            return;
        }
        Debug.Log("Getting the player inventory...");
        BackendCalls.Run(this, services, () => services.Client.GetUserInventoryAsync(), r =>
        {
            if (!r.Ok)
            {
                // Without an inventory the badge's presence is unknown, so the entry stays locked.
                LogFailure(r.Error!);
                return;
            }
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Inventory retrieved. You have {0} items.", r.Value!.Inventory.Count));
            // Emptied first, so that a second login does not mix two inventories or list items
            // twice.
            inventory.Clear();
            inventory.AddRange(r.Value.Inventory);
            // A missing "PT" balance is no error: the default value is logged and used nowhere
            // else.
            r.Value.VirtualCurrency.TryGetValue("PT", out var points);
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "You have {0} Points.", points));
            Unlock();
        });
    }

    /// <summary>Sends the friend's code to the server.</summary>
    public void OnRedeemClicked()
    {
        if (RewardsServices.Of(engine) is not { } services)
        {
            Debug.LogWarning("Referral: no rewards back-end is configured");
            return;
        }
        // Locking before the send stops a second click from starting another redeem, which would
        // carry an idempotency key of its own.
        Lock();
        Debug.Log("REDEEMING...");
        // Drops spaces and line ends pasted around the code; an empty entry is still sent.
        var code = inputReferralCode.text.Trim();
        // "RedeemReferral" counts as balance-changing, so Send adds an idempotency key and may
        // repeat the call under it. Send, unlike CloudScript.Run, leaves a script's own error
        // inside an Ok result, which is why OnRedeemed checks for it.
        BackendCalls.Run(this, services, () => CloudScript.Send(services, "RedeemReferral", new JsonObject { ["referralCode"] = code }, true), r =>
        {
            if (!r.Ok)
            {
                LogFailure(r.Error!);
                // Nothing was redeemed: the entry comes back as it was.
                Unlock();
                return;
            }
            OnRedeemed(r.Value!);
        });
    }

    /// <summary>
    /// Tells the replies apart by JSON kind: an object is a refusal, an array lists the granted
    /// items, and anything else is unreadable.
    /// </summary>
    private void OnRedeemed(CloudScriptResult result)
    {
        if (result.Error is { } failed)
        {
            // The HTTP request itself succeeded, hence status 200 around the script's error.
            LogFailure(new BackendError(200, failed.Error, 0, failed.Message));
            Unlock();
            return;
        }
        if (result.FunctionResult is { ValueKind: JsonValueKind.Object } refusal)
        {
            // A string is shown without its quotes, any other kind as raw JSON:
            // {"errorDetails":{"a":1}} shows {"a":1}. A missing property gives an empty text.
            var details = refusal.TryGetProperty("errorDetails", out var d) ? d.ValueKind == JsonValueKind.String ? d.GetString()! : d.GetRawText() : "";
            ShowError(details);
            return;
        }
        if (result.FunctionResult is not { ValueKind: JsonValueKind.Array } array)
        {
            Debug.LogError("An error occured when attemtpting to deserialize the granted items.");
            return;
        }
        // Elements that are not objects are skipped. ToList parses once, so the count, the log and
        // the inventory use the same items.
        var granted = array.EnumerateArray().Where(i => i.ValueKind == JsonValueKind.Object).Select(PlayFabClient.ParseItem).ToList();
        if (granted.Count == 0)
        {
            Debug.Log("No items granted.");
            return;
        }
        var sb = new StringBuilder("SUCCESS!...\nYou Just Recieved:");
        foreach (var item in granted)
        {
            sb.Append(string.Format(CultureInfo.InvariantCulture, "\t {0} \n", item.DisplayName));
        }
        Debug.Log(sb.ToString());
        // Must come before Unlock, which looks for the badge in this list.
        inventory.AddRange(granted);
        Unlock();
        GameController.Instance?.GetPoint();
        redeemedReferralPanel.SetActive(true);
        foreach (var log in result.Logs)
        {
            Debug.Log(log.Message);
        }
        PlayerPrefs.SetInt(ReferralKey, 1);
    }

    private static void LogFailure(BackendError error)
    {
        var details = new StringBuilder();
        // Null details count as none. A key "code" with values "a" and "b" becomes "code: a, b".
        foreach (var (key, values) in error.ErrorDetails ?? new Dictionary<string, string[]>())
        {
            details.Append(string.Format(CultureInfo.InvariantCulture, "{0} \n", key + ": " + string.Join(", ", values)));
        }
        // Server text is passed as arguments, not as the format string, so braces in it cannot
        // break the formatting.
        Debug.LogError(string.Format(CultureInfo.InvariantCulture, "{0}\n {1}\n {2}\n",
            string.Format(CultureInfo.InvariantCulture, "HTTP:{0}", error.HttpStatus),
            string.Format(CultureInfo.InvariantCulture, "ERROR:{0} -- {1}", error.Error, error.ErrorMessage),
            details.ToString()));
    }

    private void ShowError(string text)
    {
        errorMsg.text = text;
        // Restarts the three seconds. Without this, a message shown two seconds after another
        // would be cleared by the older timer after only one.
        CancelInvoke(nameof(ClearError));
        Invoke(nameof(ClearError), 3f);
    }

    private void ClearError() => errorMsg.text = "";

    /// <summary>The share text with the player's code and the store address.</summary>
    public static string CodeText(string code, string storeAddress) =>
        AppText.F("invite.message", code, storeAddress);

    /// <summary>Puts the share text with the player's code on the clipboard.</summary>
    public void CopyToClipBoard()
    {
        var store = GameController.Instance?.Settings.storeUrl ?? "";
        // Before the first login callback the code is still empty, and so is its place in the
        // text.
        engine.Clipboard.SetText(CodeText(referralCode, store));
        Toast.Instance?.ShowAndroidToastMessage(AppText.T("invite.copied"), 0);
    }
}

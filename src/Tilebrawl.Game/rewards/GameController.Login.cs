using Tilebrawl.Platform.Backend;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>Login at start, the back-end user creation and the account info.</summary>
public sealed partial class GameController
{
    private bool loginInFlight;
    private bool createUserWaiting;

    /// <summary>True once this run's login succeeded.</summary>
    public bool isLoggedIn { get; private set; }

    /// <summary>The last login's reply, for the components that need the account (referral, display name).</summary>
    public LoginResult? lastLogin { get; private set; }

    private void Login()
    {
        if (!Online("login"))
        {
            return;
        }
        var client = services!.Client;
        ShowLoading(true);
        if (string.IsNullOrEmpty(client.TitleId))
        {
            client.TitleId = titleId;
        }
        loginInFlight = true;
        var customId = services.Device.DeviceUniqueIdentifier;
        BackendCalls.Run(this, services, () => client.LoginWithCustomIDAsync(customId, createAccount: true, info.GetUserVirtualCurrency), OnLogin);
    }

    private void OnLogin(BackendResult<LoginResult> result)
    {
        loginInFlight = false;
        if (!result.Ok)
        {
            Debug.LogWarning("Failed to log in to PlayFab. Error: " + result.Error!.Report());
            ShowLoginFailed();
            createUserWaiting = false;
            return;
        }
        var login = result.Value!;
        isLoggedIn = true;
        lastLogin = login;
        Debug.Log("Successfully logged in to PlayFab.");
        if (login.VirtualCurrency.TryGetValue("PT", out var sats))
        {
            Totalsats = (int)Math.Clamp(sats, int.MinValue, int.MaxValue);
        }
        else
        {
            Debug.LogError("The login reply has no \"PT\" balance: the login must ask for the virtual currencies");
        }
        referral.OnLoginCallback(login);
        GetAccountInfo();
        // The redeemed-today figure is read at once, so the withdraw bar is right after a restart on a day with payouts.
        RunScript("getsatRedeemed", null, true);
        ShowLoading(false);
        if (createUserWaiting)
        {
            createUserWaiting = false;
            CreateUser();
        }
    }

    /// <summary>The loading overlay's "try again" button.</summary>
    public void RetryLogin()
    {
        if (!loginInFlight && !isLoggedIn)
        {
            Login();
        }
    }

    /// <summary>The loading overlay's "play offline" button: the game goes on without the rewards layer.</summary>
    public void CloseLoading()
    {
        CancelStartScreen(StartScreen.SignIn);
        loding_canva.SetActive(false);
    }

    private void GetAccountInfo()
    {
        accountInfoInFlight = true;
        BackendCalls.Run(this, services!, () => services!.Client.GetAccountInfoAsync(), r =>
        {
            accountInfoInFlight = false;
            if (!r.Ok)
            {
                AskStartScreen(StartScreen.NamePrompt);
                Debug.Log("Failed to get player profile: " + r.Error!.Report());
                return;
            }
            var account = r.Value!;
            Debug.Log("Player display name: " + account.DisplayName);
            zebedee.SetLinked(account.ZebedeeLinked);
            if (string.IsNullOrEmpty(account.DisplayName))
            {
                AskStartScreen(StartScreen.NamePrompt);
            }
        });
    }

    /// <summary>Creates the back-end user for this device; the hub calls it two seconds after it opens.</summary>
    public void loginVantorServer()
    {
        Debug.Log("loginVantorServer");
        if (!Online("create-user request"))
        {
            return;
        }
        if (loginInFlight)
        {
            // The login has not answered yet: the user is created as soon as it has.
            createUserWaiting = true;
            return;
        }
        CreateUser();
    }

    private void CreateUser() =>
        CloudScript.Run(this, services!, "createUser", null, false,
            _ => WalletWithdraw.Instance?.GetPelmar(),
            error => Debug.LogError("createUser failed: " + error.Report()));
}

using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// The ZEBEDEE sign-in of the payout account: a logged-in flag and a start-login operation. The sign-in is a page of
/// the rewards service opened in the system browser; when the player comes back to the game (the window gets its
/// focus back) the flag is read again from the account.
/// </summary>
public sealed class ZebedeeLogin : MonoBehaviour
{
    private bool loginUrlInFlight;
    private bool awaitingReturn;
    private bool statusInFlight;

    public bool isLoggedIn { get; private set; }

    /// <summary>Address of the last sign-in page opened (for tests and the log).</summary>
    public Uri? lastLoginPage { get; private set; }

    internal void SetLinked(bool linked) => isLoggedIn = linked;

    /// <summary>Asks the service for a sign-in page for this player and opens it in the browser.</summary>
    public void StartLogin()
    {
        var services = RewardsServices.Of(engine);
        if (services is null)
        {
            Debug.LogWarning("ZEBEDEE login skipped: no rewards back-end is configured");
            return;
        }
        if (loginUrlInFlight)
        {
            return;
        }
        loginUrlInFlight = true;
        Debug.Log("Starting the ZEBEDEE login");
        BackendCalls.Run(this, services, () => services.Client.GetZebedeeLoginUrlAsync(), r =>
        {
            loginUrlInFlight = false;
            if (!r.Ok)
            {
                Debug.LogWarning("Could not start the ZEBEDEE login: " + r.Error!.Report());
                return;
            }
            lastLoginPage = r.Value!;
            awaitingReturn = true;
            // The page address carries a one-time sign-in state; it is opened, not logged.
            Application.OpenURL(r.Value!.AbsoluteUri);
        });
    }

    /// <summary>Reads the flag from the account again.</summary>
    public void Refresh()
    {
        var services = RewardsServices.Of(engine);
        if (services is null || statusInFlight || !services.Client.IsLoggedIn)
        {
            return;
        }
        statusInFlight = true;
        BackendCalls.Run(this, services, () => services.Client.GetAccountInfoAsync(), r =>
        {
            statusInFlight = false;
            if (!r.Ok)
            {
                Debug.LogWarning("Could not read the ZEBEDEE login state: " + r.Error!.Report());
                return;
            }
            var was = isLoggedIn;
            isLoggedIn = r.Value!.ZebedeeLinked;
            if (isLoggedIn && !was)
            {
                awaitingReturn = false;
                Debug.Log("ZEBEDEE login complete");
            }
        });
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused && (awaitingReturn || !isLoggedIn))
        {
            Refresh();
        }
    }
}

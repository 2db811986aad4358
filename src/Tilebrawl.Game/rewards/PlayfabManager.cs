using Tilebrawl.Platform.Backend;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>A minimal login: the device's identifier as custom id, the account made if missing; it only reports.</summary>
public sealed class PlayfabManager : MonoBehaviour
{
    public bool done { get; private set; }

    protected override void Start()
    {
        if (RewardsServices.Of(engine) is not { } services)
        {
            Debug.LogWarning("PlayfabManager: no rewards back-end is configured");
            return;
        }
        // A client of its own, so this login does not replace the rewards object's session.
        var client = new PlayFabClient(services.Client.BaseAddress, services.Client.TitleId.Length > 0 ? services.Client.TitleId : services.Settings.titleId);
        var id = services.Device.DeviceUniqueIdentifier;
        BackendCalls.Run(this, services, () => client.LoginWithCustomIDAsync(id, createAccount: true, getUserVirtualCurrency: false), r =>
        {
            done = true;
            Debug.Log(r.Ok ? "Successfull login" : r.Error!.Report());
        });
    }
}

using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>The display-name prompt.</summary>
public sealed partial class GameController
{
    public const string NameTakenText = "Name already exist.";

    /// <summary>The prompt's save button: sends the typed name as the title display name.</summary>
    public void SetName()
    {
        var name = UserNameField.text.Trim();
        if (name.Length == 0 || !Online("display name"))
        {
            return;
        }
        if (name.Length < 3)
        {
            // The back-end takes 3 to 25 characters; say so here instead of sending a name it refuses.
            NameTxt.text = AppText.T("name.length");
            return;
        }
        NameTxt.text = "";
        BackendCalls.Run(this, services!, () => services!.Client.UpdateUserTitleDisplayNameAsync(name), r =>
        {
            if (r.Ok)
            {
                Debug.Log("Display name updated successfully");
                UserNamePanel.SetActive(false);
                ReferralPanel.SetActive(true);
                return;
            }
            if (r.Error!.ErrorMessage == "Name not available")
            {
                NameTxt.text = AppText.T("name.taken");
            }
            Debug.Log("Failed to set display name: " + r.Error.Report());
        });
    }
}

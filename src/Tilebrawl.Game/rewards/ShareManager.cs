using System.Collections;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Device;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>Shares the referral code and the greeting through the share sheet.</summary>
public sealed class ShareManager : MonoBehaviour
{
    public const string ChooserTitle = "Share via";

    public ReferralCodeDemo referral { get; set; } = null!;

    private RewardsSettings Settings => GameController.Instance?.Settings ?? new RewardsSettings();

    /// <summary>Puts the code alone on the clipboard, then shares the code text.</summary>
    public void ShareCode()
    {
        engine.Clipboard.SetText(referral.referralCode);
        Share(ReferralCodeDemo.CodeText(referral.referralCode, Settings.storeUrl));
    }

    /// <summary>Shares the greeting with the store address.</summary>
    public void ShareBtn() => Share(Settings.greeting + "\n\n" + Settings.storeUrl);

    private void Share(string text)
    {
        if (SharePanel.Of(engine) is { } sheet)
        {
            sheet.Share(new ShareRequest(text, null, AppText.T("share.chooser")));
        }
        else
        {
            Debug.LogWarning("No share sheet to share with");
        }
    }
}

#pragma warning disable CS8981 // the component keeps the name its button is bound by
/// <summary>The simple share: the store address with the game's name as subject.</summary>
public sealed class socioshare : MonoBehaviour
{
    public void OnAndroidTextSharingClick() => StartCoroutine(ShareAfterFrame());

    private IEnumerator ShareAfterFrame()
    {
        yield return new WaitForEndOfFrame();
        var store = GameController.Instance?.Settings.storeUrl ?? "";
        if (SharePanel.Of(engine) is { } sheet)
        {
            sheet.Share(new ShareRequest(store, "Tilebrawl", AppText.T("share.chooser")));
        }
        HomeScreen.instance?.FirebaseEvent("Invite Clicked");
    }
}

using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// One follow link: opens the makers' page and, the first time the player leaves the game for it, pays 10 sats. The
/// page's address is also the preference key that remembers the reward, so it is paid once per install.
/// </summary>
public sealed class OpenUrl : MonoBehaviour
{
    public const int Reward = 10;

    private bool granting;

    public string url { get; set; } = "";

    public bool isRewarding { get; set; } = true;

    public bool isVisiting { get; private set; }

    /// <summary>The mark shown once the reward was granted.</summary>
    public GameObject checkImage { get; set; } = null!;

    public GameController? controller { get; private set; }

    protected override void Start()
    {
        controller = GameController.Instance;
        checkImage.SetActive(PlayerPrefs.GetInt(url, 0) != 0);
    }

    public void VisitUrl()
    {
        if (isRewarding)
        {
            isVisiting = true;
        }
        Application.OpenURL(url);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!isVisiting)
        {
            return;
        }
        if (PlayerPrefs.GetInt(url, 0) != 0)
        {
            checkImage.SetActive(true);
            Debug.Log("Share Reward: Already Granted");
            return;
        }
        if (granting || controller is null)
        {
            return;
        }
        // The reward counts as given only once the back-end has added it: a failed request leaves the link unpaid,
        // and the next visit tries again. Focus changes while the request runs do not ask twice.
        granting = true;
        controller.AddPoint(Reward, ok =>
        {
            granting = false;
            if (!ok)
            {
                Debug.LogWarning("Share Reward: not granted, the back-end did not add it");
                return;
            }
            checkImage.SetActive(true);
            PlayerPrefs.SetInt(url, 1);
            Debug.Log("Share Reward: Granted");
        });
    }
}

using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// The advertising facade that lives for the whole run. The splash asks it for the app-open ad, the hub and the
/// table for the banner.
/// </summary>
public sealed partial class HomeScreen : MonoBehaviour
{
    public static HomeScreen? instance { get; private set; }

    public bool bannerVisible { get; private set; }

    protected override void Awake()
    {
        if (instance is not null && instance != this && !instance.isDestroyed)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    public void ShowOpenAd() => Debug.Log("HomeScreen: app-open ad requested (no ad network in this build)");

    public void ShowBanner()
    {
        bannerVisible = true;
        Debug.Log("HomeScreen: banner shown");
    }

    public void HideBanner()
    {
        bannerVisible = false;
        Debug.Log("HomeScreen: banner hidden");
    }
}

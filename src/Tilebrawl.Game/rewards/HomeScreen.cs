using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// The advertising facade that lives for the whole run. The splash asks it for the app-open ad, the hub and the
/// table for the banner.
/// </summary>
public sealed partial class HomeScreen : MonoBehaviour
{
    private static HomeScreen? current;

    public static HomeScreen? instance => current is { isDestroyed: false } && Engine.HasCurrent && current.gameObject.engine == Engine.Current ? current : null;

    public bool bannerVisible { get; private set; }

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(ref current, this))
        {
            return;
        }
    }

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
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

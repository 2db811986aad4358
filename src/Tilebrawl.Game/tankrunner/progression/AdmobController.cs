using System.Collections;
using Tilebrawl.Platform.Engine;

namespace Krellwick;

/// <summary>The runner's interstitial rules: when and where an interstitial would be shown. Nothing reads it.</summary>
public sealed record InterstitialAdConfiguration
{
    public IngameState ingameStateWhenShowingAd { get; init; } = IngameState.Ingame_CompleteLevel;

    public int ingameStateAmountWhenShowingAd { get; init; } = 3;

    /// <summary>Seconds.</summary>
    public float delayTimeWhenShowingAd { get; init; } = 2f;

    public List<InterstitialAdType> listInterstitialAdType { get; init; } = new();
}

/// <summary>
/// The tank runner's ad controller. The tank runner shows no advertisements: each "show" only waits its delay and
/// shows nothing, and no ad is ever ready. The waits are routines a caller may run or yield on: banner and
/// interstitial waits count game time, the rewarded one real time (as a rewarded ad would run while the game is
/// paused).
/// </summary>
public sealed class AdmobController
{
    private AdmobController()
    {
    }

    public InterstitialAdConfiguration interstitialAdConfig { get; set; } = new();

    /// <summary>Waits <paramref name="delay"/> seconds of game time; no banner appears.</summary>
    public IEnumerator ShowBannerAd(float delay)
    {
        yield return new WaitForSeconds(delay);
    }

    public void HideBannerAd()
    {
    }

    public bool IsInterstitialAdReady() => false;

    /// <summary>Waits <paramref name="delay"/> seconds of game time; no interstitial appears.</summary>
    public IEnumerator ShowInterstitialAd(float delay)
    {
        yield return new WaitForSeconds(delay);
    }

    public bool IsRewardedAdReady() => false;

    /// <summary>Waits <paramref name="delay"/> seconds of real time; no ad appears and nothing is rewarded.</summary>
    public IEnumerator ShowRewardedAd(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
    }

    /// <summary>The engine's ad controller, made on first use.</summary>
    public static AdmobController Of(Engine engine)
    {
        var s = engine.GetService<AdmobController>();
        if (s is null)
        {
            s = new AdmobController();
            engine.SetService(s);
        }
        return s;
    }
}

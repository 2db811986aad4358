using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards.Ads;

/// <summary>
/// Decides when an ad appears on a dominoes panel. The end-of-game container asks for an interstitial every time
/// it opens, plays its effect and shows its skip button after 5 s; any other panel plays its effect when your side
/// won the hand and asks for an interstitial on the 4th, 6th, 8th … opening, counted over all panels of the run.
/// Every opening awards one token.
/// </summary>
public sealed class PanelAdTrigger : MonoBehaviour
{
    public const string EndGameContainerName = "EndGameContainer";

    /// <summary>Seconds after which the end-of-game container shows its skip button.</summary>
    public const float SkipDelay = 5f;

    /// <summary>The effect object shown while the panel is open.</summary>
    public GameObject? Particle;

    public GameObject? SkipBttn;

    private sealed class Counter
    {
        public int value;
    }

    /// <summary>Openings of panels other than the end-of-game container this run, shared by every trigger.</summary>
    public static int val
    {
        get => CounterOf(Engine.Current).value;
        set => CounterOf(Engine.Current).value = value;
    }

    // One count per game instance: a run is one engine (tests start many in one process).
    private static Counter CounterOf(Engine e)
    {
        var c = e.GetService<Counter>();
        if (c is null)
        {
            c = new Counter();
            e.SetService(c);
        }
        return c;
    }

    protected override void OnEnable()
    {
        if (gameObject.name == EndGameContainerName)
        {
            HomeScreen.instance?.ShowInterstitial("Level:" + PlayerPrefs.GetInt("Levelno", 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Particle?.SetActive(true);
            SkipBttn?.SetActive(false);
            Invoke(nameof(Enableskip), SkipDelay);
        }
        else
        {
            if (DominoesBridge.Partcleon)
            {
                Particle?.SetActive(true);
            }
            val++;
            if (val >= 4 && val % 2 == 0)
            {
                HomeScreen.instance?.ShowInterstitial("Panel:" + gameObject.name);
            }
        }
        GameController.Instance?.AddPelmar(1, "Adding 1 Pelmar", false);
    }

    protected override void OnDisable()
    {
        DominoesBridge.Partcleon = false;
        Particle?.SetActive(false);
        CancelInvoke(nameof(Enableskip));
    }

    /// <summary>The panel's rewarded-ad button: an ad for 15 stars, 150 coins and a new game.</summary>
    public void Rewardedcall()
    {
        // The flag is stored only for an ad that really started, so it cannot leak to the next rewarded ad.
        if (HomeScreen.instance?.ShowRewardedAd() == true)
        {
            PlayerPrefs.SetInt(HomeScreen.CompleteRvKey, 1);
        }
    }

    private void Enableskip() => SkipBttn?.SetActive(true);
}

using Tilebrawl.Game.Rewards.Ads;
using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>The screens a start brings up by itself, in the order they come.</summary>
public enum StartScreen
{
    /// <summary>The sign-in overlay (<c>loding_canva</c>), while the login is in flight or after it failed.</summary>
    SignIn,

    /// <summary>The display-name prompt (<c>UserNamePanel</c>), for an account without a name.</summary>
    NamePrompt,

    /// <summary>The rewards tutorial (<c>TutorialPanel</c>), on the first two starts.</summary>
    Tutorial,

    /// <summary>The app-open ad the splash asks for.</summary>
    AppOpenAd,
}

/// <summary>
/// The start screens come one at a time and never over the splash: each is asked for when its cause arises (a login
/// in flight, an account without a name, the tutorial's delayed call, the end of the splash) and shown when nothing
/// else of them is on screen, the first asked for in <see cref="StartScreen"/> order first. The app-open ad also
/// waits while a screen may still be asked for (a login or account reply outstanding, the tutorial's call pending),
/// so that on a first start it comes last instead of between the sign-in and the name prompt.
/// </summary>
public sealed partial class GameController
{
    private readonly bool[] startScreenAsked = new bool[4];
    private bool accountInfoInFlight;
    private HouseAdPresenter? adPresenter;

    /// <summary>Whether a start screen was asked for and waits for its turn.</summary>
    public bool StartScreenWaiting(StartScreen screen) => startScreenAsked[(int)screen];

    /// <summary>Asks for a start screen; it shows as soon as it is its turn (at once when nothing else is shown).</summary>
    public void AskStartScreen(StartScreen screen)
    {
        if (!built || Showing(screen))
        {
            return;
        }
        startScreenAsked[(int)screen] = true;
        ShowNextStartScreen();
    }

    private void CancelStartScreen(StartScreen screen) => startScreenAsked[(int)screen] = false;

    private bool Showing(StartScreen screen) => screen switch
    {
        StartScreen.SignIn => loding_canva.activeSelf,
        StartScreen.NamePrompt => UserNamePanel.activeSelf,
        StartScreen.Tutorial => TutorialPanel.activeSelf,
        _ => FullScreenAdShown(),
    };

    private bool FullScreenAdShown()
    {
        if (adPresenter is null or { isDestroyed: true })
        {
            adPresenter = engine.FindObjectOfType<HouseAdPresenter>();
        }
        return adPresenter is { FullScreenVisible: true };
    }

    /// <summary>Something of the start sequence is on screen: one of its screens, or the welcome that follows a new name.</summary>
    private bool StartScreenOnScreen() =>
        loding_canva.activeSelf || UserNamePanel.activeSelf || TutorialPanel.activeSelf || ReferralPanel.activeSelf || FullScreenAdShown();

    private void ShowNextStartScreen()
    {
        if (Array.IndexOf(startScreenAsked, true) < 0 || engine.ActiveScene?.name == SceneNames.Splash || StartScreenOnScreen())
        {
            return;
        }
        for (var i = 0; i < startScreenAsked.Length; i++)
        {
            if (!startScreenAsked[i])
            {
                continue;
            }
            var screen = (StartScreen)i;
            if (screen == StartScreen.AppOpenAd && (loginInFlight || accountInfoInFlight || IsInvoking(nameof(OpenTutorial))))
            {
                return;
            }
            startScreenAsked[i] = false;
            switch (screen)
            {
                case StartScreen.SignIn:
                    loding_canva.SetActive(true);
                    break;
                case StartScreen.NamePrompt:
                    UserNamePanel.SetActive(true);
                    break;
                case StartScreen.Tutorial:
                    TutorialPanel.SetActive(true);
                    break;
                default:
                    HomeScreen.instance?.ShowOpenAd();
                    break;
            }
            return;
        }
    }

    /// <summary>The name prompt's "later" button: play on without a name; the next start asks again.</summary>
    public void SkipName()
    {
        NameTxt.text = "";
        UserNamePanel.SetActive(false);
    }
}

using Tilebrawl.Game.Rewards;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Shell;

/// <summary>The first scene: two seconds of logo, then the app-open ad request and the hub.</summary>
public sealed class SplashScript : MonoBehaviour
{
    protected override void Awake() => Invoke(nameof(ChangeScene), 2f);

    private void ChangeScene()
    {
        // The app-open ad takes its turn among the other start screens (sign-in, name prompt, tutorial).
        if (GameController.Instance is { } rewards)
        {
            rewards.AskStartScreen(StartScreen.AppOpenAd);
        }
        else
        {
            HomeScreen.instance?.ShowOpenAd();
        }
        SceneManager.LoadScene(SceneNames.Hub);
    }
}

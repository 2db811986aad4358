/*
 * Drives the hub screen: it shows the balance and answers the hub's buttons. Scenes.BuildHub adds
 * the component, passes it the label through Configure and wires its public methods to the
 * buttons. Update polls GameController for the balance, while the handlers switch scene, open a
 * panel or open the store address.
 */
using System.Globalization;
using Tilebrawl.Game.Rewards;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Shell;

/// <summary>The hub: the two games, the rewards features and the sats balance.</summary>
public sealed class GameSelection : MonoBehaviour
{
    public Text MainMenuSatsTxt { get; set; } = null!;

    /// <summary>
    /// A starting value no ordinary balance has, so the first Update writes the label even when the
    /// balance is 0.
    /// </summary>
    private int shownSats = int.MinValue;
    private string? moreGamesUrl;

    /// <summary>
    /// Must run before the first Update, which writes to the label without a null check.
    /// </summary>
    public void Configure(Text satsLabel, string moreGamesAddress)
    {
        MainMenuSatsTxt = satsLabel;
        moreGamesUrl = moreGamesAddress;
    }

    protected override void Awake()
    {
        Invoke(nameof(ShowVantor), 2f);
        HomeScreen.instance?.ShowBanner();
    }

    private void ShowVantor() => GameController.Instance?.loginVantorServer();

    protected override void Update()
    {
        // Counts as 0 while there is no controller.
        var sats = GameController.Instance?.Totalsats ?? 0;
        // Only rebuild the string when the balance changed, so idle frames allocate nothing.
        if (sats != shownSats)
        {
            shownSats = sats;
            MainMenuSatsTxt.text = sats.ToString(CultureInfo.InvariantCulture) + " sats";
        }
    }

    public void selectDomino()
    {
        SceneManager.LoadScene(SceneNames.DominoesMenu);
        HomeScreen.instance?.HideBanner();
    }

    public void selectTank()
    {
        SceneManager.LoadScene(SceneNames.TankHome);
        HomeScreen.instance?.HideBanner();
    }

    public void OpenWheel() => GameController.Instance?.OpenFortuneWheel();

    public void OpenWallet() => GameController.Instance?.WithdrawPanel.SetActive(true);

    public void OpenFollow() => GameController.Instance?.FollowPanel.SetActive(true);

    public void OpenReffer() => GameController.Instance?.ReferralCodePanel.SetActive(true);

    public void MoreGames()
    {
        if (string.IsNullOrWhiteSpace(moreGamesUrl))
        {
            Debug.LogWarning("MoreGames: no store address is configured");
            return;
        }
        Application.OpenURL(moreGamesUrl);
    }
}

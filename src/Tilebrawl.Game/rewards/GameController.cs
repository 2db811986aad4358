using Tilebrawl.Game.Shell;
using Tilebrawl.Platform.Engine;

namespace Tilebrawl.Game.Rewards;

/// <summary>
/// The rewards object that lives for the whole run: the sats balance shown by the hub and the panels the hub opens
/// (wallet, follow links, referral, fortune wheel). A second copy made by reloading a scene removes itself.
/// </summary>
public sealed partial class GameController : MonoBehaviour
{
    private static GameController? current;

    public static GameController? Instance => current is { isDestroyed: false } && Engine.HasCurrent && current.gameObject.engine == Engine.Current ? current : null;

    /// <summary>Sats balance as last read from the back-end.</summary>
    public int Totalsats { get; set; }

    public GameObject WithdrawPanel { get; private set; } = null!;

    public GameObject FollowPanel { get; private set; } = null!;

    public GameObject ReferralCodePanel { get; private set; } = null!;

    public GameObject FortuneWheelPanel { get; private set; } = null!;

    protected override void Awake()
    {
        if (!PersistentSingleton.Claim(ref current, this))
        {
            return;
        }
        BuildPanels();
    }

    protected override void OnDestroy()
    {
        if (current == this)
        {
            current = null;
        }
    }

    /// <summary>Creates the back-end user for this device. The hub calls it two seconds after it opens.</summary>
    public void loginVantorServer() => Debug.Log("GameController: create-user request (rewards back-end not connected in this build)");

    public void OpenFortuneWheel() => FortuneWheelPanel.SetActive(true);

    /// <summary>Asks the back-end to add sats to the balance (wheel prizes, follow links).</summary>
    public void AddPoint(int amount) => Debug.Log($"GameController: addPoint {amount} (rewards back-end not connected in this build)");

    /// <summary>Asks the back-end to add reward tokens (end panels, finished levels).</summary>
    public void AddPelmar(int score, string type, bool isTournament) => Debug.Log($"GameController: addPelmar {score} '{type}' (rewards back-end not connected in this build)");

    private void BuildPanels()
    {
        var canvas = gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = 50;
        WithdrawPanel = SimplePanel("WithdrawPanel", "Wallet", "Your sats balance and withdrawals will appear here.");
        FollowPanel = SimplePanel("FollowPanel", "Follow us", "Follow the makers' pages for a small reward.");
        ReferralCodePanel = SimplePanel("ReferralCodePanel", "Invite friends", "Share your referral code with friends.");
        FortuneWheelPanel = SimplePanel("FortuneWheelPanel", "Fortune wheel", "Spin the wheel for a prize.");
    }

    private GameObject SimplePanel(string name, string title, string body)
    {
        var panel = UiKit.Overlay(transform, name);
        var card = UiKit.Card(panel.transform, "Card", new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(500, 360));
        UiKit.Label(card.transform, "Title", title, 34, UiKit.Ink, new(0, 120), new(440, 60), style: FontStyle.Bold);
        UiKit.Label(card.transform, "Body", body, 24, UiKit.Ink, new(0, 10), new(440, 140));
        UiKit.Button(card.transform, "ClosePanel", "OK", new(0, -120), new(200, 70), UiKit.Primary, () => panel.SetActive(false));
        panel.SetActive(false);
        return panel;
    }
}
